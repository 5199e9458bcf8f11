using Kelvo.Engine;

namespace Kelvo;

/// <summary>Rules the match states share: the user's control follows the ball to the home side.</summary>
public static class MatchControl
{
    /// <summary>
    /// A pass to a home receiver makes him the user as it starts; a home player taking the ball becomes the user,
    /// and the pass target is chosen afresh only when there is none or it is the user himself.
    /// </summary>
    public static void FollowBall(BallState? state)
    {
        if (state is BSPass pass)
        {
            var r = pass.receiver;
            if (!Component.Exists(r) || r!.matchTeam != MatchTeam.HOME) return;
            Character.ChangeUser(r, Character.ControlType.USER, Character.ControlType.AI);
            Character.nextUser = r.AllyInMinAngle(Character.nextUser);
        }
        else if (state is BSOwned owned)
        {
            var o = owned.owner;
            if (!Component.Exists(o) || o!.matchTeam != MatchTeam.HOME) return;
            Character.ChangeUser(o, Character.ControlType.USER, Character.ControlType.AI);
            var next = Character.nextUser;
            var user = Character.user;
            if (!Component.Exists(next) || next == user) Character.nextUser = user!.AllyInMinAngle(next);
        }
    }

    /// <summary>
    /// The select button: on a loose ball the home player nearest to it becomes the user, on a shot the one nearest the
    /// rim aimed at; while the user holds the ball or a home pass flies, the next pass target moves on; otherwise the
    /// home player best placed to defend becomes the user.
    /// </summary>
    public static void Select(Ball? b)
    {
        if (b == null) return;
        var user = Character.user;
        if (b.looseball || !Component.Exists(b.lastTouch))
        {
            SelectNearest(b.pos);
        }
        else if (BallIn("shoot"))
        {
            var rim = b.lastTouch!.targetRim;
            SelectNearest(Component.Exists(rim) ? rim!.pos : b.pos);
        }
        else if ((Component.Exists(user) && user!.ownBall) || (BallIn("pass") && b.lastTouch!.matchTeam == MatchTeam.HOME))
        {
            if (Component.Exists(user)) Character.nextUser = user!.AllyInMinAngle(Character.nextUser);
        }
        else
        {
            var c = Radar.Instance?.ClosestByStrategicDistance(MatchTeam.HOME, user);
            if (Component.Exists(c)) Character.ChangeUser(c, Character.ControlType.USER, Character.ControlType.AI);
        }
    }

    /// <summary>The home player nearest to <paramref name="pos"/> other than the user becomes the user.</summary>
    public static void SelectNearest(System.Numerics.Vector3 pos)
    {
        var c = Character.FindClosest(pos, MatchTeam.HOME, Character.user);
        if (Component.Exists(c)) Character.ChangeUser(c, Character.ControlType.USER, Character.ControlType.AI);
    }

    /// <summary>The AI's match-wide blackboard, or null without an AI manager.</summary>
    public static GOBT.Blackboard? blackboard => AIManager.Instance?.blackboard;

    /// <summary>The text of <paramref name="key"/> in the chosen language (the key itself without a table).</summary>
    public static string Localized(string key) => LocalizationManager.Instance?.GetLocalizedText(key) ?? key;

    /// <summary>The text of <paramref name="key"/> with <paramref name="arg"/> in place of {0}.</summary>
    public static string Localized(string key, object arg) =>
        LocalizationManager.Instance?.Format(key, arg) ?? key.Replace("{0}", arg.ToString(), StringComparison.Ordinal);

    /// <summary>Whether the ball is in the state <paramref name="stateID"/>.</summary>
    public static bool BallIn(string stateID)
    {
        var b = Ball.Instance;
        return b != null && b.fsm != null && b.fsm.IsCurrentState(stateID);
    }
}
