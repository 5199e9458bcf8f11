using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kelvo.Engine;

namespace GOBT;

// Instantiating a checked template many times (one brain per player) walks the same description each time: the
// objects, their component types, the fields and every value that is the same for all copies (numbers, strings,
// enumeration members, vectors) are read once into a plan; each copy then creates the objects and components in the
// same order and sets the same fields in the same order, converting only what belongs to that copy (blackboard
// handles, references, lists and records).
public sealed partial class BrainTemplate
{
    /// <summary>Plans by the top object's name (it starts the paths named in messages).</summary>
    readonly Dictionary<string, BuildPlan> plans = new(StringComparer.Ordinal);

    sealed class ObjectStep
    {
        public string name = "";
        public int parent = -1;
        public bool active = true;
        public bool hasPosition, hasRotation, hasScale;
        public Vector3 position, scale;
        public Quaternion rotation;
        public readonly List<System.Type> components = new();
    }

    sealed class FieldStep
    {
        public int component;
        public FieldInfo field = null!;
        public JsonElement value;
        public string path = "";
        /// <summary>The converted value when it is the same for every copy; otherwise converted per copy.</summary>
        public bool constant;
        public object? constantValue;
    }

    sealed class BuildPlan
    {
        public readonly List<ObjectStep> objects = new();
        public readonly List<FieldStep> fields = new();
        public int componentCount;
        public bool topActive;
    }

    BuildPlan PlanFor(string topName)
    {
        if (!plans.TryGetValue(topName, out var plan))
            plans[topName] = plan = Builder.MakePlan(rootElement, topName);
        return plan;
    }

    sealed partial class Builder
    {
        /// <summary>The plan of a template that passed its checks (so every name, type and field in it is known).</summary>
        public static BuildPlan MakePlan(JsonElement top, string topName)
        {
            var plan = new BuildPlan { topActive = !(top.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False) };
            PlanObject(top, topName, topName, -1, plan);
            return plan;
        }

        static void PlanObject(JsonElement desc, string path, string name, int parent, BuildPlan plan)
        {
            var step = new ObjectStep
            {
                name = name,
                parent = parent,
                active = desc.TryGetProperty("active", out var act) ? act.ValueKind != JsonValueKind.False : true,
            };
            if (desc.TryGetProperty("position", out var p) && ReadVector3(p, out var pos)) { step.hasPosition = true; step.position = pos; }
            if (desc.TryGetProperty("rotation", out var r) && ReadVector3(r, out var rot)) { step.hasRotation = true; step.rotation = Quat.Euler(rot); }
            if (desc.TryGetProperty("scale", out var s) && ReadVector3(s, out var scl)) { step.hasScale = true; step.scale = scl; }
            int index = plan.objects.Count;
            plan.objects.Add(step);

            if (desc.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            {
                int ci = 0;
                foreach (var c in comps.EnumerateArray())
                {
                    var typeName = c.GetProperty("$type").GetString()!;
                    NodeRegistry.TryGet(typeName, out var type);
                    var where = $"{path}:{typeName}[{ci}]";
                    int component = plan.componentCount++;
                    step.components.Add(type!);
                    foreach (var f in c.EnumerateObject())
                    {
                        if (f.Name == "$type") continue;
                        var field = FindField(type!, f.Name, out _)!;
                        var fs = new FieldStep { component = component, field = field, value = f.Value, path = where + "." + f.Name };
                        fs.constant = TryConstant(f.Value, field.FieldType, out fs.constantValue);
                        plan.fields.Add(fs);
                    }
                    ci++;
                }
            }

            if (desc.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var k in kids.EnumerateArray())
                {
                    var childName = NameOf(k, "child" + i);
                    PlanObject(k, path + "/" + childName, childName, index, plan);
                    i++;
                }
            }
        }

        /// <summary>A value the same for every copy, converted as <see cref="Convert"/> does; false for anything else.</summary>
        static bool TryConstant(JsonElement e, System.Type t, out object? value)
        {
            value = null;
            if (t == typeof(bool))
            {
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                value = e.GetBoolean();
                return true;
            }
            if (t == typeof(int))
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) return false;
                value = i;
                return true;
            }
            if (t == typeof(float) || t == typeof(double))
            {
                if (e.ValueKind != JsonValueKind.Number) return false;
                double d = e.GetDouble();
                value = t == typeof(float) ? (object)(float)d : d;
                return true;
            }
            if (t == typeof(string))
            {
                if (e.ValueKind != JsonValueKind.String) return false;
                value = e.GetString();
                return true;
            }
            if (t.IsEnum)
            {
                if (e.ValueKind != JsonValueKind.String || Array.IndexOf(Enum.GetNames(t), e.GetString()) < 0) return false;
                value = Enum.Parse(t, e.GetString()!);
                return true;
            }
            if (t == typeof(Vector3))
            {
                if (!ReadVector3(e, out var v)) return false;
                value = v;
                return true;
            }
            if (t == typeof(Vector2))
            {
                if (!ReadFloats(e, 2, out var f)) return false;
                value = new Vector2(f[0], f[1]);
                return true;
            }
            if (t == typeof(Quaternion))
            {
                if (!ReadVector3(e, out var v)) return false;
                value = Quat.Euler(v);
                return true;
            }
            return false;
        }

        /// <summary>Builds one copy from <paramref name="plan"/>: what <see cref="Build"/> makes, in the same order.</summary>
        public SceneObject? BuildFromPlan(BuildPlan plan, Transform? parent, string topName)
        {
            var steps = plan.objects;
            var objects = new SceneObject[steps.Count];
            var components = new Component?[plan.componentCount];
            var obj = new SceneObject(topName, parent, false);
            scope = parent ?? obj.transform;
            int k = 0;
            for (int i = 0; i < steps.Count; i++)
            {
                var step = steps[i];
                var o = i == 0 ? obj : new SceneObject(step.name, objects[step.parent].transform, step.active);
                objects[i] = o;
                if (step.hasPosition) o.transform.localPosition = step.position;
                if (step.hasRotation) o.transform.localRotation = step.rotation;
                if (step.hasScale) o.transform.localScale = step.scale;
                var types = step.components;
                for (int c = 0; c < types.Count; c++) components[k++] = o.AddComponent(types[c]);
            }
            var fields = plan.fields;
            for (int i = 0; i < fields.Count; i++)
            {
                var fs = fields[i];
                var c = components[fs.component];
                if (c == null) continue;
                object? value;
                if (fs.constant) value = fs.constantValue;
                else if (!Convert(fs.value, fs.field.FieldType, fs.path, c as Node, out value)) continue;
                try { fs.field.SetValue(c, value); }
                catch (ArgumentException e) { Error(fs.path, e.Message); }
            }
            if (problems.Count > 0)
            {
                SceneObject.Destroy(obj);
                return null;
            }
            if (plan.topActive) obj.SetActive(true);
            return obj;
        }
    }
}

public sealed partial class BrainTemplate
{
    /// <summary>A copy built by walking the description itself, as before plans (tests hold the planned copies to it).</summary>
    internal SceneObject? InstantiateByWalk(Transform? parent, string? name)
    {
        if (!IsValid) return null;
        var b = new Builder(this, resolve: true);
        var top = b.Build(rootElement, parent, name);
        if (top != null)
            foreach (var c in top.GetComponentsInChildren<Composite>(includeInactive: true)) c.ReadChildren();
        return top;
    }
}
