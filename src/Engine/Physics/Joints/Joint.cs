using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Marrowsteel.Engine.Physics;

/// <summary>
/// Base of joints between the body on this object and a connected body (or the world when none).
/// The pose of the two bodies when the joint is first built, or when the connected body changes, is
/// its rest pose: limits and locked axes are measured from it. Changes of axes, motions, limits and
/// anchors rebuild the joint before the next step; drive and target changes apply at once. Values that
/// are not finite are ignored, so no NaN reaches the solver through a joint.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private bool autoConfigureConnectedAnchor = true;
    private Vector3 axis = Vector3.UnitX;
    private float breakForce = float.PositiveInfinity;
    private float breakTorque = float.PositiveInfinity;
    private bool enableCollision;

    internal Rigidbody? ownBody;
    internal Rigidbody? builtConnected;
    internal readonly List<Constraint> linearParts = new(3);
    internal readonly List<Constraint> angularParts = new(3);
    internal readonly List<Constraint> driveParts = new(4);
    internal bool built;
    internal bool registered;
    internal bool broken;
    private bool restCaptured;
    private bool anchorPending = true;

    /// <summary>Rest relative orientation inverse(qConnected) * qOwn.</summary>
    internal Quaternion restRelative = Quaternion.Identity;

    /// <summary>Own body's world rotation at the rest capture (world-space axes are turned into local ones with it).</summary>
    internal Quaternion restOwnRotation = Quaternion.Identity;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (ReferenceEquals(connectedBody, value))
                return;
            connectedBody = value;
            restCaptured = false;
            anchorPending = true;
            Invalidate();
        }
    }

    /// <summary>The body this joint sits on.</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>();

    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (!JMath.IsFinite(value))
                return;
            anchor = value;
            anchorPending = true;
            Invalidate();
        }
    }

    /// <summary>Anchor in the connected body's local space (world space without a connected body).</summary>
    public Vector3 ConnectedAnchor
    {
        get
        {
            if (autoConfigureConnectedAnchor && anchorPending)
                ComputeConnectedAnchor();
            return connectedAnchor;
        }
        set
        {
            if (!JMath.IsFinite(value))
                return;
            connectedAnchor = value;
            anchorPending = false;
            Invalidate();
        }
    }

    /// <summary>When set, the connected anchor is placed where the anchor is when the joint is set up.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set
        {
            autoConfigureConnectedAnchor = value;
            anchorPending = value;
            Invalidate();
        }
    }

    /// <summary>Primary axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (!JMath.IsFinite(value))
                return;
            axis = value;
            Invalidate();
        }
    }

    /// <summary>Force (newtons) above which the joint breaks; infinity never breaks.</summary>
    public float BreakForce
    {
        get => breakForce;
        set => breakForce = float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    public float BreakTorque
    {
        get => breakTorque;
        set => breakTorque = float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    /// <summary>Whether the two joined bodies collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            if (enableCollision == value)
                return;
            enableCollision = value;
            Invalidate();
        }
    }

    /// <summary>Force the joint applied in the last step (newtons).</summary>
    public Vector3 CurrentForce { get; internal set; }

    /// <summary>Torque the joint's constraints (not its drives) applied in the last step.</summary>
    public Vector3 CurrentTorque { get; internal set; }

    protected override void Awake()
    {
        if (GetComponent<Rigidbody>() == null)
            GameObject.AddComponent<Rigidbody>();
    }

    protected override void OnEnable() => PhysicsWorld.Get().AddJoint(this);

    protected override void OnDisable() => PhysicsWorld.Existing?.RemoveJoint(this);

    internal void Invalidate()
    {
        if (registered)
            PhysicsWorld.Existing?.JointChanged(this);
    }

    private void ComputeConnectedAnchor()
    {
        if (GameObject == null)
            return;
        var own = GetComponent<Rigidbody>();
        var world = own != null && own.body != null ? PhysicsWorld.BodyPointToWorld(own, anchor) : Transform.TransformPoint(anchor);
        if (connectedBody == null)
            connectedAnchor = world;
        else if (connectedBody.body != null)
            connectedAnchor = PhysicsWorld.WorldToBodyPoint(connectedBody, world);
        else
            connectedAnchor = connectedBody.Transform.InverseTransformPoint(world);
        anchorPending = false;
    }

    /// <summary>Joint frame in the own body's local space from the primary and secondary axes.</summary>
    internal static Quaternion Frame(Vector3 primary, Vector3 secondary)
    {
        var a = Normalize(primary, Vector3.UnitX);
        var s = secondary;
        var f = Vector3.Cross(a, s);
        if (f.LengthSquared() < 1e-10f)
        {
            s = MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            f = Vector3.Cross(a, s);
        }
        f = Vector3.Normalize(f);
        var u = Vector3.Normalize(Vector3.Cross(f, a));
        // Columns: x = a, y = u, z = f.
        var m = new Matrix4x4(
            a.X, a.Y, a.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static Vector3 Normalize(Vector3 v, Vector3 fallback)
    {
        var l = v.Length();
        return l > 1e-5f ? v / l : fallback;
    }

    internal abstract Vector3 SecondaryAxisValue { get; }

    internal virtual bool AxesInWorldSpace => false;

    /// <summary>Joint frame in the own body's local space.</summary>
    internal Quaternion LocalFrame
    {
        get
        {
            var j = Frame(axis, SecondaryAxisValue);
            return AxesInWorldSpace ? Quaternion.Normalize(Quaternion.Inverse(restOwnRotation) * j) : j;
        }
    }

    /// <summary>
    /// Creates the Jitter2 constraints with the own body placed in its rest pose. False while a body is
    /// missing (the build is retried); true once built or failed for good.
    /// </summary>
    internal bool Build(PhysicsWorld w)
    {
        Teardown(w);
        if (broken)
            return false;
        var own = GetComponent<Rigidbody>();
        if (own == null || own.body == null)
            return false;
        JRigidBody j1;
        if (connectedBody is not null)
        {
            if (connectedBody == null || connectedBody.body == null || ReferenceEquals(connectedBody, own))
                return false;
            j1 = connectedBody.body;
        }
        else
        {
            j1 = w.Jitter.NullBody;
        }
        var j2 = own.body;
        var q1 = j1.Orientation.N();
        var q2 = j2.Orientation.N();
        if (!restCaptured)
        {
            restRelative = Quaternion.Normalize(Quaternion.Inverse(q1) * q2);
            restOwnRotation = q2;
            restCaptured = true;
        }
        if (autoConfigureConnectedAnchor && anchorPending)
            ComputeConnectedAnchor();

        var anchorWorld = connectedBody is not null ? PhysicsWorld.BodyPointToWorld(connectedBody, connectedAnchor) : connectedAnchor;
        var ownAnchorFromCenter = anchor * own.Transform.LossyScale - own.CenterOfMassRaw;
        var restRotation = Quaternion.Normalize(q1 * restRelative);
        var restCenter = anchorWorld - Vector3.Transform(ownAnchorFromCenter, restRotation);

        ownBody = own;
        builtConnected = connectedBody;
        ref var data = ref j2.Data;
        var savedPosition = data.Position;
        var savedOrientation = data.Orientation;
        data.Position = restCenter.J();
        data.Orientation = restRotation.J();
        try
        {
            var frame = Quaternion.Normalize(restRotation * LocalFrame);
            CreateConstraints(w, j1, j2, anchorWorld, frame);
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e, this);
            data.Position = savedPosition;
            data.Orientation = savedOrientation;
            Teardown(w);
            return true;
        }
        data.Position = savedPosition;
        data.Orientation = savedOrientation;
        if (!enableCollision && connectedBody is not null)
            w.IgnoreBodyPair(own, connectedBody, true);
        own.joints.Add(this);
        if (connectedBody is not null)
            connectedBody.joints.Add(this);
        built = true;
        UpdateDrives(w.Substep);
        return true;
    }

    /// <summary>Adds the constraints; <paramref name="frameWorld"/> is the joint frame in world space at rest.</summary>
    internal abstract void CreateConstraints(PhysicsWorld w, JRigidBody body1, JRigidBody body2, Vector3 anchorWorld, Quaternion frameWorld);

    /// <summary>Pushes drive values into the servos for the given substep length.</summary>
    internal virtual void UpdateDrives(float substep) { }

    internal void Teardown(PhysicsWorld w)
    {
        if (built)
        {
            if (!enableCollision && ownBody is not null && builtConnected is not null)
                w.IgnoreBodyPair(ownBody, builtConnected, false);
            ownBody?.joints.Remove(this);
            builtConnected?.joints.Remove(this);
        }
        Remove(w, linearParts);
        Remove(w, angularParts);
        Remove(w, driveParts);
        built = false;
        ownBody = null;
        builtConnected = null;
        OnTeardown();
    }

    private protected virtual void OnTeardown() { }

    private static void Remove(PhysicsWorld w, List<Constraint> list)
    {
        foreach (var c in list)
            if (c.IsValid)
                w.Jitter.Remove(c);
        list.Clear();
    }

    private protected T Add<T>(PhysicsWorld w, JRigidBody b1, JRigidBody b2, List<Constraint> list) where T : Constraint, new()
    {
        var c = w.Jitter.CreateConstraint<T>(b1, b2);
        list.Add(c);
        return c;
    }

    /// <summary>Reads the last substep's impulses as force and torque; false when nothing is built.</summary>
    internal void MeasureLoads(float substep)
    {
        var f = Vector3.Zero;
        var t = Vector3.Zero;
        foreach (var c in linearParts)
            f += ImpulseOf(c);
        foreach (var c in angularParts)
            t += ImpulseOf(c);
        CurrentForce = f / substep;
        CurrentTorque = t / substep;
    }

    private static Vector3 ImpulseOf(Constraint c) => c switch
    {
        BallSocket b => b.Impulse.N(),
        FixedAngle a => a.Impulse.N(),
        HingeAngle h => h.Impulse.N(),
        PointOnLine l => l.Impulse.N(),
        PointOnPlane p => new Vector3(p.Impulse, 0f, 0f),
        TwistAngle tw => new Vector3(tw.Impulse, 0f, 0f),
        ConeLimit cl => new Vector3(cl.Impulse, 0f, 0f),
        EllipticalConeLimit e => new Vector3(e.Impulse, 0f, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>Limits harder than Jitter2's defaults, so a strong drive cannot push far past them.</summary>
    private protected static void StiffLimits(HingeAngle h, Jitter2.LinearMath.JVector axis, AngularLimit limit)
    {
        h.Initialize(axis, limit);
        h.LimitSoftness = 0.0001f;
        h.LimitBias = 0.2f;
    }

    internal static AngularLimit Degrees(float min, float max)
    {
        if (max < min)
            (min, max) = (max, min);
        return AngularLimit.FromDegree(Math.Clamp(min, -180f, 180f), Math.Clamp(max, -180f, 180f));
    }

    internal static JVector Dir(Quaternion frame, Vector3 localAxis) => Vector3.Transform(localAxis, frame).J();
}
