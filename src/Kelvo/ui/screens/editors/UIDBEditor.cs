using System.Text.Json;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The roster editor ("customize"): every team card followed by its five player cards in one list, the team
/// editor and the character editor beside it, a button that makes a new league (after asking, keeping a copy of
/// the old one) and OK, which closes the page. Between quarters the match waits until the page is closed.
/// The roster is saved every time the editor is switched off.
/// </summary>
public sealed class UIDBEditor : Component
{
    public const string PAGE = "customize";
    /// <summary>Where the league replaced by a new one is kept, in the data folder.</summary>
    public const string PREVIOUS_FILE = "CharacterDatabase.previous.json";
    public const string REGENERATE_QUESTION = "MAKE A NEW LEAGUE? THE OLD ONE IS KEPT AS A COPY.";
    public const string COPY_FAILED = "THE OLD LEAGUE COULD NOT BE KEPT. NOTHING WAS CHANGED.";

    public Transform? leftPanel;
    public SceneObject? rightPanel;
    public UITeam? teamButtonOriginal;
    public UICharacter? charButtonOriginal;
    public UICharEditor? charEditor;
    public UITeamEditor? teamEditor;
    /// <summary>The new-league button: hidden while a match is being played (the visit between quarters).</summary>
    public Button? randomButton;

    public readonly List<UITeam> teamCards = new();
    public readonly List<UICharacter> charCards = new();
    bool built, started;

    /// <summary>
    /// Somebody can see or touch the page. A headless match with nobody playing opens it at every break and closes
    /// it the next frame: its cards and the character editor's rows (a few thousand objects) are then left unbuilt
    /// until it is shown.
    /// </summary>
    internal static bool Seen => Canvas.AutoLayout;

    protected override void Start()
    {
        started = true;
        if (Seen) RefreshAll();
    }

    protected override void OnEnable()
    {
        if (built || (started && Seen)) RefreshAll();
    }

    protected override void OnDisable()
    {
        // Only a store that is held is written (a world being torn down has none).
        if (CharacterDatabase.IsLoaded) CharacterDatabase.Save(out _);
    }

    void Build()
    {
        if (built) return;
        built = true;
        charEditor?.sceneObject.SetActive(false);
        teamEditor?.sceneObject.SetActive(false);
        teamButtonOriginal?.sceneObject.SetActive(false);
        charButtonOriginal?.sceneObject.SetActive(false);
        charEditor?.charEdited.AddListener(OnCharEdited);
        teamEditor?.teamEdited.AddListener(OnTeamEdited);
        if (leftPanel == null || teamButtonOriginal == null || charButtonOriginal == null) return;
        for (int teamID = 1; teamID <= Team.NUM_TEAMS; teamID++)
        {
            var t = SceneObject.Instantiate(teamButtonOriginal.sceneObject, leftPanel);
            t.name = teamButtonOriginal.name;
            t.SetActive(true);
            var card = t.GetComponent<UITeam>()!;
            card.teamID = teamID;
            card.UpdateUI();
            teamCards.Add(card);
            for (int position = 1; position <= CharacterDatabase.PLAYERS_PER_TEAM; position++)
            {
                var c = SceneObject.Instantiate(charButtonOriginal.sceneObject, leftPanel);
                c.name = charButtonOriginal.name;
                c.SetActive(true);
                var pc = c.GetComponent<UICharacter>()!;
                pc.charID = CharacterDatabase.ToIndex(teamID, position) + 1;
                pc.UpdateUI();
                charCards.Add(pc);
            }
        }
        // Something to edit from the first look: the user's point guard.
        OnCharacterClick(Team.FirstCharID(Team.homeID));
    }

    /// <summary>Every card, then the two editors, read the store again.</summary>
    public void RefreshAll()
    {
        Build();
        foreach (var t in teamCards) if (Exists(t)) t.UpdateUI();
        foreach (var c in charCards) if (Exists(c)) c.UpdateUI();
        MarkSelected();
        if (Exists(charEditor) && charEditor!.sceneObject.activeSelf) charEditor.Refresh();
        if (Exists(teamEditor) && teamEditor!.sceneObject.activeSelf) teamEditor.Refresh();
        if (Exists(randomButton)) randomButton!.sceneObject.SetActive(!MatchInProgress);
    }

