using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "jumpball" of the referee: the toss. The ball leaves the hand upwards on the clip's "ball_out", drifting
/// just enough to come down over the point between the centres (<see cref="TOSS_REACH"/> in front of him), not
/// over his own hand at his side.
/// </summary>
public sealed class CSJumpballReferee : CharacterState
{
    public override string id => "jumpball";

    public const float ballVelocity = 6.5f;
    /// <summary>Where the toss comes down: this far in front of the referee (m), at <see cref="TIP_HEIGHT"/> on its way down.</summary>
    public const float TOSS_REACH = 0.55f, TIP_HEIGHT = 3.4f;
    /// <summary>Without a body to play the clip, the ball leaves after this long and the toss ends after <see cref="NO_BODY_END"/>.</summary>
    const float NO_BODY_RELEASE = 0.6f, NO_BODY_END = 1.0f;

    bool released;

    protected override void OnEnable()
    {
        released = false;
        var c = character;
        c.autoCatch = false;
        if (Component.Exists(motor)) motor.targetVelocity = Vector3.Zero;
        CrossFade("jumpball_throw", 0.1f);
    }

    protected override void Update()
    {
        if (Component.Exists(animator) && animator.animator is { isInitialized: true }) return;
        if (!released && elapsedTime >= NO_BODY_RELEASE) Release();
        if (elapsedTime >= NO_BODY_END) Go("move");
    }

    public override void OnAnimEvent(string evt)
    {
        if (evt == "ball_out") Release();
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == "jumpball_throw")
        {
            if (!released) Release();
            Go("move");
        }
    }

    void Release()
    {
        released = true;
        var b = ball;
        if (b != null && b.owner == character) b.StartFree(TossVelocity(b.pos, character.pos, character.transform.forward));
    }

    /// <summary>Up at <see cref="ballVelocity"/>, and sideways so the ball is over the tip point when it has come down to <see cref="TIP_HEIGHT"/>.</summary>
    public static Vector3 TossVelocity(Vector3 from, Vector3 refereePos, Vector3 forward)
    {
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) return Vector3.UnitY * ballVelocity;
        var target = refereePos + Vector3.Normalize(forward) * TOSS_REACH;
        var off = target - from;
        off.Y = 0f;
        float g = PhysicsCurve.GRAVITY;
        float drop = ballVelocity * ballVelocity - 2f * g * (TIP_HEIGHT - from.Y);
        float t = (ballVelocity + MathF.Sqrt(MathF.Max(0f, drop))) / g;
        return Vector3.UnitY * ballVelocity + off / t;
    }
}
