using Kelvo.Engine;

namespace Kelvo;

/// <summary>Starts a one-on-one game: the user's player against one player of another team, from the tip-off.</summary>
public static class OneOnOneGame
{
    /// <summary>
    /// Clears the court, creates the two players (the user's as HOME, the opponent as AWAY, in his own team's
    /// colours), selects the one-on-one machine and starts its tip-off. False (logged) when a player cannot be made.
    /// </summary>
    public static bool Start(int userCharID, int enemyCharID)
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.fsm1on1 == null)
        {
            Log.Warning("one-on-one: no match manager with a one-on-one machine");
            return false;
        }
        var db = CharacterDatabase.Instance;
        if (db.GetCharData(userCharID) == null || db.GetCharData(enemyCharID) == null || userCharID == enemyCharID)
        {
            Log.Warning("one-on-one: players {0} and {1} cannot play each other", userCharID, enemyCharID);
            return false;
        }
        Character.DestroyAllPlayers();
        Team.homeID = (userCharID - 1) / 5 + 1;
        Team.awayID = (enemyCharID - 1) / 5 + 1;
        var difficulty = Tournament.Instance.GetDifficulty();
        var user = Character.Create(userCharID, MatchTeam.HOME, difficulty);
        var enemy = Character.Create(enemyCharID, MatchTeam.AWAY, difficulty);
        if (!Component.Exists(user) || !Component.Exists(enemy))
        {
            Character.DestroyAllPlayers();
            return false;
        }
        gm.SetMode(GameManager.Mode.ONE_ON_ONE);
        if (gm.fsm1on1.states.TryGetValue("jumpball", out var s) && s is GSJumpball_1on1 tip)
        {
            tip.user = user;
            tip.enemy = enemy;
        }
        gm.fsm1on1.Transition("jumpball", true);
        return true;
    }
}
