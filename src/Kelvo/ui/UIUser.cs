using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The marker over the steered player: a solid gold arrow pointing down at his head with his position
/// ("PG", "SG", "SF", "PF", "C") above it, grey while the automatic user steers him. At a screen edge the arrow
/// turns to point off the screen. Hidden without a user.
/// </summary>
public sealed class UIUser : Component
{
    public override int executionOrder => ExecutionOrder.CAMERA + 10;   // after the camera has moved

    public const float OFFSET_3D = 0.3f;
    public const float OFFSET_2D = 50f;
    public const float PAD = 40f;

    public Image? arrow;
    public Color activeColor = UIStyle.accent;
    public Color deactiveColor = new(0.62f, 0.64f, 0.68f);
    public Text? text;

    public static UIUser? Instance => UISingleton<UIUser>.Instance;

    protected override void LateUpdate()
    {
        // Without a window nothing lays out or draws the marker, and nothing in play reads where it is.
        if (!Canvas.AutoLayout) return;
        var user = Character.user;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (!Component.Exists(user))
        {
            rt.anchoredPosition = UIMarker.HIDDEN;
            return;
        }
        UIMarker.Follow(rt, arrow, true, text, user!, GetComponentInParent<Canvas>());
        var color = user!.controlType == Character.ControlType.USER ? activeColor : deactiveColor;
        if (arrow != null) arrow.color = color;
        if (text != null) text.color = color;
    }
}

/// <summary>Placement shared by the two player markers.</summary>
public static class UIMarker
{
    /// <summary>Where a hidden marker goes (off the screen).</summary>
    public static readonly Vector2 HIDDEN = new(-100f, -100f);

    public enum ArrowTurn { UP = 0, LEFT = -90, RIGHT = 90 }

    /// <summary>
    /// The marker's place for a head projected to <paramref name="projected"/> (canvas units, depth in z) on a
    /// screen of <paramref name="screen"/>: 50 above the head, kept 40 inside the edges, and the arrow's turn.
    /// </summary>
    public static Vector3 Place(Vector3 projected, Vector2 screen, out ArrowTurn turn)
    {
        float x = projected.X, y = projected.Y;
        turn = x < UIUser.PAD ? ArrowTurn.LEFT : x > screen.X - UIUser.PAD ? ArrowTurn.RIGHT : ArrowTurn.UP;
        return new Vector3(
            Math.Clamp(x, UIUser.PAD, MathF.Max(UIUser.PAD, screen.X - UIUser.PAD)),
            Math.Clamp(y + UIUser.OFFSET_2D, UIUser.PAD, MathF.Max(UIUser.PAD, screen.Y - UIUser.PAD)),
            projected.Z);
    }

    /// <summary>The head of <paramref name="c"/> raised by 0.3 m (the top of his body without a skeleton).</summary>
    public static Vector3 HeadPoint(Character c)
    {
        var head = Component.Exists(c.animator) ? c.animator.GetBoneTransform(HumanBodyBones.Head) : null;
        var p = head != null ? head.position : c.pos + new Vector3(0f, c.height - 0.1f, 0f);
        return p + new Vector3(0f, UIUser.OFFSET_3D, 0f);
    }

    /// <summary>Puts the marker over <paramref name="c"/>, turns its arrow and writes his position's name.</summary>
    public static void Follow(RectTransform marker, Image? arrow, bool solidArrow, Text? label, Character c, Canvas? canvas)
    {
        // Nothing lays out or draws the page without a window, and finding the head would pose the spine every frame.
        if (!Canvas.AutoLayout) return;
        var cam = Camera.main;
        if (cam == null || canvas == null)
        {
            marker.anchoredPosition = HIDDEN;
            return;
        }
        var s = cam.WorldToScreenPoint(HeadPoint(c));
        var pc = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
        var at = Place(new Vector3(pc.X, pc.Y, s.Z), canvas.size, out var turn);
        marker.anchorMin = marker.anchorMax = Vector2.Zero;
        marker.anchoredPosition = new Vector2(at.X, at.Y);
        if (arrow != null) arrow.sprite = MarkerSprites.Arrow(turn, solidArrow);
        if (label != null)
        {
            string name = PositionName(c.position);
            if (label.text != name) label.text = name;
        }
    }

    public static string PositionName(Position p) => p switch
    {
        Position.PG => "PG",
        Position.SG => "SG",
        Position.SF => "SF",
        Position.PF => "PF",
        Position.C => "C",
        _ => "",
    };

    /// <summary>How far the arrow's tip hangs below the marker's place, so it points at the head from close by.</summary>
    public const float ARROW_DROP = 34f;

