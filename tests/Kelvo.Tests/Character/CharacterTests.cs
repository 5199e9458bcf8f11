/*
 * Exercises a spawned Character from outside: its gated inputs, who controls it, how it finds
 * other players, and the longer actions of moving to a place, chasing the ball and passing. Tests
 * place characters with Spawn, set inputs or call an action, and then either read the result at
 * once or run Frames so that the simulation can advance. What is asserted before the first Frames
 * call must therefore already hold when the call returns. Searches go through a shared list of
 * players, so the order of the Spawn calls decides ties.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Characters;

public class CharacterTests : CharacterFixture
{
    [Theory]
    [InlineData(0.05f, 3f, 0.05f, 0f, 0f)]   // height ignored, the rest too short
    [InlineData(3f, 0f, 4f, 0.6f, 0.8f)]
    [InlineData(0.06f, 0f, 0.08f, 0.6f, 0.8f)] // exactly 0.1 long: a direction
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void MoveInputIsAHorizontalUnitVectorOrZero(float x, float y, float z, float ex, float ez)
    {
        // Height is dropped before the length is measured: (0.05, 3, 0.05) is only about 0.07 long
        // on the ground and reads as zero, while (3, 0, 4) is divided by 5.
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        c.moveInput = new Vector3(x, y, z);
        Assert.Equal(ex, c.moveInput.X, 5);
        Assert.Equal(0f, c.moveInput.Y);
        Assert.Equal(ez, c.moveInput.Z, 5);
    }

    [Fact]
    public void EnableFlagsGateTheInputsAndTheGestures()
    {
        var c = ProbeState.SpawnProbed(1, MatchTeam.HOME, Vector3.Zero);
        var probe = ProbeState.Of(c);
        c.moveInput = new Vector3(0, 0, 2);
        c.shootInput = true;
        c.passInput = true;

        // The flag masks what is read and drops gestures, but must leave the stored direction, the
        // shoot input and the pass input as they are.
        c.moveInputEnable = false;
        Assert.Equal(Vector3.Zero, c.moveInput);
        c.OnSpinInput(true);
        c.OnTabInput(Vector3.UnitX);
        c.OnDoubleTabInput(Vector3.UnitX);
        Assert.Empty(probe.heard);
        Assert.True(c.shootInput);
        Assert.True(c.passInput);

        c.moveInputEnable = true;
        Assert.Equal(Vector3.UnitZ, c.moveInput); // the stored direction was kept
        c.OnSpinInput(false);
        c.OnTabInput(Vector3.UnitX);
        c.OnDoubleTabInput(Vector3.UnitX);
        c.OnAnimEvent("ball_out");
        c.OnAnimEnd("pickup", 0);
        c.OnGameStateChanged(null);
        c.OnBallStateChanged(null);
        c.OnLooseballChanged(true);
        // The probe state records what reaches the current action, in order. The gestures made
        // while movement was disabled must not appear, not even late.
        Assert.Equal(new[] { "spin:False", "tap", "doubletap", "anim:ball_out", "end:pickup/0", "game:", "ball:", "loose:True" }, probe.heard);

        c.shootInputEnable = false;
        c.passInputEnable = false;
        Assert.False(c.shootInput);
        Assert.False(c.passInput);
        // The flags go back on before ClearInputs, since a disabled input reads false anyway and
        // would prove nothing about the clearing.
        c.shootInputEnable = c.passInputEnable = true;
        c.ClearInputs();
        Assert.False(c.shootInput);
        Assert.False(c.passInput);
        Assert.Equal(Vector3.Zero, c.moveInput);
        Assert.True(c.shootInputEnable && c.passInputEnable && c.moveInputEnable);

        // Without a current action the events go nowhere.
        c.fsm!.Transition(null);
        // Passing means that neither call throws.
        c.OnSpinInput(true);
        c.OnCharacterCollision(c);
    }

    [Theory]
    [InlineData(false, Character.ControlType.USER, true, false, Character.ControlType.USER)]
    [InlineData(false, Character.ControlType.AI, false, true, Character.ControlType.AI)]
    [InlineData(false, Character.ControlType.NONE, false, false, Character.ControlType.NONE)]
    [InlineData(true, Character.ControlType.USER, false, true, Character.ControlType.AI)]
    [InlineData(true, Character.ControlType.AI, false, true, Character.ControlType.AI)]
    [InlineData(true, Character.ControlType.NONE, false, false, Character.ControlType.NONE)]
    public void ControlTypeFollowsTheAutomaticUserSetting(bool autoUser, Character.ControlType set, bool userOn, bool aiOn, Character.ControlType reads)
    {
        // With the setting on, a request for USER enables the AI control and reads back as AI; AI
        // and NONE are unaffected.
        UserData.autoUser = autoUser;
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        c.shootInput = true;
        c.controlType = set;
        Assert.Equal(userOn, c.userControl!.enabled);
        Assert.Equal(aiOn, c.aiControl!.enabled);
        Assert.Equal(reads, c.controlType);
        // A shot pressed under the previous control must not carry over to the new one; no frame
        // runs in between, so the assignment itself has to see to it.
        Assert.False(c.shootInput);
    }

    [Fact]
    public void AllyInMinAngleTakesTheSmallestAngleAndTheEarlierOnATie()
    {
        var me = Spawn(1, MatchTeam.HOME, Vector3.Zero); // faces +z
        var left = Spawn(2, MatchTeam.HOME, new Vector3(-2, 0, 2));
        var right = Spawn(3, MatchTeam.HOME, new Vector3(2, 0, 2));
        var behind = Spawn(4, MatchTeam.HOME, new Vector3(0, 0, -3));
        // Stands straight ahead at 0°, so it would win over both allies if the search did not skip
        // the other team.
        var opponent = Spawn(6, MatchTeam.AWAY, new Vector3(0, 0, 4));

        Assert.Same(left, me.AllyInMinAngle(null)); // 45° each: the earlier in the list
        Assert.Same(right, me.AllyInMinAngle(left));
        // The aim is now the input, not the facing: right lies about 34° off it, behind about 101°
        // and left about 124°.
        me.moveInput = new Vector3(1, 0, 0.2f);
        Assert.Same(right, me.AllyInMinAngle(null));
        // Aimed backwards, the same ally that is never chosen at 180° is now at 0° and wins.
        me.moveInput = new Vector3(0, 0, -1);
        Assert.Same(behind, me.AllyInMinAngle(null));

        // Nobody but a player straight behind the aim: never chosen.
        me.moveInput = Vector3.Zero;
        // No frame follows the two Destroy calls, so the search must leave destroyed players out
        // at once.
        Character.Destroy(left);
        Character.Destroy(right);
        Assert.Null(me.AllyInMinAngle(null));
        Assert.Null(me.AllyInMinAngle(behind));
        Assert.NotNull(opponent);
    }

    [Fact]
    public void FindersFollowListOrderAndStrictComparisons()
    {
        var a = Spawn(1, MatchTeam.HOME, new Vector3(1, 0, 0));
        var b = Spawn(6, MatchTeam.AWAY, new Vector3(-1, 0, 0));
        var c = Spawn(2, MatchTeam.HOME, new Vector3(0, 0, 3));
        Assert.Same(a, Character.FindClosest(Vector3.Zero, MatchTeam.NONE, null)); // tie: the earlier
        Assert.Same(b, Character.FindClosest(Vector3.Zero, MatchTeam.NONE, a));
        Assert.Same(c, Character.FindClosest(Vector3.Zero, MatchTeam.HOME, a));
        // Both a and b are exactly 1 from the origin, which does not count as inside a radius of
        // 1.
        Assert.Null(Character.FindInside(null, Vector3.Zero, 1f)); // strictly inside
        // Height is ignored: the centre is 5 up, yet b is still 1 away on the ground; a is the one
        // left out.
        Assert.Same(b, Character.FindInside(a, new Vector3(0, 5, 0), 1.01f));
        Assert.Same(c, Character.Find(MatchTeam.HOME, Position.SG));
        Assert.Null(Character.Find(MatchTeam.AWAY, Position.SG));
        Assert.Equal(new[] { a, c }, Character.FindAllByTeam(MatchTeam.HOME));
        // The default is the opponent in the same position.
        Assert.Same(b, a.markman);
        Assert.Same(b, a.initialMarkman);
        // An assigned markman replaces the default, even with a player of the same team.
        a.markman = c;
        Assert.Same(c, a.markman);
        Assert.Null(c.markman); // no away shooting guard
    }

    [Fact]
    public void MoveToReportsAtOnceAndWalksThereThroughTheMoveState()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var calls = new List<bool>();
        // The callback gets false when the walk starts and true on arrival.
        c.MoveTo(new Vector3(0.05f, 0, 0), calls.Add);
        Assert.Equal(new[] { false, true }, calls); // already there: both in the same frame

        calls.Clear();
        c.MoveTo(new Vector3(3, 0, 4), calls.Add);
        Assert.Equal(new[] { false }, calls);
        // The way is 5 long and 160 frames are 2 s, enough at the slowest running speed of 4.
        Frames(160);
        Assert.Equal(new[] { false, true }, calls);
        Assert.Equal(Vector3.Zero, c.moveInput);
        Assert.InRange(VectorEx.HorDist(c.pos, new Vector3(3, 0, 4)), 0f, 0.5f);
        Assert.Equal(0f, c.pos.Y);

        // To a spot: then it turns to the spot's facing.
        var spot = new SceneObject("spot");
        spot.transform.position = new Vector3(3, 0, 4);
        spot.transform.rotation = Quat.Euler(0, 90, 0);
        // A null callback is allowed. The character already stands near the spot, so most of this
        // time is left for the turn.
        c.MoveTo(spot.transform, null);
        Frames(80);
        Assert.Equal(90f, c.motor.targetYaw, 3);
        Assert.Equal(90f, CharacterMotor.Heading(c.transform.forward), 2);
    }

    [Fact]
    public void OnlyTheBallSetsBallNearby()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        SceneObject Body(string name, int layer, Vector3 at)
        {
            var o = new SceneObject(name) { layer = layer };
            o.AddComponent<SphereCollider>().radius = 0.12f;
            o.transform.position = at;
            return o;
        }
        // Same shape and place as the ball below; only the layer differs, so a pass here cannot be
        // down to distance.
        var other = Body("box", Layers.DEFAULT, new Vector3(0.5f, 1, 0));
        Frames(4);
        Assert.False(c.ballNearby);

        var ball = Body("ball", Layers.BALL, new Vector3(0.5f, 1, 0));
        Frames(4);
        Assert.True(c.ballNearby);
        ball.transform.position = new Vector3(5, 1, 0);
        Frames(4);
        Assert.False(c.ballNearby);
        Assert.NotNull(other);
    }

    /// <summary>
    /// Gives the ball a state other than "owned" to start in; it adds only its id.
    /// </summary>
    sealed class Free : BallState { public override string id => "free"; }

    [Fact]
    public void ChaseBallRunsAfterTheBallUntilHoldingIt()
    {
        Ball ball = null!;
        SceneObject.Build("Ball", o =>
        {
            ball = o.AddComponent<Ball>();
            ball.fsm = o.AddComponent<FSM>();
            o.AddComponent<Free>();
            o.AddComponent<BSOwned>();
            ball.fsm.SetInitialState("free");
            o.transform.position = new Vector3(4, 0.2f, 0);
        });
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        // Switched off first, so that the true below can only come from ChaseBall.
        c.autoCatch = false;
        {
            var chase = c.ChaseBall();
            Assert.True(c.autoCatch);
            // The run starts inside the call, before any frame has passed.
            Assert.Equal(Vector3.UnitX, c.moveInput);
            Frames(40); // 0.5 s: on its way
            Assert.InRange(c.pos.X, 1f, 3f);
            // Puts the ball level with the runner in x and off to the side in z, so the old
            // direction, straight along x, is plainly wrong.
            ball.transform.position = new Vector3(c.pos.X, 0.2f, 3);
            Frames(40); // the next look turns it towards the ball's new place
            Assert.True(c.moveInput.Z > 0.7f);

            ((BSOwned)ball.fsm!.states["owned"]).owner = c;
            Assert.False(c.ownBall); // not while the ball is in "free"
            // Ownership needs both the owner set and the ball in "owned"; the chase watches for
            // that and then ends by itself.
            ball.fsm!.Transition("owned");
            Assert.True(c.ownBall);
            Frames(40);
            Assert.True(chase!.IsDone);
            Assert.Equal(Vector3.Zero, c.moveInput);
        }
    }

    [Fact]
    public void PassIsRefusedWithoutTheBall()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        using var cap = Log.Capture();
        Assert.False(c.Pass(null));
        // The refusal also names the state the character was in, here the "move" state it has
        // after spawning.
        Assert.True(cap.Has(LogLevel.Warning, "can't pass: fsm=move"));
    }
}
