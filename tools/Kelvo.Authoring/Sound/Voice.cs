/*
 * Synthesises voices and crowd noise as arrays of samples. An Utterance describes one vocal sound
 * as numbers plus functions of time in seconds, and Voice.Render runs it sample by sample through
 * a pulse source and vowel filters. Crowd chooses random people, builds utterances for them (or
 * shapes noise and tones directly) and sums the results into one buffer at random offsets. Random
 * choices come from the Rng passed in, and the mixing methods fork it under a label per source, so
 * the draws made for one source do not shift another's. Adding, removing or reordering draws
 * within a source changes how it sounds for a given seed.
 */
namespace Kelvo.Authoring.Sound;

/// <summary>Vowel formants (centre frequencies and bandwidths, Hz) of an adult male voice.</summary>
public readonly record struct Vowel(double F1, double F2, double F3, double B1 = 80, double B2 = 100, double B3 = 140)
{
    public static readonly Vowel A = new(730, 1090, 2440);      // "father"
    public static readonly Vowel Ae = new(660, 1720, 2410);     // "cat"
    public static readonly Vowel E = new(530, 1840, 2480);      // "bed"
    public static readonly Vowel I = new(270, 2290, 3010);      // "see"
    public static readonly Vowel O = new(570, 840, 2410);       // "law"
    public static readonly Vowel U = new(300, 870, 2240);       // "boot"
    public static readonly Vowel Uh = new(640, 1190, 2390);     // "cup"
    public static readonly Vowel Er = new(490, 1350, 1690);     // "bird"
    /// <summary>
    /// Must stay below the vowels it lists: static initialisers run in textual order, so placed
    /// earlier it would copy vowels that are still all zero.
    /// </summary>
    public static readonly Vowel[] Talk = [A, Ae, E, I, O, U, Uh, Er];

    /// <summary>
    /// Bandwidths are blended along with the frequencies, so a halfway mix is a complete vowel that
    /// the resonators can use directly.
    /// </summary>
    public static Vowel Mix(Vowel a, Vowel b, double t) => new(
        Dsp.Lerp(a.F1, b.F1, t), Dsp.Lerp(a.F2, b.F2, t), Dsp.Lerp(a.F3, b.F3, t),
        Dsp.Lerp(a.B1, b.B1, t), Dsp.Lerp(a.B2, b.B2, t), Dsp.Lerp(a.B3, b.B3, t));
}

/// <summary>One utterance of a synthetic voice: a glottal pulse train plus breath noise through a vowel filter.</summary>
public sealed class Utterance
{
    public double Duration = 1;
    /// <summary>
    /// Pitch in Hz at a time in seconds from the start of the utterance. Render calls this and Amp
    /// once per sample but Vowel only every eighth sample, so keep these functions cheap.
    /// </summary>
    public Func<double, double> F0 = _ => 120;
    public Func<double, double> Amp = _ => 1;
    public Func<double, Vowel> Vowel = _ => Sound.Vowel.A;
    /// <summary>Formant scale: 1 for men, about 1.17 for women.</summary>
    public double FormantScale = 1;
    public double Breath = 0.08;
    /// <summary>
    /// Jitter and Shimmer scale a Gaussian draw made once per glottal period: Jitter varies the
    /// pitch of that period, Shimmer its loudness.
    /// </summary>
    public double Jitter = 0.01;
    public double Shimmer = 0.06;
    /// <summary>0..1: irregular, doubled periods (creak), for strained sounds.</summary>
    public double Fry;
    /// <summary>Fraction of the period the glottis is open (lower = pressed, brighter).</summary>
    public double OpenQuotient = 0.6;
    public double Bright = 4200;
}

