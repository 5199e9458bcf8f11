/*
 * Generates and shapes mono audio held in double arrays at a fixed 22050 samples per second.
 * Static helpers supply repeatable maths, envelopes over time in seconds, oscillators over phase
 * in cycles, and in-place buffer edits. Random values come from a seeded generator, so a render
 * depends on the seed and on the order of the draws. The filters and the reverb take one sample
 * per call and carry memory between calls, so samples must be fed in time order and each signal
 * needs its own instance. The filters are mutable structs: copying one forks its memory from that
 * point on.
 */
namespace Kelvo.Authoring.Sound;

/// <summary>
/// Signal helpers for the sound generator. Every transcendental function here is built from
/// plain IEEE arithmetic (+, -, *, /, sqrt, round, ScaleB), never from the C runtime, so a
/// render gives the same bits on every machine and operating system.
/// </summary>
public static class Dsp
{
    public const int Rate = 22050;
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2 * Pi;
    const double HalfPi = Pi / 2;
    const double InvTwoPi = 1 / TwoPi;
    const double Ln2 = 0.69314718055994530942;
    const double Ln10 = 2.30258509299404568402;

    public static double Sin(double x)
    {
        // Subtracting the nearest whole number of turns leaves r within about -Pi to Pi, so the
        // short series below works for large arguments too.
        double k = Math.Round(x * InvTwoPi);
        double r = x - k * TwoPi;
        // Folds r into the quarter turns around zero, where the series is accurate, using sin(r) =
        // sin(Pi - r). For x = 2, k is 0 and r becomes 1.1416, which has the same sine, 0.9093.
        if (r > HalfPi) r = Pi - r;
        else if (r < -HalfPi) r = -Pi - r;
        double r2 = r * r;
        return r * (1 + r2 * (-1 / 6.0 + r2 * (1 / 120.0 + r2 * (-1 / 5040.0 + r2 * (1 / 362880.0
            + r2 * (-1 / 39916800.0 + r2 * (1 / 6227020800.0)))))));
    }

    public static double Cos(double x) => Sin(x + HalfPi);

    /// <summary>Sine of a phase given in cycles.</summary>
    public static double SinC(double cycles) => Sin(cycles * TwoPi);

    /// <summary>
    /// Grows without bound near a quarter turn; Svf keeps its cut-off at or below 0.45 of the rate
    /// so that its argument stays clear of that point.
    /// </summary>
    public static double Tan(double x) => Sin(x) / Cos(x);

    public static double Exp(double x)
    {
        // Tiny results are flushed to zero, and large arguments are held at 700 so that the result
        // stays finite instead of overflowing.
        if (x < -700) return 0;
        if (x > 700) x = 700;
        // Splits x into k·ln 2 + r with r at most about 0.35 in size, sums the series for r and
        // scales by 2^k. For x = 1: k = 1, r = 0.3069, s = 1.3591, doubled to 2.7183.
        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2;
        double s = 1 + r * (1 + r * (1 / 2.0 + r * (1 / 6.0 + r * (1 / 24.0 + r * (1 / 120.0 + r * (1 / 720.0
            + r * (1 / 5040.0 + r * (1 / 40320.0 + r * (1 / 362880.0 + r * (1 / 3628800.0 + r * (1 / 39916800.0)))))))))));
        return Math.ScaleB(s, (int)k);
    }

    public static double Tanh(double x)
    {
        // From here on the true value differs from 1 by less than 1e-16, so the quotient below
        // would add nothing.
        if (x > 19) return 1;
        if (x < -19) return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    public static double Pow2(double x) => Exp(x * Ln2);
    public static double DbToGain(double db) => Exp(db * (Ln10 / 20));
    /// <summary>
    /// Twelve steps double the frequency and note 69 is 440 Hz, so 81 gives 880 Hz. Fractional
    /// notes work as well.
    /// </summary>
    public static double MidiHz(double midi) => 440 * Pow2((midi - 69) / 12);
    /// <summary>
    /// Rounds to the nearest sample, so a very short time can become 0: 0.004 s is 88.2 and gives
    /// 88.
    /// </summary>
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);
    public static double Clamp01(double x) => x < 0 ? 0 : x > 1 ? 1 : x;
    public static double Lerp(double a, double b, double t) => a + (b - a) * t;

