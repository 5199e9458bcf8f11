using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>The court and the ball with the shipped trajectories: the shared set-up of the two shot scenarios.</summary>
public abstract class ShotScenarioBase : IFrameScenario
{
    public abstract string Name { get; }
    protected Ball ball = null!;
    protected Stage stage = null!;
    string? folder;

    public virtual void Setup()
    {
        folder = BenchData.Open();
        World.Reset(33);
        GameBoot.RegisterAll();
        var gm = GameManager.Instance ?? throw new InvalidOperationException("no match manager");
        gm.quickMode = true;
        stage = Stage.Instance ?? throw new InvalidOperationException("no court");
        ball = Ball.Instance ?? throw new InvalidOperationException("no ball");
        UserData.sfx = false;
        AnimationManager.Touch();
        var store = AnimationManager.Instance;
        if (store.shootBallAnims.Count == 0) throw new InvalidOperationException("no shot trajectories");
        double first = store.loadMilliseconds;
        store.Load();
        Console.WriteLine($"  shot set: {store.loadedAnimations} trajectories, {SetBytes() / 1024} KiB on disk, loaded in {first:0} ms (first, cold) / {store.loadMilliseconds:0} ms (again)");
        World.Step(1f / 60f);
    }

    public abstract void Frame();

    static long SetBytes()
    {
        long n = 0;
        foreach (var f in Assets.List(AnimationManager.FOLDER, ".json")) n += new FileInfo(Assets.PathOf(f)!).Length;
        return n;
    }

    public void Cleanup()
    {
        BenchData.Close(folder);
    }
}

/// <summary>One frame with a jump shot in flight (arc, rim rattles, bounces), taken again from another spot whenever its recording is over.</summary>
public sealed class ShotFlightScenario : ShotScenarioBase
{
    public override string Name => "shot flight (court, ball on a trajectory)";
    int shot;

    public override void Setup()
    {
        base.Setup();
        Shoot();
        // Warm up: several whole shots, so the lists of the flight have their size.
        for (int i = 0; i < 2000; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Shoot();
        long shootBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The loose flag turns off in the first fixed step and the ball flashes (a routine): past that, the arc alone.
        for (int i = 0; i < 5; i++) World.Step(1f / 60f);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 25; i++) World.Step(1f / 60f);
        long arc = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++) World.Step(1f / 60f);
        Console.WriteLine($"  a new shot allocates {shootBytes} B (the ball machine's state change); 25 frames on the arc {arc} B; " +
            $"the next 4 s (contacts, goal or miss, bounces) {GC.GetAllocatedBytesForCurrentThread() - before} B");
    }

    void Shoot()
    {
        shot++;
        var rim = shot % 2 == 0 ? stage.rimFar : stage.rimNear;
        float side = rim.isFar ? -1f : 1f;
        var at = new Vector3(-5f + 2f * (shot % 6), 2.6f, rim.pos.Z + side * (2f + shot % 7));
        // Straight from where the last one lay, as a tip-in would: no free flight in between.
        ball.transform.position = at;
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, shot % 3 != 0, rim, null, 2);
    }

    public override void Frame()
    {
        World.Step(1f / 60f);
        if (ball.fsm!.currentState is BSShoot s && s.animation != null && s.elapsedTime > s.arcTime + s.animation.duration - s.animation.firstEventTime)
            Shoot();
    }
}

/// <summary>One "frame" is one pick of a trajectory from the shipped set, for a spot on the far half.</summary>
public sealed class ShotPickScenario : ShotScenarioBase
{
    public override string Name => "shot pick (one trajectory choice)";
    int n;
    public int found;

    public override void Frame()
    {
        n++;
        var p = new Vector3(-7f + (n * 37 % 141) * 0.1f, 2.6f, 1f + (n * 53 % 131) * 0.1f);
        var type = (ShootBallAnimation.Type)(n % 3);
        if (AnimationManager.Instance.FindShootBallAnim(type, p, (n & 1) == 0) != null) found++;
    }
}
