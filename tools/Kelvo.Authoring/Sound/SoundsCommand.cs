/*
 * Renders a fixed list of clips in memory, checks them, and only then writes WAV files and a JSON
 * sound bank under the assets root. Run drives everything: Clips lists what to render, Finish sets
 * loudness and converts to 16 bits, Check tests each clip, and Bank describes how game names map
 * to clips. CheckBank compares that bank with the rendered clips and also fills in its lengths, so
 * it has to run before the bank is serialised. Clips and Bank are tied together only by clip name
 * strings, so a rename in one needs the same rename in the other.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kelvo.Authoring.Sound;

/// <summary>
/// Synthesises every sound effect and music loop of the game into assets/Sounds and assets/Music and
/// writes assets/Sounds/sounds.json (format: see SoundBank.cs). The same bytes come out on every run:
/// one fixed seed, each clip's generator derived from its name, and only plain arithmetic in the signal path.
/// Before writing, every clip is measured; a clipped, silent, offset or clicking clip stops the run.
/// Options: --plot DIR writes a waveform/spectrogram PNG per clip into DIR.
/// </summary>
public sealed class SoundsCommand : IAuthoringCommand
{
    public string Name => "sounds";
    public string Description => "synthesise all sound effects, music loops and sounds.json";

    /// <summary>
    /// Run XORs this with a hash of the clip name, so changing it changes the random stream of
    /// every clip at once.
    /// </summary>
    const ulong Seed = 0x4B454C564F534E44UL;
    /// <summary>Events played through Sound.Play live for this long (temporary source).</summary>
    const double EventLifetime = 1.0;

    /// <summary>
    /// Chooses the loudness limits in Target; Music also sends the clip to the other folder.
    /// </summary>
    enum Level { Effect, Crowd, Bed, Music }

    /// <summary>
    /// Name is both the file name and part of the random seed, so renaming a clip also changes its
    /// random stream. Loop changes how Finish treats the ends and which end test Check applies.
    /// </summary>
    sealed record Clip(string Name, Level Level, Func<Rng, double[]> Render, bool Loop = false)
    {
        /// <summary>
        /// These two names must agree with the folders Run creates and with SoundFolder and
        /// MusicFolder in the bank.
        /// </summary>
        public string Folder => Level == Level.Music ? "Music" : "Sounds";
    }

    /// <summary>
    /// File names count from 01 while render receives an index from 0, so bounce_01 is rendered
    /// with index 0.
    /// </summary>
    static IEnumerable<Clip> Variants(string group, int count, Level level, Func<Rng, int, double[]> render)
    {
        for (int i = 0; i < count; i++)
        {
            // The lambda runs long after this loop has ended and would otherwise see the final
            // value of i: all three swish clips would get 3 instead of 0, 1 and 2.
            int k = i;
            yield return new Clip($"{group}_{i + 1:00}", level, r => render(r, k));
        }
    }

    /// <summary>
    /// Names must be unique, because lengths and output paths are keyed by them. The order sets the
    /// report, the writing order and the final digest, but not the sound, since each clip has its
    /// own generator.
    /// </summary>
    static List<Clip> Clips()
    {
        var c = new List<Clip>();
        c.AddRange(Variants("bounce", 5, Level.Effect, (r, _) => Effects.Bounce(r)));
        c.AddRange(Variants("catch", 3, Level.Effect, (r, _) => Effects.Catch(r)));
        // With k from 0 to 2 the second argument becomes 2600, 2800, 3000 and the fourth 0.36,
        // 0.40, 0.44, so the variants differ by design as well as by random draw.
        c.AddRange(Variants("swish", 3, Level.Effect, (r, k) => Effects.Swish(r, 2600 + 200 * k, 5200, 0.36 + 0.04 * k, 5000)));
        c.AddRange(Variants("swish_low", 2, Level.Effect, (r, _) => Effects.SwishLow(r)));
        c.AddRange(Variants("rimhit_heavy", 3, Level.Effect, (r, _) => Effects.RimHitHeavy(r)));
        c.AddRange(Variants("rimhit", 4, Level.Effect, (r, _) => Effects.RimHit(r)));
        c.Add(new Clip("dunk_slam", Level.Effect, Effects.DunkSlam));
        // The 2.6 equals the Duration of the "dunk" entry in Bank; layers are removed after that
        // time, so change both together.
        c.Add(new Clip("dunk_crowd", Level.Crowd, r => Effects.Cheer(r, 2.6, 50, 0.25, 0.7)));
        c.AddRange(Variants("whistle", 2, Level.Effect, (r, k) => Effects.Whistle(r, k == 0 ? 0.55 : 0.65)));
        c.Add(new Clip("buzzer", Level.Effect, Effects.Buzzer));
        c.AddRange(Variants("shoes", 4, Level.Effect, Effects.Squeak));
        c.AddRange(Variants("ouch", 3, Level.Effect, Effects.Ouch));
        c.AddRange(Variants("hurt", 3, Level.Effect, Effects.Hurt));
        c.AddRange(Variants("punch", 3, Level.Effect, (r, _) => Effects.Punch(r)));
        c.AddRange(Variants("ball_hit", 3, Level.Effect, (r, _) => Effects.BallHit(r)));
        c.Add(new Clip("button", Level.Effect, Effects.Button));
        c.Add(new Clip("time", Level.Effect, Effects.Tick));
        c.Add(new Clip("coin", Level.Effect, Effects.Coin));
        c.Add(new Clip("bonus", Level.Effect, Effects.Bonus));
        c.Add(new Clip("inform", Level.Effect, Effects.Inform));
        c.Add(new Clip("youwin", Level.Effect, Effects.YouWin));
        c.Add(new Clip("applause_01", Level.Crowd, Effects.Applause));
        c.Add(new Clip("cheer_01", Level.Crowd, r => Effects.Cheer(r, 3.0, 45, 0.4, 0.9)));
        c.AddRange(Variants("groan", 2, Level.Crowd, (r, _) => Effects.Groan(r)));
        c.Add(new Clip("crowd_murmur", Level.Bed, Effects.Murmur, Loop: true));
        c.Add(new Clip("bgm01", Level.Music, Music.Bgm01, Loop: true));
        c.Add(new Clip("bgm02", Level.Music, Music.Bgm02, Loop: true));
        c.Add(new Clip("bgm03", Level.Music, Music.Bgm03, Loop: true));
        return c;
    }

    /// <summary>Names the game's code plays with Sound.Play / Sound.PlayBGM; each must resolve.</summary>
    static readonly string[] GameNames =
    [
        "whistle", "buzzer", "rimhit_heavy", "rimhit", "dunk", "swish_low", "ball_hit", "punch", "ouch", "hurt",
        "shoes", "bonus", "inform", "time", "coin", "youwin", "button",
    ];
    static readonly string[] MusicNames = ["bgm01", "bgm02", "bgm03"];

    /// <summary>
    /// A count of 0 means one clip with no number, so "coin" uses clip coin. A count of 1 still
    /// adds the number: "applause_clap" with group "applause" uses applause_01.
    /// </summary>
    static SoundEntry Event(string name, string use, string group, int count, double v0, double v1, double p0, double p1) => new()
    {
        Name = name, Kind = "event", Use = use,
        Clips = count == 0 ? [group] : Enumerable.Range(1, count).Select(i => $"{group}_{i:00}").ToList(),
        Volume = RangeValue.Of(v0, v1), Pitch = RangeValue.Of(p0, p1),
    };

    static SoundEntry Source(string name, string use, string clip, double volume, bool loop = false) => new()
    {
        Name = name, Kind = "source", Use = use, Clip = clip, Loop = loop,
        Volume = RangeValue.Fixed(volume), Pitch = RangeValue.Fixed(1),
    };

    /// <summary>
    /// Lengths are left at 0 here; CheckBank fills them from the rendered clips.
    /// </summary>
    static SoundBank Bank()
    {
        var b = new SoundBank();
        b.Sounds.AddRange(
        [
            Event("whistle", "referee: inbound ready, check ball", "whistle", 2, 0.9, 1, 0.98, 1.02),
            Source("buzzer", "end of period or match, shot-clock violation", "buzzer", 1),
            Event("rimhit_heavy", "a shot's first contact with rim or board", "rimhit_heavy", 3, 0.85, 1, 0.95, 1.05),
            Event("rimhit", "later rim or board contacts", "rimhit", 4, 0.6, 0.9, 0.94, 1.06),
            new SoundEntry
            {
                Name = "dunk", Kind = "multi", Use = "the ball is slammed: rim slam with the crowd's roar", Duration = 2.6,
                Items = [new MultiItem { Clip = "dunk_slam", Volume = 1 }, new MultiItem { Clip = "dunk_crowd", Volume = 0.75 }],
            },
            Event("swish_low", "the pass out of a dunk starts", "swish_low", 2, 0.8, 1, 0.95, 1.05),
            Event("ball_hit", "a successful block", "ball_hit", 3, 0.9, 1, 0.95, 1.05),
            Event("punch", "the blocking swing", "punch", 3, 0.8, 1, 0.92, 1.08),
            Event("ouch", "contact: blocked dribble, falling back", "ouch", 3, 0.85, 1, 0.94, 1.06),
            Event("hurt", "contact: falling down", "hurt", 3, 0.85, 1, 0.95, 1.05),
            Event("shoes", "sneaker squeak (hesitation move, animation events)", "shoes", 4, 0.5, 0.8, 0.9, 1.1),
            Event("bonus", "bonus pop-up: 3 POINT, GOOD TOUCH", "bonus", 0, 0.9, 0.9, 1, 1),
            Event("inform", "inform pop-up: ALLEYOOP!", "inform", 0, 0.9, 0.9, 1, 1),
            Event("time", "clock ticks in the last seconds", "time", 0, 0.8, 0.8, 1, 1),
            Event("coin", "the coin count changes", "coin", 0, 0.8, 0.8, 1, 1),
            Source("youwin", "result page after a won match", "youwin", 1),
            Event("button", "a button press", "button", 0, 0.7, 0.7, 0.97, 1.03),
            Event("bounce", "Ball.bounceAudio: the ball hits the floor", "bounce", 5, 0.75, 1, 0.94, 1.06),
            Event("catch", "Ball.catchAudio: a player takes the ball", "catch", 3, 0.7, 0.9, 0.95, 1.05),
            Event("swish", "Rim.netAudio: the ball drops through the net", "swish", 3, 0.85, 1, 0.95, 1.05),
            new SoundEntry
            {
                Name = "applause", Kind = "composite", Use = "Crowd.applAudio: applause after a goal",
                Entries = [new CompositeItem { Event = "applause_clap", Weight = 2 }, new CompositeItem { Event = "cheer", Weight = 1 }],
            },
            Event("applause_clap", "part of applause: clapping", "applause", 1, 0.8, 0.9, 0.97, 1.03),
            Event("cheer", "part of applause: shouts, whistles and clapping", "cheer", 1, 0.8, 0.9, 0.97, 1.03),
            Event("groan", "Crowd.missAudio: a missed shot hits the rim", "groan", 2, 0.7, 0.85, 0.95, 1.05),
            Source("crowd", "the crowd's idle murmur, looped under the match", "crowd_murmur", 0.6, loop: true),
        ]);
        // Ordinal order does not depend on the machine's culture, which keeps the JSON identical
        // everywhere.
        b.Sounds.Sort((x, y) => string.CompareOrdinal(x.Name, y.Name));
        // Bpm and Bars are typed by hand and not compared with the audio. At four beats a bar, 12
        // bars at 112 last 12 * 4 * 60 / 112 = 25.714 s, so a tempo change in the music has to be
        // repeated here.
        b.Music.AddRange(
        [
            new MusicEntry { Name = "bgm01", Clip = "bgm01", Bpm = 112, Bars = 12, Mood = "funky warm-up, E dorian, swung" },
            new MusicEntry { Name = "bgm02", Clip = "bgm02", Bpm = 140, Bars = 16, Mood = "driving tournament, D minor" },
            new MusicEntry { Name = "bgm03", Clip = "bgm03", Bpm = 120, Bars = 12, Mood = "triumphant final, C major" },
        ]);
        return b;
    }

    /// <summary>
    /// The peak level is what Finish aims for and the RMS level is a ceiling, both in dB below full
    /// scale. Music takes the default arm, as would any new level.
    /// </summary>
    static (double peakDb, double rmsCapDb) Target(Level l) => l switch
    {
        Level.Effect => (-3, -11),
        Level.Crowd => (-3, -16),
        Level.Bed => (-12, -24),
        _ => (-6, -12),
    };

    /// <summary>
    /// Works on x in place, then applies the smaller of two gains. An Effect with peak 0.5 and RMS
    /// 0.25 could take 0.708 / 0.5 = 1.42 by peak but only 0.282 / 0.25 = 1.13 by RMS, so 1.13 is
    /// used and the peak ends near -5 dB instead of -3.
    /// </summary>
    static short[] Finish(double[] x, Clip clip)
    {
        // A loop is filtered as a ring so that its end still meets its start, and it gets no fade,
        // which would be heard as a dip on each pass.
        if (clip.Loop) Dsp.DcBlock(x, 20, circular: true);
        else
        {
            Dsp.DcBlock(x, 20);
            Dsp.FadeOut(x, 0.01);
        }
        // Measured after the filter and fade, since both can change the levels the gain is based
        // on.
        double peak = Dsp.Peak(x), rms = Dsp.Rms(x);
        var (peakDb, capDb) = Target(clip.Level);
        // An all-zero clip gets gain 0 instead of a division by zero; it stays silent and Check
        // then reports it.
        double g = peak > 0 ? Dsp.DbToGain(peakDb) / peak : 0;
        if (rms > 0) g = Math.Min(g, Dsp.DbToGain(capDb) / rms);
        var s = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double v = Math.Round(x[i] * g * 32767);
            s[i] = (short)Math.Clamp(v, -32767, 32767);
        }
        return s;
    }

    /// <summary>
    /// Builds a 44-byte header followed by two bytes per sample. BinaryWriter writes little-endian,
    /// as WAV requires.
    /// </summary>
    static byte[] Wav(short[] s)
    {
        var ms = new MemoryStream(44 + s.Length * 2);
        var w = new BinaryWriter(ms);
        // The size field leaves out its own four bytes and the "RIFF" tag, hence 44 - 8 = 36 plus
        // the data. The u8 literals matter: writing a string would put a length prefix before the
        // tag.
        w.Write("RIFF"u8); w.Write(36 + s.Length * 2); w.Write("WAVE"u8);
        // In order: format chunk size, PCM, one channel, samples per second, bytes per second. The
        // short casts select two-byte fields; a plain int would take four and shift the rest of
        // the header.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Dsp.Rate); w.Write(Dsp.Rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(s.Length * 2);
        foreach (short v in s) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Problems of one clip, empty when it is fine.</summary>
    static List<string> Check(Clip clip, ClipStats st)
    {
        var p = new List<string>();
        if (st.MaxAbs >= 32767 || st.PeakDb > -0.5) p.Add($"clips (peak {st.PeakDb:F2} dBFS)");
        if (st.PeakDb < -30 || st.RmsDb < -55) p.Add($"silent (peak {st.PeakDb:F1}, rms {st.RmsDb:F1} dBFS)");
        if (Math.Abs(st.Dc) > 0.003) p.Add($"DC offset {st.Dc:F4}");
        // 32 is about 0.1 % of full scale. Loops are exempt because their last sample is followed
        // by the first one; the seam ratio below judges them instead.
        if (!clip.Loop && Math.Abs((int)st.Last) > 32) p.Add($"ends on a click (last sample {st.Last})");
        if (clip.Loop && st.SeamRatio > 1) p.Add($"loop seam jumps ({st.SeamRatio:F2} x the loudest steps)");
        return p;
    }

    /// <summary>Every game name resolves, every clip exists, composites point at events, Sound.Play events fit their lifetime.</summary>
    static List<string> CheckBank(SoundBank bank, Dictionary<string, double> lengths)
    {
        // Also sets Length on the sound and music entries, so it is needed even when no problem is
        // expected.
        var p = new List<string>();
        // A duplicate sound name throws here and ends the run with an exception instead of a
        // listed problem.
        var byName = bank.Sounds.ToDictionary(e => e.Name, StringComparer.Ordinal);
        foreach (string n in GameNames) if (!byName.ContainsKey(n)) p.Add($"sound \"{n}\" is not defined");
        foreach (string n in MusicNames) if (!bank.Music.Any(m => m.Name == n)) p.Add($"music \"{n}\" is not defined");
        foreach (var e in bank.Sounds)
        {
            // Null marks an unknown kind, while an empty list is normal for a composite, which
            // owns no clips and refers to other entries.
            var clips = e.Kind switch
            {
                "source" => [e.Clip ?? ""],
                "event" => e.Clips ?? [],
                "multi" => (e.Items ?? []).Select(i => i.Clip).ToList(),
                "composite" => [],
                _ => null,
            };
            if (clips == null) { p.Add($"\"{e.Name}\": unknown kind {e.Kind}"); continue; }
            foreach (string c in clips) if (!lengths.ContainsKey(c)) p.Add($"\"{e.Name}\": clip {c} does not exist");
            if (e.Kind == "composite")
            {
                if (e.Entries is not { Count: > 0 }) p.Add($"\"{e.Name}\": composite without entries");
                foreach (var ce in e.Entries ?? [])
                    if (!byName.TryGetValue(ce.Event, out var t) || t.Kind is not ("event" or "composite")) p.Add($"\"{e.Name}\": entry {ce.Event} is not an event");
            }
            if (e.Kind == "event" && clips.Count == 0) p.Add($"\"{e.Name}\": event without clips");
            // Only names in GameNames are held to the lifetime. Events on an object's own source,
            // such as "cheer", may be longer.
            if (e.Kind == "event" && GameNames.Contains(e.Name))
                foreach (string c in clips)
                {
                    // a lower pitch plays the clip slower, so the slowest draw must still end within the lifetime
                    double slowest = Math.Max(0.01, e.Pitch?.Min ?? 1);
                    // At a minimum pitch of 0.9 a 0.95 s clip lasts 1.056 s and is reported; 0.9 s
                    // is the longest that fits. Missing clips are skipped because they were
                    // already reported above.
                    if (lengths.TryGetValue(c, out double len) && len / slowest > EventLifetime + 1e-9)
                        p.Add($"\"{e.Name}\": clip {c} lasts {len / slowest:F2} s at pitch {slowest}, longer than an event's {EventLifetime} s");
                }
            // Lengths are at recorded speed, not stretched by pitch. DefaultIfEmpty keeps Max from
            // throwing on an event without clips.
            e.Length = e.Kind switch
            {
                "multi" => e.Duration ?? 1,
                "composite" => 0,
                _ => Math.Round(clips.Select(c => lengths.GetValueOrDefault(c)).DefaultIfEmpty(0).Max(), 3),
            };
        }
        // Needs a second pass because a composite can sort before its parts: "applause" comes
        // before "cheer", whose length is not yet known when the first pass reaches it.
        foreach (var e in bank.Sounds.Where(e => e.Kind == "composite"))
            e.Length = e.Entries!.Select(ce => byName.TryGetValue(ce.Event, out var t) ? t.Length : 0).DefaultIfEmpty(0).Max();
        foreach (var m in bank.Music)
        {
            if (!lengths.TryGetValue(m.Clip, out double len)) p.Add($"music \"{m.Name}\": clip {m.Clip} does not exist");
            m.Length = Math.Round(len, 3);
        }
        return p;
    }

    /// <summary>
    /// Returns 0 on success, 1 for a bad option before anything is rendered, and 2 when a check
    /// fails, before the assets are touched.
    /// </summary>
    public int Run(string assetsRoot, string[] args)
    {
        string? plotDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The extra increment consumes the directory. A trailing --plot without one falls
            // through to the unknown option error.
            if (args[i] == "--plot" && i + 1 < args.Length) plotDir = args[++i];
            else { Console.Error.WriteLine($"sounds: unknown option {args[i]}"); return 1; }
        }

        // Static state, so it is set before the parallel rendering starts; a null clears a value
        // left by an earlier run in the same process.
        Song.StemPlots = plotDir;
        if (plotDir != null) Directory.CreateDirectory(plotDir);
        var clips = Clips();
        var rendered = new short[clips.Count][];
        // Each iteration writes only its own slot, so no lock is needed and list order survives
        // whatever order the threads finish in. Render functions must not share mutable state.
        Parallel.For(0, clips.Count, i =>
        {
            var clip = clips[i];
            var rng = new Rng(Seed ^ Rng.Hash(clip.Name));
            rendered[i] = Finish(clip.Render(rng), clip);
        });

        var failures = new List<string>();
        var lengths = new Dictionary<string, double>(StringComparer.Ordinal);
        var files = new List<(string path, byte[] data)>();
        Console.WriteLine($"{"file",-26} {"seconds",8} {"peak dB",8} {"rms dB",8} {"dc",8} {"centroid",9}");
        for (int i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            // Measures the final 16-bit samples, the same ones that go into the WAV, so the checks
            // cover gain and rounding too.
            var st = ClipStats.Measure(rendered[i], clip.Loop);
            var problems = Check(clip, st);
            string rel = $"{clip.Folder}/{clip.Name}.wav";
            Console.WriteLine($"{rel,-26} {st.Seconds,8:F3} {st.PeakDb,8:F1} {st.RmsDb,8:F1} {st.Dc,8:F4} {st.CentroidHz,7:F0}Hz{(clip.Loop ? $"  loop seam {st.SeamRatio:F2}" : "")}{(problems.Count > 0 ? "  FAIL: " + string.Join("; ", problems) : "")}");
            failures.AddRange(problems.Select(p => $"{rel}: {p}"));
            lengths[clip.Name] = st.Seconds;
            files.Add((rel, Wav(rendered[i])));
            if (plotDir != null)
            {
                // Plots are written before the checks are evaluated, so they are there to look at
                // even when the run fails.
                Directory.CreateDirectory(plotDir);
                ClipPlot.Write(Path.Combine(plotDir, clip.Name + ".png"), rendered[i]);
                // The zoom shows the first 4 s; the 5 s condition guarantees that the slice fits.
                if (st.Seconds > 5) ClipPlot.Write(Path.Combine(plotDir, clip.Name + "_zoom.png"), rendered[i][..Dsp.Samples(4)]);
            }
        }

        var bank = Bank();
        failures.AddRange(CheckBank(bank, lengths));
        // Problems are gathered from all clips and the bank first, so one run reports them
        // together and the existing assets stay as they were.
        if (failures.Count > 0)
        {
            Console.Error.WriteLine($"sounds: {failures.Count} problem(s), nothing written:");
            foreach (string f in failures) Console.Error.WriteLine("  " + f);
            return 2;
        }
        string json = JsonSerializer.Serialize(bank, SoundBankJson.Default.SoundBank) + "\n";
        // Added last, so the JSON is replaced only after the WAV files it refers to.
        files.Add(("Sounds/sounds.json", Encoding.UTF8.GetBytes(json)));

        // Removes WAV files this run did not produce: if bounce went from 5 variants to 4,
        // bounce_05.wav would be deleted. This also applies to a WAV placed there by hand.
        foreach (string folder in new[] { "Sounds", "Music" })
        {
            string dir = Path.Combine(assetsRoot, folder);
            Directory.CreateDirectory(dir);
            var keep = files.Select(f => Path.GetFullPath(Path.Combine(assetsRoot, f.path))).ToHashSet();
            foreach (string old in Directory.GetFiles(dir, "*.wav"))
                if (!keep.Contains(Path.GetFullPath(old))) { File.Delete(old); Console.WriteLine($"removed stale {folder}/{Path.GetFileName(old)}"); }
        }
        // The digest covers each path and its bytes in writing order, so comparing one printed
        // line shows whether two runs gave the same output.
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long total = 0;
        foreach (var (rel, data) in files)
        {
            string path = Path.Combine(assetsRoot, rel);
            // Writing beside the target and then moving means an interrupted write leaves a .tmp
            // file, not a half-written asset under the real name.
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, path, overwrite: true);
            sha.AppendData(Encoding.UTF8.GetBytes(rel));
            sha.AppendData(data);
            total += data.Length;
        }
        Console.WriteLine($"sounds: {files.Count} files, {total / 1048576.0:F2} MiB ({total} bytes), sha256 {Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant()}");
        return 0;
    }
}