public static class Voice
{
    /// <summary>
    /// Airflow through the glottis at phase p of one period: a raised cosine climbs from 0 to 1
    /// over tp, a quarter cosine drops back to 0 over tn, and the rest is closed. With an open
    /// quotient of 0.6, tp is 0.396 and tn 0.204, so flow stops at 0.6. The fall is steepest just
    /// as it ends, and that abrupt closure is what excites the vowel filter most.
    /// </summary>
    static double Glottis(double p, double tp, double tn)
    {
        if (p < tp) return 0.5 - 0.5 * Dsp.Cos(Dsp.Pi * p / tp);
        if (p < tp + tn) return Dsp.Cos(0.5 * Dsp.Pi * (p - tp) / tn);
        return 0;
    }

    public static double[] Render(Utterance v, Rng rng)
    {
        int n = Dsp.Samples(v.Duration);
        var y = new double[n];
        // periodScale multiplies the frequency, not the length: a value below 1 makes the period
        // longer.
        double phase = 0, prevG = 0, periodScale = 1, ampScale = 1, f0Slow = 0;
        Resonator r1 = default, r2 = default, r3 = default, r4 = default;
        // The fourth resonance does not depend on the vowel, so it is set once here, while the
        // other three are retuned inside the loop.
        r4.Set(3500 * v.FormantScale, 250);
        var lp = new OnePole(v.Bright);
        // the cascade alone rolls off steeply above F3; restore the presence region of a real voice
        var presence = Biquad.Peaking(3000 * v.FormantScale, 0.9, 12);
        // breath also reaches the air above the vowel filter (the parallel aspiration branch)
        var aspiration = Biquad.BandPass(2600 * v.FormantScale, 0.8);
        var breathLp = new OnePole(6000);
        bool alt = false;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Dsp.Rate;
            // Formants move slowly, so retuning every eighth sample is enough. Sample 0 passes the
            // test too, which matters because r1 to r3 have no tuning until Set is called.
            // FormantScale shifts the frequencies but leaves the bandwidths alone.
            if ((i & 7) == 0)
            {
                var w = v.Vowel(t);
                double s = v.FormantScale;
                r1.Set(w.F1 * s, w.B1);
                r2.Set(w.F2 * s, w.B2);
                r3.Set(w.F3 * s, w.B3);
            }
            // Heavily smoothed noise makes the pitch wander slowly across many periods, on top of
            // the jitter that changes from one period to the next.
            f0Slow += (rng.Bi() * 0.02 - f0Slow) * 0.002;
            double f0 = v.F0(t) * (1 + f0Slow) * periodScale;
            phase += f0 / Dsp.Rate;
            // Subtracting 1 instead of resetting to 0 keeps the fractional overshoot, so the
            // average pitch stays exact. The random factors are redrawn only here, so they hold
            // for a whole period and do not bend the pulse midway.
            if (phase >= 1)
            {
                phase -= 1;
                periodScale = 1 + v.Jitter * rng.Gauss();
                ampScale = 1 + v.Shimmer * rng.Gauss();
                if (v.Fry > 0 && rng.Chance(v.Fry))
                {
                    // Scaling the pitch by 0.5 to 0.7 stretches the period to between about 1.4
                    // and 2 times its length: 120 Hz drops to 60 to 84 Hz.
                    periodScale *= 0.5 + 0.2 * rng.Next01();
                    alt = !alt;
                }
                // alt flips only on a creaky period and then persists, so later periods stay at
                // 0.55 of their level until the next creaky one flips it back.
                if (alt) ampScale *= 0.55;
            }
            double tp = v.OpenQuotient * 0.66, tn = v.OpenQuotient * 0.34;
            double g = Glottis(phase, tp, tn);
            // The filter is driven by the slope of the flow. Multiplying by the sample rate and
            // dividing by f0 gives the slope per period, so a higher voice is not louder merely
            // because its pulses are steeper in time. The floor of 40 keeps a very low or zero f0
            // from blowing up the division.
            double voiced = (g - prevG) * Dsp.Rate / Math.Max(f0, 40) * 0.12 * ampScale;
            prevG = g;
            // Breath follows the glottis: 0.35 of its level when closed, full level when fully
            // open.
            double breath = breathLp.Lp(rng.Bi()) * v.Breath * (0.35 + 0.65 * g);
            double src = voiced + breath;
            double o = r4.Process(r3.Process(r2.Process(r1.Process(src)))) + aspiration.Process(breath) * 0.35;
            // Amp is applied after the filters, so their ringing fades with the voice and an
            // envelope that ends at 0 ends in silence.
            y[i] = lp.Lp(presence.Process(o)) * v.Amp(t);
        }
        return y;
    }

    /// <summary>A vowel path: vowel k holds from times[k] on, gliding into the next over <paramref name="glide"/> seconds.</summary>
    public static Func<double, Vowel> Path(double[] times, Vowel[] vowels, double glide = 0.04)
    {
        // The returned function keeps no state and can be asked for times in any order. It needs
        // ascending times and a vowel for each of them; before times[0] it gives the first vowel.
        return t =>
        {
            int k = 0;
            while (k + 1 < times.Length && t >= times[k + 1]) k++;
            var cur = vowels[k];
            if (k + 1 < times.Length)
            {
                double tEnd = times[k + 1];
                // Each change is blended half before the boundary and half after it. With a
                // boundary at 0.15 and a glide of 0.08, the mix starts at 0.07, reaches one half
                // at 0.15 and completes at 0.23. An inner vowel should last at least two glides,
                // or this branch takes over before the incoming blend has finished.
                if (t > tEnd - glide) return Sound.Vowel.Mix(cur, vowels[k + 1], Dsp.Smooth(t, tEnd - glide, tEnd) * 0.5);
            }
            if (k > 0 && t < times[k] + glide)
                return Sound.Vowel.Mix(vowels[k - 1], cur, 0.5 + 0.5 * Dsp.Smooth(t, times[k], times[k] + glide));
            return cur;
        };
    }
}

