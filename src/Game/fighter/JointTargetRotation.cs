using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Fighter;

/// <summary>Turns wanted rotations into a configurable joint's target rotation, in the joint's own frame.</summary>
public static class JointTargetRotation
{
    private enum Space
    {
        Local,
        World,
    }

    /// <summary>
    /// Drives the joint's body toward <paramref name="targetLocalRotation"/>, given the local rotation
    /// it had when the joint was made. For joints configured in local space.
    /// </summary>
    public static void SetTargetRotationLocal(ConfigurableJoint joint, Quaternion targetLocalRotation, Quaternion startLocalRotation)
    {
        if (joint.ConfiguredInWorldSpace)
            Log.Error("SetTargetRotationLocal should not be used with joints that are configured in world space. For world space joints, use SetTargetRotation.", joint);
        SetTargetRotationInternal(joint, targetLocalRotation, startLocalRotation, Space.Local);
    }

    /// <summary>The world-space form of <see cref="SetTargetRotationLocal"/>, for joints configured in world space.</summary>
    public static void SetTargetRotation(ConfigurableJoint joint, Quaternion targetWorldRotation, Quaternion startWorldRotation)
    {
        if (!joint.ConfiguredInWorldSpace)
            Log.Error("SetTargetRotation must be used with joints that are configured in world space. For local space joints, use SetTargetRotationLocal.", joint);
        SetTargetRotationInternal(joint, targetWorldRotation, startWorldRotation, Space.World);
    }

    /// <summary>The world form with an identity start: the start rotation does not enter the result.</summary>
    public static void SetTargetRotationFromRest(ConfigurableJoint joint, Quaternion targetWorldRotation, Quaternion startWorldRotation)
    {
        var frame = JointFrame(joint.Axis, joint.SecondaryAxis);
        joint.TargetRotation = Quaternion.Inverse(frame) * Quaternion.Inverse(targetWorldRotation) * frame;
    }

    private static void SetTargetRotationInternal(ConfigurableJoint joint, Quaternion target, Quaternion start, Space space)
    {
        var frame = JointFrame(joint.Axis, joint.SecondaryAxis);
        var delta = space == Space.World ? start * Quaternion.Inverse(target) : Quaternion.Inverse(target) * start;
        joint.TargetRotation = Quaternion.Inverse(frame) * delta * frame;
    }

    /// <summary>
    /// The joint frame: looks along normalise(axis × secondary) with up normalise(forward × axis).
    /// Degenerate axes give a zero forward and so the identity frame.
    /// </summary>
    public static Quaternion JointFrame(Vector3 axis, Vector3 secondaryAxis)
    {
        var forward = MathX.NormalizeOrZero(Vector3.Cross(axis, secondaryAxis));
        var up = MathX.NormalizeOrZero(Vector3.Cross(forward, axis));
        return MathX.LookRotation(forward, up);
    }
}
