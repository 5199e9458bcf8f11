using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The sources of one-shot sounds, reused: a sound takes an idle voice (one or more sources on the manager's object),
/// plays on it, and the voice is stopped and handed back when the sound's time is up. Once the pool has grown to the
/// most sounds heard at once, playing one allocates nothing.
/// </summary>
internal sealed class OneShotVoices
{
    readonly Component owner;
    readonly Stack<Voice> idle = new();

    public OneShotVoices(Component owner) { this.owner = owner; }

    /// <summary>
    /// Makes <paramref name="count"/> idle voices of <paramref name="sources"/> sources each when the manager is built, so
    /// that the sounds of a match, up to that many at once, find a voice ready instead of growing the pool mid-play.
    /// </summary>
    public void Prepare(int count, int sources)
    {
        for (int i = idle.Count; i < count; i++)
        {
            var v = new Voice(this);
            while (v.sources.Count < sources) v.sources.Add(owner.sceneObject.AddComponent<AudioSource>());
            idle.Push(v);
        }
    }

    /// <summary>A voice with at least <paramref name="sources"/> sources, for <paramref name="seconds"/>; start it with <see cref="Voice.Start"/>.</summary>
    public Voice Take(int sources, float seconds)
    {
        var v = idle.Count > 0 ? idle.Pop() : new Voice(this);
        while (v.sources.Count < sources) v.sources.Add(owner.sceneObject.AddComponent<AudioSource>());
        v.Arm(seconds);
        return v;
    }

    /// <summary>One or more sources in use for a while; as a routine it waits, then stops them and goes back to the pool.</summary>
    internal sealed class Voice : IEnumerator
    {
        readonly OneShotVoices pool;
        public readonly List<AudioSource> sources = new(1);
        readonly WaitForSeconds wait = new(1f);
        int step;

        public Voice(OneShotVoices pool) { this.pool = pool; }

        internal void Arm(float seconds)
        {
            wait.seconds = seconds;
            step = 0;
        }

        /// <summary>Counts the sound's time from now.</summary>
        public void Start() => pool.owner.StartPooledRoutine(this);

        public object? Current => step == 1 ? wait : null;

        public bool MoveNext()
        {
            if (step == 0) { step = 1; return true; }
            if (step == 1)
            {
                step = 2;
                for (int i = sources.Count - 1; i >= 0; i--)
                {
                    if (Component.Exists(sources[i])) sources[i].Stop();
                    else sources.RemoveAt(i);
                }
                pool.idle.Push(this);
            }
            return false;
        }

        public void Reset() => step = 0;
    }
}