/// <summary>Crowd textures built from many small sources: talkers, shouts, claps and finger whistles.</summary>
public static class Crowd
{
    /// <summary>One spectator in the crowd: voice type and loudness.</summary>
    readonly record struct Person(bool Female, double Pitch, double Level, double Distance);

    static Person MakePerson(Rng rng) => new(rng.Chance(0.4), rng.Range(0.85, 1.2), rng.Range(0.5, 1), rng.Next01());

    /// <summary>Spoken phrase: syllables of random vowels, falling pitch, soft level.</summary>
    static double[] Phrase(Rng rng, Person p, double length)
    {
        double baseF0 = (p.Female ? 205 : 115) * p.Pitch;
        // Between 3.8 and 5.5 syllables per second, rounded down but at least two: a 1 s phrase
        // gets 3 to 5.
        int syll = Math.Max(2, (int)(length * rng.Range(3.8, 5.5)));
        var times = new double[syll];
        var vowels = new Vowel[syll];
        var peaks = new double[syll];
        for (int k = 0; k < syll; k++)
        {
            times[k] = length * k / syll;
            vowels[k] = rng.Pick(Vowel.Talk);
            peaks[k] = rng.Range(0.45, 1);
        }
        double sylLen = length / syll;
        var voice = new Utterance
        {
            Duration = length,
            FormantScale = p.Female ? 1.17 : 1,
            F0 = t => baseF0 * (1.12 - 0.22 * t / length) * (1 + 0.05 * Dsp.SinC(t * 2.1 + p.Pitch)),
            Vowel = Voice.Path(times, vowels, 0.05),
            Amp = t =>
            {
                // The clamp covers t at the very end, where rounding could otherwise index one
                // past the last syllable.
                int k = Math.Min(syll - 1, (int)(t / sylLen));
                double u = (t - k * sylLen) / sylLen;
                // Each syllable rises in its first quarter, holds until 0.6 and fades to 0 by its
                // end, so vowels change where the voice is quiet.
                double shape = Dsp.Smooth(u, 0, 0.25) * (1 - Dsp.Smooth(u, 0.6, 1));
                return shape * peaks[k] * Dsp.Smooth(t, 0, 0.05) * (1 - Dsp.Smooth(t, length - 0.08, length));
            },
            Breath = 0.12,
            Jitter = 0.015,
            Bright = 3200,
        };
        return Voice.Render(voice, rng);
    }