    /// <summary>Exponential decay with time constant <paramref name="tau"/> (seconds).</summary>
    public static double Decay(double t, double tau) => t < 0 ? 0 : Exp(-t / tau);

    /// <summary>Linear attack over <paramref name="attack"/> then exponential decay.</summary>
    public static double Perc(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        // A zero attack never reaches this division, because t is already known to be at least 0.
        // Both branches meet at 1 when t equals attack.
        if (t < attack) return t / attack;
        return Exp(-(t - attack) / tau);
    }

    /// <summary>Attack, decay to sustain, release after <paramref name="gate"/> seconds; all linear-in-time shapes with smooth (raised-cosine) attack.</summary>
    public static double Adsr(double t, double a, double d, double s, double r, double gate)
    {
        if (t < 0) return 0;
        double level;
        // A zero a or d makes its own branch unreachable, so neither division can see a zero.
        if (t < a) level = 0.5 - 0.5 * Cos(Pi * t / a);
        else if (t < a + d) level = 1 - (1 - s) * ((t - a) / d);
        else level = s;
        if (t <= gate) return level;
        // Asks for the level at the moment of release, so a gate that closes during attack or
        // decay releases from there without a jump. The unreachable gate makes the inner call
        // return before this line, so the recursion is one deep.
        double atGate = Adsr(gate, a, d, s, r, double.MaxValue);
        double rt = (t - gate) / r;
        // The squared ramp drops quickly at first: halfway through the release a quarter of the
        // level is left. A zero r makes rt infinite and gives silence at once.
        return rt >= 1 ? 0 : atGate * (1 - rt) * (1 - rt);
    }

    /// <summary>Smooth 0→1 step between <paramref name="t0"/> and <paramref name="t1"/>.</summary>
    public static double Smooth(double t, double t0, double t1)
    {
        // These two exits also protect the division when t0 equals t1, which then acts as a plain
        // step. A quarter of the way in, the curve is at 0.15625, and its slope is zero at both
        // ends.
        if (t <= t0) return 0;
        if (t >= t1) return 1;
        double u = (t - t0) / (t1 - t0);
        return u * u * (3 - 2 * u);
    }

    /// <summary>Piecewise-linear curve through (time, value) points; held outside.</summary>
    public static double Curve(double t, ReadOnlySpan<double> pts)
    {
        // Points are interleaved as time, value, time, value with times ascending, and at least
        // one pair is required.
        if (t <= pts[0]) return pts[1];
        for (int i = 2; i < pts.Length; i += 2)
        {
            if (t <= pts[i])
            {
                // Reached only with t above the previous time and not above this one, so the span
                // cannot be zero even if two points share a time.
                double u = (t - pts[i - 2]) / (pts[i] - pts[i - 2]);
                return pts[i - 1] + (pts[i + 1] - pts[i - 1]) * u;
            }
        }
        return pts[^1];
    }

    // ---- band-limited oscillators (phase in cycles) ----

