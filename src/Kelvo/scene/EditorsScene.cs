using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "Editors": the main scene with the roster editor opened over the lobby, as its ROSTER button opens it. Keys
/// (chosen so that typing a name never presses them): F5 the team editor on the user's team, F6 the character
/// editor on the user's point guard, F7 a scored quarter between the user's team and its first opponent, so that
/// the player cards show their match columns (the players are created, credited and removed as a match does).
/// </summary>
public static class EditorsScene
{
    public const string NAME = "Editors";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        SceneManager.LoadScene(MainScene.NAME);
        SceneObject.Build("Editors Tour", o => o.AddComponent<Tour>());
    }

    sealed class Tour : Component
    {
        readonly RandomStream rng = new(RandomStream.Derive(Rand.CurrentSeed, 0xED170125));
        bool opened;

        protected override void Update()
        {
            if (!opened && UIPage.Top()?.pageName == UILobby.PAGE)
            {
                opened = true;
                UIPage.Push(UIDBEditor.PAGE);
            }
            var editor = UIManager.Instance?.GetComponentInChildren<UIDBEditor>(includeInactive: true);
            if (editor == null) return;
            if (Input.GetKeyDown(Key.F5)) editor.OnTeamClick(Team.homeID);
            if (Input.GetKeyDown(Key.F6)) editor.OnCharacterClick(Team.FirstCharID(Team.homeID));
            if (Input.GetKeyDown(Key.F7))
            {
                ScoreAQuarter();
                editor.RefreshAll();
            }
        }

        void ScoreAQuarter()
        {
            Team.awayID = Tournament.Instance.GetOpponent(Team.homeID);
            for (int i = 0; i < 5; i++)
            {
                Character.Create(Team.homeFirstCharID + i, MatchTeam.HOME, AIControl.Difficulty.EASY);
                Character.Create(Team.awayFirstCharID + i, MatchTeam.AWAY, AIControl.Difficulty.EASY);
            }
            var board = Scoreboard.Instance;
            if (board != null)
            {
                board.Reset();
                var players = Character.players;
                for (int g = 0; g < 14; g++)
                {
                    board.OnGoalin(players[rng.Range(0, players.Count)], rng.Range(0, 4) == 0 ? 3 : 2);
                    board.OnRebound(players[rng.Range(0, players.Count)]);
                    if (rng.Range(0, 3) == 0) board.OnSteal(players[rng.Range(0, players.Count)]);
                    if (rng.Range(0, 5) == 0) board.OnBlock(players[rng.Range(0, players.Count)]);
                }
            }
            Character.DestroyAllPlayers();
        }
    }
}
