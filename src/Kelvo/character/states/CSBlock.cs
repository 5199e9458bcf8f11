using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "block": a jump to stop a dunk, a jump shot or a pass. The jump aims where the play will be; the arms go up
/// when the reach is due (or at once when a shooter lets go), and the block succeeds when the ball is in the
/// trigger volume between the hands while the shot may still be blocked, or, against a dunker within reach,
/// when the dunk-block decision says so. A blocked ball is swatted away; a blocked dunker is thrown down, a
/// blocked shooter no stronger than the blocker staggers back, and a blocker whose dunk block failed is run over.
/// </summary>
public class CSBlock : CSJump
{
    public override string id => "block";

    public enum BlockType { NONE = 0, JUMPSHOT = 1, DUNK = 2, PASS = 3 }
    public enum BlockState { READY = 0, DOING = 1, SUCCESS = 2, FAIL = 3 }

    public const float BLOCKED_BALL_VELOCITY = 5.0f;
    /// <summary>The swatted ball's downward speed, m/s.</summary>
    public const float BLOCKED_BALL_DOWN = -2.0f;
    public bool ballInBlockTrigger;
    public BlockType blockType;
    public BlockState blockState;

    /// <summary>Whether <paramref name="dunker"/>'s dunk can be blocked: a dunk with nothing else reserved, or a putback.</summary>
    public static bool BlockableDunking(Character? dunker)
    {
        if (!Component.Exists(dunker)) return false;
        if (InState(dunker, "putback_dunk")) return true;
        if (!InState(dunker, "dunk")) return false;
        var d = dunker!.GetState<CSDunk>("dunk");
        return d != null && !d.reservePass && !d.reserveDoubleclutch;
    }

    public void OnBlockTriggerEnter(Collider other) => ballInBlockTrigger = true;
    public void OnBlockTriggerExit(Collider other) => ballInBlockTrigger = false;

    protected override void OnEnable()
    {
        blockType = BlockType.NONE;
        blockState = BlockState.READY;
        var c = character;
        var b = ball;
        var owner = b?.owner;
        bool opponent = Component.Exists(owner) && owner!.matchTeam == Character.Opposite(c.matchTeam) && c.matchTeam != MatchTeam.NONE;
        if (opponent && (InState(owner, "dunk") || InState(owner, "putback_dunk") || InState(owner, "double_clutch")))
        {
            blockType = BlockType.DUNK;
            var rim = owner!.targetRim;
            StartJump(Component.Exists(rim) ? (owner.pos + rim!.pos) * 0.5f : owner.pos);
            if (Component.Exists(motor)) motor.LookAt(owner.pos);
        }
        else if (opponent && InState(owner, "jumpshot"))
        {
            blockType = BlockType.JUMPSHOT;
            var rim = owner!.targetRim;
            var dir = Component.Exists(rim) ? ActionHeight.HorDir(owner.pos, rim!.pos) : Vector3.Zero;
            StartJump(owner.pos + dir * owner.radius);
        }
        else if (b != null && BallIn(b, "pass") && Component.Exists(b.lastTouch) && b.lastTouch!.matchTeam == Character.Opposite(c.matchTeam))
        {
            blockType = BlockType.PASS;
            StartJumpToBall();
        }
        else StartJump(c.pos);
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy && Component.Exists(motor)) motor.collision = CharacterMotor.CollisionType.CLAMP_MOVE;
    }

    void DoAction()
    {
        blockState = BlockState.DOING;
        if (!actionPerformed) PlayAction("block_action", "block_landing");
    }

    protected override void Update()
    {
        var b = ball;
        switch (blockState)
        {
            case BlockState.READY:
                if (elapsedTime > actionEndTime) DoAction();
                else if ((blockType == BlockType.JUMPSHOT || blockType == BlockType.DUNK) && !actionPerformed && inActionTime && b != null && !Component.Exists(b.owner))
                    DoAction();
                break;
            case BlockState.DOING:
                if (b != null && TestBlock(b)) OnBlockSuccess(b);
                break;
        }
        UpdateJump();
        if (jumpState == JumpState.AFTER_LANDING && !Component.Exists(animator)) Go(ownBall ? "keep" : "move");
    }

    bool TestBlock(Ball b)
    {
        switch (blockType)
        {
            case BlockType.PASS:
                return ballInBlockTrigger && BallIn(b, "pass");
            case BlockType.DUNK:
            {
                var dunker = b.owner;
                if (Component.Exists(dunker) && BlockableDunking(dunker))
                {
                    var c = character;
                    if (VectorEx.HorDist(dunker!.pos, c.pos) < dunker.radius + c.radius + 0.1f && Decisions.DunkBlock(dunker, c))
                    {
                        Sound.Play("punch");
                        dunker.GetState<CSFalldown>("falldown")?.StartFalldown(c);
                        return true;
                    }
                    return false;
                }
                return ShotBlock(b);
            }
            case BlockType.JUMPSHOT:
                return ShotBlock(b);
            default:
                return false;
        }
    }

    bool ShotBlock(Ball b) => ballInBlockTrigger && b.fsm?.currentState is BSShoot { canBlock: true };

    public override void OnActionTime()
    {
        if ((blockType == BlockType.DUNK || blockType == BlockType.PASS) && !actionPerformed) DoAction();
    }

    public override void OnAnimEvent(string evt)
    {
        if (evt == "block_end" && blockState != BlockState.SUCCESS) blockState = BlockState.FAIL;
    }

    /// <summary>The ball is swatted away along the blocker's facing.</summary>
    public void OnBlockSuccess(Ball b)
    {
        var c = character;
        Sound.Play("ball_hit");
        var f = c.transform.forward;
        f.Y = 0f;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        b.StartFree(new Vector3(f.X * BLOCKED_BALL_VELOCITY, BLOCKED_BALL_DOWN, f.Z * BLOCKED_BALL_VELOCITY));
        b.lastTouch = c;
        if (Component.Exists(motor)) motor.collision = CharacterMotor.CollisionType.NONE;
        Scoreboard.Instance?.OnBlock(c);
        Log.Info("{0} blocks the {1}", c.name, blockType);
        blockState = BlockState.SUCCESS;
    }

    public override void OnCharacterCollision(Character other)
    {
        var c = character;
        if (!Component.Exists(other)) return;
        if (blockType == BlockType.DUNK && blockState == BlockState.FAIL && InState(other, "dunk"))
        {
            var d = other.GetState<CSDunk>("dunk");
            bool high = other.pos.Y > 1.0f; // lifted more than a metre off the floor
            if (d != null && (other.ownBall || high) && !d.reserveDoubleclutch && !d.reservePass)
                c.GetState<CSFalldown>("falldown")?.StartFalldown(other);
        }
        else if (blockType == BlockType.JUMPSHOT && blockState == BlockState.SUCCESS && InState(other, "jumpshot")
                 && other.stats.normalizedPower <= c.stats.normalizedPower)
        {
            other.GetState<CSFallback>("fallback")?.StartFallback(c);
        }
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == landingAnim && jumpState == JumpState.AFTER_LANDING) Go(ownBall ? "keep" : "move");
    }
}
