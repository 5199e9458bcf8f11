namespace Kelvo.Engine;

/// <summary>One key of a curve: time, value and the slopes on either side.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = outTangent = 0f; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
    public override readonly string ToString() => $"Key({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A keyframe curve: cubic Hermite between neighbouring keys using their slopes; the first and last
/// key's values are held outside the key range. Keys stay sorted by time, one key per time.
/// </summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> keyList;

    public AnimationCurve() { keyList = new List<Keyframe>(); }
    public AnimationCurve(params Keyframe[] keys)
    {
        keyList = new List<Keyframe>(keys.Length);
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>Makes room for <paramref name="count"/> keys at once (a curve loaded whole holds no spare room).</summary>
    public void Reserve(int count) => keyList.EnsureCapacity(count);

    public int length => keyList.Count;
    public Keyframe this[int index] => keyList[index];

    /// <summary>A copy of the keys.</summary>
    public Keyframe[] keys
    {
        get => keyList.ToArray();
        set { keyList.Clear(); foreach (var k in value) AddKey(k); }
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0, s), new Keyframe(t1, v1, s, 0));
    }

    public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Adds a key; returns its index, or -1 (curve unchanged) when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        // Keys mostly arrive in time order (recordings, loading): append without a search.
        int n = keyList.Count;
        if (n == 0 || keyList[n - 1].time < key.time)
        {
            keyList.Add(key);
            return n;
        }
        int i = 0;
        while (i < keyList.Count && keyList[i].time < key.time) i++;
        if (i < keyList.Count && keyList[i].time == key.time) return -1;
        keyList.Insert(i, key);
        return i;
    }

    /// <summary>Adds a key whose slopes are smoothed against its neighbours; -1 when the time is taken.</summary>
    public int AddKey(float time, float value)
    {
        int i = AddKey(new Keyframe(time, value));
        if (i >= 0) SmoothTangents(i, 0f);
        return i;
    }

    /// <summary>Replaces key <paramref name="index"/>; returns its new index after re-sorting (or -1 when the time collides).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)keyList.Count) return -1;
        var old = keyList[index];
        keyList.RemoveAt(index);
        int r = AddKey(key);
        if (r < 0) AddKey(old);
        return r;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index < (uint)keyList.Count) keyList.RemoveAt(index);
    }

    public void ClearKeys() => keyList.Clear();

    /// <summary>Sets key <paramref name="index"/>'s slopes to the average of the secants to its neighbours
    /// (the one secant at either end; weight is accepted for compatibility and only 0 is used by the game).</summary>
    public void SmoothTangents(int index, float weight)
    {
        if ((uint)index >= (uint)keyList.Count) return;
        var k = keyList[index];
        bool hasPrev = index > 0, hasNext = index < keyList.Count - 1;
        float slope;
        if (hasPrev && hasNext)
        {
            var p = keyList[index - 1]; var n = keyList[index + 1];
            float s1 = (k.value - p.value) / (k.time - p.time);
            float s2 = (n.value - k.value) / (n.time - k.time);
            slope = (s1 + s2) * 0.5f;
        }
        else if (hasPrev) { var p = keyList[index - 1]; slope = (k.value - p.value) / (k.time - p.time); }
        else if (hasNext) { var n = keyList[index + 1]; slope = (n.value - k.value) / (n.time - k.time); }
        else slope = 0f;
        k.inTangent = k.outTangent = slope;
        keyList[index] = k;
    }

    public float Evaluate(float t)
    {
        int n = keyList.Count;
        if (n == 0) return 0f;
        var first = keyList[0];
        if (n == 1 || t <= first.time) return first.value;
        var last = keyList[n - 1];
        if (t >= last.time) return last.value;
        // Binary search for the segment.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keyList[mid].time <= t) lo = mid; else hi = mid;
        }
        return Hermite(keyList[lo], keyList[hi], t);
    }

    static float Hermite(in Keyframe a, in Keyframe b, float t)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return a.value;
        float m0 = a.outTangent, m1 = b.inTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return a.value; // stepped key
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * m0 + h01 * b.value + h11 * dt * m1;
    }
}
