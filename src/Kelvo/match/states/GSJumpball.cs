/*
 * Runs the tip-off as one coroutine, OnEnterRoutine, which gives up the frame wherever it has to
 * wait. It starts a WalkTo for each player beside itself and has the referee's CarryBall bring the
 * ball; their callbacks set refereeReady, homeReady and awayReady, which together open the way to
 * the toss. From then on the ball itself drives the steps: its owner, looseball and lastTouch
 * decide when the players may move and which side won. GSEndOfQuater uses the point version of
 * WalkTo for its own walks.
 */
using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "jumpball": the tip-off. Resets clock and score, creates the ten players, walks everybody to the centre
/// circle while the referee fetches the ball, lets him toss it, waits for the first player to hold it and hands
/// over to live play with that player's side as the first-quarter offence.
/// </summary>
public sealed class GSJumpball : GameState
{
    public override string id => "jumpball";

    /// <summary>
    /// FindSpots repeats these names as literals, so renaming a spot means changing both places and
    /// the court's data.
    /// </summary>
    public static readonly string[] SPOT_NAMES =
    {
        "refereePosition",
        "homePositionC", "homePositionPF", "homePositionSF", "homePositionSG", "homePositionPG",
        "awayPositionC", "awayPositionPF", "awayPositionSF", "awayPositionSG", "awayPositionPG",
    };

    static readonly Position[] positions = { Position.C, Position.PF, Position.SF, Position.SG, Position.PG };

    public Transform? refereePosition;
    public Transform? homePositionC, homePositionPF, homePositionSF, homePositionSG, homePositionPG;
    public Transform? awayPositionC, awayPositionPF, awayPositionSF, awayPositionSG, awayPositionPG;

    /// <summary>
    /// Written by callbacks: a centre's walk reports false as it starts and true on arrival, the
    /// referee's carry true once it finishes.
    /// </summary>
    public bool refereeReady, homeReady, awayReady;
    Character? homeC;
    int charID;

    public Referee? referee => Referee.Instance;

    /// <summary>Music of a tournament round: "bgm01", "bgm02", and "bgm03" for any other round.</summary>
    public static string MusicFor(int round) => round switch { 1 => "bgm01", 2 => "bgm02", _ => "bgm03" };

    /// <summary>Takes the eleven spots from the court (scene data) when they are not set.</summary>
    void FindSpots()
    {
        // Without a stage the spots stay as they are. With one, each ??= looks up only a spot that
        // is still null, so one assigned beforehand wins.
        var s = stage;
        if (s == null) return;
        refereePosition ??= s.JumpballSpot("refereePosition");
        homePositionC ??= s.JumpballSpot("homePositionC");
        homePositionPF ??= s.JumpballSpot("homePositionPF");
        homePositionSF ??= s.JumpballSpot("homePositionSF");
        homePositionSG ??= s.JumpballSpot("homePositionSG");
        homePositionPG ??= s.JumpballSpot("homePositionPG");
        awayPositionC ??= s.JumpballSpot("awayPositionC");
        awayPositionPF ??= s.JumpballSpot("awayPositionPF");
        awayPositionSF ??= s.JumpballSpot("awayPositionSF");
        awayPositionSG ??= s.JumpballSpot("awayPositionSG");
        awayPositionPG ??= s.JumpballSpot("awayPositionPG");
    }

    /// <summary>
    /// A pair outside the table, such as MatchTeam.NONE with any position, gives null, and the
    /// caller then starts no walk.
    /// </summary>
    Transform? Spot(MatchTeam team, Position p) => (team, p) switch
    {
        (MatchTeam.HOME, Position.C) => homePositionC,
        (MatchTeam.HOME, Position.PF) => homePositionPF,
        (MatchTeam.HOME, Position.SF) => homePositionSF,
        (MatchTeam.HOME, Position.SG) => homePositionSG,
        (MatchTeam.HOME, Position.PG) => homePositionPG,
        (MatchTeam.AWAY, Position.C) => awayPositionC,
        (MatchTeam.AWAY, Position.PF) => awayPositionPF,
        (MatchTeam.AWAY, Position.SF) => awayPositionSF,
        (MatchTeam.AWAY, Position.SG) => awayPositionSG,
        (MatchTeam.AWAY, Position.PG) => awayPositionPG,
        _ => null,
    };

