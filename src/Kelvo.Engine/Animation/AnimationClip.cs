using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kelvo.Engine;

/// <summary>
/// A clip: bone local rotations (and optional positions), the root's motion, float curves and events,
/// sampled at <see cref="frameRate"/> frames per second. Sampling interpolates between neighbouring frames.
/// </summary>
public sealed class AnimationClip
{
    public sealed class BoneTrack
    {
        public string bone = "";
        public Quaternion[]? rotations;
        public Vector3[]? positions;
    }

    public sealed class Curve
    {
        public string name = "";
        public float[] values = Array.Empty<float>();
    }

    public string name = "";
    public float frameRate = 30f;
    /// <summary>Frame intervals: tracks hold frameCount + 1 samples.</summary>
    public int frameCount;
    public bool loop;
    public BoneTrack[] tracks = Array.Empty<BoneTrack>();
    public Vector3[]? rootPositions;
    public Quaternion[]? rootRotations;
    public Curve[] curves = Array.Empty<Curve>();
    /// <summary>Sorted by time.</summary>
    public AnimationEvent[] events = Array.Empty<AnimationEvent>();

    /// <summary>Seconds; a one-sample clip counts as one frame long so time still advances through it.</summary>
    public float length { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => MathF.Max(frameCount, 1) / frameRate; }

    // bone indices of the tracks for the avatar last bound (all bodies share one avatar)
    Avatar? boundAvatar;
    int[] trackBones = Array.Empty<int>();
    BoneTrackMap boneTracks = BoneTrackMap.Empty;

    internal int[] BoneIndices(Avatar avatar)
    {
        if (!ReferenceEquals(boundAvatar, avatar))
        {
            var idx = new int[tracks.Length];
            for (int i = 0; i < tracks.Length; i++) idx[i] = avatar.IndexOf(tracks[i].bone);
            trackBones = idx;
            boneTracks = new BoneTrackMap(idx, avatar.boneCount);
            boundAvatar = avatar;
        }
        return trackBones;
    }

    /// <summary>The other way round from <see cref="BoneIndices"/>: the tracks of each bone, for posing one bone alone.</summary>
    internal BoneTrackMap BoneTracks(Avatar avatar)
    {
        BoneIndices(avatar);
        return boneTracks;
    }

    /// <summary>
    /// Bone b's tracks are <c>tracks[start[b] .. start[b + 1]]</c>, in track order (a bone may in principle have
    /// more than one; they then add up in the order the whole-pose loop would add them).
    /// </summary>
    internal sealed class BoneTrackMap
    {
        public static readonly BoneTrackMap Empty = new(Array.Empty<int>(), 0);
        public readonly int[] start;
        public readonly int[] tracks;

        public BoneTrackMap(int[] trackBones, int boneCount)
        {
            start = new int[boneCount + 1];
            foreach (int b in trackBones) if (b >= 0 && b < boneCount) start[b + 1]++;
            for (int b = 0; b < boneCount; b++) start[b + 1] += start[b];
            tracks = new int[start[boneCount]];
            var fill = new int[boneCount];
            for (int k = 0; k < trackBones.Length; k++)
            {
                int b = trackBones[k];
                if (b >= 0 && b < boneCount) tracks[start[b] + fill[b]++] = k;
            }
        }
    }

    /// <summary>
    /// The tracks' samples laid out frame by frame (all tracks of frame 0, then of frame 1, ...), so sampling a
    /// whole pose reads two short runs of memory instead of two entries of every track's own array.
    /// </summary>
    internal sealed class FrameMajor
    {
        public readonly int trackCount;
        public readonly Quaternion[] rotations;
        public readonly Vector3[] positions;
        public readonly bool[] hasRotation, hasPosition;