    static double Blep(double t, double dt)
    {
        // Correction that rounds off a jump of height 2 within one sample on either side of the
        // wrap. Phase must be in [0, 1) and dt is cycles per sample. At t = 0 it gives -1, which
        // puts Saw at 0, the middle of its jump.
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static double Saw(double phase, double dt) => 2 * phase - 1 - Blep(phase, dt);

    public static double Pulse(double phase, double dt, double width)
    {
        double v = phase < width ? 1 : -1;
        // The rising edge sits at phase 0 and the falling edge at width, so the same correction is
        // added for one and subtracted for the other, with the phase shifted and wrapped to the
        // second edge. The average is 2·width - 1, so any width but 0.5 carries an offset.
        v += Blep(phase, dt);
        double p2 = phase - width;
        if (p2 < 0) p2 += 1;
        v -= Blep(p2, dt);
        return v;
    }

    public static double Tri(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;

    /// <summary>
    /// Floor rounds downwards, so negative phases also land in range: -0.25 becomes 0.75.
    /// </summary>
    public static double Wrap(double phase) => phase - Math.Floor(phase);

    // ---- buffer helpers ----

    public static void Add(double[] dst, double[] src, int offset, double gain = 1)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            // A negative offset drops the start of src, and the loop stops at the end of dst
            // because j only grows.
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>Adds with wrap-around: what runs past the end continues at the start (loop material).</summary>
    public static void AddWrapped(double[] dst, double[] src, int offset, double gain = 1)
    {
        int n = dst.Length;
        // The remainder keeps the sign of the offset, hence the second step: with n = 10, an
        // offset of -3 becomes 7. dst must not be empty.
        int j = ((offset % n) + n) % n;
        for (int i = 0; i < src.Length; i++)
        {
            dst[j] += src[i] * gain;
            if (++j == n) j = 0;
        }
    }

    public static void Scale(double[] x, double g)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    public static double Peak(double[] x)
    {
        double p = 0;
        foreach (double v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(double[] x)
    {
        double s = 0;
        foreach (double v in x) s += v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(s / x.Length);
    }

    public static void FadeIn(double[] x, double seconds)
    {
        int n = Math.Min(x.Length, Samples(seconds));
        for (int i = 0; i < n; i++) x[i] *= (double)i / n;
    }

    /// <summary>Fades the last <paramref name="seconds"/> to exact silence (raised cosine).</summary>
    public static void FadeOut(double[] x, double seconds)
    {
        int n = Math.Min(x.Length, Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            // Counting from i + 1 brings u to 1 on the last sample, so the fade ends at the bottom
            // of the cosine rather than one step above it.
            double u = (double)(i + 1) / n;
            x[x.Length - n + i] *= 0.5 + 0.5 * Cos(Pi * u);
        }
    }

    /// <summary>Removes DC and sub-audio rumble with a gentle high-pass; looped material is filtered circularly.</summary>
    public static void DcBlock(double[] x, double hz = 20, bool circular = false)
    {
        // Feedback factor of the filter; 20 Hz gives about 0.9943. Higher cut-offs move it away
        // from 1 and forget the past sooner.
        double r = 1 - TwoPi * hz / Rate;
        double x1 = 0, y1 = 0;
        // The second pass starts with the memory left at the end of the first, as if the loop had
        // already been playing, and overwrites the first pass's output. x must stay untouched
        // until both are done, hence the separate buffer.
        int passes = circular ? 2 : 1;
        var outp = new double[x.Length];
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < x.Length; i++)
            {
                double y = x[i] - x1 + r * y1;
                x1 = x[i];
                y1 = y;
                outp[i] = y;
            }
        }
        Array.Copy(outp, x, x.Length);
    }

    /// <summary>Runs a stateful process over periodic material twice and keeps the second pass, so filter and reverb tails wrap seamlessly.</summary>
    public static double[] Circular(double[] x, Func<double, double> process)
    {
        var y = new double[x.Length];
        // Results are dropped here; the calls only warm up the state inside process. The kept pass
        // has heard one earlier period, so echoes from further back are missing.
        for (int i = 0; i < x.Length; i++) process(x[i]);
        for (int i = 0; i < x.Length; i++) y[i] = process(x[i]);
        return y;
    }

    public static double[] Map(double[] x, Func<double, double> process)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = process(x[i]);
        return y;
    }
}

/// <summary>Seeded generator (SplitMix64): same seed, same sequence, on every runtime.</summary>
public sealed class Rng
{
    ulong _s;

    public Rng(ulong seed) { _s = seed; }

    /// <summary>
    /// Uses the chars themselves instead of string.GetHashCode, whose values change between
    /// processes. The multiplication is meant to wrap at 64 bits.
    /// </summary>
    public static ulong Hash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    public ulong Next()
    {
        ulong z = _s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// Keeps the top 53 bits, as many as a double holds exactly, so the result can be 0 but never
    /// 1. Int relies on this to stay below n.
    /// </summary>
    public double Next01() => (Next() >> 11) * (1.0 / (1UL << 53));
    public double Range(double a, double b) => a + (b - a) * Next01();
    public double Bi() => 2 * Next01() - 1;
    public int Int(int n) => (int)(Next01() * n);
    public bool Chance(double p) => Next01() < p;

    /// <summary>Roughly normal, mean 0, deviation 1 (sum of four uniforms).</summary>
    public double Gauss() => (Next01() + Next01() + Next01() + Next01() - 2) * 1.7320508075688772;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(items.Count)];

