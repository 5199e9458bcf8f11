using System.Collections;
using GOBT;
using Kelvo.Engine;

namespace Kelvo.Tests.Gobt;

/// <summary>A leaf with scripted results; remembers when it was stopped.</summary>
public sealed class Probe : Node
{
    public Result onStart = Result.RUNNING;
    public Result onUpdate = Result.RUNNING;
    public int updates;
    public int stoppedFrame = -1;

    protected override Result OnEnableNode() => onStart;

    protected override Result UpdateNode(float deltaTime)
    {
        updates++;
        return onUpdate;
    }

    protected override void OnDisableNode() => stoppedFrame = Time.frameCount;
}

/// <summary>A leaf whose start routine reports a result, either at once or after a wait.</summary>
public sealed class RoutineProbe : Node
{
    public float reportAfter = -1f; // < 0: report before the first wait
    public Result report = Result.SUCCEEDED;
    public int steps;

    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => Body(res);

    IEnumerator Body(Action<Result> res)
    {
        steps++;
        if (reportAfter < 0f) { res(report); yield break; }
        yield return new WaitForSeconds(reportAfter);
        steps++;
        res(report);
        while (true) { steps++; yield return null; }
    }
}

/// <summary>A leaf whose start routine throws, either before its first wait or inside a nested routine after one.</summary>
public sealed class ThrowingRoutineProbe : Node
{
    public bool afterWait;
    public bool nestedRan;

    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => Body();

    IEnumerator Body()
    {
        if (!afterWait) throw new InvalidOperationException("broken at once");
        yield return null;
        yield return Nested();
    }

    IEnumerator Nested()
    {
        nestedRan = true;
        yield return null;
        throw new InvalidOperationException("broken later");
    }
}

/// <summary>A condition read from a flag; counts its evaluations.</summary>
public sealed class Flag : Conditional
{
    public bool value;
    public int evaluations;

    public override bool CalculateCondition()
    {
        evaluations++;
        return value;
    }
}

/// <summary>Small helpers to put trees together in code.</summary>
public static class Tree
{
    public static SceneObject Child(SceneObject parent, string name) => new(name, parent.transform);

    public static T Add<T>(SceneObject obj, Action<T>? set = null) where T : Component, new()
    {
        var c = obj.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    /// <summary>Root on a new "Brain" object, with the given composite or decorator chain after it.</summary>
    public static (SceneObject obj, Root root) Brain(string name = "Brain")
    {
        var obj = new SceneObject(name);
        return (obj, obj.AddComponent<Root>());
    }
}
