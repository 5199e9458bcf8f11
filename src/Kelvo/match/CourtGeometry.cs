using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>An axis-aligned box of the court: centre and size, metres.</summary>
public sealed class CourtBox
{
    public float[] center = { 0f, 0f, 0f };
    public float[] size = { 1f, 1f, 1f };
}

/// <summary>A sphere of the court: centre and radius, metres.</summary>
public sealed class CourtSphere
{
    public float[] center = { 0f, 0f, 0f };
    public float radius = 1f;
}

/// <summary>A named spot on the court.</summary>
public sealed class CourtSpot
{
    public string name = "";
    public float[] position = { 0f, 0f, 0f };
}

/// <summary>A named spot on the court with a facing (yaw in degrees, 0 faces +z, 90 faces +x).</summary>
public sealed class CourtFacingSpot
{
    public string name = "";
    public float[] position = { 0f, 0f, 0f };
    public float yaw;
}

/// <summary>A named frame range of the crowd's flip-book.</summary>
public sealed class CrowdAnimationData
{
    public string name = "";
    public float fps = 3f;
    public int start;
    public int end;
}

/// <summary>
/// The court as authored data (assets/Court/court.json): the scene data the rules read (baskets, playing-area
/// boxes, three-point box and sphere, inbound, spawn, offensive, freestyle and one-on-one spots), the measures the court is drawn with,
/// the crowd's flip-book and the textures. A new instance holds the nominal court.
/// </summary>
public sealed class CourtGeometry
{
    public const int VERSION = 1;
    public const string PATH = "Court/court.json";
    public const float NOMINAL_HALF_LENGTH = 14.3256f;
    public const float NOMINAL_RIM_TO_ENDLINE = 1.575f;
    public const float NOMINAL_RIM_Z = NOMINAL_HALF_LENGTH - NOMINAL_RIM_TO_ENDLINE;
    public const float NOMINAL_RIM_HEIGHT = 3.05f;
    public const float NOMINAL_THREE_POINT_RADIUS = 7.28472f;
    public const float NOMINAL_CORNER_THREE_X = 6.7056f;

    public int version = VERSION;

    // ---- measures the court is drawn with, metres ----
    /// <summary>From the half line to an end line.</summary>
    public float halfLength = NOMINAL_HALF_LENGTH;
    public float courtWidth = 15.24f;
    /// <summary>Width of the painted lines.</summary>
    public float lineWidth = 0.05f;
    /// <summary>Darker floor beyond the boundary lines.</summary>
    public float apron = 2.0f;
    public float rimInnerRadius = 0.225f;
    public float rimTubeRadius = 0.01f;
    public float netLength = 0.42f;
    public float netBottomRadius = 0.14f;
    public float backboardWidth = 1.83f;
    public float backboardHeight = 1.07f;
    /// <summary>Height of the backboard's lower edge.</summary>
    public float backboardBottom = 2.90f;
    /// <summary>From the end line in to the backboard's face.</summary>
    public float backboardToEndLine = 1.2f;
    public float boardRectangleWidth = 0.59f;
    public float boardRectangleHeight = 0.45f;
    public float keyWidth = 4.9f;
    public float freeThrowLineToEndLine = 5.8f;
    public float freeThrowCircleRadius = 1.8f;
    public float centreCircleRadius = 1.8f;
    public float threePointRadius = NOMINAL_THREE_POINT_RADIUS;
    /// <summary>Distance of the straight corner segments of the three-point line from the long axis.</summary>
    public float threePointCornerX = NOMINAL_CORNER_THREE_X;
    public float restrictedAreaRadius = 1.22f;

