using System.Diagnostics;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The store of authored shot trajectories. The first use loads every trajectory file under "BallAnimations/"
/// once (the match manager touches it at start-up, so the first shot does not wait). Each trajectory is listed
/// <see cref="ShootBallAnimation.weight"/> times in <see cref="shootBallAnims"/>; the same entries are also kept in
/// one bucket per shot type and outcome, so a pick only looks at its own kind.
/// <para>
/// The jump-shot, lay-up and dunk actions call <see cref="Ball.StartShoot"/>, which picks through
/// <see cref="ShootBallAnimation.Find"/>; nothing else needs to call this class during play.
/// </para>
/// </summary>
public partial class AnimationManager
{
    public const string FOLDER = "BallAnimations";

    static AnimationManager? instance;

    /// <summary>Every loaded trajectory, each listed as many times as its weight (catch-alls are not in it).</summary>
    public readonly List<ShootBallAnimation> shootBallAnims = new();
    /// <summary>The wide fallbacks, at most one per shot type and outcome.</summary>
    readonly ShootBallAnimation?[] catchAlls = new ShootBallAnimation?[BUCKETS];
    readonly List<ShootBallAnimation>[] buckets = new List<ShootBallAnimation>[BUCKETS];
    readonly Dictionary<string, ShootBallAnimation> byName = new(StringComparer.Ordinal);

    const int TYPES = 3, BUCKETS = TYPES * 2;

    /// <summary>Milliseconds the last <see cref="Load"/> took, and how many files and trajectories it read.</summary>
    public double loadMilliseconds { get; private set; }
    public int loadedFiles { get; private set; }
    public int loadedAnimations { get; private set; }

    /// <summary>The store, loaded from the assets on first use.</summary>
    public static AnimationManager Instance
    {
        get
        {
            if (instance != null) return instance;
            instance = new AnimationManager();
            instance.Load();
            return instance;
        }
    }

    /// <summary>Puts <paramref name="store"/> in place of the loaded store (null: load again on next use); returns the one it replaced. For test rigs.</summary>
    internal static AnimationManager? Swap(AnimationManager? store)
    {
        var old = instance;
        instance = store;
        prefetched = null;
        return old;
    }

    /// <summary>Loads the store now, if it is not loaded yet.</summary>
    public static void Touch() => _ = Instance;

    public AnimationManager()
    {
        for (int i = 0; i < BUCKETS; i++) buckets[i] = new List<ShootBallAnimation>();
    }

    static int Bucket(ShootBallAnimation.Type type, bool goalIn) => (int)type * 2 + (goalIn ? 1 : 0);

    /// <summary>Forgets every trajectory.</summary>
    public void Clear()
    {
        shootBallAnims.Clear();
        foreach (var b in buckets) b.Clear();
        Array.Clear(catchAlls);
        byName.Clear();
        loadedAnimations = 0;
    }

    /// <summary>Reads every trajectory file of <paramref name="folder"/>; broken files and entries are skipped, each with a warning.</summary>
    public void Load(string folder = FOLDER)
    {
        Clear();
        // What was read ahead (see Prefetch) is taken when it is of the same folder; otherwise read it now.
        var read = prefetched is { } ahead && ahead.folder == folder ? ahead : ShotFiles.Start(folder);
        prefetched = null;
        read.parsing.Wait();
        var watch = Stopwatch.StartNew();
        var (files, texts, parsed, problems, anims, animProblems) = (read.files, read.texts, read.parsed, read.problems, read.anims, read.animProblems);
        loadedFiles = 0;
        for (int f = 0; f < files.Length; f++)
        {
            var path = files[f];
            if (texts[f] == null) continue;
            if (parsed[f] == null)
            {
                Log.Warning("shot trajectories {0} are broken ({1}); skipped", path, problems[f]);
                continue;
            }
            loadedFiles++;
            for (int i = 0; i < anims[f].Length; i++)
            {
                var a = anims[f][i];
                if (a == null)
                {
                    Log.Warning("shot trajectory {0} #{1} skipped: {2}", path, i, animProblems[f][i]);
                    continue;
                }
                Add(a);
            }
        }
        watch.Stop();
        // The reading and the parsing (ahead of time or just now), and the taking.
        loadMilliseconds = read.readMilliseconds + watch.Elapsed.TotalMilliseconds;
        if (files.Length == 0) Log.Warning("no shot trajectories under {0}/; shots will fly without them", folder);
        else Log.Info("loaded {0} shot trajectories from {1} files in {2:0} ms", loadedAnimations, loadedFiles, loadMilliseconds);
    }

