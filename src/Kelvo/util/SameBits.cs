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

    /// <summary>The same test for any plain value (for <see cref="Kept{TIn, TOut}"/>): its bytes compared.</summary>
    public static bool OfAny<T>(T a, T b) where T : unmanaged
    {
        if (typeof(T) == typeof(float)) return Of(Unsafe.As<T, float>(ref a), Unsafe.As<T, float>(ref b));
        if (typeof(T) == typeof(Vector3)) return Of(Unsafe.As<T, Vector3>(ref a), Unsafe.As<T, Vector3>(ref b));
        if (typeof(T) == typeof(Quaternion)) return Of(Unsafe.As<T, Quaternion>(ref a), Unsafe.As<T, Quaternion>(ref b));
        return System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
    }

    readonly record struct Bits3(int X, int Y, int Z);
    readonly record struct Bits4(int X, int Y, int Z, int W);
}

/// <summary>
/// A value worked out from an input (a float, a vector, a rotation or a pair of them), kept while the input stays the
/// same to the bit: <c>kept.Holds(x, out var y) ? y : kept.Keep(x, Work(x))</c>.
/// </summary>
public struct Kept<TIn, TOut> where TIn : unmanaged
{
    TIn input;
    TOut output;
    bool known;

    public readonly bool Holds(TIn x, out TOut value)
    {
        value = output;
        return known && SameBits.OfAny(x, input);
    }

    public TOut Keep(TIn x, TOut value)
    {
        input = x;
        output = value;
        known = true;
        return value;
    }
}
