using System.Numerics;

namespace Kelvo.Engine;

/// <summary>Sizes a layout group gives to one child; values below 0 mean "not set".</summary>
public sealed class LayoutElement : Component
{
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    /// <summary>Share of the space left over along the group's axis (0: none).</summary>
    public float flexibleWidth;
    public float flexibleHeight;
    /// <summary>The group leaves this child where it is.</summary>
    public bool ignoreLayout;
}

public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float all) { left = right = top = bottom = all; }
    public Padding(float horizontal, float vertical) { left = right = horizontal; top = bottom = vertical; }
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
}

/// <summary>
/// Places its children one after another along an axis (from the top down, or from the left), with padding and
/// spacing, at their preferred sizes; optionally it sets their size across the axis to the group's inner size.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>Children take the group's inner size across the axis.</summary>
    public bool expandChildrenAcross = true;
    /// <summary>Children take their preferred size along the axis (otherwise they keep theirs).</summary>
    public bool controlChildSize = true;

    internal abstract bool vertical { get; }
}

public sealed class VerticalLayoutGroup : LayoutGroup { internal override bool vertical => true; }
public sealed class HorizontalLayoutGroup : LayoutGroup { internal override bool vertical => false; }

/// <summary>Sets its object's height (and/or width) to what its content needs: a scroll list's content.</summary>
public sealed class ContentSizeFitter : Component
{
    public bool fitWidth;
    public bool fitHeight = true;
}

/// <summary>Applies the layout groups and size fitters of an interface tree (run by the canvas every frame).</summary>
public static class LayoutRebuilder
{
    public static void Layout(RectTransform root)
    {
        if (!root.sceneObject.activeInHierarchy) return;
        var o = root.sceneObject;
        var group = o.GetComponent<LayoutGroup>();
        if (group != null && !group.enabled) group = null;
        if (group != null) SizeAcross(root, group);
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].sceneObject.GetComponent<RectTransform>();
            if (k != null) Layout(k);
        }
        if (group != null) Place(root, group);
        var fitter = o.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.enabled)
        {
            if (fitter.fitHeight) root.SetSizeWithCurrentAnchors(1, Preferred(root, 1));
            if (fitter.fitWidth) root.SetSizeWithCurrentAnchors(0, Preferred(root, 0));
        }
    }

    static bool Takes(RectTransform? k)
    {
        if (k == null || !k.sceneObject.activeInHierarchy) return false;
        var le = k.sceneObject.GetComponent<LayoutElement>();
        return le == null || !le.ignoreLayout;
    }

    static void Drive(RectTransform k)
    {
        // Children of a group are placed from the group's top-left corner.
        k.anchorMin = k.anchorMax = new Vector2(0f, 1f);
    }

    static void SizeAcross(RectTransform root, LayoutGroup g)
    {
        if (!g.expandChildrenAcross) return;
        var size = root.size;
        var kids = root.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].sceneObject.GetComponent<RectTransform>();
            if (!Takes(k)) continue;
            Drive(k!);
            if (g.vertical) k!.sizeDelta.X = MathF.Max(0f, size.X - g.padding.left - g.padding.right);
            else k!.sizeDelta.Y = MathF.Max(0f, size.Y - g.padding.top - g.padding.bottom);
        }
    }

    static void Place(RectTransform root, LayoutGroup g)
    {
        var size = root.size;
        var kids = root.transform.children;
        int axis = g.vertical ? 1 : 0;
        float total = 0, flexible = 0;
        int count = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].sceneObject.GetComponent<RectTransform>();
            if (!Takes(k)) continue;
            Drive(k!);
            float along = g.controlChildSize ? Preferred(k!, axis) : (axis == 1 ? k!.size.Y : k!.size.X);
            if (axis == 1) k!.sizeDelta.Y = along; else k!.sizeDelta.X = along;
            total += along;
            var le = k!.sceneObject.GetComponent<LayoutElement>();
            if (le != null) flexible += axis == 1 ? le.flexibleHeight : le.flexibleWidth;
            count++;
        }
        if (count == 0) return;
        float inner = axis == 1 ? size.Y - g.padding.top - g.padding.bottom : size.X - g.padding.left - g.padding.right;
        float used = total + g.spacing * (count - 1);
        float spare = MathF.Max(0f, inner - used);

        // Alignment along the axis when nothing is flexible.
        int col = (int)g.childAlignment % 3, row = (int)g.childAlignment / 3;
        float lead = flexible > 0 ? 0f : axis == 1 ? spare * (row * 0.5f) : spare * (col * 0.5f);
        float cursor = lead;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].sceneObject.GetComponent<RectTransform>();
            if (!Takes(k)) continue;
            var le = k!.sceneObject.GetComponent<LayoutElement>();
            if (flexible > 0 && le != null)
            {
                float share = spare * (axis == 1 ? le.flexibleHeight : le.flexibleWidth) / flexible;
                if (axis == 1) k.sizeDelta.Y += share; else k.sizeDelta.X += share;
            }
            var ks = k.size;
            if (axis == 1)
            {
                float acrossSpare = size.X - g.padding.left - g.padding.right - ks.X;
                float x = g.padding.left + MathF.Max(0f, acrossSpare) * (col * 0.5f);
                float top = g.padding.top + cursor;
                k.anchoredPosition = new Vector2(x + ks.X * k.pivot.X, -top - ks.Y * (1f - k.pivot.Y));
                cursor += ks.Y + g.spacing;
            }
            else
            {
                float acrossSpare = size.Y - g.padding.top - g.padding.bottom - ks.Y;
                float top = g.padding.top + MathF.Max(0f, acrossSpare) * (row * 0.5f);
                float x = g.padding.left + cursor;
                k.anchoredPosition = new Vector2(x + ks.X * k.pivot.X, -top - ks.Y * (1f - k.pivot.Y));
                cursor += ks.X + g.spacing;
            }
        }
    }

    /// <summary>The size a node asks for along an axis (0: width, 1: height).</summary>
    public static float Preferred(RectTransform node, int axis)
    {
        var o = node.sceneObject;
        var le = o.GetComponent<LayoutElement>();
        if (le != null)
        {
            float p = axis == 1 ? le.preferredHeight : le.preferredWidth;
            if (p >= 0f) return p;
        }
        var g = o.GetComponent<LayoutGroup>();
        if (g != null && g.enabled)
        {
            bool along = (axis == 1) == g.vertical;
            float sum = 0, max = 0;
            int count = 0;
            var kids = o.transform.children;
            for (int i = 0; i < kids.Count; i++)
            {
                var k = kids[i].sceneObject.GetComponent<RectTransform>();
                if (!Takes(k)) continue;
                float v = Preferred(k!, axis);
                sum += v; max = MathF.Max(max, v); count++;
            }
            float pad = axis == 1 ? g.padding.top + g.padding.bottom : g.padding.left + g.padding.right;
            return along ? sum + g.spacing * Math.Max(0, count - 1) + pad : max + pad;
        }
        var text = o.GetComponent<Text>();
        if (text != null && text.enabled)
            return axis == 0 ? text.preferredWidth : text.PreferredHeight(node.size.X);
        var s = node.size;
        return axis == 1 ? s.Y : s.X;
    }
}
