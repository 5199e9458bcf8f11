using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scene "Shots": the court with the match camera, and a launcher that takes shots without a shooter from random
/// spots of both halves at both baskets: jump shots from anywhere, lay-ups and dunks from close in, goals and misses
/// half and half. Each shot flies its trajectory (arc, rim and board, net, crowd, sounds), the ball bounces away and
/// lies still, and the next shot goes up. With --verbose each shot is logged with the frame of its first contact.
/// </summary>
public static class ShotsScene
{
    public const string NAME = "Shots";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        // Live play as far as the shots care: goals move the net, the crowd cheers, the score counts.
        var stage = DemoPlayState.PrepareCourt();
        if (stage == null) return;
        // A camera of its own beside the basket being shot at, drawn over the match camera.
        var cam = SceneObject.Build("Shots Camera", o =>
        {
            var c = o.AddComponent<Camera>();
            c.fieldOfView = 48f;
            c.nearClipPlane = 0.1f;
            c.farClipPlane = 200f;
            c.depth = Camera.SCENE_DEPTH;
            c.backgroundColor = new Color(0.04f, 0.04f, 0.06f);
        }).AddComponent<ShotsCamera>();
        SceneObject.Build("Shot Launcher", o => o.AddComponent<ShotLauncher>().view = cam);
    }

}

/// <summary>Looks at the basket being shot at from the side of the key, turning a little after the ball.</summary>
public sealed class ShotsCamera : Component
{
    public override int executionOrder => ExecutionOrder.CAMERA;
    public Rim? rim;
    Vector3 look, lookVelocity, place, placeVelocity;
    bool placed;

    protected override void LateUpdate()
    {
        if (!Component.Exists(rim)) return;
        var r = rim!.pos;
        float towardsCourt = rim.isNear ? 1f : -1f;
        var wantPlace = new Vector3(r.X + 5.2f, 3.9f, r.Z + towardsCourt * 6.4f);
        var b = Ball.Instance;
        var wantLook = b != null ? Vector3.Lerp(r + new Vector3(0f, -0.6f, towardsCourt * 1.2f), b.pos, 0.3f) : r;
        if (!placed) { place = wantPlace; look = wantLook; placed = true; }
        float dt = Time.deltaTime;
        place = V3.SmoothDamp(place, wantPlace, ref placeVelocity, 0.5f, dt);
        look = V3.SmoothDamp(look, wantLook, ref lookVelocity, 0.25f, dt);
        transform.position = place;
        transform.LookAt(look);
    }
}

/// <summary>Takes a shot from a random spot every few seconds, alternating the baskets.</summary>
public sealed class ShotLauncher : Component
{
    const float RELEASE_HEIGHT = 2.6f, FIRST_SHOT = 0.5f, REST = 0.8f;
    public int shots;
    public ShotsCamera? view;

    protected override void Start() => StartRoutine(Launch());

    IEnumerator Launch()
    {
        if (view != null) view.rim = Stage.Instance?.rimFar;
        yield return new WaitForSeconds(FIRST_SHOT);
        var rest = new WaitForSeconds(REST);
        while (true)
        {
            var ball = Ball.Instance;
            var stage = Stage.Instance;
            if (ball == null || stage == null || ball.fsm == null) yield break;
            var rim = shots % 2 == 0 ? stage.rimFar : stage.rimNear;
            if (view != null) view.rim = rim;
            var (type, spot) = PickShot(rim);
            bool goal = Rand.Range(0, 2) == 0;
            ball.SetPosition(spot);
            ball.StartShoot(type, goal, rim, null, Stage.Instance!.IsThreePoint(spot, rim.isFar) ? 3 : 2);
            shots++;
            if (ball.fsm.currentState is BSShoot s && s.animation != null)
            {
                float contact = s.arcTime;
                Log.Info("shot {0}: {1} {2} ({3}) from {4} at the {5} basket; first contact in {6:0.00} s, frame {7}",
                    shots, type, goal ? "goal" : "miss", s.animation.name, spot, rim.isNear ? "near" : "far", contact,
                    Time.frameCount + (int)MathF.Ceiling(contact / MathF.Max(Time.deltaTime, 1e-3f)));
                float end = s.arcTime + s.animation.duration - s.animation.firstEventTime;
                while (ball.fsm.currentState == s && s.elapsedTime < end) yield return null;
            }
            yield return rest;
        }
    }

    /// <summary>A type and a release point in the half of <paramref name="rim"/>: lay-ups and dunks near it, jump shots anywhere.</summary>
    static (ShootBallAnimation.Type, Vector3) PickShot(Rim rim)
    {
        var r = rim.pos;
        float side = rim.isNear ? 1f : -1f;   // towards the half line
        int roll = Rand.Range(0, 10);
        if (roll < 2)
        {
            // A dunk: over the ring, a little in front of it.
            float a = Rand.Range(-70f, 70f) * Mathf.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0f, side * MathF.Cos(a));
            return (ShootBallAnimation.Type.DUNK, r + dir * 0.35f + new Vector3(0f, 0.3f, 0f));
        }
        if (roll < 4)
        {
            float a = Rand.Range(-80f, 80f) * Mathf.Deg2Rad, d = Rand.Range(0.8f, 2.5f);
            var dir = new Vector3(MathF.Sin(a), 0f, side * MathF.Cos(a));
            return (ShootBallAnimation.Type.LAYUP, new Vector3(r.X, 2.9f, r.Z) + dir * d);
        }
        float x = Rand.Range(-7.2f, 7.2f);
        float z = Rand.Range(0.5f, MathF.Abs(r.Z) + 1.2f);
        return (ShootBallAnimation.Type.JUMPSHOT, new Vector3(x, RELEASE_HEIGHT, -side * z));
    }
}