    /// <summary>Builds both markers on the play page (drawn over the court, under the controls).</summary>
    public static void Build(Transform page)
    {
        MarkerSprites.Prepare();
        var user = UIKit.Node("UIUser", page);
        user.Place(Vector2.Zero, HIDDEN, new Vector2(64f, 40f), new Vector2(0.5f, 0f));
        var u = user.sceneObject.AddComponent<UIUser>();
        u.arrow = ArrowImage(user.transform, solid: true, u.activeColor, new Vector2(40f, 30f));
        u.text = UIKit.Numeral(user.transform, "Position", "", 30f, TextAnchor.MiddleCenter, UIStyle.accent);
        u.text.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -2f), new Vector2(64f, 34f), new Vector2(0.5f, 0f));

        var recv = UIKit.Node("UIPassReceiver", page);
        recv.Place(Vector2.Zero, HIDDEN, new Vector2(56f, 56f), new Vector2(0.5f, 0f));
        var r = recv.sceneObject.AddComponent<UIPassReceiver>();
        r.arrow = ArrowImage(recv.transform, solid: false, UIPassReceiver.COLOR, new Vector2(36f, 30f));
        var ring = UIKit.Node("Ring", recv.transform);
        ring.Place(new Vector2(0.5f, 0f), new Vector2(0f, -2f), new Vector2(50f, 50f), new Vector2(0.5f, 0f));
        var ringImage = ring.sceneObject.AddComponent<Image>();
        ringImage.raycastTarget = false;
        ringImage.sprite = MarkerSprites.Ring;
        ringImage.color = UIPassReceiver.COLOR;
        r.positionText = UIKit.Numeral(ring.transform, "Position", "", 22f, TextAnchor.MiddleCenter, UIPassReceiver.COLOR);
        r.positionText.rectTransform.Stretch();
        var caption = UIKit.Label(ring.transform, "Caption", "PASS", 16f, TextAnchor.MiddleCenter, color: UIPassReceiver.COLOR, font: UIStyle.NUMERAL_FONT);
        caption.outlineWidth = UIStyle.OUTLINE;
        caption.outlineColor = new Color(0, 0, 0, 0.6f);
        caption.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 2f), new Vector2(70f, 20f), new Vector2(0.5f, 0f));
    }

    static Image ArrowImage(Transform marker, bool solid, Color color, Vector2 size)
    {
        var node = UIKit.Node("Arrow", marker);
        node.Place(new Vector2(0.5f, 0f), new Vector2(0f, -ARROW_DROP), size, new Vector2(0.5f, 0f));
        var img = node.sceneObject.AddComponent<Image>();
        img.raycastTarget = false;
        img.sprite = MarkerSprites.Arrow(ArrowTurn.UP, solid);
        img.preserveAspect = true;
        img.color = color;
        return img;
    }
}

/// <summary>
/// The markers' pictures, drawn once per run in white so each marker tints them: a solid arrow (the user), an
/// open chevron (the pass receiver), each pointing down or to either side, and a ring.
/// </summary>
public static class MarkerSprites
{
    const int W = 48, H = 36, RING = 64;
    static readonly Sprite?[] arrows = new Sprite?[6];
    static Sprite? ring;

    static MarkerSprites() => World.Resetting += () => { Array.Clear(arrows); ring = null; };

    /// <summary>The arrow for a turn (UP is the upright marker pointing down at the head).</summary>
    public static Sprite Arrow(UIMarker.ArrowTurn turn, bool solid)
    {
        int i = (turn == UIMarker.ArrowTurn.UP ? 0 : turn == UIMarker.ArrowTurn.LEFT ? 1 : 2) + (solid ? 0 : 3);
        return arrows[i] ??= MakeArrow(turn, solid);
    }

    public static Sprite Ring => ring ??= MakeRing();

    /// <summary>Paints every arrow and the ring when the markers are built, not when a player first runs off an edge mid-play.</summary>
    public static void Prepare()
    {
        foreach (var turn in new[] { UIMarker.ArrowTurn.UP, UIMarker.ArrowTurn.LEFT, UIMarker.ArrowTurn.RIGHT })
        {
            Arrow(turn, solid: true);
            Arrow(turn, solid: false);
        }
        _ = Ring;
    }

    static Sprite MakeArrow(UIMarker.ArrowTurn turn, bool solid)
    {
        bool side = turn != UIMarker.ArrowTurn.UP;
        int w = side ? H : W, h = side ? W : H;
        var t = new Texture2D(w, h) { name = "ui-marker-arrow", wrapMode = TextureWrapMode.Clamp, mipmaps = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Work in the upright frame: u across (−1..1), v from the tip (0) to the base (1).
                float px = x + 0.5f, py = y + 0.5f;
                float u, v;
                switch (turn)
                {
                    case UIMarker.ArrowTurn.LEFT: u = py / h * 2f - 1f; v = px / w; break;
                    case UIMarker.ArrowTurn.RIGHT: u = py / h * 2f - 1f; v = 1f - px / w; break;
                    default: u = px / w * 2f - 1f; v = py / h; break;
                }
                float a = Coverage(u, v, solid, side ? h : w);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return new Sprite(t) { name = solid ? "marker-arrow" : "marker-chevron" };
    }

    // Inside the triangle |u| < v (a filled arrow) or a band along its two sides (a chevron), softened a pixel.
    static float Coverage(float u, float v, bool solid, int across)
    {
        float px = 2f / across;
        float edge = (v - MathF.Abs(u)) / px;               // pixels inside the sides
        float baseEdge = (0.96f - v) * across * 0.5f;       // pixels inside the base
        float inside = Math.Clamp(MathF.Min(edge, baseEdge) + 0.5f, 0f, 1f);
        if (solid) return inside;
        float band = Math.Clamp(edge - 7f, 0f, 1f);          // a 7-pixel stroke along the sides
        return inside * (1f - band);
    }

    static Sprite MakeRing()
    {
        var t = new Texture2D(RING, RING) { name = "ui-marker-ring", wrapMode = TextureWrapMode.Clamp };
        var c = new Vector2(RING * 0.5f, RING * 0.5f);
        float outer = RING * 0.5f - 1f, inner = outer - 6f;
        for (int y = 0; y < RING; y++)
            for (int x = 0; x < RING; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                float a = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                // A faint dark disc inside, so the letters read over a bright floor.
                float fill = Math.Clamp(inner - d + 0.5f, 0f, 1f) * 0.35f;
                t.SetPixel(x, y, a > fill ? new Color(1f, 1f, 1f, a) : new Color(0f, 0f, 0f, fill));
            }
        t.Apply();
        return new Sprite(t) { name = "marker-ring" };
    }
}
