using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kelvo.Engine;

namespace GOBT;

/// <summary>
/// A behaviour tree authored as JSON (under assets/Brains/), instantiated as scene objects and node components.
///
/// A file describes one object, its components in order and its child objects:
/// <code>
/// {
///   "format": 1,
///   "name": "Brain",
///   "components": [ { "$type": "Root" }, { "$type": "Repeater" }, { "$type": "Selector" } ],
///   "children": [
///     { "name": "Chase",
///       "components": [
///         { "$type": "BlackboardCondition", "aborts": "LOWER_PRIORITY", "key": "target", "query": "IS_SET" },
///         { "$type": "Wait", "waitTime": 1.5, "waitTimeVariation": 0.5 } ] },
///     { "name": "Idle", "components": [ { "$type": "Delay", "delay": { "key": "idleDelay", "type": "float", "value": 0.5 } },
///                                       { "$type": "Wait" } ] }
///   ]
/// }
/// </code>
/// Objects: "name", "components", "children", and optionally "position", "rotation" (Euler degrees) and "scale"
/// as [x, y, z] (local), and "active". Components: "$type" names a registered type (<see cref="NodeRegistry"/>);
/// every other key is an authored field of that type (public fields, or fields marked [Authored], which may be
/// named without their leading underscore; fields marked [RuntimeState] cannot be authored).
///
/// Field values: numbers (whole numbers for int fields), true/false, strings, enumeration members by name
/// ("LOWER_PRIORITY"), vectors as [x, y, z] or {"x":…,"y":…,"z":…}, quaternions as Euler degrees [x, y, z],
/// lists as arrays, plain records (such as a weighted selector's weights) as objects of their fields.
/// Blackboard handles take either a bare value (a local value, no key) or
/// {"key": "k", "type": "float", "value": 0.5, "blackboard": "path"}: all parts optional; "type", when given, must
/// match the handle (float, int, string, bool, vector3 or the value type's name); without "blackboard" the handle uses
/// the blackboard of the tree's root.
///
/// References to scene objects and components (a collider, a blackboard) are strings resolved when the template is
/// instantiated, inside the owner: the object the brain is instantiated under (or the brain's top object when it has
/// no parent). "." is the owner itself; "name" is the first object of that name below the owner, depth first
/// (the brain's own objects included, inactive ones too); "name/child/…" continues from there through direct
/// children. A component field takes the first component of its type on that object; null is allowed.
///
/// Any problem (unknown component type, unknown field, a value of the wrong kind, a reference that does not resolve,
/// a decorator with nothing to decorate …) is logged as "Brain template FILE: NODE PATH: PROBLEM" and the template
/// is not instantiated: no object is left behind and no tree starts.
/// </summary>
public sealed class BrainTemplate
{
    public const int FORMAT = 1;

    static readonly Dictionary<string, BrainTemplate> cache = new(StringComparer.Ordinal);
    static readonly JsonDocumentOptions jsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    readonly JsonElement rootElement;
    readonly List<string> errors = new();

    /// <summary>The file name used in messages (the asset path for loaded files).</summary>
    public string File { get; }
    /// <summary>The problems found when the template was read (each also logged as an error).</summary>
    public IReadOnlyList<string> Errors => errors;
    public bool IsValid => errors.Count == 0;

    BrainTemplate(string file, JsonElement root)
    {
        File = file;
        rootElement = root;
    }

    // ---- loading ----

    /// <summary>Reads and checks a template from the assets ("Brains/Default.json").</summary>
    public static BrainTemplate Load(string assetPath)
    {
        if (!Assets.Exists(assetPath))
            return Failed(assetPath, "(file)", "file not found");
        var text = Assets.LoadText(assetPath);
        if (text == null) return Failed(assetPath, "(file)", "file could not be read");
        return Parse(text, assetPath);
    }

    /// <summary>Like <see cref="Load"/>, but each file is read once (a broken file is reported once too).</summary>
    public static BrainTemplate Get(string assetPath)
    {
        if (!cache.TryGetValue(assetPath, out var t)) cache[assetPath] = t = Load(assetPath);
        return t;
    }

    public static void ClearCache() => cache.Clear();

