/*
 * Registers a scene that loads the main scene and adds one component, which polls the keyboard
 * every frame and changes the page on show. Page keys go to the page stack, while the championship
 * goes through the game's state machine. The two result keys share a routine that plays an
 * invented match on the live scoreboard before opening its page. That routine writes shared state
 * (the away team, the quarter, the scoreboard), which stays changed afterwards.
 */
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "Screens": the main scene with a tour of its pages for looking at them. Keys: 1 lobby, 2 bracket, 3 loading,
/// 4 a won quarter-final's result, 5 a lost one's result, 6 rematch, 7 the championship, 8 rings, 9 thanks,
/// 0 options, I interstitial, V rewarded video; F1–F4 switch the language. The results come from a quarter-final
/// scored on the real scoreboard with the real players (created, credited and removed as a match does).
/// </summary>
public static class ScreensScene
{
    public const string NAME = "Screens";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        SceneManager.LoadScene(MainScene.NAME);
        SceneObject.Build("Screens Tour", o => o.AddComponent<Tour>());
    }

    sealed class Tour : Component
    {
        /// <summary>
        /// Made once and never reseeded, so each result key draws on from where the last one
        /// stopped.
        /// </summary>
        readonly RandomStream rng = new(RandomStream.Derive(Rand.CurrentSeed, 0x5C4EE5));

        protected override void Update()
        {
            var m = LocalizationManager.Instance;
            if (m != null)
            {
                // Setting a new language also stores it in the preferences, so the choice outlasts
                // the tour.
                if (Input.GetKeyDown(Key.F1)) m.language = Language.English;
                if (Input.GetKeyDown(Key.F2)) m.language = Language.Korean;
                if (Input.GetKeyDown(Key.F3)) m.language = Language.ChineseSimplified;
                if (Input.GetKeyDown(Key.F4)) m.language = Language.ChineseTraditional;
            }
            var gm = GameManager.Instance;
            if (Input.GetKeyDown(Key.Num1)) UIPage.ClearAndPush(UILobby.PAGE);
            if (Input.GetKeyDown(Key.Num2))
            {
                gm?.SetMode(GameManager.Mode.TOURNAMENT);
                UIPage.ClearAndPush(UITournament.PAGE);
            }
            if (Input.GetKeyDown(Key.Num3))
            {
                UIPage.ClearAndPush(UILoading.PAGE);
                // Looked up after the push, as the page may not exist before it.
                var l = UILoading.Instance;
                if (l != null) l.progress = 0.3f;
            }
            if (Input.GetKeyDown(Key.Num4)) Result(win: true);
            if (Input.GetKeyDown(Key.Num5)) Result(win: false);
            if (Input.GetKeyDown(Key.Num6)) UIPage.ClearAndPush(UIRematch.PAGE);
            if (Input.GetKeyDown(Key.Num7))
            {
                gm?.SetMode(GameManager.Mode.TOURNAMENT);
                // Without a GameManager this key does nothing; the other page keys still open
                // theirs.
                gm?.fsm?.Transition(GSChampion.ID, true);
            }
            if (Input.GetKeyDown(Key.Num8)) UIPage.ClearAndPush(UIRings.PAGE);
            if (Input.GetKeyDown(Key.Num9)) UIPage.ClearAndPush(UIThanksTo.PAGE);
            // Pushed without clearing, so the options lie over the page already open.
            if (Input.GetKeyDown(Key.Num0)) UIPage.Push(UIOptions.PAGE);
            if (Input.GetKeyDown(Key.I)) AdsController.Instance?.ShowInterstitial(null);
            if (Input.GetKeyDown(Key.V)) AdsController.Instance?.ShowRewardedVideo(null, null);
        }

        /// <summary>A quarter-final between the user's team and its opponent, scored goal by goal.</summary>
        void Result(bool win)
        {
            var gm = GameManager.Instance;
            gm?.SetMode(GameManager.Mode.TOURNAMENT);
            // Set before the loop below reads awayFirstCharID.
            Team.awayID = Tournament.Instance.GetOpponent(Team.homeID);
            for (int i = 0; i < 5; i++)
            {
                Character.Create(Team.homeFirstCharID + i, MatchTeam.HOME, AIControl.Difficulty.EASY);
                Character.Create(Team.awayFirstCharID + i, MatchTeam.AWAY, AIControl.Difficulty.EASY);
            }
            var board = Scoreboard.Instance;
            if (board == null) return;
            // Clears the tally, so a second press does not add to the first.
            board.Reset();
            var players = Character.players;
            // The shared quarter is itself the counter, so code called from here sees the quarter
            // being played.
            for (GameTime.quater = 1; GameTime.quater <= 4; GameTime.quater++)
            {
                for (int g = 0; g < 12; g++)
                {
                    var c = players[rng.Range(0, players.Count)];
                    // On a win the home side is favoured, on a loss the away side.
                    bool favoured = (c.matchTeam == MatchTeam.HOME) == win;
                    // A favoured player always scores, the other side one time in three. With even
                    // sides, 48 turns give about 24 baskets to 8. A miss also skips the rebound,
                    // steal and block.
                    if (!favoured && rng.Range(0, 3) != 0) continue;
                    board.OnGoalin(c, rng.Range(0, 4) == 0 ? 3 : 2);
                    board.OnRebound(players[rng.Range(0, players.Count)]);
                    if (rng.Range(0, 4) == 0) board.OnSteal(players[rng.Range(0, players.Count)]);
                    if (rng.Range(0, 6) == 0) board.OnBlock(players[rng.Range(0, players.Count)]);
                }
            }
            // The loop leaves 5 here; the page must open on the fourth quarter.
            GameTime.quater = 4;
            // Only now, since the scoreboard calls above need the players.
            Character.DestroyAllPlayers();
            UIPage.ClearAndPush(UIResult.PAGE);
        }
    }
}
