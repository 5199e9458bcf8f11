using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"jumpball" of the referee: the toss. The ball leaves the hand straight up on the clip's "ball_out".</summary>
public sealed class CSJumpballReferee : CharacterState
{
    public override string id => "jumpball";

    public const float ballVelocity = 6.5f;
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
        if (b != null && b.owner == character) b.StartFree(Vector3.UnitY * ballVelocity);
    }
}
