/*
 * Arranges and mixes three looping pieces of music. Each Music method creates a Song, renders
 * notes with Inst and places them through Put or Pattern, which add them to named tracks that wrap
 * at the loop's end. Track effects such as Echo and Multiply then change those tracks in place, so
 * they must follow the notes they should affect, and Duck needs the kicks placed first. Mix comes
 * last: it levels the tracks, adds reverb and returns the finished samples. Timing and gain draw
 * on the Song's generator, while noise and starting phases use one forked from it, so reordering
 * calls changes the sound.
 */
namespace Kelvo.Authoring.Sound;

/// <summary>
/// A loop being arranged: named tracks of exactly one loop's length. Notes that ring past the end
/// continue at the start, and bus effects run circularly, so the finished loop repeats without a seam.
/// </summary>
public sealed class Song
{
    public readonly double Bpm;
    public readonly int Bars;
    /// <summary>Share of an eighth note taken by its first sixteenth: 0.5 straight, about 0.56 for a light swing.</summary>
    public readonly double Swing;
    /// <summary>
    /// Loop length in samples. Tracks, duck gains and mix buffers share it, which is why they can
    /// be combined index by index.
    /// </summary>
    public readonly int Length;
    readonly Rng _rng;
    readonly Dictionary<string, double[]> _tracks = new(StringComparer.Ordinal);
    /// <summary>
    /// Kick positions on the grid, folded into the loop. Put fills the list and Duck reads it;
    /// duplicates are allowed here and removed there.
    /// </summary>
    readonly List<int> _kicks = [];

    public Song(double bpm, int bars, double swing, Rng rng)
    {
        Bpm = bpm;
        Bars = bars;
        Swing = swing;
        _rng = rng;
        // Four beats to the bar: 12 bars at 120 bpm are 48 beats, or 24 s. Rounding happens once,
        // on the whole loop, so it does not build up from bar to bar.
        Length = (int)Math.Round(bars * 4 * 60.0 / bpm * Dsp.Rate);
    }

    /// <summary>When set, Mix draws each track's first seconds into this folder (a debugging aid).</summary>
    public static string? StemPlots;

    /// <summary>
    /// Converts straight time without swing, so it suits note lengths and delays; start positions
    /// go through At.
    /// </summary>
    public double Seconds(double beats) => beats * 60 / Bpm;
    public Rng Rng => _rng;

    /// <summary>
    /// Converts a beat to a sample position with swing applied inside each eighth note. The result
    /// is not folded into the loop, so callers must wrap it.
    /// </summary>
    public int At(double beat)
    {
        double eighth = Math.Floor(beat * 2);
        double f = beat * 2 - eighth;
        // Stretches the first half of the eighth to Swing and squeezes the second into the rest.
        // With 0.56, beat 0.25 has f = 0.5 and lands at beat 0.28, while whole eighths stay put.
        // At 0.5 the mapping changes nothing.
        double fs = f < 0.5 ? f * (Swing / 0.5) : Swing + (f - 0.5) * ((1 - Swing) / 0.5);
        return (int)Math.Round((eighth + fs) / 2 * 60 / Bpm * Dsp.Rate);
    }

    /// <summary>
    /// Creates a silent track on first request and hands out the live array, so writes to it change
    /// the song. A misspelled name therefore raises no error; it just gives another silent track.
    /// </summary>
    public double[] Track(string name)
    {
        if (!_tracks.TryGetValue(name, out var t)) _tracks[name] = t = new double[Length];
        return t;
    }

    /// <summary>Places a note at a beat, a couple of milliseconds early or late like a player would.</summary>
    public void Put(string track, double beat, double[] note, double gain = 1, double looseness = 0.002)
    {
        // The shift can move a note on beat 0 to before the loop's start, giving a negative
        // position that AddWrapped has to fold round. A looseness of 0 still uses up a random
        // draw.
        int at = At(beat) + (int)(_rng.Bi() * looseness * Dsp.Rate);
        Dsp.AddWrapped(Track(track), note, at, gain * (1 + 0.06 * _rng.Bi()));
        // Stores the position without the random shift, so ducking follows the grid. The double
        // remainder keeps a negative position within 0 to Length - 1. The track must be named
        // exactly "kick" to count.
        if (track == "kick") _kicks.Add(((At(beat) % Length) + Length) % Length);
    }

