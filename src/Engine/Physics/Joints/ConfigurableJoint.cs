using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Marrowsteel.Engine.Physics;

/// <summary>
/// A joint with per-axis linear and angular motion (locked, limited, free), an asymmetric twist limit
/// about the primary axis, symmetric swing limits about the secondary (y) and third (z) axes, angular
/// drives toward a target rotation and linear drives.
///
/// Target rotation rule. The joint frame J (in the own body's space) takes x to the primary axis, y to
/// the secondary axis (made orthogonal) and z to their cross product. With R0 = inverse(qConnected) *
/// qOwn at rest, a target rotation T drives the bodies toward the relative rotation
///     inverse(qConnected) * qOwn = R0 * J * inverse(T) * inverse(J).
/// So the identity target holds the rest pose, and a target that is a rotation by +a about the joint's
/// x axis turns the own body by -a about the primary axis relative to the connected body. Angular
/// limits are expressed in the same joint angles as the target (the x angle of T).
///
/// The angular drive is one implicit servo on all three axes (Jitter2 AngularServo) whose spring,
/// damper and force cap come from <see cref="AngularYZDrive"/>, or from <see cref="AngularXDrive"/>
/// when only that one is active; see <see cref="DriveMapping"/> for the spring-to-solver mapping.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free, yMotion = ConfigurableJointMotion.Free, zMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free, angularYMotion = ConfigurableJointMotion.Free, angularZMotion = ConfigurableJointMotion.Free;
    private SoftJointLimit linearLimit;
    private SoftJointLimit lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    private JointDrive xDrive = JointDrive.None, yDrive = JointDrive.None, zDrive = JointDrive.None;
    private JointDrive angularXDrive = JointDrive.None, angularYZDrive = JointDrive.None;
    private Quaternion targetRotation = Quaternion.Identity;
    private Vector3 targetPosition;
    private bool configuredInWorldSpace;

    private AngularServo? servo;
    private readonly LinearAxisServo?[] linearServos = new LinearAxisServo?[3];

    public Vector3 SecondaryAxis
    {
        get => secondaryAxis;
        set
        {
            if (!JMath.IsFinite(value))
                return;
            secondaryAxis = value;
            Invalidate();
        }
    }

    public ConfigurableJointMotion XMotion { get => xMotion; set => SetMotion(ref xMotion, value); }

    public ConfigurableJointMotion YMotion { get => yMotion; set => SetMotion(ref yMotion, value); }

    public ConfigurableJointMotion ZMotion { get => zMotion; set => SetMotion(ref zMotion, value); }

    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set => SetMotion(ref angularXMotion, value); }

    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set => SetMotion(ref angularYMotion, value); }

    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set => SetMotion(ref angularZMotion, value); }

    /// <summary>Distance (metres) each limited linear axis may move from the anchor, both ways.</summary>
    public SoftJointLimit LinearLimit { get => linearLimit; set => SetLimit(ref linearLimit, value); }

    /// <summary>Lower twist limit about the primary axis, degrees.</summary>
    public SoftJointLimit LowAngularXLimit { get => lowAngularXLimit; set => SetLimit(ref lowAngularXLimit, value); }

    /// <summary>Upper twist limit about the primary axis, degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => highAngularXLimit; set => SetLimit(ref highAngularXLimit, value); }

    /// <summary>Swing limit about the secondary axis, degrees, both ways.</summary>
    public SoftJointLimit AngularYLimit { get => angularYLimit; set => SetLimit(ref angularYLimit, value); }

    /// <summary>Swing limit about the third axis, degrees, both ways.</summary>
    public SoftJointLimit AngularZLimit { get => angularZLimit; set => SetLimit(ref angularZLimit, value); }

    public JointDrive XDrive { get => xDrive; set => SetLinearDrive(ref xDrive, value); }

    public JointDrive YDrive { get => yDrive; set => SetLinearDrive(ref yDrive, value); }

    public JointDrive ZDrive { get => zDrive; set => SetLinearDrive(ref zDrive, value); }

    public JointDrive AngularXDrive { get => angularXDrive; set => SetAngularDrive(ref angularXDrive, value); }

    public JointDrive AngularYZDrive { get => angularYZDrive; set => SetAngularDrive(ref angularYZDrive, value); }

    /// <summary>Target rotation in the joint frame; see the class remarks for the rule.</summary>
    public Quaternion TargetRotation
    {
        get => targetRotation;
        set
        {
            if (!JMath.IsFinite(value))
                return;
            // A pose held still hands over the same target step after step: the servo already holds it.
            var target = Quaternion.Normalize(value);
            if (JMath.SameBits(target, targetRotation))
                return;
            targetRotation = target;
            ApplyTarget();
        }
    }

    /// <summary>Target offset of the anchor along the joint's x, y and z axes (metres) for the linear drives.</summary>
    public Vector3 TargetPosition
    {
        get => targetPosition;
        set
        {
            if (!JMath.IsFinite(value))
                return;
            targetPosition = value;
            for (var i = 0; i < 3; i++)
                if (linearServos[i] is { IsValid: true } s)
                    ServoTargets.Set(s, Component(value, i));
        }
    }

    /// <summary>Axes and targets given in world space (taken at the rest pose) rather than the object's space.</summary>
    public bool ConfiguredInWorldSpace
    {
        get => configuredInWorldSpace;
        set
        {
            if (configuredInWorldSpace == value)
                return;
            configuredInWorldSpace = value;
            Invalidate();
        }
    }

    internal override Vector3 SecondaryAxisValue => secondaryAxis;

    internal override bool AxesInWorldSpace => configuredInWorldSpace;

    /// <summary>The relative rotation inverse(qConnected) * qOwn that a joint-frame rotation stands for.</summary>
    public Quaternion RelativeRotationFor(Quaternion jointRotation)
    {
        var j = LocalFrame;
        return Quaternion.Normalize(restRelative * j * Quaternion.Inverse(jointRotation) * Quaternion.Inverse(j));
    }

    /// <summary>The current rotation of the joint in its own frame (what the target would be to hold this pose).</summary>
    public Quaternion CurrentJointRotation
    {
        get
        {
            var own = Body;
            if (own == null)
                return Quaternion.Identity;
            var q1 = ConnectedBody != null ? ConnectedBody.Rotation : Quaternion.Identity;
            var rel = Quaternion.Inverse(q1) * own.Rotation;
            var j = LocalFrame;
            // rel = R0 J inv(T) inv(J)  =>  T = inv(J) * inv(rel) * R0 * J
            return Quaternion.Normalize(Quaternion.Inverse(j) * Quaternion.Inverse(rel) * restRelative * j);
        }
    }

    private void SetMotion(ref ConfigurableJointMotion field, ConfigurableJointMotion value)
    {
        if (field == value)
            return;
        field = value;
        Invalidate();
    }

    private void SetLimit(ref SoftJointLimit field, SoftJointLimit value)
    {
        if (!float.IsFinite(value.Limit))
            return;
        field = value;
        Invalidate();
    }

    private void SetLinearDrive(ref JointDrive field, JointDrive value)
    {
        var wasActive = field.IsActive;
        field = value;
        if (wasActive != value.IsActive)
            Invalidate();
        else
            UpdateDrives(PhysicsWorld.Existing?.Substep ?? Time.FixedDeltaTime);
    }

    private void SetAngularDrive(ref JointDrive field, JointDrive value)
    {
        var wasActive = angularXDrive.IsActive || angularYZDrive.IsActive;
        field = value;
        if (wasActive != (angularXDrive.IsActive || angularYZDrive.IsActive))
            Invalidate();
        else
            UpdateDrives(PhysicsWorld.Existing?.Substep ?? Time.FixedDeltaTime);
    }

    private JointDrive EffectiveAngularDrive => angularYZDrive.IsActive || !angularXDrive.IsActive ? angularYZDrive : angularXDrive;

    private void ApplyTarget()
    {
        if (servo is { IsValid: true })
            ServoTargets.Set(servo, RelativeRotationFor(targetRotation).J());
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private ConfigurableJointMotion LinearMotion(int i) => i == 0 ? xMotion : i == 1 ? yMotion : zMotion;

    private JointDrive LinearDrive(int i) => i == 0 ? xDrive : i == 1 ? yDrive : zDrive;

    private static readonly Vector3[] Units = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];

    internal override void CreateConstraints(PhysicsWorld w, JRigidBody body1, JRigidBody body2, Vector3 anchorWorld, Quaternion frameWorld)
    {
        var anchor = anchorWorld.J();
        // Linear axes.
        if (xMotion == ConfigurableJointMotion.Locked && yMotion == ConfigurableJointMotion.Locked && zMotion == ConfigurableJointMotion.Locked)
        {
            Add<BallSocket>(w, body1, body2, linearParts).Initialize(anchor);
        }
        else
        {
            for (var i = 0; i < 3; i++)
            {
                var m = LinearMotion(i);
                if (m == ConfigurableJointMotion.Free)
                    continue;
                var l = m == ConfigurableJointMotion.Locked ? 0f : MathF.Max(0f, linearLimit.Limit);
                var limit = new Jitter2.Dynamics.Constraints.LinearLimit(-l, l);
                Add<PointOnPlane>(w, body1, body2, linearParts).Initialize(Dir(frameWorld, Units[i]), anchor, anchor, limit);
            }
        }
        for (var i = 0; i < 3; i++)
        {
            linearServos[i] = null;
            if (LinearMotion(i) == ConfigurableJointMotion.Locked || !LinearDrive(i).IsActive)
                continue;
            var s = Add<LinearAxisServo>(w, body1, body2, driveParts);
            s.Initialize(Dir(frameWorld, Units[i]), anchor, anchor, Component(targetPosition, i));
            linearServos[i] = s;
        }

        // Angular axes. Joint x angles are the negated twist of the own body (body 2) relative to body 1.
        var twistAxis = Dir(frameWorld, Vector3.UnitX);
        var swingLocked = angularYMotion == ConfigurableJointMotion.Locked && angularZMotion == ConfigurableJointMotion.Locked;
        if (swingLocked)
        {
            if (angularXMotion == ConfigurableJointMotion.Locked)
                Add<FixedAngle>(w, body1, body2, angularParts).Initialize();
            else
                StiffLimits(Add<HingeAngle>(w, body1, body2, angularParts), twistAxis, TwistLimit());
        }
        else
        {
            if (angularYMotion != ConfigurableJointMotion.Free || angularZMotion != ConfigurableJointMotion.Free)
            {
                // Turning about y tilts the twist axis toward z, so the y limit lies along z.
                var alongZ = SwingLimit(angularYMotion, angularYLimit);
                var alongY = SwingLimit(angularZMotion, angularZLimit);
                Add<EllipticalConeLimit>(w, body1, body2, angularParts)
                    .Initialize(twistAxis, twistAxis, Dir(frameWorld, Vector3.UnitZ), AngularLimit.FromDegree(0f, alongZ), AngularLimit.FromDegree(0f, alongY));
            }
            if (angularXMotion != ConfigurableJointMotion.Free)
                Add<TwistAngle>(w, body1, body2, angularParts).Initialize(twistAxis, twistAxis, TwistLimit());
        }

        servo = null;
        if (angularXDrive.IsActive || angularYZDrive.IsActive)
        {
            servo = Add<AngularServo>(w, body1, body2, driveParts);
            servo.Initialize(RelativeRotationFor(targetRotation).J());
        }
    }

    private AngularLimit TwistLimit()
    {
        if (angularXMotion == ConfigurableJointMotion.Locked)
            return AngularLimit.Fixed;
        if (angularXMotion == ConfigurableJointMotion.Free)
            return AngularLimit.Full;
        return Degrees(-highAngularXLimit.Limit, -lowAngularXLimit.Limit);
    }

    private static float SwingLimit(ConfigurableJointMotion m, SoftJointLimit l) => m switch
    {
        ConfigurableJointMotion.Locked => 0.5f,
        ConfigurableJointMotion.Free => 179f,
        _ => Math.Clamp(l.Limit, 0.5f, 179f),
    };

    internal override void UpdateDrives(float substep)
    {
        if (servo is { IsValid: true })
        {
            var d = EffectiveAngularDrive;
            if (DriveMapping.Map(d.PositionSpring, d.PositionDamper, substep, out var softness, out var bias))
            {
                servo.IsEnabled = true;
                servo.Softness = softness;
                servo.Bias = bias;
                servo.MaximumTorque = DriveMapping.MaxForce(d.MaximumForce);
            }
            else
            {
                servo.IsEnabled = false;
            }
        }
        for (var i = 0; i < 3; i++)
        {
            if (linearServos[i] is not { IsValid: true } s)
                continue;
            var d = LinearDrive(i);
            if (DriveMapping.Map(d.PositionSpring, d.PositionDamper, substep, out var softness, out var bias))
            {
                s.IsEnabled = true;
                s.Softness = softness;
                s.Bias = bias;
                s.MaximumForce = DriveMapping.MaxForce(d.MaximumForce);
            }
            else
            {
                s.IsEnabled = false;
            }
        }
    }

    private protected override void OnTeardown()
    {
        servo = null;
        Array.Clear(linearServos);
    }
}
