using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kelvo;

/// <summary>
/// Equality to the bit, for keeping a value worked out from an input until the input changes: a pure function of
/// the same bits gives the same bits, so the kept value is exactly the one working it out again would give.
/// (-0 and +0 count as different; a NaN equals the same NaN.)
/// </summary>
public static class SameBits
{
    public static bool Of(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Of(Vector3 a, Vector3 b) =>
        Unsafe.As<Vector3, Bits3>(ref a) == Unsafe.As<Vector3, Bits3>(ref b);

    public static bool Of(Quaternion a, Quaternion b) =>
        Unsafe.As<Quaternion, Bits4>(ref a) == Unsafe.As<Quaternion, Bits4>(ref b);

    readonly record struct Bits3(int X, int Y, int Z);
    readonly record struct Bits4(int X, int Y, int Z, int W);
}