    /// <summary>One bar of a sixteen-step pattern: 'X' accent, 'x' normal, 'g' ghost, '.' rest.</summary>
    public void Pattern(string track, int bar, string steps, Func<double, double[]> hit)
    {
        // A step is a quarter of a beat, so step 6 of bar 2 falls on beat 9.5. A string longer
        // than sixteen steps would run on into the next bar.
        for (int s = 0; s < steps.Length; s++)
        {
            // An unknown character counts as a rest. Rests skip the hit callback, so they use no
            // random numbers.
            double vel = steps[s] switch { 'X' => 1.0, 'x' => 0.75, 'g' => 0.32, _ => 0 };
            if (vel > 0) Put(track, bar * 4 + s * 0.25, hit(vel), 1, 0.0015);
        }
    }

    /// <summary>Gain that dips after every kick and recovers (the pumping of a side-chained compressor).</summary>
    public double[] Duck(double depth, double recover)
    {
        var g = new double[Length];
        // Without kicks there is nothing to duck, and the kick lookup below would have no last
        // entry to read.
        if (_kicks.Count == 0) { Array.Fill(g, 1); return g; }
        var ks = _kicks.Distinct().OrderBy(k => k).ToArray();
        for (int i = 0; i < Length; i++)
        {
            int idx = Array.BinarySearch(ks, i);
            // For a missing value BinarySearch returns the complement of the insertion point, so
            // this steps back to the latest kick before i. With kicks at 100 and 500, i = 300
            // gives index 0, and i = 50 gives -1.
            if (idx < 0) idx = ~idx - 1;
            // Before the first kick the last one of the previous pass still counts. With a Length
            // of 800, i = 50 measures from 500 - 800 = -300, which keeps the dip continuous across
            // the seam.
            int last = idx >= 0 ? ks[idx] : ks[^1] - Length;
            double t = (double)(i - last) / Dsp.Rate;
            // Easing in over 4 ms avoids the click of a sudden drop. With depth 0.55 and recover
            // 0.11 the gain bottoms near 0.47 and is back to about 0.8 after 110 ms.
            double attack = Dsp.Smooth(t, 0, 0.004);
            g[i] = 1 - depth * attack * Dsp.Exp(-t / recover);
        }
        return g;
    }

    /// <summary>
    /// Scales the track in place, so repeated calls compound. The gain array must be at least as
    /// long as the loop; Duck returns one that fits.
    /// </summary>
    public void Multiply(string track, double[] gain)
    {
        var t = Track(track);
        for (int i = 0; i < t.Length; i++) t[i] *= gain[i];
    }

    /// <summary>Feedback echo on a track, wrapped around the loop.</summary>
    public void Echo(string track, double beats, double feedback, double mix)
    {
        // The delay line is as long as the echo time, with at least one sample so that the index
        // stays valid.
        var line = new double[Math.Max(1, (int)Math.Round(Seconds(beats) * Dsp.Rate))];
        int j = 0;
        var lp = new OnePole(3500);
        var wet = Dsp.Circular(Track(track), x =>
        {
            // Reading before writing makes the output the delayed signal alone, without the dry
            // note. The low-pass sits inside the feedback path, so repeats grow darker as well as
            // quieter. Feedback should stay below 1, or they would not die away.
            double d = line[j];
            line[j] = x + lp.Lp(d) * feedback;
            if (++j == line.Length) j = 0;
            return d;
        });
        var t = Track(track);
        for (int i = 0; i < t.Length; i++) t[i] += wet[i] * mix;
    }