    /// <summary>Reads and checks a template from JSON text; <paramref name="file"/> names it in messages.</summary>
    public static BrainTemplate Parse(string json, string file)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, jsonOptions);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            return Failed(file, "(file)", "not valid JSON: " + e.Message);
        }
        var t = new BrainTemplate(file, root);
        if (root.ValueKind != JsonValueKind.Object) t.Error("(file)", "the file must hold one object");
        else
        {
            // Check everything that can be checked without a scene (all but references).
            var b = new Builder(t, resolve: false);
            b.CheckTop(root);
        }
        return t;
    }

    static BrainTemplate Failed(string file, string path, string problem)
    {
        var t = new BrainTemplate(file, default);
        t.Error(path, problem);
        return t;
    }

    void Error(string path, string problem)
    {
        var line = $"Brain template {File}: {path}: {problem}";
        errors.Add(line);
        Log.Error("{0}", line);
    }

    // ---- instantiating ----

    /// <summary>
    /// Builds the tree under <paramref name="parent"/> (at the scene root when null) and returns its top object,
    /// active unless the file says otherwise; null (with the problems logged) when the template has errors.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent = null, string? name = null) => Instantiate(parent, name, null);

    /// <summary>Like <see cref="Instantiate(Transform, string)"/>, also collecting the problems found while instantiating.</summary>
    public SceneObject? Instantiate(Transform? parent, string? name, List<string>? problems)
    {
        if (!IsValid)
        {
            Log.Error("Brain template {0} has errors and was not instantiated", File);
            problems?.AddRange(errors);
            return null;
        }
        var b = new Builder(this, resolve: true);
        var top = b.Build(rootElement, parent, name);
        if (b.problems.Count > 0)
        {
            problems?.AddRange(b.problems);
            Log.Error("Brain template {0} was not instantiated", File);
            return null;
        }
        // Each composite reads its children now, so a branch's first run allocates nothing.
        if (top != null)
            foreach (var c in top.GetComponentsInChildren<Composite>(includeInactive: true)) c.ReadChildren();
        return top;
    }

    /// <summary>Builds the tree and returns the Root on its top object (null when there is none or on errors).</summary>
    public Root? InstantiateRoot(Transform? parent = null, string? name = null)
    {
        var top = Instantiate(parent, name);
        if (top == null) return null;
        var root = top.GetComponent<Root>();
        if (root == null) Log.Error("Brain template {0}: {1}: the top object has no Root", File, top.name);
        return root;
    }

    // ---- the builder: checks (resolve = false) or builds (resolve = true) ----

    sealed class Builder
    {
        readonly BrainTemplate template;
        readonly bool resolve;
        internal readonly List<string> problems = new();
        Transform? scope;                                  // where references are resolved
        readonly List<(Component c, FieldInfo f, JsonElement v, string path)> pending = new();

        public Builder(BrainTemplate template, bool resolve)
        {
            this.template = template;
            this.resolve = resolve;
        }

        void Error(string path, string problem)
        {
            var line = $"Brain template {template.File}: {path}: {problem}";
            problems.Add(line);
            if (resolve) Log.Error("{0}", line);
            else template.errors.Add(line);
        }

        // Check mode: walk the description and every field value.
        public void CheckTop(JsonElement top)
        {
            CheckFormat(top);
            var name = NameOf(top, Path.GetFileNameWithoutExtension(template.File));
            Object(top, name, name, null, null, isTop: true);
            foreach (var line in problems) Log.Error("{0}", line);
        }

        void CheckFormat(JsonElement top)
        {
            if (!top.TryGetProperty("format", out var f)) return;
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int v) || v != FORMAT)
                Error("(file)", $"\"format\" must be {FORMAT}");
        }

        static string NameOf(JsonElement obj, string fallback) =>
            obj.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s ? s : fallback;

        static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal) { "format", "name", "components", "children", "position", "rotation", "scale", "active" };

        /// <summary>Checks one object description; in build mode also creates it (and its subtree) under <paramref name="parent"/>.</summary>
        SceneObject? Object(JsonElement desc, string path, string name, Transform? parent, SceneObject? created, bool isTop)
        {
            foreach (var p in desc.EnumerateObject())
            {
                if (!objectKeys.Contains(p.Name)) Error(path, $"unknown key \"{p.Name}\" (an object has {string.Join(", ", objectKeys)})");
                else if (p.Name == "format" && !isTop) Error(path, "\"format\" belongs at the top of the file");
            }
            if (desc.TryGetProperty("name", out var nameEl) && nameEl.ValueKind != JsonValueKind.String) Error(path, "\"name\" must be a string");
            if (desc.TryGetProperty("active", out var act) && act.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Error(path, "\"active\" must be true or false");

            var obj = created;
            if (resolve && obj == null) obj = new SceneObject(name, parent, desc.TryGetProperty("active", out var a) ? a.ValueKind != JsonValueKind.False : true);
            if (obj != null)
            {
                if (TryVector(desc, "position", path, out var pos)) obj.transform.localPosition = pos;
                if (TryVector(desc, "rotation", path, out var rot)) obj.transform.localRotation = Quat.Euler(rot);
                if (TryVector(desc, "scale", path, out var scl)) obj.transform.localScale = scl;
            }
            else
            {
                TryVector(desc, "position", path, out _);
                TryVector(desc, "rotation", path, out _);
                TryVector(desc, "scale", path, out _);
            }

            // Components, in order; the node chain is checked as it goes.
            var nodeKinds = new List<System.Type>();
            if (desc.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) Error(path, "\"components\" must be a list");
                else
                {
                    int index = 0;
                    foreach (var c in comps.EnumerateArray())
                    {
                        var t = ComponentDesc(c, path, index, obj);
                        if (t != null && typeof(Node).IsAssignableFrom(t)) nodeKinds.Add(t);
                        index++;
                    }
                }
            }
            CheckChain(nodeKinds, path);

            // Children.
            int nodeChildren = 0;
            if (desc.TryGetProperty("children", out var kids))
            {
                if (kids.ValueKind != JsonValueKind.Array) Error(path, "\"children\" must be a list");
                else
                {
                    int i = 0;
                    foreach (var k in kids.EnumerateArray())
                    {
                        if (k.ValueKind != JsonValueKind.Object) { Error(path, $"child {i} must be an object"); i++; continue; }
                        var childName = NameOf(k, "child" + i);
                        if (HasNode(k)) nodeChildren++;
                        Object(k, path + "/" + childName, childName, obj?.transform, null, isTop: false);
                        i++;
                    }
                }
            }
            if (nodeKinds.Count > 0)
            {
                var last = nodeKinds[^1];
                bool composite = typeof(Composite).IsAssignableFrom(last);
                if (composite && nodeChildren == 0) Error(path, $"{last.Name} has no child objects with nodes to run");
                if (!composite && nodeChildren > 0) Error(path, $"child objects with nodes are never run: the last node {last.Name} is not a composite");
            }
            return obj;
        }

        // Whether a child object holds a node. A component whose type is unknown or missing counts as one,
        // so that its own error is not followed by a misleading one about its parent.
        static bool HasNode(JsonElement desc)
        {
            if (!desc.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) return false;
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("$type", out var t) || t.ValueKind != JsonValueKind.String) return true;
                if (!NodeRegistry.TryGet(t.GetString()!, out var type) || typeof(Node).IsAssignableFrom(type)) return true;
            }
            return false;
        }

        void CheckChain(List<System.Type> kinds, string path)
        {
            for (int i = 0; i < kinds.Count; i++)
            {
                bool last = i == kinds.Count - 1;
                var k = kinds[i];
                bool decorator = typeof(Decorator).IsAssignableFrom(k);
                if (!last && !decorator)
                    Error(path, $"{k.Name} is followed by another node on the same object, but only decorators decorate the next node");
                if (last && decorator && !typeof(Conditional).IsAssignableFrom(k))
                    Error(path, $"decorator {k.Name} has no node after it on its object");
            }
        }

        System.Type? ComponentDesc(JsonElement c, string objPath, int index, SceneObject? obj)
        {
            string where = $"{objPath}:component {index}";
            if (c.ValueKind != JsonValueKind.Object) { Error(where, "a component must be an object with \"$type\""); return null; }
            if (!c.TryGetProperty("$type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            {
                Error(where, "missing \"$type\" (the component type name)");
                return null;
            }
            var typeName = typeEl.GetString()!;
            if (!NodeRegistry.TryGet(typeName, out var type))
            {
                Error(where, $"unknown node type \"{typeName}\"");
                return null;
            }
            where = $"{objPath}:{typeName}[{index}]";
            Component? comp = obj?.AddComponent(type);
            foreach (var p in c.EnumerateObject())
            {
                if (p.Name == "$type") continue;
                var field = FindField(type, p.Name, out var why);
                if (field == null) { Error(where, why!); continue; }
                if (comp != null) pending.Add((comp, field, p.Value, where + "." + p.Name));
                else Convert(p.Value, field.FieldType, where + "." + p.Name, null, out _);
            }
            return type;
        }

        // Build mode: create everything, then set the fields (references may point anywhere in the new tree).
        public SceneObject? Build(JsonElement top, Transform? parent, string? name)
        {
            var topName = name ?? NameOf(top, Path.GetFileNameWithoutExtension(template.File));
            bool active = !(top.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False);
            var obj = new SceneObject(topName, parent, false);
            scope = parent ?? obj.transform;
            Object(top, topName, topName, parent, obj, isTop: true);
            foreach (var (c, f, v, path) in pending)
            {
                if (!Convert(v, f.FieldType, path, c as Node, out var value)) continue;
                try { f.SetValue(c, value); }
                catch (ArgumentException e) { Error(path, e.Message); }
            }
            Conditional.AbortsChanged(); // abort modes were written past their setter
            if (problems.Count > 0)
            {
                SceneObject.Destroy(obj);
                return null;
            }
            if (active) obj.SetActive(true);
            return obj;
        }

        bool TryVector(JsonElement desc, string key, string path, out Vector3 v)
        {
            v = default;
            if (!desc.TryGetProperty(key, out var el)) return false;
            if (ReadVector3(el, out v)) return true;
            Error(path, $"\"{key}\" must be [x, y, z]");
            return false;
        }

        // ---- fields ----

        // What a field name finds on a node type never changes: every brain built after the first (ten players
        // share one template) takes the answer, and its reason, from here instead of searching by reflection again.
        static readonly System.Collections.Concurrent.ConcurrentDictionary<(System.Type, string), (FieldInfo? field, string? why)> fieldsFound = new();

        static FieldInfo? FindField(System.Type type, string name, out string? why)
        {
            var found = fieldsFound.GetOrAdd((type, name), static key =>
            {
                var f = SearchField(key.Item1, key.Item2, out var reason);
                return (f, reason);
            });
            why = found.why;
            return found.field;
        }

        static FieldInfo? SearchField(System.Type type, string name, out string? why)
        {
            why = null;
            var f = Authored(type, name) ?? (name.StartsWith('_') ? null : Authored(type, "_" + name));
            if (f != null) return f;
            var any = FieldAnywhere(type, name) ?? FieldAnywhere(type, "_" + name);
            if (any != null && any.IsDefined(typeof(RuntimeStateAttribute), true))
                why = $"field \"{name}\" is set while the tree runs and cannot be authored";
            else
                why = $"unknown field \"{name}\" (fields of {type.Name}: {string.Join(", ", AuthoredNames(type))})";
            return null;
        }

        static FieldInfo? FieldAnywhere(System.Type type, string name)
        {
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (f != null) return f;
            }
            return null;
        }

        static FieldInfo? Authored(System.Type type, string name)
        {
            var f = FieldAnywhere(type, name);
            return f != null && IsAuthored(f) ? f : null;
        }

        static bool IsAuthored(FieldInfo f) =>
            !f.IsInitOnly && !f.IsLiteral && !f.IsStatic
            && !f.IsDefined(typeof(RuntimeStateAttribute), true) && !f.IsDefined(typeof(NonSerializedAttribute), true)
            && (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute), true));

        static IEnumerable<string> AuthoredNames(System.Type type)
        {
            var names = new List<string>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsAuthored(f)) names.Add(f.IsPublic ? f.Name : f.Name.TrimStart('_'));
            return names;
        }

        // ---- values ----

        bool Fail(string path, string expected, JsonElement got)
        {
            Error(path, $"expects {expected}, got {Describe(got)}");
            return false;
        }

        static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => $"the string \"{e.GetString()}\"",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => $"{e.GetRawText()}",
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "a list",
            _ => "an object",
        };

        /// <summary>Converts a JSON value to <paramref name="t"/>; false (logged) when it does not fit.</summary>
        bool Convert(JsonElement e, System.Type t, string path, Node? node, out object? value)
        {
            value = null;
            if (t == typeof(bool))
            {
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
                return Fail(path, "true or false", e);
            }
            if (t == typeof(int))
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) { value = i; return true; }
                return Fail(path, "a whole number", e);
            }
            if (t == typeof(float) || t == typeof(double))
            {
                if (e.ValueKind == JsonValueKind.Number) { double d = e.GetDouble(); value = t == typeof(float) ? (object)(float)d : d; return true; }
                return Fail(path, "a number", e);
            }
            if (t == typeof(string))
            {
                if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
                return Fail(path, "a string", e);
            }
            if (t.IsEnum)
            {
                var names = Enum.GetNames(t);
                if (e.ValueKind == JsonValueKind.String && Array.IndexOf(names, e.GetString()) >= 0) { value = Enum.Parse(t, e.GetString()!); return true; }
                return Fail(path, "one of " + string.Join(", ", names), e);
            }
            if (t == typeof(Vector3))
            {
                if (ReadVector3(e, out var v)) { value = v; return true; }
                return Fail(path, "a vector [x, y, z]", e);
            }
            if (t == typeof(Vector2))
            {
                if (ReadFloats(e, 2, out var f)) { value = new Vector2(f[0], f[1]); return true; }
                return Fail(path, "a vector [x, y]", e);
            }
            if (t == typeof(Quaternion))
            {
                if (ReadVector3(e, out var v)) { value = Quat.Euler(v); return true; }
                return Fail(path, "Euler angles [x, y, z]", e);
            }
            if (typeof(BlackboardValue).IsAssignableFrom(t) && !t.IsAbstract) return Handle(e, t, path, node, out value);
            if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)) return Reference(e, t, path, out value);
            if (t.IsArray && t.GetArrayRank() == 1) return List(e, t.GetElementType()!, path, node, asArray: true, out value);
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return List(e, t.GetGenericArguments()[0], path, node, asArray: false, out value);
            if (!t.IsAbstract && !t.IsPrimitive && (t.IsValueType || t.GetConstructor(System.Type.EmptyTypes) != null)) return Record(e, t, path, node, out value);
            Error(path, $"fields of type {t.Name} cannot be authored");
            return false;
        }

        static bool ReadVector3(JsonElement e, out Vector3 v)
        {
            v = default;
            if (e.ValueKind == JsonValueKind.Object)
            {
                float x = 0, y = 0, z = 0;
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number) return false;
                    switch (p.Name)
                    {
                        case "x": x = (float)p.Value.GetDouble(); break;
                        case "y": y = (float)p.Value.GetDouble(); break;
                        case "z": z = (float)p.Value.GetDouble(); break;
                        default: return false;
                    }
                }
                v = new Vector3(x, y, z);
                return true;
            }
            if (!ReadFloats(e, 3, out var f)) return false;
            v = new Vector3(f[0], f[1], f[2]);
            return true;
        }

        static bool ReadFloats(JsonElement e, int n, out float[] f)
        {
            f = new float[n];
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) return false;
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) return false;
                f[i++] = (float)x.GetDouble();
            }
            return true;
        }

        bool List(JsonElement e, System.Type elem, string path, Node? node, bool asArray, out object? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Array) return Fail(path, "a list", e);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
            bool ok = true;
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (Convert(item, elem, $"{path}[{i}]", node, out var v)) list.Add(v);
                else ok = false;
                i++;
            }
            if (!ok) return false;
            if (asArray)
            {
                var arr = Array.CreateInstance(elem, list.Count);
                list.CopyTo(arr, 0);
                value = arr;
            }
            else value = list;
            return true;
        }

        bool Record(JsonElement e, System.Type t, string path, Node? node, out object? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Object) return Fail(path, $"an object ({t.Name})", e);
            var rec = Activator.CreateInstance(t)!;
            bool ok = true;
            foreach (var p in e.EnumerateObject())
            {
                var f = FindField(t, p.Name, out var why);
                if (f == null) { Error(path, why!); ok = false; continue; }
                if (!Convert(p.Value, f.FieldType, path + "." + p.Name, node, out var v)) { ok = false; continue; }
                f.SetValue(rec, v);
            }
            value = rec;
            return ok;
        }

        static string HandleTypeName(System.Type t) =>
            t == typeof(float) ? "float" : t == typeof(int) ? "int" : t == typeof(string) ? "string"
            : t == typeof(bool) ? "bool" : t == typeof(Vector3) ? "vector3" : t.Name;

        static readonly HashSet<string> handleKeys = new(StringComparer.Ordinal) { "key", "type", "value", "blackboard" };

        bool Handle(JsonElement e, System.Type t, string path, Node? node, out object? value)
        {
            var handle = (BlackboardValue)Activator.CreateInstance(t)!;
            value = handle;
            var valueType = handle.ValueType;
            JsonElement? local = null;
            bool bare = true;
            // An object is the long form, except an {x, y, z} object for a vector handle, which is a bare vector.
            if (e.ValueKind == JsonValueKind.Object && (valueType != typeof(Vector3) || IsHandleObject(e)))
            {
                bool ok = true;
                foreach (var p in e.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "key":
                            if (p.Value.ValueKind == JsonValueKind.String) handle.key = p.Value.GetString()!;
                            else ok = Fail(path + ".key", "a string", p.Value);
                            break;
                        case "type":
                            if (p.Value.ValueKind != JsonValueKind.String) ok = Fail(path + ".type", "a string", p.Value);
                            else if (!string.Equals(p.Value.GetString(), HandleTypeName(valueType), StringComparison.OrdinalIgnoreCase))
                            {
                                Error(path, $"the handle holds {HandleTypeName(valueType)}, not {p.Value.GetString()}");
                                ok = false;
                            }
                            break;
                        case "value": local = p.Value; break;
                        case "blackboard":
                            if (!Reference(p.Value, typeof(Blackboard), path + ".blackboard", out var bb)) ok = false;
                            else handle.blackboard = bb as Blackboard;
                            break;
                        default:
                            Error(path, $"unknown key \"{p.Name}\" in a blackboard handle (it has key, type, value, blackboard)");
                            ok = false;
                            break;
                    }
                }
                if (!ok) return false;
                bare = false;
            }
            else local = e;

            if (local is { } l)
            {
                if (!Convert(l, valueType, path + (bare ? "" : ".value"), node, out var v)) return false;
                handle.TrySetLocal(v);
            }
            if (resolve && handle.blackboard == null && !string.IsNullOrEmpty(handle.key))
            {
                handle.blackboard = node?.blackboard;
                if (handle.blackboard == null)
                {
                    Error(path, $"the handle reads key \"{handle.key}\" but the tree has no Root (and so no blackboard); give \"blackboard\"");
                    return false;
                }
            }
            return true;
        }

        static bool IsHandleObject(JsonElement e)
        {
            foreach (var p in e.EnumerateObject())
                if (handleKeys.Contains(p.Name)) return true;
            return false;
        }

        bool Reference(JsonElement e, System.Type t, string path, out object? value)
        {
            value = null;
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.String) return Fail(path, $"the path of an object (for a {t.Name})", e);
            if (!resolve) return true;
            var refPath = e.GetString()!;
            var target = Resolve(scope!, refPath);
            if (target == null)
            {
                Error(path, $"no object \"{refPath}\" under {scope!.sceneObject.name}");
                return false;
            }
            if (t == typeof(SceneObject)) { value = target; return true; }
            var c = target.GetComponent(t);
            if (c == null)
            {
                Error(path, $"object \"{refPath}\" has no {t.Name}");
                return false;
            }
            value = c;
            return true;
        }

        static SceneObject? Resolve(Transform scope, string path)
        {
            if (path == ".") return scope.sceneObject;
            var parts = path.Split('/');
            var first = FindDeep(scope, parts[0]);
            if (first == null) return null;
            var cur = first;
            for (int i = 1; i < parts.Length && cur != null; i++) cur = cur.Find(parts[i]);
            return cur?.sceneObject;
        }

        static Transform? FindDeep(Transform t, string name)
        {
            var kids = t.children;
            for (int i = 0; i < kids.Count; i++)
            {
                if (kids[i].sceneObject.name == name) return kids[i];
                var hit = FindDeep(kids[i], name);
                if (hit != null) return hit;
            }
            return null;
        }
    }
}
