using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Which keys and gamepad buttons play the stick and the three buttons. The defaults below can be replaced,
/// action by action, by the file "controls.json" in the data folder, for example
/// <c>{"shoot": ["J", "Space", "pad:A"], "up": ["W", "Up"], "padDeadZone": 0.2}</c>. Keys are named as in input
/// scripts; gamepad buttons take the prefix "pad:". A name that is not a key or button is reported and skipped.
/// </summary>
public sealed class ControlBindings
{
    public const string FILE_NAME = "controls.json";
    public const float DEFAULT_PAD_DEAD_ZONE = 0.15f;

    public Key[] up = { Key.W, Key.Up }, down = { Key.S, Key.Down }, left = { Key.A, Key.Left }, right = { Key.D, Key.Right };
    public Key[] shootKeys = { Key.J, Key.Space }, passKeys = { Key.K }, selectKeys = { Key.L };
    public GamepadButton[] shootPad = { GamepadButton.A }, passPad = { GamepadButton.X }, selectPad = { GamepadButton.Y };
    /// <summary>Stick deflection (0..1) below which the gamepad's left stick counts as centred.</summary>
    public float padDeadZone = DEFAULT_PAD_DEAD_ZONE;

    public static ControlBindings Defaults => new();

    /// <summary>The defaults, with what controls.json in the data folder replaces.</summary>
    public static ControlBindings Load()
    {
        var b = new ControlBindings();
        string path = DataPaths.File(FILE_NAME);
        if (!File.Exists(path)) return b;
        try
        {
            var bytes = AtomicFile.Read(path, out string reason) ?? throw new IOException(reason);
            var f = JsonSerializer.Deserialize(bytes, ControlBindingsJson.Default.ControlBindingsFile);
            if (f == null) return b;
            Keys(f.up, ref b.up, "up"); Keys(f.down, ref b.down, "down"); Keys(f.left, ref b.left, "left"); Keys(f.right, ref b.right, "right");
            Mixed(f.shoot, ref b.shootKeys, ref b.shootPad, "shoot");
            Mixed(f.pass, ref b.passKeys, ref b.passPad, "pass");
            Mixed(f.select, ref b.selectKeys, ref b.selectPad, "select");
            if (f.padDeadZone is float dz)
            {
                if (float.IsFinite(dz) && dz >= 0f && dz < 0.9f) b.padDeadZone = dz;
                else Log.Warning("controls: padDeadZone {0} is not between 0 and 0.9; kept {1}", dz, b.padDeadZone);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("controls {0} could not be read ({1}); using the default keys", path, e.Message);
        }
        return b;
    }

    static void Keys(string[]? names, ref Key[] into, string action)
    {
        if (names == null) return;
        var keys = new List<Key>();
        foreach (var n in names)
        {
            if (TryKey(n, out var k)) keys.Add(k);
            else Log.Warning("controls: {0} is not a key ({1})", n, action);
        }
        into = keys.ToArray();
    }

    static void Mixed(string[]? names, ref Key[] keys, ref GamepadButton[] pad, string action)
    {
        if (names == null) return;
        var k = new List<Key>();
        var p = new List<GamepadButton>();
        foreach (var n in names)
        {
            if (n.StartsWith("pad:", StringComparison.OrdinalIgnoreCase) && TryPad(n[4..], out var b)) p.Add(b);
            else if (TryKey(n, out var key)) k.Add(key);
            else Log.Warning("controls: {0} is not a key or pad button ({1})", n, action);
        }
        keys = k.ToArray();
        pad = p.ToArray();
    }

    // Exactly one named member: no numbers, no comma-joined lists.
    static bool TryKey(string name, out Key key) =>
        Enum.TryParse(name, true, out key) && Enum.IsDefined(key) && key != Key.None && key != Key.Count && !name.Contains(',') && !char.IsDigit(name[0]);

    static bool TryPad(string name, out GamepadButton b) =>
        Enum.TryParse(name, true, out b) && Enum.IsDefined(b) && b != GamepadButton.Count && !name.Contains(',') && name.Length > 0 && !char.IsDigit(name[0]);
}

internal sealed class ControlBindingsFile
{
    public string[]? up { get; set; }
    public string[]? down { get; set; }
    public string[]? left { get; set; }
    public string[]? right { get; set; }
    public string[]? shoot { get; set; }
    public string[]? pass { get; set; }
    public string[]? select { get; set; }
    public float? padDeadZone { get; set; }
}

[JsonSerializable(typeof(ControlBindingsFile))]
internal sealed partial class ControlBindingsJson : JsonSerializerContext;
