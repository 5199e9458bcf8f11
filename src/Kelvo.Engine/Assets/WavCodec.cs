using System.Buffers.Binary;

namespace Kelvo.Engine;

/// <summary>
/// Reads 16-bit PCM WAV files (mono or interleaved channels) into audio clips. Anything else — another
/// sample format, a missing chunk, data shorter than its header says — is reported as broken.
/// </summary>
public static class WavCodec
{
    const ushort FORMAT_PCM = 1, FORMAT_EXTENSIBLE = 0xFFFE;

    /// <summary>Decodes a WAV; null with <paramref name="error"/> set when the file is not 16-bit PCM or is damaged.</summary>
    public static AudioClip? Decode(ReadOnlySpan<byte> data, string name, string? path, out string? error)
    {
        error = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }

        int channels = 0, frequency = 0, bits = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> pcm = default;
        bool haveData = false;

        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int bodyStart = pos + 8;
            long available = data.Length - bodyStart;
            if (id.SequenceEqual("data"u8))
            {
                // 0xFFFFFFFF is the placeholder of writers that stream without seeking back: take the rest.
                if (size == uint.MaxValue) size = (uint)available;
                if (size > available) { error = $"truncated sample data ({available} of {size} bytes)"; return null; }
                pcm = data.Slice(bodyStart, (int)size);
                haveData = true;
            }
            else if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) { error = "bad fmt chunk"; return null; }
                var fmt = data.Slice(bodyStart, (int)size);
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FORMAT_EXTENSIBLE && size >= 40)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]); // first two bytes of the sub-format GUID
                if (format != FORMAT_PCM) { error = $"sample format {format} is not PCM"; return null; }
                haveFormat = true;
            }
            else if (size > available) break; // a damaged trailing chunk after the data is harmless
            pos = bodyStart + (int)Math.Min(size, (uint)available);
            if ((size & 1) != 0) pos++; // chunks are padded to even length
        }

        if (!haveFormat) { error = "no fmt chunk"; return null; }
        if (!haveData) { error = "no data chunk"; return null; }
        if (bits != 16) { error = $"{bits}-bit samples (16-bit expected)"; return null; }
        if (channels < 1 || channels > 8) { error = $"bad channel count {channels}"; return null; }
        if (frequency <= 0 || frequency > 384000) { error = $"bad sample rate {frequency}"; return null; }
        int frameBytes = 2 * channels;
        if (pcm.Length % frameBytes != 0) { error = "sample data ends inside a frame"; return null; }

        var clip = new AudioClip
        {
            name = name,
            path = path,
            frequency = frequency,
            channels = channels,
            sampleCount = pcm.Length / 2 / channels,
        };
        // A clip with a file behind it reads its samples from there when they are first asked for.
        if (path != null && File.Exists(path)) clip.DecodeLater(() => SamplesOf(path, name));
        else clip.samples = Samples(pcm);
        return clip;
    }

    static short[] Samples(ReadOnlySpan<byte> pcm)
    {
        var samples = new short[pcm.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]);
        return samples;
    }

    /// <summary>The samples of the file at <paramref name="path"/>, read again; null (logged) when it can no longer be read.</summary>
    static short[]? SamplesOf(string path, string name)
    {
        string? error;
        try
        {
            var clip = Decode(File.ReadAllBytes(path), name, null, out error);
            if (clip != null) return clip.samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        Log.Warning("sound {0} could not be read again from {1}: {2}", name, path, error);
        return null;
    }

    /// <summary>Encodes interleaved 16-bit samples as a PCM WAV (tools and tests).</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int frequency, int channels)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FORMAT_PCM);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }
}
