/*
 * Exercises loading of sounds, textures and text from disk, including when the work happens and
 * what a bad file produces. Each test that goes through Assets writes small files into a
 * TempFolder, against which the relative asset paths resolve, then loads them and inspects the
 * result and the captured log. Sounds, and textures in deferred mode, are accepted on their header
 * alone and read their contents on first access, so the order of asserts matters: touching samples
 * or pixels changes the state being tested. Failures are expected as null or a grey pixel plus a
 * warning, not as exceptions.
 */
using System.Buffers.Binary;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests.Storage;

public class AssetLoadingTests
{
    /// <summary>
    /// Eight values make four stereo frames, or 16 bytes of 16-bit data, and include both extremes
    /// of the range so that clipping or a sign error would show.
    /// </summary>
    static readonly short[] stereo = [0, 1, -1, short.MaxValue, short.MinValue, 1234, -4321, 7];

    [Fact]
    public void Wav_loads_with_name_path_rate_channels_and_samples()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("Sounds"));
        File.WriteAllBytes(dir.File("Sounds/swish.wav"), WavCodec.Encode(stereo, 22050, 2));

        var clip = Assets.LoadAudioClip("Sounds/swish.wav");
        Assert.NotNull(clip);
        Assert.Equal("swish", clip!.name);
        Assert.Equal(dir.File("Sounds/swish.wav"), clip.path);
        Assert.Equal((22050, 2, 4), (clip.frequency, clip.channels, clip.sampleCount));
        // Must come before the first use of samples, since that read loads them and turns
        // samplesReady true.
        Assert.False(clip.samplesReady); // read from the file when first asked for (the desktop plays the file)
        Assert.Equal(stereo, clip.samples);
        Assert.True(clip.samplesReady);
        Assert.Same(clip, Assets.LoadAudioClip("Sounds/swish.wav"));

        // a file gone before its samples were asked for: null, with a warning naming it
        File.WriteAllBytes(dir.File("Sounds/gone.wav"), WavCodec.Encode(stereo, 22050, 2));
        // Loading succeeds while the file exists, and the capture starts only after the delete, so
        // the warning found below comes from the failed sample read.
        var gone = Assets.LoadAudioClip("Sounds/gone.wav")!;
        File.Delete(dir.File("Sounds/gone.wav"));
        using var cap = Log.Capture();
        Assert.Null(gone.samples);
        Assert.Contains(cap.Warnings, w => w.Contains("gone", StringComparison.Ordinal));
        // The frame count came from the header at load time, so it outlives the file: 16 bytes at
        // 4 per frame is 4.
        Assert.Equal(4, gone.sampleCount);
    }

    [Fact]
    public void Wav_with_extra_odd_sized_chunks_and_extensible_format_loads()
    {
        // fmt (WAVE_FORMAT_EXTENSIBLE, 40 bytes, PCM sub-format), an odd-sized LIST chunk with its pad byte, then data.
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The rate of 16000 bytes per second is 8000 samples of 2 bytes on one channel. The
        // extension size of 22, added to the 16 basic bytes and its own 2-byte field, gives the 40
        // declared.
        w.Write("fmt "u8); w.Write(40); w.Write((ushort)0xFFFE); w.Write((ushort)1); w.Write(8000); w.Write(16000);
        w.Write((ushort)2); w.Write((ushort)16); w.Write((ushort)22); w.Write((ushort)16); w.Write(4);
        w.Write((ushort)1); w.Write(new byte[14]);
        // The declared size of 3 leaves out the pad byte. A reader that stepped only 3 bytes would
        // look for the next chunk name one byte early and miss the data chunk.
        w.Write("LIST"u8); w.Write(3); w.Write("abc"u8); w.Write((byte)0);
        w.Write("data"u8); w.Write(6); w.Write((short)5); w.Write((short)-6); w.Write((short)7);
        var clip = WavCodec.Decode(ms.ToArray(), "x", null, out var error);
        Assert.Null(error);
        Assert.Equal(new short[] { 5, -6, 7 }, clip!.samples);
        Assert.Equal((8000, 1, 3), (clip.frequency, clip.channels, clip.sampleCount));
    }

    [Fact]
    public void Reading_only_the_headers_of_a_file_judges_it_as_decoding_its_bytes_does()
    {
        var good = WavCodec.Encode(stereo, 44100, 2);
        // Each change is made to a clone, so one case can't leak into the next. The offsets used
        // below are those of a plain 44-byte header: 16 for the fmt size, 20 format, 22 channels,
        // 34 bits per sample, 40 data size, with samples from 44.
        byte[] With(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
        // Bytes 0 to 35 hold the RIFF header and the fmt chunk, so the cut at 36 puts the odd
        // chunk, with its pad byte, right before data.
        var list = Concat(good[..36], "LIST"u8.ToArray(), [3, 0, 0, 0], "abc\0"u8.ToArray(), good[36..]);
        var cases = new (string name, byte[] bytes)[]
        {
            ("good", good),
            ("odd LIST before data", list),
            ("streamed size", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), uint.MaxValue))),
            ("truncated", good[..(good.Length - 5)]),
            ("inside a frame", Concat(With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), 14))[..58])),
            ("damaged trailing chunk", Concat(good, "junk"u8.ToArray(), [255, 255, 0, 0])),
            ("8-bit", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 8))),
            ("not PCM", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 3))),
            ("no channels", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 0))),
            ("short fmt", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 8))),
            ("no data", good[..36]),
            ("header only", good[..20]),
            ("not RIFF", "not a sound at all"u8.ToArray()),
            ("empty", []),
        };
        using var dir = new TempFolder();
        foreach (var (name, bytes) in cases)
        {
            var path = dir.File(name + ".wav");
            File.WriteAllBytes(path, bytes);
            var decoded = WavCodec.Decode(bytes, name, null, out var decodeError);
            var read = WavCodec.ReadHeader(path, name, out var readError);
            // The two readers must give the same error text, or both none. The table doesn't say
            // which cases should pass; it only requires agreement.
            Assert.True(decodeError == readError, $"{name}: '{decodeError}' against '{readError}'");
            Assert.Equal(decoded is null, read is null);
            if (decoded is null || read is null) continue;
            Assert.Equal((decoded.frequency, decoded.channels, decoded.sampleCount), (read.frequency, read.channels, read.sampleCount));
            // Checked before samples is read on the next line, which makes the header-only clip
            // fetch its data from the file for comparison with the decoded one.
            Assert.False(read.samplesReady);
            Assert.Equal(decoded.samples, read.samples);
        }
    }

    [Fact]
    public void Broken_or_missing_sounds_give_one_warning_and_null()
    {
        using var dir = new TempFolder();
        var good = WavCodec.Encode(stereo, 44100, 2);
        File.WriteAllBytes(dir.File("cut.wav"), good[..(good.Length - 5)]);
        var eightBit = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(eightBit.AsSpan(34), 8);
        File.WriteAllBytes(dir.File("eight.wav"), eightBit);
        File.WriteAllBytes(dir.File("header.wav"), good[..20]);
        File.WriteAllText(dir.File("text.wav"), "not a sound");

        foreach (var (file, reason) in new[] { ("cut.wav", "truncated"), ("eight.wav", "8-bit"), ("header.wav", "fmt"), ("text.wav", "RIFF"), ("absent.wav", "not found") })
        {
            // A fresh capture for each file keeps the warnings apart, so Assert.Single covers both
            // loads of that one file.
            using var cap = Log.Capture();
            Assert.Null(Assets.LoadAudioClip(file));
            Assert.Null(Assets.LoadAudioClip(file)); // served from the cache: no second warning
            var warning = Assert.Single(cap.Warnings);
            Assert.True(warning.Contains(file) && warning.Contains(reason), warning);
        }
    }

    [Fact]
    public void Textures_load_once_and_broken_ones_warn()
    {
        using var dir = new TempFolder();
        var tex = new Texture2D(2, 3, new Color32(9, 8, 7, 6));
        File.WriteAllBytes(dir.File("kit.png"), PngCodec.Encode(tex));
        File.WriteAllBytes(dir.File("bad.png"), [1, 2, 3]);

        var a = Assets.LoadTexture("kit.png");
        Assert.Equal(("kit", 2, 3), (a!.name, a.width, a.height));
        Assert.Equal(new Color32(9, 8, 7, 6), a.GetPixel32(1, 2));
        Assert.Same(a, Assets.LoadTexture("kit.png"));

        using var cap = Log.Capture();
        Assert.Null(Assets.LoadTexture("bad.png"));
        Assert.Contains(cap.Warnings, w => w.Contains("bad.png") && w.Contains("not a PNG"));
        // A path that climbs out of the asset folder gives null as well.
        Assert.Null(Assets.LoadTexture("../outside.png"));
    }

    [Fact]
    public void Deferred_textures_know_their_size_and_decode_on_first_pixel_read()
    {
        using var dir = new TempFolder();
        var tex = new Texture2D(4, 2, new Color32(1, 2, 3, 255));
        var png = PngCodec.Encode(tex);
        File.WriteAllBytes(dir.File("later.png"), png);
        var broken = (byte[])png.Clone();
        // A PNG ends with a 12-byte IEND chunk, preceded by the 4-byte checksum of the chunk
        // before it, so the 20th byte from the end lies in the image data and the size in the
        // header stays readable.
        broken[^20] ^= 0xff; // damage the image data, keep the header
        File.WriteAllBytes(dir.File("damaged.png"), broken);
        // This switch is static and outlives the test, so the finally block turns it off even when
        // an assert fails.
        Assets.DeferTextureDecoding = true;
        try
        {
            var a = Assets.LoadTexture("later.png")!;
            Assert.Equal((4, 2, false), (a.width, a.height, a.pixelsReady));
            Assert.Equal(new Color32(1, 2, 3, 255), a.GetPixel32(3, 1));
            Assert.True(a.pixelsReady);
            // let go after an upload: read again from the file; a file gone by then shows grey, with a warning
            Assert.True(a.ReleasePixels());
            Assert.Equal(new Color32(1, 2, 3, 255), a.GetPixel32(3, 1));
            // The pixels have to be released before the file is deleted; otherwise the next read
            // would be answered from memory and never notice the loss.
            Assert.True(a.ReleasePixels());
            File.Delete(dir.File("later.png"));
            using (var gone = Log.Capture())
            {
                Assert.Equal(new Color32(128, 128, 128, 255), a.GetPixel32(3, 1));
                Assert.Contains(gone.Warnings, w => w.Contains("later.png"));
            }

            using var cap = Log.Capture();
            var d = Assets.LoadTexture("damaged.png")!;
            // Only the header has been read so far, so the damage goes unnoticed until GetPixel32
            // forces the decode and yields grey with a warning.
            Assert.Empty(cap.Warnings);
            Assert.Equal(new Color32(128, 128, 128, 255), d.GetPixel32(0, 0));
            Assert.Contains(cap.Warnings, w => w.Contains("damaged.png"));
            // Deferring puts off only the decoding: a missing file is still reported as null at
            // load.
            Assert.Null(Assets.LoadTexture("missing.png"));
        }
        finally { Assets.DeferTextureDecoding = false; }
    }

    [Fact]
    public void LoadAll_picks_files_by_kind_in_path_order()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("Kit/Sub"));
        // Written b before a, so creation order can't pass for the sorted order expected below.
        File.WriteAllBytes(dir.File("Kit/b.png"), PngCodec.Encode(new Texture2D(1, 1)));
        File.WriteAllBytes(dir.File("Kit/a.png"), PngCodec.Encode(new Texture2D(2, 2)));
        File.WriteAllBytes(dir.File("Kit/Sub/c.png"), PngCodec.Encode(new Texture2D(3, 3)));
        File.WriteAllBytes(dir.File("Kit/broken.png"), [0]);
        File.WriteAllBytes(dir.File("Kit/tone.wav"), WavCodec.Encode([1, 2], 8000, 1));
        File.WriteAllText(dir.File("Kit/notes.csv"), "key,English\nDRAW,DRAW\n");

        using var cap = Log.Capture();
        Assert.Equal(["a", "b"], Assets.LoadAll<Texture2D>("Kit").Select(t => t.name));
        // Has to precede the recursive load, so that it counts the warnings of the first LoadAll
        // alone.
        Assert.Single(cap.Warnings); // the broken one
        // Ordinal path order: "Kit/Sub/c.png" sorts before "Kit/a.png".
        Assert.Equal(["c", "a", "b"], Assets.LoadAll<Texture2D>("Kit", recursive: true).Select(t => t.name));
        Assert.Equal(["tone"], Assets.LoadAll<AudioClip>("Kit").Select(c => c.name));
        // The same csv file can be had as a TextAsset, which carries the name, or as a bare string
        // of its contents.
        var text = Assert.Single(Assets.LoadAll<TextAsset>("Kit"));
        Assert.Equal(("notes", "key,English\nDRAW,DRAW\n"), (text.name, text.text));
        Assert.Equal(["key,English\nDRAW,DRAW\n"], Assets.LoadAll<string>("Kit"));
        // A folder that doesn't exist gives an empty result, not null or an exception.
        Assert.Empty(Assets.LoadAll<Texture2D>("Nowhere"));
    }
}
