using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using GOBT;
using Kelvo.Engine;

namespace Kelvo.Tests.Gobt;

/// <summary>
/// Copies of a brain built from its kept plan are the copy the description's own walk builds: the same objects,
/// components in the same order, and every field the same (references and blackboards pointing into their own copy),
/// with no handle or list shared between copies.
/// </summary>
public class BrainTemplateCopyTests
{
    public BrainTemplateCopyTests() => World.Reset();

    [Theory]
    [InlineData("Brains/Examples/Guard.json")]
    [InlineData("Brains/Tournament.json")]
    public void Planned_copies_match_the_walked_copy_and_share_nothing_mutable(string file)
    {
        var template = BrainTemplate.Load(file);
        Assert.True(template.IsValid, string.Join("\n", template.Errors));
        // Under inactive owners nothing wakes: the copies are compared as built.
        SceneObject Owner(string n) => new SceneObject(n, null, false);
        using var cap = Log.Capture();
        var walked = template.InstantiateByWalk(Owner("A").transform, "Brain");
        var first = template.Instantiate(Owner("B").transform, "Brain");
        var second = template.Instantiate(Owner("C").transform, "Brain");
        Assert.Empty(cap.Errors);
        Assert.NotNull(walked);
        Assert.NotNull(first);
        Assert.NotNull(second);

        var (expected, _) = Dump(walked!);
        var (a, sharedA) = Dump(first!);
        var (b, sharedB) = Dump(second!);
        Assert.True(expected.Count > 20);
        Assert.Equal(expected, a);
        Assert.Equal(expected, b);
        Assert.Empty(sharedA.Intersect(sharedB, ReferenceEqualityComparer.Instance));
    }

    /// <summary>Every object, component and field below <paramref name="top"/>, and the handles and lists met on the way.</summary>
    static (List<string> lines, HashSet<object> mutable) Dump(SceneObject top)
    {
        var lines = new List<string>();
        var mutable = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var owner = top.transform.parent!;

        string Path(Transform t)
        {
            var parts = new List<string>();
            for (var x = t; x != null && x != owner; x = x.parent) parts.Insert(0, x.sceneObject.name);
            return ReferenceEquals(t, owner) ? "(owner)" : string.Join("/", parts);
        }

        string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

        string Describe(object? v, int depth)
        {
            switch (v)
            {
                case null: return "null";
                case string s: return "\"" + s + "\"";
                case float f: return F(f);
                case double d: return d.ToString("R", CultureInfo.InvariantCulture);
                case Vector2 v2: return $"({F(v2.X)},{F(v2.Y)})";
                case Vector3 v3: return $"({F(v3.X)},{F(v3.Y)},{F(v3.Z)})";
                case Quaternion q: return $"({F(q.X)},{F(q.Y)},{F(q.Z)},{F(q.W)})";
                case SceneObject o: return "object " + Path(o.transform);
                case Component c: return $"{c.GetType().Name} on {Path(c.transform)}";
                case Delegate: return "a callback";
                case System.Type t: return t.Name;
            }
            var type = v.GetType();
            if (type.IsPrimitive || type.IsEnum) return Convert.ToString(v, CultureInfo.InvariantCulture)!;
            if (v is IList list)
            {
                if (v is not Array { Length: 0 }) mutable.Add(v); // an empty array is shared by design
                var items = new List<string>();
                foreach (var x in list) items.Add(Describe(x, depth + 1));
                return "[" + string.Join(", ", items) + "]";
            }
            if (v is BlackboardValue) mutable.Add(v);
            if (depth > 3) return type.Name;
            return type.Name + "{" + string.Join(", ", Fields(type, typeof(object)).Select(f => f.Name + "=" + Describe(f.GetValue(v), depth + 1))) + "}";
        }

        void Walk(Transform t)
        {
            var o = t.sceneObject;
            lines.Add($"{Path(t)} active={o.activeSelf} {Describe(t.localPosition, 0)} {Describe(t.localRotation, 0)} {Describe(t.localScale, 0)}");
            foreach (var c in o.GetComponents<Component>())
            {
                if (c is Transform) continue;
                lines.Add($"  {c.GetType().Name}");
                foreach (var f in Fields(c.GetType(), typeof(Component)))
                    lines.Add($"    {f.Name} = {Describe(f.GetValue(c), 0)}");
            }
            foreach (var k in t.children) Walk(k);
        }

        Walk(top.transform);
        return (lines, mutable);
    }

    static IEnumerable<FieldInfo> Fields(System.Type type, System.Type stop)
    {
        for (var t = type; t != null && t != stop && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                // The scene's hierarchy version a node last checked its finds against moves on with every object made.
                if (!f.Name.EndsWith("Version", StringComparison.Ordinal)) yield return f;
    }
}