    // ---- scene data the rules read ----
    public float[] rimFar = { 0f, NOMINAL_RIM_HEIGHT, NOMINAL_RIM_Z };
    public float[] rimNear = { 0f, NOMINAL_RIM_HEIGHT, -NOMINAL_RIM_Z };
    public CourtBox courtAll = new() { center = new[] { 0f, 0f, 0f }, size = new[] { 15.24f, 1f, 2f * NOMINAL_HALF_LENGTH } };
    public CourtBox courtFar = new() { center = new[] { 0f, 0f, NOMINAL_HALF_LENGTH / 2f }, size = new[] { 15.24f, 1f, NOMINAL_HALF_LENGTH } };
    public CourtBox courtNear = new() { center = new[] { 0f, 0f, -NOMINAL_HALF_LENGTH / 2f }, size = new[] { 15.24f, 1f, NOMINAL_HALF_LENGTH } };
    /// <summary>With <see cref="threePointSphere"/>, the two-point area of the far basket: between the corner lines, from in front of the arc to behind the end line.</summary>
    public CourtBox threePointBox = new() { center = new[] { 0f, 0f, 10f }, size = new[] { 2f * NOMINAL_CORNER_THREE_X, 1f, 10f } };
    public CourtSphere threePointSphere = new() { center = new[] { 0f, 0f, NOMINAL_RIM_Z }, radius = NOMINAL_THREE_POINT_RADIUS };
    /// <summary>Behind the far end line, beside the basket: where an AWAY inbound passer stands after a HOME goal.</summary>
    public float[] outOfBoundsAwayPasser = { 1.8f, 0f, 14.9f };
    /// <summary>Beside the near half of the left sideline, where the HOME bench is.</summary>
    public float[] homeSpawn = { -9.0f, 0f, -3.0f };
    /// <summary>The tip-off: the referee between the centres, the other players around the centre circle in their own half.</summary>
    public List<CourtFacingSpot> jumpballSpots = new()
    {
        new() { name = "refereePosition", position = new[] { -0.7f, 0f, 0f }, yaw = 90f },
        new() { name = "homePositionC", position = new[] { -0.15f, 0f, -0.55f }, yaw = 0f },
        new() { name = "homePositionPF", position = new[] { -3f, 0f, -1.2f }, yaw = 0f },
        new() { name = "homePositionSF", position = new[] { 3f, 0f, -1.2f }, yaw = 0f },
        new() { name = "homePositionSG", position = new[] { -1.8f, 0f, -4.2f }, yaw = 0f },
        new() { name = "homePositionPG", position = new[] { 1.6f, 0f, -4.6f }, yaw = 0f },
        new() { name = "awayPositionC", position = new[] { -0.15f, 0f, 0.55f }, yaw = 180f },
        new() { name = "awayPositionPF", position = new[] { 3f, 0f, 1.2f }, yaw = 180f },
        new() { name = "awayPositionSF", position = new[] { -3f, 0f, 1.2f }, yaw = 180f },
        new() { name = "awayPositionSG", position = new[] { 1.8f, 0f, 4.2f }, yaw = 180f },
        new() { name = "awayPositionPG", position = new[] { -1.6f, 0f, 4.6f }, yaw = 180f },
    };
    /// <summary>
    /// Freestyle practice: each position's spot around the far basket, facing it, and where the ball is put
    /// ("posBall", beside the small forward, whom the user steers).
    /// </summary>
    public List<CourtFacingSpot> freestyleSpots = new()
    {
        new() { name = "posPG", position = new[] { 0f, 0f, 4.8f }, yaw = 0f },
        new() { name = "posSG", position = new[] { 5.3f, 0f, 7.6f }, yaw = -46f },
        new() { name = "posSF", position = new[] { -5.3f, 0f, 7.6f }, yaw = 46f },
        new() { name = "posPF", position = new[] { 3.1f, 0f, 10.9f }, yaw = -59f },
        new() { name = "posC", position = new[] { -2.3f, 0f, 11.3f }, yaw = 58f },
        new() { name = "posBall", position = new[] { -4.3f, 0f, 6.6f }, yaw = 0f },
    };
    /// <summary>
    /// The one-on-one game: the tip-off at the centre circle, where the two players come on from, and the check
    /// ball at the top of the key of the far basket (a HOME attack; an AWAY attack uses the mirror, z negated).
    /// </summary>
    public List<CourtFacingSpot> oneOnOneSpots = new()
    {
        new() { name = "refereePosition", position = new[] { -0.7f, 0f, 0f }, yaw = 90f },
        new() { name = "userPosition", position = new[] { -0.15f, 0f, -0.55f }, yaw = 0f },
        new() { name = "enemyPosition", position = new[] { -0.15f, 0f, 0.55f }, yaw = 180f },
        new() { name = "homeSpawnPosition", position = new[] { -8.6f, 0f, -2.0f }, yaw = 90f },
        new() { name = "awaySpawnPosition", position = new[] { -8.6f, 0f, 2.0f }, yaw = 90f },
        new() { name = "attackerReadyPosition", position = new[] { 0f, 0f, 4.4f }, yaw = 0f },
        new() { name = "defenderReadyPosition", position = new[] { 0f, 0f, 6.3f }, yaw = 180f },
    };
    /// <summary>
    /// Spots for an attack on the far basket; the name's prefix (PG, SG, SF, PF, C) gives the position. The
    /// perimeter spots stand a step behind the arc (about 8 m out; the corners outside the corner lines).
    /// </summary>
    public List<CourtSpot> offensePositions = new()
    {
        new() { name = "PG_top", position = new[] { 0f, 0f, 4.75f } },
        new() { name = "PG_slot", position = new[] { -2.6f, 0f, 5.2f } },
        new() { name = "SG_wing", position = new[] { 5.6f, 0f, 7.1f } },
        new() { name = "SG_corner", position = new[] { 7.05f, 0f, 12.2f } },
        new() { name = "SF_wing", position = new[] { -5.6f, 0f, 7.1f } },
        new() { name = "SF_corner", position = new[] { -7.05f, 0f, 12.2f } },
        new() { name = "PF_elbow", position = new[] { 2.45f, 0f, 8.6f } },
        new() { name = "PF_short", position = new[] { 3.6f, 0f, 11.4f } },
        new() { name = "C_block", position = new[] { -2.0f, 0f, 11.6f } },
        new() { name = "C_high", position = new[] { -1.2f, 0f, 8.9f } },
    };