    /// <summary>RMS over the sounding parts only (50 ms windows above a floor), so a part that rests half the loop is judged by how loud it plays.</summary>
    static double ActiveRms(double[] x)
    {
        // Leftover samples that do not fill a window are ignored, so a track shorter than 50 ms
        // measures as 0.
        int w = Dsp.Samples(0.05);
        var rms = new List<double>();
        for (int s = 0; s + w <= x.Length; s += w)
        {
            double acc = 0;
            for (int i = s; i < s + w; i++) acc += x[i] * x[i];
            // Stores mean squares, not roots. The 0.003 threshold below is therefore a power
            // ratio, about 25 dB under the loudest window.
            rms.Add(acc / w);
        }
        double max = rms.Count == 0 ? 0 : rms.Max();
        double sum = 0;
        int n = 0;
        foreach (double v in rms)
            if (v > max * 0.003) { sum += v; n++; }
        // A silent track has no window above the floor and returns 0, which Mix takes as a sign to
        // skip it.
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    /// <summary>Mixes the tracks at their levels (dB of active RMS) with a shared hall reverb, then glues the sum with a soft saturator.</summary>
    public double[] Mix((string track, double db, double send)[] parts, double reverbSize = 1.4, double reverbDecay = 0.84)
    {
        if (StemPlots != null)
            foreach (var (name, _, _) in parts)
            {
                var t = Track(name);
                // The small floor avoids dividing by zero on a silent track. Scaling the peak to
                // 30000 keeps the values inside the range of a short.
                double pk = Math.Max(1e-9, Dsp.Peak(t));
                var q = new short[Math.Min(t.Length, Dsp.Samples(4))];
                for (int i = 0; i < q.Length; i++) q[i] = (short)Math.Round(t[i] / pk * 30000);
                ClipPlot.Write(Path.Combine(StemPlots, $"stem_{Bpm:F0}_{name}.png"), q);
            }
        var dry = new double[Length];
        var send = new double[Length];
        foreach (var (name, db, s) in parts)
        {
            var t = Track(name);
            double rms = ActiveRms(t);
            // A silent part has no level to scale from, and dividing by zero would give an
            // infinite gain.
            if (rms <= 0) continue;
            // Brings the part to its target whatever its raw level: at an RMS of 0.1, -20 dB gives
            // a gain of 1. The sum is divided by its peak later, so the differences between the
            // parts' levels matter, not their absolute values.
            double g = Dsp.DbToGain(db) / rms;
            for (int i = 0; i < Length; i++)
            {
                dry[i] += t[i] * g;
                // The send is taken after the level gain, so turning a part down lowers its reverb
                // too.
                send[i] += t[i] * g * s;
            }
        }
        var rev = new Reverb(reverbSize, reverbDecay, 0.35, 0.02);
        // Keeps low frequencies out of the reverb, where they would blur the bass and kick.
        var hp = Biquad.HighPass(250, 0.7);
        var wet = Dsp.Circular(send, x => rev.Process(hp.Process(x)));
        for (int i = 0; i < Length; i++) dry[i] += wet[i];
        // Must come before the peak measurement and the saturator, since an offset would make the
        // curve clip one side more than the other.
        Dsp.DcBlock(dry, 25, circular: true);
        double peak = Dsp.Peak(dry);
        const double drive = 1.5;
        double norm = Dsp.Tanh(drive);
        // The loudest sample lands at plus or minus 1, while quieter ones are lifted: half the
        // peak comes out at about 0.70.
        for (int i = 0; i < Length; i++) dry[i] = Dsp.Tanh(drive * dry[i] / peak) / norm;
        return dry;
    }
}

/// <summary>The three match loops.</summary>
public static class Music
{
    static double Hz(int midi) => Dsp.MidiHz(midi);