    /// <summary>
    /// Takes one draw from the parent, so forks depend on their order, and the same tag used twice
    /// gives two different streams.
    /// </summary>
    public Rng Fork(string tag) => new(Next() ^ Hash(tag));
}

/// <summary>One-pole low-pass (and complementary high-pass).</summary>
public struct OnePole
{
    double _a, _z;

    public OnePole(double hz) { _a = 0; _z = 0; Set(hz); }

    /// <summary>
    /// The cut-off is capped just under half the sample rate. Memory is left alone, so it can be
    /// changed in mid-signal. 260 Hz gives a factor of about 0.071.
    /// </summary>
    public void Set(double hz) => _a = 1 - Dsp.Exp(-Dsp.TwoPi * Math.Min(hz, Dsp.Rate * 0.49) / Dsp.Rate);
    public double Lp(double x) { _z += _a * (x - _z); return _z; }
    /// <summary>
    /// Advances the same memory as Lp, so call one or the other for each sample, not both.
    /// </summary>
    public double Hp(double x) => x - Lp(x);
}

/// <summary>Second-order filter from the well-known cookbook formulas (transposed direct form II).</summary>
public struct Biquad
{
    double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    /// <summary>
    /// Dividing by a0 here spares Process a division per sample; the memory starts at zero.
    /// </summary>
    static Biquad Make(double b0, double b1, double b2, double a0, double a1, double a2) => new()
    {
        _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0,
    };

    static (double cw, double alpha) Pre(double hz, double q)
    {
        double w = Dsp.TwoPi * Math.Min(hz, Dsp.Rate * 0.47) / Dsp.Rate;
        return (Dsp.Cos(w), Dsp.Sin(w) / (2 * q));
    }