    // ---- crowd ----
    public int crowdFrames = 8;
    public string crowdStartAnimation = Crowd.IDLE;
    public List<CrowdAnimationData> crowdAnimations = new()
    {
        new() { name = Crowd.IDLE, fps = 3f, start = 0, end = 3 },
        new() { name = Crowd.CHEERS, fps = 6f, start = 4, end = 7 },
    };
    /// <summary>Metres of stand one width of the crowd sheet covers.</summary>
    public float crowdSheetMetres = 4f;

    // ---- textures and paint ----
    public string floorTexture = "Court/floor.png";
    public string crowdTexture = "Court/crowd.png";
    public string netTexture = "Court/net.png";
    public string woodColor = "#C8955C";
    public string apronColor = "#5A3A26";
    public string paintColor = "#1F4F8F";
    public string lineColor = "#F4F2EC";
    public string surroundColor = "#17161A";

    // ---- derived ----
    [JsonIgnore] public Vector3 rimFarPosition => V(rimFar);
    [JsonIgnore] public Vector3 rimNearPosition => V(rimNear);
    /// <summary>z of the far basket's centre.</summary>
    [JsonIgnore] public float rimFarZ => rimFar[2];

    public static Vector3 V(float[] a) => new(a[0], a[1], a[2]);

    /// <summary>The nominal court.</summary>
    public static CourtGeometry Nominal() => new();

    /// <summary>
    /// The authored court, or the nominal one with a warning when the file is missing, unreadable or fails the
    /// checks of <see cref="Validate"/>.
    /// </summary>
    public static CourtGeometry Load(string path = PATH)
    {
        var text = Assets.LoadText(path);
        if (text == null)
        {
            Log.Warning("court geometry {0} is missing; using the nominal court", path);
            return Nominal();
        }
        var g = Parse(text, out string? problem);
        if (g == null)
        {
            Log.Warning("court geometry {0} is broken ({1}); using the nominal court", path, problem);
            return Nominal();
        }
        return g;
    }

    /// <summary>Reads and checks a court file; null with the reason when it cannot be used.</summary>
    public static CourtGeometry? Parse(string text, out string? problem)
    {
        CourtGeometry? g;
        try { g = JsonSerializer.Deserialize(text, CourtJson.Default.CourtGeometry); }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
        catch (NotSupportedException e)
        {
            problem = e.Message;
            return null;
        }
        if (g == null)
        {
            problem = "empty document";
            return null;
        }
        problem = g.Validate();
        return problem == null ? g : null;
    }

    public string ToJson() => JsonSerializer.Serialize(this, CourtJson.Default.CourtGeometry);

