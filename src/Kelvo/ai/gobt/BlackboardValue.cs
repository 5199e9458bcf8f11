using System.Numerics;
using Kelvo.Engine;

namespace GOBT;

/// <summary>
/// A node's handle on a blackboard value: a blackboard and a key. With an empty key the handle is a plain
/// local value and never touches a blackboard.
/// </summary>
[Serializable]
public abstract class BlackboardValue
{
    public Blackboard? blackboard;
    public string key = "";

    /// <summary>The type of the value the handle reads and writes.</summary>
    public abstract System.Type ValueType { get; }

    /// <summary>Sets the local value from an untyped one (used by brain templates); false when the type does not fit.</summary>
    public abstract bool TrySetLocal(object? value);
}

/// <summary>
/// A typed handle. Reading <see cref="value"/> fetches the value from the blackboard when the key is set there
/// with exactly the type <typeparamref name="T"/>; otherwise it logs why and answers the local value.
/// Writing sets the local value and, when a blackboard and key are given, the blackboard value.
/// </summary>
[Serializable]
public class BlackboardValueImpl<T> : BlackboardValue
{
    public T _value = default!;
    [NonSerialized] readonly Blackboard.Key resolved = new("");

    public BlackboardValueImpl() { }
    public BlackboardValueImpl(T value) { _value = value; }

    public override System.Type ValueType => typeof(T);

    public T value
    {
        get
        {
            if (string.IsNullOrEmpty(key)) return _value;
            if (blackboard is null)
            {
                Log.Warning("BlackboardValue blackboard null: key={0}", key);
                return _value;
            }
            resolved.name = key;
            if (!blackboard.TryGet(resolved, out var stored))
            {
                Log.Warning("BlackboardValue unset: key={0}", key);
                return _value;
            }
            if (stored is null)
            {
                if (!typeof(T).IsValueType) { _value = default!; return _value; }
                Log.Warning("BlackboardValue type not match: key={0}, blackboardType={1}, requestedType={2}", key, "null", typeof(T).Name);
                return _value;
            }
            if (stored.GetType() == typeof(T))
            {
                _value = (T)stored;
                return _value;
            }
            Log.Warning("BlackboardValue type not match: key={0}, blackboardType={1}, requestedType={2}", key, stored.GetType().Name, typeof(T).Name);
            return _value;
        }
        set
        {
            _value = value;
            if (blackboard is not null && !string.IsNullOrEmpty(key)) blackboard.Set(key, value);
        }
    }

    public override bool TrySetLocal(object? v)
    {
        if (v is T t) { _value = t; return true; }
        if (v is null && !typeof(T).IsValueType) { _value = default!; return true; }
        return false;
    }

    public override string ToString() => string.IsNullOrEmpty(key) ? $"{_value}" : $"[{key}] {_value}";
}

[Serializable] public class BlackboardString : BlackboardValueImpl<string> { public BlackboardString() { _value = ""; } }
[Serializable] public class BlackboardInt : BlackboardValueImpl<int> { }
[Serializable] public class BlackboardFloat : BlackboardValueImpl<float> { }
[Serializable] public class BlackboardVector3 : BlackboardValueImpl<Vector3> { }
