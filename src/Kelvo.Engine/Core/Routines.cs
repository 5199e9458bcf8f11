using System.Collections;

namespace Kelvo.Engine;

/// <summary>Base of the things a routine can wait for (besides null = next frame, or another routine).</summary>
public abstract class YieldInstruction { }

/// <summary>Waits a number of seconds of scaled game time (never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits a number of seconds of unscaled time (runs on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits a number of frames; frames advance even at time scale 0.</summary>
public sealed class WaitFrames : YieldInstruction
{
    public int frames;
    public WaitFrames(int frames) { this.frames = frames; }
}

/// <summary>Waits, frame by frame, until the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Waits, frame by frame, while the condition holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Waits for the next fixed step (resumes right after its FixedUpdate pass).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Handle of a running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { NextFrame, Seconds, Realtime, Frames, Until, While, Fixed, Other }

    internal Component owner;
    internal readonly List<IEnumerator> stack = new(2);
    /// <summary>Started without a handle: nobody can hold it, so it is reused once it has ended.</summary>
    internal bool pooled;
    internal WaitKind wait;
    internal double resumeAt;
    internal int framesLeft;
    internal Func<bool>? condition;
    internal Routine? other;
    internal int lastFrame = -1;
    internal long lastFixedStep = -1;

    /// <summary>A pooled routine made before anybody needs it (its owner and body are set when it is started).</summary>
    internal Routine()
    {
        owner = null!;
        pooled = true;
    }

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Add(body);
    }

    /// <summary>Makes an ended pooled routine a new one.</summary>
    internal void Reuse(Component newOwner, IEnumerator body)
    {
        owner = newOwner;
        stack.Clear();
        stack.Add(body);
        wait = WaitKind.NextFrame;
        resumeAt = 0;
        framesLeft = 0;
        condition = null;
        other = null;
        IsDone = false;
    }

    public bool IsDone { get; internal set; }
    public Component Owner => owner;
}

/// <summary>Runs the routines of every component, in start order.</summary>
internal sealed class RoutineRunner
{
    readonly List<Routine> running = new(128);
    readonly Stack<Routine> pool = new(PREPARED);
    internal long fixedStepCount;

    /// <summary>
    /// Pooled routines made with the runner: the handle-less routines running at once in a match (action states,
    /// brain tasks, sounds) stay below this, so their starts never allocate, not even the first mid-match.
    /// </summary>
    internal const int PREPARED = 64;

    public RoutineRunner() => Prepare();

    void Prepare()
    {
        while (pool.Count < PREPARED) pool.Push(new Routine());
    }

    public int Count => running.Count;

    public Routine? Start(Component owner, IEnumerator? body)
    {
        if (body == null) return null;
        if (owner == null || owner.IsDestroyed || owner.owner == null || !owner.owner.activeInHierarchy)
        {
            Log.Warning("Routine couldn't be started because the object '{0}' is inactive", owner?.owner?.name ?? "?");
            return null;
        }
        var r = new Routine(owner, body) { lastFrame = Time.frameCount, lastFixedStep = fixedStepCount };
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Starts a routine nobody needs a handle to (it cannot be stopped alone, only with its owner's routines): its
    /// bookkeeping is reused from routines that ended, so a steady stream of such starts allocates nothing here.
    /// </summary>
    public void StartPooled(Component owner, IEnumerator? body)
    {
        if (body == null) return;
        if (owner == null || owner.IsDestroyed || owner.owner == null || !owner.owner.activeInHierarchy)
        {
            Log.Warning("Routine couldn't be started because the object '{0}' is inactive", owner?.owner?.name ?? "?");
            return;
        }
        var r = pool.Count > 0 ? pool.Pop() : new Routine(owner, body) { pooled = true };
        if (r.stack.Count == 0 || r.stack[0] != body) r.Reuse(owner, body);
        r.lastFrame = Time.frameCount;
        r.lastFixedStep = fixedStepCount;
        running.Add(r);
        Advance(r);
    }

    public void Stop(Routine? r)
    {
        if (r == null) return;
        r.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner) running[i].IsDone = true;
    }

    public void StopAllOn(SceneObject obj)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner.owner == obj) running[i].IsDone = true;
    }

    public void Clear()
    {
        running.Clear();
        pool.Clear();
        Prepare();
    }

    /// <summary>Resumes the routines whose frame wait is over (called once per frame after Update).</summary>
    public void ResumeFramePass()
    {
        int frame = Time.frameCount;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone || r.lastFrame == frame) continue;
            bool go;
            switch (r.wait)
            {
                case Routine.WaitKind.NextFrame: go = true; break;
                case Routine.WaitKind.Seconds: go = Time.timeD >= r.resumeAt; break;
                case Routine.WaitKind.Realtime: go = Time.unscaledTimeD >= r.resumeAt; break;
                case Routine.WaitKind.Frames: go = --r.framesLeft <= 0; break;
                case Routine.WaitKind.Until: go = Check(r, r.condition!, true); break;
                case Routine.WaitKind.While: go = !Check(r, r.condition!, false); break;
                case Routine.WaitKind.Other: go = r.other!.IsDone; break;
                default: go = false; break;
            }
            if (!go || r.IsDone) continue;
            r.lastFrame = frame;
            Advance(r);
        }
        Compact();
    }

    /// <summary>Resumes the routines waiting for a fixed step (called after each FixedUpdate pass).</summary>
    public void ResumeFixedPass()
    {
        fixedStepCount++;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone || r.wait != Routine.WaitKind.Fixed || r.lastFixedStep == fixedStepCount) continue;
            r.lastFixedStep = fixedStepCount;
            r.lastFrame = Time.frameCount;
            Advance(r);
        }
    }

    static bool Check(Routine r, Func<bool> cond, bool onError)
    {
        try { return cond(); }
        catch (Exception e)
        {
            Log.Error("{0} in a routine's wait condition ({1}): {2}", e.GetType().Name, r.owner.owner?.GetPath(), e.Message);
            r.IsDone = true;
            return onError;
        }
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone) running[w++] = r;
            else if (r.pooled)
            {
                r.stack.Clear();
                r.condition = null;
                r.other = null;
                pool.Push(r);
            }
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    /// <summary>Steps a routine until its next wait (running nested routines to their end inline).</summary>
    void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("{0} in routine of {1} ({2}): {3}\n{4}", e.GetType().Name, r.owner.GetType().Name, r.owner.owner?.GetPath(), e.Message, e.StackTrace);
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                r.stack.RemoveAt(r.stack.Count - 1);
                if (r.stack.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.wait = Routine.WaitKind.NextFrame; return;
                case IEnumerator nested:
                    r.stack.Add(nested); continue;
                case Routine other:
                    if (other.IsDone || other == r) continue;
                    r.wait = Routine.WaitKind.Other; r.other = other; return;
                case WaitForSeconds s:
                    r.wait = Routine.WaitKind.Seconds; r.resumeAt = Time.timeD + s.seconds; return;
                case WaitForSecondsRealtime s:
                    r.wait = Routine.WaitKind.Realtime; r.resumeAt = Time.unscaledTimeD + s.seconds; return;
                case WaitFrames f:
                    r.wait = Routine.WaitKind.Frames; r.framesLeft = f.frames; return;
                case WaitUntil u:
                    r.wait = Routine.WaitKind.Until; r.condition = u.condition; return;
                case WaitWhile w:
                    r.wait = Routine.WaitKind.While; r.condition = w.condition; return;
                case WaitForFixedUpdate:
                    r.wait = Routine.WaitKind.Fixed; return;
                default:
                    r.wait = Routine.WaitKind.NextFrame; return;
            }
        }
    }
}
