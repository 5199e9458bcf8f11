namespace Kelvo.Desktop.Rendering;

/// <summary>Draw calls and triangles submitted in the current frame, counted where the renderers draw.</summary>
internal static class DrawStats
{
    public static int calls;
    public static long triangles;

    public static void BeginFrame() { calls = 0; triangles = 0; }

    public static void Count(GpuMesh g)
    {
        calls++;
        triangles += (g.Indexed ? g.indexCount : g.vertexCount) / 3;
    }
}
