using System.Collections;
using System.Numerics;
using GOBT;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Shared parts of the two marking tasks: the reaction delay and the steering toward the guarding point.</summary>
public abstract class BTMarkingTask : BTTask
{
    public float delayEasy = 0.4f, delayNormal = 0.2f, delayHard = 0f;
    [RuntimeState] public Vector3 defCirclePos;
    [RuntimeState] public float defCircleRadius;
    [RuntimeState] public float lastTime = float.NegativeInfinity;

    /// <summary>Seconds between two steering decisions at the AI's difficulty.</summary>
    public float reactionDelay => difficulty switch
    {
        AIControl.Difficulty.EASY => delayEasy,
        AIControl.Difficulty.NORMAL => delayNormal,
        AIControl.Difficulty.HARD => delayHard,
        _ => 0f,
    };

    /// <summary>
    /// The move toward the guarding point: inside the guarding distance only the part of the opponent's motion that
    /// comes toward the point is mirrored; a metre or more outside, straight to the point; a blend between.
    /// </summary>
    public Vector3 SteerToGuardPoint()
    {
        var c = character;
        if (c == null) return Vector3.Zero;
        float d = VectorEx.HorDist(c.pos, defCirclePos);
        var u = AIRules.HorDir(c.pos, defCirclePos);
        var m = c.markman;
        var v = Component.Exists(m) ? m!.motor.targetVelocity : Vector3.Zero;
        v.Y = 0f;
        var p = VectorEx.SignedProject(v, u);
        float t = Mathf.Clamp01((d - defCircleRadius) / 1f);
        return p + (u - p) * t;
    }

    /// <summary>Whether a steering decision is due (and marks it taken).</summary>
    protected bool DecisionDue()
    {
        float now = Time.time;
        if (now - lastTime < reactionDelay) return false;
        lastTime = now;
        return true;
    }

    /// <summary>The ball's holder when he is an opponent standing in the post zone of the basket he attacks.</summary>
    protected Character? PostBaller()
    {
        var c = character;
        var b = ball;
        var o = b?.owner;
        if (c == null || o == null || o.matchTeam == c.matchTeam) return null;
        return Stage.IsPostzone(o.targetRim, o) ? o : null;
    }

    protected static bool NobodyInShootersFace(Character c)
    {
        var radar = Radar.Instance;
        return radar == null || radar.PlayerInShootInterfere(c.matchTeam) == null;
    }

    protected static Vector3 RimOf(Character m)
    {
        var r = m.targetRim;
        return Component.Exists(r) ? r!.pos : Vector3.Zero;
    }
}

/// <summary>Half-court man-to-man: stand between the man and his basket, help on a post player, give the switch back.</summary>
public class BTMoveForDefense : BTMarkingTask
{
    public const float HELP_DEFENSE_DISTANCE = 1.5f;
    public const float POST = 4f, THREE_POINT = 7.28472f;

    public float radiusPost = 0.1f, radius3point = 0.5f, radiusHalfline = 2f;
    [RuntimeState] public bool backCourt;
    [RuntimeState] public Vector3 backCourtTarget;
    [RuntimeState] public Vector3 targetMoveInput;

    /// <summary>The guarding distance for a man <paramref name="d"/> metres from his basket (linear between the keys, constant beyond).</summary>
    public float DefCircleRadiusCurve(float d)
    {
        float half = Stage.HALFLINE;
        if (d <= POST) return radiusPost;
        if (d <= THREE_POINT) return radiusPost + (radius3point - radiusPost) * (d - POST) / (THREE_POINT - POST);
        if (d <= half) return radius3point + (radiusHalfline - radius3point) * (d - THREE_POINT) / MathF.Max(1e-4f, half - THREE_POINT);
        return radiusHalfline;
    }

    protected override Result OnEnableNode()
    {
        base.OnEnableNode();
        return UpdateNode(0f);
    }

