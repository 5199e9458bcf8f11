/*
 * Checks particle emission, lifetime, pooling, allocation and repeatability by calling Simulate
 * with chosen time steps, so each count can be worked out by hand. Emitter builds the system under
 * test. ParticleSystem.Visible is static, so it is set back both before and after each test, or
 * the test that turns it off would affect others.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public class ParticleSystemTests : IDisposable
{
    public ParticleSystemTests() { World.Reset(); ParticleSystem.Visible = true; }
    public void Dispose() { World.Reset(); ParticleSystem.Visible = true; }

    static ParticleSystem Emitter(Action<ParticleSystem> configure)
    {
        // The object starts inactive, so the settings are in place before the system first becomes
        // active.
        var o = new SceneObject("fx", null, false);
        var ps = o.AddComponent<ParticleSystem>();
        configure(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_once_per_cycle_and_particles_die_at_their_lifetime()
    {
        var ps = Emitter(p =>
        {
            p.rateOverTime = 0f;
            p.loop = false;
            p.duration = 2f;
            p.bursts.Add(new ParticleSystem.Burst(0.1f, 30));
            p.startLifetime = new Vector2(0.5f, 0.5f);
        });
        ps.Simulate(0.05f);
        Assert.Equal(0, ps.particleCount);
        ps.Simulate(0.1f);
        Assert.Equal(30, ps.particleCount);
        ps.Simulate(0.3f);
        Assert.Equal(30, ps.particleCount);    // 0.3 s old
        ps.Simulate(0.25f);
        Assert.Equal(0, ps.particleCount);     // 0.55 s old: past their 0.5 s
        // The steps now add up to 2.7 s, past the 2 s duration, and with loop off no second burst
        // may come.
        ps.Simulate(2f);
        Assert.False(ps.isPlaying);            // one cycle only
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_rate_emits_evenly_the_pool_caps_it_and_gravity_pulls()
    {
        var ps = Emitter(p =>
        {
            p.rateOverTime = 50f;
            p.startLifetime = new Vector2(10f, 10f);
            p.startSpeed = new Vector2(0f, 0f);
            p.maxParticles = 40;
        });
        for (int i = 0; i < 30; i++) ps.Simulate(1f / 60f);   // half a second: 25 particles
        Assert.Equal(25, ps.particleCount);
        // Another second would bring the total to 75. None die within their 10 s lifetime, so the
        // count stops at the pool's 40.
        for (int i = 0; i < 60; i++) ps.Simulate(1f / 60f);
        Assert.Equal(40, ps.particleCount);
        Assert.All(ps.particles.ToArray(), p => Assert.True(p.velocity.Y < 0f && p.position.Y < 0f));
    }

    [Fact]
    public void A_warm_emitter_allocates_nothing_and_the_same_seed_repeats()
    {
        float[] Run()
        {
            var ps = Emitter(p => { p.rateOverTime = 200f; p.startLifetime = new Vector2(0.2f, 0.6f); p.shape = ParticleShape.Sphere; p.maxParticles = 100; });
            ps.Seed(5);
            // Two seconds of warm-up outlast the longest lifetime of 0.6 s several times over, so
            // buffers have grown and slots been reused before allocation is measured.
            for (int i = 0; i < 120; i++) ps.Simulate(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) ps.Simulate(1f / 60f);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            return ps.particles.ToArray().Select(p => p.position.X).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Particles_never_move_the_match_random_numbers_and_build_no_quads_when_nothing_draws()
    {
        Rand.Seed(3);
        // This is the first number after seed 3. Seeding again and drawing after the simulation
        // must give the same one, which fails if the particles drew from Rand.
        int expected = Rand.Range(0, 1_000_000);
        Rand.Seed(3);
        ParticleSystem.Visible = false;
        var ps = Emitter(p => p.rateOverTime = 100f);
        for (int i = 0; i < 30; i++) ps.Simulate(1f / 60f);
        Assert.True(ps.particleCount > 0);
        Assert.Equal(expected, Rand.Range(0, 1_000_000));
        Assert.Empty(World.FindObjectsOfType<MeshRenderer>(includeInactive: true));
    }
}