        public FrameMajor(AnimationClip clip)
        {
            var tr = clip.tracks;
            trackCount = tr.Length;
            int samples = clip.frameCount + 1;
            rotations = new Quaternion[samples * trackCount];
            positions = new Vector3[samples * trackCount];
            hasRotation = new bool[trackCount];
            hasPosition = new bool[trackCount];
            for (int k = 0; k < trackCount; k++)
            {
                var r = tr[k].rotations;
                var p = tr[k].positions;
                hasRotation[k] = r != null;
                hasPosition[k] = p != null;
                for (int i = 0; i < samples; i++)
                {
                    if (r != null) rotations[i * trackCount + k] = r[i];
                    if (p != null) positions[i * trackCount + k] = p[i];
                }
            }
        }
    }

    FrameMajor? frameMajor;

    internal FrameMajor Frames => frameMajor ??= new FrameMajor(this);

    /// <summary>Frame pair and blend factor for a time in seconds (clamped to the clip).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void FrameAt(float time, out int i0, out int i1, out float f)
    {
        float fr = time * frameRate;
        if (!(fr > 0f)) { i0 = i1 = 0; f = 0f; return; }
        if (fr >= frameCount) { i0 = i1 = frameCount; f = 0f; return; }
        i0 = (int)fr;
        i1 = i0 + 1;
        f = fr - i0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float f)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f, a.Z + (b.Z - a.Z) * f, a.W + (b.W - a.W) * f);
        return Quaternion.Normalize(q);
    }

    static Vector3 Sample(Vector3[] s, int i0, int i1, float f) => f == 0f ? s[i0] : Vector3.Lerp(s[i0], s[i1], f);
    static Quaternion Sample(Quaternion[] s, int i0, int i1, float f) => f == 0f ? s[i0] : Nlerp(s[i0], s[i1], f);

    public Vector3 SampleRootPosition(float time)
    {
        if (rootPositions == null) return Vector3.Zero;
        FrameAt(time, out int a, out int b, out float f);
        return Sample(rootPositions, a, b, f);
    }

    public Quaternion SampleRootRotation(float time)
    {
        if (rootRotations == null) return Quaternion.Identity;
        FrameAt(time, out int a, out int b, out float f);
        return Sample(rootRotations, a, b, f);
    }

    public Quaternion SampleRotation(int track, int i0, int i1, float f) => Sample(tracks[track].rotations!, i0, i1, f);
    public Vector3 SamplePosition(int track, int i0, int i1, float f) => Sample(tracks[track].positions!, i0, i1, f);

    public float SampleCurve(int curve, float time)
    {
        FrameAt(time, out int a, out int b, out float f);
        var v = curves[curve].values;
        return v[a] + (v[b] - v[a]) * f;
    }

    /// <summary>The named curve's value at a time, or 0 when the clip has no such curve.</summary>
    public float SampleCurve(string curveName, float time)
    {
        for (int i = 0; i < curves.Length; i++) if (curves[i].name == curveName) return SampleCurve(i, time);
        return 0f;
    }

    public int TrackIndex(string bone)
    {
        for (int i = 0; i < tracks.Length; i++) if (tracks[i].bone == bone) return i;
        return -1;
    }

    /// <summary>
    /// The root's motion from normalised time <paramref name="from"/> to <paramref name="to"/> (1 = one play; a
    /// looping clip wraps), expressed in the root's frame at <paramref name="from"/>.
    /// </summary>
    public void RootDelta(float from, float to, out Vector3 deltaPos, out Quaternion deltaRot)
    {
        deltaPos = Vector3.Zero; deltaRot = Quaternion.Identity;
        if ((rootPositions == null && rootRotations == null) || !(to > from)) return;
        float len = length;
        if (!loop)
        {
            Segment(Mathf.Clamp01(from) * len, Mathf.Clamp01(to) * len, out deltaPos, out deltaRot);
            return;
        }
        float k0 = MathF.Floor(from), k1 = MathF.Floor(to);
        float fa = from - k0, fb = to - k1;
        if (k0 == k1) { Segment(fa * len, fb * len, out deltaPos, out deltaRot); return; }
        Segment(fa * len, len, out var p, out var q);
        Segment(0f, len, out var fullP, out var fullQ);
        for (float k = k0 + 1; k < k1; k++) { p += q.Mul(fullP); q = Quaternion.Normalize(q * fullQ); }
        Segment(0f, fb * len, out var lastP, out var lastQ);
        deltaPos = p + q.Mul(lastP);
        deltaRot = Quaternion.Normalize(q * lastQ);
    }

    void Segment(float t0, float t1, out Vector3 dp, out Quaternion dq)
    {
        var r0 = SampleRootRotation(t0);
        var inv = Quaternion.Inverse(r0);
        dp = inv.Mul(SampleRootPosition(t1) - SampleRootPosition(t0));
        dq = Quaternion.Normalize(inv * SampleRootRotation(t1));
    }

    // ---- file form ----

    /// <summary>Builds a clip from its file; null (logged, naming the clip and the track) when a track has the wrong size.</summary>
    public static AnimationClip? FromData(ClipData? d, string source)
    {
        if (d == null) return null;
        if (d.frames < 0 || !(d.frameRate > 0f)) { Log.Error("clip {0}: bad frame count {1} or rate {2}", source, d.frames, d.frameRate); return null; }
        int samples = d.frames + 1;
        var clip = new AnimationClip { name = string.IsNullOrEmpty(d.name) ? source : d.name, frameRate = d.frameRate, frameCount = d.frames, loop = d.loop };
        if (d.root != null)
        {
            if (d.root.positions != null && (clip.rootPositions = Vec3s(d.root.positions, samples, source, "root positions")) == null) return null;
            if (d.root.rotations != null && (clip.rootRotations = Quats(d.root.rotations, samples, source, "root rotations")) == null) return null;
        }
        var tracks = new List<BoneTrack>(d.bones?.Count ?? 0);
        foreach (var b in d.bones ?? new())
        {
            var t = new BoneTrack { bone = b.bone };
            if (b.rotations != null && (t.rotations = Quats(b.rotations, samples, source, b.bone + " rotations")) == null) return null;
            if (b.positions != null && (t.positions = Vec3s(b.positions, samples, source, b.bone + " positions")) == null) return null;
            if (t.rotations != null || t.positions != null) tracks.Add(t);
        }
        clip.tracks = tracks.ToArray();
        var curves = new List<Curve>();
        foreach (var c in d.curves ?? new())
        {
            if (c.values == null || c.values.Length != samples) { Log.Error("clip {0}: curve {1} needs {2} values", source, c.name, samples); return null; }
            curves.Add(new Curve { name = c.name, values = c.values });
        }
        clip.curves = curves.ToArray();
        var evs = new List<AnimationEvent>();
        foreach (var e in d.events ?? new())
            evs.Add(new AnimationEvent { time = Mathf.Clamp(e.time, 0f, clip.length), functionName = e.function ?? "", stringParameter = e.parameter ?? "" });
        evs.Sort((a, b) => a.time.CompareTo(b.time));
        clip.events = evs.ToArray();
        return clip;
    }

    static Vector3[]? Vec3s(float[] f, int samples, string source, string what)
    {
        if (f.Length != samples * 3) { Log.Error("clip {0}: {1} need {2} numbers, found {3}", source, what, samples * 3, f.Length); return null; }
        var r = new Vector3[samples];
        for (int i = 0; i < samples; i++) r[i] = new Vector3(f[3 * i], f[3 * i + 1], f[3 * i + 2]);
        return r;
    }

    static Quaternion[]? Quats(float[] f, int samples, string source, string what)
    {
        if (f.Length != samples * 4) { Log.Error("clip {0}: {1} need {2} numbers, found {3}", source, what, samples * 4, f.Length); return null; }
        var r = new Quaternion[samples];
        for (int i = 0; i < samples; i++)
        {
            var q = new Quaternion(f[4 * i], f[4 * i + 1], f[4 * i + 2], f[4 * i + 3]);
            r[i] = q.LengthSquared() > 1e-8f ? Quaternion.Normalize(q) : Quaternion.Identity;
        }
        return r;
    }
}
