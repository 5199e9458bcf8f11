/*
 * Builds sound clips by synthesis. A typical recipe allocates a silent buffer longer than the dry
 * sound, mixes noise bursts, falling sines, ringing modes or instrument notes into it, sends it
 * through a reverb setting and fades the end. That order matters: the reverb returns a clip of the
 * same length, so the spare time holds its tail and the fade hides where it is cut. No state is
 * kept between calls. Variation comes from the generator passed in, whose draws are consumed in
 * sequence, so adding, removing or reordering one changes what follows.
 */
namespace Kelvo.Authoring.Sound;

/// <summary>Recipes of the sound effects. Each takes its own seeded generator and returns the raw clip; levels are set afterwards.</summary>
public static class Effects
{
    static double[] Buf(double seconds) => new double[Dsp.Samples(seconds)];
    /// <summary>
    /// The cast comes first because Rate is an integer; without it the quotient would be cut to
    /// whole seconds.
    /// </summary>
    static double T(int i) => (double)i / Dsp.Rate;

    /// <summary>The hall: a wooden-floored arena, fairly live.</summary>
    static double[] Gym(double[] x, double wet) => Reverb.Apply(x, wet, 1.25, 0.8, 0.45, 0.012);
    /// <summary>
    /// Larger and longer than Gym: bigger delays, more feedback, slightly less damping and about
    /// twice the pre-delay.
    /// </summary>
    static double[] Arena(double[] x, double wet) => Reverb.Apply(x, wet, 1.7, 0.87, 0.4, 0.025);

    /// <summary>Short noise burst: band-passed, linear attack, exponential decay.</summary>
    static void Burst(double[] y, int start, Rng rng, double hz, double q, double attack, double tau, double amp)
    {
        var bp = Biquad.BandPass(hz, q);
        // Seven time constants bring the decay to about 0.0009 of its peak, low enough to stop
        // without a click. The length is also cut to the buffer, and a start beyond its end gives
        // a negative length, so nothing is written.
        int len = Math.Min(y.Length - start, Dsp.Samples(attack + tau * 7));
        for (int i = 0; i < len; i++) y[start + i] += bp.Process(rng.Bi()) * Dsp.Perc(T(i), attack, tau) * amp;
    }

    /// <summary>Sine whose pitch falls from f·(1+drop) to f, for thumps.</summary>
    static void Thump(double[] y, int start, double hz, double drop, double dropTau, double tau, double amp)
    {
        double p = 0;
        int len = Math.Min(y.Length - start, Dsp.Samples(tau * 7));
        for (int i = 0; i < len; i++)
        {
            double t = T(i);
            // Adds up the phase sample by sample, because multiplying a changing frequency by time
            // would bend the pitch wrongly. With hz = 100 and drop = 0.6 the pitch starts at 160
            // Hz and is near 122 Hz after one dropTau.
            p = Dsp.Wrap(p + hz * (1 + drop * Dsp.Exp(-t / dropTau)) / Dsp.Rate);
            y[start + i] += Dsp.SinC(p) * Dsp.Perc(t, 0.0008, tau) * amp;
        }
    }

    // ---------------------------------------------------------------- ball

    /// <summary>Ball on the hardwood: a crack, the floor's thud and the hollow ball's ring near 1 kHz.</summary>
    public static double[] Bounce(Rng r)
    {
        var y = Buf(0.5);
        // One strength for crack and ring together, so a harder bounce is both sharper and more
        // resonant.
        double hard = r.Range(0.75, 1);
        Burst(y, 0, r, r.Range(2000, 3200), 0.8, 0.0003, 0.0025, 1.2 * hard);
        Thump(y, 0, r.Range(95, 125), 0.6, 0.008, r.Range(0.022, 0.032), 0.9);
        // Drawn once because the two higher partials are multiples of it; separate draws would
        // break their ratio from one bounce to the next.
        double ring = r.Range(880, 1020);
        Inst.Modes(y, 0, r, 0.0006,
            (r.Range(190, 230), 0.35, 0.03), (r.Range(420, 480), 0.25, 0.025),
            (ring, 0.55 * hard, r.Range(0.05, 0.075)), (ring * 1.93, 0.2, 0.035), (ring * 2.71, 0.1, 0.02));
        var o = Gym(y, 0.15);
        // Comes after the reverb so that the room tail is faded too, not just the dry hit.
        Dsp.FadeOut(o, 0.1);
        return o;
    }

