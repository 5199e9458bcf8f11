namespace Kelvo.Desktop.Rendering;

using System.Runtime.InteropServices;
using Raylib_cs;

/// <summary>glFlush, which the drawing library does not expose: read once from the system's GL library.</summary>
internal static unsafe class GlSubmit
{
    static delegate* unmanaged<void> flush;
    static bool tried;

    /// <summary>Sends what has been recorded to GL's own queue without waiting for it (nothing when GL could not be read).</summary>
    public static void Flush()
    {
        if (!tried)
        {
            tried = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "glFlush", out var fn))
                flush = (delegate* unmanaged<void>)fn;
        }
        if (flush == null) return;
        // Raylib's own batch (2D drawing) first, so nothing recorded stays behind.
        Rlgl.DrawRenderBatchActive();
        flush();
    }
}
