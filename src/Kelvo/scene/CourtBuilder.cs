using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Builds the court template "Stage" from the authored geometry: the rules' boxes and spots, the floor, two
/// baskets (padded post, backboard, rim, cloth net), the stands with the crowd flip-book, and the arena lights.
/// </summary>
public static class CourtBuilder
{
    public const string TEMPLATE = "Stage";

    /// <summary>Registers the template "Stage" (the court, built from assets/Court/court.json).</summary>
    public static void RegisterTemplates() => Templates.Register(TEMPLATE, () => Build(CourtGeometry.Load()));

    // Stand layout, metres.
    const int TIERS = 6;
    const float TIER_DEPTH = 0.85f, TIER_RISE = 0.45f, FIRST_TIER = 0.5f, CROWD_HEIGHT = 1.05f, CROWD_INSET = 0.25f, CROWD_LEAN = 0.35f;
    const float SIDE_STAND_GAP = 3.4f, END_STAND_GAP = 3.2f;

    /// <summary>Builds the whole court as one object carrying the <see cref="Stage"/>.</summary>
    public static SceneObject Build(CourtGeometry g) => SceneObject.Build(TEMPLATE, o =>
    {
        var stage = o.AddComponent<Stage>();
        var root = o.transform;

        stage.colliderCourtAll = BoxData(root, "CourtAll", g.courtAll);
        stage.colliderCourtFar = BoxData(root, "CourtFar", g.courtFar);
        stage.colliderCourtNear = BoxData(root, "CourtNear", g.courtNear);
        stage.threePointBox = BoxData(root, "ThreePointBox", g.threePointBox);
        var sphereObj = new SceneObject("ThreePointSphere", root);
        sphereObj.transform.position = CourtGeometry.V(g.threePointSphere.center);
        stage.threePointSphere = sphereObj.AddComponent<SphereCollider>();
        stage.threePointSphere.radius = g.threePointSphere.radius;
        stage.threePointSphere.enabled = false;
        stage.outOfBoundsAwayPasser = Point(root, "OutOfBoundsAwayPasser", g.outOfBoundsAwayPasser);
        stage.homeSpawn = Point(root, "HomeSpawn", g.homeSpawn);
        var spots = new SceneObject("OffensePositions", root);
        foreach (var s in g.offensePositions) Point(spots.transform, s.name, s.position);
        stage.offensePositionsRoot = spots.transform;
        var jumpball = new SceneObject("JumpballSpots", root);
        foreach (var s in g.jumpballSpots)
            Point(jumpball.transform, s.name, s.position).rotation = Quat.Euler(0f, s.yaw, 0f);
        stage.jumpballSpotsRoot = jumpball.transform;
        stage.freestyleSpotsRoot = FacingSpots(root, "FreestyleSpots", g.freestyleSpots);
        stage.oneOnOneSpotsRoot = FacingSpots(root, "OneOnOneSpots", g.oneOnOneSpots);

        ApplyLighting();
        BuildLights(root);
        BuildFloors(root, g, stage);
        stage.rimFar = BuildBasket(root, g, g.rimFarPosition, +1f, "RimFar");
        stage.rimNear = BuildBasket(root, g, g.rimNearPosition, -1f, "RimNear");
        BuildStands(root, g);
        stage.championParticles = Confetti(root, g);
    });

