namespace Kelvo.Desktop;

// Imported inside the namespace so engine names win over same-named game types.
using System.Globalization;
using System.Numerics;
using Kelvo.Engine;

/// <summary>
/// Writes every input the game sees, frame by frame, as an input script (see <see cref="InputScript"/>), with
/// the seed of the run in its first lines: <c>--script FILE --seed S</c> plays the same run again. Each frame the
/// engine's input (devices and any script fed into it) is compared with the frame before and every change
/// becomes one line: keys, pad buttons and axes, pointers (the mouse as <c>mouse</c>, other fingers as
/// <c>touch ID</c>, positions in window pixels from the top-left) and typed text.
/// </summary>
internal sealed class InputRecorder : IDisposable
{
    readonly TextWriter writer;
    readonly string path;
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] buttons = new bool[(int)GamepadButton.Count];
    readonly float[] axes = new float[(int)GamepadAxis.Count];
    readonly Dictionary<int, Vector2> pointers = new();
    readonly List<int> gone = new(4);
    Vector2 hover = new(float.NaN, float.NaN);
    int lines;
    bool failed;

    InputRecorder(TextWriter writer, string path)
    {
        this.writer = writer;
        this.path = path;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for a recording of a run with <paramref name="seed"/> and the other <paramref name="options"/>
    /// a replay needs (noted in the header); null (logged) when it cannot be written.
    /// </summary>
    public static InputRecorder? Open(string path, int seed, string options)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var w = new StreamWriter(full, false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
            var r = new InputRecorder(w, full);
            w.WriteLine("# Kelvo Basketball input recording {0}", StartChecks.Version);
            string s = seed.ToString(CultureInfo.InvariantCulture);
            w.WriteLine("# seed " + s);
            w.WriteLine($"# replay: --script {Path.GetFileName(full)} --seed {s} {options}");
            return r;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("cannot write the recording {0}: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>How many event lines were written.</summary>
    public int EventCount => lines;

    /// <summary>Writes the changes of frame <paramref name="frame"/> (counted from 1), after the frame's input is in.</summary>
    public void Capture(int frame)
    {
        if (failed) return;
        try
        {
            CaptureKeys(frame);
            CapturePad(frame);
            CapturePointers(frame);
            if (Input.typedCount > 0)
            {
                var s = new System.Text.StringBuilder();
                for (int i = 0; i < Input.typedCount; i++) s.Append(char.ConvertFromUtf32(Input.GetTyped(i)));
                Line(frame, "type " + s);
            }
        }
        catch (IOException e)
        {
            failed = true;
            Log.Error("the recording {0} stopped: {1}", path, e.Message);
        }
    }

    void CaptureKeys(int frame)
    {
        for (int k = 1; k < keys.Length; k++)
        {
            bool down = Input.GetKey((Key)k);
            if (down == keys[k]) continue;
            keys[k] = down;
            Line(frame, $"key {(down ? "down" : "up")} {(Key)k}");
        }
    }

    void CapturePad(int frame)
    {
        for (int b = 0; b < buttons.Length; b++)
        {
            bool down = Input.GetButton((GamepadButton)b);
            if (down == buttons[b]) continue;
            buttons[b] = down;
            Line(frame, $"pad button {(GamepadButton)b} {(down ? "down" : "up")}");
        }
        for (int a = 0; a < axes.Length; a++)
        {
            float v = Input.GetAxis((GamepadAxis)a);
            if (v.Equals(axes[a])) continue;
            axes[a] = v;
            Line(frame, $"pad axis {(GamepadAxis)a} {Num(v)}");
        }
    }

    void CapturePointers(int frame)
    {
        float h = Screen.height;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            string who = t.fingerId == 0 ? "mouse" : "touch " + t.fingerId.ToString(CultureInfo.InvariantCulture);
            // Back to window pixels from the top-left, as scripts give them.
            string at = Num(t.position.X) + " " + Num(h - t.position.Y);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    pointers[t.fingerId] = t.position;
                    Line(frame, $"{who} down {at}");
                    break;
                case TouchPhase.Moved:
                    pointers[t.fingerId] = t.position;
                    Line(frame, $"{who} move {at}");
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    pointers.Remove(t.fingerId);
                    Line(frame, $"{who} up {at}");
                    break;
            }
            if (t.fingerId == 0) hover = t.position;
        }
        // A finger that vanished without an end (a device reset) is lifted where it was.
        gone.Clear();
        foreach (var id in pointers.Keys)
        {
            bool present = false;
            for (int i = 0; i < Input.touchCount && !present; i++) present = Input.GetTouch(i).fingerId == id;
            if (!present) gone.Add(id);
        }
        foreach (var id in gone)
        {
            pointers.Remove(id);
            Line(frame, id == 0 ? "mouse up" : $"touch {id.ToString(CultureInfo.InvariantCulture)} up");
        }
        // The mouse moving with no button held (buttons and rows light up under it).
        if (Input.mousePresent && !pointers.ContainsKey(0) && !Input.mousePosition.Equals(hover))
        {
            hover = Input.mousePosition;
            Line(frame, $"mouse move {Num(hover.X)} {Num(h - hover.Y)}");
        }
    }

    static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    void Line(int frame, string what)
    {
        writer.Write("frame ");
        writer.Write(frame.ToString(CultureInfo.InvariantCulture));
        writer.Write(' ');
        writer.WriteLine(what);
        lines++;
    }

    public void Dispose()
    {
        try
        {
            writer.Dispose();
            Log.Info("recorded {0} input events to {1}", lines, path);
        }
        catch (IOException e)
        {
            Log.Error("the recording {0} could not be finished: {1}", path, e.Message);
        }
    }
}