    // ------------------------------------------------------------------ bgm01
    /// <summary>Funky warm-up: 112 bpm, swung sixteenths, E dorian vamp with electric piano, slap-ish synth bass and a pulse lead.</summary>
    public static double[] Bgm01(Rng rng)
    {
        var s = new Song(112, 12, 0.56, rng);
        var r = rng.Fork("parts");
        int[] em9 = [55, 59, 62, 66], a9 = [55, 59, 61, 64], cmaj7 = [55, 59, 60, 64], b7 = [54, 57, 59, 63];
        // Holds one chord per bar, indexed by the bar number like roots, so both need at least as
        // many entries as the song has bars. The notes are MIDI numbers.
        int[][] chords = [em9, a9, em9, a9, em9, a9, cmaj7, b7, em9, a9, cmaj7, b7];
        int[] roots = [40, 33, 40, 33, 40, 33, 36, 35, 40, 33, 36, 35];

        (int step, int len, double vel)[] compA = [(0, 2, 1.0), (3, 1, 0.6), (6, 3, 0.8), (10, 1, 0.6), (11, 3, 0.85)];
        (int step, int len, double vel)[] compB = [(2, 1, 0.6), (4, 2, 0.9), (7, 1, 0.5), (10, 4, 0.85), (14, 1, 0.5)];
        (int step, int semi, int len, double vel)[] bassLine =
            [(0, 0, 3, 1.0), (3, 12, 1, 0.7), (5, 0, 1, 0.55), (6, 10, 2, 0.8), (8, 0, 2, 0.9), (10, 7, 1, 0.7), (11, 10, 1, 0.7), (12, 12, 2, 0.85), (14, 10, 1, 0.6), (15, 7, 1, 0.6)];
        (int step, int semi, int len, double vel)[] bassC =
            [(0, 0, 4, 1.0), (4, 7, 2, 0.8), (6, 12, 1, 0.7), (8, 0, 3, 0.9), (11, 7, 1, 0.7), (12, 11, 2, 0.8), (14, 12, 2, 0.7)];

        for (int bar = 0; bar < s.Bars; bar++)
        {
            var comp = bar % 2 == 0 ? compA : compB;
            // Chord notes are placed one by one, so their random shifts spread them a little, like
            // fingers on keys. The velocity mapping narrows the range: 0.5 becomes 0.725 and 1.0
            // becomes 0.9.
            foreach (var (step, len, vel) in comp)
                foreach (int m in chords[bar])
                    s.Put("keys", bar * 4 + step * 0.25, Inst.EPiano(Hz(m), s.Seconds(len * 0.25) * 0.9, 0.55 + 0.35 * vel), 0.5);

            // Compares array references, not contents. It works because chords holds these very
            // arrays; an equal copy would not match.
            var line = chords[bar] == cmaj7 ? bassC : bassLine;
            foreach (var (step, semi, len, vel) in line)
            {
                // Over the B7 bars step 10 plays the major third instead of the fifth, 35 + 4 =
                // 39.
                int sm = chords[bar] == b7 && step == 10 ? 4 : semi;
                s.Put("bass", bar * 4 + step * 0.25, Inst.Bass(Hz(roots[bar] + sm), s.Seconds(len * 0.25) * 0.85, vel, 280, 1700, 1.7, 0.2, 0.45));
            }

            s.Pattern("kick", bar, bar % 2 == 0 ? "X..x..x...X....." : "X.....x.x.X..x..", v => Inst.Kick(v, 1.05));
            // Bar 11 also satisfies the bar % 4 test, so its longer fill has to be checked first.
            string snare = bar == 11 ? "....X..g.gX.XgXX" : bar % 4 == 3 ? "....X..g.g..X.gx" : "....X..g.g..X..g";
            s.Pattern("snare", bar, snare, v => Inst.Snare(v, r, 1.05));
            // Step 14 is left empty for the open hat, so the two do not sound together.
            s.Pattern("hats", bar, "XgxgXgxgXgxgXg.g", v => Inst.Hat(v, r, 0.022));
            s.Pattern("openhat", bar, "..............x.", v => Inst.Hat(v, r, 0.14));
        }

        // lead from bar 5: call and answer in E dorian, ending on the dominant's third to lead home
        (int bar, double beat, int note, double len)[] melody =
        [
            (4, 1.0, 71, 0.5), (4, 1.5, 74, 0.5), (4, 2.0, 76, 1.0), (4, 3.5, 74, 0.25), (4, 3.75, 71, 0.25),
            (5, 0.0, 73, 1.5), (5, 1.5, 71, 0.5), (5, 2.0, 69, 0.5), (5, 2.5, 67, 0.5), (5, 3.0, 69, 1.0),
            (6, 0.5, 64, 0.5), (6, 1.0, 67, 0.5), (6, 1.5, 69, 0.5), (6, 2.0, 71, 1.0), (6, 3.0, 74, 0.5), (6, 3.5, 71, 0.5),
            (7, 0.0, 69, 0.75), (7, 0.75, 67, 0.25), (7, 1.0, 64, 2.0),
            (8, 0.0, 76, 0.5), (8, 0.5, 74, 0.25), (8, 0.75, 76, 0.75), (8, 1.5, 79, 1.0), (8, 2.5, 78, 0.5), (8, 3.0, 76, 0.5), (8, 3.5, 74, 0.5),
            (9, 0.0, 76, 1.5), (9, 1.5, 73, 0.5), (9, 2.0, 71, 0.5), (9, 2.5, 69, 1.5),
            (10, 0.0, 67, 0.5), (10, 0.5, 71, 0.5), (10, 1.0, 76, 1.0), (10, 2.0, 74, 0.5), (10, 2.5, 72, 0.5), (10, 3.0, 71, 1.0),
            (11, 0.0, 69, 0.5), (11, 0.5, 71, 0.5), (11, 1.0, 75, 1.0), (11, 2.0, 78, 0.5), (11, 2.5, 75, 0.5), (11, 3.0, 71, 1.0),
        ];
        foreach (var (bar, beat, note, len) in melody)
            s.Put("lead", bar * 4 + beat, Inst.Lead(Hz(note), s.Seconds(len) * 0.92, 0.9, 0.3, 4.5, 0.008));
        // Runs after the melody is placed, because notes added later would get no echo. A delay of
        // 0.75 beat is three sixteenths, about 0.40 s at this tempo.
        s.Echo("lead", 0.75, 0.35, 0.3);

        // Names must match those used above; a track missing from this list is not heard.
        return s.Mix(
        [
            ("kick", -10, 0.02), ("snare", -17, 0.2), ("hats", -29, 0.06), ("openhat", -31, 0.08),
            ("bass", -13, 0), ("keys", -17, 0.3), ("lead", -16, 0.25),
        ], 1.2, 0.8);
    }