    protected override Result UpdateNode(float deltaTime)
    {
        var c = character;
        var m = c?.markman;
        if (c == null || m == null) return Result.FAILED;
        var rim = RimOf(m);
        var r = new Vector3(rim.X - m.pos.X, 0f, rim.Z - m.pos.Z);
        defCircleRadius = DefCircleRadiusCurve(r.Length());
        if (OtherOpponentNearby(c, m)) defCircleRadius *= 0.5f;
        defCirclePos = m.pos + (r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.Zero) * defCircleRadius;
        defCirclePos.Y = 0f;

        var post = PostBaller();
        if (post != null && NobodyInShootersFace(c) && VectorEx.HorDist(post.pos, c.pos) < HELP_DEFENSE_DISTANCE) c.markman = post;
        var init = c.initialMarkman;
        var cur = c.markman;
        if (cur != null && init != null && cur != init && (!Stage.IsPostzone(cur.targetRim, cur) || !cur.ownBall)) c.markman = init;

        if (c.moveInput.LengthSquared() < 0.1f && c.markman != null) LookAt(c.markman.pos);
        return Result.RUNNING;
    }

    static bool OtherOpponentNearby(Character c, Character markman)
    {
        var list = c.motor.nearbyList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != markman && Component.Exists(list[i]) && list[i].matchTeam != c.matchTeam) return true;
        return false;
    }

    protected override void FixedUpdate()
    {
        var c = character;
        var m = c?.markman;
        if (c == null || m == null || !DecisionDue()) return;
        targetMoveInput = Vector3.Zero;
        backCourt = VectorEx.HorDist(m.pos, RimOf(m)) > Stage.HALFLINE + 4f;
        if (backCourt)
        {
            var spots = stage?.GetOffensePositions(c.position);
            backCourtTarget = spots is { Count: > 0 } ? spots[0] : Vector3.Zero;
            if (c.matchTeam == MatchTeam.HOME) backCourtTarget.Z = -backCourtTarget.Z;
            var w = backCourtTarget - c.pos;
            w.Y = 0f;
            targetMoveInput = w.Length() > 3f ? w : Vector3.Zero;
        }
        else targetMoveInput = SteerToGuardPoint();
        c.moveInput = targetMoveInput;
    }
}

/// <summary>Full-court man-to-man pressure from a fixed guarding distance.</summary>
public class BTFullCourtPressing : BTMarkingTask
{

    /// <summary>The fixed guarding distance (authored as "defCircleRadius").</summary>
    [Authored] float _defCircleRadius = 0.1f;

    protected override void Awake() => defCircleRadius = _defCircleRadius;

    protected override Result OnEnableNode()
    {
        base.OnEnableNode();
        return UpdateNode(0f);
    }

    protected override Result UpdateNode(float deltaTime)
    {
        var c = character;
        var m = c?.markman;
        if (c == null || m == null) return Result.FAILED;
        defCircleRadius = _defCircleRadius;
        defCirclePos = m.pos + AIRules.HorDir(m.pos, RimOf(m)) * defCircleRadius;
        defCirclePos.Y = 0f;

        var post = PostBaller();
        var radar = Radar.Instance;
        if (post != null && NobodyInShootersFace(c) && radar != null && radar.PlayerInPathToRim(c.matchTeam) == c) c.markman = post;
        var init = c.initialMarkman;
        var cur = c.markman;
        if (cur != null && init != null && cur != init && !Stage.IsPostzone(cur.targetRim, cur)) c.markman = init;

        if (c.moveInput.LengthSquared() < 0.1f && c.markman != null) LookAt(c.markman.pos);
        return Result.RUNNING;
    }

    protected override void FixedUpdate()
    {
        var c = character;
        if (c == null || c.markman == null || !DecisionDue()) return;
        c.moveInput = SteerToGuardPoint();
    }
}

/// <summary>
/// A block jump: shoot tapped on defence. Only a player on his feet ("move", "defstance", "boxout") can jump: from
/// any other action (a steal still under way when the contest branch takes over) the task fails at once.
/// </summary>
public class BTBlock : BTTask
{
    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => RunSteps(res);

