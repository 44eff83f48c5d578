using System.Numerics;
using Marrowsteel.Engine;

namespace Marrowsteel.Game.Editor;

/// <summary>The inverse kinematics of the rig handles, as plain functions of positions and rotations.</summary>
public static class HandleSolvers
{
    /// <summary>The hip tilts at most this many degrees about x and z; its turn about y is free.</summary>
    public const float HipTilt = 10f;

    /// <summary>Two points closer than this have no direction between them.</summary>
    public const float CoincidentDistance = 1e-5f;

    /// <summary>The rotation that lays a limb's bone axis along the look direction; none for the axes without one.</summary>
    public static Quaternion? LimbAxisOffset(HandleAxis axis) => axis switch
    {
        HandleAxis.X => EditorJointHandle.Rotation(90, -90, 0),
        HandleAxis.Y => EditorJointHandle.Rotation(90, 0, 0),
        HandleAxis.negativeX => EditorJointHandle.Rotation(90, 90, 0),
        HandleAxis.negativeY => EditorJointHandle.Rotation(-90, 0, 0),
        _ => null,
    };

    /// <summary>The upper bone's world rotation and the middle bone's local rotation of a solved limb.</summary>
    public readonly record struct TwoBonePose(Quaternion upperWorld, Quaternion midLocal);

    /// <summary>
    /// Law-of-cosines solve of a two-bone limb rooted at <paramref name="root"/> toward <paramref name="target"/>,
    /// bending in the plane of <paramref name="pole"/>. A target beyond <paramref name="reach"/> straightens the limb
    /// toward it. Null when nothing can be posed: within reach along an axis without an offset, or with bone
    /// lengths or a target that leave no triangle.
    /// The cosines are clamped, so a target a hair out of reach or coincident with the root never gives NaN.
    /// </summary>
    public static TwoBonePose? SolveTwoBone(Vector3 root, Vector3 target, Vector3 pole, float upperLength, float lowerLength, float reach, HandleAxis axis)
    {
        // An axis without an offset keeps the bone's own axis (identity), never an all-zero quaternion.
        var offset = LimbAxisOffset(axis) ?? Quaternion.Identity;
        var toTarget = target - root;
        var t = toTarget.Length();
        var look = MathX.LookRotation(toTarget, pole);
        if (t > reach)
            return new TwoBonePose(Quaternion.Normalize(look * offset), Quaternion.Identity);
        float a = upperLength, b = lowerLength;
        if (LimbAxisOffset(axis) == null || a <= 0f || b <= 0f || t <= CoincidentDistance)
            return null;
        var interior = MathF.Acos(Math.Clamp((a * a + b * b - t * t) / (2f * a * b), -1f, 1f)) * MathX.Rad2Deg;
        var upper = MathF.Acos(Math.Clamp((t * t + a * a - b * b) / (2f * t * a), -1f, 1f)) * MathX.Rad2Deg;
        var bend = MathF.Abs(interior - 180f);
        var lift = -MathF.Abs(upper);
        var (u, m) = axis switch
        {
            HandleAxis.X => (EditorJointHandle.Rotation(0, -lift, 0), EditorJointHandle.Rotation(0, -bend, 0)),
            HandleAxis.negativeX => (EditorJointHandle.Rotation(0, lift, 0), EditorJointHandle.Rotation(0, bend, 0)),
            _ => (EditorJointHandle.Rotation(lift, 0, 0), EditorJointHandle.Rotation(bend, 0, 0)),
        };
        return new TwoBonePose(Quaternion.Normalize(look * offset * u), m);
    }

    /// <summary>Turns a look rotation so its forward stays within <paramref name="limit"/> degrees of <paramref name="up"/>.</summary>
    public static Quaternion LimitBend(Quaternion look, Vector3 up, float limit)
    {
        var d = look.Rotate(Vector3.UnitZ);
        var lengths = d.LengthSquared() * up.LengthSquared();
        if (lengths < 1e-15f)
            return look;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(d, up) / MathF.Sqrt(lengths), -1f, 1f)) * MathX.Rad2Deg;
        if (angle <= limit)
            return look;
        var axis = Vector3.Cross(d, up);
        if (axis.LengthSquared() < 1e-12f)
            axis = Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        var turned = MathX.AngleAxis(angle - limit, Vector3.Normalize(axis)).Rotate(d);
        return MathX.LookRotation(turned, Vector3.UnitY);
    }

    /// <summary>World Euler angles for the hip from a handle's (0..360): signed, and for the hip itself x and z clamped.</summary>
    public static Vector3 HipAngles(Vector3 handleEuler, bool clampTilt)
    {
        if (!clampTilt)
            return handleEuler;
        var x = EditorJointHandle.Signed(handleEuler.X);
        var y = EditorJointHandle.Signed(handleEuler.Y);
        var z = EditorJointHandle.Signed(handleEuler.Z);
        return new Vector3(Math.Clamp(x, -HipTilt, HipTilt), y, Math.Clamp(z, -HipTilt, HipTilt));
    }

    /// <summary>The grip between two hands: their midpoint, facing from the first to the second (no direction when they coincide).</summary>
    public static (Vector3 position, Quaternion rotation) TwoPointGrip(Vector3 first, Vector3 second, Vector3 secondRight)
    {
        var between = second - first;
        var d = between.Length() < CoincidentDistance ? Vector3.Zero : Vector3.Normalize(between);
        return ((first + second) * 0.5f, Quaternion.Normalize(MathX.LookRotation(d, secondRight) * EditorJointHandle.Rotation(90, 0, 0)));
    }
}
