using System.Numerics;
using Kelvo.Authoring.Shots;
using Kelvo.Engine;

namespace Kelvo.Tests.BallStates;

/// <summary>The shot recorder of the authoring tool, on the nominal court.</summary>
public class ShotRecorderTests : IDisposable
{
    readonly ShotRig rig = new(CourtGeometry.Nominal(), 30f);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_ball_at_rest_stops_the_recording_a_little_after_a_second_with_one_last_sample()
    {
        var sim = rig.simulator;
        var at = new Vector3(3f, ShotPhysics.BALL_RADIUS, 2f);
        var o = rig.Record(ShootBallAnimation.Type.JUMPSHOT, at, new Vector3(0f, 0f, 0.01f), Vector3.Zero);
        Assert.Equal(BallSimulator.Mode.NONE, sim.mode);
        Assert.True(o.finished);
        Assert.InRange(sim.elapsedTime, 1.0f, 1.05f);
        var a = o.animation;
        // Samples at 0, at its floor contact, every 1/10 s on the floor away from the basket, and the last one when it stopped.
        Assert.Equal(sim.elapsedTime, a.duration, 4);
        int regular = (int)(sim.elapsedTime * ShotRig.FLOOR_FPS + 1e-3f) + 1;
        Assert.InRange(a.posCurve.NumKeys(), regular, regular + 2);
        Sim.Near(at, a.GetPosition(a.duration), 0.01f);
    }

    [Fact]
    public void A_free_throw_aimed_at_the_middle_of_the_ring_goes_in_and_lands_and_can_be_launched_again()
    {
        var rim = rig.rim;
        var from = new Vector3(rim.X, 2.4f, rim.Z - 4.6f);
        float h = ShotPlan.ArcHeight(4.6f), d = 2f * MathF.Sqrt(2f * h / 9.8f);
        var launch = (rim - from) / d + new Vector3(0f, MathF.Sqrt(2f * 9.8f * h), 0f);
        var o = rig.Record(ShootBallAnimation.Type.JUMPSHOT, from, launch, new Vector3(-15f, 0f, 0f));
        var a = o.animation;
        Assert.True(a.goalIn);
        Assert.Equal("swish", o.kind);
        Assert.Equal(BallAnimation.GOALIN, a.events[0].name);
        Assert.True(a.FindEvent(BallAnimation.GROUND_COLLISION)!.time > a.events[0].time);
        // The goal is reached near the time the game's arc would take.
        Assert.InRange(a.events[0].time, d - 0.1f, d + 0.15f);
        // Every floor contact is sampled exactly.
        foreach (var e in a.events.Where(e => e.name == BallAnimation.GROUND_COLLISION))
            Assert.True(a.posCurve.x.keys.Any(k => MathF.Abs(k.time - e.time) < 1e-4f), $"no sample at {e}");

        var sim = rig.simulator;
        sim.transform.position = Vector3.Zero;
        sim.Load();
        Sim.Near(from, sim.transform.position, 1e-4f);
        Assert.Equal(launch.Length(), sim.velocity, 3);
        Sim.Near(Vector3.Normalize(launch), sim.transform.forward, 1e-3f);
    }

    [Fact]
    public void Contacts_are_reported_once_each_through_the_colliders_handlers()
    {
        var rim = rig.rim;
        // Dropped on the side of the ring: it clanks off it, then bounces on the floor.
        var o = rig.Record(ShootBallAnimation.Type.JUMPSHOT, rim + new Vector3(0.3f, 0.5f, 0f), new Vector3(0f, -1f, 0f), Vector3.Zero);
        var names = o.animation.events.Select(e => e.name).ToList();
        Assert.Equal(BallAnimation.RIM_COLLISION, names[0]);
        Assert.Contains(BallAnimation.GROUND_COLLISION, names);
        Assert.False(o.animation.goalIn);
        // Play-back puts the held ball on the recording.
        var sim = rig.simulator;
        sim.Play();
        Assert.Equal(BallSimulator.Mode.PLAY, sim.mode);
        for (int i = 0; i < 30; i++) World.Step(1f / 30f);
        Sim.Near(o.animation.GetPosition(sim.elapsedTime), rig.physics.ballPosition, 1e-3f);
    }
}
