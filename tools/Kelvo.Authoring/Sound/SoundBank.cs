using System.Text.Json.Serialization;

namespace Kelvo.Authoring.Sound;

/*
 assets/Sounds/sounds.json: how every sound name of the game resolves to clips.

 Clips are 16-bit mono PCM WAV files at "sampleRate"; a clip name is its file name without ".wav".
 Effect clips live in assets/<soundFolder>/, music clips in assets/<musicFolder>/.

 {
   "version": 1,
   "sampleRate": 22050,
   "soundFolder": "Sounds",
   "musicFolder": "Music",
   "sounds": [ ...entries, sorted by name... ],
   "music":  [ { "name": "bgm01", "clip": "bgm01", "loop": true, "length": 25.714, "bpm": 112, "bars": 12, "mood": "..." } ]
 }

 Every entry of "sounds" has "name" (what the game passes to Sound.Play, or the name an object's own
 sound is looked up by), "kind", "use" (who plays it, for people reading the file) and "length"
 (seconds of its longest clip, or the play duration of a "multi"). By kind:

   "source"    a prepared audio source, one per name: "clip", "volume" {min,max}, "pitch" {min,max}
               (min = max for a source), "loop". Playing it again restarts it.
   "event"     a randomised choice: "clips" (one picked uniformly per play), "volume" and "pitch"
               ranges (each drawn uniformly in [min, max] per play). Events played through
               Sound.Play live on a temporary source for 1 s, so their clips are at most 1 s long;
               events owned by an object (bounce, catch, swish, the crowd's) play on its own source.
   "composite" a weighted choice between other events: "entries" [{ "event": name, "weight": w }];
               draw r in [0, sum of weights] and take the first entry whose weight covers r.
               Every referenced event is itself an entry of "sounds".
   "multi"     layers started together: "items" [{ "clip", "volume", "pitch" }], all kept for
               "duration" seconds, then removed.

 Volumes are linear gains (1 = as recorded); pitch 1 is the recorded speed.
*/

public sealed class SoundBank
{
    public int Version { get; set; } = 1;
    public int SampleRate { get; set; } = Dsp.Rate;
    public string SoundFolder { get; set; } = "Sounds";
    public string MusicFolder { get; set; } = "Music";
    public List<SoundEntry> Sounds { get; set; } = [];
    public List<MusicEntry> Music { get; set; } = [];
}

public sealed class RangeValue
{
    public double Min { get; set; } = 1;
    public double Max { get; set; } = 1;

    public static RangeValue Of(double min, double max) => new() { Min = min, Max = max };
    public static RangeValue Fixed(double v) => new() { Min = v, Max = v };
}

public sealed class SoundEntry
{
    public string Name { get; set; } = "";
    public string Kind { get; set; } = "";
    public string Use { get; set; } = "";
    public double Length { get; set; }
    public string? Clip { get; set; }
    public bool? Loop { get; set; }
    public List<string>? Clips { get; set; }
    public RangeValue? Volume { get; set; }
    public RangeValue? Pitch { get; set; }
    public List<CompositeItem>? Entries { get; set; }
    public double? Duration { get; set; }
    public List<MultiItem>? Items { get; set; }
}

public sealed class CompositeItem
{
    public string Event { get; set; } = "";
    public double Weight { get; set; } = 1;
}

public sealed class MultiItem
{
    public string Clip { get; set; } = "";
    public double Volume { get; set; } = 1;
    public double Pitch { get; set; } = 1;
}

public sealed class MusicEntry
{
    public string Name { get; set; } = "";
    public string Clip { get; set; } = "";
    public bool Loop { get; set; } = true;
    public double Length { get; set; }
    public double Bpm { get; set; }
    public int Bars { get; set; }
    public string Mood { get; set; } = "";
}

[JsonSourceGenerationOptions(WriteIndented = true, NewLine = "\n", PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(SoundBank))]
public partial class SoundBankJson : JsonSerializerContext;
