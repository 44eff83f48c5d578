using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace Marrowsteel.Engine.Physics;

/// <summary>
/// Conversions between System.Numerics and Jitter2 maths. Both use the same component layout and the
/// same quaternion product, so no axis is flipped: the simulation frame goes into Jitter2 unchanged.
/// </summary>
internal static class JMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(Quaternion q)
    {
        var jq = q.J();
        return JMatrix.CreateFromQuaternion(jq);
    }

    /// <summary>Bit for bit, so that a signed zero or a NaN counts as a difference.</summary>
    public static bool SameBits(Quaternion a, Quaternion b) =>
        Unsafe.As<Quaternion, Vector128<float>>(ref a).AsInt32() == Unsafe.As<Quaternion, Vector128<float>>(ref b).AsInt32();

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    /// <summary>Rotation vector (axis times angle in radians) of the shortest rotation <paramref name="q"/>.</summary>
    public static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0f)
            q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var v = new Vector3(q.X, q.Y, q.Z);
        var s = v.Length();
        if (s < 1e-9f)
            return v * 2f;
        var angle = 2f * MathF.Atan2(s, q.W);
        return v * (angle / s);
    }

    /// <summary>Twist angle (radians) of <paramref name="q"/> about the unit <paramref name="axis"/>, in -pi..pi.</summary>
    public static float TwistAngle(Quaternion q, Vector3 axis)
    {
        var d = q.X * axis.X + q.Y * axis.Y + q.Z * axis.Z;
        var w = q.W;
        if (w < 0f)
        {
            w = -w;
            d = -d;
        }
        return 2f * MathF.Atan2(d, w);
    }
}
