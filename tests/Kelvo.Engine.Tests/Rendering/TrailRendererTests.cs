using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public class TrailRendererTests
{
    static TrailRenderer Moving(out SceneObject o)
    {
        World.Reset();
        o = new SceneObject("comet");
        var t = o.AddComponent<TrailRenderer>();
        t.time = 0.5f;
        t.startWidth = 0.2f;
        t.endWidth = 0f;
        t.startColor = new Color(1f, 0.5f, 0f, 1f);
        t.endColor = new Color(1f, 0.5f, 0f, 0f);
        t.minVertexDistance = 0.05f;
        return t;
    }

    [Fact]
    public void Points_follow_the_object_and_age_away_and_a_still_object_leaves_no_ribbon()
    {
        var t = Moving(out var o);
        World.Step(0.01f);
        Assert.Single(TrailRenderer.Active);
        for (int i = 0; i < 20; i++)
        {
            o.transform.position += new Vector3(0.1f, 0f, 0f);
            World.Step(0.01f);
        }
        Assert.InRange(t.positionCount, 20, 21);
        Sim.Near(o.transform.position, t.GetPosition(0), 1e-5f);
        // Standing still, the points age out after half a second.
        World.Run(0.6f, 0.01f);
        Assert.True(t.positionCount <= 1);
        Assert.False(t.BuildMesh(new Vector3(0f, 0f, -5f)));
        // Switched off and on, it starts afresh where it is.
        o.SetActive(false);
        Assert.Empty(TrailRenderer.Active);
        o.transform.position = new Vector3(9f, 0f, 0f);
        o.SetActive(true);
        Assert.Equal(1, t.positionCount);
    }

    [Fact]
    public void The_ribbon_faces_the_viewer_narrows_along_its_length_and_fades_with_age()
    {
        var t = Moving(out var o);
        World.Step(0.01f);
        for (int i = 0; i < 10; i++)
        {
            o.transform.position += new Vector3(0.1f, 0f, 0f);
            World.Step(0.05f);
        }
        Assert.True(t.BuildMesh(new Vector3(0.5f, 0f, -10f)));
        var v = t.mesh.vertices;
        var c = t.mesh.colors!;
        // At the object: the full width, across the line of sight (here along y), and the newest colour.
        Assert.Equal(0.2f, Vector3.Distance(v[0], v[1]), 3);
        Assert.True(MathF.Abs(v[0].Y - v[1].Y) > 0.19f);
        // Half way along it is about half as wide; at the tail nothing is left.
        int n = t.positionCount;
        Assert.InRange(Vector3.Distance(v[n], v[n + 1]), 0.07f, 0.13f);
        Assert.Equal(0f, Vector3.Distance(v[2 * n - 2], v[2 * n - 1]), 3);
        // Older points are more transparent, and the unused vertices are invisible.
        Assert.True(c[0].a > c[n].a && c[n].a >= c[2 * n - 2].a);
        Assert.Equal(0, c[2 * n].a);
        Assert.Equal(0, c[^1].a);
    }

    [Fact]
    public void Building_the_ribbon_allocates_nothing()
    {
        var t = Moving(out var o);
        for (int i = 0; i < 40; i++)
        {
            o.transform.position += new Vector3(0.1f, 0.02f, 0f);
            World.Step(0.01f);
        }
        t.BuildMesh(Vector3.Zero);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            o.transform.position += new Vector3(0.1f, 0f, 0f);
            t.Sample();
            t.BuildMesh(new Vector3(0f, 1f, -8f));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
