using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "alleyoop_receive": the cutter runs to where the lob comes down and leaves the floor so that his reach
/// (the jump record's "action" moment) meets the ball; the jump itself is the rebound's.
/// </summary>
public class CSAlleyoopReceive : CharacterState
{
    public override string id => "alleyoop_receive";

    /// <summary>The jump record; its "action" moment is how long before the ball's arrival he jumps.</summary>
    public CharacterAnimation? jumpAnim;
    public Vector3 targetPos;
    public float targetTime;

    /// <summary>The record the jump's timing is read from.</summary>
    public const string JUMP_ANIM = "alleyoop_jump";
    /// <summary>The reach moment when the record is missing, game seconds.</summary>
    const float FALLBACK_BALL_IN_TIME = 0.4f;

    // The record is read when the player is made, not at his first alley-oop in the middle of play.
    protected override void Awake() => jumpAnim ??= CharacterAnimation.Load(JUMP_ANIM);

    /// <summary>Seconds from the jump's start to its reach (game time: the animator plays at its base rate).</summary>
    public float ballInTime
    {
        get
        {
            jumpAnim ??= CharacterAnimation.Load(JUMP_ANIM);
            var e = jumpAnim?.GetEvent("action");
            return e != null ? e.time / CharacterAnimator.DEFAULT_SPEED : FALLBACK_BALL_IN_TIME;
        }
    }

    /// <summary>Accepted only while moving, guarding or boxing out: then switches to "alleyoop_receive".</summary>
    public bool ProcessAlleyoopReceive(float targetTime, Vector3 targetPos)
    {
        if (!CSReceive.AcceptsPass(character)) return false;
        this.targetTime = targetTime;
        this.targetPos = targetPos;
        return Go(id);
    }

    public override IEnumerator OnEnterRoutine() => run.Begin();

    // The run to the landing spot, kept and reused from one pass to the next (the state's routines end when it is left).
    readonly Run run;

    public CSAlleyoopReceive() { run = new Run(this); }

    sealed class Run(CSAlleyoopReceive s) : IEnumerator
    {
        bool started;
        float jumpAt;

        public Run Begin()
        {
            started = false;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            var c = s.character;
            var motor = s.motor;
            if (!started)
            {
                started = true;
                if (Component.Exists(motor)) motor.LookAt(s.targetPos);
                s.CrossFade("move", 0.1f);
                jumpAt = s.targetTime - s.ballInTime;
            }
            if (Time.time >= jumpAt)
            {
                s.Go("rebound");
                return false;
            }
            if (Component.Exists(motor))
            {
                var to = s.targetPos - c.pos;
                to.Y = 0f;
                float d = to.Length();
                motor.targetVelocity = d > Character.CLOSE_ENOUGH ? to / d * c.stats.runVelocity : Vector3.Zero;
                if (d > Character.CLOSE_ENOUGH) motor.direction = to;
            }
            return true;
        }

        public void Reset() => started = false;
    }
}
