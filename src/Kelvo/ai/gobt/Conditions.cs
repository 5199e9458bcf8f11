using System.Numerics;
using Kelvo.Engine;

namespace GOBT;

/// <summary>Comparison of blackboard values.</summary>
public enum Operator
{
    IS_SET = 0, IS_NOT_SET = 1, IS_EQUAL = 2, IS_NOT_EQUAL = 3,
    IS_GREATER_OR_EQUAL = 4, IS_GREATER = 5, IS_SMALLER_OR_EQUAL = 6, IS_SMALLER = 7, ALWAYS_TRUE = 8,
}

public static class OperatorEx
{
    /// <summary>The answer of an ordering operator for a comparison result (negative, zero, positive).</summary>
    public static bool Ordered(Operator query, int comparison) => query switch
    {
        Operator.IS_GREATER_OR_EQUAL => comparison >= 0,
        Operator.IS_GREATER => comparison > 0,
        Operator.IS_SMALLER_OR_EQUAL => comparison <= 0,
        _ => comparison < 0,
    };
}

/// <summary>Compares a blackboard value with an authored value.</summary>
public class BlackboardCondition : Conditional
{
    public enum ValueType { OBJECT = 0, STRING = 1, INT = 2, FLOAT = 3, COMPONENT = 4 }

    public string key = "";
    public ValueType valueType;
    public SceneObject? objValue;
    public string strValue = "";
    public int intValue;
    public float floatValue;
    public Component? monoValue;
    public Operator query = Operator.IS_EQUAL;

    // The key as resolved on the blackboard (follows the authored key when that changes).
    readonly Blackboard.Key resolved = new("");

    public override bool CalculateCondition()
    {
        if (KeptEquality(out bool kept)) return kept;
        var bb = blackboard;
        if (bb is null) return false;
        var k = resolved;
        k.name = key;
        switch (query)
        {
            case Operator.IS_SET: return bb.Isset(k);
            case Operator.IS_NOT_SET: return !bb.Isset(k);
            case Operator.ALWAYS_TRUE: return true;
        }
        switch (query)
        {
            case Operator.IS_EQUAL: return Equality(bb, k);
            case Operator.IS_NOT_EQUAL: return !Equality(bb, k);
        }
        object? s = bb.Get(k);
        if (s is null) return false;
        int c;
        if (s is float sf)
        {
            if (!TryNumber(out double v)) return false;
            c = sf.CompareTo((float)v);
        }
        else if (s is int si)
        {
            if (!TryNumber(out double v)) return false;
            c = si.CompareTo((int)v);
        }
        else
        {
            Log.Error("Type not compareable: " + s.GetType().Name);
            return false;
        }
        return OperatorEx.Ordered(query, c);
    }

    // The last equality answer and what it was computed from: the value's entry and its version, and the
    // comparison value. An equality test is re-evaluated only once one of them changed (most keys a tree tests,
    // like the situation, change seldom while the tree polls them every frame).
    Blackboard.Entry? seenEntry;
    int seenVersion;
    ValueType seenType;
    string? seenStr;
    int seenInt;
    float seenFloat;
    bool seenEqual;

    bool Equality(Blackboard bb, Blackboard.Key k)
    {
        var e = k.HeldFrom(bb);
        // Only string and number comparisons are kept: their stored values change only through the blackboard.
        bool keepable = e != null && valueType is ValueType.STRING or ValueType.INT or ValueType.FLOAT;
        if (keepable && e == seenEntry && e!.version == seenVersion && valueType == seenType
            && (object?)strValue == seenStr && intValue == seenInt && floatValue.Equals(seenFloat))
        {
            KeepLookup();
            return seenEqual;
        }
        bool equal = EqualsValue(e?.value);
        if (keepable)
        {
            seenEntry = e;
            seenVersion = e!.version;
            seenType = valueType;
            seenStr = strValue;
            seenInt = intValue;
            seenFloat = floatValue;
            seenEqual = equal;
            KeepLookup();
        }
        else seenEntry = null;
        return equal;
    }

    // Which blackboard and entry the key leads to only changes with the hierarchy (the root, its blackboard) or the
    // blackboards' layout (which one holds the key): kept after the lookups (which may have added the blackboard),
    // whenever the answer was kept or found again, so one change of the hierarchy costs one lookup.
    void KeepLookup()
    {
        seenHierarchy = World.HierarchyVersion;
        seenLayout = Blackboard.LayoutStamp;
        seenKey = key;
        seenQuery = query;
    }

    // With the hierarchy and the layout as they were, the key leads to the kept entry again.
    int seenHierarchy = -1, seenLayout;
    string? seenKey;
    Operator seenQuery;

    /// <summary>
    /// The answer of an equality test without looking the blackboard up again, when nothing it was worked out from
    /// has changed since: the hierarchy, the layout, the key, the operator, the entry's value and the comparison value.
    /// </summary>
    bool KeptEquality(out bool answer)
    {
        var e = seenEntry;
        if (e is null || e.version != seenVersion || seenHierarchy != World.HierarchyVersion || seenLayout != Blackboard.LayoutStamp
            || (object)key != seenKey || query != seenQuery || valueType != seenType || (object?)strValue != seenStr
            || intValue != seenInt || !floatValue.Equals(seenFloat))
        {
            answer = false;
            return false;
        }
        answer = query == Operator.IS_EQUAL ? seenEqual : !seenEqual;
        return true;
    }

    /// <summary>Value equality of the stored value with the chosen comparison value (two nulls are equal), without boxing.</summary>
    bool EqualsValue(object? s) => valueType switch
    {
        ValueType.OBJECT => objValue is null ? s is null : s is not null && s.Equals(objValue),
        ValueType.STRING => strValue is null ? s is null : s is string str && str == strValue,
        ValueType.INT => s is int i && i == intValue,
        ValueType.FLOAT => s is float f && f.Equals(floatValue),
        ValueType.COMPONENT => monoValue is null ? s is null : s is not null && s.Equals(monoValue),
        _ => false,
    };

