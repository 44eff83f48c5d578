using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Marrowsteel.Engine.Physics;

/// <summary>
/// The physics world of one engine world: a Jitter2 world mirrored from the bodies, colliders and
/// joints of the scene tree. It is an engine system, created on first use; each fixed step it flushes
/// structural changes, copies kinematic targets and moved transforms in, steps, writes dynamic poses
/// out, breaks overloaded joints and then dispatches contact and trigger events.
/// </summary>
internal sealed partial class PhysicsWorld : IFixedStepSystem, IAfterFixedStepsSystem
{
    internal readonly Jitter2.World Jitter;
    private readonly List<Rigidbody> bodies = new(64);
    private readonly List<Collider> staticColliders = new(64);
    private readonly List<Collider> pendingAttach = new(16);
    private readonly List<Joint> joints = new(64);
    private readonly List<Joint> dirtyJoints = new(16);
    private readonly List<Collider> colliderScratch = new(16);
    private readonly Dictionary<ulong, Collider> byShapeId = new(128);
    // The ignored pairs twice: a compact set for the broad phase's lookups, and who they are for forgetting them.
    private readonly HashSet<ulong> ignoredColliderPairs = new();
    private readonly Dictionary<ulong, IgnoredPair> ignoredPairColliders = new();
    private readonly List<ulong> forgottenPairs = new(16);
    private int ignoredPairRoom;
    private readonly Dictionary<ulong, int> ignoredBodyPairs = new();
    private readonly Stack<int> freeBodySlots = new();
    private int bodySlots;
    private readonly uint[] layerCollides = new uint[32];
    private readonly Comparison<Rigidbody> byDepth = static (a, b) => a.depth.CompareTo(b.depth);
    private bool orderDirty;
    private float substep;
    private int substepCount = 1;

    private PhysicsWorld()
    {
        Jitter = new Jitter2.World();
        Jitter.Gravity = new JVector(0f, -9.81f, 0f);
        Jitter.AllowDeactivation = false;
        if (Engine.World.Current.DeterministicPhysics)
            Jitter.SolveMode = SolveMode.Deterministic;
        Jitter.DynamicTree.Filter = OnDifferentBodies;
        Jitter.BroadPhaseFilter = new BroadFilter(this);
        Jitter.NarrowPhaseFilter = new NarrowFilter(this);
        sweepPassProbe = FindSweepPassProbe(Jitter);
        for (var i = 0; i < 32; i++)
            layerCollides[i] = uint.MaxValue;
        substep = Time.FixedDeltaTime;
        Jitter.PreStep += BeforeStep;
        Jitter.PreSubStep += BeforeSubstep;
        Jitter.PostSubStep += AfterSubstep;
        InitQueries();
        PrepareDeepContactSolver();
    }

    [ThreadStatic]
    private static bool deepContactSolverReady;

    /// <summary>
    /// Jitter2 makes the work space of its deep-contact solver (about 38 KB) the first time a thread meets a
    /// deep contact: one solve of two sunken boxes makes it with the world, not in the middle of a fight. This
    /// covers the thread that steps the world (every host steps single-threaded); a multithreaded step's
    /// workers still make theirs at their first deep contact.
    /// </summary>
    private static void PrepareDeepContactSolver()
    {
        if (deepContactSolverReady)
            return;
        deepContactSolverReady = true;
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        var turn = JQuaternion.Identity;
        var at = JVector.Zero;
        var sunk = new JVector(0.1f, 0.05f, 0.02f);
        NarrowPhase.MprEpa(in a, in b, in turn, in turn, in at, in sunk, out _, out _, out _, out _, 0.02f);
    }

    private void BeforeStep(Jitter2.TimeStep step) => BoxInnerColliders(step.StepDt);

    private void BeforeSubstep(Jitter2.TimeStep _) => ApplyColliderMaterials();

    private void AfterSubstep(Jitter2.TimeStep _) => AccumulateSubstepImpulses();

    /// <summary>The physics of the current world, or null when nothing has used physics yet.</summary>
    public static PhysicsWorld? Existing => Engine.World.Current.Get<PhysicsWorld>();

    public static PhysicsWorld Get() => Engine.World.Current.Get<PhysicsWorld>() ?? Engine.World.Current.GetOrAddSystem(static () => new PhysicsWorld());

