using System.Numerics;
using GOBT;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The match's AI hub beneath the match manager: three blackboards (the match's, and one per side whose parent
/// is the match's), so that every brain, whose blackboard hangs under its side's, sees match-wide and side-wide
/// values as its own. Each fixed step, before the players' drivers, it writes "ballPos", "closestToBall" per side
/// and "shootRimPos".
/// </summary>
public sealed class AIManager : GMSingleton<AIManager>
{
    // Before the players' drivers (also CONTROL) so they find "ballPos" on the match blackboard.
    public override int executionOrder => ExecutionOrder.CONTROL - 10;

    public Blackboard blackboard = null!;
    public Blackboard blackboardHome = null!;
    public Blackboard blackboardAway = null!;

    public Ball? ball => Ball.Instance;

    /// <summary>The manager of the match, made beneath the match manager on first need (null without one).</summary>
    public static AIManager? Ensure()
    {
        var m = Instance;
        if (m != null) return m;
        var gm = GameManager.Instance;
        if (gm == null) return null;
        return new SceneObject("AIManager", gm.transform).AddComponent<AIManager>();
    }

    protected override void Awake()
    {
        blackboard = new SceneObject("Blackboard", transform).AddComponent<Blackboard>();
        blackboardHome = new SceneObject("BlackboardHome", transform).AddComponent<Blackboard>();
        blackboardAway = new SceneObject("BlackboardAway", transform).AddComponent<Blackboard>();
        blackboardHome.SetParent(blackboard);
        blackboardAway.SetParent(blackboard);
        Publish();
    }

    public Blackboard GetTeamBlackboard(MatchTeam team) => team == MatchTeam.HOME ? blackboardHome : blackboardAway;

    protected override void FixedUpdate() => Publish();

    readonly Blackboard.Key ballPosKey = new("ballPos"), homeClosestKey = new("closestToBall"),
        awayClosestKey = new("closestToBall"), shootRimPosKey = new("shootRimPos");

    void Publish()
    {
        var b = ball;
        if (b != null) blackboard.SetValue(ballPosKey, b.pos);
        var radar = Radar.Instance;
        blackboardHome.Set(homeClosestKey, (object?)(radar != null ? radar.ClesestToBall(MatchTeam.HOME, null) : null));
        blackboardAway.Set(awayClosestKey, (object?)(radar != null ? radar.ClesestToBall(MatchTeam.AWAY, null) : null));
        var rim = Rim.Get(MatchTeamManager.Invert(MatchTeamManager.offenseTeam));
        blackboard.SetValue(shootRimPosKey, Component.Exists(rim) ? rim!.pos : Vector3.Zero);
    }
}