    /// <summary>Null when the court can be used, else what is wrong with it.</summary>
    public string? Validate()
    {
        if (version != VERSION) return $"version {version}, expected {VERSION}";
        float[] measures =
        {
            halfLength, courtWidth, lineWidth, rimInnerRadius, rimTubeRadius, netLength, netBottomRadius, backboardWidth,
            backboardHeight, backboardBottom, backboardToEndLine, boardRectangleWidth, boardRectangleHeight, keyWidth,
            freeThrowLineToEndLine, freeThrowCircleRadius, centreCircleRadius, threePointRadius, threePointCornerX,
            restrictedAreaRadius, crowdSheetMetres,
        };
        foreach (var m in measures)
            if (!float.IsFinite(m) || m <= 0f) return "a measure is missing, zero or negative";
        if (!float.IsFinite(apron) || apron < 0f) return "apron must not be negative";
        if (!Vec(rimFar) || !Vec(rimNear)) return "rimFar and rimNear need three finite numbers";
        if (rimFar[2] <= 0f || rimNear[2] >= 0f) return "the far basket must lie at positive z and the near one at negative z";
        if (!Box(courtAll) || !Box(courtFar) || !Box(courtNear) || !Box(threePointBox)) return "a box needs a finite centre and a positive size";
        if (threePointSphere == null || !Vec(threePointSphere.center) || !float.IsFinite(threePointSphere.radius) || threePointSphere.radius <= 0f)
            return "threePointSphere needs a finite centre and a positive radius";
        if (!Vec(outOfBoundsAwayPasser) || !Vec(homeSpawn)) return "the inbound and spawn spots need three finite numbers";
        if (offensePositions == null) return "offensePositions is missing";
        if (jumpballSpots == null) return "jumpballSpots is missing";
        foreach (var s in jumpballSpots)
            if (s == null || string.IsNullOrEmpty(s.name) || !Vec(s.position) || !float.IsFinite(s.yaw)) return "a jump-ball spot needs a name, three finite numbers and a finite yaw";
        if (freestyleSpots == null) return "freestyleSpots is missing";
        if (oneOnOneSpots == null) return "oneOnOneSpots is missing";
        foreach (var list in new[] { freestyleSpots, oneOnOneSpots })
            foreach (var s in list)
                if (s == null || string.IsNullOrEmpty(s.name) || !Vec(s.position) || !float.IsFinite(s.yaw)) return "a freestyle or one-on-one spot needs a name, three finite numbers and a finite yaw";
        foreach (var s in offensePositions)
            if (s == null || string.IsNullOrEmpty(s.name) || !Vec(s.position)) return "an offensive spot needs a name and three finite numbers";
        if (crowdFrames < 1) return "crowdFrames must be at least 1";
        if (crowdAnimations == null) return "crowdAnimations is missing";
        foreach (var a in crowdAnimations)
        {
            if (a == null || string.IsNullOrEmpty(a.name)) return "a crowd animation needs a name";
            if (!float.IsFinite(a.fps) || a.fps <= 0f) return $"crowd animation {a.name} needs a positive fps";
            if (a.start < 0 || a.end < a.start || a.end >= crowdFrames) return $"crowd animation {a.name} has frames outside 0..{crowdFrames - 1}";
        }
        if (string.IsNullOrEmpty(floorTexture) || string.IsNullOrEmpty(crowdTexture) || string.IsNullOrEmpty(netTexture)) return "a texture path is missing";
        return null;
    }

    static bool Vec(float[]? a) => a != null && a.Length == 3 && float.IsFinite(a[0]) && float.IsFinite(a[1]) && float.IsFinite(a[2]);

    static bool Box(CourtBox? b) => b != null && Vec(b.center) && Vec(b.size) && b.size[0] > 0f && b.size[1] > 0f && b.size[2] > 0f;

    /// <summary>A colour of the file, or <paramref name="fallback"/> when the text is not "#RRGGBB".</summary>
    public static Color Paint(string? html, Color fallback) => Color.TryParseHtml(html, out var c) ? c : fallback;
}

/// <summary>JSON of the court file: plain public fields, indented, comments and trailing commas allowed.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true, WriteIndented = true,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(CourtGeometry))]
internal sealed partial class CourtJson : JsonSerializerContext
{
}
