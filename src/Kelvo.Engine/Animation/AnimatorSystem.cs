/*
 * Registered animators wait in a list that World.AfterUpdate walks through a reusable array copy,
 * and World.Resetting empties the list.
 */
namespace Kelvo.Engine;

/// <summary>Evaluates every enabled animator once per frame, after Update and routines and before LateUpdate, in the order they were enabled.</summary>
internal static class AnimatorSystem
{
    static readonly List<Animator> animators = new(32);
    static Animator[] pass = new Animator[32];

    static AnimatorSystem()
    {
        World.AfterUpdate += Tick;
        World.Resetting += animators.Clear;
    }

    internal static void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal static void Remove(Animator a) => animators.Remove(a);

    internal static int Count => animators.Count;

    static void Tick()
    {
        int n = animators.Count;
        if (n == 0) return;
        // Grows at least twofold, so a 33rd animator takes it from 32 to 64.
        if (pass.Length < n) pass = new Animator[Math.Max(n, pass.Length * 2)];
        // Evaluate may add or remove animators; looping over the copy keeps indices steady, and
        // additions wait for the next tick.
        animators.CopyTo(pass);
        float dt = Time.deltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = pass[i];
            // Clearing the slot stops the reused array from keeping a removed animator alive.
            pass[i] = null!;
            // Checked at its turn, since an earlier Evaluate may have destroyed or disabled this
            // one.
            if (a.IsDestroyed || !a.autoUpdate || !a.isActiveAndEnabled) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { Log.Error("{0} in Animator.Evaluate ({1}): {2}", e.GetType().Name, a.sceneObject.GetPath(), e.Message); }
        }
    }
}
