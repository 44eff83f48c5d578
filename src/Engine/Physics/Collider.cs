using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Marrowsteel.Engine.Physics;

/// <summary>
/// Base of all colliders. A collider joins the nearest enabled <see cref="Rigidbody"/> on its object or
/// a parent (a compound body); without one it is static. Sizes take the object's scale: the shape is
/// rebuilt on enable, on a shape change, on a parent change and when a local scale on the way up changes.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private bool isInner;
    private PhysicsMaterial? material;

    internal ColliderShape? shape;
    internal Rigidbody? attached;
    internal JRigidBody? staticBody;
    internal bool registered;
    /// <summary>How many colliders this one ignores (the pairs are the world's).</summary>
    internal int ignoredCount;
    /// <summary>A bit for each collider this one ignores (<see cref="PhysicsWorld.IgnoreBit"/>): a pair whose bits are not both set is ignored by neither.</summary>
    internal ulong ignoredBits;
    /// <summary>Which listeners this collider and its body have, as found in the step numbered <see cref="listenersStep"/> (see <c>PhysicsWorld.ListensToTriggers</c>).</summary>
    internal byte listeners;
    internal int listenersStep;
    internal Vector3 staticPosition;
    internal Quaternion staticRotation = Quaternion.Identity;

    /// <summary>Trigger colliders report overlaps and never push.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            Rebuild();
        }
    }

    /// <summary>
    /// An inner collider lies inside its body's other colliders (an organ within a limb). It weighs in the
    /// body's mass like any other and collides like any other, but only while another body touches its
    /// body (a contact or a trigger overlap, and for a while after the last): until then it is no part of
    /// the collision world, so it costs nothing while nothing comes near. Ignored on a collider without a
    /// body.
    /// </summary>
    public bool IsInner
    {
        get => isInner;
        set
        {
            if (isInner == value)
                return;
            isInner = value;
            Rebuild();
        }
    }

    /// <summary>Whether the collider's shape is in the collision world now (an inner one only while its body is touched).</summary>
    internal bool InWorld => shape?.RigidBody != null;

    public PhysicsMaterial? SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            Rebuild();
        }
    }

    /// <summary>A slot the game reads to choose contact sounds; -1 when unset.</summary>
    public int SoundMaterial { get; set; } = -1;

    /// <summary>The body this collider is part of, or null when static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            PhysicsWorld.Existing?.Flush();
            return attached;
        }
    }

    public bool IsRegistered => registered;

    /// <summary>World-space box around the collider; empty (zero size at the position) while not in the world.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            PhysicsWorld.Existing?.Flush();
            if (shape == null)
                return (Transform.Position, Transform.Position);
            var b = shape.WorldBoundingBox;
            if (shape.RigidBody == null && attached?.body is { } body)
                shape.CalculateBoundingBox(body.Data.Orientation, body.Data.Position, out b);
            return (b.Min.N(), b.Max.N());
        }
    }

    protected override void OnEnable() => PhysicsWorld.Get().Register(this);

    protected override void OnDisable() => PhysicsWorld.Existing?.Unregister(this);

    protected override void OnDestroy() => PhysicsWorld.Existing?.ForgetIgnores(this);

    protected internal override void OnLayerChanged() => PhysicsWorld.Existing?.FilterChanged(this);

    protected internal override void OnTransformParentChanged()
    {
        if (registered)
            PhysicsWorld.Existing?.Reattach(this);
    }

    internal override void OnTransformScaleChanged() => Rebuild();

    /// <summary>Rebuilds the shape after a change of size or flags.</summary>
    protected void Rebuild()
    {
        if (registered)
            PhysicsWorld.Existing?.Reattach(this);
    }

    /// <summary>The shape in the collider's own space, scaled; its centre offset is applied separately.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Centre of the shape in the object's local space (before scale).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>The point on the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var w = PhysicsWorld.Existing;
        w?.Flush();
        if (w == null || shape == null || !JMath.IsFinite(position))
            return position;
        return w.ClosestPoint(this, position);
    }

    /// <summary>Casts a ray against this collider only. A ray that starts inside does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var w = PhysicsWorld.Existing;
        w?.Flush();
        if (w == null || shape == null)
            return false;
        return w.RaycastOne(this, ray, maxDistance, out hit);
    }
}

