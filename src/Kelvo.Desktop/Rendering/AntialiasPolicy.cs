namespace Kelvo.Desktop.Rendering;

using System.Runtime.InteropServices;

/// <summary>How edges are smoothed.</summary>
internal enum AntialiasMode
{
    /// <summary>Nothing: hard edges, the cheapest.</summary>
    Off,
    /// <summary>Four samples a pixel in the window's own framebuffer.</summary>
    Msaa4x,
}

/// <summary>
/// Chooses the edge smoothing: four-sample MSAA where the GPU is real, none where GL is a software rasteriser
/// (its renderer string names it), where multisampling alone costs about half the frame. The "--aa" option
/// (auto, msaa, off) overrides the choice.
/// </summary>
internal static class AntialiasPolicy
{
    public const string AUTO = "auto", MSAA = "msaa", OFF = "off";

    static readonly string[] SOFTWARE_NAMES =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "gdi generic", "microsoft basic render",
    };

    /// <summary>Whether <paramref name="glRenderer"/> (GL's renderer string) names a software rasteriser.</summary>
    public static bool IsSoftware(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer)) return false;
        foreach (var name in SOFTWARE_NAMES)
            if (glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="setting"/> is one of the accepted values (null means auto).</summary>
    public static bool IsValidSetting(string? setting) =>
        setting is null || setting.Equals(AUTO, StringComparison.OrdinalIgnoreCase) || setting.Equals(MSAA, StringComparison.OrdinalIgnoreCase)
        || setting.Equals(OFF, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The mode for <paramref name="setting"/> on a GL that calls itself <paramref name="glRenderer"/>: an explicit
    /// setting wins; "auto" (or nothing) gives MSAA unless the renderer is a software one. An unknown renderer
    /// (the name could not be read) is taken for a real GPU.
    /// </summary>
    public static AntialiasMode Choose(string? setting, string? glRenderer)
    {
        if (setting is not null && setting.Equals(MSAA, StringComparison.OrdinalIgnoreCase)) return AntialiasMode.Msaa4x;
        if (setting is not null && setting.Equals(OFF, StringComparison.OrdinalIgnoreCase)) return AntialiasMode.Off;
        return IsSoftware(glRenderer) ? AntialiasMode.Off : AntialiasMode.Msaa4x;
    }

    /// <summary>The current GL context's renderer string, or null when it cannot be read.</summary>
    public static unsafe string? ReadRenderer()
    {
        const uint GL_RENDERER = 0x1F01;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        try
        {
            if (!NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
            var getString = (delegate* unmanaged<uint, byte*>)fn;
            var s = getString(GL_RENDERER);
            return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }
}
