/*
 * Pins down the behaviour of small engine helpers: vector maths, random picks, child search, a
 * self-creating singleton, delayed activation and the version text. The tests that draw random
 * values or build scene objects reset the world first, so they do not depend on the order they run
 * in. Time moves only when a test runs the world, and log messages are checked through a capture
 * opened before the calls that write them.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Util;

public class HelperTests
{
    static void Near(Vector3 e, Vector3 a) => Sim.Near(e, a);

    [Fact]
    public void VectorHelpersKeepTheirConventions()
    {
        // Height is ignored: the offsets 3 and 4 give 5, whatever the difference in Y.
        Assert.Equal(5f, VectorEx.HorDist(new Vector3(0, 5, 0), new Vector3(3, 0, 4)), 5);
        Near(new Vector3(1, 0, 0), VectorEx.Clamp(new Vector3(0.5f, 0, 0), 1, 2));
        Near(new Vector3(2, 0, 0), VectorEx.Clamp(new Vector3(3, 0, 0), 1, 2));
        // Clamp limits the length and keeps the direction; a zero vector has no direction to
        // stretch along, so it stays zero even below the minimum.
        Near(Vector3.Zero, VectorEx.Clamp(Vector3.Zero, 1, 2));
        // A vector pointing against the axis projects to zero, not to a negative multiple of it.
        Near(Vector3.Zero, VectorEx.SignedProject(new Vector3(1, 0, 0), new Vector3(-1, 0, 0)));
        Near(new Vector3(1, 0, 0), VectorEx.SignedProject(new Vector3(1, 1, 0), new Vector3(1, 0, 0)));
        // Turning from +z towards +x is to the right: positive.
        Assert.Equal(90f, VectorEx.SignedAngle(Vector3.UnitZ, Vector3.UnitX), 3);
        Assert.Equal(-90f, VectorEx.SignedAngle(Vector3.UnitZ, -Vector3.UnitX), 3);
        Assert.Equal(-90f, VectorEx.SignedAngle(new Vector2(1, 0), new Vector2(0, 1)), 3);
        // The offset from the pivot, (0, 0, 1), turns 90 degrees about Y into (1, 0, 0); adding
        // the pivot back gives (1, 0, 1).
        Near(new Vector3(1, 0, 1), VectorEx.RotatePointAroundPivot(new Vector3(0, 0, 2), new Vector3(0, 0, 1), new Vector3(0, 90, 0)));
    }

    [Fact]
    public void RandomHelpers()
    {
        World.Reset(3);
        for (int i = 0; i < 200; i++)
        {
            // Both ends of the range are certain, so repeated draws must not produce a single
            // exception.
            Assert.False(RandomEx.Percent(0));
            Assert.True(RandomEx.Percent(100));
            var d = RandomEx.Direction();
            Assert.Equal(1f, d.Length(), 4);
            Assert.Equal(0f, d.Y);
        }
        using var cap = Log.Capture();
        // An empty collection yields the type's default and a warning instead of throwing.
        Assert.Equal(0, RandomEx.Pick(new List<int>()));
        Assert.Null(RandomEx.Pick(Array.Empty<string>()));
        Assert.Equal(new[] { "list empty", "array empty" }, cap.Warnings);
        Assert.Equal("cba", "abc".Reverse());
    }

    [Fact]
    public void FindDeepChildSearchesDirectChildrenFirstThenDepthFirst()
    {
        World.Reset();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.transform);
        // This "x" lies under the first child, so a purely depth-first search from the root would
        // meet it before the direct child "x" added later.
        var deepX = new SceneObject("x", new SceneObject("a1", a.transform).transform);
        var b = new SceneObject("b", root.transform);
        var grand = new SceneObject("target", new SceneObject("b1", b.transform).transform);
        // The search counts the starting transform itself as a match.
        Assert.Same(root.transform, root.transform.FindDeepChild("root"));
        Assert.Same(grand.transform, root.transform.FindDeepChild("target"));
        var directX = new SceneObject("x", root.transform);
        Assert.Same(directX.transform, root.transform.FindDeepChild("x"));
        Assert.Same(deepX.transform, a.transform.FindDeepChild("x"));
        Assert.Null(root.transform.FindDeepChild("none"));
        Assert.Equal("/root/b/b1/target", grand.GetPath());
    }

    sealed class Crowdish : Singleton<Crowdish> { }

    [Fact]
    public void SelfCreatingSingletonLivesAcrossLoadsAndLogsOnce()
    {
        World.Reset();
        using var cap = Log.Capture();
        var a = Crowdish.Instance;
        Assert.NotNull(a);
        Assert.Same(a, Crowdish.Instance);
        Assert.Equal("(singleton) Crowdish", a!.sceneObject.name);
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("[Singleton] An instance of Crowdish is needed in the scene, so '(singleton) Crowdish'"));
        SceneManager.Register("Empty", () => { });
        SceneManager.LoadScene("Empty");
        // The instance survives a scene load, but once destroyed it is not created again: the next
        // access gives null and a warning.
        Assert.Same(a, Crowdish.Instance);
        SceneObject.Destroy(a.sceneObject);
        Assert.Null(Crowdish.Instance);
        Assert.Contains(cap.Warnings, w => w.Contains("already destroyed on application quit"));
    }

    [Fact]
    public void DelayedActivationSwitchesTargetThenBack()
    {
        World.Reset();
        var target = new SceneObject("t");
        var host = SceneObject.Build("host", o =>
        {
            var d = o.AddComponent<DelayedActivation>();
            d.target = target; d.initialActive = false; d.delay = 1f; d.delayedActive = true;
        });
        Assert.False(target.activeSelf);
        // 0.9 s is short of the 1 s delay; the further 0.2 s brings the total to 1.1 s and past
        // it.
        World.Run(0.9f);
        Assert.False(target.activeSelf);
        World.Run(0.2f);
        Assert.True(target.activeSelf);
        // Re-enabling restarts the cycle; the earlier routine is cancelled.
        host.GetComponent<DelayedActivation>()!.enabled = false;
        host.GetComponent<DelayedActivation>()!.enabled = true;
        Assert.False(target.activeSelf);
    }

    sealed class Label : Component, ITextDisplay { public string text { get; set; } = ""; }

    [Fact]
    public void VersionDisplayShowsTheVersion()
    {
        World.Reset();
        // Kept inactive until both components are attached, so the label is already there when the
        // display wakes.
        var o = new SceneObject("v", null, false);
        var l = o.AddComponent<Label>();
        o.AddComponent<VersionDisplay>();
        o.SetActive(true);
        // Only the prefix is compared, so a new version number does not break the test.
        Assert.StartsWith("v ", l.text);
    }
}
