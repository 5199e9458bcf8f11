using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The court: its two baskets, the playing-area boxes that keep players and the ball on court, the
/// three-point and post-zone tests, the spawn and inbound spots, and the offensive spots per playing position.
/// Every box is axis-aligned and only its x and z extents count. The boxes are kept as disabled colliders:
/// they are data, not trigger volumes.
/// </summary>
public class Stage : Component
{
    public const float POSTZONE_RADIUS = 4.0f;
    /// <summary>Nominal radius of the three-point arc (the AI's range tests use it).</summary>
    public const float THREE_POINT_RADIUS = 7.28472f;
    public const float ENDLINE_TO_HALFLINE = 14.3256f;

    public Rim rimFar = null!;
    public Rim rimNear = null!;
    public BoxCollider colliderCourtAll = null!;
    public BoxCollider colliderCourtFar = null!;
    public BoxCollider colliderCourtNear = null!;
    /// <summary>With <see cref="threePointSphere"/>, the two-point area of the far basket.</summary>
    public BoxCollider threePointBox = null!;
    public SphereCollider threePointSphere = null!;
    public Transform outOfBoundsAwayPasser = null!;
    public Transform? offensePositionsRoot;
    public Transform homeSpawn = null!;
    /// <summary>The eleven tip-off spots, children named like "refereePosition" and "homePositionC".</summary>
    public Transform? jumpballSpotsRoot;
    /// <summary>Freestyle's spots ("posPG" … "posC", "posBall") and the one-on-one game's, children by name.</summary>
    public Transform? freestyleSpotsRoot, oneOnOneSpotsRoot;
    /// <summary>Authored spots per playing position, laid out for an attack on the far basket.</summary>
    public readonly Dictionary<Position, List<Vector3>> offensePositions = new();
    /// <summary>Shown by the champion screen.</summary>
    public SceneObject? championParticles;
    public SceneObject? floor;
    public SceneObject? floorWithReflection;

    static readonly List<Vector3> noSpots = new();
    static readonly string[] spotPrefixes = { "PG", "SG", "SF", "PF", "C" };
    static readonly Position[] spotPositions = { Position.PG, Position.SG, Position.SF, Position.PF, Position.C };

    /// <summary>The scene's court: found in the scene, else built from the template "Stage".</summary>
    public static Stage? Instance => Component.Exists(known) ? known : (known = SceneSingleton<Stage>.Get());

    // The same object the scene singleton keeps (read every frame by many: this plain field is quicker to reach).
    // A world reset destroys it, so it is never kept past one.
    static Stage? known;

    /// <summary>Distance from the half line to a basket (the far rim's z).</summary>
    public static float HALFLINE
    {
        get
        {
            var s = Instance;
            return s != null && Component.Exists(s.rimFar) ? s.rimFar.pos.Z : CourtGeometry.NOMINAL_RIM_Z;
        }
    }

    /// <summary>Distance between the baskets.</summary>
    public static float FULLCOURT => 2f * HALFLINE;

    public Ball? ball => Ball.Instance;

    /// <summary>The court that keeps bodies and the ball on it: the last one created, while it exists.</summary>
    static Stage? bounding;

    static Stage() => World.Resetting += () => bounding = null;

    protected override void Awake()
    {
        BuildOffensePositions();
        ApplyReflectionSetting(UserData.reflection);
        bounding = this;
    }

    protected override void OnDestroy()
    {
        if (bounding == this) bounding = null;
    }

    /// <summary>
    /// <see cref="Bound"/> on the scene's court; the position unchanged when there is no court. The motor and
    /// the ball's free states keep themselves on court through this one call.
    /// </summary>
    public static Vector3 BoundOnCourt(Vector3 pos, Vector3 prevPos, bool isBaller) =>
        Component.Exists(bounding) ? bounding!.Bound(pos, prevPos, isBaller) : pos;

    /// <summary>Sorts the children of <see cref="offensePositionsRoot"/> by the first position prefix of their names.</summary>
    public void BuildOffensePositions()
    {
        offensePositions.Clear();
        for (int i = 0; i < spotPositions.Length; i++) offensePositions[spotPositions[i]] = new List<Vector3>();
        if (!Component.Exists(offensePositionsRoot)) return;
        var kids = offensePositionsRoot!.children;
        for (int i = 0; i < kids.Count; i++)
        {
            string n = kids[i].sceneObject.name;
            for (int p = 0; p < spotPrefixes.Length; p++)
            {
                if (!n.StartsWith(spotPrefixes[p], StringComparison.Ordinal)) continue;
                offensePositions[spotPositions[p]].Add(kids[i].position);
                break;
            }
        }
    }

    /// <summary>Shows the plain floor when reflections are off and the reflective one when they are on.</summary>
    public void ApplyReflectionSetting(bool reflection)
    {
        if (SceneObject.Exists(floor)) floor!.SetActive(!reflection);
        if (SceneObject.Exists(floorWithReflection)) floorWithReflection!.SetActive(reflection);
    }

    /// <summary>The spots for a playing position (empty for one without spots; do not change the list).</summary>
    public List<Vector3> GetOffensePositions(Position position) =>
        offensePositions.TryGetValue(position, out var list) ? list : noSpots;

