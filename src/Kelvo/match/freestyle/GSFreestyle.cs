using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "freestyle": practice with the user's five players and nobody against them. Entering puts the home team on
/// its spots with the freestyle brain, makes the small forward the user and lays the ball beside him; then the
/// state stays current (no clock, no score) and keeps the user and the pass target on sensible players. The
/// freestyle machine keeps this state as its current one, so selecting the mode again sets the practice up anew.
/// </summary>
public sealed class GSFreestyle : GameState
{
    public override string id => "freestyle";

    /// <summary>The brain template of the practice players.</summary>
    public const string BRAIN = "Brains/Freestyle.json";
    /// <summary>The blackboard key of a player's home spot.</summary>
    public const string ORIGIN_KEY = "originPos";
    public const float LOADING_STEP = 0.2f;

    public static readonly string[] SPOT_NAMES = { "posPG", "posSG", "posSF", "posPF", "posC", "posBall" };

    public Transform? posPG, posSG, posSF, posPF, posC, posBall;
    public string brainTemplate = BRAIN;

    /// <summary>Takes the spots from the court (scene data) when they are not set.</summary>
    void FindSpots()
    {
        var s = stage;
        if (s == null) return;
        if (!Component.Exists(posPG)) posPG = s.FreestyleSpot("posPG");
        if (!Component.Exists(posSG)) posSG = s.FreestyleSpot("posSG");
        if (!Component.Exists(posSF)) posSF = s.FreestyleSpot("posSF");
        if (!Component.Exists(posPF)) posPF = s.FreestyleSpot("posPF");
        if (!Component.Exists(posC)) posC = s.FreestyleSpot("posC");
        if (!Component.Exists(posBall)) posBall = s.FreestyleSpot("posBall");
    }

    /// <summary>The spot of a playing position (null for none).</summary>
    public Transform? SpotOf(Position p) => p switch
    {
        Position.PG => posPG,
        Position.SG => posSG,
        Position.SF => posSF,
        Position.PF => posPF,
        Position.C => posC,
        _ => null,
    };

    public override IEnumerator OnEnterRoutine()
    {
        FindSpots();
        CameraControl.Instance?.Transition(UserData.camera, 1f);
        UIPage.ClearAndPush(UILoading.PAGE);
        var loading = UILoading.Instance;
        if (loading != null) loading.progress = 0f;
        yield return null;

        // A practice set up again (the mode selected once more) starts from an empty court.
        Character.DestroyAllPlayers();
        // Nobody defends: the home side is the one attacking the whole time.
        MatchTeamManager.offenseTeam = MatchTeam.HOME;
        GameTime.attackElapsed = 0f;
        var difficulty = Tournament.Instance.GetDifficulty();
        int first = Team.homeFirstCharID;
        for (int id = first; id < first + 5; id++)
        {
            var c = Character.Create(id, MatchTeam.HOME, difficulty, brainTemplate);
            if (Component.Exists(c)) Place(c!);
            if (loading != null) loading.progress += LOADING_STEP;
            yield return null;
        }
        if (loading != null) loading.progress = 1f;
        yield return null;

        var sf = Character.Find(MatchTeam.HOME, Position.SF);
        Character.ChangeUser(sf, Character.ControlType.USER, Character.ControlType.NONE);
        var players = Character.players;
        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i];
            if (Component.Exists(c) && !c.isUser) c.controlType = Character.ControlType.AI;
        }
        if (Component.Exists(sf)) Character.nextUser = sf!.AllyInMinAngle(null);

        var b = ball;
        if (b != null)
        {
            var p = Component.Exists(posBall) ? posBall!.position : Vector3.Zero;
            b.SetPosition(new Vector3(p.X, 0.12f, p.Z));
        }
        UIPage.ClearAndPush("play");
    }

    /// <summary>Stands the player on his position's spot and tells his brain it is his home spot.</summary>
    void Place(Character c)
    {
        var spot = SpotOf(c.position);
        if (!Component.Exists(spot)) return;
        c.SetPosition(spot!);
        var bb = c.aiControl?.blackboard;
        bb?.SetValue(ORIGIN_KEY, spot!.position);
    }

    protected override void FixedUpdate() => UpdatePassTarget();

    /// <summary>
    /// While the user holds the ball (and the setting allows it), the pass target follows where he aims: kept
    /// while within <see cref="GSPlay.NEXT_USER_ANGLE"/> degrees of the aim, else the team-mate best in line.
    /// </summary>
    public static void UpdatePassTarget()
    {
        if (!UserData.autoSelectPass) return;
        var user = Character.user;
        if (!Component.Exists(user) || !user!.ownBall) return;
        var input = user.moveInput;
        var aim = input.LengthSquared() > 0.1f ? input : user.transform.forward;
        var next = Character.nextUser;
        bool keep = false;
        if (Component.Exists(next) && next != user)
        {
            var to = next!.pos - user.pos;
            to.Y = 0f;
            keep = V3.Angle(aim, to) <= GSPlay.NEXT_USER_ANGLE;
        }
        if (!keep) Character.nextUser = user.AllyInMinAngle(null);
    }

    protected override void Update()
    {
        if (TouchButton.GetDown("select")) MatchControl.Select(ball);
    }

    public override void OnBallStateChanged(BallState? state) => MatchControl.FollowBall(state);
}
