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

        var clip = Describe(haveFormat, haveData, bits, channels, frequency, pcm.Length, name, path, out error);
        if (clip == null) return null;
        // A clip with a file behind it reads its samples from there when they are first asked for.
        if (path != null && File.Exists(path)) clip.DecodeLater(() => SamplesOf(path, name));
        else clip.samples = Samples(pcm);
        return clip;
    }

    /// <summary>
    /// A clip from the WAV file at <paramref name="path"/> with only its chunk headers and format read: the sample
    /// data is skipped over and read when the samples are first asked for. Judges a file exactly as
    /// <see cref="Decode"/> judges its bytes. Throws what opening or reading the file throws.
    /// </summary>
    public static AudioClip? ReadHeader(string path, string name, out string? error)
    {
        error = null;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        long length = file.Length;
        Span<byte> head = stackalloc byte[40];
        if (length < 12 || Read(file, 0, head[..12]) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }

        int channels = 0, frequency = 0, bits = 0, pcmLength = 0;
        bool haveFormat = false, haveData = false;
        long pos = 12;
        while (pos + 8 <= length)
        {
            Read(file, pos, head[..8]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
            long bodyStart = pos + 8;
            long available = length - bodyStart;
            if (head[..4].SequenceEqual("data"u8))
            {
                if (size == uint.MaxValue) size = (uint)available;
                if (size > available) { error = $"truncated sample data ({available} of {size} bytes)"; return null; }
                pcmLength = (int)size;
                haveData = true;
            }
            else if (head[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) { error = "bad fmt chunk"; return null; }
                var fmt = head[..(int)Math.Min(size, 40u)];
                Read(file, bodyStart, fmt);
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FORMAT_EXTENSIBLE && size >= 40)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                if (format != FORMAT_PCM) { error = $"sample format {format} is not PCM"; return null; }
                haveFormat = true;
            }
            else if (size > available) break;
            pos = bodyStart + Math.Min(size, available);
            if ((size & 1) != 0) pos++;
        }

        var clip = Describe(haveFormat, haveData, bits, channels, frequency, pcmLength, name, path, out error);
        clip?.DecodeLater(() => SamplesOf(path, name));
        return clip;
    }

    static int Read(FileStream file, long at, Span<byte> into)
    {
        file.Position = at;
        int got = 0;
        while (got < into.Length)
        {
            int n = file.Read(into[got..]);
            if (n == 0) break;
            got += n;
        }
        return got;
    }

    /// <summary>The clip the chunks describe, or null with <paramref name="error"/> when they do not make a playable 16-bit PCM sound.</summary>
    static AudioClip? Describe(bool haveFormat, bool haveData, int bits, int channels, int frequency, int pcmLength, string name, string? path, out string? error)
    {
        error = null;
        if (!haveFormat) { error = "no fmt chunk"; return null; }
        if (!haveData) { error = "no data chunk"; return null; }
        if (bits != 16) { error = $"{bits}-bit samples (16-bit expected)"; return null; }
        if (channels < 1 || channels > 8) { error = $"bad channel count {channels}"; return null; }
        if (frequency <= 0 || frequency > 384000) { error = $"bad sample rate {frequency}"; return null; }
        int frameBytes = 2 * channels;
        if (pcmLength % frameBytes != 0) { error = "sample data ends inside a frame"; return null; }
        return new AudioClip
        {
            name = name,
            path = path,
            frequency = frequency,
            channels = channels,
            sampleCount = pcmLength / 2 / channels,
        };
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