    /// <summary>A match is under way (the break between quarters): the league stays as it is.</summary>
    static bool MatchInProgress => Character.players.Count > 0;

    public void OnCharacterClick(int charID)
    {
        if (Exists(teamEditor)) teamEditor!.sceneObject.SetActive(false);
        if (!Exists(charEditor)) return;
        charEditor!.sceneObject.SetActive(true);
        charEditor.charID = charID;
        charEditor.Refresh();
        MarkSelected();
    }

    void MarkSelected()
    {
        int editing = Exists(charEditor) && charEditor!.sceneObject.activeSelf ? charEditor.charID : 0;
        foreach (var c in charCards) if (Exists(c)) c.SetSelected(c.charID == editing);
    }

    public void OnTeamClick(int teamID)
    {
        if (Exists(charEditor)) charEditor!.sceneObject.SetActive(false);
        if (!Exists(teamEditor)) return;
        teamEditor!.sceneObject.SetActive(true);
        teamEditor.teamID = teamID;
        teamEditor.Refresh();
        MarkSelected();
    }

    public void OnTeamEdited(int teamID)
    {
        foreach (var t in teamCards) if (Exists(t) && t.teamID == teamID) t.UpdateUI();
        // The player cards wear the team's colour too.
        foreach (var c in charCards) if (Exists(c) && CharacterDatabase.IndexToTeamID(c.charID - 1) == teamID) c.UpdateUI();
    }

    public void OnCharEdited(int charID)
    {
        foreach (var c in charCards) if (Exists(c) && c.charID == charID) c.UpdateUI();
    }

    /// <summary>The new-league button: asks first; OK keeps a copy of the league and makes a new one.</summary>
    public void OnRandomButton()
    {
        Sound.Play("button");
        if (MatchInProgress) return;
        var dialog = UIDialog.Instance;
        if (dialog == null)
        {
            Log.Warning("no dialog to ask before a new league; the league is kept");
            return;
        }
        dialog.ShowOkCancel(REGENERATE_QUESTION, Regenerate);
    }

    /// <summary>Keeps the current league as <see cref="PREVIOUS_FILE"/>, makes a new one, saves it and shows it.</summary>
    public void Regenerate()
    {
        var old = CharacterDatabase.Instance.ToJson();
        if (!KeepCopy(old))
        {
            UIDialog.Instance?.Show(COPY_FAILED);
            return;
        }
        CharacterDatabase.Generate(NewLeagueSeed(old));
        CharacterDatabase.Save(out _);
        RefreshAll();
    }

    /// <summary>Writes the league about to be replaced beside the roster file; false when that cannot be done.</summary>
    static bool KeepCopy(byte[] league)
    {
        if (!DataPaths.TryGetDataFolder(out _, out _))
        {
            // Without a data folder the league lives in memory only; there is no file to keep it in.
            Log.Warning("no data folder: the replaced league is not kept");
            return true;
        }
        string path = DataPaths.File(PREVIOUS_FILE);
        if (!AtomicFile.Write(path, league, keepBackup: false))
        {
            Log.Warning("could not keep the replaced league in {0}", path);
            return false;
        }
        Log.Info("the replaced league is kept in {0}", path);
        return true;
    }

    /// <summary>A seed of its own for every new league: the match's seed mixed with the league being replaced.</summary>
    static long NewLeagueSeed(byte[] old)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in old) { h ^= b; h *= 1099511628211UL; }
        return (long)RandomStream.Derive(Rand.CurrentSeed, h);
    }

    /// <summary>Reads the kept league (for tests and for a player who wants it back); null when there is none or it is unusable.</summary>
    public static CharacterDatabase? ReadPrevious()
    {
        string? path = DataPaths.TryFile(PREVIOUS_FILE);
        if (path == null || !File.Exists(path)) return null;
        var bytes = AtomicFile.Read(path, out _);
        if (bytes == null) return null;
        try { return CharacterDatabase.Parse(bytes); }
        catch (JsonException) { return null; }
    }

    public void OnOkButton()
    {
        Sound.Play("button");
        UIPage.Pop();
    }
}
