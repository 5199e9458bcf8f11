/*
 * Checks the opening tip-off and how the AI reads the stoppage after a goal. PlayTipOff drives the
 * state machine from the jump ball to live play while watching for the referee's toss and the
 * first pass after it; the tip tests then judge who passed, to whom and how soon. The toss is also
 * checked as plain ballistics without running a match. The last class forces a goal stoppage and
 * compares the AI's classification before and after the inbound flag is set.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Match;

/// <summary>The centres' jump at the referee's toss, in the game's own world.</summary>
public class TipOffTests : MatchFixture
{
    /// <summary>Runs the tip-off to live play; the first pass after the toss, and how long after the toss it began.</summary>
    (Character? passer, Character? receiver, float after) PlayTipOff()
    {
        machine.Transition("jumpball", true);
        var rc = Referee.Instance!.character;
        // Negative means not seen yet, for this and for passAt.
        float tossedAt = -1f;
        Character? passer = null, receiver = null;
        float passAt = -1f;
        // The condition doubles as an observer: it notes the toss and the pass on the way and ends
        // the run only at live play, or fails after 60 seconds.
        Assert.True(RunUntil(() =>
        {
            var b = ball;
            // The toss is recognised by a free, ownerless ball last touched by the referee's
            // character. Just the first such moment is kept.
            if (tossedAt < 0f && b.owner == null && b.lastTouch == rc && b.fsm!.IsCurrentState("free")) tossedAt = Time.time;
            // Passes before the toss are ignored, and once a passer is known later passes cannot
            // replace him.
            if (tossedAt >= 0f && passer == null && b.fsm!.IsCurrentState("pass"))
            {
                var s = b.fsm.currentState as BSPass;
                passer = s?.passer;
                receiver = s?.receiver;
                passAt = Time.time;
            }
            return GameState.IsCurrent("play");
        }, 60f), "the tip-off reaches live play; states: " + string.Join(",", states));
        Assert.True(tossedAt >= 0f, "the referee tossed the ball");
        // Without a pass the time is -1, which falls outside the ranges the callers accept.
        return (passer, receiver, passer != null ? passAt - tossedAt : -1f);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 7)]
    [InlineData(5, 8)]
    [InlineData(6, 4)]
    public void With_both_centres_jumping_one_tips_the_toss_to_his_point_guard(int home, int away)
    {
        Team.homeID = home;
        Team.awayID = away;
        UserData.autoUser = true; // nobody at the controls: the home centre jumps by himself too
        var (passer, receiver, after) = PlayTipOff();
        Assert.NotNull(passer);
        Assert.Equal(Position.C, passer!.position);
        Assert.InRange(after, 0.3f, 2.0f);
        Assert.Equal(Character.Find(passer.matchTeam, Position.PG), receiver);
        // The tip's winner is also recorded as the first quarter's offence.
        Assert.Equal(passer.matchTeam, MatchTeamManager.offenseTeam1Q);
        Assert.Equal(passer.matchTeam, ball.lastTouch!.matchTeam);
    }

    [Fact]
    public void When_the_user_does_not_jump_the_away_centre_wins_the_tip()
    {
        // Nobody presses a control in this test, so the home centre stays down and only the away
        // centre contests the toss.
        UserData.autoUser = false;
        var (passer, receiver, after) = PlayTipOff();
        Assert.NotNull(passer);
        Assert.Equal(MatchTeam.AWAY, passer!.matchTeam);
        Assert.Equal(Position.C, passer.position);
        Assert.Equal(Character.Find(MatchTeam.AWAY, Position.PG), receiver);
        Assert.InRange(after, 0.3f, 2.0f);
        Assert.Equal(MatchTeam.AWAY, MatchTeamManager.offenseTeam1Q);
    }

    [Theory]
    [InlineData(0f, 0f, 2.1f)]
    [InlineData(-0.7f, -0.17f, 1.9f)]
    public void The_toss_comes_down_over_the_point_in_front_of_the_referee(float x, float z, float y)
    {
        // The referee stands at x -0.7 facing +x, so the expected landing point x -0.15 is 0.55 in
        // front of him. The second row starts the ball off to the side to show that the aim
        // corrects for it.
        var referee = new System.Numerics.Vector3(-0.7f, 0f, 0f);
        var from = new System.Numerics.Vector3(x, y, z);
        var v = CSJumpballReferee.TossVelocity(from, referee, System.Numerics.Vector3.UnitX);
        Assert.Equal(CSJumpballReferee.ballVelocity, v.Y, 4);
        // Down at the tip height, the ball is over (-0.15, 0).
        float g = PhysicsCurve.GRAVITY;
        // Solves y + v.Y t - g t² / 2 = TIP_HEIGHT. The plus sign picks the later root, when the
        // ball is on its way down.
        float t = (v.Y + MathF.Sqrt(v.Y * v.Y - 2f * g * (CSJumpballReferee.TIP_HEIGHT - y))) / g;
        Assert.Equal(-0.15f, x + v.X * t, 3);
        Assert.Equal(0f, z + v.Z * t, 3);
    }
}

/// <summary>What the players' AI makes of a stoppage's inbound.</summary>
public class StoppageAwarenessTests : MatchFixture
{
    [Fact]
    public void A_goal_stoppage_reads_its_own_inbound_flag_not_the_last_quarter_breaks()
    {
        TipOff();
        var quarterBreak = machine.GetComponent<GSEndOfQuater>()!;
        quarterBreak.passed = true; // left set by the inbound of an earlier break
        MatchTeamManager.offenseTeam = MatchTeam.HOME; // home had the ball: away inbounds
        machine.Transition("goalin");
        Steps(3);
        var goal = machine.GetComponent<GSGoalin>()!;
        Assert.False(goal.passed);
        // A free ball would normally read as loose, so the classification below has to turn on the
        // stoppage's passed flag.
        ball.StartFree();
        Assert.True(ball.looseball);
        var inbounding = MatchTeamManager.offenseTeam;
        Assert.Equal(MatchTeam.AWAY, inbounding);
        // The names do not follow the teams here: AWAY is inbounding, so home holds the AWAY
        // forward and away holds the HOME one.
        var home = Character.Find(inbounding, Position.SF)!;
        var away = Character.Find(Character.Opposite(inbounding), Position.SF)!;
        Assert.Equal(AIControl.AIState.OFFENSE_OUTOFBOUNDS, AIControl.Classify(home, ball));
        Assert.Equal(AIControl.AIState.DEFENSE_OUTOFBOUNDS, AIControl.Classify(away, ball));
        goal.passed = true; // the inbound pass went loose
        Assert.Equal(AIControl.AIState.LOOSEBALL, AIControl.Classify(home, ball));
        Assert.Equal(AIControl.AIState.LOOSEBALL, AIControl.Classify(away, ball));
    }
}