    /// <summary>Adds a trajectory: a catch-all replaces the fallback of its kind; any other is listed weight times (not at all for 0 or less).</summary>
    public void Add(ShootBallAnimation a)
    {
        if (a.catchAll)
        {
            catchAlls[Bucket(a.type, a.goalIn)] = a;
        }
        else
        {
            var bucket = buckets[Bucket(a.type, a.goalIn)];
            for (int w = 0; w < a.weight; w++)
            {
                shootBallAnims.Add(a);
                bucket.Add(a);
            }
        }
        byName.TryAdd(a.name, a);
        loadedAnimations++;
    }

    /// <summary>
    /// A random trajectory of <paramref name="type"/> and outcome whose sector and band hold <paramref name="ballPos"/>
    /// (a release position in the far basket's frame), heavier ones likelier; null when none matches.
    /// Draws one number from the match's random stream when something matches; allocates nothing.
    /// </summary>
    public ShootBallAnimation? FindShootBallAnim(ShootBallAnimation.Type type, Vector3 ballPos, bool goalIn)
    {
        if ((uint)type >= TYPES) return null;
        var bucket = buckets[Bucket(type, goalIn)];
        var centre = FarRimCentre();
        int count = 0;
        for (int i = 0; i < bucket.Count; i++)
            if (InArea(bucket[i], ballPos, centre)) count++;
        if (count == 0) return null;
        int pick = Rand.Range(0, count);
        for (int i = 0; i < bucket.Count; i++)
        {
            var a = bucket[i];
            if (!InArea(a, ballPos, centre)) continue;
            if (pick-- == 0) return a;
        }
        return null;
    }

    /// <summary>The wide fallback trajectory of a type and outcome, or null when none was loaded.</summary>
    public ShootBallAnimation? FindCatchAll(ShootBallAnimation.Type type, bool goalIn) =>
        (uint)type < TYPES ? catchAlls[Bucket(type, goalIn)] : null;

    /// <summary>The trajectory with that asset name, or null.</summary>
    public ShootBallAnimation? FindShootBallAnim(string name) => byName.TryGetValue(name, out var a) ? a : null;

    /// <summary>Every distinct trajectory (catch-alls included), in loading order.</summary>
    public IEnumerable<ShootBallAnimation> All => byName.Values;

    static bool InArea(ShootBallAnimation a, Vector3 p, Vector3 centre) =>
        PointInShootArea(p, centre, a.angle, a.angleRange, a.minDistance, a.maxDistance);

    /// <summary>The far basket's position on the floor: the court's, or the nominal one without a court.</summary>
    static Vector3 FarRimCentre()
    {
        var far = Rim.far;
        var p = Component.Exists(far) ? far!.pos : new Vector3(0f, 0f, CourtGeometry.NOMINAL_RIM_Z);
        return new Vector3(p.X, 0f, p.Z);
    }

    /// <summary>
    /// Whether <paramref name="point"/> lies in the sector of <paramref name="arcAngle"/> degrees centred on the yaw
    /// <paramref name="arcYaw"/> (from +z) around <paramref name="arcCenter"/>, between the two distances (inclusive); heights are ignored.
    /// </summary>
    public static bool PointInShootArea(Vector3 point, Vector3 arcCenter, float arcYaw, float arcAngle, float arcMinDistance, float arcMaxDistance)
    {
        float dx = point.X - arcCenter.X, dz = point.Z - arcCenter.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d < arcMinDistance || d > arcMaxDistance) return false;
        if (arcAngle >= 360f) return true;
        if (d < 1e-6f) return true;   // at the centre every direction is as good as another
        float yaw = arcYaw * Mathf.Deg2Rad;
        float cos = (MathF.Sin(yaw) * dx + MathF.Cos(yaw) * dz) / d;
        float between = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Mathf.Rad2Deg;
        return between <= arcAngle * 0.5f + 1e-3f;
    }

    /// <summary>Same type, same outcome, and the release inside the trajectory's sector and band.</summary>
    public static bool IsMatch(ShootBallAnimation anim, ShootBallAnimation.Type type, Vector3 ballPos, bool goalIn) =>
        anim.type == type && anim.goalIn == goalIn && InArea(anim, ballPos, FarRimCentre());
}
