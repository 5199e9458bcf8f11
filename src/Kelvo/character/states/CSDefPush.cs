using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"defpush": the defender's shove when a dribbler runs into his stance; back to the stance when it ends.</summary>
public class CSDefPush : CharacterState
{
    public override string id => "defpush";

    protected override void OnEnable()
    {
        var b = ball;
        if (Component.Exists(motor))
        {
            motor.targetVelocity = Vector3.Zero;
            var holder = b?.owner;
            if (Component.Exists(holder)) motor.LookAt(holder!.pos);
            else if (b != null) motor.LookAt(b.pos);
        }
        CrossFade("def_push", 0.1f);
        if (!HasAnimator()) StartRoutine(BareEnd());
    }

    bool HasAnimator() => Component.Exists(animator) && animator.animator is { isInitialized: true };

    // Without a body the shove lasts as long as its clip would.
    System.Collections.IEnumerator BareEnd()
    {
        var rec = CharacterAnimation.Load("def_push");
        yield return new WaitForSeconds(rec != null ? rec.duration / CharacterAnimator.DEFAULT_SPEED : 0.5f);
        Go("defstance");
    }

    protected override void Update()
    {
        if (character.passInput) character.GetState<CSSteal>("steal")?.ProcessSteal();
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (animState == "def_push") Go("defstance");
    }
}