    protected override object? Step(ref int at)
    {
        switch (at)
        {
            case 0:
                if (character == null || !(InState("move") || InState("defstance") || InState("boxout"))) return Done(Result.FAILED);
                character!.shootInput = true;
                at = 1;
                return Seconds(0.1f);
            case 1:
                character!.shootInput = false;
                if (InState("falldown", "fallback")) return Done(Result.FAILED);
                if (!InState("block")) { LogWarning("AI Block failed"); return Done(Result.FAILED); }
                at = 2;
                goto case 2;
            case 2:
                if (InState("block")) return null;
                return Done(Result.SUCCEEDED);
        }
        return End;
    }
}

/// <summary>A steal attempt: pass held on defence.</summary>
public class BTSteal : BTTask
{
    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => RunSteps(res);

    protected override object? Step(ref int at)
    {
        switch (at)
        {
            case 0:
                if (character == null || !(InState("move") || InState("defstance") || InState("boxout"))) return Done(Result.FAILED);
                character!.PassInputAndWait(0.1f);
                at = 1;
                return Seconds(0.1f);
            case 1:
                if (InState("fallback")) return Done(Result.FAILED);
                if (!InState("steal")) { LogWarning("AI Steal failed"); return Done(Result.FAILED); }
                at = 2;
                goto case 2;
            case 2:
                if (InState("steal")) return null;
                return Done(Result.SUCCEEDED);
        }
        return End;
    }
}

/// <summary>A jump for the ball: a rebound, the tip-off, or a put-back.</summary>
public class BTRebound : BTTask
{
    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => RunSteps(res);

    Character? jumper;

    protected override object? Step(ref int at)
    {
        switch (at)
        {
            case 0:
                jumper = character;
                if (jumper == null) return Done(Result.FAILED);
                const float hold = 0.1f;
                character!.ShootInputAndWait(hold);
                at = 1;
                return Seconds(hold);
            case 1:
                if (InState("falldown", "fallback")) return Done(Result.FAILED);
                if (!(InState("rebound") || InState("jumpball") || InState("putback_dunk")))
                {
                    Log.Warning("{0}: AI Rebound failed. current={1}", jumper!.name, stateID);
                    return Done(Result.FAILED);
                }
                at = 2;
                goto case 2;
            case 2:
                if (InState("rebound") || InState("jumpball") || InState("putback_dunk")) return null;
                return Done(Result.SUCCEEDED);
        }
        return End;
    }
}

/// <summary>Runs at the ball (to within <see cref="distance"/>) until the player holds it.</summary>
public class BTChaseBall : BTTask
{
    public float distance;

    protected override Result UpdateNode(float deltaTime)
    {
        var c = character;
        var b = ball;
        if (c == null || b == null) return Result.FAILED;
        if (c.ownBall) return Result.SUCCEEDED;
        c.moveInput = b.HorDist(c) > distance ? b.pos - c.pos : Vector3.Zero;
        return Result.RUNNING;
    }
}

/// <summary>Stands still (for good), facing the ball.</summary>
public class BTIdle : BTTask
{
    public bool lookAtBall = true;

    protected override Result UpdateNode(float deltaTime)
    {
        var c = character;
        if (c == null) return Result.RUNNING;
        c.moveInput = Vector3.Zero;
        var b = ball;
        if (lookAtBall && b != null && InState("move")) LookAt(b.pos);
        return Result.RUNNING;
    }
}

/// <summary>Turns toward a point and succeeds a moment later.</summary>
public class BTLookAt : BTTask
{
    public BlackboardVector3 target = new();

    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => RunSteps(res);

    protected override object? Step(ref int at)
    {
        switch (at)
        {
            case 0:
                LookAt(target.value);
                at = 1;
                return Seconds(0.1f);
            case 1:
                return Done(Result.SUCCEEDED);
        }
        return End;
    }
}
