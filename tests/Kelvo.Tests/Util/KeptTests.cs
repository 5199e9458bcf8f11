using System.Numerics;

namespace Kelvo.Tests.Util;

public class KeptTests
{
    // A kept result answers only for an input with the very same bits: an equal but differently signed zero, or any
    // change in one half of a pair, is worked out again; the same NaN is the same input.
    [Fact]
    public void A_kept_result_answers_only_for_the_same_bits()
    {
        var byFloat = new Kept<float, int>();
        Assert.False(byFloat.Holds(0f, out _)); // nothing kept yet, not even for the default input
        byFloat.Keep(0f, 1);
        Assert.True(byFloat.Holds(0f, out var one) && one == 1);
        Assert.False(byFloat.Holds(-0f, out _));
        byFloat.Keep(float.NaN, 2);
        Assert.True(byFloat.Holds(float.NaN, out var two) && two == 2);
        Assert.False(byFloat.Holds(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(float.NaN) ^ 1), out _));

        var byPair = new Kept<(Quaternion, Vector3), int>();
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        var v = new Vector3(1f, 2f, 3f);
        byPair.Keep((q, v), 3);
        Assert.True(byPair.Holds((q, v), out var three) && three == 3);
        Assert.False(byPair.Holds((q, v with { Z = 3.0000002f }), out _));
        Assert.False(byPair.Holds((q with { W = -q.W }, v), out _));
    }
}