    /// <summary>Seamless murmur bed of <paramref name="talkers"/> people chatting, <paramref name="seconds"/> long.</summary>
    public static double[] Murmur(Rng rng, double seconds, int talkers)
    {
        int n = Dsp.Samples(seconds);
        var bed = new double[n];
        for (int k = 0; k < talkers; k++)
        {
            var r = rng.Fork("talker" + k);
            var p = MakePerson(r);
            double t = r.Range(0, seconds);
            // Each talker fills exactly one loop length from a random starting point, and
            // AddWrapped carries whatever passes the end back to the beginning. The last phrase is
            // shortened to fit, so talkers do not run into their own first phrase.
            double end = t + seconds;
            while (t < end - 0.5)
            {
                double len = Math.Min(r.Range(0.7, 2.4), end - t);
                if (len < 0.4) break;
                var ph = Phrase(r, p, len);
                Dsp.AddWrapped(bed, ph, Dsp.Samples(t), p.Level * (1 - 0.6 * p.Distance));
                t += len + r.Range(0.25, 1.4);
            }
        }
        // a floor of distant hubbub and hall air, made periodic before filtering
        var air = new double[n];
        var pink = new PinkNoise();
        var nr = rng.Fork("air");
        for (int i = 0; i < n; i++) air[i] = pink.Next(nr);
        var airLp = Biquad.LowPass(900, 0.6);
        air = Dsp.Circular(air, airLp.Process);
        var lp = Biquad.LowPass(3600, 0.7);
        // Filtering of the loop goes through Dsp.Circular, or the circular flag of DcBlock below.
        // An ordinary pass would start the filters from rest and make the seam audible.
        bed = Dsp.Circular(bed, lp.Process);
        double bedRms = Dsp.Rms(bed), airRms = Dsp.Rms(air);
        // The air is scaled to 0.35 of the RMS level of the talkers, whatever the raw noise level;
        // the small floor avoids dividing by zero.
        for (int i = 0; i < n; i++) bed[i] += air[i] * (bedRms / Math.Max(airRms, 1e-9)) * 0.35;
        var rev = new Reverb(1.6, 0.86, 0.45, 0.03);
        var wet = Dsp.Circular(bed, rev.Process);
        for (int i = 0; i < n; i++) bed[i] = bed[i] * 0.7 + wet[i] * 0.9;
        Dsp.DcBlock(bed, 30, circular: true);
        return bed;
    }

    /// <summary>Many people clapping; <paramref name="intensity"/> (0..1 over time) sets how many clap and how hard.</summary>
    public static double[] Applause(Rng rng, double seconds, int people, Func<double, double> intensity)
    {
        int n = Dsp.Samples(seconds);
        var y = new double[n];
        // One 30 ms buffer serves all claps. It is overwritten completely and mixed into y before
        // the next clap reuses it.
        var clap = new double[Dsp.Samples(0.03)];
        for (int k = 0; k < people; k++)
        {
            var r = rng.Fork("clapper" + k);
            double period = r.Range(0.17, 0.3);
            double quit = r.Range(0.05, 0.9);        // intensity below which this person stops
            double level = r.Range(0.4, 1);
            double centre = r.Range(700, 2400);
            double t = r.Range(0, period) + r.Range(0, 0.12);
            var bp = Biquad.BandPass(centre, r.Range(0.9, 1.6));
            double tau = r.Range(0.003, 0.008);
            while (t < seconds)
            {
                double it = intensity(t);
                // Thresholds are spread from 0.05 to 0.9, so at intensity 0.5 about half the
                // people clap. Time advances even while someone is silent, so they resume if the
                // intensity rises again.
                if (it > quit)
                {
                    double a = level * it * r.Range(0.7, 1);
                    for (int i = 0; i < clap.Length; i++)
                    {
                        double tt = (double)i / Dsp.Rate;
                        // A linear attack of 0.4 ms, then an exponential decay. Even the longest
                        // tau, 8 ms, has fallen to about 2.5% when the buffer ends.
                        double env = tt < 0.0004 ? tt / 0.0004 : Dsp.Exp(-(tt - 0.0004) / tau);
                        clap[i] = env * r.Bi();
                    }
                    for (int i = 0; i < clap.Length; i++) clap[i] = bp.Process(clap[i]) * 0.8 + clap[i] * 0.2;
                    Dsp.Add(y, clap, Dsp.Samples(t), a);
                }
                t += period * (1 + 0.08 * r.Gauss());
            }
        }
        return y;
    }