    /// <summary>Where the inbound passer of <paramref name="team"/> stands: the authored spot for AWAY, its mirror for anyone else.</summary>
    public Vector3 OutOfBoundsPasserPos(MatchTeam team)
    {
        var p = SpotPosition(outOfBoundsAwayPasser, "outOfBoundsAwayPasser");
        return team == MatchTeam.AWAY ? p : new Vector3(p.X, p.Y, -p.Z);
    }

    /// <summary>The tip-off spot named <paramref name="spotName"/>, or null (logged) when the court has none.</summary>
    public Transform? JumpballSpot(string spotName)
    {
        var t = Component.Exists(jumpballSpotsRoot) ? jumpballSpotsRoot!.Find(spotName) : null;
        if (t == null) Log.Warning("court {0} has no jump-ball spot {1}", sceneObject.name, spotName);
        return t;
    }

    /// <summary>The freestyle spot named <paramref name="spotName"/>, or null (logged) when the court has none.</summary>
    public Transform? FreestyleSpot(string spotName) => NamedSpot(freestyleSpotsRoot, spotName, "freestyle");

    /// <summary>The one-on-one spot named <paramref name="spotName"/>, or null (logged) when the court has none.</summary>
    public Transform? OneOnOneSpot(string spotName) => NamedSpot(oneOnOneSpotsRoot, spotName, "one-on-one");

    Transform? NamedSpot(Transform? root, string spotName, string what)
    {
        var t = Component.Exists(root) ? root!.Find(spotName) : null;
        if (t == null) Log.Warning("court {0} has no {1} spot {2}", sceneObject.name, what, spotName);
        return t;
    }

    public Vector3 homeSpawnPos => SpotPosition(homeSpawn, "homeSpawn");
    public Vector3 awaySpawnPos
    {
        get
        {
            var p = SpotPosition(homeSpawn, "homeSpawn");
            return new Vector3(p.X, p.Y, -p.Z);
        }
    }

    // A court built without one of its spots answers the centre spot rather than failing the caller.
    Vector3 SpotPosition(Transform? spot, string what)
    {
        if (Component.Exists(spot)) return spot!.position;
        Log.Warning("court {0} has no {1}; using the centre spot", sceneObject.name, what);
        return Vector3.Zero;
    }

    /// <summary>Whether a character stands within the post zone (4 m, horizontally) of a basket.</summary>
    public static bool IsPostzone(Rim? rim, Character? character)
    {
        if (!Component.Exists(rim) || !Component.Exists(character)) return false;
        return VectorEx.HorDist(rim!.pos, character!.pos) < POSTZONE_RADIUS;
    }

    /// <summary>
    /// Whether a shot from <paramref name="pos"/> at the far basket (or, with <paramref name="farRim"/> false,
    /// at the near one) scores three: every spot outside the two-point area, the arc itself included.
    /// </summary>
    public bool IsThreePoint(Vector3 pos, bool farRim)
    {
        if (!Component.Exists(threePointBox) || !Component.Exists(threePointSphere))
        {
            Log.Warning("court {0} has no three-point area; counting two points", sceneObject.name);
            return false;
        }
        float x = pos.X, z = farRim ? pos.Z : -pos.Z;
        var box = threePointBox.bounds;
        bool inBox = x >= box.min.X && x <= box.max.X && z >= box.min.Z && z <= box.max.Z;
        var sphere = threePointSphere.bounds;
        float dx = x - sphere.center.X, dz = z - sphere.center.Z;
        bool inArc = MathF.Sqrt(dx * dx + dz * dz) < sphere.extents.X;
        return !(inBox && inArc);
    }

    /// <summary>
    /// The place a moving body may take. A body already on court is kept on court; a ball carrier already in the
    /// half his side attacks (by the ball's last toucher) is kept in it. A body outside is never pulled in.
    /// </summary>
    public Vector3 Bound(Vector3 pos, Vector3 prevPos, bool isBaller)
    {
        pos = BoundIfStartedInside(colliderCourtAll, pos, prevPos);
        if (isBaller)
        {
            var b = Ball.Instance;
            var toucher = b != null ? b.lastTouch : null;
            if (Component.Exists(toucher))
            {
                var half = toucher!.matchTeam == MatchTeam.AWAY ? colliderCourtNear : colliderCourtFar;
                pos = BoundIfStartedInside(half, pos, prevPos);
            }
        }
        return pos;
    }

    // The box's x and z clamp when the step started inside them (its bounds read once for the test and the clamp).
    static Vector3 BoundIfStartedInside(BoxCollider? box, Vector3 pos, Vector3 prevPos)
    {
        if (!Component.Exists(box)) return pos;
        var b = box!.bounds;
        var lo = b.min;
        var hi = b.max;
        if (!(prevPos.X >= lo.X && prevPos.X <= hi.X && prevPos.Z >= lo.Z && prevPos.Z <= hi.Z)) return pos;
        return ClampXZ(pos, lo, hi);
    }

    /// <summary><paramref name="pos"/> with x and z clamped into the box; y unchanged.</summary>
    public Vector3 BoundInCollider(Vector3 pos, BoxCollider? box)
    {
        if (!Component.Exists(box)) return pos;
        var b = box!.bounds;
        return ClampXZ(pos, b.min, b.max);
    }

    static Vector3 ClampXZ(Vector3 pos, Vector3 lo, Vector3 hi) =>
        new(Mathf.Clamp(pos.X, lo.X, hi.X), pos.Y, Mathf.Clamp(pos.Z, lo.Z, hi.Z));
}