    // ------------------------------------------------------------------ bgm02
    /// <summary>Driving tournament loop: 140 bpm, four on the floor, D minor, pumping pad and bass, sixteenth arpeggio, saw lead in the second half.</summary>
    public static double[] Bgm02(Rng rng)
    {
        var s = new Song(140, 16, 0.5, rng);
        var r = rng.Fork("parts");
        int[] dm = [62, 65, 69], bb = [62, 65, 70], f = [60, 65, 69], c = [60, 64, 67], gm = [62, 67, 70], a = [61, 64, 69];
        int[][] chords = [dm, dm, bb, bb, f, f, c, c, dm, dm, bb, bb, gm, gm, a, a];
        int[] roots = [38, 38, 34, 34, 41, 41, 36, 36, 38, 38, 34, 34, 43, 43, 33, 33];
        // Indexes the four-note tones array built for each bar, so values must stay within 0 to 3,
        // one for each sixteenth.
        int[] arpOrder = [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 3, 2, 1, 2];
        (int step, int semi, double vel)[] bassLine =
            [(0, 0, 1.0), (2, 0, 0.7), (3, 0, 0.5), (4, 12, 0.85), (6, 0, 0.7), (8, 0, 0.95), (10, 0, 0.7), (11, 0, 0.5), (12, 12, 0.85), (14, 7, 0.7)];

        for (int bar = 0; bar < s.Bars; bar++)
        {
            // A looseness of 0 keeps chord changes on the grid. The 0.25 s release outlasts the
            // 0.05 s gap, so chords overlap, and the last bar's tail wraps into the first.
            foreach (int m in chords[bar])
                s.Put("pad", bar * 4, Inst.Pad(Hz(m), s.Seconds(4) - 0.05, 0.8, r, 1900, 0.06, 0.25), 1, 0);
            // The chord an octave up, plus its lowest note two octaves up: for D minor 74, 77, 81,
            // 86.
            var tones = new[] { chords[bar][0] + 12, chords[bar][1] + 12, chords[bar][2] + 12, chords[bar][0] + 24 };
            for (int st = 0; st < 16; st++)
                s.Put("arp", bar * 4 + st * 0.25, Inst.Pluck(Hz(tones[arpOrder[st]]), s.Seconds(0.2), st % 4 == 0 ? 0.9 : 0.65, 2600, 0.11));
            foreach (var (step, semi, vel) in bassLine)
                s.Put("bass", bar * 4 + step * 0.25, Inst.Bass(Hz(roots[bar] + semi), s.Seconds(0.4), vel, 220, 1900, 1.3, 0, 0.6));

            s.Pattern("kick", bar, "X...X...X...X...", v => Inst.Kick(v, 1, 1.1));
            string snare = bar == 15 ? "....X...X.XgXXXX" : bar == 7 ? "....X.......X.gx" : "....X.......X...";
            s.Pattern("snare", bar, snare, v => Inst.Snare(v, r, 1.1));
            s.Pattern("clap", bar, "....X.......X...", v => Inst.Clap(v, r));
            // The first eight bars leave gaps where the open hat plays; the second half fills
            // every sixteenth for more drive.
            s.Pattern("hats", bar, bar < 8 ? "gx.xgx.xgx.xgx.x" : "gxgxgxgxgxgxgxgx", v => Inst.Hat(v, r, 0.02));
            s.Pattern("openhat", bar, "..X...X...X...X.", v => Inst.Hat(v, r, 0.09));
            if (bar == 0 || bar == 8) s.Put("crash", bar * 4, Inst.Crash(0.9, r, 2.2));
        }

        (int bar, double beat, int note, double len)[] melody =
        [
            (8, 0, 74, 1), (8, 1, 77, 0.5), (8, 1.5, 76, 0.5), (8, 2, 74, 0.5), (8, 2.5, 72, 0.5), (8, 3, 69, 1),
            (9, 0, 74, 1.5), (9, 1.5, 76, 0.5), (9, 2, 77, 1), (9, 3, 79, 1),
            (10, 0, 81, 1.5), (10, 1.5, 79, 0.5), (10, 2, 77, 1), (10, 3, 74, 1),
            (11, 0, 77, 2), (11, 2, 74, 1), (11, 3, 72, 1),
            (12, 0, 74, 1), (12, 1, 70, 0.5), (12, 1.5, 72, 0.5), (12, 2, 74, 1), (12, 3, 79, 1),
            (13, 0, 77, 1.5), (13, 1.5, 76, 0.5), (13, 2, 74, 1), (13, 3, 70, 1),
            (14, 0, 73, 1.5), (14, 1.5, 74, 0.5), (14, 2, 76, 1), (14, 3, 69, 1),
            (15, 0, 76, 2), (15, 2, 73, 1), (15, 3, 69, 1),
        ];
        foreach (var (bar, beat, note, len) in melody)
            s.Put("lead", bar * 4 + beat, Inst.Lead(Hz(note), s.Seconds(len) * 0.95, 0.9, 0, 4, 0.009));
        s.Echo("lead", 0.75, 0.3, 0.25);
        // Echoing before the ducking below makes the arpeggio's repeats pump along with its notes.
        s.Echo("arp", 0.75, 0.35, 0.35);

        // Has to wait until the bar loop has placed the kicks. Pad and arpeggio share this curve,
        // while the bass gets a shallower, quicker one so it keeps its weight.
        var duck = s.Duck(0.55, 0.11);
        s.Multiply("pad", duck);
        s.Multiply("arp", duck);
        s.Multiply("bass", s.Duck(0.4, 0.07));

        return s.Mix(
        [
            ("kick", -9, 0.0), ("snare", -17, 0.2), ("clap", -19, 0.25), ("hats", -29, 0.04), ("openhat", -30, 0.06),
            ("crash", -24, 0.1), ("bass", -13, 0), ("pad", -19, 0.3), ("arp", -22, 0.2), ("lead", -16, 0.25),
        ], 1.3, 0.82);
    }