    // Ordering is only defined against a numeric comparison value; another kind counts as false (logged).
    bool TryNumber(out double v)
    {
        switch (valueType)
        {
            case ValueType.INT: v = intValue; return true;
            case ValueType.FLOAT: v = floatValue; return true;
        }
        v = 0;
        Log.Error("Type not compareable: " + valueType);
        return false;
    }
}

/// <summary>Compares two blackboard values with each other.</summary>
public class CompareBlackboardEntries : Conditional
{
    public string keyA = "";
    public string keyB = "";
    public Operator query = Operator.IS_SET;

    // The keys as resolved on the blackboard (they follow the authored keys when those change).
    readonly Blackboard.Key resolvedA = new(""), resolvedB = new("");

    public override bool CalculateCondition()
    {
        var bb = blackboard;
        if (bb is null) return false;
        var ka = resolvedA;
        var kb = resolvedB;
        ka.name = keyA;
        kb.name = keyB;
        switch (query)
        {
            case Operator.IS_SET: return bb.Isset(ka) && bb.Isset(kb);
            case Operator.IS_NOT_SET: return !bb.Isset(ka) && !bb.Isset(kb);
            case Operator.ALWAYS_TRUE: return true;
        }
        object? a = bb.Get(ka), b = bb.Get(kb);
        switch (query)
        {
            case Operator.IS_EQUAL: return Equals(a, b);
            case Operator.IS_NOT_EQUAL: return !Equals(a, b);
        }
        if (a is null || b is null) return false;
        if (!TryCompare(a, b, out int c))
        {
            Log.Error("Type not compareable: A={0}, B={1}", a.GetType().Name, b.GetType().Name);
            return false;
        }
        return OperatorEx.Ordered(query, c);
    }

    static bool TryCompare(object a, object b, out int c)
    {
        // Numbers of different kinds (an int and a float) compare by value; other values only with their own kind.
        if (IsNumber(a) && IsNumber(b))
        {
            c = Convert.ToDouble(a, System.Globalization.CultureInfo.InvariantCulture)
                .CompareTo(Convert.ToDouble(b, System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
        if (a.GetType() == b.GetType() && a is IComparable ca)
        {
            c = ca.CompareTo(b);
            return true;
        }
        c = 0;
        return false;
    }

    static bool IsNumber(object o) => o is int or float or double or long or short or byte or uint or ulong or ushort or sbyte or decimal;
}

/// <summary>Holds again only once <see cref="cooldownTime"/> seconds have passed since it last started its node.</summary>
public class Cooldown : Conditional
{
    public float cooldownTime = 1f;
    [RuntimeState] public float lastTime;
    public bool log;

    public override bool CalculateCondition() => cooldownTime < Time.time - lastTime;

    protected override Result OnEnableNode()
    {
        if (!CalculateCondition()) return Result.FAILED;
        lastTime = Time.time;
        if (log) Log.Info("cool down enabled");
        return RunNode(0f);
    }
}

/// <summary>Distance from a point to this node's object, below or above a threshold.</summary>
public class DistanceCheck : Conditional
{
    public enum Operator { LESS = 0, GREATER = 1 }

    public BlackboardVector3 point = new();
    public bool horizontal = true;
    public float distance = 1f;
    public Operator op = Operator.LESS;

    public override bool CalculateCondition()
    {
        var p = point.value;
        var q = transform.position;
        if (horizontal) { p.Y = 0f; q.Y = 0f; }
        float d = Vector3.Distance(p, q);
        return op == Operator.LESS ? d < distance : d > distance;
    }
}

/// <summary>Holds with a chance of <see cref="percent"/> (0 to 100), drawn anew on every evaluation.</summary>
public class Probability : Conditional
{
    public BlackboardFloat percent = new();

    public override bool CalculateCondition()
    {
        float p = percent.value;
        if (p == 0f) return false;
        return Rand.Range(0f, 100f) <= p;
    }
}

/// <summary>Holds while a point lies in the axis-aligned bounds of a collider.</summary>
public class PointInColliderBounds : Conditional
{
    public BlackboardVector3 point = new();
    public Collider? collider;

    public override bool CalculateCondition()
    {
        if (!Exists(collider)) return false;
        return collider!.bounds.Contains(point.value);
    }
}

/// <summary>
/// Holds once a point has stayed inside a collider's bounds for longer than <see cref="keepDuration"/>.
/// A true answer leaves the last-evaluation time at the last false one, so the condition resets itself once
/// more than <see cref="MAX_DELTA_TIME"/> has passed since then: inside for good it alternates false and true.
/// </summary>
public class KeepPointInColliderBounds : Conditional
{
    public const float MAX_DELTA_TIME = 1.0f;

    public BlackboardVector3 point = new();
    public Collider? collider;
    public float keepDuration = 1f;
    [RuntimeState] public float keepElapsed;
    [RuntimeState] public float lastTime;
    [RuntimeState] public bool lastResult;

    public override bool CalculateCondition()
    {
        float now = Time.time;
        float dt = now - lastTime;
        if (dt > MAX_DELTA_TIME)
        {
            lastTime = now;
            lastResult = false;
            keepElapsed = 0f;
            return false;
        }
        bool inside = Exists(collider) && collider!.bounds.Contains(point.value);
        if (inside && lastResult)
        {
            keepElapsed += dt;
            if (keepElapsed > keepDuration) return true;
        }
        else keepElapsed = 0f;
        lastResult = inside;
        lastTime = now;
        return false;
    }
}
