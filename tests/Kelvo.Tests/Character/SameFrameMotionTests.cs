using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Characters;

public class SameFrameMotionTests : CharacterFixture
{
    /// <summary>An action that sets the target velocity in its frame update, as the moving states do from the stick.</summary>
    sealed class Runner : CharacterState
    {
        public override string id => "runner";
        public bool go;
        protected override void Update()
        {
            if (go) character.motor.targetVelocity = new Vector3(0f, 0f, 5f);
        }
    }

    [Fact]
    public void A_velocity_set_by_the_action_this_frame_moves_the_body_this_frame()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var runner = c.fsm!.AddState<Runner>();
        c.fsm.Transition("runner");
        Frames(2);
        Assert.Equal(0f, c.pos.Z);
        runner.go = true;
        Frames(1);
        Assert.True(c.pos.Z > 0f, "the body waited a frame for the action's velocity");
    }
}
