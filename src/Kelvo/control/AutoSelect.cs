using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Switches the steered home player when the play moves elsewhere: to the team-mate nearest a low loose ball
/// (the catcher), to the one nearest the rim under a long shot (the rebounder), and to the best-placed defender
/// when the opponents hold the ball or are passing it. A candidate must be more than the setting
/// "autoSelectDistance" metres better placed than the current user, and automatic switches come at most once
/// every <see cref="INTERVAL"/> seconds, except the one at the moment an opponent takes the ball.
/// </summary>
public sealed class AutoSelect : GMSingleton<AutoSelect>
{
    // After the match and action states of the step have moved the ball on, before the ball places itself.
    public override int executionOrder => ExecutionOrder.STATE + 50;

    /// <summary>Seconds between two automatic switches.</summary>
    public const float INTERVAL = 0.2f;
    /// <summary>A loose ball lower than this may be caught: the nearest home player is switched to.</summary>
    public const float CATCH_HEIGHT = 2.0f;
    /// <summary>A shot higher than this, longer than <see cref="REBOUND_AIR_TIME"/> in the air, calls for a rebounder.</summary>
    public const float REBOUND_HEIGHT = 3.0f;
    public const float REBOUND_AIR_TIME = 0.5f;
    /// <summary>The distance advantage used when there is no user to compare with.</summary>
    public const float NO_USER_ADVANTAGE = 100f;

    /// <summary>Game time of the last automatic switch.</summary>
    public float lastSelectTime;

    FSM? listened;

    protected override void Start() => Listen();

    protected override void OnDestroy()
    {
        if (listened != null) listened.stateChanged.RemoveListener(OnBallStateChanged);
        listened = null;
    }

    void Listen()
    {
        var fsm = Ball.Instance?.fsm;
        if (fsm == null || fsm == listened) return;
        if (listened != null) listened.stateChanged.RemoveListener(OnBallStateChanged);
        fsm.stateChanged.AddListener(OnBallStateChanged);
        listened = fsm;
    }

    static bool Live => GameState.IsCurrent("play") || GameState.IsCurrent("freestyle");

    /// <summary>An opponent took the ball: the defender is chosen at once, whatever the interval.</summary>
    void OnBallStateChanged(FSMState? state)
    {
        if (!isActiveAndEnabled || state is not BSOwned owned || !Live || !UserData.autoSelect) return;
        var o = owned.owner;
        if (Component.Exists(o) && o!.matchTeam == MatchTeam.AWAY) SelectDefender();
    }

    protected override void FixedUpdate()
    {
        if (listened == null) Listen();
        if (!Live || !UserData.autoSelect) return;
        if (Time.time - lastSelectTime <= INTERVAL) return;
        Step();
    }

    /// <summary>One look at the ball: the switch the play calls for, if any (no interval check).</summary>
    public void Step()
    {
        var b = Ball.Instance;
        if (b == null || b.fsm == null) return;
        if (b.looseball && b.pos.Y < CATCH_HEIGHT)
        {
            SelectCatcher();
            return;
        }
        switch (b.fsm.currentState)
        {
            case BSOwned owned:
                if (Component.Exists(owned.owner) && owned.owner!.matchTeam == MatchTeam.AWAY) SelectDefender();
                break;
            case BSShoot shot:
                if (b.pos.Y > REBOUND_HEIGHT && shot.elapsedTime > REBOUND_AIR_TIME)
                {
                    var rim = Component.Exists(shot.targetRim) ? shot.targetRim
                        : Component.Exists(shot.shooter) ? shot.shooter!.targetRim : null;
                    if (Component.Exists(rim)) SelectRebounder(rim!.transform.position);
                }
                break;
            case BSPass pass:
                var touch = b.lastTouch;
                if (Component.Exists(touch) && touch!.matchTeam == MatchTeam.AWAY && pass.elapsedTime > pass.duration * 0.5f)
                    SelectDefender();
                break;
        }
    }

    /// <summary>How much nearer to <paramref name="point"/> the candidate stands than the user (horizontally; 100 without a user).</summary>
    public static float Advantage(Vector3 point, Character candidate, Character? user) =>
        Component.Exists(user)
            ? MathF.Abs(VectorEx.HorDist(point, candidate.pos) - VectorEx.HorDist(point, user!.pos))
            : NO_USER_ADVANTAGE;

    /// <summary>The home player nearest the ball (the user among them), when clearly nearer than the user.</summary>
    public bool SelectCatcher()
    {
        var b = Ball.Instance;
        if (b == null) return false;
        var c = Character.FindClosest(b.pos, MatchTeam.HOME, null);
        if (!Component.Exists(c)) return false;
        return SwitchIfBetter(c!, Advantage(b.pos, c!, Character.user));
    }

    /// <summary>The home player nearest the rim at <paramref name="rim"/>, when clearly nearer than the user (never without a user).</summary>
    public bool SelectRebounder(Vector3 rim)
    {
        var user = Character.user;
        if (!Component.Exists(user)) return false;
        var c = Character.FindClosest(rim, MatchTeam.HOME, null);
        if (!Component.Exists(c)) return false;
        return SwitchIfBetter(c!, Advantage(rim, c!, user));
    }

    /// <summary>The court-awareness module's primary defender, when clearly better placed than the user.</summary>
    public bool SelectDefender()
    {
        var cqs = CQS.Instance;
        if (cqs == null) return false;
        var d = cqs.GetPrimaryDefender(Character.user, out float diff);
        if (!Component.Exists(d)) return false;
        return SwitchIfBetter(d!, diff);
    }

    bool SwitchIfBetter(Character c, float advantage)
    {
        if (advantage <= UserData.autoSelectDistance || c == Character.user) return false;
        Character.ChangeUser(c, Character.ControlType.USER, Character.ControlType.AI);
        lastSelectTime = Time.time;
        return true;
    }
}
