using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Makes an object blink: for <see cref="duration"/> seconds every renderer on it and below it shows the flash
/// material and its own material in turn, <see cref="interval"/> seconds each. The ball blinks when it becomes
/// loose or is caught, and so does the player who gains it; while a holder's flash plays he cannot be stripped.
/// </summary>
public sealed class FlashEffect : Component
{
    /// <summary>True while a flash runs.</summary>
    public bool playing;
    /// <summary>Seconds a flash lasts.</summary>
    public float duration = 1f;
    /// <summary>Seconds of each on and each off phase.</summary>
    public float interval = 0.1f;
    /// <summary>What the renderers show during the on phases (a bright unlit white when not set).</summary>
    public Material? flashMaterial;
    /// <summary>Each renderer with its own material, filled on first use (room for a whole body made in advance, so a first flash allocates nothing).</summary>
    public readonly Dictionary<MeshRenderer, Material> entries = new(ENTRIES_CAPACITY, ReferenceEqualityComparer.Instance);

    const int ENTRIES_CAPACITY = 64;
    static readonly List<MeshRenderer> found = new(ENTRIES_CAPACITY);

    static Material? defaultFlashMaterial;

    /// <summary>The flash material used when a flash effect has none of its own.</summary>
    public static Material DefaultFlashMaterial =>
        defaultFlashMaterial ??= new Material(new Color(1f, 0.97f, 0.88f)) { name = "flash", unlit = true };

    /// <summary>Plays the flash effect of <paramref name="obj"/>, when it has one and is active.</summary>
    public static void PlayOn(SceneObject obj)
    {
        if (!SceneObject.Exists(obj) || !obj.activeInHierarchy) return;
        var f = obj.GetComponent<FlashEffect>();
        if (f != null && !f.IsDestroyed) f.Play();
    }

    /// <summary>Whether <paramref name="obj"/> is flashing right now (a holder who has just gained the ball).</summary>
    public static bool IsPlaying(SceneObject? obj)
    {
        if (!SceneObject.Exists(obj)) return false;
        var f = obj!.GetComponent<FlashEffect>();
        return f != null && !f.IsDestroyed && f.playing;
    }

    /// <summary>
    /// Records every renderer on this object and its children with its own material. Renderers beneath another
    /// flash effect (a ball in the hand) belong to that one.
    /// </summary>
    public void Init()
    {
        found.Clear();
        sceneObject.GetComponentsInChildren(found, includeInactive: true);
        for (int i = 0; i < found.Count; i++)
        {
            var r = found[i];
            if (r.material == null || !BelongsHere(r)) continue;
            entries.TryAdd(r, r.material);
        }
        found.Clear();
        if (entries.Count == 0) Log.Warning("can't find renderers");
    }

    bool BelongsHere(MeshRenderer r)
    {
        for (var t = r.transform; t != null && t != transform; t = t.parent)
        {
            var other = t.sceneObject.GetComponent<FlashEffect>();
            if (other != null && other != this) return false;
        }
        return true;
    }

    /// <summary>Starts a flash; a flash already running starts over for a full duration.</summary>
    public void Play()
    {
        if (!sceneObject.activeInHierarchy) return;
        if (entries.Count == 0) Init();
        playing = true;
        flashStart = Time.time;
        phase = 0;
        Show(flashMaterial ?? DefaultFlashMaterial);
    }

    float flashStart;
    int phase;

    // The flash runs in the frame update (no routine, nothing allocated): on and off phases of `interval`
    // seconds each, the own colours once `duration` has passed.
    protected override void LateUpdate()
    {
        if (!playing) return;
        float t = Time.time - flashStart;
        if (t >= duration && phase % 2 == 1 || t >= duration + interval || interval <= 0f && t >= duration)
        {
            ShowOwn();
            playing = false;
            return;
        }
        if (interval <= 0f) return;
        int now = (int)(t / interval);
        if (now == phase) return;
        phase = now;
        if (phase % 2 == 0) Show(flashMaterial ?? DefaultFlashMaterial);
        else ShowOwn();
    }

    void Show(Material material)
    {
        foreach (var kv in entries)
            if (Component.Exists(kv.Key)) kv.Key.material = material;
    }

    void ShowOwn()
    {
        foreach (var kv in entries)
            if (Component.Exists(kv.Key)) kv.Key.material = kv.Value;
    }

    /// <summary>
    /// An object switched off in the middle of a flash stops it (its routines end with it): it comes back in its
    /// own colours and no longer counts as flashing.
    /// </summary>
    protected override void OnDisable()
    {
        if (!playing || sceneObject.activeInHierarchy) return;
        ShowOwn();
        playing = false;
    }
}