    public override IEnumerator OnEnterRoutine()
    {
        FindSpots();
        Sound.PlayBGM(MusicFor(Tournament.Instance.round));
        UIPage.ClearAndPush(UILoading.PAGE);
        CameraControl.Instance?.Transition(UserData.camera, 1f);
        scoreboard?.Reset();
        GameTime.elapsed = 0f;
        GameTime.attackElapsed = 0f;
        GameTime.quater = 1;
        MatchTeamManager.offenseTeam = MatchTeam.NONE;
        var b = ball;
        if (b != null && refereePosition != null) b.SetPosition(refereePosition.position);
        var loading = UILoading.Instance;
        if (loading != null) loading.progress = 0f;

        // Any players of an earlier match go first.
        Character.DestroyAllPlayers();
        var difficulty = Tournament.Instance.GetDifficulty();
        // Each side is five consecutive ids from its first: a first id of 6 creates 6 to 10. One
        // player is made per frame, and each adds 0.1, so the ten of both loops take the bar from
        // 0 to 1.
        for (charID = Team.homeFirstCharID; charID < Team.homeFirstCharID + 5; charID++)
        {
            Character.Create(charID, MatchTeam.HOME, difficulty);
            if (loading != null) loading.progress += 0.1f;
            yield return null;
        }
        for (charID = Team.awayFirstCharID; charID < Team.awayFirstCharID + 5; charID++)
        {
            Character.Create(charID, MatchTeam.AWAY, difficulty);
            if (loading != null) loading.progress += 0.1f;
            yield return null;
        }

        homeC = Character.Find(MatchTeam.HOME, Position.C);
        var awayC = Character.Find(MatchTeam.AWAY, Position.C);
        Character.ChangeUser(homeC, Character.ControlType.USER, Character.ControlType.AI);
        var s = stage;
        var players = Character.players;
        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i];
            if (!Component.Exists(c)) continue;
            // Stage bounds are lifted for the walk in from the spawn positions and come back just
            // before live play.
            c.motor.boundInStage = false;
            if (s != null) c.SetPosition(c.matchTeam == MatchTeam.HOME ? s.homeSpawnPos : s.awaySpawnPos);
            // This replaces the control type chosen through ChangeUser above, leaving the walks to
            // steer; USER and AI are handed out again after the toss.
            c.controlType = Character.ControlType.NONE;
        }
        UIPage.ClearAndPush("play");

        // Cleared before the carry and the walks start, since their callbacks write these flags.
        refereeReady = homeReady = awayReady = false;
        var r = referee;
        // With no referee or no spot for him nothing would ever report, so his part counts as
        // done.
        if (r != null && refereePosition != null) r.CarryBall(refereePosition, ok => refereeReady = ok);
        else refereeReady = true;

        foreach (var team in new[] { MatchTeam.HOME, MatchTeam.AWAY })
        {
            foreach (var p in positions)
            {
                var c = Character.Find(team, p);
                var spot = Spot(team, p);
                if (!Component.Exists(c) || spot == null) continue;
                // Only the two centres get a callback. The other eight walk as well, but the toss
                // does not wait for them to arrive.
                Action<bool>? done = c == homeC ? ok => homeReady = ok : c == awayC ? ok => awayReady = ok : null;
                StartRoutine(WalkTo(c!, spot, done));
            }
        }
        // A centre who does not exist has no walk to report for him, so his side is ready at once.
        if (!Component.Exists(homeC)) homeReady = true;
        if (!Component.Exists(awayC)) awayReady = true;

        while (!(refereeReady && homeReady && awayReady)) yield return null;
        var rc = r != null ? r.character : null;
        // Without a referee the ball goes straight up at the speed his toss would give it.
        if (r != null) r.ThrowJumpball();
        else if (b != null) b.StartFree(new System.Numerics.Vector3(0f, CSJumpballReferee.ballVelocity, 0f));

        while (b != null && rc != null && b.owner == rc) yield return null;

        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i];
            if (!Component.Exists(c)) continue;
            // Control returns once the ball has left the referee's hand, but movement input stays
            // off until the ball is no longer loose.
            c.controlType = Character.ControlType.AI;
            c.moveInputEnable = false;
        }
        if (Component.Exists(homeC)) homeC!.controlType = Character.ControlType.USER;

        // The centres jump at the toss as it comes down; until they do, the ball is loose in the air.
        while (b != null && b.looseball) yield return null;

        for (int i = 0; i < players.Count; i++)
            if (Component.Exists(players[i])) players[i].moveInputEnable = true;
        r?.WatchBall();

        while (b != null && (!Component.Exists(b.lastTouch) || b.lastTouch == rc)) yield return null;

        // The wait above ends only on a toucher other than the referee, so lastTouch is set here:
        // a first touch by an AWAY player makes AWAY the first-quarter side. With no ball at all
        // HOME gets it.
        MatchTeamManager.offenseTeam1Q = b != null ? b.lastTouch!.matchTeam : MatchTeam.HOME;
        for (int i = 0; i < players.Count; i++)
            if (Component.Exists(players[i])) players[i].motor.boundInStage = true;
        fsm.Transition("play");
    }

    /// <summary>A walk that belongs to this state (leaving it stops the walk, not the character).</summary>
    public static IEnumerator WalkTo(Character c, Transform spot, Action<bool>? done)
    {
        done?.Invoke(false);
        // If the character or the spot is destroyed on the way, the walk ends without reporting
        // true.
        while (Component.Exists(c) && Component.Exists(spot))
        {
            var offset = spot.position - c.pos;
            // Height is ignored: a body one metre above the spot has an offset of zero and counts
            // as arrived.
            offset.Y = 0f;
            if (offset.Length() < Character.CLOSE_ENOUGH)
            {
                c.moveInput = System.Numerics.Vector3.Zero;
                c.motor.direction = spot.forward;
                done?.Invoke(true);
                yield break;
            }
            // Renewed each frame from the current position, so a push off course or a moved spot
            // is corrected.
            c.moveInput = offset;
            yield return null;
        }
    }

    /// <summary>The same walk to a point.</summary>
    public static IEnumerator WalkTo(Character c, System.Numerics.Vector3 target, Action<bool>? done)
    {
        done?.Invoke(false);
        while (Component.Exists(c))
        {
            // A bare point has no forward, so unlike the walk to a Transform this one leaves the
            // facing alone on arrival.
            var offset = target - c.pos;
            offset.Y = 0f;
            if (offset.Length() < Character.CLOSE_ENOUGH)
            {
                c.moveInput = System.Numerics.Vector3.Zero;
                done?.Invoke(true);
                yield break;
            }
            c.moveInput = offset;
            yield return null;
        }
    }

    public override void OnBallStateChanged(BallState? state) => MatchControl.FollowBall(state);
}
