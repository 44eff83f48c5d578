using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Marrowsteel.Engine;

/// <summary>
/// The inverse of a world matrix, bit for bit what <see cref="Matrix4x4.Invert"/> gives. The game runs with
/// tiered compilation off, so the runtime's own precompiled inversion is used as it stands, and there its
/// fused multiply-adds are calls instead of instructions: about ten times the cost of the same steps
/// compiled with the game. Physics inverts a parent's matrix for every body it writes, so this does the
/// same arithmetic, in the same order and with the same fused steps, compiled here.
/// </summary>
internal static class TransformInverse
{
    /// <summary>As <see cref="Matrix4x4.Invert"/>: false (and NaN everywhere) for a matrix that has no inverse.</summary>
    public static bool Invert(in Matrix4x4 matrix, out Matrix4x4 result)
    {
        if (!Sse.IsSupported)
            return Matrix4x4.Invert(matrix, out result);
        // The rows, transposed to columns.
        var r0 = Vector128.LoadUnsafe(ref Unsafe.AsRef(in matrix.M11));
        var r1 = Vector128.LoadUnsafe(ref Unsafe.AsRef(in matrix.M21));
        var r2 = Vector128.LoadUnsafe(ref Unsafe.AsRef(in matrix.M31));
        var r3 = Vector128.LoadUnsafe(ref Unsafe.AsRef(in matrix.M41));
        var lo01 = Sse.Shuffle(r0, r1, 0x44);
        var hi01 = Sse.Shuffle(r0, r1, 0xEE);
        var lo23 = Sse.Shuffle(r2, r3, 0x44);
        var hi23 = Sse.Shuffle(r2, r3, 0xEE);
        var c0 = Sse.Shuffle(lo01, lo23, 0x88);
        var c1 = Sse.Shuffle(lo01, lo23, 0xDD);
        var c2 = Sse.Shuffle(hi01, hi23, 0x88);
        var c3 = Sse.Shuffle(hi01, hi23, 0xDD);

        // The 2x2 minors of the lower and upper halves.
        var d0 = Vector128.Shuffle(c2, Vector128.Create(0, 0, 1, 1)) * Vector128.Shuffle(c3, Vector128.Create(2, 3, 2, 3));
        var d1 = Vector128.Shuffle(c0, Vector128.Create(0, 0, 1, 1)) * Vector128.Shuffle(c1, Vector128.Create(2, 3, 2, 3));
        var d2 = Sse.Shuffle(c2, c0, 0x88) * Sse.Shuffle(c3, c1, 0xDD);
        d0 = Vector128.MultiplyAddEstimate(-Vector128.Shuffle(c2, Vector128.Create(2, 3, 2, 3)), Vector128.Shuffle(c3, Vector128.Create(0, 0, 1, 1)), d0);
        d1 = Vector128.MultiplyAddEstimate(-Vector128.Shuffle(c0, Vector128.Create(2, 3, 2, 3)), Vector128.Shuffle(c1, Vector128.Create(0, 0, 1, 1)), d1);
        d2 = Vector128.MultiplyAddEstimate(-Sse.Shuffle(c2, c0, 0xDD), Sse.Shuffle(c3, c1, 0x88), d2);

        // The cofactors, first products.
        var t = Sse.Shuffle(d0, d2, 0x5D);
        var a0 = Vector128.Shuffle(c1, Vector128.Create(1, 2, 0, 1)) * Sse.Shuffle(t, d0, 0x32);
        var a1 = Vector128.Shuffle(c0, Vector128.Create(2, 0, 1, 0)) * Sse.Shuffle(t, d0, 0x99);
        t = Sse.Shuffle(d1, d2, 0xFD);
        var a2 = Vector128.Shuffle(c3, Vector128.Create(1, 2, 0, 1)) * Sse.Shuffle(t, d1, 0x32);
        var a3 = Vector128.Shuffle(c2, Vector128.Create(2, 0, 1, 0)) * Sse.Shuffle(t, d1, 0x99);

        // Second products, subtracted.
        t = Sse.Shuffle(d0, d2, 0x04);
        a0 = Vector128.MultiplyAddEstimate(-Vector128.Shuffle(c1, Vector128.Create(2, 3, 1, 2)), Sse.Shuffle(d0, t, 0x93), a0);
        a1 = Vector128.MultiplyAddEstimate(-Vector128.Shuffle(c0, Vector128.Create(3, 2, 3, 1)), Sse.Shuffle(d0, t, 0x26), a1);
        t = Sse.Shuffle(d1, d2, 0xA4);
        a2 = Vector128.MultiplyAddEstimate(-Vector128.Shuffle(c3, Vector128.Create(2, 3, 1, 2)), Sse.Shuffle(d1, t, 0x93), a2);
        a3 = Vector128.MultiplyAddEstimate(-Vector128.Shuffle(c2, Vector128.Create(3, 2, 3, 1)), Sse.Shuffle(d1, t, 0x26), a3);

        // Third products, added to one half of each row and subtracted from the other.
        var b0 = Vector128.Shuffle(c1, Vector128.Create(3, 0, 3, 0)) * Vector128.Shuffle(Sse.Shuffle(d0, d2, 0x4A), Vector128.Create(0, 3, 2, 0));
        var b1 = Vector128.Shuffle(c0, Vector128.Create(1, 3, 0, 2)) * Vector128.Shuffle(Sse.Shuffle(d0, d2, 0x4C), Vector128.Create(3, 0, 1, 2));
        var b2 = Vector128.Shuffle(c3, Vector128.Create(3, 0, 3, 0)) * Vector128.Shuffle(Sse.Shuffle(d1, d2, 0xEA), Vector128.Create(0, 3, 2, 0));
        var b3 = Vector128.Shuffle(c2, Vector128.Create(1, 3, 0, 2)) * Vector128.Shuffle(Sse.Shuffle(d1, d2, 0xEC), Vector128.Create(3, 0, 1, 2));
        var row0 = Pick(a0 + b0, a0 - b0);
        var row1 = Pick(a1 - b1, a1 + b1);
        var row2 = Pick(a2 + b2, a2 - b2);
        var row3 = Pick(a3 - b3, a3 + b3);

        var det = Vector4.Dot(row0.AsVector4(), c0.AsVector4());
        if (float.Abs(det) < float.Epsilon)
        {
            var nan = Vector128.Create(float.NaN);
            Store(nan, nan, nan, nan, out result);
            return false;
        }
        var inv = Vector128<float>.One / det;
        Store(row0 * inv, row1 * inv, row2 * inv, row3 * inv, out result);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(Vector128<float> r0, Vector128<float> r1, Vector128<float> r2, Vector128<float> r3, out Matrix4x4 m)
    {
        Unsafe.SkipInit(out m);
        r0.StoreUnsafe(ref m.M11);
        r1.StoreUnsafe(ref m.M21);
        r2.StoreUnsafe(ref m.M31);
        r3.StoreUnsafe(ref m.M41);
    }

    // Lanes 0 and 2 from the first, 1 and 3 from the second.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Pick(Vector128<float> even, Vector128<float> odd) =>
        Vector128.Shuffle(Sse.Shuffle(even, odd, 0xD8), Vector128.Create(0, 2, 1, 3));
}
