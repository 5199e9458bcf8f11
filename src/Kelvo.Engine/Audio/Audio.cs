namespace Kelvo.Engine;

/// <summary>Sound data by name. Samples are mono or interleaved 16-bit; the desktop streams long clips from <see cref="path"/>.</summary>
public sealed class AudioClip
{
    public string name = "";
    /// <summary>File the clip was loaded from (the desktop plays it through the sound device).</summary>
    public string? path;
    public int frequency = 22050;
    public int channels = 1;
    public int sampleCount;

    short[]? sampleData;
    Func<short[]?>? pendingSamples;

    /// <summary>
    /// Mono or interleaved samples. A clip read from a file decodes them when first asked for: the desktop plays
    /// the file itself, so most clips never are, and their samples take no memory.
    /// </summary>
    public short[]? samples
    {
        get
        {
            if (pendingSamples != null)
            {
                var decode = pendingSamples;
                pendingSamples = null;
                sampleData = decode();
            }
            return sampleData;
        }
        set
        {
            pendingSamples = null;
            sampleData = value;
        }
    }

    /// <summary>Whether the samples are in memory (given, or decoded since).</summary>
    public bool samplesReady => pendingSamples == null;

    /// <summary>The samples come from <paramref name="decode"/> when first asked for.</summary>
    public void DecodeLater(Func<short[]?> decode)
    {
        sampleData = null;
        pendingSamples = decode;
    }
    public float length => frequency > 0 ? (float)sampleCount / frequency : 0f;
    public override string ToString() => $"AudioClip {name} ({length:0.00} s)";
}

/// <summary>Plays sound for the audio sources. The silent back end only keeps time.</summary>
public interface IAudioBackend
{
    string Name { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Volume, pitch or loop changed while playing.</summary>
    void Changed(AudioSource source);
    /// <summary>Whether the device is still playing the source (null: let the source keep time itself).</summary>
    bool? IsPlaying(AudioSource source);
    void Released(AudioSource source);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Changed(AudioSource source) { }
    public bool? IsPlaying(AudioSource source) => null;
    public void Released(AudioSource source) { }
}

/// <summary>The active audio back end and every live source.</summary>
public static class AudioRegistry
{
    internal static readonly List<AudioSource> sources = new(32);
    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();
    public static IReadOnlyList<AudioSource> Sources => sources;
    /// <summary>Master volume 0..1.</summary>
    public static float masterVolume = 1f;
    /// <summary>Every play request, in order (tests can listen to know what sounded).</summary>
    public static event Action<AudioSource>? Played;

    internal static void NotifyPlayed(AudioSource s) => Played?.Invoke(s);
    internal static void Reset() { sources.Clear(); Played = null; }
}

/// <summary>Plays one clip at a time with volume, pitch and loop. Time is kept in unscaled seconds.</summary>
public sealed class AudioSource : Component
{
    AudioClip? clip_;
    float volume_ = 1f, pitch_ = 1f;
    bool loop_;
    bool playing;
    double startedAt;

    public bool playOnAwake;
    /// <summary>Counts plays (the device layer restarts its voice when it changes).</summary>
    public int playCount { get; private set; }

    public AudioClip? clip { get => clip_; set { clip_ = value; } }
    public float volume { get => volume_; set { volume_ = Math.Clamp(value, 0f, 1f); if (playing) AudioRegistry.Backend.Changed(this); } }
    public float pitch { get => pitch_; set { pitch_ = value; if (playing) AudioRegistry.Backend.Changed(this); } }
    public bool loop { get => loop_; set { loop_ = value; if (playing) AudioRegistry.Backend.Changed(this); } }

    public bool isPlaying
    {
        get
        {
            if (!playing || clip_ == null) return false;
            var dev = AudioRegistry.Backend.IsPlaying(this);
            if (dev.HasValue) return playing = dev.Value;
            if (loop_) return true;
            float p = MathF.Abs(pitch_) < 0.01f ? 0.01f : MathF.Abs(pitch_);
            if (Time.unscaledTimeD - startedAt < clip_.length / p) return true;
            playing = false;
            return false;
        }
    }

    /// <summary>Seconds since the clip started (unscaled).</summary>
    public float time => playing ? (float)(Time.unscaledTimeD - startedAt) : 0f;

    protected internal override void Awake() => AudioRegistry.sources.Add(this);
    protected internal override void OnEnable() { if (playOnAwake) Play(); }
    protected internal override void OnDisable() { if (playing) Stop(); }
    protected internal override void OnDestroy()
    {
        AudioRegistry.sources.Remove(this);
        AudioRegistry.Backend.Released(this);
    }

    /// <summary>Starts the clip from its beginning (restarts it if playing).</summary>
    public void Play()
    {
        if (clip_ == null || !isActiveAndEnabled) return;
        playing = true;
        startedAt = Time.unscaledTimeD;
        playCount++;
        AudioRegistry.Backend.Play(this);
        AudioRegistry.NotifyPlayed(this);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        AudioRegistry.Backend.Stop(this);
    }
}
