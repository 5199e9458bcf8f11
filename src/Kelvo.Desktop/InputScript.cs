namespace Kelvo.Desktop;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using System.Globalization;
using System.Numerics;
using Kelvo.Engine;

/// <summary>
/// Timed input events read from a text file and replayed through the engine's input, frame by frame.
/// One event a line: <c>frame N WHAT ...</c>, where frame 1 is the first frame the game runs:
/// <code>
/// frame 30 key down Space          # key down|up|press NAME (press: down for one frame)
/// frame 40 mouse down 640 360      # mouse down|up|move X Y, window pixels from the top-left
/// frame 45 mouse move 700 360
/// frame 46 touch 1 down 900 200    # touch ID down|up|move X Y (more fingers)
/// frame 50 pad button A down       # pad button NAME down|up|press
/// frame 60 pad axis LeftX 0.8      # pad axis NAME VALUE (-1..1)
/// frame 70 type KIM                # typed characters (text entry), the rest of the line
/// </code>
/// Blank lines and text after '#' are ignored; a line that cannot be read is reported and skipped.
/// Scripted keys and buttons are held down on top of the devices; once the script uses the mouse,
/// the real mouse is ignored.
/// </summary>
internal sealed class InputScript
{
    enum Kind : byte { Key, Pointer, PadButton, PadAxis, Text }
    enum Action : byte { Down, Up, Move, Set }

    readonly struct Event
    {
        public readonly int frame;
        public readonly Kind kind;
        public readonly Action action;
        public readonly int code;      // key, button, axis or pointer id
        public readonly Vector2 pos;   // pointers: window pixels, top-left origin
        public readonly bool hasPos;
        public readonly float value;   // axes
        public readonly string? text;  // typed characters

        public Event(int frame, Kind kind, Action action, int code, Vector2 pos = default, bool hasPos = false, float value = 0, string? text = null)
        {
            this.text = text;
            this.frame = frame; this.kind = kind; this.action = action; this.code = code;
            this.pos = pos; this.hasPos = hasPos; this.value = value;
        }
    }

    struct PointerState { public int id; public Vector2 pos; public bool down; }

