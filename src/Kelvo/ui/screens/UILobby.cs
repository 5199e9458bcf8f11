using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The lobby ("lobby"): one star per championship won, the tournament, freestyle and one-on-one buttons, and the way to the
/// roster editor, the options, rings and thanks pages. The back key asks "QUIT GAME?".
/// </summary>
public sealed class UILobby : Component
{
    public const string PAGE = "lobby";

    public Transform? starsRoot;
    public SceneObject? starOriginal;
    public readonly List<SceneObject> stars = new();

    protected override void OnEnable()
    {
        CameraControl.Instance?.Transition("LOBBY", 1f);
        Sound.StopBGM();
        if (starOriginal != null && starsRoot != null)
        {
            int rings = UserData.numRings;
            while (stars.Count < rings)
            {
                var star = SceneObject.Instantiate(starOriginal, starsRoot);
                star.SetActive(true);
                stars.Add(star);
            }
        }
        // Whatever the last match left behind can go now.
        GC.Collect();
    }

    public void OnTournamentButton()
    {
        Sound.Play("button");
        GameManager.Instance?.SetMode(GameManager.Mode.TOURNAMENT);
        UIPage.ClearAndPush(UITournament.PAGE);
    }

    public void OnFreestyleButton()
    {
        Sound.Play("button");
        // The freestyle state shows "loading" and "play" by itself.
        GameManager.Instance?.SetMode(GameManager.Mode.FREESTYLE);
    }

    /// <summary>Opens the one-on-one page, where the players are chosen.</summary>
    public void OnOneOnOneButton()
    {
        Sound.Play("button");
        UIPage.Push(UIOneOnOne.PAGE);
    }

    /// <summary>The roster editor over the lobby.</summary>
    public void OnRosterButton()
    {
        Sound.Play("button");
        UIPage.Push(UIDBEditor.PAGE);
    }

    public void OnQuitButton()
    {
        Sound.Play("button");
        UIManager.Instance?.ShowQuitDialog();
    }
}