    public static Biquad LowPass(double hz, double q = 0.7071)
    {
        var (c, a) = Pre(hz, q);
        return Make((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad HighPass(double hz, double q = 0.7071)
    {
        var (c, a) = Pre(hz, q);
        return Make((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public static Biquad BandPass(double hz, double q)
    {
        var (c, a) = Pre(hz, q);
        return Make(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad Peaking(double hz, double q, double db)
    {
        var (c, a) = Pre(hz, q);
        // A is the square root of the wanted gain, because it multiplies above and divides below
        // the fraction. For 9 dB, A is 1.679 and the centre gain 2.818.
        double A = Dsp.Exp(db * 2.30258509299404568402 / 40);
        return Make(1 + a * A, -2 * c, 1 - a * A, 1 + a / A, -2 * c, 1 - a / A);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        // Must use the old _z2, so the two memory updates cannot be swapped.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    public double[] Run(double[] x)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = Process(x[i]);
        return y;
    }
}

/// <summary>State-variable filter (trapezoidal) for swept cut-offs.</summary>
public struct Svf
{
    double _ic1, _ic2;
    public double Low, Band, High;

    public void Process(double x, double hz, double q)
    {
        // The coefficients are worked out again for each sample, so hz and q may move freely
        // between calls; the clamp bounds what reaches the tangent.
        hz = Math.Clamp(hz, 10, Dsp.Rate * 0.45);
        double g = Dsp.Tan(Dsp.Pi * hz / Dsp.Rate);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        // The memories step by reflecting the old value about the new output, as the trapezoidal
        // rule requires. Low, Band and High then hold this sample's results until the next call.
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}

/// <summary>Two-pole resonator with unity gain at DC: the building block of the formant (vowel) filters.</summary>
public struct Resonator
{
    double _a, _b, _c, _y1, _y2;

    /// <summary>
    /// Needed before the first Process, since the default coefficients give silence. It keeps the
    /// past outputs, so a formant can glide while sounding.
    /// </summary>
    public void Set(double hz, double bandwidth)
    {
        double t = 1.0 / Dsp.Rate;
        _c = -Dsp.Exp(-Dsp.TwoPi * bandwidth * t);
        _b = 2 * Dsp.Exp(-Dsp.Pi * bandwidth * t) * Dsp.Cos(Dsp.TwoPi * hz * t);
        _a = 1 - _b - _c;
    }

    public double Process(double x)
    {
        double y = _a * x + _b * _y1 + _c * _y2;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>
/// Mono room reverb: a high-passed input smeared by four diffusing all-passes, eight damped combs of
/// spread lengths in parallel, then two all-passes. Size scales the delays, decay sets the comb feedback.
/// </summary>
public sealed class Reverb
{
    static readonly int[] DiffBase = [142, 107, 379, 277];
    static readonly int[] CombBase = [557, 617, 691, 751, 823, 887, 953, 1031];
    static readonly int[] AllBase = [241, 173];
    readonly Line[] _diff, _comb, _all;
    readonly double[] _combStore;
    readonly double _feedback, _damp;
    readonly Line _pre;
    /// <summary>
    /// Left without readonly on purpose of the language rule: a call on a readonly struct field
    /// would run on a copy, and the filter memory would never advance.
    /// </summary>
    Biquad _hp = Biquad.HighPass(200, 0.7);

    sealed class Line(int length)
    {
        public readonly double[] Buf = new double[Math.Max(2, length)];
        public int Pos;
        public double Read() => Buf[Pos];
        /// <summary>
        /// Moves on after storing, so a Read made before the Write returns the value from a full
        /// buffer length ago.
        /// </summary>
        public void Write(double v) { Buf[Pos] = v; if (++Pos == Buf.Length) Pos = 0; }

        public double AllPass(double x, double g)
        {
            double d = Read();
            double v = x + g * d;
            Write(v);
            return d - g * v;
        }
    }

    public Reverb(double size, double decay, double damp, double preDelay = 0.01)
    {
        _diff = DiffBase.Select(n => new Line((int)(n * Math.Sqrt(size)))).ToArray();
        // Lengths are in samples: size 1.25 turns 557 into 696. The shorter all-pass delays grow
        // with the square root instead.
        _comb = CombBase.Select(n => new Line((int)(n * size))).ToArray();
        _all = AllBase.Select(n => new Line((int)(n * Math.Sqrt(size)))).ToArray();
        _combStore = new double[CombBase.Length];
        _feedback = decay;
        _damp = damp;
        _pre = new Line(Dsp.Samples(preDelay));
    }

    public double Process(double x)
    {
        double input = _pre.Read();
        _pre.Write(_hp.Process(x));
        for (int i = 0; i < _diff.Length; i++) input = _diff[i].AllPass(input, i < 2 ? 0.7 : 0.6);
        input *= 0.15;
        double sum = 0;
        for (int i = 0; i < _comb.Length; i++)
        {
            var c = _comb[i];
            double o = c.Read();
            // Low-passes what goes back into the comb, so high tones die sooner than low ones. The
            // feedback must stay below 1 for the tail to fade.
            _combStore[i] = o * (1 - _damp) + _combStore[i] * _damp;
            c.Write(input + _combStore[i] * _feedback);
            // Alternating signs keep the combs from adding up in step.
            sum += (i & 1) == 0 ? o : -o;
        }
        for (int i = 0; i < _all.Length; i++) sum = _all[i].AllPass(sum, 0.5);
        return sum;
    }

    /// <summary>Dry plus <paramref name="wet"/> reverb over a one-shot clip (the buffer must already hold room for the tail).</summary>
    public static double[] Apply(double[] x, double wet, double size, double decay, double damp, double preDelay = 0.01)
    {
        var r = new Reverb(size, decay, damp, preDelay);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i] + wet * r.Process(x[i]);
        return y;
    }
}

/// <summary>Pink-ish noise (three-pole approximation).</summary>
public struct PinkNoise
{
    double _b0, _b1, _b2;

    public double Next(Rng rng)
    {
        double w = rng.Bi();
        // One white value feeds three smoothing filters of different speeds, whose sum leans
        // towards low frequencies. Each call takes one draw.
        _b0 = 0.99765 * _b0 + w * 0.0990460;
        _b1 = 0.96300 * _b1 + w * 0.2965164;
        _b2 = 0.57000 * _b2 + w * 1.0526913;
        return (_b0 + _b1 + _b2 + w * 0.1848) * 0.2;
    }
}
