/*
 * Tests the shared list of players and what depends on it: creation, the referee, neighbour and
 * collision detection, the handover of user control, and destruction. The static calls on the
 * character work with the manager that the fixture builds anew for each test. A second class runs
 * ten crowded players and requires that a frame allocates no managed memory.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Characters;

public class CharacterManagerTests : CharacterFixture
{
    /// <summary>Records the record a character has when its body starts.</summary>
    sealed class BodyProbe : Component
    {
        /// <summary>
        /// The value -1 marks a body that has not started, so a Start that never ran cannot pass
        /// for a record.
        /// </summary>
        public int charIDAtStart = -1;
        public MatchTeam teamAtStart;
        protected override void Start()
        {
            var c = GetComponentInParent<Character>()!;
            charIDAtStart = c.charID;
            teamAtStart = c.matchTeam;
        }
    }


    [Fact]
    public void CreateNamesListsAndSetsTheRecordBeforeTheBodyStarts()
    {
        {
            // Set before any player is created: the first one names no brain template and takes
            // this default, the second one's own name wins.
            manager.defaultBrainTemplate = "DefaultBrain";
            var c = Character.Create(7, MatchTeam.AWAY, AIControl.Difficulty.HARD)!;
            var d = Character.Create(1, MatchTeam.HOME, AIControl.Difficulty.EASY, "Shooter")!;
            Assert.Equal("AWAY_SG", c.name);
            Assert.Equal("HOME_PG", d.name);
            Assert.Equal(new[] { c, d }, Character.players); // each created player listed once, in order
            Assert.Equal(AIControl.Difficulty.HARD, c.aiControl!.difficulty);
            Assert.Equal("DefaultBrain", c.aiControl.brainTemplate);
            Assert.Equal("Shooter", d.aiControl!.brainTemplate);
            Assert.Equal(Character.ControlType.NONE, c.controlType);
            Assert.Equal("move", c.fsm!.currentStateID);

            // A body part added now, before the first frame, starts with the record already set.
            var probe = c.transform.Find("Model")!.sceneObject.AddComponent<BodyProbe>();
            // Start runs in this frame, not when the component is added, so the probe sees what
            // creation left behind.
            Frames(1);
            Assert.Equal(7, probe.charIDAtStart);
            Assert.Equal(MatchTeam.AWAY, probe.teamAtStart);
        }

    }

    [Fact]
    public void FirstReadListsTheSceneWithoutTheReferee()
    {
        // Both come straight from the template and not through Create, so the list has to be
        // gathered from the scene when it is first read. The referee is set before that read.
        var referee = Templates.Instantiate("Character")!.GetComponent<Character>()!;
        var player = Templates.Instantiate("Character")!.GetComponent<Character>()!;
        CharacterManager.SetReferee(referee);
        {
            Assert.Equal(new[] { player }, Character.players);
            Assert.Same(referee, Character.referee);
            // The only listed player is excluded, so a result here could only be the referee
            // standing at that spot.
            Assert.Null(Character.FindClosest(referee.pos, MatchTeam.NONE, player));
        }

    }

    /// <summary>
    /// Bodies touch below the sum of their radii, 0.3 + 0.3 = 0.6 m, so 0.59 collides. The
    /// neighbour range ends somewhere between 1.5 and 1.61 m.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true, false)]
    [InlineData(1.61f, false, false)]
    [InlineData(0.59f, true, true)]
    public void PairTestFindsNeighboursAndCollisions(float distance, bool neighbours, bool collide)
    {
        var a = ProbeState.SpawnProbed(1, MatchTeam.HOME, Vector3.Zero);
        // With the 0.8 m of height counted, 1.5 m would become 1.7 m and 0.59 m would become 0.99
        // m, and both cases would fail.
        var b = ProbeState.SpawnProbed(6, MatchTeam.AWAY, new Vector3(0, 0.8f, distance)); // height does not count
        Frames(3);
        Assert.Equal(neighbours, a.motor.nearbyList.Contains(b));
        Assert.Equal(neighbours, b.motor.nearbyList.Contains(a));
        Assert.DoesNotContain(a, a.motor.nearbyList);
        var heardA = ProbeState.Of(a).heard.Where(h => h.StartsWith("hit:")).ToList();
        var heardB = ProbeState.Of(b).heard.Where(h => h.StartsWith("hit:")).ToList();
        // Reported every frame while they overlap, to both.
        Assert.Equal(collide ? Enumerable.Repeat("hit:AWAY_PG", 3) : Enumerable.Empty<string>(), heardA);
        Assert.Equal(collide ? Enumerable.Repeat("hit:HOME_PG", 3) : Enumerable.Empty<string>(), heardB);
    }

    [Fact]
    public void DestroyAllPlayersEmptiesTheListButKeepsTheUsersAsAbsent()
    {
        var u = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var next = Spawn(2, MatchTeam.HOME, new Vector3(3, 0, 0));
        Spawn(6, MatchTeam.AWAY, new Vector3(0, 0, 3));
        Character.ChangeUser(u, Character.ControlType.USER, Character.ControlType.AI);
        Character.nextUser = next;
        // The drivers are kept now so that their state can still be read after their player is
        // destroyed.
        var userDriver = u.userControl!;
        var aiDriver = u.aiControl!;
        u.moveInput = Vector3.UnitX;

        Character.DestroyAllPlayers();
        Assert.NotNull(Character.players);
        Assert.Empty(Character.players);
        Assert.Null(Character.FindByTeam(MatchTeam.HOME));
        Assert.Null(Character.FindClosest(Vector3.Zero, MatchTeam.NONE, null));
        // The references stay in place but no longer count as existing, so callers must ask
        // Component.Exists; a null check is not enough.
        Assert.Same(u, Character.user);
        Assert.Same(next, Character.nextUser);
        Assert.False(Component.Exists(Character.user));
        Assert.False(Component.Exists(Character.nextUser));

        // The destroyed user counts as absent: handing over writes nothing to it.
        var fresh = Spawn(3, MatchTeam.HOME, Vector3.Zero);
        // The second argument is the control the new user gets, the third the one the former user
        // falls back to. With a destroyed former user, the third must have no effect.
        Character.ChangeUser(fresh, Character.ControlType.USER, Character.ControlType.AI);
        Assert.True(userDriver.enabled); // still as it was when destroyed
        Assert.False(aiDriver.enabled);
        Assert.Equal(Vector3.UnitX, u.moveInput); // not even its inputs were cleared
        Assert.Same(fresh, Character.user);
        Assert.Equal(Character.ControlType.USER, fresh.controlType);
        Assert.Equal(new[] { fresh }, Character.players);
        Frames(2); // the pair test and the motors run over the emptied and refilled list
    }

    [Fact]
    public void ChangeUserHandsControlOver()
    {
        var a = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var b = Spawn(2, MatchTeam.HOME, new Vector3(3, 0, 0));
        Character.ChangeUser(a, Character.ControlType.USER, Character.ControlType.AI);
        Assert.True(a.isUser);
        Assert.Equal(Character.ControlType.USER, a.controlType);

        Character.ChangeUser(b, Character.ControlType.USER, Character.ControlType.AI);
        Assert.Equal(Character.ControlType.AI, a.controlType);
        Assert.Equal(Character.ControlType.USER, b.controlType);

        b.moveInput = Vector3.UnitX;
        // Null leaves nobody as user, yet the former one still falls back to AI.
        Character.ChangeUser(null, Character.ControlType.USER, Character.ControlType.AI);
        Assert.Null(Character.user);
        Assert.Equal(Character.ControlType.AI, b.controlType);
        Assert.Equal(Vector3.Zero, b.moveInput); // every control change clears the inputs
        Assert.False(b.isUser);
    }

    [Fact]
    public void DestroyRemovesOnePlayer()
    {
        var a = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var b = Spawn(2, MatchTeam.HOME, new Vector3(3, 0, 0));
        // No frame runs between this call and the checks, so the list, the player and its scene
        // object must be updated at once.
        Character.Destroy(a);
        Assert.Equal(new[] { b }, Character.players);
        Assert.True(a.IsDestroyed);
        Assert.True(a.sceneObject.IsDestroyed);
    }
}

/// <summary>
/// Guards the frame loop against garbage: neighbour lists, collisions and motors must work without
/// allocating once they have warmed up.
/// </summary>
public class CharacterFrameAllocationTests : CharacterFixture
{
    [Fact]
    public void TenPlayersRunningIntoEachOtherAllocateNothingPerFrame()
    {
        var players = new List<Character>();
        for (int i = 0; i < 10; i++)
        {
            var team = i < 5 ? MatchTeam.HOME : MatchTeam.AWAY;
            // Two rows of five, 2 m apart, with 0.7 m between players in a row, close enough to be
            // neighbours from the start.
            var c = Spawn(i + 1, team, new Vector3(i % 5 * 0.7f, 0, i < 5 ? -1f : 1f));
            // The remainder spreads the collision types with values 0 to 3 over the players, so
            // that their code paths run together.
            c.motor.collision = (CharacterMotor.CollisionType)(i % 4);
            players.Add(c);
        }
        // Steers each player towards (1.4, 0, 0), the middle between the rows, which keeps them
        // pressing together. Called directly and not through a delegate, it needs no closure on
        // the heap that would spoil the count.
        void Steer()
        {
            for (int i = 0; i < players.Count; i++)
                players[i].moveInput = -players[i].pos + new Vector3(1.4f, 0, 0);
        }
        // The first 60 frames let buffers grow and first-use work finish; measured from the start,
        // these one-time allocations would fail the test.
        for (int i = 0; i < 60; i++) { Steer(); World.Step(DT); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { Steer(); World.Step(DT); }
        // Taken before the assertions, whose own allocations on this thread would otherwise be
        // counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that the players did meet; a zero from players who stand apart would prove little.
        Assert.Contains(players, p => p.motor.nearbyList.Count > 0);
    }
}
