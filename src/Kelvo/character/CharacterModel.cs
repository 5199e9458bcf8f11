using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The body of a character: the skeleton with its meshes and animator, scaled to the player's height. It gives
/// the actions the points they need (hand slots where a held ball sits, the dribbling points, toe tips), the
/// touch and distance tests against the ball, the height helpers of the jumps, and relays the clips' events
/// to the character and their sounds to the sound manager.
/// </summary>
public sealed partial class CharacterModel : Component, IAnimationEventListener
{
    /// <summary>Body height in metres at scale 1.</summary>
    public const float DEFAULT_HEIGHT = 1.9f;
    /// <summary>Radius of the arm capsule in <see cref="HasTouchBall"/>.</summary>
    public const float ARM_CAPSULE_RADIUS = 0.3f;

    public Character? character;
    public Animator? animator;
    /// <summary>The torso mesh (the uniform goes on it).</summary>
    public SceneObject? body;
    public SceneObject? hairband;
    /// <summary>The body's main texture as authored, taken at start.</summary>
    public Texture2D? originalTexture;
    /// <summary>The dribbled ball's anchors "ball.R" and "ball.L".</summary>
    public Transform? rball, lball;
    /// <summary>Where a held ball sits in the left and right hand.</summary>
    public Transform? lhandSlot, rhandSlot;
    /// <summary>Reach targets of the hands, on the chest.</summary>
    public Transform? lhandSlotIK, rhandSlotIK;
    Transform? _rToeNub, _lToeNub;

    /// <summary>Where a hand slot sits on its hand bone (against the palm).</summary>
    public static readonly Vector3 HAND_SLOT_POSITION = new(0f, 0.1f, 0.12f);
    /// <summary>Where a toe tip is made on its toe bone when the skeleton has none.</summary>
    public static readonly Vector3 TOE_NUB_POSITION = new(0f, 0.11f, -0.02f);

    HashSet<string>? unknownEvents;

    /// <summary>The model's uniform scale.</summary>
    public float scale => transform.localScale.X;

    /// <summary>The main texture of the torso's material.</summary>
    public Texture2D? bodyTexture
    {
        get
        {
            var r = body != null && !body.IsDestroyed ? body.GetComponent<MeshRenderer>() : null;
            return r?.material?.mainTexture;
        }
    }

    public CharacterRig? rig => GetComponent<CharacterRig>();

    protected override void Awake()
    {
        if (character == null) character = GetComponentInParent<Character>();
        if (animator == null) animator = GetComponent<Animator>();
        rball ??= transform.FindDeepChild("ball.R");
        lball ??= transform.FindDeepChild("ball.L");
        // The slots exist from the first frame, so an action started at once can already use them.
        CreateSlots();
        // The ball hangs on these: its place among their children is made now, not at the first catch mid-play.
        ReserveBallPlace(rball); ReserveBallPlace(lball); ReserveBallPlace(rhandSlot); ReserveBallPlace(lhandSlot);
    }

    static void ReserveBallPlace(Transform? anchor)
    {
        if (Component.Exists(anchor)) anchor!.ReserveChildren(anchor.childCount + 1);
    }

    protected override void Start()
    {
        originalTexture = bodyTexture;
        if (!Component.Exists(character)) return;
        ApplyHeight();
        if (character!.matchTeam == MatchTeam.NONE) return;
        Dress(character.matchTeam);
    }

    /// <summary>
    /// Dresses the body for a side: the player's uniform is painted from his record (see <see cref="CharacterData.Apply"/>);
    /// a body without a record is only tinted in the side's colours.
    /// </summary>
    public void Dress(MatchTeam team)
    {
        var d = Component.Exists(character) ? character!.data : null;
        if (d != null && rig is { textureWidth: > 0, textureHeight: > 0 }) d.Apply(this, team);
        else ApplyTeamColors(team);
    }

    protected override void OnDestroy() => UniformTextures.Return(this);

    void CreateSlots()
    {
        if (lhandSlot != null) return;
        var lhand = Bone(HumanBodyBones.LeftHand, "ORG-hand.L");
        var rhand = Bone(HumanBodyBones.RightHand, "ORG-hand.R");
        var chest = Bone(HumanBodyBones.Chest, "ORG-chest");
        lhandSlot = Point("lhandslot", lhand, HAND_SLOT_POSITION);
        rhandSlot = Point("rhandslot", rhand, HAND_SLOT_POSITION);
        lhandSlotIK = Point("lhandslot.ik", chest, Vector3.Zero);
        rhandSlotIK = Point("rhandslot.ik", chest, Vector3.Zero);
    }

