/*
 * Checks that destroying the holder, alone or with all players, frees the ball instead of
 * destroying it with him.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.BallStates;

public class OwnerLeavesTests : BallFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_ball_is_let_go_when_its_owner_is_destroyed(bool all)
    {
        var holder = Player(1, MatchTeam.HOME, new Vector3(1f, 0f, 1f));
        ball.StartOwn(holder, Ball.ParentID.RHAND);
        Assert.Equal("owned", stateID);
        if (all) Character.DestroyAllPlayers(); else Character.Destroy(holder);
        Assert.True(holder.IsDestroyed);
        Assert.False(ball.IsDestroyed);
        Assert.Same(ball, Ball.Instance);
        Assert.Equal("free", stateID);
        // Further steps show that the ball outlives its former holder's removal.
        Steps(3);
        Assert.False(ball.IsDestroyed);
    }
}
