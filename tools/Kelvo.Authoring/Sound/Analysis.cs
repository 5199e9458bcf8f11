/*
 * Measures finished 16-bit clips and draws them as pictures. ClipStats.Measure takes the levels in
 * one pass, then adds the spectral centroid and, for loops, a figure for the jump at the seam.
 * ClipPlot.Write paints a waveform above a spectrogram into an RGB buffer and encodes the PNG
 * itself. Both run ClipStats.Fft in place on Hann-windowed frames, and both divide samples by
 * 32768, so levels are relative to full scale.
 */
using System.IO.Compression;

namespace Kelvo.Authoring.Sound;

/// <summary>Level and spectrum measurements of a finished clip, and a picture of it for eyeballing.</summary>
public sealed class ClipStats
{
    /// <summary>
    /// Dc is a fraction of full scale; SeamRatio stays 0 unless the clip is measured as a loop.
    /// </summary>
    public double Seconds, PeakDb, RmsDb, Dc, CentroidHz, SeamRatio;
    public int MaxAbs;
    public short Last;

    /// <summary>
    /// Amplitude ratio to decibels: 0.5 gives about -6. Silence gets -200 instead of minus
    /// infinity.
    /// </summary>
    public static double Db(double v) => v <= 0 ? -200 : 20 * Math.Log10(v);

    public static ClipStats Measure(short[] s, bool loop)
    {
        var st = new ClipStats { Seconds = (double)s.Length / Dsp.Rate };
        double sum = 0, sq = 0;
        int max = 0;
        foreach (short v in s)
        {
            // Widened to int first, since Math.Abs throws on the short -32768. The peak can
            // therefore reach 32768, exactly 0 dB.
            max = Math.Max(max, Math.Abs((int)v));
            sum += v;
            sq += (double)v * v;
        }
        st.MaxAbs = max;
        st.PeakDb = Db(max / 32768.0);
        // The divisor of at least 1 lets an empty clip through, with -200 dB levels.
        st.RmsDb = Db(Math.Sqrt(sq / Math.Max(1, s.Length)) / 32768.0);
        st.Dc = sum / Math.Max(1, s.Length) / 32768.0;
        st.Last = s.Length > 0 ? s[^1] : (short)0;
        st.CentroidHz = Centroid(s);
        if (loop && s.Length > 2)
        {
            // the jump from the last sample back to the first, against the loudest 0.1 % of in-clip steps
            var diffs = new int[s.Length - 1];
            for (int i = 0; i + 1 < s.Length; i++) diffs[i] = Math.Abs(s[i + 1] - s[i]);
            Array.Sort(diffs);
            // With 10000 steps this picks sorted index 9990. At least 1, so a constant clip does
            // not divide by zero; a seam jump of 300 against 200 gives 1.5.
            double p999 = Math.Max(1, diffs[(int)(diffs.Length * 0.999)]);
            st.SeamRatio = Math.Abs(s[0] - s[^1]) / p999;
        }
        return st;
    }

    /// <summary>Energy-weighted mean frequency over 1024-sample frames.</summary>
    static double Centroid(short[] s)
    {
        const int n = 1024;
        double num = 0, den = 0;
        var re = new double[n];
        var im = new double[n];
        // Frames do not overlap and a tail under 1024 samples is ignored, so a shorter clip yields
        // 0.
        for (int start = 0; start + n <= s.Length; start += n)
        {
            for (int i = 0; i < n; i++)
            {
                re[i] = s[start + i] / 32768.0 * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
                im[i] = 0;
            }
            Fft(re, im);
            // Skips bin 0 (the constant offset) and the upper half, which mirrors the lower for
            // real input.
            for (int k = 1; k < n / 2; k++)
            {
                double p = re[k] * re[k] + im[k] * im[k];
                num += p * k * Dsp.Rate / (double)n;
                den += p;
            }
        }
        return den > 0 ? num / den : 0;
    }

    /// <summary>
    /// Forward radix-2 transform, unscaled, overwriting its input. Both arrays must have the same
    /// power-of-two length.
    /// </summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Bit-reversal reordering: for n = 8, index 1 (001) trades with 4 (100). The i < j test
        // swaps each pair once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        // Merges transforms of len / 2 into ones of len, turning the factor (cr, ci) by one step
        // per k.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    // Held in a temporary because ci still needs the old cr.
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}