    Transform Point(string pointName, Transform? parent, Vector3 local)
    {
        if (parent == null) Log.Warning("body {0}: no bone to hang '{1}' on; it stays at the body's origin", name, pointName);
        var o = new SceneObject(pointName, parent ?? transform);
        o.transform.localPosition = local;
        return o.transform;
    }

    /// <summary>A bone by its meaning, else by its name below the model.</summary>
    Transform? Bone(HumanBodyBones bone, string fallbackName)
    {
        var t = animator != null ? animator.GetBoneTransform(bone) : null;
        return t ?? transform.FindDeepChild(fallbackName);
    }

    // ---- toe tips ----

    public Transform rToeNub => _rToeNub is { IsDestroyed: false } ? _rToeNub : (_rToeNub = ToeNub("rfoot.nub", "ORG-toe.R"));
    public Transform lToeNub => _lToeNub is { IsDestroyed: false } ? _lToeNub : (_lToeNub = ToeNub("lfoot.nub", "ORG-toe.L"));

    Transform ToeNub(string nubName, string toeName)
    {
        var found = transform.FindDeepChild(nubName);
        if (found != null) return found;
        var toe = transform.FindDeepChild(toeName);
        return Point(nubName, toe, TOE_NUB_POSITION);
    }

    /// <summary>The world height of the lower toe tip.</summary>
    public float minToeHeight => MathF.Min(rToeNub.position.Y, lToeNub.position.Y);

    // ---- height ----

    /// <summary>Scales the body to the player's height: 190 cm is scale 1, 209 cm is 1.1.</summary>
    public void ApplyHeight()
    {
        var d = Component.Exists(character) ? character!.data : null;
        ApplyHeight(d?.heightCentimeter ?? DEFAULT_HEIGHT * 100f);
    }

    /// <summary>Scales the body uniformly to <paramref name="heightCentimeter"/>.</summary>
    public void ApplyHeight(float heightCentimeter)
    {
        float s = heightCentimeter / 100f / DEFAULT_HEIGHT;
        transform.localScale = new Vector3(s, s, s);
    }

    Transform mover => Component.Exists(character) ? character!.transform : transform;

    /// <summary>Moves the character vertically so the lower toe touches the floor.</summary>
    public void FeetToGround()
    {
        var t = mover;
        float h = minToeHeight;
        if (h != 0f) t.position -= new Vector3(0f, h, 0f);
    }

    /// <summary>Moves the character vertically so the hip bone is at <paramref name="target"/>; true when the lower toe is then at or below the floor.</summary>
    public bool HipsToTarget(float target)
    {
        var hips = Bone(HumanBodyBones.Hips, "ORG-hips");
        if (hips != null)
        {
            float dy = target - hips.position.Y;
            if (dy != 0f) mover.position += new Vector3(0f, dy, 0f);
        }
        return minToeHeight <= 0f;
    }

    // ---- the ball against the body ----

    static bool InCapsule(Vector3 p, Vector3 a, Vector3 b, float radius) =>
        Vector3.DistanceSquared(p, Geometry.ClosestPointOnSegment(p, a, b)) <= radius * radius;

    /// <summary>
    /// True when the ball's centre is in the arm capsule (hand slot to upper arm, radius 0.3) of the given
    /// hand, or else in the body capsule (head to hips, the player's radius).
    /// </summary>
    public bool HasTouchBall(bool rhand)
    {
        var b = Ball.Instance;
        if (b == null) return false;
        var p = b.transform.position;
        var slot = rhand ? rhandSlot : lhandSlot;
        var upper = Bone(rhand ? HumanBodyBones.RightUpperArm : HumanBodyBones.LeftUpperArm, rhand ? "ORG-upper_arm.R" : "ORG-upper_arm.L");
        if (slot != null && upper != null && InCapsule(p, slot.position, upper.position, ARM_CAPSULE_RADIUS)) return true;
        float r = Component.Exists(character) ? character!.radius : 0.3f;
        return DistanceFromBody(p) <= r;
    }

    /// <summary>Distance from the ball to the head-to-hips segment (a very large number without a ball).</summary>
    public float BallDistanceFromBody()
    {
        var b = Ball.Instance;
        return b != null ? DistanceFromBody(b.transform.position) : float.MaxValue;
    }

    /// <summary>The same for where the ball will be after <paramref name="dt"/> seconds.</summary>
    public float PredictBallDistanceFromBody(float dt)
    {
        var b = Ball.Instance;
        if (b == null) return float.MaxValue;
        return DistanceFromBody(b.PredictPosition(dt));
    }

    /// <summary>Distance from a point to the head-to-hips segment.</summary>
    public float DistanceFromBody(Vector3 p)
    {
        var head = Bone(HumanBodyBones.Head, "ORG-head");
        var hips = Bone(HumanBodyBones.Hips, "ORG-hips");
        if (head == null || hips == null) return Vector3.Distance(p, transform.position);
        return Vector3.Distance(p, Geometry.ClosestPointOnSegment(p, head.position, hips.position));
    }