    /// <summary>A burst of bright sparks out of the ring when it is dunked on.</summary>
    static ParticleSystem DunkEffect(Transform rim)
    {
        var o = new SceneObject("DunkEffect", rim);
        o.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.5f;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleSystem.Burst(0f, 60));
        ps.maxParticles = 80;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.25f;
        ps.startSpeed = new Vector2(1.5f, 4.5f);
        ps.startLifetime = new Vector2(0.35f, 0.8f);
        ps.startSize = new Vector2(0.05f, 0.12f);
        ps.startColor = new Color(1f, 0.93f, 0.6f);
        ps.startColor2 = new Color(1f, 0.55f, 0.15f);
        ps.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        ps.gravity = new Vector3(0f, -6f, 0f);
        ps.drag = 1.5f;
        ps.texture = SoftDot();
        return ps;
    }

    /// <summary>Confetti raining over the court for the champion (off until the champion screen shows it).</summary>
    static SceneObject Confetti(Transform root, CourtGeometry g)
    {
        var o = new SceneObject("ChampionParticles", root, false);
        o.transform.position = new Vector3(0f, 9f, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 1f;
        ps.rateOverTime = 140f;
        ps.maxParticles = 900;
        ps.shape = ParticleShape.Box;
        ps.boxSize = new Vector3(g.courtWidth, 0.5f, 2f * g.halfLength);
        ps.coneAngle = 180f;
        ps.startSpeed = new Vector2(0.2f, 1f);
        ps.startLifetime = new Vector2(5f, 7f);
        ps.startSize = new Vector2(0.08f, 0.16f);
        ps.maxSpin = 400f;
        ps.startColor = new Color(1f, 0.82f, 0.2f);
        ps.startColor2 = new Color(0.2f, 0.55f, 1f);
        ps.endColor = new Color(1f, 1f, 1f, 0.7f);
        ps.gravity = new Vector3(0f, -1.6f, 0f);
        ps.drag = 0.6f;
        return o;
    }

    static Texture2D? softDot;

    /// <summary>A white dot, solid in the middle and soft at the rim (sparks).</summary>
    static Texture2D SoftDot()
    {
        if (softDot != null) return softDot;
        const int size = 32;
        var tex = new Texture2D(size, size) { name = "soft dot", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, Mathf.Clamp(1.6f * (1f - d), 0f, 1f)));
            }
        tex.Apply();
        return softDot = tex;
    }

    static BoxCollider BoxData(Transform parent, string name, CourtBox b)
    {
        var obj = new SceneObject(name, parent);
        obj.transform.position = CourtGeometry.V(b.center);
        var box = obj.AddComponent<BoxCollider>();
        box.size = CourtGeometry.V(b.size);
        // Data for the rules only: kept out of the trigger pass.
        box.enabled = false;
        return box;
    }

    static Transform FacingSpots(Transform parent, string name, List<CourtFacingSpot> spots)
    {
        var o = new SceneObject(name, parent);
        foreach (var s in spots)
            Point(o.transform, s.name, s.position).rotation = Quat.Euler(0f, s.yaw, 0f);
        return o.transform;
    }

    static Transform Point(Transform parent, string name, float[] p)
    {
        var obj = new SceneObject(name, parent);
        obj.transform.position = CourtGeometry.V(p);
        return obj.transform;
    }

    // ---- look ----

    static void ApplyLighting()
    {
        RenderSettings.ambientLight = new Color(0.30f, 0.30f, 0.34f);
        RenderSettings.fog = false;
    }

    static void BuildLights(Transform root)
    {
        var lights = new SceneObject("Lights", root);
        var key = new SceneObject("Key Light", lights.transform);
        var k = key.AddComponent<Light>();
        k.type = LightType.Directional;
        k.color = new Color(1f, 0.96f, 0.88f);
        k.intensity = 0.7f;
        key.transform.rotation = Quat.LookRotation(new Vector3(0.25f, -1f, 0.35f));
        var fill = new SceneObject("Fill Light", lights.transform);
        var f = fill.AddComponent<Light>();
        f.type = LightType.Directional;
        f.color = new Color(0.7f, 0.78f, 0.95f);
        f.intensity = 0.25f;
        fill.transform.rotation = Quat.LookRotation(new Vector3(-0.4f, -0.7f, -0.5f));
        int n = 0;
        foreach (float x in new[] { -5.5f, 5.5f })
            foreach (float z in new[] { -8f, 8f })
            {
                var p = new SceneObject("Court Light " + ++n, lights.transform);
                p.transform.position = new Vector3(x, 10f, z);
                var l = p.AddComponent<Light>();
                l.type = LightType.Point;
                l.color = new Color(1f, 0.95f, 0.85f);
                l.intensity = 0.55f;
                l.range = 24f;
            }
    }

    static void BuildFloors(Transform root, CourtGeometry g, Stage stage)
    {
        float sizeX = g.courtWidth + 2f * g.apron, sizeZ = 2f * g.halfLength + 2f * g.apron;
        var planks = Assets.LoadTexture(g.floorTexture);
        if (planks != null)
        {
            planks.filterMode = FilterMode.Trilinear;
            planks.wrapMode = TextureWrapMode.Clamp;
        }
        var wood = CourtGeometry.Paint(g.woodColor, new Color(0.78f, 0.58f, 0.36f));
        var mesh = Primitives.Plane(sizeX, sizeZ, 8);

        var floor = new SceneObject("Floor", root);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.mesh = mesh;
        fr.material = new Material(planks != null ? Color.white : wood) { name = "Floor", mainTexture = planks, glossiness = 0.55f };
        fr.castShadows = false;
        stage.floor = floor;

        // The polished variant; the floor reflection effect attaches to it when reflections are on.
        var shiny = new SceneObject("FloorWithReflection", root, false);
        var sr = shiny.AddComponent<MeshRenderer>();
        sr.mesh = mesh;
        sr.material = new Material(fr.material) { name = "FloorWithReflection", glossiness = 0.8f };
        sr.castShadows = false;
        shiny.AddComponent<ReflectiveFloor>();
        stage.floorWithReflection = shiny;

        var surround = new SceneObject("Arena Floor", root);
        surround.transform.position = new Vector3(0f, -0.01f, 0f);
        var ar = surround.AddComponent<MeshRenderer>();
        // Only a ring shows: the court floor hides the rest, so the middle is left out (a software rasteriser
        // would otherwise depth-test the whole court area twice). The hole stops short of the court floor's edge.
        ar.mesh = FloorRing(80f, 90f, sizeX - 2f * RING_OVERLAP, sizeZ - 2f * RING_OVERLAP);
        ar.material = new Material(CourtGeometry.Paint(g.surroundColor, new Color(0.09f, 0.09f, 0.1f))) { name = "Arena Floor", glossiness = 0.1f };
        ar.castShadows = false;
    }

    const float RING_OVERLAP = 0.25f;

    /// <summary>A flat rectangle of <paramref name="sizeX"/> × <paramref name="sizeZ"/> facing up, without the
    /// centred <paramref name="holeX"/> × <paramref name="holeZ"/> middle: eight cells around the hole.</summary>
    internal static Mesh FloorRing(float sizeX, float sizeZ, float holeX, float holeZ)
    {
        var b = new MeshBuilder();
        float[] xs = { -sizeX / 2f, -holeX / 2f, holeX / 2f, sizeX / 2f };
        float[] zs = { -sizeZ / 2f, -holeZ / 2f, holeZ / 2f, sizeZ / 2f };
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
                b.Add(new Vector3(xs[i], 0f, zs[j]), Vector3.UnitY, new Vector2(xs[i] / sizeX + 0.5f, zs[j] / sizeZ + 0.5f));
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1) continue;
                int a = j * 4 + i;
                b.TriOutward(a, a + 1, a + 5, Vector3.UnitY);
                b.TriOutward(a, a + 5, a + 4, Vector3.UnitY);
            }
        return b.ToMesh("FloorRing");
    }

    // ---- baskets ----

    /// <summary>
    /// One basket at <paramref name="rimPos"/>; <paramref name="side"/> is +1 for the far end (backboard towards +z)
    /// and -1 for the near end. Parts are placed in court coordinates.
    /// </summary>
    static Rim BuildBasket(Transform root, CourtGeometry g, Vector3 rimPos, float side, string name)
    {
        var obj = new SceneObject(name, root);
        obj.transform.position = rimPos;
        var rim = obj.AddComponent<Rim>();
        var t = obj.transform;
        rim.particle = DunkEffect(t);
        float endLine = side * g.halfLength;
        float boardFace = endLine - side * g.backboardToEndLine;

        var orange = new Material(new Color(0.98f, 0.40f, 0.08f)) { name = name + " Rim", glossiness = 0.65f };
        var white = new Material(new Color(0.95f, 0.95f, 0.96f)) { name = name + " Backboard", glossiness = 0.6f };
        var paint = new Material(new Color(0.72f, 0.12f, 0.10f)) { name = name + " Board Lines", glossiness = 0.3f };
        var steel = new Material(new Color(0.28f, 0.29f, 0.32f)) { name = name + " Steel", glossiness = 0.5f };
        var pad = new Material(new Color(0.09f, 0.16f, 0.40f)) { name = name + " Padding", glossiness = 0.25f };
        rim.material = orange;

        var ring = new SceneObject("Ring", t);
        ring.transform.localPosition = Vector3.Zero;
        var rr = ring.AddComponent<MeshRenderer>();
        rr.mesh = Torus(g.rimInnerRadius + g.rimTubeRadius, g.rimTubeRadius, 40, 8);
        rr.material = orange;

        // The bracket from the back of the ring to the board.
        float ringBack = rimPos.Z + side * (g.rimInnerRadius + 2f * g.rimTubeRadius);
        float gap = MathF.Abs(boardFace - ringBack);
        if (gap > 0.005f)
            Block(t, "Bracket", new Vector3(rimPos.X, rimPos.Y - 0.01f, (ringBack + boardFace) * 0.5f), new Vector3(0.14f, 0.04f, gap), orange);

        // The board with its border and the small rectangle, painted on the court side.
        const float boardDepth = 0.04f, lineDepth = 0.004f;
        float boardY = g.backboardBottom + g.backboardHeight * 0.5f;
        Block(t, "Backboard", new Vector3(rimPos.X, boardY, boardFace + side * boardDepth * 0.5f), new Vector3(g.backboardWidth, g.backboardHeight, boardDepth), white);
        float lw = g.lineWidth, lz = boardFace - side * lineDepth * 0.5f;
        OutlineRect(t, "Board Border", rimPos.X, boardY, lz, g.backboardWidth - lw, g.backboardHeight - lw, lw, lineDepth, paint);
        float rectBottom = rimPos.Y;   // the rectangle's lower line sits at rim height
        OutlineRect(t, "Board Rectangle", rimPos.X, rectBottom + g.boardRectangleHeight * 0.5f, lz,
            g.boardRectangleWidth, g.boardRectangleHeight, lw, lineDepth, paint);
        Block(t, "Board Pad", new Vector3(rimPos.X, g.backboardBottom - 0.03f, boardFace + side * 0.02f), new Vector3(g.backboardWidth + 0.04f, 0.07f, 0.09f), pad);

        // The padded post behind the end line, with the arm that holds the board.
        float postZ = endLine + side * 1.35f;
        float armY = boardY + 0.1f;
        Block(t, "Post Base", new Vector3(rimPos.X, 0.45f, endLine + side * 1.75f), new Vector3(1.1f, 0.9f, 1.5f), pad);
        Block(t, "Post", new Vector3(rimPos.X, (0.9f + armY) * 0.5f, postZ), new Vector3(0.3f, armY - 0.9f, 0.3f), steel);
        Block(t, "Post Pad", new Vector3(rimPos.X, 1.0f + 0.9f, postZ - side * 0.02f), new Vector3(0.42f, 2.0f, 0.42f), pad);
        float armFrom = boardFace + side * boardDepth;
        Block(t, "Arm", new Vector3(rimPos.X, armY, (armFrom + postZ) * 0.5f), new Vector3(0.16f, 0.16f, MathF.Abs(postZ - armFrom)), steel);
        Block(t, "Arm Brace", new Vector3(rimPos.X, armY - 0.55f, (armFrom + postZ) * 0.5f + side * 0.45f), new Vector3(0.1f, 0.1f, MathF.Abs(postZ - armFrom) - 0.9f), steel);

        // The net: a cloth tube pinned under the ring.
        var net = new SceneObject("Net", t);
        net.transform.localPosition = new Vector3(0f, -g.rimTubeRadius, 0f);
        var cloth = net.AddComponent<Cloth>();
        cloth.SetupTube(g.rimInnerRadius + g.rimTubeRadius * 0.5f, g.netBottomRadius, g.netLength, 16, 8, 12f, 5f);
        var nr = net.AddComponent<MeshRenderer>();
        nr.mesh = cloth.mesh;
        var netTex = Assets.LoadTexture(g.netTexture);
        nr.material = netTex != null
            ? new Material(Color.white) { name = name + " Net", mainTexture = netTex, transparent = true, doubleSided = true, glossiness = 0.05f }
            : new Material(new Color(1f, 1f, 1f, 0.55f)) { name = name + " Net", transparent = true, doubleSided = true, glossiness = 0.05f };
        nr.castShadows = false;
        rim.cloth = cloth;

        rim.fadeWith.Add(white);
        rim.fadeWith.Add(paint);
        rim.fadeWith.Add(nr.material);

        var audio = new SceneObject("Net Audio", t);
        rim.netAudioSource = audio.AddComponent<AudioSource>();
        // The bank's "swish": kept on the basket so the court sounds without a match manager around it.
        rim.netAudio = new SimpleAudioEvent
        {
            name = "swish",
            clips = LoadClips("Sounds/swish_01.wav", "Sounds/swish_02.wav", "Sounds/swish_03.wav"),
            volume = new RangedFloat(0.85f, 1f),
            pitch = new RangedFloat(0.95f, 1.05f),
        };
        return rim;
    }

    static AudioClip[] LoadClips(params string[] paths)
    {
        var list = new List<AudioClip>(paths.Length);
        foreach (var p in paths)
        {
            var c = Assets.LoadAudioClip(p);
            if (c != null) list.Add(c);
        }
        return list.ToArray();
    }

    static void OutlineRect(Transform parent, string name, float x, float y, float z, float w, float h, float lw, float depth, Material m)
    {
        Block(parent, name + " Top", new Vector3(x, y + (h - lw) * 0.5f, z), new Vector3(w, lw, depth), m);
        Block(parent, name + " Bottom", new Vector3(x, y - (h - lw) * 0.5f, z), new Vector3(w, lw, depth), m);
        Block(parent, name + " Left", new Vector3(x - (w - lw) * 0.5f, y, z), new Vector3(lw, h, depth), m);
        Block(parent, name + " Right", new Vector3(x + (w - lw) * 0.5f, y, z), new Vector3(lw, h, depth), m);
    }

    /// <summary>A box of <paramref name="size"/> centred at a court position.</summary>
    static SceneObject Block(Transform parent, string name, Vector3 center, Vector3 size, Material m)
    {
        var obj = new SceneObject(name, parent);
        obj.transform.position = center;
        obj.transform.localScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Get(PrimitiveType.Cube);
        r.material = m;
        return obj;
    }

    /// <summary>A ring lying in the xz plane: <paramref name="major"/> to the tube's centre, tube radius <paramref name="minor"/>.</summary>
    public static Mesh Torus(float major, float minor, int segments, int sides)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float th = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Sin(th), 0f, MathF.Cos(th));
            for (int j = 0; j <= sides; j++)
            {
                float ph = 2f * MathF.PI * j / sides;
                var n = dir * MathF.Cos(ph) + Vector3.UnitY * MathF.Sin(ph);
                b.Add(dir * major + n * minor, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j, c = a + row;
                b.QuadByNormals(a, a + 1, c + 1, c);
            }
        return b.ToMesh("Torus");
    }

    // ---- stands and crowd ----

    static void BuildStands(Transform root, CourtGeometry g)
    {
        var stands = new SceneObject("Stands", root);
        var st = stands.transform;
        var step = new Material(new Color(0.17f, 0.18f, 0.23f)) { name = "Stand Steps", glossiness = 0f };
        var wall = new Material(new Color(0.08f, 0.08f, 0.11f)) { name = "Arena Wall", glossiness = 0f };
        var board = new Material(new Color(0.07f, 0.22f, 0.48f)) { name = "Courtside Boards", glossiness = 0.35f };

        var sheet = Assets.LoadTexture(g.crowdTexture);
        if (sheet != null) sheet.wrapMode = TextureWrapMode.Repeat;
        var crowdMaterial = new Material(sheet != null ? new Color(0.9f, 0.9f, 0.9f) : new Color(0.35f, 0.3f, 0.32f))
        {
            name = "Crowd",
            mainTexture = sheet,
            unlit = true,
            // The sheet is clear above the seats, so the row behind shows over the row in front.
            transparent = true,
            mainTextureScale = new Vector2(1f, 1f / g.crowdFrames),
        };

        float halfW = g.courtWidth * 0.5f, sideFront = halfW + SIDE_STAND_GAP, endFront = g.halfLength + END_STAND_GAP;
        float sideRun = endFront - 1.0f, endRun = sideFront - 0.5f;
        // Shadows fall on the floor up to the stands' front rows; the stands hide the floor behind them.
        var receiver = stands.AddComponent<ShadowReceiver>();
        receiver.min = new Vector2(-sideFront, -endFront);
        receiver.max = new Vector2(sideFront, endFront);
        // Each stand: a front line at distance `front` along an outward axis, running ±`run` along the other axis.
        (string name, Vector3 outward, Vector3 along, float front, float run)[] sides =
        {
            ("Stand Right", Vector3.UnitX, Vector3.UnitZ, sideFront, sideRun),
            ("Stand Left", -Vector3.UnitX, -Vector3.UnitZ, sideFront, sideRun),
            ("Stand Far", Vector3.UnitZ, -Vector3.UnitX, endFront, endRun),
            ("Stand Near", -Vector3.UnitZ, Vector3.UnitX, endFront, endRun),
        };
        int standIndex = 0;
        foreach (var (name, outward, along, front, run) in sides)
        {
            var s = new SceneObject(name, st).transform;
            // Nearest first, so what stands in front hides what is behind it before that is shaded (the batched
            // steps keep this order): the boards, the tiers from the front row back, the wall behind them.
            Block(s, "Courtside Boards", outward * (front - 0.15f) + Vector3.UnitY * 0.45f, Abs(outward) * 0.12f + Abs(along) * (2f * run) + Vector3.UnitY * 0.9f, board);
            for (int k = 0; k < TIERS; k++)
            {
                float near = front + k * TIER_DEPTH, top = FIRST_TIER + k * TIER_RISE;
                var center = outward * (near + TIER_DEPTH * 0.5f) + Vector3.UnitY * (top * 0.5f);
                Block(s, "Tier " + (k + 1), center, Abs(outward) * TIER_DEPTH + Abs(along) * (2f * run) + Vector3.UnitY * top, step);
            }
            float back = front + TIERS * TIER_DEPTH, wallTop = FIRST_TIER + TIERS * TIER_RISE + 3.5f;
            Block(s, "Back Wall", outward * (back + 0.25f) + Vector3.UnitY * (wallTop * 0.5f), Abs(outward) * 0.5f + Abs(along) * (2f * run) + Vector3.UnitY * wallTop, wall);

            var crowd = new MeshBuilder();
            // Back rows first: the strips blend in mesh order, so the front rows must come last.
            for (int k = TIERS - 1; k >= 0; k--)
            {
                float near = front + k * TIER_DEPTH, top = FIRST_TIER + k * TIER_RISE;
                float uShift = 0.37f * k + 0.19f * standIndex;
                CrowdStrip(crowd, outward, along, near + CROWD_INSET, top, run, g.crowdSheetMetres, uShift);
            }

            var strip = new SceneObject("Crowd", s);
            var cr = strip.AddComponent<MeshRenderer>();
            cr.mesh = crowd.ToMesh(name + " Crowd");
            cr.material = crowdMaterial;
            cr.castShadows = false;
            standIndex++;
        }
        // The steps, walls and boards never move: a few draws for all four stands.
        StaticBatching.Combine(st);

        var crowdObj = new SceneObject("Crowd", st);
        var c = crowdObj.AddComponent<Crowd>();
        c.material = crowdMaterial;
        c.totalFrames = g.crowdFrames;
        c.animations.Clear();
        foreach (var a in g.crowdAnimations) c.animations.Add(new Crowd.Animation { name = a.name, fps = a.fps, start = a.start, end = a.end });
        c.curAnim = g.crowdStartAnimation;
        var appl = new SceneObject("Applause", crowdObj.transform).AddComponent<AudioSource>();
        appl.clip = Assets.LoadAudioClip("Sounds/applause_01.wav");
        c.applAudio = appl;
        var miss = new SceneObject("Groan", crowdObj.transform).AddComponent<AudioSource>();
        miss.clip = Assets.LoadAudioClip("Sounds/groan_01.wav");
        c.missAudio = miss;
    }

    static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>One upright strip of spectators facing the court, its foot on a tier of height <paramref name="y"/>.</summary>
    static void CrowdStrip(MeshBuilder b, Vector3 outward, Vector3 along, float distance, float y, float run, float sheetMetres, float uShift)
    {
        var normal = -outward;
        var baseCenter = outward * distance + Vector3.UnitY * y;
        var a = baseCenter - along * run;
        var c = baseCenter + along * run;
        float u = 2f * run / sheetMetres;
        // Leaning back a little, as people sit, so the rows read from above too.
        var up = Vector3.UnitY * CROWD_HEIGHT + outward * CROWD_LEAN;
        var facing = Vector3.Normalize(normal * CROWD_HEIGHT + Vector3.UnitY * CROWD_LEAN);
        int i0 = b.Add(a, facing, new Vector2(uShift, 0f));
        int i1 = b.Add(c, facing, new Vector2(uShift + u, 0f));
        int i2 = b.Add(c + up, facing, new Vector2(uShift + u, 1f));
        int i3 = b.Add(a + up, facing, new Vector2(uShift, 1f));
        b.QuadOutward(i0, i1, i2, i3, facing);
    }
}