/// <summary>The Jitter2 shape of one collider, placed relative to its body's centre of mass.</summary>
internal sealed class ColliderShape : TransformedShape
{
    private readonly bool rotationOnly;
    private readonly JQuaternion rotation;

    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Collider = collider;
        // Jitter2 boxes a rotated shape through its inner shape's own box at the combined rotation, turning the
        // matrix back into a quaternion every time; the matrix never changes, so the quaternion is made once.
        rotationOnly = MathHelper.IsRotationMatrix(rotation);
        this.rotation = JQuaternion.CreateFromMatrix(rotation);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (!rotationOnly)
        {
            base.CalculateBoundingBox(orientation, position, out box);
            return;
        }
        OriginalShape.CalculateBoundingBox(orientation * rotation, JVector.Transform(Translation, orientation) + position, out box);
    }

    public Collider Collider { get; }

    /// <summary>Shape position relative to the body's transform origin (not the centre of mass).</summary>
    public Vector3 OriginOffset;

    /// <summary>The shape of a collider without a body, on a static body of its own that never moves by itself.</summary>
    public bool OnStaticBody { get; init; }

    /// <summary>The step <see cref="PoseBox"/> and <see cref="SweepReach"/> were measured in (poses do not change within a step).</summary>
    internal int poseStamp;

    /// <summary>The shape's box at its body's pose in that step, without the room Jitter2 adds for a sweep.</summary>
    internal JBoundingBox PoseBox;

    /// <summary>The shape's box in its body's own axes, about the body's centre of mass (measured with <see cref="PoseBox"/>).</summary>
    internal JBoundingBox BodyBox;

    /// <summary>How far the shape reaches from its body's centre of mass at that pose, as Jitter2 measures it for a sweep.</summary>
    internal float SweepReach;
}

public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Rebuild();
        }
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return new BoxShape(MathF.Max(s.X, 1e-4f), MathF.Max(s.Y, 1e-4f), MathF.Max(s.Z, 1e-4f));
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f));
    }
}

/// <summary>A capsule along a local axis (<see cref="Direction"/> 0 = x, 1 = y, 2 = z); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            Rebuild();
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            if (value < 0 || value > 2)
                throw new ArgumentOutOfRangeException(nameof(value), "Direction must be 0, 1 or 2");
            direction = value;
            Rebuild();
        }
    }

    internal override Vector3 LocalCenter => center;

    /// <summary>Rotation that takes the y-aligned Jitter2 capsule onto the chosen axis.</summary>
    internal Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var (along, a, b) = direction switch
        {
            0 => (s.X, s.Y, s.Z),
            2 => (s.Z, s.X, s.Y),
            _ => (s.Y, s.X, s.Z),
        };
        var r = MathF.Max(radius * MathF.Max(a, b), 1e-4f);
        var h = height * along;
        var length = h - 2f * r;
        if (length <= 1e-4f)
            return new SphereShape(r);
        return new CapsuleShape(r, length);
    }
}

/// <summary>A convex hull of points in the object's local space (the hull of the given vertices).</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];

    /// <summary>Always true: only convex meshes collide.</summary>
    public bool Convex => true;

    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>Sets the hull points; fewer than four points that span a volume leave the collider without a shape.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> points)
    {
        vertices = points.ToArray();
        Rebuild();
    }

    internal bool HasVolume
    {
        get
        {
            if (vertices.Length < 4)
                return false;
            var min = vertices[0];
            var max = vertices[0];
            foreach (var v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            var e = max - min;
            return e.X > 1e-5f && e.Y > 1e-5f && e.Z > 1e-5f;
        }
    }

    internal override Vector3 LocalCenter => Vector3.Zero;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var pts = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
            pts[i] = (vertices[i] * scale).J();
        return new PointCloudShape(pts);
    }
}