    // ---- animation events ----

    /// <summary>A clip's event: passed to the character, which passes it to its current action.</summary>
    public void OnAnimEvent(string evt)
    {
        if (Component.Exists(character)) character!.OnAnimEvent(evt);
    }

    /// <summary>A clip's sound event: plays the named sound.</summary>
    public void OnAnimSound(string sound) => Sound.Play(sound);

    void IAnimationEventListener.OnAnimationEvent(AnimationEvent evt)
    {
        switch (evt.functionName)
        {
            case nameof(OnAnimEvent): OnAnimEvent(evt.stringParameter); break;
            case nameof(OnAnimSound): OnAnimSound(evt.stringParameter); break;
            default:
                unknownEvents ??= new HashSet<string>(StringComparer.Ordinal);
                if (unknownEvents.Add(evt.functionName)) Log.Warning("body {0}: clip event calls unknown '{1}'", name, evt.functionName);
                break;
        }
    }

    // ---- team colours ----

    static readonly Color HOME_TRIM = new(0.96f, 0.96f, 0.95f);
    static readonly Dictionary<(Color32, Color32, string), Texture2D> trimTextures = new();

    /// <summary>
    /// Tints the uniform for a side from the player's team record: HOME in the team's home colour with white
    /// trim, AWAY in its away colour with trim in the home colour (black or white when the two are too alike).
    /// The jersey gets a collar and hem band, the shorts a waistband and leg hems.
    /// </summary>
    public void ApplyTeamColors(MatchTeam side)
    {
        var r = rig;
        if (r == null) return;
        var team = Component.Exists(character) ? character!.data?.team : null;
        Color main, trim;
        if (side == MatchTeam.AWAY)
        {
            main = team?.awayColor ?? Color.white;
            trim = team?.homeColor ?? new Color(0.1f, 0.2f, 0.5f);
        }
        else
        {
            main = team?.homeColor ?? new Color(0.7f, 0.12f, 0.15f);
            trim = HOME_TRIM;
        }
        if (MathF.Abs(Luminance(main) - Luminance(trim)) < 0.25f) trim = Luminance(main) > 0.5f ? new Color(0.08f, 0.08f, 0.09f) : HOME_TRIM;
        Paint(r, "jersey", "UPPER", main, trim);
        Paint(r, "shorts", "LOWER", main * 0.92f + new Color(0, 0, 0, 0.08f), trim);
    }

    static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    static void Paint(CharacterRig r, string materialName, string regionId, Color main, Color trim)
    {
        var m = r.GetMaterial(materialName);
        if (m == null) return;
        BodyRegionData? region = null;
        foreach (var g in r.regions) if (g.id == regionId) { region = g; break; }
        if (region == null || r.textureWidth <= 0 || r.textureHeight <= 0 || region.width <= 0 || region.height <= 0)
        {
            m.color = main; // no layout to paint into: a plain tint
            return;
        }
        var key = ((Color32)main, (Color32)trim, regionId);
        if (!trimTextures.TryGetValue(key, out var tex)) trimTextures[key] = tex = TrimTexture(main, trim, regionId);
        m.mainTexture = tex;
        m.color = Color.white;
        // the pieces' texture coordinates address the whole body layout: map the region onto this small texture
        float sx = (float)r.textureWidth / region.width, sy = (float)r.textureHeight / region.height;
        m.mainTextureScale = new Vector2(sx, sy);
        m.mainTextureOffset = new Vector2(-(float)region.x / region.width, 1f - sy + (float)region.y / region.height);
    }

    /// <summary>
    /// A region of the uniform in two colours. Rows count from the region's bottom (v 0) to its top (v 1). The
    /// jersey region holds the front panel in its lower half (collar at v 0.5, hem at v 0) and the back panel in
    /// its upper half (collar at v 0.5, hem at v 1); the shorts region holds the waist at the top and the leg
    /// hems at the bottom.
    /// </summary>
    static Texture2D TrimTexture(Color main, Color trim, string regionId)
    {
        const int size = 128;
        var tex = new Texture2D(size, size) { name = "uniform " + regionId, wrapMode = TextureWrapMode.Clamp };
        Color32 a = main, b = trim;
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            bool band = regionId == "UPPER"
                ? v < 0.035f || v > 0.965f || MathF.Abs(v - 0.5f) < 0.03f
                : v < 0.05f || v > 0.955f;
            for (int x = 0; x < size; x++) tex.SetPixel(x, y, band ? b : a);
        }
        tex.Apply();
        return tex;
    }
}
