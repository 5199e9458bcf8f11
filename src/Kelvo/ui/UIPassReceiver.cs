using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The marker over the aimed pass receiver (<see cref="Character.nextUser"/>): an open green chevron under a
/// ring with his position and the caption "PASS", so it never reads as the user's solid gold arrow. Shown only
/// while the user holds the ball or his team's pass is in flight; with no receiver then it stays where it was.
/// </summary>
public sealed class UIPassReceiver : Component
{
    public override int executionOrder => ExecutionOrder.CAMERA + 10;   // after the camera has moved

    public const float OFFSET_3D = UIUser.OFFSET_3D;
    public const float OFFSET_2D = UIUser.OFFSET_2D;
    public const float PAD = UIUser.PAD;
    public static readonly Color COLOR = new(0.25f, 0.9f, 0.55f);

    public Image? arrow;
    public Text? positionText;

    /// <summary>Whether the marker shows: a user who holds the ball, or a pass by his team in flight.</summary>
    public static bool Shown(Character? user, Ball? ball)
    {
        if (!Component.Exists(user)) return false;
        if (user!.ownBall) return true;
        if (ball == null || ball.fsm == null || ball.fsm.currentState is not BSPass pass) return false;
        return Component.Exists(pass.passer) && pass.passer!.matchTeam == user.matchTeam;
    }

    protected override void LateUpdate()
    {
        // Without a window nothing lays out or draws the marker, and nothing in play reads where it is.
        if (!Canvas.AutoLayout) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (!Shown(Character.user, Ball.Instance))
        {
            rt.anchoredPosition = UIMarker.HIDDEN;
            return;
        }
        var next = Character.nextUser;
        if (!Component.Exists(next)) return;
        UIMarker.Follow(rt, arrow, false, positionText, next!, GetComponentInParent<Canvas>());
    }
}