    /// <summary>Hands taking the ball: a leather slap, a little body and a muffled ring.</summary>
    public static double[] Catch(Rng r)
    {
        var y = Buf(0.3);
        Burst(y, 0, r, r.Range(1300, 1900), 0.8, 0.0006, 0.004, 0.9);
        // Lands 44 to 132 samples after the first slap, so the two contacts are heard as slightly
        // apart.
        Burst(y, Dsp.Samples(r.Range(0.002, 0.006)), r, r.Range(450, 650), 1.2, 0.001, 0.006, 0.6);
        Thump(y, 0, r.Range(140, 170), 0.3, 0.01, 0.025, 0.5);
        Inst.Modes(y, 0, r, 0.001, (r.Range(900, 1000), 0.1, 0.02));
        var o = Gym(y, 0.15);
        Dsp.FadeOut(o, 0.08);
        return o;
    }

    /// <summary>Net swish: a dense rustle of cord grains in a band that rises, then thins out.</summary>
    public static double[] Swish(Rng r, double low, double high, double length, double density)
    {
        var y = Buf(length + 0.25);
        double peakAt = r.Range(0.05, 0.08);
        // One 4 ms scratch buffer, 88 samples, refilled completely for each grain before it is
        // mixed in.
        var grain = new double[Dsp.Samples(0.004)];
        // Number of attempts, not of grains heard: the test against env rejects many of them. A
        // density of 4000 over 0.35 s makes 1400 tries.
        int count = (int)(density * length);
        for (int k = 0; k < count; k++)
        {
            double t = r.Next01() * length;
            double env = t < peakAt ? Dsp.Smooth(t, 0, peakAt) : Dsp.Exp(-(t - peakAt) / (length * 0.3));
            // Keeps a grain with probability env, so the rustle fades by growing sparser rather
            // than only quieter. A rejected try has still used two draws.
            if (r.Next01() > env) continue;
            double hz = Dsp.Lerp(low, high, Dsp.Smooth(t, 0, length * 0.6)) * r.Range(0.8, 1.25);
            // A new filter for each grain, so no ringing carries over from the one before, which
            // may lie elsewhere in time.
            var bp = Biquad.BandPass(hz, 2.2);
            for (int i = 0; i < grain.Length; i++)
                grain[i] = bp.Process(r.Bi()) * Dsp.Sin(Dsp.Pi * i / grain.Length);
            Dsp.Add(y, grain, Dsp.Samples(t), r.Range(0.5, 1));
        }
        // the air the ball pushes through the net
        var sv = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            // Same rise as the grains but a faster fall, so the air is gone before the last cords
            // rustle.
            double env = t < peakAt ? Dsp.Smooth(t, 0, peakAt) : Dsp.Exp(-(t - peakAt) / (length * 0.25));
            // The centre glides upwards over the first half of the length, which is why a
            // sweepable filter is used here instead of a fixed band-pass.
            sv.Process(r.Bi(), Dsp.Lerp(low * 0.7, high * 0.8, Dsp.Smooth(t, 0, length * 0.5)), 1.2);
            y[i] += sv.Band * env * 0.6;
        }
        var o = Gym(y, 0.18);
        Dsp.FadeOut(o, 0.1);
        return o;
    }

    /// <summary>A softer, lower whoosh (the quick pass out of a dunk).</summary>
    public static double[] SwishLow(Rng r)
    {
        double len = r.Range(0.3, 0.38);
        var y = Buf(len + 0.2);
        var sv = new Svf();
        double f0 = r.Range(450, 550), f1 = r.Range(1300, 1700);
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i), u = t / len;
            // The inner curve runs from 0 to 1 but faster at the start, which moves the peak to
            // about 36% of the sweep. Past the end the envelope is held at 0, as the sine would
            // turn negative.
            double env = u < 1 ? Dsp.Sin(Dsp.Pi * u * (1.6 - 0.6 * u)) : 0;
            // Limiting u to 1 parks the filter at f0 after the sweep instead of letting the sine
            // run on.
            double hz = f0 + (f1 - f0) * Dsp.Sin(Dsp.Pi * Math.Min(1, u));
            sv.Process(r.Bi(), hz, 1.6);
            // Squaring softens both ends and narrows the swell.
            y[i] = sv.Band * env * env;
        }
        // This clip brings its own room sound and passes through the reverb again with the rest.
        // It can run past the end of y, where Add drops the surplus.
        var net = Swish(r, 900, 2000, len * 0.8, 900);
        Dsp.Add(y, net, Dsp.Samples(len * 0.25), 0.25);
        var o = Gym(y, 0.15);
        Dsp.FadeOut(o, 0.08);
        return o;
    }

    // ---------------------------------------------------------------- rim and board

    /// <summary>Steel rim: the ring's flexural modes (ratios 1 : 2.76 : 5.4 : 8.9), split and beating.</summary>
    static void RimModes(double[] y, int start, Rng r, double f, double amp, double decay)
    {
        // Each tuple holds a frequency, a level and a decay; higher modes are weaker and die
        // sooner. At f = 500 they lie at 500, 1380, 2700, 4465 and 6650 Hz, below half the sample
        // rate. Raising f much further could push the top one over it.
        Inst.Modes(y, start, r, 0.0005,
            (f, amp, 0.55 * decay), (f * 2.76, amp * 0.75, 0.35 * decay), (f * 5.4, amp * 0.5, 0.22 * decay),
            (f * 8.93, amp * 0.3, 0.12 * decay), (f * 13.3, amp * 0.15, 0.06 * decay));
    }

    /// <summary>Bracket rattle: noise chopped at a few tens of hertz.</summary>
    static void Rattle(double[] y, int start, Rng r, double rate, double length, double amp)
    {
        var bp = Biquad.BandPass(r.Range(1500, 2300), 1.5);
        int len = Math.Min(y.Length - start, Dsp.Samples(length));
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            double t = T(i);
            // The rate wavers by up to a tenth on each sample, which roughens the chopping
            // slightly.
            phase = Dsp.Wrap(phase + rate * (1 + 0.1 * r.Bi()) / Dsp.Rate);
            // Open for a quarter of each cycle and at a tenth of the level otherwise. At 27 Hz
            // that is about 9 ms open out of 37 ms.
            double chop = phase < 0.25 ? 1 : 0.1;
            // The decay follows the length, so the level is down to about 0.036 where the rattle
            // stops.
            y[start + i] += bp.Process(r.Bi()) * chop * Dsp.Exp(-t / (length * 0.3)) * amp;
        }
    }

    /// <summary>First contact of a shot: ball hard on the rim and the board behind it.</summary>
    public static double[] RimHitHeavy(Rng r)
    {
        var y = Buf(0.7);
        Burst(y, 0, r, 2500, 0.7, 0.0003, 0.002, 0.6);
        RimModes(y, 0, r, r.Range(470, 530), 0.7, r.Range(0.9, 1.15));
        Thump(y, 0, r.Range(85, 105), 0.5, 0.01, 0.06, 0.8);                       // board
        Inst.Modes(y, 0, r, 0.0008, (r.Range(150, 180), 0.35, 0.05), (r.Range(300, 340), 0.25, 0.04), (r.Range(520, 600), 0.12, 0.03));
        // Starts 10 ms late, since the bracket shakes in answer to the hit.
        Rattle(y, Dsp.Samples(0.01), r, r.Range(24, 32), 0.2, 0.12);
        var o = Gym(y, 0.2);
        Dsp.FadeOut(o, 0.15);
        return o;
    }

    /// <summary>A lighter touch of the rim: clang without the board's thud.</summary>
    public static double[] RimHit(Rng r)
    {
        var y = Buf(0.5);
        // Scales crack, rim and thump alike, so a soft touch stays balanced.
        double hard = r.Range(0.6, 1);
        Burst(y, 0, r, 3000, 0.7, 0.0003, 0.0015, 0.4 * hard);
        RimModes(y, 0, r, r.Range(500, 580), 0.6 * hard, r.Range(0.5, 0.75));
        Thump(y, 0, r.Range(110, 140), 0.4, 0.01, 0.03, 0.3 * hard);
        var o = Gym(y, 0.2);
        Dsp.FadeOut(o, 0.12);
        return o;
    }

    /// <summary>The slam of a dunk: rim hammered down, stanchion boom, rattle and the net.</summary>
    public static double[] DunkSlam(Rng r)
    {
        var y = Buf(1.5);
        Burst(y, 0, r, 1800, 0.6, 0.0003, 0.004, 0.9);
        RimModes(y, 0, r, r.Range(430, 470), 0.8, 1.3);
        Thump(y, 0, 58, 0.7, 0.015, 0.16, 1.0);
        var rumble = new OnePole(260);
        // Writes without checking the buffer, so this 0.8 s must stay shorter than the clip. The
        // attack of 3 ms lets the sharper layers lead.
        for (int i = 0; i < Dsp.Samples(0.8); i++) y[i] += rumble.Lp(r.Bi()) * Dsp.Perc(T(i), 0.003, 0.14) * 1.6;
        Rattle(y, Dsp.Samples(0.02), r, 27, 0.5, 0.2);
        // The net clip is quiet and 30 ms late, so the slam is heard first.
        Dsp.Add(y, Swish(r, 2400, 4800, 0.35, 4000), Dsp.Samples(0.03), 0.35);
        var o = Arena(y, 0.28);
        Dsp.FadeOut(o, 0.3);
        return o;
    }

    // ---------------------------------------------------------------- referee and arena

    /// <summary>Referee's pea whistle: a tone near 3 kHz trilled by the rolling pea, with breath noise.</summary>
    public static double[] Whistle(Rng r, double blow)
    {
        var y = Buf(blow + 0.3);
        double f0 = r.Range(2900, 3250), p = 0, trill = 0, trillRate = r.Range(28, 36);
        var breathBp = Biquad.BandPass(f0, 6);
        var hiss = Biquad.HighPass(4000, 0.7);
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            trill = Dsp.Wrap(trill + trillRate * (1 + 0.15 * r.Bi()) / Dsp.Rate);
            // The absolute value gives two peaks per cycle, so the flutter runs at twice
            // trillRate, 56 to 72 times a second.
            double pea = Math.Abs(Dsp.SinC(trill));                      // 0 when the pea blocks the hole
            // Fades the trill in between 20 and 80 ms, so the whistle begins as a plain tone
            // before the pea gets moving.
            double depth = Dsp.Smooth(t, 0.02, 0.08);
            // The pitch scoops up from 93% of f0 in the first 40 ms, then sways by up to 2.5%
            // either way with the pea.
            double f = f0 * (0.93 + 0.07 * Dsp.Smooth(t, 0, 0.04)) * (1 + 0.05 * depth * (pea - 0.5));
            p = Dsp.Wrap(p + f / Dsp.Rate);
            // Closes completely at blow; the remaining 0.3 s of the buffer is for the reverb.
            double env = Dsp.Smooth(t, 0, 0.02) * (1 - Dsp.Smooth(t, blow - 0.05, blow));
            // With the pea in the hole and full depth, the level falls to 0.35, not to silence.
            double am = 1 - 0.65 * depth * (1 - pea);
            // One draw feeds both noise filters, so the breath and the hiss move together.
            double n = r.Bi();
            double s = Dsp.SinC(p) + 0.12 * Dsp.SinC(2 * p) + 0.35 * breathBp.Process(n) * 4 + 0.05 * hiss.Process(n);
            y[i] = s * env * am;
        }
        var o = Gym(y, 0.22);
        Dsp.FadeOut(o, 0.12);
        return o;
    }

    /// <summary>Arena horn: detuned buzzing oscillators, driven hard and shaped by a horn's resonances.</summary>
    public static double[] Buzzer(Rng r)
    {
        double hold = 1.25;
        var y = Buf(hold + 0.45);
        // The first two lie 1.6 Hz apart and beat slowly against each other; the others sit near
        // one and a half times and twice the base.
        double[] f = [233, 234.6, 351, 466.5];
        var ph = new double[f.Length];
        var horn1 = Biquad.Peaking(1150, 1.2, 9);
        var horn2 = Biquad.Peaking(2500, 1.5, 6);
        var lp = Biquad.LowPass(5500, 0.7);
        var hp = Biquad.HighPass(150, 0.7);
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            double s = 0;
            for (int k = 0; k < f.Length; k++)
            {
                double dt = f[k] / Dsp.Rate;
                ph[k] = Dsp.Wrap(ph[k] + dt);
                // Even voices are saws and odd ones pulses, with the upper pair at half level.
                // Passing each voice's own dt keeps its edges smoothed to the right width.
                s += (k % 2 == 0 ? Dsp.Saw(ph[k], dt) : Dsp.Pulse(ph[k], dt, 0.4)) * (k < 2 ? 1 : 0.5);
            }
            // Squeezes the sum into -1 to 1 and adds overtones. It has to come before the filters,
            // which then shape those overtones.
            s = Dsp.Tanh(2.5 * s);
            // The high-pass comes first and takes out the constant offset that the uneven pulses
            // bring in.
            s = lp.Process(horn2.Process(horn1.Process(hp.Process(s))));
            double env = Dsp.Smooth(t, 0, 0.015) * (1 - Dsp.Smooth(t, hold, hold + 0.08));
            y[i] = s * env;
        }
        var o = Arena(y, 0.3);
        Dsp.FadeOut(o, 0.2);
        return o;
    }

    // ---------------------------------------------------------------- players

    /// <summary>Sneaker on the hardwood: a stick-slip squeal with a quick pitch glide and chatter.</summary>
    public static double[] Squeak(Rng r, int shape)
    {
        double len = r.Range(0.12, 0.24);
        var y = Buf(len + 0.2);
        double f0 = r.Range(750, 1050), p = 0, chatter = 1;
        var res1 = Biquad.Peaking(r.Range(1800, 2300), 2, 8);
        var res2 = Biquad.Peaking(r.Range(3400, 4200), 2, 6);
        var lp = Biquad.LowPass(6500, 0.7);
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i), u = t / len;
            // After the squeal, the loop makes no more draws or filter steps, leaving silence for
            // the room tail.
            if (u > 1) { y[i] = 0; continue; }
            // Gives a factor on f0 over the run of u from 0 to 1. The last case wraps u·2, so the
            // glide starts over at the halfway point and sounds as two chirps.
            double glide = shape switch
            {
                0 => 1 + 0.45 * Dsp.Smooth(u, 0, 0.5),                 // rising
                1 => 1.4 - 0.4 * Dsp.Smooth(u, 0, 0.8),                 // falling
                2 => 1 + 0.35 * Dsp.Sin(Dsp.Pi * u),                    // up and down
                _ => 1 + 0.3 * Dsp.Smooth(Dsp.Wrap(u * 2), 0, 0.6),     // double chirp
            };
            double dt = f0 * glide * (1 + 0.01 * r.Bi()) / Dsp.Rate;
            p = Dsp.Wrap(p + dt);
            // A new level every 32 samples, about 1.5 ms, makes the grip stutter; a new one per
            // sample would be heard as plain noise.
            if ((i & 31) == 0) chatter = r.Range(0.55, 1);
            double env = Dsp.Smooth(u, 0, 0.08) * (1 - Dsp.Smooth(u, 0.75, 1));
            // Dips to 0.4 at the start, middle and end, which separates the two chirps.
            if (shape == 3) env *= 0.4 + 0.6 * Dsp.Sin(Dsp.Pi * Dsp.Wrap(u * 2));
            // The wavering dt goes to the pulse as well, so edge smoothing follows the actual
            // pitch.
            double s = Dsp.Pulse(p, dt, 0.3) * 0.8 + 0.15 * r.Bi();
            y[i] = lp.Process(res2.Process(res1.Process(s))) * env * chatter;
        }
        var o = Gym(y, 0.2);
        Dsp.FadeOut(o, 0.08);
        return o;
    }

    /// <summary>Short grunt on contact ("uh!", "oof", "agh"): a pressed male voice with a hard glottal onset.</summary>
    public static double[] Ouch(Rng r, int kind)
    {
        double len = r.Range(0.26, 0.34);
        double f0 = r.Range(125, 160);
        // The functions of t work in seconds from the start of the grunt. The pitch falls from 1.2
        // to 0.85 of f0, for example from 168 to 119 Hz at f0 = 140, and the level starts to sink
        // at 35% of len, so the voice is brief.
        var v = new Utterance
        {
            Duration = len + 0.05,
            FormantScale = r.Range(0.93, 1.03),
            F0 = t => f0 * (1.2 - 0.35 * Dsp.Smooth(t, 0.02, len)),
            Vowel = kind switch
            {
                0 => _ => Vowel.Uh,
                1 => Voice.Path([0, len * 0.5], [Vowel.O, Vowel.U], 0.08),
                _ => Voice.Path([0, len * 0.5], [Vowel.A, Vowel.Uh], 0.1),
            },
            Amp = t => Dsp.Smooth(t, 0, 0.008) * (1 - Dsp.Smooth(t, len * 0.35, len)),
            Breath = 0.3,
            Jitter = 0.03,
            Shimmer = 0.12,
            Fry = 0.12,
            OpenQuotient = 0.42,
            Bright = 3800,
        };
        // Longer than the 0.05 s margin of the utterance, leaving room for the reverb.
        var y = new double[Dsp.Samples(len + 0.2)];
        Dsp.Add(y, Voice.Render(v, r), 0);
        if (kind == 1)
        {
            // "oof": breath out through the lips at the end
            var hp = Biquad.BandPass(2200, 0.8);
            int s0 = Dsp.Samples(len * 0.55);
            // A half-sine swell from s0 to the end of the voice, so the puff starts and stops at
            // zero. The end lies within the buffer, which is 0.15 s longer.
            for (int i = s0; i < Dsp.Samples(len + 0.05); i++) y[i] += hp.Process(r.Bi()) * 0.06 * Dsp.Sin(Dsp.Pi * (i - s0) / (Dsp.Samples(len + 0.05) - s0));
        }
        var o = Gym(y, 0.12);
        Dsp.FadeOut(o, 0.06);
        return o;
    }

    /// <summary>Longer pained cry when knocked down: rises, strains and breaks into creak.</summary>
    public static double[] Hurt(Rng r, int kind)
    {
        double len = r.Range(0.55, 0.68);
        double f0 = r.Range(120, 150);
        // The pitch climbs to 1.32 of f0 by 0.12 s, holds briefly, then sinks to 0.77 from 0.18 s
        // on. With f0 = 135 that is about 178 and then 104 Hz. The level sags early and dies away
        // over the last 45% of len.
        var v = new Utterance
        {
            Duration = len + 0.05,
            FormantScale = r.Range(0.95, 1.04),
            F0 = t => f0 * (1 + 0.32 * Dsp.Smooth(t, 0, 0.12) - 0.55 * Dsp.Smooth(t, 0.18, len)),
            Vowel = kind switch
            {
                0 => Voice.Path([0, len * 0.6], [Vowel.A, Vowel.Uh], 0.12),
                1 => Voice.Path([0, 0.06, len * 0.55], [Vowel.U, Vowel.O, Vowel.Uh], 0.1),
                _ => Voice.Path([0, len * 0.5], [Vowel.Ae, Vowel.Er], 0.15),
            },
            Amp = t => Dsp.Smooth(t, 0, 0.02) * (1 - 0.3 * Dsp.Smooth(t, 0.1, 0.3)) * (1 - Dsp.Smooth(t, len * 0.55, len)),
            Breath = 0.28,
            Jitter = 0.035,
            Shimmer = 0.15,
            Fry = 0.2,
            OpenQuotient = 0.4,
            Bright = 4000,
        };
        var y = new double[Dsp.Samples(len + 0.25)];
        Dsp.Add(y, Voice.Render(v, r), 0);
        var o = Gym(y, 0.14);
        Dsp.FadeOut(o, 0.08);
        return o;
    }

    /// <summary>The blocking swing: a whoosh of the arm, then a dull hit.</summary>
    public static double[] Punch(Rng r)
    {
        var y = Buf(0.45);
        double swing = r.Range(0.09, 0.13);
        var sv = new Svf();
        // Runs 20 ms past the hit, so the whoosh is still fading when the blow lands and no gap
        // opens between them.
        for (int i = 0; i < Dsp.Samples(swing + 0.02); i++)
        {
            double t = T(i), u = t / (swing + 0.02);
            // The centre rises from 500 to 2100 Hz and returns, in step with the loudness on the
            // next line.
            sv.Process(r.Bi(), 500 + 1600 * Dsp.Sin(Dsp.Pi * u), 1.4);
            y[i] += sv.Band * Dsp.Sin(Dsp.Pi * u) * 0.6;
        }
        int hit = Dsp.Samples(swing);
        Thump(y, hit, r.Range(75, 95), 0.8, 0.01, 0.05, 1.0);
        var lp = new OnePole(2200);
        // Not clipped to the buffer: the latest hit at 0.13 s plus 0.06 s has to fit within the
        // 0.45 s clip.
        for (int i = 0; i < Dsp.Samples(0.06); i++) y[hit + i] += lp.Lp(r.Bi()) * Dsp.Perc(T(i), 0.0004, 0.009) * 1.1;
        Burst(y, hit, r, r.Range(900, 1200), 1, 0.0005, 0.006, 0.5);
        var o = Gym(y, 0.12);
        Dsp.FadeOut(o, 0.08);
        return o;
    }

    /// <summary>A hand slapping the ball away: sharp slap plus the ball's ring.</summary>
    public static double[] BallHit(Rng r)
    {
        var y = Buf(0.35);
        Burst(y, 0, r, r.Range(2000, 2600), 0.9, 0.0003, 0.003, 1.0);
        Burst(y, 0, r, 800, 1.2, 0.0005, 0.005, 0.5);
        Thump(y, 0, r.Range(140, 170), 0.4, 0.008, 0.03, 0.6);
        double ring = r.Range(900, 1000);
        // The second mode keeps the 1.93 ratio used in Bounce, so both sound like the same ball.
        Inst.Modes(y, 0, r, 0.0005, (ring, 0.3, 0.06), (ring * 1.93, 0.1, 0.035));
        var o = Gym(y, 0.18);
        Dsp.FadeOut(o, 0.08);
        return o;
    }

    // ---------------------------------------------------------------- interface

    /// <summary>Crisp interface click: a tiny tick with a short bright blip.</summary>
    public static double[] Button(Rng r)
    {
        var y = Buf(0.07);
        Burst(y, 0, r, 4200, 1.0, 0.0002, 0.0008, 0.8);
        Inst.Modes(y, 0, r, 0.0003, (1850, 0.6, 0.008), (3700, 0.15, 0.004), (620, 0.35, 0.005));
        // Fades the dry clip in place; there is no reverb, which would blur so short a click.
        Dsp.FadeOut(y, 0.02);
        return y;
    }

    /// <summary>Clock tick of the last seconds: a woodblock "tock" with a faint beep.</summary>
    public static double[] Tick(Rng r)
    {
        var y = Buf(0.13);
        Burst(y, 0, r, 3000, 1.2, 0.0002, 0.001, 0.6);
        Inst.Modes(y, 0, r, 0.0004, (1250, 0.8, 0.022), (2700, 0.35, 0.012), (4100, 0.12, 0.006));
        double p = 0;
        for (int i = 0; i < Dsp.Samples(0.06); i++)
        {
            // The decimal point matters: Rate is an integer, and 1760 / Rate in whole numbers
            // would be 0, leaving the phase still.
            p = Dsp.Wrap(p + 1760.0 / Dsp.Rate);
            // The second ramp reaches zero at 0.06 s, exactly where the loop ends, so the beep
            // stops without a click.
            y[i] += 0.15 * Dsp.SinC(p) * Dsp.Smooth(T(i), 0, 0.003) * (1 - Dsp.Smooth(T(i), 0.04, 0.06));
        }
        Dsp.FadeOut(y, 0.03);
        return y;
    }

    /// <summary>Coin: two quick rising bell tones with a glint on top.</summary>
    public static double[] Coin(Rng r)
    {
        var y = Buf(0.55);
        Dsp.Add(y, Inst.Bell(Dsp.MidiHz(83), 0.09, 0.7, 0.08, 2), 0);
        var hi = Inst.Bell(Dsp.MidiHz(88), 0.45, 0.9, 0.18, 2);
        // The second bell, five semitones higher, enters after 75 ms, while the first is still
        // ringing. The glint below starts at the same moment.
        Dsp.Add(y, hi, Dsp.Samples(0.075));
        Inst.Modes(y, Dsp.Samples(0.075), r, 0.001, (Dsp.MidiHz(100), 0.15, 0.05));
        var o = Reverb.Apply(y, 0.15, 0.8, 0.7, 0.3);
        Dsp.FadeOut(o, 0.08);
        return o;
    }

    /// <summary>Bonus pop-up: a quick rising arpeggio of bells with an echo.</summary>
    public static double[] Bonus(Rng r)
    {
        var y = Buf(0.95);
        int[] notes = [72, 76, 79, 84, 88];
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            // The last note is longer, louder and slower to fade, so the run comes to rest on it.
            var n = Inst.Bell(Dsp.MidiHz(notes[k]), last ? 0.6 : 0.3, last ? 0.9 : 0.7, last ? 0.25 : 0.12, 2);
            Dsp.Add(y, n, Dsp.Samples(0.055 * k));
            // A soft pluck an octave lower starts with each bell; the notes follow each other
            // every 55 ms, the last at 0.22 s.
            Dsp.Add(y, Inst.Pluck(Dsp.MidiHz(notes[k] - 12), 0.05, 0.25, 2500, 0.08), Dsp.Samples(0.055 * k));
        }
        var sparkle = Inst.Bell(Dsp.MidiHz(96), 0.3, 0.2, 0.08, 1.41);
        Dsp.Add(y, sparkle, Dsp.Samples(0.25));
        // The echo goes before the reverb, so the repeats sound in the same room as the notes.
        var o = Echo(y, 0.11, 0.3, 0.35);
        o = Reverb.Apply(o, 0.12, 0.9, 0.75, 0.3);
        Dsp.FadeOut(o, 0.12);
        return o;
    }

    /// <summary>Inform pop-up: a marimba "da-ding!" rising a fifth.</summary>
    public static double[] Inform(Rng r)
    {
        var y = Buf(0.85);
        Dsp.Add(y, Inst.Marimba(Dsp.MidiHz(76), 0.7, r, 0.4), 0);
        // Each of the two strokes is doubled an octave lower at less than half the level, which
        // adds body without being heard as a separate note.
        Dsp.Add(y, Inst.Marimba(Dsp.MidiHz(64), 0.3, r, 0.4), 0);
        Dsp.Add(y, Inst.Marimba(Dsp.MidiHz(83), 0.9, r, 0.6), Dsp.Samples(0.12));
        Dsp.Add(y, Inst.Marimba(Dsp.MidiHz(71), 0.35, r, 0.6), Dsp.Samples(0.12));
        Dsp.Add(y, Inst.Bell(Dsp.MidiHz(95), 0.35, 0.12, 0.1, 1.41), Dsp.Samples(0.14));
        var o = Reverb.Apply(y, 0.15, 1.0, 0.75, 0.35);
        Dsp.FadeOut(o, 0.12);
        return o;
    }

    /// <summary>Result fanfare: brass "ta-ta-ta-taaa, ta-da-taaaa" over timpani, ending on a crash.</summary>
    public static double[] YouWin(Rng r)
    {
        var y = Buf(3.3);
        void Brass(double at, int[] chord, double dur, double vel)
        {
            // Dividing by the root of the note count keeps big chords from drowning small ones:
            // five notes get 0.447 each, two get 0.707.
            foreach (int m in chord) Dsp.Add(y, Inst.Brass(Dsp.MidiHz(m), dur, vel, r), Dsp.Samples(at), 1.0 / Math.Sqrt(chord.Length));
        }
        // Length of one short note in seconds. The times below count from 3·s = 0.405 s, so
        // changing it moves the rest of the fanfare along.
        const double s = 0.135;
        Brass(0, [67, 60], 0.1, 1.4);
        Brass(s, [67, 60], 0.1, 1.4);
        Brass(2 * s, [67, 60], 0.1, 1.5);
        Brass(3 * s, [72, 64, 55], 0.5, 0.95);
        Brass(3 * s + 0.6, [67, 64, 60], 0.14, 0.85);
        Brass(3 * s + 0.78, [71, 67, 62], 0.14, 0.85);
        Brass(3 * s + 0.96, [76, 72, 67, 60, 48], 1.25, 1);
        Dsp.Add(y, Inst.Timpani(Dsp.MidiHz(43), 0.4, r, 1.0), Dsp.Samples(3 * s));
        // A roll of six strokes from 0.905 to 1.28 s, growing from 0.12 to 0.32, which leads into
        // the final chord at 1.365 s.
        for (int k = 0; k < 6; k++) Dsp.Add(y, Inst.Timpani(Dsp.MidiHz(36), 0.12 + 0.04 * k, r, 0.5), Dsp.Samples(3 * s + 0.5 + 0.075 * k));
        Dsp.Add(y, Inst.Timpani(Dsp.MidiHz(36), 0.55, r, 1.6), Dsp.Samples(3 * s + 0.96));
        // Shares its start with the last chord and the loudest drum stroke; moving one means
        // moving all three.
        Dsp.Add(y, Inst.Crash(0.25, r, 2.0), Dsp.Samples(3 * s + 0.96));
        var o = Reverb.Apply(y, 0.3, 1.6, 0.85, 0.35, 0.02);
        Dsp.FadeOut(o, 0.5);
        return o;
    }

    static double[] Echo(double[] x, double delay, double feedback, double mix)
    {
        // The length of this ring sets the delay, so delay must come to at least one sample.
        var line = new double[Dsp.Samples(delay)];
        int j = 0;
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            // Read before the slot is overwritten, so d is one full delay old. Each repeat is
            // feedback times the one before: with mix 0.35 and feedback 0.3 they come at 0.35,
            // 0.105 and 0.0315.
            double d = line[j];
            line[j] = x[i] + d * feedback;
            if (++j == line.Length) j = 0;
            y[i] = x[i] + d * mix;
        }
        return y;
    }

    // ---------------------------------------------------------------- crowd

    public static double[] Applause(Rng r)
    {
        double len = 3.6;
        // The level swells over 0.25 s, sags by a quarter between 0.6 and 1.6 s and is gone 0.2 s
        // before the end, which leaves room for the tail.
        var y = Crowd.Applause(r, len, 90, t => Dsp.Smooth(t, 0, 0.25) * (1 - 0.25 * Dsp.Smooth(t, 0.6, 1.6)) * (1 - Dsp.Smooth(t, 1.4, len - 0.2)));
        var lp = Biquad.LowPass(5000, 0.7);
        // Dulls the claps before the reverb, so the hall's reflections are dulled as well.
        y = lp.Run(y);
        var o = Arena(y, 0.45);
        Dsp.FadeOut(o, 0.4);
        return o;
    }

    public static double[] Cheer(Rng r, double seconds, int voices, double onset, double applause)
    {
        var y = Crowd.Cheer(r, seconds, voices, onset, applause);
        // The reverb adds no length, so the tail has to fit in whatever the crowd clip leaves
        // free; the fade covers its last 0.4 s.
        var o = Arena(y, 0.4);
        Dsp.FadeOut(o, 0.4);
        return o;
    }

    public static double[] Groan(Rng r)
    {
        var y = Crowd.Groan(r, 1.9, 45);
        var o = Arena(y, 0.4);
        Dsp.FadeOut(o, 0.35);
        return o;
    }

    /// <summary>
    /// Returned as it comes, with neither reverb nor fade added here, unlike the other crowd clips.
    /// </summary>
    public static double[] Murmur(Rng r) => Crowd.Murmur(r, 6.0, 30);
}
