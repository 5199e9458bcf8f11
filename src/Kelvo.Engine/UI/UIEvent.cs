namespace Kelvo.Engine;

/// <summary>
/// An event of the interface with listeners added and removed at run time (a button's click, a row's change).
/// Listeners are called in the order they were added; one that throws is logged and the others still run.
/// Adding or removing during a call takes effect from the next call.
/// </summary>
public abstract class UIEventBase<TAction> where TAction : Delegate
{
    readonly List<TAction> listeners = new();
    TAction[] snapshot = Array.Empty<TAction>();
    bool dirty;

    public void AddListener(TAction listener)
    {
        if (listener == null) return;
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(TAction listener)
    {
        if (listeners.Remove(listener)) dirty = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        dirty = true;
    }

    public int listenerCount => listeners.Count;

    protected TAction[] Current()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        return snapshot;
    }

    protected static void Report(Exception e) =>
        Log.Error("{0} in an interface event listener: {1}\n{2}", e.GetType().Name, e.Message, e.StackTrace);
}

/// <summary>An interface event without argument.</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        var list = Current();
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); } catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An interface event with one argument.</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        var list = Current();
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](arg); } catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An interface event with two arguments.</summary>
public sealed class UIEvent<T1, T2> : UIEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        var list = Current();
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](a, b); } catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An interface event with four arguments.</summary>
public sealed class UIEvent<T1, T2, T3, T4> : UIEventBase<Action<T1, T2, T3, T4>>
{
    public void Invoke(T1 a, T2 b, T3 c, T4 d)
    {
        var list = Current();
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](a, b, c, d); } catch (Exception e) { Report(e); }
        }
    }
}