    /// <summary>A shouted "yeah", "woo", "hey" or "oh" from one fan.</summary>
    static double[] Shout(Rng rng, Person p, double length, double excitement)
    {
        double baseF0 = (p.Female ? 300 : 175) * p.Pitch * (1 + 0.15 * excitement);
        int kind = rng.Int(4);
        (double[] times, Vowel[] vowels) = kind switch
        {
            0 => (new[] { 0, 0.08, 0.25 }, new[] { Vowel.I, Vowel.E, Vowel.Ae }),
            1 => (new[] { 0.0 }, new[] { Vowel.U }),
            2 => (new[] { 0, 0.15 }, new[] { Vowel.E, Vowel.I }),
            _ => (new[] { 0, 0.3 }, new[] { Vowel.O, Vowel.A }),
        };
        double wob = rng.Range(3, 6), wobPhase = rng.Next01();
        // Pitch jumps from 0.85 to 1.10 of the base within 0.2 s, then sags to 0.98 by the end,
        // with a 2% wobble at wob cycles per second.
        var voice = new Utterance
        {
            Duration = length,
            FormantScale = p.Female ? 1.17 : 1,
            F0 = t => baseF0 * (0.85 + 0.25 * Dsp.Smooth(t, 0, 0.2) - 0.12 * Dsp.Smooth(t, 0.4, length))
                      * (1 + 0.02 * Dsp.SinC(t * wob + wobPhase)),
            Vowel = Voice.Path(times, vowels, 0.08),
            Amp = t => Dsp.Smooth(t, 0, 0.07) * (1 - Dsp.Smooth(t, length * 0.45, length)),
            Breath = 0.22,
            Jitter = 0.02,
            Shimmer = 0.1,
            OpenQuotient = 0.45,
            Bright = 4800,
        };
        return Voice.Render(voice, rng);
    }

