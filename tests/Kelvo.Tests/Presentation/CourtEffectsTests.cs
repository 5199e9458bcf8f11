/*
 * Checks three court effects: shadows projected onto the floor plane, a flat shadow patch that
 * follows a target, and a flash that swaps renderer materials for a while. The projection tests
 * call static functions on plain vectors. The others build small object trees in the global World,
 * which they reset first so that objects of an earlier test cannot take part. Time passes only
 * through World.Step or Run, so each expected value belongs to a known moment.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.PresentationTests;

public class FlatShadowProjectionTests
{
    /// <summary>
    /// The third light falls at about 32 degrees (0.5 / 0.949) and is steep enough to keep; the
    /// fourth falls at about 12 degrees (0.2 / 0.970), under the 25 degree limit.
    /// </summary>
    public static TheoryData<float, float, float> Lights => new()
    {
        { 0.25f, -1f, 0.35f },   // the court's key light
        { 0f, -1f, 0f },         // straight down
        { -0.8f, -0.5f, 0.1f },  // low from the right
        { 0.3f, -0.2f, -0.9f },  // lower than the shortest-shadow limit: raised
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void ShadowMatrixSlidesPointsAlongTheLightOntoThePlane(float lx, float ly, float lz)
    {
        const float h = 0.01f;
        Assert.True(PlanarShadow.CastDirection(new Vector3(lx, ly, lz), 25f, out var d));
        Assert.True(-d.Y >= MathF.Sin(25f * Mathf.Deg2Rad) - 1e-5f);
        Assert.True(PlanarShadow.ShadowMatrix(d, h, out var m));
        // No point lies below the plane height h, because the direction check below holds only for
        // points on or above it.
        var points = new[] { new Vector3(1f, 2f, -3f), new Vector3(-4f, 0.5f, 7f), new Vector3(0.3f, 1.95f, 0.1f), new Vector3(2f, h, 2f) };
        foreach (var p in points)
        {
            // With the light straight down, (1, 2, -3) lands on (1, 0.01, -3): a step of 1.99 m
            // along the light.
            var s = PlanarShadow.Flatten(p, m, h);
            Assert.Equal(h, s.Y, 5);
            // The shadow lies along the light from its point: the step is a multiple of the direction, away from the light.
            var step = s - p;
            // A zero cross product also fits a step towards the light, so the dot product has to
            // rule that out.
            Assert.True(Vector3.Cross(step, d).Length() < 1e-4f, $"{p} -> {s} is not along {d}");
            Assert.True(Vector3.Dot(step, d) >= -1e-5f);
        }
        // A point on the plane is its own shadow.
        Assert.Equal(2f, PlanarShadow.Flatten(new Vector3(2f, h, 2f), m, h).X, 5);
    }

    [Fact]
    public void SteepLightIsKeptLowLightRaisedAndUpwardLightCastsNothing()
    {
        var key = Vector3.Normalize(new Vector3(0.25f, -1f, 0.35f));
        // The tripled input shows that only the direction counts, since the result must match the
        // unit vector.
        Assert.True(PlanarShadow.CastDirection(key * 3f, 25f, out var d));
        Assert.True(Vector3.Distance(key, d) < 1e-5f);

        // Nearly level light: raised to 25 degrees, keeping its heading.
        Assert.True(PlanarShadow.CastDirection(new Vector3(1f, -0.05f, 1f), 25f, out var raised));
        // The input falls at only about 2 degrees (0.05 over 1.41), so its slope is replaced by
        // that of 25 degrees, a Y of about -0.423. Equal and positive X and Z show that the
        // heading was neither turned nor reversed.
        Assert.Equal(-MathF.Sin(25f * Mathf.Deg2Rad), raised.Y, 4);
        Assert.Equal(raised.X, raised.Z, 4);
        Assert.True(raised.X > 0f);

        Assert.False(PlanarShadow.CastDirection(new Vector3(0.2f, 0.5f, 0f), 25f, out _));
        Assert.False(PlanarShadow.CastDirection(Vector3.Zero, 25f, out _));
        // A level direction never meets the floor plane, so there is no projection; the call
        // returns false and hands back the identity.
        Assert.False(PlanarShadow.ShadowMatrix(new Vector3(1f, 0f, 0f), 0f, out var identity));
        Assert.Equal(Matrix4x4.Identity, identity);
    }

    [Fact]
    public void PointsUnderTheFloorThrowNoShadowBackUp()
    {
        PlanarShadow.ShadowMatrix(Vector3.Normalize(new Vector3(0.5f, -1f, 0f)), 0.01f, out var m);
        var s = PlanarShadow.Flatten(new Vector3(1f, -0.5f, 2f), m, 0.01f);
        // The point is lifted straight up to the plane. Plain projection would follow the light
        // backwards and give x = 1 - 0.5 * 0.51 = 0.745.
        Assert.Equal(new Vector3(1f, 0.01f, 2f), s);
    }

    [Fact]
    public void StrengthThinsWithHeight()
    {
        World.Reset();
        var c = new SceneObject("c").AddComponent<PlanarShadow>();
        c.opacity = 0.8f; c.fadeHeight = 2f; c.fadeTo = 0.5f;
        Assert.Equal(0.8f, c.StrengthAt(0f), 5);
        // Halfway to fadeHeight the factor is halfway from 1 to fadeTo: 0.8 * 0.75 = 0.6. Above
        // fadeHeight it stays at fadeTo, so 5 m gives 0.8 * 0.5 = 0.4.
        Assert.Equal(0.6f, c.StrengthAt(1f), 5);
        Assert.Equal(0.4f, c.StrengthAt(5f), 5);
    }

    [Fact]
    public void CastersAreTheShadowCastingOpaqueRenderersNotBelowAnotherCaster()
    {
        World.Reset();
        var mesh = Primitives.Get(PrimitiveType.Cube);
        var body = new SceneObject("Body");
        var caster = body.AddComponent<PlanarShadow>();
        MeshRenderer Part(string name, Transform parent)
        {
            var o = new SceneObject(name, parent);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            return r;
        }
        var torso = Part("torso", body.transform);
        var arm = Part("arm", torso.transform);
        // This part and the next two each break one condition: casting shadows, being opaque,
        // being active. None of them may show up in the lists below.
        Part("no shadow", body.transform).castShadows = false;
        Part("glass", body.transform).material.transparent = true;
        var hidden = Part("hidden", body.transform);
        hidden.sceneObject.SetActive(false);
        // A ball in the hand casts its own shadow.
        var ball = new SceneObject("Ball", arm.transform);
        var ballCaster = ball.AddComponent<PlanarShadow>();
        var ballMesh = Part("ball mesh", ball.transform);

        var list = new List<MeshRenderer>();
        caster.CollectCasters(list);
        // The comparison covers order too: a parent's renderer comes before those of its children.
        Assert.Equal(new[] { torso, arm }, list);

        list.Clear();
        ballCaster.CollectCasters(list);
        Assert.Equal(new[] { ballMesh }, list);
        // Its own caster switched off, the ball goes with the body again.
        ballCaster.enabled = false;
        // The list is emptied before each call so that the check sees only what that call adds.
        list.Clear();
        caster.CollectCasters(list);
        Assert.Equal(new[] { torso, arm, ballMesh }, list);
        ballCaster.enabled = true;

        // Membership in the registry follows the enabled flag, and a disabled caster collects
        // nothing, not even its own parts.
        Assert.Contains(caster, ShadowRegistry.Casters);
        caster.enabled = false;
        Assert.DoesNotContain(caster, ShadowRegistry.Casters);
        list.Clear();
        caster.CollectCasters(list);
        Assert.Empty(list);
    }
}

public class FlatShadowTests
{
    /// <summary>
    /// The shadow is a child of the target and gets no explicit target, so it follows its parent.
    /// Its scale of 0.4 and alpha of 0.6 are the base values that the expected factors multiply.
    /// </summary>
    static (SceneObject target, FlatShadow shadow, ShadowDecal decal) Build(Vector3 targetPos)
    {
        var target = new SceneObject("Ball");
        target.transform.position = targetPos;
        var o = new SceneObject("Shadow", target.transform);
        o.transform.localScale = new Vector3(0.4f, 0.4f, 0.4f);
        o.transform.rotation = Quat.Euler(0f, 30f, 0f);
        var decal = o.AddComponent<ShadowDecal>();
        decal.material = new Material(new Color(0f, 0f, 0f, 0.6f)) { name = "shadow" };
        var s = o.AddComponent<FlatShadow>();
        return (target, s, decal);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 1.5f, 0.5f)]
    [InlineData(2f, 2f, 0f)]
    [InlineData(3.5f, 2f, 0f)]
    public void GrowsAndFadesAsItsTargetRises(float height, float scaleFactor, float alphaFactor)
    {
        // Growth and fade run together over the first 2 m and then stop. At 1 m the scale is 0.4 *
        // 1.5 = 0.6 and the alpha 0.6 * 0.5 = 0.3; at 3.5 m the result equals that at 2 m.
        World.Reset();
        var original = Build(new Vector3(0f, 0f, 0f)).decal.material;
        var (target, shadow, decal) = Build(new Vector3(2f, 0f, -3f));
        World.Step(0.02f);
        // Taken after a first step with the target still unturned, as the reference for the
        // rotation check.
        var rotation = decal.transform.rotation;
        target.transform.position = new Vector3(2f, height, -3f);
        target.transform.rotation = Quat.Euler(0f, 90f, 0f);
        World.Step(0.02f);

        Assert.Equal(0.4f * scaleFactor, decal.transform.localScale.X, 4);
        Assert.Equal(decal.transform.localScale.X, decal.transform.localScale.Z, 5);
        Assert.Equal(0.6f * alphaFactor, decal.material.color.a, 4);
        var p = decal.transform.position;
        Assert.Equal(2f, p.X, 4);
        // The patch stays 1 cm above the floor at each tested height, although its parent rises.
        Assert.Equal(0.01f, p.Y, 5);
        Assert.Equal(-3f, p.Z, 4);
        // The patch keeps its world turn while its target turns.
        Assert.True(Quat.Angle(rotation, decal.transform.rotation) < 0.01f);
        // It works on its own copy of the material.
        Assert.Equal("generated", decal.material.name);
        Assert.Same(decal.material, shadow.generatedMaterial);
        Assert.NotSame(original, decal.material);
    }

    [Fact]
    public void FollowsAnOffsetPointOfAnExplicitTarget()
    {
        World.Reset();
        var (_, shadow, decal) = Build(Vector3.Zero);
        var hips = new SceneObject("hips");
        hips.transform.position = new Vector3(1f, 1f, 1f);
        hips.transform.rotation = Quat.Euler(0f, 90f, 0f);
        // An explicit target wins over the parent, which stays at the origin; following the parent
        // would not give x = 2 and z = 1.
        shadow.target = hips.transform;
        shadow.offset = new Vector3(0f, 0f, 1f);   // one metre in front of the hips: +x once turned
        World.Step(0.02f);
        Assert.Equal(2f, decal.transform.position.X, 4);
        Assert.Equal(1f, decal.transform.position.Z, 4);
    }

    [Fact]
    public void WithoutTargetOrParentNothingHappens()
    {
        World.Reset();
        var o = new SceneObject("Shadow");
        o.transform.position = new Vector3(1f, 2f, 3f);
        var s = o.AddComponent<FlatShadow>();
        World.Step(0.02f);
        Assert.Equal(new Vector3(1f, 2f, 3f), o.transform.position);

        // The capture has to be open before the call, or the warning would be missed.
        using var cap = Log.Capture();
        s.OnPositionButton();
        Assert.True(cap.Has(LogLevel.Warning, "target null"));
    }
}

public class FlashEffectTests
{
    /// <summary>
    /// Two renderers, one on the object and one on its child, show that the flash reaches down the
    /// tree.
    /// </summary>
    static (SceneObject obj, MeshRenderer a, MeshRenderer b, FlashEffect flash) Build()
    {
        var o = new SceneObject("Player");
        var a = MeshRenderer.Add(o, Primitives.Get(PrimitiveType.Cube), Color.red);
        var child = new SceneObject("Arm", o.transform);
        var b = MeshRenderer.Add(child, Primitives.Get(PrimitiveType.Cube), Color.blue);
        var f = o.AddComponent<FlashEffect>();
        f.flashMaterial = new Material(Color.white) { name = "flash" };
        return (o, a, b, f);
    }

    static void Run(float seconds) => Sim.For(seconds, 0.01f);

    [Fact]
    public void BlinksForItsDurationAndEndsInOwnColours()
    {
        World.Reset();
        var (_, a, b, f) = Build();
        var own = a.material;
        f.Play();
        Assert.True(f.playing);
        Assert.Same(f.flashMaterial, a.material);
        Assert.Same(f.flashMaterial, b.material);
        // The checks fall at 0.15 s (own material), 0.25 s (flash again), 0.95 s (still playing)
        // and 1.2 s (finished).
        Run(0.15f);
        Assert.Same(own, a.material);
        Run(0.1f);
        Assert.Same(f.flashMaterial, a.material);
        Run(0.7f);
        Assert.True(f.playing);
        Run(0.25f);
        Assert.False(f.playing);
        Assert.Same(own, a.material);
        // The entries, one per renderer, are still there after the flash has ended.
        Assert.Equal(2, f.entries.Count);
    }

    [Fact]
    public void PlayingAgainStartsAFullDurationFromTheSecondCall()
    {
        World.Reset();
        var (_, a, _, f) = Build();
        f.Play();
        Run(0.4f);
        f.Play();
        Run(0.9f);             // 1.3 s after the first call
        // One flash is over by 1.2 s, so still playing at 1.3 s proves that the second call
        // restarted the clock.
        Assert.True(f.playing);
        Run(0.35f);            // 1.05 s after the second call, past its last phase
        Assert.False(f.playing);
        // Guards against a second Play that takes a flash material then showing for the renderer's
        // own and leaves it on at the end.
        Assert.NotSame(f.flashMaterial, a.material);
    }

    [Fact]
    public void ABallInTheHandKeepsItsOwnFlash()
    {
        World.Reset();
        var (player, _, _, f) = Build();
        var ball = new SceneObject("Ball", player.transform);
        var ballRenderer = MeshRenderer.Add(ball, Primitives.Get(PrimitiveType.Sphere), Color.yellow);
        var ballFlash = ball.AddComponent<FlashEffect>();
        FlashEffect.PlayOn(player);
        Assert.True(FlashEffect.IsPlaying(player));
        Assert.False(FlashEffect.IsPlaying(ball));
        // A renderer below a nested FlashEffect belongs to that effect, so the player's flash
        // leaves the ball alone.
        Assert.DoesNotContain(ballRenderer, f.entries.Keys);
        Assert.NotSame(FlashEffect.DefaultFlashMaterial, ballRenderer.material);

        FlashEffect.PlayOn(ball);
        Assert.True(ballFlash.playing);
        // The ball's effect was given no flashMaterial, so the shared default is used.
        Assert.Same(FlashEffect.DefaultFlashMaterial, ballRenderer.material);
        Assert.False(FlashEffect.IsPlaying(null));
    }

    [Fact]
    public void SwitchedOffMidFlashItComesBackInItsOwnColours()
    {
        World.Reset();
        var (obj, a, _, f) = Build();
        var own = a.material;
        f.Play();
        obj.SetActive(false);
        // No step runs in between: switching off must stop the flash and restore the material at
        // once.
        Assert.False(f.playing);
        Assert.Same(own, a.material);
        obj.SetActive(true);
        // Long enough to catch a flash that resumed on reactivation.
        Run(0.5f);
        Assert.Same(own, a.material);
    }

    [Fact]
    public void WithoutRenderersItWarnsAndFlashesNothing()
    {
        World.Reset();
        var f = new SceneObject("Empty").AddComponent<FlashEffect>();
        using var cap = Log.Capture();
        f.Play();
        Assert.True(cap.Has(LogLevel.Warning, "can't find renderers"));
        // 1.3 s is longer than a whole flash, so nothing may be left running.
        Run(1.3f);
        Assert.False(f.playing);
    }
}
