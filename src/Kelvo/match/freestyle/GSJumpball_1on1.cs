using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "jumpball" of the one-on-one game: only its two players stay on court, they come on from the bench to the
/// centre circle while the referee carries the ball there and tosses it; once the toss is in the air the user
/// and the computer's player may go for it, and live play begins when the ball is no longer loose.
/// </summary>
public sealed class GSJumpball_1on1 : GameState
{
    public override string id => "jumpball";

    public static readonly string[] SPOT_NAMES =
    {
        "refereePosition", "userPosition", "enemyPosition", "homeSpawnPosition", "awaySpawnPosition",
    };

    /// <summary>The person's player (HOME) and the computer's (AWAY), set by whoever starts the game.</summary>
    public Character? user, enemy;
    public Transform? refereePosition, userPosition, enemyPosition, homeSpawnPosition, awaySpawnPosition;
    public bool refereeReady, userReady, enemyReady;

    public Referee? referee => Referee.Instance;

    void FindSpots()
    {
        var s = stage;
        if (s == null) return;
        if (!Component.Exists(refereePosition)) refereePosition = s.OneOnOneSpot("refereePosition");
        if (!Component.Exists(userPosition)) userPosition = s.OneOnOneSpot("userPosition");
        if (!Component.Exists(enemyPosition)) enemyPosition = s.OneOnOneSpot("enemyPosition");
        if (!Component.Exists(homeSpawnPosition)) homeSpawnPosition = s.OneOnOneSpot("homeSpawnPosition");
        if (!Component.Exists(awaySpawnPosition)) awaySpawnPosition = s.OneOnOneSpot("awaySpawnPosition");
    }

    public override IEnumerator OnEnterRoutine()
    {
        FindSpots();
        if (!Component.Exists(user) || !Component.Exists(enemy))
        {
            Log.Warning("one-on-one tip-off without its two players (user {0}, enemy {1})", Component.Exists(user), Component.Exists(enemy));
            yield break;
        }
        var u = user!;
        var e = enemy!;
        CameraControl.Instance?.Transition(UserData.camera, 1f);
        scoreboard?.Reset();
        GameTime.elapsed = 0f;
        GameTime.attackElapsed = 0f;
        MatchTeamManager.offenseTeam = MatchTeam.NONE;
        UIPage.ClearAndPush("play");

        // Only the two of them play: anybody else leaves the court, the registry lists just them.
        var players = Character.players;
        for (int i = players.Count - 1; i >= 0; i--)
        {
            var c = players[i];
            if (c != u && c != e) Character.Destroy(c);
        }
        players.Clear();
        players.Add(u);
        players.Add(e);
        u.sceneObject.SetActive(true);
        e.sceneObject.SetActive(true);
        u.markman = e;
        e.markman = u;
        Character.ChangeUser(u, Character.ControlType.NONE, Character.ControlType.NONE);
        u.motor.boundInStage = false;
        e.motor.boundInStage = false;
        if (Component.Exists(homeSpawnPosition)) u.SetPosition(homeSpawnPosition!);
        if (Component.Exists(awaySpawnPosition)) e.SetPosition(awaySpawnPosition!);
        u.controlType = Character.ControlType.NONE;
        e.controlType = Character.ControlType.NONE;

        refereeReady = userReady = enemyReady = false;
        var r = referee;
        var b = ball;
        if (b != null && Component.Exists(refereePosition)) b.SetPosition(refereePosition!.position);
        if (r != null && Component.Exists(refereePosition)) r.CarryBall(refereePosition!, ok => refereeReady = ok);
        else refereeReady = true;
        if (Component.Exists(userPosition)) StartRoutine(GSJumpball.WalkTo(u, userPosition!, ok => userReady = ok));
        else userReady = true;
        if (Component.Exists(enemyPosition)) StartRoutine(GSJumpball.WalkTo(e, enemyPosition!, ok => enemyReady = ok));
        else enemyReady = true;

        while (!(refereeReady && userReady && enemyReady)) yield return null;
        var rc = r != null ? r.character : null;
        if (r != null) r.ThrowJumpball();
        else if (b != null) b.StartFree(new System.Numerics.Vector3(0f, CSJumpballReferee.ballVelocity, 0f));

        while (b != null && Component.Exists(rc) && b.owner == rc) yield return null;

        e.controlType = Character.ControlType.AI;
        u.controlType = Character.ControlType.USER;
        u.motor.boundInStage = true;
        e.motor.boundInStage = true;

        while (b != null && b.looseball) yield return null;

        r?.WatchBall();
        fsm.Transition("play");
    }
}
