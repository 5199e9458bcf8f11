/*
 * Loads a JSON sound bank into playable sounds and then plays them by name for the rest of the
 * game. Load turns each bank entry into a child object with its own source, an authored event, a
 * weighted composite or a layered sound, and puts the music clips in a list for one looping
 * source. Play tries those stores in a fixed order; events and layered sounds borrow a voice from
 * the OneShotVoices pool, which takes it back when its time is up. The static Sound class forwards
 * to the current manager, so callers need no reference to it. The bank classes at the end mirror
 * the JSON, and their defaults stand in for omitted values.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Every sound effect and music by name: <c>Sound.Play("whistle")</c>, <c>Sound.PlayBGM("bgm01")</c>.</summary>
public static class Sound
{
    /// <summary>
    /// With no manager instance the call does nothing and logs nothing, so gameplay code may call
    /// it without a check.
    /// </summary>
    public static void Play(string name) => SoundManager.Instance?.Play(name);
    public static void PlayBGM(string clipName) => SoundManager.Instance?.PlayBGM(clipName);
    public static void PlayBGM() => SoundManager.Instance?.PlayBGM();
    public static void StopBGM() => SoundManager.Instance?.StopBGM();

    /// <summary>An authored event by name, for objects that play it on their own source (ball, net, crowd); null when unknown.</summary>
    public static AudioEvent? GetEvent(string name) => SoundManager.Instance?.FindEvent(name);

    /// <summary>A loaded clip by name (effects and music), or null.</summary>
    public static AudioClip? GetClip(string name) => SoundManager.Instance?.FindClip(name);
}

/// <summary>
/// Plays sounds by name beneath the match manager: named sources first, then authored events, then layered
/// sounds; music on one looping source. Honours the sound and music settings at every call.
/// </summary>
public sealed class SoundManager : GMSingleton<SoundManager>
{
    public const string BANK_PATH = "Sounds/sounds.json";

    public readonly List<AudioClip> bgmClips = new();
    public AudioSource? bgm;
    public readonly Dictionary<string, AudioSource> audioSources = new(StringComparer.Ordinal);
    public readonly List<AudioEvent> audioEvents = new();
    public readonly List<MultiAudioEvent> multiAudioEvents = new();
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    OneShotVoices? voices;

    /// <summary>Adds the manager with every authored sound beneath a match manager's object.</summary>
    public static SoundManager Build(SceneObject parent, string bankPath = BANK_PATH)
    {
        // Assigned inside the callback, so the return relies on SceneObject.Build running the
        // callback before it returns.
        SoundManager sm = null!;
        SceneObject.Build("SoundManager", o =>
        {
            sm = o.AddComponent<SoundManager>();
            sm.Load(bankPath);
        }, parent.transform);
        return sm;
    }

    protected override void Awake() => CollectSources();

    /// <summary>Indexes every audio source beneath the manager by its object's name.</summary>
    void CollectSources()
    {
        // Rebuilt from scratch, since Load calls this again once it has added its children.
        // Sources on the manager's own object are left out because the pooled voices live there
        // and have no name of their own. When two children share a name, the first one found keeps
        // it.
        audioSources.Clear();
        foreach (var s in sceneObject.GetComponentsInChildren<AudioSource>(includeInactive: true))
            if (s.sceneObject != sceneObject) audioSources.TryAdd(s.sceneObject.name, s);
    }

    /// <summary>Builds sources, events and music from the authored sound bank.</summary>
    public void Load(string bankPath)
    {
        var text = Assets.LoadText(bankPath);
        SoundBankFile? bank = null;
        if (text != null)
        {
            // A syntax error leaves bank null, so a broken file logs this error and then the
            // warning below, and Load stops before anything is built.
            try { bank = JsonSerializer.Deserialize(text, SoundBankJson.Default.SoundBankFile); }
            catch (JsonException e) { Log.Error("sound bank {0} is broken: {1}", bankPath, e.Message); }
        }
        if (bank == null) { Log.Warning("no sound bank at {0}: the game plays no sound", bankPath); return; }

        // Composites are filled in after the loop, because an entry may name an event that stands
        // later in the bank and is not in audioEvents yet.
        var pending = new List<(CompositeAudioEvent ev, List<SoundBankEntry.Weighted> refs)>();
        foreach (var e in bank.sounds)
        {
            switch (e.kind)
            {
                case "source":
                {
                    var clip = Clip(bank.soundFolder, e.clip);
                    // Without its clip the entry gets no source, so playing its name falls through
                    // to the events and layered sounds. The break leaves only the switch; the next
                    // entry is still read.
                    if (clip == null) break;
                    var child = new SceneObject(e.name, transform);
                    var src = child.AddComponent<AudioSource>();
                    src.clip = clip;
                    // A named source has one fixed volume and pitch, taken from the lower end of
                    // each range; only events draw from the whole range.
                    src.volume = (float)(e.volume?.min ?? 1);
                    src.pitch = (float)(e.pitch?.min ?? 1);
                    src.loop = e.loop ?? false;
                    break;
                }
                case "event":
                {
                    var list = new List<AudioClip>();
                    foreach (var c in e.clips ?? new()) { var clip = Clip(bank.soundFolder, c); if (clip != null) list.Add(clip); }
                    // Added even when no clip loaded: the name then still resolves, and playing it
                    // is silent without a warning.
                    audioEvents.Add(new SimpleAudioEvent
                    {
                        name = e.name,
                        clips = list.ToArray(),
                        volume = new RangedFloat((float)(e.volume?.min ?? 1), (float)(e.volume?.max ?? 1)),
                        pitch = new RangedFloat((float)(e.pitch?.min ?? 1), (float)(e.pitch?.max ?? 1)),
                    });
                    break;
                }
                case "composite":
                {
                    var ev = new CompositeAudioEvent { name = e.name };
                    audioEvents.Add(ev);
                    pending.Add((ev, e.entries ?? new()));
                    break;
                }
                case "multi":
                {
                    var m = new MultiAudioEvent { name = e.name, duration = (float)(e.duration ?? 1) };
                    // An item whose clip failed to load stays in the list with a null clip; it is
                    // passed over at play time but still counts when voices are sized.
                    foreach (var item in e.items ?? new())
                        m.items.Add(new MultiAudioEvent.Item { clip = Clip(bank.soundFolder, item.clip), volume = (float)item.volume, pitch = (float)item.pitch });
                    multiAudioEvents.Add(m);
                    break;
                }
                default:
                    Log.Warning("sound {0} has an unknown kind '{1}'", e.name, e.kind);
                    break;
            }
        }
        foreach (var (ev, refs) in pending)
        {
            var entries = new List<CompositeAudioEvent.CompositeEntry>();
            foreach (var r in refs)
            {
                // Only simple and composite events can be targets; the name of a source or a
                // layered sound counts as unknown. A dropped reference leaves the others to share
                // the draw by their remaining weights.
                var target = FindEvent(r.@event);
                if (target == null) { Log.Warning("sound {0} refers to an unknown event {1}", ev.name, r.@event); continue; }
                entries.Add(new CompositeAudioEvent.CompositeEntry { Event = target, Weight = (float)r.weight });
            }
            ev.Entries = entries.ToArray();
        }
        foreach (var m in bank.music)
        {
            var clip = Clip(bank.musicFolder, m.clip);
            if (clip != null) bgmClips.Add(clip);
        }
        var bgmObj = new SceneObject("BGM", transform);
        bgm = bgmObj.AddComponent<AudioSource>();
        bgm.loop = true;
        // Must come after the children are made, or Play would not find them. The music source is
        // indexed too, under "BGM".
        CollectSources();
        int sources = 1;
        // Each voice is made wide enough for the largest layered sound, so any idle one fits any
        // sound. With layered sounds of 2 and 3 items, the 16 voices get 3 sources each, 48 in
        // all.
        for (int i = 0; i < multiAudioEvents.Count; i++) sources = Math.Max(sources, multiAudioEvents[i].items.Count);
        (voices ??= new OneShotVoices(this)).Prepare(PREPARED_VOICES, sources);
    }

    /// <summary>One-shot voices made with the manager: more sounds than this at once grow the pool.</summary>
    public const int PREPARED_VOICES = 16;

    /// <summary>
    /// Loads a clip once and shares it between entries: folder "Sounds" and name "whistle" give
    /// "Sounds/whistle.wav". The cache key is the name without its folder, so a name must be unique
    /// across effects and music. A failed load is not remembered and is tried again on the next
    /// request.
    /// </summary>
    AudioClip? Clip(string folder, string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (clips.TryGetValue(name, out var c)) return c;
        c = Assets.LoadAudioClip(folder + "/" + name + ".wav");
        if (c != null) clips[name] = c;
        return c;
    }

    /// <summary>
    /// Case-sensitive; the first event added wins when names repeat.
    /// </summary>
    public AudioEvent? FindEvent(string name)
    {
        for (int i = 0; i < audioEvents.Count; i++)
            if (audioEvents[i].name == name) return audioEvents[i];
        return null;
    }

    public AudioClip? FindClip(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        for (int i = 0; i < bgmClips.Count; i++) if (bgmClips[i].name == name) return bgmClips[i];
        return null;
    }

    /// <summary>True when the name resolves to a source, an event or a layered sound.</summary>
    public bool Resolves(string name) =>
        audioSources.ContainsKey(name) || FindEvent(name) != null || multiAudioEvents.Exists(m => m.name == name);

    public void Play(string name)
    {
        // Checked only when a sound starts; one already playing runs on after the setting is
        // turned off.
        if (!UserData.sfx) return;
        if (audioSources.TryGetValue(name, out var source))
        {
            source.Play();
            return;
        }
        var ev = FindEvent(name);
        if (ev != null && !sceneObject.activeInHierarchy)
        {
            StartRoutine(ev.PlayAndDestroy(this, 1f)); // cannot start here: says so, and nothing is added
            return;
        }
        if (ev != null)
        {
            // The voice is held for one second and then stopped, so a longer clip is cut there.
            // Start comes last and is what returns the voice to the pool; a voice taken but never
            // started would be lost to it.
            var voice = (voices ??= new OneShotVoices(this)).Take(1, 1f);
            ev.Play(voice.sources[0]);
            voice.Start();
            return;
        }
        for (int i = 0; i < multiAudioEvents.Count; i++)
        {
            if (multiAudioEvents[i].name != name) continue;
            var m = multiAudioEvents[i];
            if (!sceneObject.activeInHierarchy) { StartRoutine(m.PlayAndDestroy(this)); return; }
            var voice = (voices ??= new OneShotVoices(this)).Take(m.items.Count, m.duration);
            m.Play(voice.sources);
            voice.Start();
            return;
        }
        Log.Warning("can't find AudioSource: {0}", name);
    }

    public void PlayBGM(string clipName)
    {
        // bgm stays null until a bank has loaded. A name that matches no clip leaves the current
        // music as it is, with no warning.
        if (!UserData.bgm || bgm == null) return;
        for (int i = 0; i < bgmClips.Count; i++)
        {
            if (bgmClips[i].name != clipName) continue;
            AudioEx.Play(bgm, bgmClips[i], 1f, 1f);
            return;
        }
    }

    public void PlayBGM()
    {
        if (UserData.bgm && bgm != null) bgm.Play();
    }

    /// <summary>
    /// Ignores the music setting, so music can still be stopped after the player has turned it off.
    /// </summary>
    public void StopBGM() => bgm?.Stop();
}

// ---- the authored sound bank (assets/Sounds/sounds.json) ----

public sealed class SoundBankFile
{
    public int version { get; set; }
    public string soundFolder { get; set; } = "Sounds";
    public string musicFolder { get; set; } = "Music";
    public List<SoundBankEntry> sounds { get; set; } = new();
    public List<SoundBankMusic> music { get; set; } = new();
}

/// <summary>
/// One shape serves every kind: "source" reads clip, loop, volume and pitch; "event" reads clips,
/// volume and pitch; "composite" reads entries; "multi" reads duration and items.
/// </summary>
public sealed class SoundBankEntry
{
    public string name { get; set; } = "";
    public string kind { get; set; } = "";
    public string? clip { get; set; }
    public bool? loop { get; set; }
    public List<string>? clips { get; set; }
    public Range? volume { get; set; }
    public Range? pitch { get; set; }
    public List<Weighted>? entries { get; set; }
    public double? duration { get; set; }
    public List<Layer>? items { get; set; }

    /// <summary>
    /// Each bound defaults to 1 separately: a volume giving only min 0.8 is drawn between 0.8 and
    /// 1.
    /// </summary>
    public sealed class Range { public double min { get; set; } = 1; public double max { get; set; } = 1; }
    /// <summary>
    /// Weights are relative and need not add up to 1: 3 and 1 give a draw from 0 to 4, so the first
    /// event plays about three times in four.
    /// </summary>
    public sealed class Weighted { public string @event { get; set; } = ""; public double weight { get; set; } = 1; }
    public sealed class Layer { public string clip { get; set; } = ""; public double volume { get; set; } = 1; public double pitch { get; set; } = 1; }
}

public sealed class SoundBankMusic
{
    public string name { get; set; } = "";
    public string clip { get; set; } = "";
    public bool loop { get; set; } = true;
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SoundBankFile))]
internal partial class SoundBankJson : JsonSerializerContext { }
