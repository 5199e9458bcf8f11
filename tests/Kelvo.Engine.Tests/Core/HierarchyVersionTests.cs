/*
 * Checks that World.HierarchyVersion changes when objects or components are added, destroyed,
 * moved to another parent or reordered, and stays put for other writes. The theory method builds a
 * fresh three-object tree for each label, notes the version, applies the one change the label
 * selects and compares. It tests only for a difference, not for how far the number moved.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public class HierarchyVersionTests
{
    sealed class Plain : Component { }

    // Each case acts on a small fixture (a root with children a and b, b holding a Plain) and says whether the
    // hierarchy's shape changed.
    public static TheoryData<string, bool> Cases => new()
    {
        { "new child", true },
        { "component added", true },
        { "component destroyed", true },
        { "object destroyed", true },
        { "re-parented", true },
        { "reordered", true },
        { "same parent again", false },
        { "moved and turned", false },
        { "deactivated and activated", false },
        { "component disabled", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Counts_up_exactly_when_children_or_components_change(string change, bool counts)
    {
        World.Reset();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.transform);
        var b = new SceneObject("b", root.transform);
        var plain = b.AddComponent<Plain>();
        // Read after the fixture is built, because creating objects and adding components move the
        // version too.
        int before = World.HierarchyVersion;

        // Labels must match those in Cases, since an unmatched one would change nothing.
        switch (change)
        {
            case "new child": _ = new SceneObject("c", a.transform); break;
            case "component added": a.AddComponent<Plain>(); break;
            case "component destroyed": SceneObject.Destroy(plain); break;
            case "object destroyed": SceneObject.Destroy(a); break;
            case "re-parented": b.transform.SetParent(a.transform); break;
            // b is the second child, so this really alters the order; a already stands first.
            case "reordered": b.transform.SetAsFirstSibling(); break;
            case "same parent again": b.transform.SetParent(root.transform); break;
            case "moved and turned":
                b.transform.position = new Vector3(1, 2, 3);
                b.transform.rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
                break;
            case "deactivated and activated": b.SetActive(false); b.SetActive(true); break;
            case "component disabled": plain.enabled = false; break;
        }

        Assert.Equal(counts, World.HierarchyVersion != before);
    }
}