    public void Shutdown() => Jitter.Dispose();

    // ---- settings ----

    public bool Multithreaded { get; set; }

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Length of one solver substep of the last (or next) step.</summary>
    public float Substep => substep;

    public int SubstepCount
    {
        get => Jitter.SubstepCount;
        set
        {
            Jitter.SubstepCount = Math.Max(1, value);
            substepCount = Jitter.SubstepCount;
        }
    }

    public bool LayersCollide(int a, int b) => (layerCollides[a & 31] & (1u << (b & 31))) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a >= 32u || (uint)b >= 32u)
            throw new ArgumentOutOfRangeException(nameof(a), "Layers must be 0..31");
        if (collide)
        {
            layerCollides[a] |= 1u << b;
            layerCollides[b] |= 1u << a;
            InnerFiltersChanged();
            return;
        }
        layerCollides[a] &= ~(1u << b);
        layerCollides[b] &= ~(1u << a);
        InnerFiltersChanged();
        // Contacts already made between the two layers end now.
        RemoveArbitersWhere(static (w, ca, cb) => !w.ShouldCollide(ca, cb));
    }

    // ---- colliders ----

    internal void Register(Collider c)
    {
        c.registered = true;
        Attach(c);
    }

    internal void Unregister(Collider c)
    {
        Detach(c);
        c.registered = false;
        pendingAttach.Remove(c);
    }

    /// <summary>Rebuilds a collider's shape and membership (size, flags or parent changed).</summary>
    internal void Reattach(Collider c)
    {
        Detach(c);
        Attach(c);
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null)
                return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        if (!c.registered || c.shape != null)
            return;
        if (c is MeshCollider mc && !mc.HasVolume)
            return;
        var t = c.Transform;
        var rb = FindBody(c);
        RigidBodyShape inner;
        try
        {
            inner = c.CreateShape(t.LossyScale);
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e, c);
            return;
        }
        var axisRotation = c is CapsuleCollider cap ? cap.AxisRotation : Quaternion.Identity;
        var scaledCenter = c.LocalCenter * t.LossyScale;
        if (rb != null)
        {
            var bt = rb.Transform;
            var bodyRotation = bt.Rotation;
            var inv = Quaternion.Inverse(bodyRotation);
            var relRot = Quaternion.Normalize(inv * t.Rotation);
            var relPos = Vector3.Transform(t.TransformPoint(c.LocalCenter) - bt.Position, inv);
            var shape = new ColliderShape(c, inner, (relPos - rb.CenterOfMassRaw).J(), JMath.ToJMatrix(relRot * axisRotation)) { OriginOffset = relPos };
            c.shape = shape;
            c.attached = rb;
            if (c.IsInner)
                AddInnerCollider(rb, c);
            if (!c.IsInner || rb.innerAwake)
                rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.colliders.Add(c);
            byShapeId[shape.ShapeId] = c;
            UpdateMass(rb);
            InnerFiltersChanged();
        }
        else
        {
            var shape = new ColliderShape(c, inner, scaledCenter.J(), JMath.ToJMatrix(axisRotation)) { OriginOffset = scaledCenter, OnStaticBody = true };
            var body = Jitter.CreateRigidBody();
            body.MotionType = MotionType.Static;
            c.staticPosition = t.Position;
            c.staticRotation = t.Rotation;
            body.Position = c.staticPosition.J();
            body.Orientation = c.staticRotation.J();
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ApplyMaterial(body, c.SharedMaterial);
            c.shape = shape;
            c.staticBody = body;
            staticColliders.Add(c);
            staticsVersion++;
            // A static shape does not move by itself: the tree need not look at it each step.
            Jitter.DynamicTree.DeactivateProxy(shape);
            byShapeId[shape.ShapeId] = c;
        }
    }

    private void Detach(Collider c)
    {
        var shape = c.shape;
        if (shape == null)
            return;
        byShapeId.Remove(shape.ShapeId);
        InnerFiltersChanged();
        var rb = c.attached;
        if (rb is not null)
        {
            rb.colliders.Remove(c);
            RemoveInnerCollider(rb, c);
            if (rb.body != null && shape.RigidBody != null)
                rb.body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            c.shape = null;
            c.attached = null;
            UpdateMass(rb);
        }
        if (c.staticBody is { } sb)
        {
            Jitter.Remove(sb);
            staticColliders.Remove(c);
            staticsVersion++;
            c.staticBody = null;
        }
        c.shape = null;
    }

    private static void ApplyMaterial(JRigidBody body, PhysicsMaterial? m)
    {
        body.Friction = Friction(m);
        body.Restitution = Bounciness(m);
    }

    private static float Friction(PhysicsMaterial? m) => m != null ? Math.Clamp(m.DynamicFriction, 0f, 10f) : 0.6f;

    private static float Bounciness(PhysicsMaterial? m) => m != null ? Math.Clamp(m.Bounciness, 0f, 1f) : 0f;

    /// <summary>
    /// Jitter2 keeps friction and bounciness per body, but a body's colliders can differ (a skin capsule
    /// and a sole on one shin); contacts are per collider pair, so each takes the larger of its two
    /// colliders' values (Jitter2's own rule), set after detection and before the solve.
    /// </summary>
    private void ApplyColliderMaterials()
    {
        foreach (ref var cd in Jitter.RawData.Contacts)
        {
            if (!byShapeId.TryGetValue(cd.Key.Key1, out var c1) || !byShapeId.TryGetValue(cd.Key.Key2, out var c2))
                continue;
            var m1 = c1.SharedMaterial;
            var m2 = c2.SharedMaterial;
            cd.Friction = MathF.Max(Friction(m1), Friction(m2));
            cd.Restitution = MathF.Max(Bounciness(m1), Bounciness(m2));
        }
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body != null)
            return;
        var t = rb.Transform;
        var body = Jitter.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        body.MotionType = rb.MotionType;
        var pos = t.Position;
        var rot = t.Rotation;
        body.Position = pos.J();
        body.Orientation = rot.J();
        rb.body = body;
        // A number of a body that left may come back: the answers kept under it are stale.
        rb.slot = freeBodySlots.Count > 0 ? freeBodySlots.Pop() : bodySlots++;
        InnerFiltersChanged();
        rb.SetComputedCenterOfMass(rb.HasCustomCenterOfMass ? rb.CenterOfMassRaw : Vector3.Zero);
        body.Position = (pos + Vector3.Transform(rb.CenterOfMassRaw, rot)).J();
        rb.prevPosition = rb.currPosition = rb.writtenPosition = pos;
        rb.prevRotation = rb.currRotation = rb.writtenRotation = rot;
        rb.written = true;
        bodies.Add(rb);
        orderDirty = true;

        colliderScratch.Clear();
        t.GetComponentsInChildren(colliderScratch);
        foreach (var c in colliderScratch)
            if (c.registered)
                Reattach(c);
        colliderScratch.Clear();
        UpdateMass(rb);
        foreach (var j in joints)
            if (!j.built && !dirtyJoints.Contains(j))
                dirtyJoints.Add(j);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null)
            return;
        for (var i = rb.joints.Count - 1; i >= 0; i--)
        {
            var j = rb.joints[i];
            j.Teardown(this);
            if (j.registered && !dirtyJoints.Contains(j))
                dirtyJoints.Add(j);
        }
        colliderScratch.Clear();
        colliderScratch.AddRange(rb.colliders);
        foreach (var c in colliderScratch)
        {
            Detach(c);
            if (c.registered)
                pendingAttach.Add(c);
        }
        colliderScratch.Clear();
        Jitter.Remove(body);
        rb.body = null;
        freeBodySlots.Push(rb.slot);
        rb.slot = -1;
        InnerFiltersChanged();
        rb.innerAwake = false;
        awakeInnerBodies.Remove(rb);
        bodies.Remove(rb);
    }

    internal void BodyParentChanged(Rigidbody rb) => orderDirty = true;

    internal void UpdateMotionType(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null)
            return;
        body.MotionType = rb.MotionType;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        UpdateMass(rb);
        var t = rb.Transform;
        rb.prevPosition = rb.currPosition = rb.writtenPosition = t.Position;
        rb.prevRotation = rb.currRotation = rb.writtenRotation = t.Rotation;
        rb.hasMoveTarget = rb.hasMoveRotation = false;
    }

    internal void BodyFilterChanged(Rigidbody rb)
    {
        InnerFiltersChanged();
        RemoveArbitersWhere(static (w, ca, cb) => !w.ShouldCollide(ca, cb));
    }

    /// <summary>Centre of mass, inertia and the shapes' placement after the colliders or mass changed.</summary>
    internal void UpdateMass(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null)
            return;
        var oldCenter = rb.CenterOfMassRaw;
        var com = Vector3.Zero;
        if (rb.HasCustomCenterOfMass)
        {
            com = rb.CenterOfMassRaw;
        }
        else
        {
            var total = 0f;
            foreach (var c in rb.colliders)
            {
                if (c.shape == null || c.IsTrigger)
                    continue;
                c.shape.OriginalShape.CalculateMassInertia(out _, out var innerCom, out var m);
                var rot = c.shape.Transformation;
                var local = JVector.Transform(innerCom, rot).N();
                com += (c.shape.OriginOffset + local) * m;
                total += m;
            }
            com = total > 0f ? com / total : Vector3.Zero;
        }
        rb.SetComputedCenterOfMass(com);
        var inertia = JSymmetricMatrix.Zero;
        var volume = 0f;
        PhysicsMaterial? material = null;
        foreach (var c in rb.colliders)
        {
            if (c.shape == null)
                continue;
            c.shape.Translation = (c.shape.OriginOffset - com).J();
            material ??= c.SharedMaterial;
            if (c.IsTrigger)
                continue;
            c.shape.CalculateMassInertia(out var ii, out _, out var m);
            inertia = JSymmetricMatrix.Add(inertia, ii);
            volume += m;
        }
        try
        {
            if (volume > 0f)
                body.SetMassInertia(JSymmetricMatrix.Multiply(inertia, rb.Mass / volume), rb.Mass, false);
            else
                body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.Mass * 0.1f), rb.Mass, false);
        }
        catch (ArgumentException)
        {
            body.SetMassInertia(rb.Mass);
        }
        ApplyMaterial(body, material);
        rb.reachDirty = true;
        rb.innerBoxDirty = true;
        if (oldCenter != com)
        {
            var q = body.Orientation.N();
            var origin = body.Position.N() - Vector3.Transform(oldCenter, q);
            body.Position = (origin + Vector3.Transform(com, q)).J();
        }
    }

    internal void Teleport(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var body = rb.body;
        if (body == null)
        {
            rb.Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        body.Position = (position + Vector3.Transform(rb.CenterOfMassRaw, rotation)).J();
        body.Orientation = rotation.J();
        rb.prevPosition = rb.currPosition = position;
        rb.prevRotation = rb.currRotation = rotation;
        rb.hasMoveTarget = rb.hasMoveRotation = false;
        Write(rb, position, rotation);
    }

    // ---- joints ----

    internal void AddJoint(Joint j)
    {
        if (j.registered)
            return;
        j.registered = true;
        joints.Add(j);
        dirtyJoints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        j.Teardown(this);
        j.registered = false;
        joints.Remove(j);
        dirtyJoints.Remove(j);
    }

    internal void JointChanged(Joint j)
    {
        if (!dirtyJoints.Contains(j))
            dirtyJoints.Add(j);
    }

    internal void IgnoreBodyPair(Rigidbody a, Rigidbody b, bool ignore)
    {
        var key = PairKey(a.GetInstanceID(), b.GetInstanceID());
        ignoredBodyPairs.TryGetValue(key, out var n);
        var wasIgnored = n > 0;
        n += ignore ? 1 : -1;
        // Only the first ignore and the last forget change what collides; the counts between change nothing.
        if (n <= 0)
        {
            ignoredBodyPairs.Remove(key);
            if (wasIgnored)
            {
                InnerFiltersChanged();
                ForgetBodyBits(a);
                ForgetBodyBits(b);
            }
            return;
        }
        ignoredBodyPairs[key] = n;
        if (ignore && n == 1)
        {
            a.ignoredBodyCount++;
            b.ignoredBodyCount++;
            a.ignoredBodyBits |= IgnoreBit(b.GetInstanceID());
            b.ignoredBodyBits |= IgnoreBit(a.GetInstanceID());
            InnerFiltersChanged();
            RemoveArbitersWhere(static (w, ca, cb) => !w.ShouldCollide(ca, cb));
        }
    }

    /// <summary>A body pair forgotten: a body left with none clears its bits (others keep theirs, which only costs a lookup).</summary>
    private static void ForgetBodyBits(Rigidbody rb)
    {
        if (--rb.ignoredBodyCount <= 0)
        {
            rb.ignoredBodyCount = 0;
            rb.ignoredBodyBits = 0;
        }
    }

    /// <summary>
    /// The bit of an object in the ignore bits of those it is ignored by. Each collider and body keeps the bits
    /// of those it ignores; a pair where either lacks the other's bit is certainly not ignored, which spares the
    /// lookup for almost every pair a step tests (a fighter's parts ignore some of their own, never another's).
    /// </summary>
    internal static ulong IgnoreBit(int instanceId) => 1UL << (int)(((uint)instanceId * 0x9E3779B9u) >> 26);

    /// <summary>Applies pending collider attachments and joint builds.</summary>
    internal void Flush()
    {
        if (pendingAttach.Count > 0)
        {
            colliderScratch.Clear();
            colliderScratch.AddRange(pendingAttach);
            pendingAttach.Clear();
            foreach (var c in colliderScratch)
                if (c.registered && c.shape == null)
                    Attach(c);
            colliderScratch.Clear();
        }
        if (dirtyJoints.Count > 0)
            TakeMovedTransforms();
        for (var i = dirtyJoints.Count - 1; i >= 0; i--)
        {
            var j = dirtyJoints[i];
            if (!j.registered || j.broken || j.Build(this))
                dirtyJoints.RemoveAt(i);
        }
    }

    /// <summary>
    /// Bodies whose transforms were moved since the last step take those poses now, so that joints
    /// built before the step capture the rest pose the scene shows.
    /// </summary>
    private void TakeMovedTransforms()
    {
        foreach (var rb in bodies)
        {
            var body = rb.body!;
            var t = rb.Transform;
            var p = t.Position;
            var q = t.Rotation;
            if (!JMath.IsFinite(p) || !JMath.IsFinite(q))
                continue;
            var moved = rb.IsKinematic
                ? Moved(p, q, body.Position.N() - Vector3.Transform(rb.CenterOfMassRaw, body.Orientation.N()), body.Orientation.N())
                : rb.written && Moved(p, q, rb.writtenPosition, rb.writtenRotation);
            if (!moved)
                continue;
            body.Position = (p + Vector3.Transform(rb.CenterOfMassRaw, q)).J();
            body.Orientation = q.J();
            rb.prevPosition = rb.currPosition = p;
            rb.prevRotation = rb.currRotation = q;
            if (!rb.IsKinematic)
            {
                rb.writtenPosition = p;
                rb.writtenRotation = q;
            }
        }
    }

    // ---- filters ----

    internal static ulong PairKey(int a, int b)
    {
        if (a > b)
            (a, b) = (b, a);
        return ((ulong)(uint)a << 32) | (uint)b;
    }

    internal bool ShouldCollide(Collider a, Collider b)
    {
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer))
            return false;
        var ra = a.attached;
        var rb = b.attached;
        if (ra is not null && !ra.DetectCollisions || rb is not null && !rb.DetectCollisions)
            return false;
        if (ra is not null && ReferenceEquals(ra, rb))
            return false;
        // Each collider counts those it ignores, so a pair where either ignores none needs no lookup.
        if (a.ignoredCount > 0 && b.ignoredCount > 0 && (a.ignoredBits & IgnoreBit(b.GetInstanceID())) != 0 && (b.ignoredBits & IgnoreBit(a.GetInstanceID())) != 0
            && ignoredColliderPairs.Contains(PairKey(a.GetInstanceID(), b.GetInstanceID())))
            return false;
        if (ra is not null && rb is not null && ra.ignoredBodyCount > 0 && rb.ignoredBodyCount > 0
            && (ra.ignoredBodyBits & IgnoreBit(rb.GetInstanceID())) != 0 && (rb.ignoredBodyBits & IgnoreBit(ra.GetInstanceID())) != 0
            && ignoredBodyPairs.ContainsKey(PairKey(ra.GetInstanceID(), rb.GetInstanceID())))
            return false;
        return true;
    }

    /// <summary>
    /// Room kept in the ignored pairs past those held: bodies set up their ignores when they are made, and a fight's
    /// blades then ignore and forget a few dozen pairs at a time, which must fit without the table growing mid-fight.
    /// </summary>
    internal const int IgnoredPairsHeadroom = 512;

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a == null || b == null || ReferenceEquals(a, b))
            return;
        var key = PairKey(a.GetInstanceID(), b.GetInstanceID());
        if (ignore)
        {
            if (!ignoredColliderPairs.Add(key))
                return;
            InnerFiltersChanged();
            ignoredPairColliders[key] = new IgnoredPair(a, b);
            a.ignoredCount++;
            b.ignoredCount++;
            a.ignoredBits |= IgnoreBit(b.GetInstanceID());
            b.ignoredBits |= IgnoreBit(a.GetInstanceID());
            if (ignoredColliderPairs.Count + IgnoredPairsHeadroom > ignoredPairRoom)
            {
                var room = 2 * ignoredColliderPairs.Count + IgnoredPairsHeadroom;
                ignoredPairRoom = Math.Min(ignoredColliderPairs.EnsureCapacity(room), ignoredPairColliders.EnsureCapacity(room));
            }
            if (a.shape != null && b.shape != null)
            {
                RemoveArbiter(a.shape.ShapeId, b.shape.ShapeId);
                RemoveArbiter(b.shape.ShapeId, a.shape.ShapeId);
            }
            WakeIfLetThrough(a, b);
            WakeIfLetThrough(b, a);
            return;
        }
        if (!ignoredColliderPairs.Remove(key))
            return;
        InnerFiltersChanged();
        ignoredPairColliders.Remove(key);
        ForgetIgnoreBits(a);
        ForgetIgnoreBits(b);
    }

    /// <summary>One of the collider's ignored pairs forgotten: left with none, its bits are cleared.</summary>
    private static void ForgetIgnoreBits(Collider c)
    {
        if (--c.ignoredCount <= 0)
        {
            c.ignoredCount = 0;
            c.ignoredBits = 0;
        }
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) =>
        a != null && b != null && ignoredColliderPairs.Contains(PairKey(a.GetInstanceID(), b.GetInstanceID()));

    /// <summary>The pairs of a collider that goes: a search of the world's pairs, paid only by a collider that ignores some.</summary>
    internal void ForgetIgnores(Collider c)
    {
        if (c.ignoredCount == 0)
            return;
        forgottenPairs.Clear();
        foreach (var (key, pair) in ignoredPairColliders)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c))
                forgottenPairs.Add(key);
        foreach (var key in forgottenPairs)
            if (ignoredPairColliders.Remove(key, out var pair))
            {
                ignoredColliderPairs.Remove(key);
                ForgetIgnoreBits(pair.A);
                ForgetIgnoreBits(pair.B);
            }
        forgottenPairs.Clear();
    }

    /// <summary>Two colliders that pass through each other.</summary>
    private readonly record struct IgnoredPair(Collider A, Collider B);

    internal void FilterChanged(Collider c)
    {
        InnerFiltersChanged();
        if (c.shape == null)
            return;
        RemoveArbitersWhere(static (w, ca, cb) => !w.ShouldCollide(ca, cb));
    }

    private void RemoveArbiter(ulong id0, ulong id1)
    {
        if (Jitter.GetArbiter(id0, id1, out var arbiter))
            Jitter.Remove(arbiter);
    }

    private readonly List<(ulong, ulong)> arbiterScratch = new(16);

    private void RemoveArbitersWhere(Func<PhysicsWorld, Collider, Collider, bool> predicate)
    {
        arbiterScratch.Clear();
        foreach (ref var cd in Jitter.RawData.Contacts)
        {
            if (!byShapeId.TryGetValue(cd.Key.Key1, out var ca) || !byShapeId.TryGetValue(cd.Key.Key2, out var cb))
                continue;
            if (predicate(this, ca, cb))
                arbiterScratch.Add((cd.Key.Key1, cd.Key.Key2));
        }
        foreach (var (k1, k2) in arbiterScratch)
            RemoveArbiter(k1, k2);
        arbiterScratch.Clear();
    }

    /// <summary>
    /// The tree's own pair rule, asked for every pair the tree holds and every candidate of a sweep in each
    /// step. Jitter2's default keeps apart the shapes of one body. Two static shapes are kept apart as well:
    /// Jitter2 makes no contact between bodies of which neither is dynamic, and nothing sweeps them, yet
    /// each collider without a body has a static body of its own, so the arena's walls, seats and pillars
    /// filled the tree's pair set with pairs of each other that were looked at in every step. This world's
    /// shapes are all of one sealed type, which is tested in one compare.
    /// </summary>
    private static bool OnDifferentBodies(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is ColliderShape ca && b is ColliderShape cb
            ? !ReferenceEquals(ca.RigidBody, cb.RigidBody) && !(ca.OnStaticBody && cb.OnStaticBody)
            : Jitter2.World.DefaultDynamicTreeFilter(a, b);

    private sealed class BroadFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
                return true;
            if (w.InSweepPass)
                return w.FilterSweptPair(a, b);
            if (w.innerBodies.Count > 0)
                w.NoteNearInner(a, b);
            if (!w.ShouldCollide(a.Collider, b.Collider))
                return false;
            if (!a.Collider.IsTrigger && !b.Collider.IsTrigger)
                return true;
            return w.DetectTriggerPair(a, b);
        }
    }

    /// <summary>
    /// Tests a trigger pair; true hands it on to Jitter2's detection. A pair nobody listens to is not
    /// tested at all. Jitter2's contact generation refines deep overlaps with EPA, which made a trigger
    /// enclosing a ragdoll cost more than the whole solve, so an overlap is found by a plain overlap
    /// test. A pair that does not overlap goes on to Jitter2 only when a body sweeps its contacts: it
    /// then sees a fast body that crosses the trigger within the step. Here, as in Jitter2's own
    /// detection, a pair needs an active dynamic body (the others are tested after the step).
    /// </summary>
    private bool DetectTriggerPair(ColliderShape a, ColliderShape b)
    {
        if (!ListensToTriggers(a.Collider) && !ListensToTriggers(b.Collider))
            return false;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null)
            return false;
        if ((Moves(ba) || Moves(bb)) && NarrowPhase.Overlap(a, b, ba.Data.Orientation, bb.Data.Orientation, ba.Data.Position, bb.Data.Position))
        {
            ReportTriggerOverlap(a.ShapeId, b.ShapeId);
            return false;
        }
        return Sweeps(ba) || Sweeps(bb);
    }

    /// <summary>Whether the body sweeps its contacts: its own setting, whether or not this step sweeps.</summary>
    private static bool Sweeps(JRigidBody body) => body.Tag is Rigidbody rb && rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;

    private static bool Moves(JRigidBody body) => body.Data.MotionType == MotionType.Dynamic && body.Data.IsActive;

    /// <summary>Trigger pairs that Jitter2 detects report their overlap here and never push.</summary>
    private sealed class NarrowFilter(PhysicsWorld w) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.Collider.IsTrigger || b.Collider.IsTrigger))
            {
                w.ReportTriggerOverlap(a.ShapeId, b.ShapeId);
                return false;
            }
            return true;
        }
    }

    // ---- inertia helpers ----

    internal static Vector3 ApplyInverseInertia(JRigidBody body, Vector3 v)
    {
        var jv = v.J();
        var inv = body.Data.InverseInertiaWorld;
        return JVector.Transform(jv, inv).N();
    }

    internal static Vector3 ApplyInertia(JRigidBody body, Vector3 v)
    {
        var inv = body.Data.InverseInertiaWorld;
        if (!JSymmetricMatrix.Inverse(inv, out var inertia))
            return Vector3.Zero;
        return JVector.Transform(v.J(), inertia).N();
    }

    /// <summary>A point in a body object's local space (scaled) to world space, by the physics pose.</summary>
    internal static Vector3 BodyPointToWorld(Rigidbody rb, Vector3 local)
    {
        var body = rb.body;
        if (body == null)
            return rb.Transform.TransformPoint(local);
        var q = body.Orientation.N();
        return body.Position.N() + Vector3.Transform(local * rb.Transform.LossyScale - rb.CenterOfMassRaw, q);
    }

    internal static Vector3 WorldToBodyPoint(Rigidbody rb, Vector3 world)
    {
        var body = rb.body;
        if (body == null)
            return rb.Transform.InverseTransformPoint(world);
        var q = body.Orientation.N();
        var local = Vector3.Transform(world - body.Position.N(), Quaternion.Inverse(q)) + rb.CenterOfMassRaw;
        var s = rb.Transform.LossyScale;
        return new Vector3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
