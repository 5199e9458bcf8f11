/*
 * Checks where CameraControl puts its ball, user and court nodes, and that the rig's pivot follows
 * them. The constructor builds court, ball and control afresh for each test, because xUnit creates
 * a new instance per test. A test places a character through Player, then hands it the ball or
 * starts a shot through Shot, and calls Settle so that the nodes have arrived before Near compares
 * them. The allocation test skips Settle and steps the camera parts by hand.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.Characters;

namespace Kelvo.Tests.Camera;

/// <summary>The three target nodes following the ball and the user on a real court, with a stand-in shot and dunk.</summary>
public class CameraTargetTests : CharacterFixture
{
    const float STEP = 0.02f;
    readonly CameraControl control;
    readonly Ball ball;
    readonly Stage stage;

    public sealed class StandInShot : BallState, IShotProgress
    {
        public override string id => "shoot";
        public bool beforeRim = true;
        public bool isBeforeRim => beforeRim;
    }

    public sealed class StandStill : CharacterState
    {
        public override string id => "stand";
    }

    public CameraTargetTests()
    {
        UserData.sfx = false;
        stage = CourtBuilder.Build(CourtGeometry.Nominal()).GetComponent<Stage>()!;
        BallTemplates.Register();
        ball = Ball.Instance!;
        ball.fsm!.ReplaceState<StandInShot>();
        control = CameraControl.Build(gm.sceneObject, CameraRigData.Load());
    }

    Character Player(MatchTeam team, Vector3 at, string state)
    {
        var c = Spawn(team == MatchTeam.HOME ? 1 : 6, team, at);
        c.fsm!.AddState<StandStill>();
        c.fsm.Transition(state);
        // Held still, the dunk stays the current action.
        if (state == "dunk") c.fsm.currentState!.enabled = false;
        return c;
    }

    /// <summary>
    /// 60 frames of 0.02 s give the nodes 1.2 s to come within Near's tolerance of their goals.
    /// </summary>
    static void Settle() => Sim.Frames(60, STEP);

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.02f) => Sim.Near(expected, actual, tolerance);

    void Shot(Vector3 at, bool beforeRim)
    {
        ((StandInShot)ball.fsm!.states["shoot"]).beforeRim = beforeRim;
        // The flag is set before the state is entered, and the position is written last so that
        // entering the state cannot move the ball off the wanted point.
        ball.fsm.Transition("shoot");
        ball.transform.position = at;
    }

    [Fact]
    public void A_shot_holds_the_ball_node_at_4_m_on_its_way_and_at_3_m_after_the_rim()
    {
        var u = Player(MatchTeam.HOME, new Vector3(-3f, 0f, 2f), "stand");
        manager.user = u;
        Shot(new Vector3(1f, 4f, 9f), beforeRim: true);
        Settle();
        Near(new Vector3(1f, 4f, 9f), control.ball!.position);
        Near(new Vector3(1f, 1f, 9f), control.user!.position);   // the user point rides under the ball

        Shot(new Vector3(1f, 4f, 9f), beforeRim: false);
        Settle();
        // The ball is still placed at 4 m; only the flag changed, and that alone lowers the node
        // by a metre.
        Near(new Vector3(1f, 3f, 9f), control.ball.position);
        Near(new Vector3(-3f, 1f, 2f), control.user.position);

        Shot(new Vector3(1f, 7f, 9f), beforeRim: true);
        Settle();
        // A ball at 7 m expects the node at 5 m, so the node does not simply copy the ball's
        // height.
        Near(new Vector3(1f, 5f, 9f), control.ball.position);
    }

    [Fact]
    public void A_dunking_user_pulls_the_user_node_halfway_to_the_far_basket()
    {
        var u = Player(MatchTeam.HOME, new Vector3(2f, 0f, 6f), "dunk");
        manager.user = u;
        ball.StartOwn(u, Ball.ParentID.RHAND);
        Settle();
        var chest = u.pos + Vector3.UnitY;
        Near((chest + stage.rimFar.pos) * 0.5f, control.user!.position);
        // For a held ball the node is expected 1 m above the owner's position, not at the hand.
        Near(chest, control.ball!.position);
    }

    [Theory]
    [InlineData(MatchTeam.HOME, 0f, 0f)]        // at the half line: over the ball
    [InlineData(MatchTeam.HOME, 1.5f, 0.5f)]    // halfway into the 3 m: halfway to the far basket
    [InlineData(MatchTeam.HOME, 5f, 1f)]        // deep in the half: over the far basket
    [InlineData(MatchTeam.HOME, -5f, 0f)]       // in its own half: over the ball
    [InlineData(MatchTeam.AWAY, -3f, 1f)]       // the away side attacks the near basket
    public void The_court_node_slides_from_the_ball_to_the_attacked_basket(MatchTeam team, float z, float share)
    {
        var owner = Player(team, new Vector3(0.5f, 0f, z), "stand");
        ball.StartOwn(owner, Ball.ParentID.RHAND);
        Settle();
        float basketZ = (team == MatchTeam.AWAY ? stage.rimNear : stage.rimFar).pos.Z;
        // The share is the distance past the half line towards the attacked basket, divided by 3 m
        // and held to 0..1: 1.5 / 3 = 0.5, 5 / 3 gives 1, -5 gives 0. The node keeps x = 0
        // although the owner stands at x = 0.5.
        Near(new Vector3(0f, 3f, z + (basketZ - z) * share), control.court!.position);
    }

    [Fact]
    public void Without_a_user_the_user_node_heads_for_the_origin_and_the_rig_follows_the_weighted_centre()
    {
        var owner = Player(MatchTeam.HOME, new Vector3(2f, 0f, -4f), "stand");
        ball.StartOwn(owner, Ball.ParentID.RHAND);
        control.Transition("TOP", 0f);
        Settle();
        Near(Vector3.Zero, control.user!.position);
        var rig = control.cam!;
        var expected = TargetCameraControl.CalcWeightedTargetPos(rig.targets);
        Near(expected, rig.pivot!.position, 0.05f);
        Assert.Equal(3, rig.targets.Count(t => Component.Exists(t.transform)));
    }

    [Fact]
    public void A_camera_frame_allocates_nothing_once_running()
    {
        var u = Player(MatchTeam.HOME, new Vector3(1f, 0f, 3f), "stand");
        manager.user = u;
        ball.StartOwn(u, Ball.ParentID.RHAND);
        control.Transition("TOP", 0.5f);
        control.BeginZoom(0.5f, true);
        control.Shake();
        var rig = control.cam!;
        var shaker = control.shaker!;
        void Frame()
        {
            control.MoveTargets(STEP);
            rig.Follow(STEP);
            shaker.Step(STEP);
        }
        // Five frames first, so that one-time allocations of the first calls are not counted.
        for (int i = 0; i < 5; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 frames are 4 s, so the count covers the 0.5 s transition while it runs and the time
        // after it.
        for (int i = 0; i < 200; i++) Frame();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
