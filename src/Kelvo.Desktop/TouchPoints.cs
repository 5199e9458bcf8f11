namespace Kelvo.Desktop;

// Imported inside the namespace so engine names win over same-named game types.
using System.Numerics;
using Kelvo.Engine;

/// <summary>
/// The touch screen's fingers as pointers 1, 2, … beside the mouse (pointer 0), so a thumb on the stick and
/// another on a button act at once, as on a phone. A touch point that only mirrors the pressed mouse (how a
/// desktop back end presents the mouse as a touch) is left to the mouse. Positions are in window pixels,
/// origin bottom-left; a finger that is no longer reported is lifted where it was last.
/// </summary>
internal sealed class TouchPoints
{
    public const int FIRST_ID = 1;
    readonly Dictionary<int, (int pointer, Vector2 pos)> fingers = new();
    readonly List<int> seen = new(8), gone = new(8);

    /// <summary>Pointers now down for fingers.</summary>
    public int Count => fingers.Count;

    /// <summary>
    /// This frame's touch points (device ids and positions); <paramref name="mouseDown"/> and
    /// <paramref name="mouse"/> tell which of them is the mouse itself.
    /// </summary>
    public void Feed(ReadOnlySpan<(int id, Vector2 pos)> points, bool mouseDown, Vector2 mouse)
    {
        seen.Clear();
        for (int i = 0; i < points.Length; i++)
        {
            var (id, pos) = points[i];
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) continue;
            if (!fingers.ContainsKey(id) && mouseDown && Vector2.DistanceSquared(pos, mouse) < 1f) continue;
            if (!fingers.TryGetValue(id, out var f)) f = (FreePointer(), pos);
            f.pos = pos;
            fingers[id] = f;
            seen.Add(id);
            Input.Pointer(f.pointer, pos, true);
        }
        gone.Clear();
        foreach (var id in fingers.Keys) if (!seen.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            var f = fingers[id];
            fingers.Remove(id);
            Input.Pointer(f.pointer, f.pos, false);
        }
    }

    int FreePointer()
    {
        for (int p = FIRST_ID; ; p++)
        {
            bool used = false;
            foreach (var f in fingers.Values) if (f.pointer == p) { used = true; break; }
            if (!used) return p;
        }
    }
}
