using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Marrowsteel.Engine.Physics;

/// <summary>
/// A hinge about <see cref="Joint.Axis"/> through the anchor. The hinge angle (degrees) is the own
/// body's turn about the axis relative to the connected body, measured from the rest pose, positive by
/// the right-hand rule of the axis components; limits and the spring target use the same angle.
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool useLimits;
    private JointLimits limits;
    private bool useSpring;
    private JointSpring spring;
    private TwistServo? servo;

    public bool UseLimits
    {
        get => useLimits;
        set
        {
            if (useLimits == value)
                return;
            useLimits = value;
            Invalidate();
        }
    }

    public JointLimits Limits
    {
        get => limits;
        set
        {
            if (!float.IsFinite(value.Min) || !float.IsFinite(value.Max))
                return;
            limits = value;
            Invalidate();
        }
    }

    public bool UseSpring
    {
        get => useSpring;
        set
        {
            if (useSpring == value)
                return;
            useSpring = value;
            Invalidate();
        }
    }

    /// <summary>Spring toward <see cref="JointSpring.TargetPosition"/> degrees; a target change applies at once.</summary>
    public JointSpring Spring
    {
        get => spring;
        set
        {
            spring = value;
            if (servo is { IsValid: true })
            {
                ServoTargets.Set(servo, (float)JAngle.FromDegree(Math.Clamp(value.TargetPosition, -180f, 180f)));
                UpdateDrives(PhysicsWorld.Existing?.Substep ?? Time.FixedDeltaTime);
            }
        }
    }

    /// <summary>Current hinge angle in degrees (-180..180).</summary>
    public float Angle
    {
        get
        {
            var own = Body;
            if (own == null)
                return 0f;
            var q1 = ConnectedBody != null ? ConnectedBody.Rotation : Quaternion.Identity;
            var rel = Quaternion.Inverse(q1) * own.Rotation;
            var delta = Quaternion.Inverse(restRelative) * rel;
            var axis = Axis.LengthSquared() > 1e-10f ? Vector3.Normalize(Axis) : Vector3.UnitX;
            return JMath.TwistAngle(delta, axis) * MathX.Rad2Deg;
        }
    }

    internal override Vector3 SecondaryAxisValue => Vector3.UnitY;

    internal override void CreateConstraints(PhysicsWorld w, JRigidBody body1, JRigidBody body2, Vector3 anchorWorld, Quaternion frameWorld)
    {
        var axis = Dir(frameWorld, Vector3.UnitX);
        Add<BallSocket>(w, body1, body2, linearParts).Initialize(anchorWorld.J());
        StiffLimits(Add<HingeAngle>(w, body1, body2, angularParts), axis, useLimits ? Degrees(limits.Min, limits.Max) : AngularLimit.Full);
        servo = null;
        if (useSpring)
        {
            servo = Add<TwistServo>(w, body1, body2, driveParts);
            servo.Initialize(axis, axis, JAngle.FromDegree(Math.Clamp(spring.TargetPosition, -180f, 180f)));
        }
    }

    internal override void UpdateDrives(float substep)
    {
        if (servo is not { IsValid: true })
            return;
        if (DriveMapping.Map(spring.Spring, spring.Damper, substep, out var softness, out var bias))
        {
            servo.IsEnabled = true;
            servo.Softness = softness;
            servo.Bias = bias;
            servo.MaximumTorque = float.PositiveInfinity;
        }
        else
        {
            servo.IsEnabled = false;
        }
    }

    private protected override void OnTeardown() => servo = null;
}

/// <summary>Holds the own body fixed to the connected body (or the world) in its rest pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override Vector3 SecondaryAxisValue => Vector3.UnitY;

    internal override void CreateConstraints(PhysicsWorld w, JRigidBody body1, JRigidBody body2, Vector3 anchorWorld, Quaternion frameWorld)
    {
        Add<BallSocket>(w, body1, body2, linearParts).Initialize(anchorWorld.J());
        Add<FixedAngle>(w, body1, body2, angularParts).Initialize();
    }
}
