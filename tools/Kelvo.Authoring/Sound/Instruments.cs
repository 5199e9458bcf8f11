/*
 * Synthesises single notes as sample buffers, one method per instrument. A renderer sizes its
 * buffer with Buf, then runs sample by sample: T turns the index into seconds, phases counted in
 * cycles advance and wrap, and envelopes and filters shape the oscillators and noise. Phases and
 * filters are locals, so nothing carries over between notes except the state of a caller's Rng,
 * which makes the order of calls part of the result. Modes works differently: it adds partials
 * into a buffer that the caller owns.
 */
namespace Kelvo.Authoring.Sound;

/// <summary>
/// Note renderers shared by the music and the jingles. Each returns the note with its release tail;
/// frequencies in Hz, durations in seconds (the held part), velocity 0..1.
/// </summary>
public static class Inst
{
    /// <summary>
    /// Keeps at least one sample, so a zero or negative length still gives a buffer that can be
    /// indexed.
    /// </summary>
    static double[] Buf(double seconds) => new double[Math.Max(1, Dsp.Samples(seconds))];
    static double T(int i) => (double)i / Dsp.Rate;

    /// <summary>
    /// Takes no Rng: the click noise restarts from a fixed seed, so equal arguments give an
    /// identical kick.
    /// </summary>
    public static double[] Kick(double vel, double tone = 1, double punch = 1)
    {
        var y = Buf(0.45);
        double phase = 0;
        var clickLp = new OnePole(3500);
        var rng = new Rng(7);
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            // The pitch drop makes the thump. With tone and punch at 1 it starts at 46 + 125 = 171
            // Hz and is down to about 92 Hz after 30 ms.
            double f = 46 * tone + 125 * punch * Dsp.Exp(-t / 0.03);
            // The phase is summed step by step because the frequency moves; computing it as
            // frequency times time would bend the pitch wrongly.
            phase = Dsp.Wrap(phase + f / Dsp.Rate);
            double body = Dsp.SinC(phase) * Dsp.Perc(t, 0.0015, 0.2);
            double click = clickLp.Lp(rng.Bi()) * Dsp.Exp(-t / 0.003) * 0.5;
            // Dividing by Tanh(1.6) maps an input of 1 back to 1. Velocity comes after the
            // saturation, so it changes loudness but not the amount of distortion.
            y[i] = Dsp.Tanh(1.6 * (body + click)) / Dsp.Tanh(1.6) * vel;
        }
        // The decay has not reached zero where the buffer ends, so the fade prevents a click
        // there.
        Dsp.FadeOut(y, 0.05);
        return y;
    }

    /// <summary>
    /// Two sine partials give the drum's pitch and band-limited noise gives the rattle. The tail
    /// argument stretches the buffer and the noise decay together, so 1.2 gives 0.42 s, while the
    /// partials keep their own short decays.
    /// </summary>
    public static double[] Snare(double vel, Rng rng, double tune = 1, double tail = 1)
    {
        var y = Buf(0.35 * tail);
        var hp = Biquad.HighPass(1400, 0.7);
        var lp = Biquad.LowPass(5500, 0.7);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            p1 = Dsp.Wrap(p1 + 185 * tune * (1 + 0.15 * Dsp.Exp(-t / 0.01)) / Dsp.Rate);
            p2 = Dsp.Wrap(p2 + 330 * tune / Dsp.Rate);
            double tone = 0.55 * Dsp.SinC(p1) * Dsp.Exp(-t / 0.055) + 0.3 * Dsp.SinC(p2) * Dsp.Exp(-t / 0.035);
            double noise = lp.Process(hp.Process(rng.Bi())) * Dsp.Perc(t, 0.001, 0.12 * tail);
            y[i] = (tone + 0.7 * noise) * vel;
        }
        Dsp.FadeOut(y, 0.04);
        return y;
    }

    public static double[] Clap(double vel, Rng rng)
    {
        var y = Buf(0.3);
        var bp = Biquad.BandPass(1150, 0.9);
        var hp = Biquad.HighPass(700, 0.7);
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            double env = 0;
            // Three short bursts 10.5 ms apart imitate several hands, and the longer burst at 31
            // ms is the room. The time passed in is negative before a burst begins, so this relies
            // on Perc being silent there.
            for (int k = 0; k < 3; k++) env += Dsp.Perc(t - k * 0.0105, 0.0005, 0.004);
            env += 0.8 * Dsp.Perc(t - 0.031, 0.001, 0.085);
            double n = rng.Bi();
            y[i] = (bp.Process(n) * 1.4 + hp.Process(n) * 0.4) * env * vel;
        }
        Dsp.FadeOut(y, 0.04);
        return y;
    }

    /// <summary>
    /// Non-integer ratios keep the partials from fusing into one clear pitch. Hat and Crash share
    /// them, so a change here alters both.
    /// </summary>
    static readonly double[] MetalRatios = [1, 1.483, 1.932, 2.546, 2.630, 3.897];

    /// <summary>Hi-hat: bright noise plus a cluster of detuned square waves; <paramref name="tau"/> sets closed (short) or open (long).</summary>
    public static double[] Hat(double vel, Rng rng, double tau)
    {
        // Five time constants bring the decay below one percent, so little is cut off: a tau of
        // 0.022 gives 0.13 s. The one-second cap takes over above a tau of about 0.196.
        var y = Buf(Math.Min(1.0, tau * 5 + 0.02));
        var hp = Biquad.HighPass(7000, 0.8);
        var hp2 = Biquad.HighPass(6000, 0.7);
        var ph = new double[MetalRatios.Length];
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            double metal = 0;
            for (int k = 0; k < ph.Length; k++)
            {
                double dt = 410 * MetalRatios[k] / Dsp.Rate;
                ph[k] = Dsp.Wrap(ph[k] + dt);
                metal += Dsp.Pulse(ph[k], dt, 0.5);
            }
            // The highest square runs near 1600 Hz, well under the 6000 Hz high-pass, so what
            // remains of the cluster is mainly its upper harmonics.
            double s = hp.Process(rng.Bi()) * 0.8 + hp2.Process(metal) * 0.12;
            y[i] = s * Dsp.Perc(t, 0.0008, tau) * vel;
        }
        // Half the note's length limits the fade, so a very short hat keeps its attack.
        Dsp.FadeOut(y, Math.Min(0.03, y.Length / (double)Dsp.Rate * 0.5));
        return y;
    }

    public static double[] Crash(double vel, Rng rng, double seconds = 2.2)
    {
        var y = Buf(seconds);
        var hp = Biquad.HighPass(3500, 0.7);
        var hp2 = Biquad.HighPass(4500, 0.7);
        var ph = new double[MetalRatios.Length];
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            double metal = 0;
            for (int k = 0; k < ph.Length; k++)
            {
                double dt = 520 * MetalRatios[k] * 1.07 / Dsp.Rate;
                ph[k] = Dsp.Wrap(ph[k] + dt);
                metal += Dsp.Pulse(ph[k], dt, 0.5);
            }
            double s = hp.Process(rng.Bi()) + hp2.Process(metal) * 0.15;
            // Two decays are summed: the 0.06 s one gives the strike and the 0.55 s one the long
            // wash.
            y[i] = s * (Dsp.Perc(t, 0.002, 0.55) * 0.7 + Dsp.Perc(t, 0.002, 0.06) * 0.5) * vel;
        }
        Dsp.FadeOut(y, 0.3);
        return y;
    }

    public static double[] Tom(double hz, double vel, Rng rng)
    {
        var y = Buf(0.5);
        double phase = 0;
        var lp = new OnePole(1800);
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            // The pitch starts 45 percent high and settles within a few multiples of 25 ms, so a
            // 110 Hz tom begins near 160 Hz.
            phase = Dsp.Wrap(phase + hz * (1 + 0.45 * Dsp.Exp(-t / 0.025)) / Dsp.Rate);
            y[i] = (Dsp.SinC(phase) * Dsp.Perc(t, 0.001, 0.2) + lp.Lp(rng.Bi()) * Dsp.Exp(-t / 0.02) * 0.4) * vel;
        }
        Dsp.FadeOut(y, 0.06);
        return y;
    }

    /// <summary>Synth bass: saw/square plus a sine sub through an enveloped low-pass.</summary>
    public static double[] Bass(double hz, double dur, double vel, double cutoff, double envAmount, double q = 1.2, double square = 0.3, double sub = 0.5)
    {
        // The extra 0.08 s leaves room for the 0.05 s release after the held part.
        var y = Buf(dur + 0.08);
        double p = 0, ps = 0, dt = hz / Dsp.Rate;
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            p = Dsp.Wrap(p + dt);
            ps = Dsp.Wrap(ps + dt);
            double osc = (1 - square) * Dsp.Saw(p, dt) + square * Dsp.Pulse(p, dt, 0.5);
            // Velocity opens the filter as well as scaling the output, so harder notes are
            // brighter. With cutoff 280, envAmount 1700 and velocity 1 the filter starts at 1980
            // Hz and is near 905 Hz after 90 ms.
            f.Process(osc, cutoff + envAmount * vel * Dsp.Exp(-t / 0.09), q);
            double amp = Dsp.Adsr(t, 0.004, 0.12, 0.75, 0.05, dur);
            // The sine is added after the filter, so a low cutoff does not thin it. It runs at the
            // same step as the main oscillator, hence at the note's own pitch.
            y[i] = (f.Low + sub * Dsp.SinC(ps)) * amp * vel;
        }
        return y;
    }

    /// <summary>Electric-piano tone: two-operator FM with a decaying index and a short tine.</summary>
    public static double[] EPiano(double hz, double dur, double vel)
    {
        var y = Buf(dur + 0.3);
        double pc = 0, pm = 0, pt = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            pm = Dsp.Wrap(pm + hz / Dsp.Rate);
            pc = Dsp.Wrap(pc + hz / Dsp.Rate);
            pt = Dsp.Wrap(pt + hz * 7.02 / Dsp.Rate);
            // The modulation index sets the brightness. At velocity 1 it falls from 2.75 towards
            // 0.25, so the tone mellows as it rings.
            double index = (0.9 + 1.6 * vel) * Dsp.Exp(-t / 0.22) + 0.25;
            double s = Dsp.Sin(Dsp.TwoPi * pc + index * Dsp.SinC(pm));
            // Notes above roughly 1430 Hz omit the tine, which keeps its partial at about seven
            // times the pitch from getting too high.
            if (hz * 7 < 10000) s += 0.12 * vel * Dsp.SinC(pt) * Dsp.Exp(-t / 0.03);
            // After the held part a straight ramp takes over, reaching half at dur + 0.15 s and
            // zero at the buffer's end, so no extra fade is needed.
            double amp = Dsp.Perc(t, 0.002, 1.1) * (t < dur ? 1 : Math.Max(0, 1 - (t - dur) / 0.3));
            y[i] = s * amp * vel;
        }
        return y;
    }

    /// <summary>Detuned-saw pad through a low-pass.</summary>
    public static double[] Pad(double hz, double dur, double vel, Rng rng, double cutoff = 2000, double attack = 0.12, double release = 0.35)
    {
        var y = Buf(dur + release);
        double[] det = [-0.012, -0.005, 0, 0.006, 0.011];
        var ph = new double[det.Length];
        // Random starting phases stop the five saws from lining up at the onset, and make repeated
        // notes differ slightly.
        for (int k = 0; k < ph.Length; k++) ph[k] = rng.Next01();
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            double s = 0;
            for (int k = 0; k < det.Length; k++)
            {
                double dt = hz * (1 + det[k]) / Dsp.Rate;
                ph[k] = Dsp.Wrap(ph[k] + dt);
                s += Dsp.Saw(ph[k], dt);
            }
            f.Process(s * 0.3, cutoff, 0.8);
            y[i] = f.Low * Dsp.Adsr(t, attack, 0.3, 0.8, release, dur) * vel;
        }
        return y;
    }

    /// <summary>Brass: saws with a filter that opens on the attack, a pitch scoop and delayed vibrato.</summary>
    public static double[] Brass(double hz, double dur, double vel, Rng rng, double bright = 1)
    {
        var y = Buf(dur + 0.15);
        double[] det = [-0.004, 0, 0.005];
        var ph = new double[det.Length];
        for (int k = 0; k < ph.Length; k++) ph[k] = rng.Next01();
        var f = new Svf();
        double vib = rng.Next01();
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            // The note starts 2 percent flat and slides up to pitch with a 25 ms time constant.
            double scoop = 1 - 0.02 * Dsp.Exp(-t / 0.025);
            double vibrato = 1 + 0.006 * Dsp.Smooth(t, 0.2, 0.45) * Dsp.SinC(5.3 * t + vib);
            double s = 0;
            for (int k = 0; k < det.Length; k++)
            {
                double dt = hz * scoop * vibrato * (1 + det[k]) / Dsp.Rate;
                ph[k] = Dsp.Wrap(ph[k] + dt);
                s += Dsp.Saw(ph[k], dt);
            }
            double open = Dsp.Smooth(t, 0, 0.045) * (0.65 + 0.35 * Dsp.Exp(-t / 0.15));
            // At velocity 1 and bright 1 the cutoff rises from 1.2 times the pitch to about 6.2
            // times at 45 ms, then settles near 4.8 times. The 5000 Hz cap keeps high notes from
            // turning harsh.
            double cutoff = Math.Min(5000, hz * (1.2 + 5.5 * vel * bright * open));
            f.Process(s * 0.4, cutoff, 0.9);
            y[i] = f.Low * Dsp.Adsr(t, 0.025, 0.15, 0.85, 0.13, dur) * vel;
        }
        return y;
    }

    /// <summary>Mono synth lead; <paramref name="width"/> 0 gives a saw, otherwise a pulse of that width.</summary>
    public static double[] Lead(double hz, double dur, double vel, double width, double brightness = 6, double vibratoDepth = 0.007)
    {
        var y = Buf(dur + 0.12);
        double p = 0;
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            double vib = 1 + vibratoDepth * Dsp.Smooth(t, 0.15, 0.4) * Dsp.SinC(5.6 * t);
            double dt = hz * vib / Dsp.Rate;
            p = Dsp.Wrap(p + dt);
            double s = width <= 0 ? Dsp.Saw(p, dt) : Dsp.Pulse(p, dt, width);
            // The cutoff follows the pitch, so low and high notes keep a similar tone until the
            // 7000 Hz cap applies.
            double cutoff = Math.Min(7000, hz * (brightness + 3 * Dsp.Exp(-t / 0.08)));
            f.Process(s, cutoff, 1.1);
            y[i] = f.Low * Dsp.Adsr(t, 0.008, 0.12, 0.7, 0.1, dur) * vel;
        }
        return y;
    }

    /// <summary>Plucked synth: saw through a low-pass that closes quickly.</summary>
    public static double[] Pluck(double hz, double dur, double vel, double cutoff = 3000, double tau = 0.18)
    {
        var y = Buf(dur + 0.15);
        double p = 0, dt = hz / Dsp.Rate;
        var f = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            p = Dsp.Wrap(p + dt);
            // Here cutoff is an amount added above the pitch, not an absolute frequency; the
            // filter closes down to the fundamental itself.
            f.Process(Dsp.Saw(p, dt), hz + cutoff * Dsp.Exp(-t / 0.07), 1.3);
            double amp = Dsp.Perc(t, 0.002, tau) * (t < dur ? 1 : Math.Max(0, 1 - (t - dur) / 0.15));
            y[i] = f.Low * amp * vel;
        }
        return y;
    }

    /// <summary>FM bell (ratio 3.5), for chimes and the glockenspiel.</summary>
    public static double[] Bell(double hz, double seconds, double vel, double tau = 0.5, double ratio = 3.5)
    {
        // The seconds argument is the whole length, with no release tail added.
        var y = Buf(seconds);
        double pc = 0, pm = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            pc = Dsp.Wrap(pc + hz / Dsp.Rate);
            pm = Dsp.Wrap(pm + hz * ratio / Dsp.Rate);
            // The index decays in about a third of the time the loudness does, so the clang fades
            // first and a purer tone rings on.
            double index = 1.8 * Dsp.Exp(-t / (tau * 0.35));
            y[i] = Dsp.Sin(Dsp.TwoPi * pc + index * Dsp.SinC(pm)) * Dsp.Perc(t, 0.001, tau) * vel;
        }
        Dsp.FadeOut(y, Math.Min(0.05, seconds / 3));
        return y;
    }

    public static double[] Marimba(double hz, double vel, Rng rng, double seconds = 0.6)
    {
        var y = Buf(seconds);
        double p1 = 0, p2 = 0, p3 = 0;
        var lp = new OnePole(3000);
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            p1 = Dsp.Wrap(p1 + hz / Dsp.Rate);
            p2 = Dsp.Wrap(p2 + hz * 3.93 / Dsp.Rate);
            p3 = Dsp.Wrap(p3 + hz * 9.2 / Dsp.Rate);
            double s = Dsp.SinC(p1) * Dsp.Perc(t, 0.001, 0.22) + 0.35 * Dsp.SinC(p2) * Dsp.Perc(t, 0.001, 0.05);
            // The top partial is left out for notes above about 1141 Hz, where it would pass 10500
            // Hz.
            if (hz * 9.2 < 10500) s += 0.12 * Dsp.SinC(p3) * Dsp.Exp(-t / 0.015);
            s += lp.Lp(rng.Bi()) * Dsp.Exp(-t / 0.003) * 0.3;
            y[i] = s * vel;
        }
        Dsp.FadeOut(y, 0.05);
        return y;
    }

    /// <summary>
    /// Four partials read the ratio, decay and level arrays by the same index, so these must stay
    /// equally long. Higher partials die sooner, and low-passed noise adds the mallet's thud.
    /// </summary>
    public static double[] Timpani(double hz, double vel, Rng rng, double seconds = 1.6)
    {
        var y = Buf(seconds);
        double[] ratios = [1, 1.5, 1.98, 2.44];
        double[] taus = [0.75, 0.45, 0.3, 0.2];
        double[] amps = [1, 0.5, 0.3, 0.18];
        var ph = new double[4];
        var lp = new OnePole(700);
        for (int i = 0; i < y.Length; i++)
        {
            double t = T(i);
            double drop = 1 + 0.03 * Dsp.Exp(-t / 0.05);
            double s = 0;
            for (int k = 0; k < 4; k++)
            {
                ph[k] = Dsp.Wrap(ph[k] + hz * ratios[k] * drop / Dsp.Rate);
                s += amps[k] * Dsp.SinC(ph[k]) * Dsp.Perc(t, 0.002, taus[k]);
            }
            s += lp.Lp(rng.Bi()) * Dsp.Exp(-t / 0.025) * 1.2;
            y[i] = s * vel;
        }
        Dsp.FadeOut(y, 0.2);
        return y;
    }

    /// <summary>Adds decaying sine modes (frequency, amplitude, time constant) at <paramref name="start"/>; each mode splits in two close partials so it beats like real metal.</summary>
    public static void Modes(double[] y, int start, Rng rng, double attack, params (double hz, double amp, double tau)[] modes)
    {
        foreach (var (hz, amp, tau) in modes)
        {
            // Modes near or above half the sample rate would alias. The skip comes before the
            // random draws, so a dropped mode also changes the values later modes receive.
            if (hz >= Dsp.Rate * 0.46) continue;
            double split = rng.Range(0.4, 2.5);
            double p1 = rng.Next01(), p2 = rng.Next01();
            // After seven time constants under 0.1 percent is left. Clipping to the buffer's end
            // makes a start beyond it add nothing; a negative start would index out of range.
            int len = Math.Min(y.Length - start, Dsp.Samples(tau * 7));
            for (int i = 0; i < len; i++)
            {
                double t = T(i);
                p1 = Dsp.Wrap(p1 + hz / Dsp.Rate);
                p2 = Dsp.Wrap(p2 + (hz + split) / Dsp.Rate);
                double env = Dsp.Perc(t, attack, tau);
                // The unequal weights let the beat dip to a fifth of its peak instead of to
                // silence. A split of 0.4 to 2.5 Hz means one beat every 2.5 to 0.4 s.
                y[start + i] += amp * env * (0.6 * Dsp.SinC(p1) + 0.4 * Dsp.SinC(p2));
            }
        }
    }
}
