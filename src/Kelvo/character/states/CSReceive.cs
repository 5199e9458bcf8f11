using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "receive": meeting a pass. The receiver first runs at the speed that brings him to where the ball will land
/// when it lands there (dead reckoning), reaching for it as it nears; a ball that is late is chased while it
/// stays within 1.5 m. A ball within half a metre, no higher than he can reach, is taken in the right hand.
/// </summary>
public class CSReceive : CharacterState
{
    public enum State { DEAD_RECKONING = 0, CHASE = 1, SUCCESS = 2, FAIL = 3 }

    public override string id => "receive";

    public const float BALL_DISTANCE = 0.5f;
    public State state;
    public const float SPEED_SCALE = 0.75f;
    /// <summary>Game time at which the ball arrives.</summary>
    public float targetTime;
    /// <summary>Where it arrives.</summary>
    public Vector3 targetPos;

    /// <summary>A ball later than this after its arrival time is chased, seconds.</summary>
    const float LATE_TIME = 0.1f;
    /// <summary>A chased ball farther than this is given up, metres.</summary>
    const float CHASE_DISTANCE = 1.5f;

    float scale => Component.Exists(model) ? model.scale : 1f;
    public float ballHeight => 1.5f * scale;
    public float ballHeightMax => 2f * scale;
    public float speed => stats.runVelocity * SPEED_SCALE;

    /// <summary>Accepted only while moving, guarding or boxing out: then switches to "receive". Called every frame of a pass.</summary>
    public bool ProcessReceive(float targetTime, Vector3 targetPos)
    {
        if (!AcceptsPass(character)) return false;
        this.targetTime = targetTime;
        this.targetPos = targetPos;
        return Go(id);
    }

    /// <summary>Whether <paramref name="c"/> is in a state that meets a pass.</summary>
    public static bool AcceptsPass(Character c) => InState(c, "move") || InState(c, "defstance") || InState(c, "boxout");

    protected override void OnEnable()
    {
        var c = character;
        FlattenHeight();
        state = State.DEAD_RECKONING;
        var off = targetPos - c.pos;
        off.Y = 0f;
        float left = targetTime - Time.time;
        var v = left > 1e-3f ? off / left : off * 1000f;
        v = V3.ClampMagnitude(v, c.stats.runVelocity);
        if (Component.Exists(motor))
        {
            motor.targetVelocity = v;
            motor.velocity = v;
            motor.direction = v;
        }
        CrossFade("move", 0.1f, 0);
        CrossFade("catch", 0.1f, 1);
        var b = ball;
        if (b != null) SetTarget(b.pos);
    }

    protected override void Update()
    {
        var c = character;
        var b = ball;
        if (b == null)
        {
            Go("move");
            return;
        }
        float d = b.HorDist(c);
        float w = Mathf.InverseLerp(5f, 0.5f, d);
        bool inFlight = BallIn(b, "pass") || BallIn(b, "free");
        switch (state)
        {
            case State.DEAD_RECKONING:
                SetLayerTargetWeight(1, w);
                SetTarget(b.pos);
                if (inFlight)
                {
                    if (Time.time - targetTime > LATE_TIME) state = State.CHASE;
                    else if (TryTake()) state = State.SUCCESS;
                }
                else
                {
                    SetLayerTargetWeight(1, 0f);
                    state = State.FAIL;
                }
                break;
            case State.CHASE:
                SetLayerTargetWeight(1, w);
                SetTarget(b.pos);
                if (inFlight && d <= CHASE_DISTANCE)
                {
                    if (TryTake()) state = State.SUCCESS;
                    else if (Component.Exists(motor))
                    {
                        var to = b.pos - c.pos;
                        to.Y = 0f;
                        var dir = to.LengthSquared() > 1e-10f ? Vector3.Normalize(to) : Vector3.Zero;
                        motor.targetVelocity = dir * c.stats.runVelocity;
                        motor.direction = dir;
                    }
                }
                else
                {
                    SetLayerTargetWeight(1, 0f);
                    state = State.FAIL;
                }
                break;
            default:
                if (GetLayerWeight(1) <= 0f) Go(c.ownBall ? "keep" : "move");
                break;
        }
    }

    /// <summary>Takes the ball when it is within half a metre horizontally and no higher than the highest catchable ball.</summary>
    bool TryTake()
    {
        var c = character;
        var b = ball!;
        if (b.HorDist(c) > BALL_DISTANCE || b.pos.Y - c.pos.Y > ballHeightMax) return false;
        b.StartOwn(c, Ball.ParentID.RHAND);
        CrossFade("keep", 0.1f, 0);
        SetLayerTargetWeight(1, 0f);
        return true;
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) SetLayerTargetWeight(1, 0f);
    }
}
