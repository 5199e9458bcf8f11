using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "endofquater": the break after a period (and before an overtime period). The players walk to their benches,
/// an interstitial advert shows, the roster editor opens, and the next period starts with an inbound by the side
/// whose turn it is.
/// </summary>
public sealed class GSEndOfQuater : GSOutOfBounds
{
    public override string id => "endofquater";

    public bool adsDone;
    static readonly WaitForSeconds breakPause = new(2f);

    /// <summary>The end-of-period message key and its argument (null for the three named quarters).</summary>
    public static string Message(int quater) => quater switch
    {
        1 => MatchControl.Localized("END OF THE 1ST QUATER"),
        2 => MatchControl.Localized("END OF THE 2ND QUATER"),
        3 => MatchControl.Localized("END OF THE 3RD QUATER"),
        _ => MatchControl.Localized("END OF THE {0}TH QUATER", quater),
    };

    /// <summary>The side that starts period <paramref name="quater"/>: the tip-off loser in 2 and 3, its winner in 4, HOME in overtime.</summary>
    public static MatchTeam OffenseFor(int quater) => quater switch
    {
        2 => MatchTeamManager.offenseTeam2Q,
        3 => MatchTeamManager.offenseTeam3Q,
        4 => MatchTeamManager.offenseTeam4Q,
        1 => MatchTeamManager.offenseTeam1Q,
        _ => MatchTeam.HOME,
    };

    public override IEnumerator OnEnterRoutine()
    {
        Sound.Play("buzzer");
        UINotification.ScreenInform(Message(GameTime.quater), 2f);
        var s = stage;
        var players = Character.players;
        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i];
            if (!Component.Exists(c)) continue;
            c.controlType = Character.ControlType.NONE;
            c.autoCatch = false;
            if (CharacterState.InState(c, "receive")) c.fsm!.Transition("move");
            c.motor.boundInStage = false;
            var spawn = s != null ? (c.matchTeam == MatchTeam.HOME ? s.homeSpawnPos : s.awaySpawnPos) : c.pos;
            StartRoutine(GSJumpball.WalkTo(c, spawn, null));
        }
        ball?.StartFree(0f, 0f, 0f);
        yield return breakPause;

        bool music = UserData.bgm;
        if (music) Sound.StopBGM();
        UIPage.Clear();
        adsDone = false;
        var ads = AdsController.Instance;
        if (ads != null) ads.ShowInterstitial(() => adsDone = true);
        else adsDone = true;
        while (!adsDone) yield return null;
        UIPage.Push("customize");
        while (UIPage.StackContains("customize")) yield return null;

        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i];
            if (Component.Exists(c) && Component.Exists(c.model)) c.model.ApplyHeight();
        }
        if (music) Sound.PlayBGM();
        StopAllRoutines();
        StartRoutine(NextPeriod());
    }

    IEnumerator NextPeriod()
    {
        GameTime.quater += 1;
        var team = OffenseFor(GameTime.quater);
        MatchTeamManager.offenseTeam = team;
        var s = stage;
        if (s != null) ball?.SetPosition(s.OutOfBoundsPasserPos(team));
        var players = Character.players;
        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i];
            if (!Component.Exists(c)) continue;
            c.ClearInputs();
            var p = c.pos + RandomEx.Direction();
            if (s != null) p = s.Bound(p, Vector3.Zero, false);
            c.SetPosition(new Vector3(p.X, 0f, p.Z));
        }
        UIPage.ClearAndPush("play");
        GameTime.elapsed = 0f;
        GameTime.attackElapsed = 0f;
        yield return StartOutOfBounds(team);
        fsm.Transition("play");
    }
}