/// <summary>Writes a waveform-over-spectrogram PNG of a clip (a debugging aid; never part of the assets).</summary>
public static class ClipPlot
{
    public static void Write(string path, short[] s)
    {
        const int w = 1000, waveH = 160, binsH = 256, h = waveH + binsH;
        var px = new byte[h * w * 3];
        void Set(int x, int y, byte r, byte g, byte b)
        {
            if (x < 0 || x >= w || y < 0 || y >= h) return;
            int o = (y * w + x) * 3;
            px[o] = r; px[o + 1] = g; px[o + 2] = b;
        }
        for (int i = 0; i < px.Length; i++) px[i] = 16;
        for (int x = 0; x < w; x++)
        {
            // The long product avoids int overflow on clips of a few million samples; b is at
            // least a + 1, so short clips still fill every column.
            int a = (int)((long)s.Length * x / w), b = Math.Max(a + 1, (int)((long)s.Length * (x + 1) / w));
            int mn = 0, mx = 0;
            for (int i = a; i < b && i < s.Length; i++) { mn = Math.Min(mn, s[i]); mx = Math.Max(mx, s[i]); }
            int y0 = waveH / 2 - mx * (waveH / 2 - 2) / 32768, y1 = waveH / 2 - mn * (waveH / 2 - 2) / 32768;
            for (int y = y0; y <= y1; y++) Set(x, y, 90, 200, 255);
            Set(x, waveH / 2, 70, 70, 70);
            // Marks 0.708 of full scale, about -3 dB.
            Set(x, waveH / 2 - (int)(0.708 * (waveH / 2 - 2)), 120, 40, 40);
        }
        const int n = 512;
        var re = new double[n];
        var im = new double[n];
        var bins = new double[w, binsH];
        double top = -300;
        for (int x = 0; x < w; x++)
        {
            int start = (int)((long)(s.Length - n) * x / w);
            if (start < 0) break;
            for (int i = 0; i < n; i++) { re[i] = s[start + i] / 32768.0 * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n)); im[i] = 0; }
            ClipStats.Fft(re, im);
            for (int k = 0; k < binsH; k++)
            {
                // 256 bins = 0..11 kHz, low at the bottom
                bins[x, k] = 10 * Math.Log10(re[k] * re[k] + im[k] * im[k] + 1e-12);
                // The loudest bin sets the colour scale, so painting waits for a second pass.
                top = Math.Max(top, bins[x, k]);
            }
        }
        for (int x = 0; x < w; x++)
            for (int k = 0; k < binsH; k++)
            {
                // Shows the top 60 dB: a bin 30 dB below the loudest gives v = 0.5.
                double v = Math.Clamp((bins[x, k] - top + 60) / 60, 0, 1);
                Set(x, h - 1 - k, (byte)(255 * Math.Min(1, v * 1.4)), (byte)(255 * v * v), (byte)(255 * Math.Max(0, v - 0.7) * 3.3));
            }
        for (int khz = 1; khz <= 10; khz++) Set(2, h - 1 - (int)(khz * 1000.0 * 512 / Dsp.Rate), 255, 255, 255);
        WritePng(path, w, h, px);
    }

    static void WritePng(string path, int w, int h, byte[] rgb)
    {
        using var fs = File.Create(path);
        fs.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)w); BE(ihdr, 4, (uint)h);
        // 8 bits per channel, colour type 2 (RGB); the remaining header bytes stay 0.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(fs, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // Must be closed before raw is read, as disposal flushes the last compressed data; true
        // keeps raw open.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
        {
            for (int y = 0; y < h; y++)
            {
                // Each PNG row starts with a filter byte, 0 for none.
                z.WriteByte(0);
                z.Write(rgb, y * w * 3, w * 3);
            }
        }
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", []);
    }

    static void BE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, (uint)data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4];
        BE(crc, 0, Crc(td));
        s.Write(crc);
    }

    /// <summary>
    /// Standard reflected CRC-32, computed bit by bit without a table.
    /// </summary>
    static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