    readonly Event[] events;
    int next;
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] buttons = new bool[(int)GamepadButton.Count];
    readonly float?[] axes = new float?[(int)GamepadAxis.Count];
    readonly List<PointerState> pointers = new(4);
    bool usesPad;

    /// <summary>The script drives pointer 0, so the real mouse stays out of the way.</summary>
    public bool OwnsMouse { get; }
    public int EventCount => events.Length;
    /// <summary>The frame of the last event (0 for an empty script).</summary>
    public int LastFrame => events.Length > 0 ? events[^1].frame : 0;

    InputScript(List<Event> list)
    {
        // Stable by frame, so lines of one frame apply in file order.
        events = list.Select((e, i) => (e, i)).OrderBy(p => p.e.frame).ThenBy(p => p.i).Select(p => p.e).ToArray();
        foreach (var e in events)
        {
            if (e.kind == Kind.Pointer && e.code == 0) OwnsMouse = true;
            if (e.kind is Kind.PadButton or Kind.PadAxis) usesPad = true;
        }
    }

    /// <summary>Reads a script file; null (with an error logged) when it cannot be read at all.</summary>
    public static InputScript? Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("cannot read input script {0}: {1}", path, e.Message);
            return null;
        }
        return Parse(lines, Path.GetFileName(path));
    }

    /// <summary>Builds a script from its lines; unreadable lines are logged and skipped.</summary>
    public static InputScript Parse(IReadOnlyList<string> lines, string source = "script")
    {
        var list = new List<Event>();
        for (int n = 0; n < lines.Count; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            string? problem = ParseLine(w, list);
            if (problem != null) Log.Warning("{0} line {1}: {2} (skipped)", source, n + 1, problem);
        }
        return new InputScript(list);
    }

    static string? ParseLine(string[] w, List<Event> into)
    {
        if (w.Length < 3 || !Is(w[0], "frame")) return "expected 'frame N ...'";
        if (!int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            return $"bad frame number '{w[1]}'";
        string what = w[2].ToLowerInvariant();
        switch (what)
        {
            case "key":
            {
                if (w.Length != 5) return "expected 'key down|up|press NAME'";
                if (!TryName<Key>(w[4], out var key) || key is Key.None or Key.Count)
                    return $"unknown key '{w[4]}'";
                return AddPress(into, frame, Kind.Key, w[3], (int)key);
            }
            case "mouse":
                return ParsePointer(w, 3, 0, frame, into);
            case "touch":
            {
                if (w.Length < 5 || !int.TryParse(w[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id < 0)
                    return "expected 'touch ID down|up|move X Y'";
                return ParsePointer(w, 4, id, frame, into);
            }
            case "pad":
            {
                if (w.Length < 5) return "expected 'pad button NAME down|up' or 'pad axis NAME VALUE'";
                if (Is(w[3], "button"))
                {
                    if (w.Length != 6) return "expected 'pad button NAME down|up|press'";
                    if (!TryName<GamepadButton>(w[4], out var b) || b == GamepadButton.Count)
                        return $"unknown pad button '{w[4]}'";
                    return AddPress(into, frame, Kind.PadButton, w[5], (int)b);
                }
                if (Is(w[3], "axis"))
                {
                    if (w.Length != 6) return "expected 'pad axis NAME VALUE'";
                    if (!TryName<GamepadAxis>(w[4], out var a) || a == GamepadAxis.Count)
                        return $"unknown pad axis '{w[4]}'";
                    if (!float.TryParse(w[5], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                        return $"bad axis value '{w[5]}'";
                    float clamped = Math.Clamp(v, -1f, 1f);
                    if (clamped != v) Log.Warning("frame {0}: pad axis {1} value {2} is outside -1..1; {3} is used", frame, a, w[5], clamped);
                    into.Add(new Event(frame, Kind.PadAxis, Action.Set, (int)a, value: clamped));
                    return null;
                }
                return $"unknown pad event '{w[3]}'";
            }
            case "type":
                into.Add(new Event(frame, Kind.Text, Action.Set, 0, text: string.Join(' ', w, 3, w.Length - 3)));
                return null;
            default:
                return $"unknown event '{w[2]}'";
        }
    }

    static string? AddPress(List<Event> into, int frame, Kind kind, string verb, int code)
    {
        if (Is(verb, "down")) into.Add(new Event(frame, kind, Action.Down, code));
        else if (Is(verb, "up")) into.Add(new Event(frame, kind, Action.Up, code));
        else if (Is(verb, "press"))
        {
            into.Add(new Event(frame, kind, Action.Down, code));
            into.Add(new Event(frame + 1, kind, Action.Up, code));
        }
        else return $"expected down, up or press, not '{verb}'";
        return null;
    }

    static string? ParsePointer(string[] w, int at, int id, int frame, List<Event> into)
    {
        if (w.Length <= at) return "expected down, up or move";
        Action action;
        if (Is(w[at], "down")) action = Action.Down;
        else if (Is(w[at], "up")) action = Action.Up;
        else if (Is(w[at], "move")) action = Action.Move;
        else return $"expected down, up or move, not '{w[at]}'";
        int rest = w.Length - at - 1;
        if (rest == 0 && action == Action.Up) { into.Add(new Event(frame, Kind.Pointer, action, id)); return null; }
        if (rest != 2) return "expected two coordinates X Y";
        if (!float.TryParse(w[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x) ||
            !float.TryParse(w[at + 2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
            return "bad coordinates";
        into.Add(new Event(frame, Kind.Pointer, action, id, new Vector2(x, y), true));
        return null;
    }

    /// <summary>
    /// Exactly one member's name, any case: no numbers and no comma-joined lists (which enum parsing would
    /// otherwise accept and combine into a value that is no member at all).
    /// </summary>
    static bool TryName<T>(string word, out T value) where T : struct, Enum
    {
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, word, StringComparison.OrdinalIgnoreCase))
                return Enum.TryParse(name, false, out value);
        value = default;
        return false;
    }

    static bool Is(string word, string expected) => string.Equals(word, expected, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Applies this frame's events and writes the scripted state into the engine's input, after the
    /// devices have been read for the frame. <paramref name="frame"/> counts from 1.
    /// </summary>
    public void Feed(int frame)
    {
        while (next < events.Length && events[next].frame <= frame) Apply(events[next++]);

        for (int k = 0; k < keys.Length; k++) if (keys[k]) Input.SetKey((Key)k, true);
        if (usesPad)
        {
            Input.gamepadConnected = true;
            for (int b = 0; b < buttons.Length; b++) if (buttons[b]) Input.SetButton((GamepadButton)b, true);
            for (int a = 0; a < axes.Length; a++) if (axes[a] is float v) Input.SetAxis((GamepadAxis)a, v);
        }
        float h = Screen.height;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            // Same flip as the real mouse: window pixels from the top-left to the game's bottom-left origin.
            Input.Pointer(p.id, new Vector2(p.pos.X, h - p.pos.Y), p.down);
            if (p.id == 0)
            {
                Input.mousePosition = new Vector2(p.pos.X, h - p.pos.Y);
                Input.mousePresent = true;
            }
        }
    }

    void Apply(in Event e)
    {
        switch (e.kind)
        {
            // A release is written at once: without a device layer (headless) nothing else clears it.
            case Kind.Key:
                keys[e.code] = e.action == Action.Down;
                if (!keys[e.code]) Input.SetKey((Key)e.code, false);
                break;
            case Kind.PadButton:
                buttons[e.code] = e.action == Action.Down;
                if (!buttons[e.code]) Input.SetButton((GamepadButton)e.code, false);
                break;
            case Kind.PadAxis: axes[e.code] = e.value; break;
            case Kind.Text: Input.AddTyped(e.text ?? ""); break;
            case Kind.Pointer:
            {
                int i = pointers.Count - 1;
                while (i >= 0 && pointers[i].id != e.code) i--;
                var p = i >= 0 ? pointers[i] : new PointerState { id = e.code };
                if (e.hasPos) p.pos = e.pos;
                if (e.action == Action.Down) p.down = true;
                else if (e.action == Action.Up) p.down = false;
                if (i >= 0) pointers[i] = p; else pointers.Add(p);
                break;
            }
        }
    }
}
