using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "hesitation": a stop-and-go. The holder squares up to the basket, and at the move's decision point
/// ("hesi_end") bursts off where the stick points: straight at the basket as a dash, to the side of the carrying
/// hand as a drive, to the other side as a crossover. With no direction, or one behind him, the move plays out
/// into the dribble.
/// </summary>
public class CSHesitation : CSDribbleMove
{
    public override string id => "hesitation";

    public CharacterAnimation? canim;
    public Vector3 reservedDir;
    bool decided;

    /// <summary>Switches to "hesitation", then remembers <paramref name="dir"/> as the burst direction.</summary>
    public void StartHesitation(Vector3 dir)
    {
        fsm.Transition(id);
        reservedDir = dir;
    }

    /// <summary>The move a burst at <paramref name="a"/> degrees from the basket (positive to the right) becomes, or null for none.</summary>
    public static string? Burst(float a, bool rightHand)
    {
        if (a >= -150f && a < -30f) return rightHand ? "crossover" : "drive";
        if (a >= -30f && a < 30f) return "dash";
        if (a >= 30f && a <= 150f) return rightHand ? "drive" : "crossover";
        return null;
    }

    string animName => ownBallRHand ? "hesitation" : "hesitation_lhand";

    // The record is read when the player is made, not at his first hesitation in the middle of play.
    protected override void Awake() => canim ??= CharacterAnimation.Load("hesitation");

    protected override void OnEnable()
    {
        var c = character;
        decided = false;
        reservedDir = Vector3.Zero;
        var rim = c.targetRim;
        if (Component.Exists(motor))
        {
            if (Component.Exists(rim)) motor.LookAt(rim!.pos);
            motor.targetVelocity = Vector3.Zero;
        }
        canim ??= CharacterAnimation.Load("hesitation");
        FollowRoot(canim, false, 1f);
        CrossFade(animName, 0.1f);
        if (c.ownBall) ball!.SetParent(ownBallRHand ? Ball.ParentID.RBALL : Ball.ParentID.LBALL);
    }

    protected override void OnDisable() => Restore();

    protected override void Update()
    {
        if (HandleBall()) return;
        var input = character.moveInput;
        if (input.LengthSquared() > 0.1f) reservedDir = input;
        if (hasAnimator) return;
        // Without a body: the decision point and the end by the record's times.
        var e = canim?.GetEvent("hesi_end");
        if (!decided && e != null && elapsedTime >= e.time / CharacterAnimator.DEFAULT_SPEED) OnAnimEvent("hesi_end");
        else if (fsm.currentState == this && elapsedTime >= Duration(canim, 1f)) Go("dribble");
    }

    public override void OnSpinInput(bool clockwise) => character.GetState<CSSpinmove>("spinmove")?.StartSpinmove(clockwise);

    public override void OnAnimEvent(string evt)
    {
        if (evt != "hesi_end" || decided) return;
        decided = true;
        Sound.Play("shoes");
        if (!(reservedDir.LengthSquared() > 0.1f)) return;
        var c = character;
        var rim = c.targetRim;
        if (!Component.Exists(rim)) return;
        var to = ActionHeight.HorDir(c.pos, rim!.pos);
        var dir = new Vector3(reservedDir.X, 0f, reservedDir.Z);
        float a = VectorEx.SignedAngle(to, dir);
        var next = Burst(a, ownBallRHand);
        if (next == null) return;
        if (Component.Exists(motor))
        {
            motor.StopRootAnimation();
            if (next == "dash") motor.direction = dir;
        }
        Go(next);
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && (animState == "hesitation" || animState == "hesitation_lhand")) Go("dribble");
    }
}