    /// <summary>A two-finger whistle from the stands.</summary>
    public static double[] FingerWhistle(Rng rng, double length)
    {
        int n = Dsp.Samples(length);
        var y = new double[n];
        double f0 = rng.Range(1900, 2700), phase = 0;
        bool upDown = rng.Chance(0.5);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Dsp.Rate, u = t / length;
            double f = upDown ? f0 * (1 + 0.25 * Dsp.Sin(Dsp.Pi * u)) : f0 * (1.2 - 0.2 * u);
            // Accumulating phase, rather than computing it from t, keeps the wave continuous while
            // the frequency sweeps; the small random term roughens the tone.
            phase = Dsp.Wrap(phase + f * (1 + 0.004 * rng.Bi()) / Dsp.Rate);
            double env = Dsp.Smooth(t, 0, 0.04) * (1 - Dsp.Smooth(t, length - 0.12, length));
            y[i] = env * (Dsp.SinC(phase) + 0.08 * rng.Bi());
        }
        return y;
    }

    /// <summary>The crowd erupts: shouts, whistles and applause. <paramref name="onset"/> spreads the first reactions.</summary>
    public static double[] Cheer(Rng rng, double seconds, int voices, double onset, double applauseLevel)
    {
        int n = Dsp.Samples(seconds);
        var y = new double[n];
        for (int k = 0; k < voices; k++)
        {
            var r = rng.Fork("fan" + k);
            var p = MakePerson(r);
            // The product of two draws crowds the starts towards 0: on average a fan begins at a
            // quarter of onset. seconds must exceed onset by more than 0.1, or the length below
            // can reach zero or less.
            double start = r.Range(0, onset) * r.Next01();
            double len = Math.Min(r.Range(0.9, 2.2), seconds - start - 0.1);
            var s = Shout(r, p, len, 1);
            Dsp.Add(y, s, Dsp.Samples(start), p.Level * (1 - 0.5 * p.Distance));
            if (r.Chance(0.35) && start + len + 0.8 < seconds * 0.8)
            {
                double len2 = r.Range(0.5, 1.2);
                Dsp.Add(y, Shout(r, p, len2, 0.7), Dsp.Samples(start + len + r.Range(0.1, 0.4)), p.Level * 0.7);
            }
        }
        // Measured before whistles and claps are added, so both are balanced against the shouts
        // alone. Moving it down would let the whistles raise the applause.
        double vr = Dsp.Rms(y);
        for (int k = 0; k < Math.Max(2, voices / 12); k++)
        {
            var r = rng.Fork("whistle" + k);
            var w = FingerWhistle(r, r.Range(0.4, 0.8));
            Dsp.Add(y, w, Dsp.Samples(r.Range(0.1, seconds * 0.5)), vr * r.Range(0.8, 1.5));
        }
        var clap = Applause(rng.Fork("claps"), seconds, voices * 2, t => Dsp.Smooth(t, 0, 0.35) * (1 - Dsp.Smooth(t, seconds * 0.35, seconds)));
        double cr = Dsp.Rms(clap);
        // applauseLevel is therefore the RMS ratio of applause to shouting: 1 makes them equally
        // strong.
        for (int i = 0; i < n; i++) y[i] += clap[i] * (vr / Math.Max(cr, 1e-9)) * applauseLevel;
        return y;
    }

    /// <summary>A disappointed "ohhh" from many people at once, falling in pitch.</summary>
    public static double[] Groan(Rng rng, double seconds, int voices)
    {
        int n = Dsp.Samples(seconds);
        var y = new double[n];
        for (int k = 0; k < voices; k++)
        {
            var r = rng.Fork("groaner" + k);
            var p = MakePerson(r);
            // Starts lie within 0.22 s of each other, so the voices merge into one reaction,
            // unlike the spread of Cheer.
            double start = r.Range(0, 0.22);
            double len = Math.Min(r.Range(1.0, 1.6), seconds - start - 0.05);
            double baseF0 = (p.Female ? 250 : 145) * p.Pitch;
            bool aw = r.Chance(0.5);
            // Pitch falls from 1.18 to 0.73 of the base, about 171 to 106 Hz for a 145 Hz voice,
            // while the vowel slides over 0.6 s centred on its boundary.
            var voice = new Utterance
            {
                Duration = len,
                FormantScale = p.Female ? 1.17 : 1,
                F0 = t => baseF0 * (1.18 - 0.45 * Dsp.Smooth(t, 0.05, len)),
                Vowel = aw ? Voice.Path([0, len * 0.45], [Vowel.A, Vowel.O], 0.3) : Voice.Path([0, len * 0.6], [Vowel.O, Vowel.U], 0.3),
                Amp = t => Dsp.Smooth(t, 0, 0.12) * (1 - Dsp.Smooth(t, len * 0.35, len)),
                Breath = 0.2,
                Jitter = 0.02,
                OpenQuotient = 0.55,
                Bright = 3600,
            };
            Dsp.Add(y, Voice.Render(voice, r), Dsp.Samples(start), p.Level * (1 - 0.5 * p.Distance));
        }
        return y;
    }
}
