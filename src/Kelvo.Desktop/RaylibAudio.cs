namespace Kelvo.Desktop;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using Kelvo.Engine;
using Raylib_cs;

/// <summary>
/// Sound through Raylib. Short clips load once as a sound and play on aliases of it, so one clip can
/// sound several times at once; long clips (music) and looping clips stream, one stream per source,
/// updated every frame. Every call happens on the main thread: sources call in from the game's frame,
/// and <see cref="Update"/> runs from the main loop.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this stream from their file instead of living in memory.</summary>
    const float STREAM_LONGER_THAN = 5f;
    const int MAX_VOICES_PER_CLIP = 8;

    /// <summary>A clip as the device holds it.</summary>
    sealed class ClipData
    {
        public bool failed;
        public bool stream;     // long: play as a music stream
        public Sound sound;     // short: the loaded sound
        public readonly List<Voice> voices = new(MAX_VOICES_PER_CLIP);
    }

    /// <summary>One alias of a short clip; owned by the source that played it last.</summary>
    sealed class Voice
    {
        public Sound sound;
        public AudioSource? owner;
        public long startedAt;
    }

    /// <summary>What a source is playing right now.</summary>
    sealed class Playing
    {
        public AudioSource source = null!;
        public AudioClip? clip;
        public Voice? voice;          // short clip
        public Music music;           // stream
        public bool hasMusic;
        public bool active;
    }

    readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Playing> playing = new(ReferenceEqualityComparer.Instance);
    readonly List<Playing> active = new(32);
    readonly List<AudioSource> gone = new();
    long playSerial;
    int frame;
    float lastMaster = -1f;

    public string Name => "raylib";

    RaylibAudio() { }

    /// <summary>Opens the sound device; null (and one log line) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        // Raylib and the sound libraries report a missing device in many lines: Raylib's go to the log file
        // as information, the libraries' own are dropped, and the console gets our one line.
        RaylibLog.Quietly(() => QuietStderr.Run(Raylib.InitAudioDevice));
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no audio device; sound is off");
            return null;
        }
        return new RaylibAudio();
    }

    ClipData Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var data)) return data;
        data = new ClipData();
        clips[clip] = data;
        string? path = clip.path;
        if (!string.IsNullOrEmpty(path) && File.Exists(path))
        {
            Wave wave = Raylib.LoadWave(path);
            if (wave.Data == null || wave.SampleRate == 0)
            {
                Log.Warning("sound '{0}' could not be read from {1}", clip.name, path);
                data.failed = true;
                return data;
            }
            float seconds = (float)wave.SampleCount / wave.SampleRate; // frames per channel
            data.stream = seconds > STREAM_LONGER_THAN;
            if (!data.stream) data.sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!data.stream && !Raylib.IsSoundValid(data.sound)) { data.failed = true; Log.Warning("sound '{0}' could not be loaded", clip.name); }
            return data;
        }
        if (clip.samples is { Length: > 0 } samples && clip.channels > 0 && clip.frequency > 0)
        {
            // Generated in memory: play from the samples (no streaming without a file).
            int frames = Math.Min(clip.sampleCount > 0 ? clip.sampleCount : samples.Length / clip.channels, samples.Length / clip.channels);
            fixed (short* p = samples)
            {
                var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = p };
                data.sound = Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib.IsSoundValid(data.sound)) { data.failed = true; Log.Warning("sound '{0}' could not be loaded", clip.name); }
            return data;
        }
        Log.Warning("sound '{0}' has no file ({1}); it stays silent", clip.name, path ?? "no path");
        data.failed = true;
        return data;
    }

    Playing Entry(AudioSource source)
    {
        if (!playing.TryGetValue(source, out var p)) playing[source] = p = new Playing { source = source };
        return p;
    }

    public void Play(AudioSource source)
    {
        var clip = source.clip;
        if (clip is null) return;
        var data = Load(clip);
        var p = Entry(source);
        StopVoice(p);
        if (p.hasMusic && p.clip != clip) UnloadMusic(p);
        p.clip = clip;
        if (data.failed) return;

        if (data.stream || source.loop)
        {
            if (!p.hasMusic)
            {
                if (string.IsNullOrEmpty(clip.path) || !File.Exists(clip.path))
                {
                    // A looping clip made in memory: loop its sound instead.
                    StartVoice(p, data);
                    return;
                }
                p.music = Raylib.LoadMusicStream(clip.path);
                if (!Raylib.IsMusicValid(p.music)) { Log.Warning("sound '{0}' could not be streamed", clip.name); return; }
                p.hasMusic = true;
            }
            p.music.Looping = source.loop;
            Raylib.SeekMusicStream(p.music, 0f);
            ApplyLevels(p);
            Raylib.PlayMusicStream(p.music);
            Activate(p);
            return;
        }
        StartVoice(p, data);
    }

    void StartVoice(Playing p, ClipData data)
    {
        // A free alias, else a new one, else the one that has sounded longest.
        Voice? v = null;
        foreach (var candidate in data.voices)
            if (candidate.owner is null || !Raylib.IsSoundPlaying(candidate.sound)) { v = candidate; break; }
        if (v is null && data.voices.Count < MAX_VOICES_PER_CLIP)
        {
            v = new Voice { sound = data.voices.Count == 0 ? data.sound : Raylib.LoadSoundAlias(data.sound) };
            data.voices.Add(v);
        }
        if (v is null)
        {
            v = data.voices[0];
            foreach (var candidate in data.voices) if (candidate.startedAt < v.startedAt) v = candidate;
        }
        if (v.owner is not null && v.owner != p.source && playing.TryGetValue(v.owner, out var old) && old.voice == v) old.voice = null;
        v.owner = p.source;
        v.startedAt = ++playSerial;
        p.voice = v;
        Raylib.StopSound(v.sound);
        ApplyLevels(p);
        Raylib.PlaySound(v.sound);
        Activate(p);
    }

    void Activate(Playing p)
    {
        if (!p.active) { p.active = true; active.Add(p); }
    }

    void ApplyLevels(Playing p)
    {
        var s = p.source;
        float volume = Math.Clamp(s.volume, 0f, 1f);
        float pitch = Math.Clamp(MathF.Abs(s.pitch), 0.05f, 4f);
        if (p.hasMusic)
        {
            Raylib.SetMusicVolume(p.music, volume);
            Raylib.SetMusicPitch(p.music, pitch);
        }
        else if (p.voice is not null)
        {
            Raylib.SetSoundVolume(p.voice.sound, volume);
            Raylib.SetSoundPitch(p.voice.sound, pitch);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!playing.TryGetValue(source, out var p)) return;
        StopVoice(p);
    }

    void StopVoice(Playing p)
    {
        if (p.hasMusic) Raylib.StopMusicStream(p.music);
        if (p.voice is not null)
        {
            if (p.voice.owner == p.source) { Raylib.StopSound(p.voice.sound); p.voice.owner = null; }
            p.voice = null;
        }
    }

    public void Changed(AudioSource source)
    {
        if (!playing.TryGetValue(source, out var p)) return;
        if (p.hasMusic) p.music.Looping = source.loop;
        ApplyLevels(p);
    }

    public bool? IsPlaying(AudioSource source)
    {
        if (!playing.TryGetValue(source, out var p)) return null;
        if (p.clip is not null && clips.TryGetValue(p.clip, out var data) && data.failed) return null; // keep time silently
        if (p.hasMusic) return Raylib.IsMusicStreamPlaying(p.music);
        if (p.voice is not null && p.voice.owner == source) return source.loop || Raylib.IsSoundPlaying(p.voice.sound);
        return false;
    }

    public void Released(AudioSource source)
    {
        if (!playing.TryGetValue(source, out var p)) return;
        StopVoice(p);
        UnloadMusic(p);
        playing.Remove(source);
        if (p.active) { p.active = false; active.Remove(p); }
    }

    void UnloadMusic(Playing p)
    {
        if (!p.hasMusic) return;
        Raylib.StopMusicStream(p.music);
        Raylib.UnloadMusicStream(p.music);
        p.hasMusic = false;
        p.music = default;
    }

    /// <summary>Once per frame: feeds the streams, restarts looping sounds and drops finished voices.</summary>
    public void Update()
    {
        float master = Math.Clamp(AudioRegistry.masterVolume, 0f, 1f);
        if (master != lastMaster) { Raylib.SetMasterVolume(master); lastMaster = master; }
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var p = active[i];
            bool still;
            if (p.source.IsDestroyed) { StopVoice(p); still = false; } // gone without its hooks (a world reset)
            else if (p.hasMusic)
            {
                Raylib.UpdateMusicStream(p.music);
                still = Raylib.IsMusicStreamPlaying(p.music);
            }
            else if (p.voice is not null && p.voice.owner == p.source)
            {
                still = Raylib.IsSoundPlaying(p.voice.sound);
                if (!still && p.source.loop) { Raylib.PlaySound(p.voice.sound); still = true; }
            }
            else still = false;
            if (!still) { p.active = false; active.RemoveAt(i); }
        }
        if (++frame % 600 == 0) Sweep();
    }

    /// <summary>Releases what sources destroyed without their hooks left behind.</summary>
    void Sweep()
    {
        foreach (var kv in playing) if (kv.Key.IsDestroyed) gone.Add(kv.Key);
        foreach (var s in gone) Released(s);
        gone.Clear();
    }

    public void Dispose()
    {
        foreach (var p in playing.Values) { StopVoice(p); UnloadMusic(p); }
        playing.Clear();
        active.Clear();
        foreach (var data in clips.Values)
        {
            for (int i = data.voices.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(data.voices[i].sound);
            if (!data.failed && !data.stream) Raylib.UnloadSound(data.sound);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
