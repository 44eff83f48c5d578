using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Marrowsteel.Engine.Physics;

/// <summary>
/// A rigid body in the physics world, mirrored onto its object's transform. Dynamic bodies write their
/// pose to the transform after each step (blended between steps with interpolation); kinematic bodies
/// follow their transform (or <see cref="MovePosition"/>/<see cref="MoveRotation"/>) and push dynamic
/// ones. Forces added between steps are summed and applied in the next step only.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private float maxAngularVelocity = Physics.DefaultMaxAngularVelocity;
    private bool customCenterOfMass;
    private Vector3 centerOfMass;
    private CollisionDetectionMode detection;
    private bool detectCollisions = true;

    internal JRigidBody? body;
    internal readonly List<Collider> colliders = new(4);
    // The inner ones among them, in the collision world only while another body touches this one.
    internal readonly List<Collider> innerColliders = new(0);
    internal bool innerAwake, innerWaking;
    internal int innerQuietSteps;
    // The box around them in the body's own frame (measured after its shapes change) and in the world this step.
    internal bool innerBoxDirty = true;
    internal Jitter2.LinearMath.JBoundingBox innerBox, innerWorldBox;
    internal readonly List<Joint> joints = new(2);
    internal int depth;
    /// <summary>This body's number in its world, reused after it leaves (-1 while out of one).</summary>
    internal int slot = -1;
    /// <summary>For a body with inner colliders, by other bodies' numbers: remembered reach answers and the step each came near in (see PhysicsWorld.Inner).</summary>
    internal int[] reachVersions = [];
    internal byte[] reaches = [];
    internal int[] nearSteps = [];
    /// <summary>How many bodies this one's collisions are off with, and a bit for each (see <see cref="Collider.ignoredBits"/>).</summary>
    internal int ignoredBodyCount;
    internal ulong ignoredBodyBits;

    // Accumulated between steps, applied at the next step.
    internal Vector3 pendingForce;
    internal Vector3 pendingTorque;

    // Kinematic targets set through MovePosition/MoveRotation.
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool hasMoveRotation;
    internal bool kinematicMoved;

    // Poses of the transform origin: the last two steps (interpolation) and what was last written.
    internal Vector3 prevPosition, currPosition, writtenPosition;
    internal Quaternion prevRotation = Quaternion.Identity, currRotation = Quaternion.Identity, writtenRotation = Quaternion.Identity;
    internal bool written;
    internal bool movedByGame;

    // Velocity state before the solve, for contact relative velocities.
    internal Vector3 preVelocity, preAngularVelocity, preCenter;
    internal bool nanReported;

    // How far the farthest surface point lies from the centre of mass; measured after the shapes change.
    internal bool reachDirty = true;
    internal float reach;

    // The speed bound of this step, whether a sweep of the body may find a contact in it, and how many
    // more steps the body sweeps without needing to.
    internal float sweepSpeed;
    internal bool mayMeet, needsMeetTest;
    internal Jitter2.LinearMath.JBoundingBox sweepBox, staticRoom;
    internal int staticsVersion = -1;
    internal readonly List<ColliderShape> nearStatics = new();
    internal int sweepHold;

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Platform.Log.Warning("Rigidbody mass must be positive and finite; kept " + mass.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
                return;
            }
            mass = value;
            PhysicsWorld.Existing?.UpdateMass(this);
        }
    }

    /// <summary>Linear drag: velocity falls by a factor 1 / (1 + drag * dt) each step.</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsFinite(value) ? MathF.Max(0f, value) : drag;
    }

    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : angularDrag;
    }

    /// <summary>Kinematic bodies follow their transform and are not moved by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            PhysicsWorld.Existing?.UpdateMotionType(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null)
                body.AffectedByGravity = value;
        }
    }

    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value)
                return;
            detectCollisions = value;
            PhysicsWorld.Existing?.BodyFilterChanged(this);
        }
    }

    public RigidbodyInterpolation Interpolation { get; set; }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => detection;
        set
        {
            detection = value;
            if (body != null)
                body.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    /// <summary>Angular speed limit in radians per second, applied after every step.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = float.IsFinite(value) ? MathF.Max(0f, value) : maxAngularVelocity;
    }

    /// <summary>Centre of mass in the object's local space: computed from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            PhysicsWorld.Existing?.Flush();
            return centerOfMass;
        }
        set
        {
            if (!JMath.IsFinite(value))
                return;
            customCenterOfMass = true;
            centerOfMass = value;
            PhysicsWorld.Existing?.UpdateMass(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        customCenterOfMass = false;
        PhysicsWorld.Existing?.UpdateMass(this);
    }

    internal bool HasCustomCenterOfMass => customCenterOfMass;

    internal void SetComputedCenterOfMass(Vector3 c) => centerOfMass = c;

    internal Vector3 CenterOfMassRaw => centerOfMass;

    public Vector3 WorldCenterOfMass => body != null ? body.Position.N() : Transform.TransformPoint(centerOfMass);

    /// <summary>Pose of the object's origin as the physics world holds it.</summary>
    public Vector3 Position
    {
        get => body != null ? body.Position.N() - Vector3.Transform(centerOfMass, body.Orientation.N()) : Transform.Position;
        set
        {
            if (!JMath.IsFinite(value))
                return;
            PhysicsWorld.Existing?.Teleport(this, value, Rotation);
        }
    }

    public Quaternion Rotation
    {
        get => body != null ? body.Orientation.N() : Transform.Rotation;
        set
        {
            if (!JMath.IsFinite(value))
                return;
            PhysicsWorld.Existing?.Teleport(this, Position, Quaternion.Normalize(value));
        }
    }

    public Vector3 Velocity
    {
        get => body != null ? body.Velocity.N() : Vector3.Zero;
        set
        {
            if (body == null || isKinematic || !JMath.IsFinite(value))
                return;
            body.Velocity = value.J();
        }
    }

    /// <summary>Angular velocity in radians per second (world space).</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.AngularVelocity.N() : Vector3.Zero;
        set
        {
            if (body == null || isKinematic || !JMath.IsFinite(value))
                return;
            body.AngularVelocity = ClampAngular(value).J();
        }
    }

    public bool IsSleeping => body != null && !body.IsActive;

    public void WakeUp() => body?.SetActivationState(true);

    public void Sleep() => body?.SetActivationState(false);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null)
            return Vector3.Zero;
        return body.Velocity.N() + Vector3.Cross(body.AngularVelocity.N(), worldPoint - body.Position.N());
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JMath.IsFinite(force) || body == null || isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                break;
            case ForceMode.Acceleration:
                pendingForce += force * mass;
                break;
            case ForceMode.Impulse:
                body.Velocity = (body.Velocity.N() + force / mass).J();
                break;
            case ForceMode.VelocityChange:
                body.Velocity = (body.Velocity.N() + force).J();
                break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: the force on the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JMath.IsFinite(force) || !JMath.IsFinite(position) || body == null || isKinematic)
            return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - body.Position.N(), force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JMath.IsFinite(torque) || body == null || isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingTorque += PhysicsWorld.ApplyInertia(body, torque);
                break;
            case ForceMode.Impulse:
                body.AngularVelocity = ClampAngular(body.AngularVelocity.N() + PhysicsWorld.ApplyInverseInertia(body, torque)).J();
                break;
            case ForceMode.VelocityChange:
                body.AngularVelocity = ClampAngular(body.AngularVelocity.N() + torque).J();
                break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Kinematic bodies move to this position over the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!JMath.IsFinite(position))
            return;
        if (!isKinematic)
        {
            Position = position;
            return;
        }
        hasMoveTarget = true;
        movePosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!JMath.IsFinite(rotation))
            return;
        rotation = Quaternion.Normalize(rotation);
        if (!isKinematic)
        {
            Rotation = rotation;
            return;
        }
        hasMoveRotation = true;
        moveRotation = rotation;
    }

    internal Vector3 ClampAngular(Vector3 w)
    {
        var l2 = w.LengthSquared();
        if (l2 > maxAngularVelocity * maxAngularVelocity && l2 > 0f)
            return w * (maxAngularVelocity / MathF.Sqrt(l2));
        return w;
    }

    internal MotionType MotionType => isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    protected override void OnEnable() => PhysicsWorld.Get().AddBody(this);

    protected override void OnDisable() => PhysicsWorld.Existing?.RemoveBody(this);

    protected internal override void OnTransformParentChanged() => PhysicsWorld.Existing?.BodyParentChanged(this);
}