    // ------------------------------------------------------------------ bgm03
    /// <summary>Triumphant final: 120 bpm, C major anthem with brass, strings, timpani and a trumpet-like lead doubled by glockenspiel.</summary>
    public static double[] Bgm03(Rng rng)
    {
        var s = new Song(120, 12, 0.5, rng);
        var r = rng.Fork("parts");
        int[] cC = [60, 64, 67], gG = [59, 62, 67], aAm = [60, 64, 69], fF = [60, 65, 69], dDm = [62, 65, 69];
        // String voicings are listed apart from the brass ones and spread wider, but must follow
        // the same chord order.
        int[] sC = [48, 55, 64], sG = [50, 55, 59], sAm = [52, 57, 60], sF = [53, 57, 60], sDm = [50, 57, 62];
        int[][] brass = [cC, gG, aAm, fF, cC, gG, fF, gG, aAm, fF, dDm, gG];
        int[][] strings = [sC, sG, sAm, sF, sC, sG, sF, sG, sAm, sF, sDm, sG];
        int[] roots = [36, 31, 33, 41, 36, 31, 41, 31, 33, 41, 38, 31];
        (double beat, double len, double vel)[] stabs = [(0, 1.25, 0.9), (1.5, 0.4, 0.7), (2.5, 1.3, 0.85)];
        (int step, int semi)[] bassLine = [(0, 0), (2, 0), (4, 0), (6, 12), (8, 0), (10, 0), (12, 7), (14, 12)];

        for (int bar = 0; bar < s.Bars; bar++)
        {
            foreach (var (beat, len, vel) in stabs)
                foreach (int m in brass[bar])
                    s.Put("brass", bar * 4 + beat, Inst.Brass(Hz(m), s.Seconds(len), vel * 0.8, r, 0.9));
            foreach (int m in strings[bar])
                s.Put("strings", bar * 4, Inst.Pad(Hz(m), s.Seconds(4) - 0.02, 0.7, r, 1300, 0.25, 0.45), 1, 0);
            // Steps 0 and 8 are accented, marking the two halves of the bar.
            foreach (var (step, semi) in bassLine)
                s.Put("bass", bar * 4 + step * 0.25, Inst.Bass(Hz(roots[bar] + semi), s.Seconds(0.45), step % 8 == 0 ? 1 : 0.75, 350, 1200, 1.0, 0.35, 0.5));

            s.Pattern("kick", bar, "X......xX.x.....", v => Inst.Kick(v, 0.95));
            s.Pattern("snare", bar, bar == 11 ? "....X.......gggx" : "....X.......X...", v => Inst.Snare(v, r, 0.95, 1.2));
            s.Pattern("hats", bar, "X.x.X.x.X.x.X.x.", v => Inst.Hat(v, r, 0.03));
            if (bar % 4 == 0)
            {
                s.Put("crash", bar * 4, Inst.Crash(1, r, 2.4));
                // Roots below 36 go up an octave for the drum: bar 8 has 33 and plays 45, while
                // bars 0 and 4 stay at 36.
                s.Put("timpani", bar * 4, Inst.Timpani(Hz(roots[bar] < 36 ? roots[bar] + 12 : roots[bar]), 1, r));
            }
            if (bar == 11)
            {
                int[] toms = [57, 57, 52, 52, 48, 45];
                double[] at = [2.0, 2.5, 3.0, 3.25, 3.5, 3.75];
                // Pitches and beats are paired by index, so both arrays need equal lengths.
                for (int k = 0; k < toms.Length; k++) s.Put("toms", bar * 4 + at[k], Inst.Tom(Hz(toms[k]), 0.9, r));
                // Four sixteenths on the last beat grow from velocity 0.35 to 0.8, leading back
                // into the crash at the loop's start.
                for (int k = 0; k < 4; k++) s.Put("timpani", bar * 4 + 3 + k * 0.25, Inst.Timpani(Hz(43), 0.35 + 0.15 * k, r, 0.8));
            }
        }

        (int bar, double beat, int note, double len)[] melody =
        [
            (0, 0, 67, 0.75), (0, 0.75, 72, 0.25), (0, 1, 76, 1.5), (0, 2.5, 74, 0.5), (0, 3, 72, 1),
            (1, 0, 74, 1.5), (1, 1.5, 71, 0.5), (1, 2, 67, 2),
            (2, 0, 69, 0.75), (2, 0.75, 72, 0.25), (2, 1, 76, 1), (2, 2, 81, 1), (2, 3, 79, 1),
            (3, 0, 77, 2), (3, 2, 76, 0.5), (3, 2.5, 74, 0.5), (3, 3, 72, 1),
            (4, 0, 67, 0.75), (4, 0.75, 72, 0.25), (4, 1, 76, 1), (4, 2, 79, 1.5), (4, 3.5, 76, 0.5),
            (5, 0, 74, 1), (5, 1, 79, 1), (5, 2, 74, 0.5), (5, 2.5, 71, 0.5), (5, 3, 74, 1),
            (6, 0, 72, 1), (6, 1, 77, 1), (6, 2, 81, 1.5), (6, 3.5, 79, 0.5),
            (7, 0, 79, 3), (7, 3, 74, 0.5), (7, 3.5, 76, 0.5),
            (8, 0, 76, 1), (8, 1, 72, 0.5), (8, 1.5, 76, 0.5), (8, 2, 81, 2),
            (9, 0, 81, 0.75), (9, 0.75, 79, 0.25), (9, 1, 77, 1), (9, 2, 72, 1), (9, 3, 77, 1),
            (10, 0, 77, 1), (10, 1, 76, 0.5), (10, 1.5, 74, 0.5), (10, 2, 69, 1), (10, 3, 74, 1),
            (11, 0, 74, 1.5), (11, 1.5, 76, 0.25), (11, 1.75, 77, 0.25), (11, 2, 79, 1), (11, 3, 77, 0.5), (11, 3.5, 74, 0.5),
        ];
        foreach (var (bar, beat, note, len) in melody)
        {
            s.Put("lead", bar * 4 + beat, Inst.Brass(Hz(note), s.Seconds(len) * 0.95, 1, r, 1.0));
            // The bells join in bars 4 to 7 and from bar 10 on, an octave above the lead. A
            // one-beat note rings for 0.5 + 0.6 = 1.1 s, and longer ones stop at 1.2 s.
            if (bar >= 4 && bar < 8 || bar >= 10)
                s.Put("glock", bar * 4 + beat, Inst.Bell(Hz(note + 12), Math.Min(1.2, s.Seconds(len) + 0.6), 0.8, 0.35, 2.0));
        }

        return s.Mix(
        [
            ("kick", -11, 0.03), ("snare", -16, 0.25), ("hats", -30, 0.08), ("crash", -23, 0.15), ("toms", -16, 0.3),
            ("timpani", -16, 0.25), ("bass", -15, 0), ("strings", -20, 0.4), ("brass", -17, 0.3), ("lead", -14, 0.3), ("glock", -24, 0.35),
        ], 1.6, 0.86);
    }
}
