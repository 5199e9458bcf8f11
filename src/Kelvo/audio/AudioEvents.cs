using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>A float range drawn uniformly (volume and pitch of sound events).</summary>
public struct RangedFloat
{
    public float minValue;
    public float maxValue;
    public RangedFloat(float min, float max) { minValue = min; maxValue = max; }
    public static RangedFloat One => new(1f, 1f);
}

/// <summary>Authoring hint: slider bounds of a <see cref="RangedFloat"/> field (no effect in play).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxRangeAttribute : Attribute
{
    public float Min { get; }
    public float Max { get; }
    public MinMaxRangeAttribute(float min, float max) { Min = min; Max = max; }
}

/// <summary>An authored sound: plays on a given source.</summary>
public abstract class AudioEvent
{
    public string name = "";

    public abstract void Play(AudioSource source);

    /// <summary>Plays on a temporary source on the component's object, removed after <paramref name="duration"/> seconds.</summary>
    public IEnumerator PlayAndDestroy(Component component, float duration)
    {
        var source = component.sceneObject.AddComponent<AudioSource>();
        Play(source);
        yield return new WaitForSeconds(duration);
        SceneObject.Destroy(source);
    }
}

/// <summary>A clip chosen at random per play, with volume and pitch drawn from their ranges.</summary>
public sealed class SimpleAudioEvent : AudioEvent
{
    public AudioClip[] clips = Array.Empty<AudioClip>();
    [MinMaxRange(0f, 1f)] public RangedFloat volume = RangedFloat.One;
    [MinMaxRange(0f, 2f)] public RangedFloat pitch = RangedFloat.One;

    public override void Play(AudioSource source)
    {
        if (clips.Length == 0) return;
        source.clip = clips[Rand.Range(0, clips.Length)];
        source.volume = Rand.Range(volume.minValue, volume.maxValue);
        source.pitch = Rand.Range(pitch.minValue, pitch.maxValue);
        source.Play();
    }
}

/// <summary>A weighted choice between other events.</summary>
public sealed class CompositeAudioEvent : AudioEvent
{
    public struct CompositeEntry
    {
        public AudioEvent Event;
        public float Weight;
    }

    public CompositeEntry[] Entries = Array.Empty<CompositeEntry>();

    public override void Play(AudioSource source)
    {
        float total = 0f;
        for (int i = 0; i < Entries.Length; i++) total += Entries[i].Weight;
        float r = Rand.Range(0f, total);
        for (int i = 0; i < Entries.Length; i++)
        {
            if (r <= Entries[i].Weight)
            {
                Entries[i].Event?.Play(source);
                return;
            }
            r -= Entries[i].Weight;
        }
        // A draw past every entry (rounding) plays nothing.
    }
}

/// <summary>Several clips started together on temporary sources and removed after <see cref="duration"/>.</summary>
public sealed class MultiAudioEvent
{
    public sealed class Item
    {
        public AudioClip? clip;
        public float volume = 1f;
        public float pitch = 1f;
    }

    public string name = "";
    public float duration = 1f;
    public List<Item> items = new();

    /// <summary>Starts every item that has a clip on the sources given, one each, in order.</summary>
    public void Play(List<AudioSource> sources)
    {
        int k = 0;
        for (int i = 0; i < items.Count && k < sources.Count; i++)
        {
            var item = items[i];
            if (item.clip == null) continue;
            AudioEx.Play(sources[k++], item.clip, item.volume, item.pitch);
        }
    }

    public IEnumerator PlayAndDestroy(Component component)
    {
        var sources = new List<AudioSource>(items.Count);
        foreach (var item in items)
        {
            if (item.clip == null) continue;
            var s = component.sceneObject.AddComponent<AudioSource>();
            AudioEx.Play(s, item.clip, item.volume, item.pitch);
            sources.Add(s);
        }
        yield return new WaitForSeconds(duration);
        foreach (var s in sources) SceneObject.Destroy(s);
    }
}

public static class AudioEx
{
    /// <summary>Sets the source's clip, volume and pitch, then plays it.</summary>
    public static void Play(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        source.clip = clip;
        source.volume = volume;
        source.pitch = pitch;
        source.Play();
    }
}
