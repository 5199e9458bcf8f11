/*
 * Checks how a character's motor turns target velocity, heading, contacts and root motion into
 * movement. Apart from the placement test, each one spawns characters, calls Transition(null) so
 * that no action state overwrites the motor's targets, sets those targets and then steps time. The
 * expected numbers follow from a frame of 0.0125 s, 40 m/s² of acceleration, 800°/s of turning and
 * a contact distance of 0.6 m, so changing any of these moves many of the assertions.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Characters;

public class MotorTests : CharacterFixture
{
    /// <summary>
    /// With DT at 0.0125 s this is 0.0625 m.
    /// </summary>
    const float STEP = 5f * DT; // one frame at 5 m/s

    /// <summary>Root motion straight along the animation's forward axis at a constant rate.</summary>
    sealed class StraightRoot : IRootMotion
    {
        public Vector3Curve? rootMotionCurve { get; } = new();
        public StraightRoot(float metresPerSecond, float sideways = 0f)
        {
            // The curves start at 0.5 and 3 instead of zero, so a motor that used raw curve values
            // without subtracting the first key would jump at the start. The end keys give a
            // constant slope: with 1 m/s forwards, z runs from 3 to 13 over 10 s.
            rootMotionCurve!.x = AnimationCurve.Linear(0, 0.5f, 10, 0.5f + 10 * sideways);
            rootMotionCurve.y = AnimationCurve.Linear(0, 0, 10, 0);
            rootMotionCurve.z = AnimationCurve.Linear(0, 3, 10, 3 + 10 * metresPerSecond);
        }
    }

    [Fact]
    public void AcceleratesAtFortyMetresPerSecondSquared()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        c.motor.targetVelocity = new Vector3(5, 3, 0); // height ignored
        c.fsm!.Transition(null); // no action state rewriting the target
        Assert.Equal(0f, c.motor.targetVelocity.Y);
        // Each frame adds 40 × 0.0125 = 0.5 m/s, so nine frames give 4.5 and the tenth reaches 5.
        // The four frames after that show that the speed stops at the target without overshooting.
        Frames(9);
        Assert.Equal(4.5f, c.motor.velocity.X, 4);
        Frames(1); // 0.125 s
        Assert.Equal(5f, c.motor.velocity.X, 4);
        Frames(4);
        Assert.Equal(5f, c.motor.velocity.X, 4);
        Assert.Equal(0f, c.pos.Y);
    }

    [Fact]
    public void TurnsAtEightHundredDegreesPerSecondAlongTheShorterArc()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        c.fsm!.Transition(null);
        // Its length is about 0.07, under the 0.1 a direction needs before it sets a heading.
        c.motor.direction = new Vector3(0.05f, 0, 0.05f); // too short: no change
        Assert.Equal(0f, c.motor.targetYaw);
        c.motor.direction = new Vector3(0, 0, -1);
        Assert.Equal(180f, c.motor.targetYaw);

        // One frame turns 800 × 0.0125 = 10°, so 17 frames reach 170°.
        Frames(17);
        Assert.Equal(170f, CharacterMotor.Heading(c.transform.forward), 2);
        Assert.Equal(800f, c.motor.yawVelocity, 1);
        Frames(1); // 18 × 0.0125 = 0.225 s
        // Compared without its sign, because the same facing can read as 180 or -180.
        Assert.Equal(180f, MathF.Abs(CharacterMotor.Heading(c.transform.forward)), 2);
        // The turn ended in the previous frame, so the measured speed drops to zero only in this
        // one.
        Frames(1);
        Assert.Equal(0f, c.motor.yawVelocity, 1);

        // Across the ±180 seam the turn is short and its measured speed stays 800, not a wrap-around spike.
        c.motor.targetYaw = -170f;
        // From 180 to -170 is 10° the short way, exactly one frame. A plain subtraction would see
        // -350° and report 28000°/s.
        Frames(1);
        Assert.Equal(-170f, CharacterMotor.Heading(c.transform.forward), 2);
        Assert.Equal(800f, c.motor.yawVelocity, 1);
    }

    public static TheoryData<CharacterMotor.CollisionType, CharacterMotor.CollisionType, float> WalkIntoStander => new()
    {
        // mover, stander, step the mover keeps towards the stander
        { CharacterMotor.CollisionType.CLAMP_MOVE, CharacterMotor.CollisionType.CLAMP_MOVE, 0f },
        { CharacterMotor.CollisionType.CLAMP_MOVE, CharacterMotor.CollisionType.PUSH, 0f },
        { CharacterMotor.CollisionType.CLAMP_MOVE, CharacterMotor.CollisionType.NONE, STEP },
        { CharacterMotor.CollisionType.NONE, CharacterMotor.CollisionType.CLAMP_MOVE, STEP },
        { CharacterMotor.CollisionType.PUSH, CharacterMotor.CollisionType.CLAMP_MOVE, STEP },
    };

    /// <summary>
    /// A step is cut only when the mover is CLAMP_MOVE and the stander is CLAMP_MOVE or PUSH. A
    /// mover of another type keeps its whole step, even into a CLAMP_MOVE stander.
    /// </summary>
    [Theory, MemberData(nameof(WalkIntoStander))]
    public void OverlappingStepIsClampedOnlyAgainstSolidPlayers(CharacterMotor.CollisionType mover, CharacterMotor.CollisionType stander, float expected)
    {
        var a = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        // 0.55 m apart is already inside the 0.6 m contact distance, so the very first step is a
        // step into overlap.
        var b = Spawn(6, MatchTeam.AWAY, new Vector3(0.55f, 0, 0));
        a.fsm!.Transition(null);
        b.fsm!.Transition(null);
        a.motor.collision = mover;
        b.motor.collision = stander;
        a.motor.direction = b.motor.direction = Vector3.UnitX;
        a.motor.velocity = a.motor.targetVelocity = new Vector3(5, 0, 0);
        var bStart = b.pos;
        Frames(1);
        Assert.Equal(expected, a.pos.X, 4);
        // A PUSH mover may shift the stander, so the stander is required to stay put only for the
        // other types.
        if (mover != CharacterMotor.CollisionType.PUSH) Assert.Equal(bStart, b.pos);
    }

    [Fact]
    public void TwoWalkersStopAtContactButATangentialStepIsKept()
    {
        var a = Spawn(1, MatchTeam.HOME, new Vector3(-0.5f, 0, 0));
        var b = Spawn(6, MatchTeam.AWAY, new Vector3(0.5f, 0, 0));
        a.fsm!.Transition(null);
        b.fsm!.Transition(null);
        a.motor.targetVelocity = new Vector3(5, 0, 0);
        b.motor.targetVelocity = new Vector3(-5, 0, 0);
        Frames(40);
        float gap = VectorEx.HorDist(a.pos, b.pos);
        Frames(10);
        Assert.Equal(gap, VectorEx.HorDist(a.pos, b.pos), 5);
        // The lower bound allows each walker one last frame at 6 m/s past the contact: 0.6 − 2 ×
        // 0.075 = 0.45.
        Assert.InRange(gap, 0.6f - 2 * 6f * DT, 0.6f);

        // Sideways along the contact: the whole step is kept.
        b.motor.targetVelocity = Vector3.Zero;
        b.motor.velocity = Vector3.Zero;
        // The two stand apart along x, so a step along z does not close the gap and must not be
        // clamped.
        a.motor.velocity = a.motor.targetVelocity = new Vector3(0, 0, 5);
        float z = a.pos.Z;
        Frames(1);
        Assert.Equal(z + STEP, a.pos.Z, 4);
    }

    /// <summary>
    /// The shares fit 1 − angle / 90, the angle being taken between the pusher's direction and the
    /// line to the other player. A true cosine would give 0.5 at 60°, not a third.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(60f, 1f / 3f)]
    [InlineData(90f, 0f)]
    public void APusherCarriesTheOtherByTheCosineLikeWeight(float offAngle, float share)
    {
        // The defender is created first so it moves before the pusher in each frame.
        float rad = offAngle * Mathf.Deg2Rad;
        var defender = Spawn(6, MatchTeam.AWAY, new Vector3(MathF.Cos(rad), 0, MathF.Sin(rad)) * 0.55f);
        var dunker = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        defender.fsm!.Transition(null);
        dunker.fsm!.Transition(null);
        dunker.motor.collision = CharacterMotor.CollisionType.PUSH;
        dunker.motor.direction = defender.motor.direction = Vector3.UnitX;
        dunker.motor.velocity = dunker.motor.targetVelocity = new Vector3(5, 0, 0);
        var start = defender.pos;
        Frames(1);
        var moved = defender.pos - start;
        // The push runs along the pusher's own step, not along the line between the players, so z
        // stays unchanged even at 60°. There the carry is 0.0625 / 3, about 0.021 m.
        Assert.Equal(STEP * share, moved.X, 4);
        Assert.Equal(0f, moved.Z, 4);
    }

    [Fact]
    public void ResolveAfterMovesOutOfAnOverlap()
    {
        var a = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var b = Spawn(6, MatchTeam.AWAY, new Vector3(0.55f, 0, 0));
        a.fsm!.Transition(null);
        b.fsm!.Transition(null);
        a.motor.collision = CharacterMotor.CollisionType.RESOLVE_AFTER;
        Frames(1);
        // The overlap is 0.6 − 0.55 = 0.05 m, and the RESOLVE_AFTER player backs out of all of it
        // while the other stays where it was.
        Assert.Equal(-0.05f, a.pos.X, 4);
        Assert.Equal(0.55f, b.pos.X, 4);
    }

    [Fact]
    public void RootMotionFollowsTheHeadingAndItsStepIsLimited()
    {
        var c = Spawn(1, MatchTeam.HOME, new Vector3(1, 0, 2));
        c.fsm!.Transition(null);
        c.motor.targetYaw = 90f; // the animation's forward runs along +x
        c.motor.targetVelocity = new Vector3(0, 0, -5); // ignored while the root motion plays
        c.motor.PlayRootAnimation(new StraightRoot(100f));
        World.Step(0.1f); // a long frame: the curve jumps 12.5 m ahead, far beyond 6 m/s × 0.1 s
        // The step is cut to 0.6 m, from 1 to 1.6. It lies wholly along +x although 0.1 s at
        // 800°/s covers only 80° of the turn, so the path follows the target yaw and not a
        // half-finished rotation.
        Assert.Equal(1.6f, c.pos.X, 3);
        Assert.Equal(2f, c.pos.Z, 3);
    }

    [Fact]
    public void RootMotionVelocityIsSampledEveryTenthOfASecond()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        c.fsm!.Transition(null);
        c.motor.targetVelocity = new Vector3(0, 0, -5);
        // 1 m per second forwards and to the right in animation time, played at 30/24 of game time and
        // mirrored; the curve's first key (0.5 to the side) is subtracted.
        c.motor.PlayRootAnimation(new StraightRoot(1f, 1f), Vector3.One, true, 1f);
        Frames(8); // 0.1 s: not yet sampled
        Assert.Equal(Vector3.Zero, c.motor.velocity);
        // 0.1 s of game time is 0.1 × 30/24 = 0.125 s of animation at 1 m/s. Mirroring turns the
        // sideways part to -x.
        Assert.Equal(0.125f, c.pos.Z, 4);
        Assert.Equal(-0.125f, c.pos.X, 4);
        // The ninth frame passes the 0.1 s mark and takes the first sample: 0.140625 m over 0.1125
        // s is 1.25 m/s.
        Frames(1);
        Assert.Equal(1.25f, c.motor.velocity.Z, 3); // the mean over the 0.1125 s since the start
        Assert.Equal(-1.25f, c.motor.velocity.X, 3);
        var sampled = c.motor.velocity;
        Frames(8);
        Assert.Equal(sampled, c.motor.velocity); // held until the next sample
        c.motor.StopRootAnimation();
        Frames(1);
        // Eases towards the target again, at 40 m/s².
        Assert.Equal(40f * DT, Vector3.Distance(sampled, c.motor.velocity), 3);
        // The size of the change alone would also fit a step away from the target, so the
        // direction is checked too.
        Assert.True(Vector3.Distance(c.motor.velocity, c.motor.targetVelocity) < Vector3.Distance(sampled, c.motor.targetVelocity));
    }

    [Fact]
    public void TurningStartsFromARotationOrDirectionGivenFromOutside()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        c.fsm!.Transition(null);
        Frames(2); // settled facing +z

        // Turned by a scripted placement between frames: already facing the target, so no turn is measured.
        c.transform.rotation = Quat.Euler(0, 90, 0);
        c.motor.targetYaw = 90f;
        // A motor that went on from its own remembered yaw of 0 would turn 10° here and measure
        // 800°/s.
        Frames(1);
        Assert.Equal(0f, c.motor.yawVelocity, 1);
        Assert.Equal(90f, CharacterMotor.Heading(c.transform.forward), 2);

        // Directions given again and again, repeated and changed: each one's own heading.
        var dirs = new[] { new Vector3(1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(-1, 0, 1), new Vector3(0.05f, 0, 0) };
        foreach (var d in dirs)
        {
            float before = c.motor.targetYaw;
            c.motor.direction = d;
            Assert.Equal(d.Length() > 0.1f ? CharacterMotor.Heading(d) : before, c.motor.targetYaw);
        }
    }

    [Fact]
    public void APausedFrameChangesNothing()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        c.fsm!.Transition(null);
        c.motor.targetVelocity = new Vector3(5, 0, 0);
        c.motor.targetYaw = 90f;
        Time.timeScale = 0f;
        // Both targets are set, so any movement or turn here would come from a step that ignores
        // the zero time scale.
        Frames(5);
        Assert.Equal(Vector3.Zero, c.pos);
        Assert.Equal(Vector3.Zero, c.motor.velocity);
        Assert.Equal(0f, CharacterMotor.Heading(c.transform.forward), 3);
        Time.timeScale = 1f;
    }

    [Fact]
    public void SetPositionStopsTheBodyAndTakesTheHeading()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        c.motor.velocity = c.motor.targetVelocity = new Vector3(3, 0, 0);
        var spot = new SceneObject("spot");
        spot.transform.position = new Vector3(2, 0, 5);
        spot.transform.rotation = Quat.Euler(0, -90, 0);
        // No frame is run before or after this call, so the values checked below come from the
        // placement itself.
        c.SetPosition(spot.transform);
        Assert.Equal(new Vector3(2, 0, 5), c.pos);
        Assert.Equal(Vector3.Zero, c.motor.velocity);
        // Only the current velocity is cleared. The target survives, so a caller that wants the
        // body to stay at rest must clear it as well.
        Assert.Equal(new Vector3(3, 0, 0), c.motor.targetVelocity);
        Assert.Equal(-90f, c.motor.targetYaw, 3);
    }
}
