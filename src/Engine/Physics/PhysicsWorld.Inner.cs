using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Marrowsteel.Engine.Physics;

/// <summary>
/// Inner colliders (<see cref="Collider.IsInner"/>) stay out of Jitter2's world, where every shape of a
/// moving body costs bounding boxes, tree pairs and sweeps in every step. Nothing reaches them without
/// first reaching their body, so after the step each body that touches a body with inner colliders (a
/// contact, or a trigger overlap such as a blade's trigger that lets it pass the outer colliders) has its
/// colliders tested against those inner ones. A fast blade crosses a thin vessel within one step, so the
/// pair is tested at poses spaced along both bodies' way through the step, not only where they ended.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Greatest distance any point of the pair moves between two tested poses: under the thickness of the
    /// thinnest inner part plus that of a blade, so none is crossed unseen.
    /// </summary>
    internal const float InnerSampleSpacing = 0.01f;

    private const int MaxInnerSamples = 24;

    private readonly List<(Rigidbody Inner, Rigidbody Other)> reachedBodies = new(16);
    private int innerColliderCount;
    private readonly List<(Collider Inner, Collider Other)> innerCandidates = new(32);
    private readonly JBoundingBox[] otherBoxes = new JBoundingBox[64];
    private readonly Pose[] innerPoses = new Pose[MaxInnerSamples + 1];
    private readonly Pose[] otherPoses = new Pose[MaxInnerSamples + 1];

    private struct Pose
    {
        public JQuaternion Orientation;
        public JVector Position;
    }

    /// <summary>The pose an inner collider's shape takes from its body; false for any other collider.</summary>
    private static bool InnerPose(Collider c, out JQuaternion orientation, out JVector position)
    {
        if (c.shape is { RigidBody: null } && c.attached?.body is { } body)
        {
            orientation = body.Data.Orientation;
            position = body.Data.Position;
            return true;
        }
        orientation = JQuaternion.Identity;
        position = JVector.Zero;
        return false;
    }

    private void CollectInnerContacts()
    {
        reachedBodies.Clear();
        if (innerColliderCount == 0)
            return;
        foreach (ref var cd in Jitter.RawData.Contacts)
            Reached(cd.Key.Key1, cd.Key.Key2);
        lock (triggerLock)
        {
            foreach (var (s1, s2) in triggerHits)
                Reached(s1, s2);
        }
        foreach (var (inner, other) in reachedBodies)
            TestInnerColliders(inner, other);
        reachedBodies.Clear();
    }

    private void Reached(ulong shapeA, ulong shapeB)
    {
        if (byShapeId.TryGetValue(shapeA, out var ca) && byShapeId.TryGetValue(shapeB, out var cb))
            Reached(ca.attached, cb.attached);
    }

    private void Reached(Rigidbody? a, Rigidbody? b)
    {
        if (a is null || b is null || ReferenceEquals(a, b))
            return;
        if (a.innerColliders.Count > 0)
            AddReached(a, b);
        if (b.innerColliders.Count > 0)
            AddReached(b, a);
    }

    private void AddReached(Rigidbody inner, Rigidbody other)
    {
        foreach (var (i, o) in reachedBodies)
            if (ReferenceEquals(i, inner) && ReferenceEquals(o, other))
                return;
        reachedBodies.Add((inner, other));
    }

    private void TestInnerColliders(Rigidbody inner, Rigidbody other)
    {
        if (inner.body is not { } ib || other.body is not { } ob)
            return;
        // As in Jitter2's own detection, a solid pair needs a dynamic body; triggers see kinematic ones too.
        var solidPairs = Moves(ib) || Moves(ob);
        var samples = Math.Clamp((int)MathF.Ceiling((Travel(inner) + Travel(other)) / InnerSampleSpacing), 1, MaxInnerSamples);
        FindInnerCandidates(inner, other, solidPairs);
        if (innerCandidates.Count == 0)
            return;
        FillPoses(inner, innerPoses, samples);
        FillPoses(other, otherPoses, samples);
        foreach (var (c, o) in innerCandidates)
        {
            var trigger = c.IsTrigger || o.IsTrigger;
            var hitSample = FirstOverlap(c.shape!, o.shape!, samples);
            if (hitSample < 0)
                continue;
            var isNew = TouchPair(c, o, trigger, out var a, out var b);
            if (trigger)
            {
                events.Add(new EventRecord { A = a, B = b, Kind = isNew ? EventKind.Enter : EventKind.Stay, Trigger = true });
                continue;
            }
            AddInnerContact(a, b, hitSample, samples, isNew);
        }
        innerCandidates.Clear();
    }

    /// <summary>The pairs of the two bodies that may meet, and whose boxes over the step overlap.</summary>
    private void FindInnerCandidates(Rigidbody inner, Rigidbody other, bool solidPairs)
    {
        innerCandidates.Clear();
        var others = other.colliders;
        var n = Math.Min(others.Count, otherBoxes.Length);
        for (var j = 0; j < n; j++)
            if (others[j] is { shape: { } s, IsInner: false })
                otherBoxes[j] = SweptBox(s, other);
        foreach (var c in inner.innerColliders)
        {
            if (c.shape is not { } cs)
                continue;
            var box = SweptBox(cs, inner);
            for (var j = 0; j < n; j++)
            {
                var o = others[j];
                if (o.shape == null || o.IsInner || !ShouldCollide(c, o))
                    continue;
                var trigger = c.IsTrigger || o.IsTrigger;
                if (trigger ? !HasListener<ITriggerListener>(c) && !HasListener<ITriggerListener>(o)
                    : !solidPairs || !HasListener<ICollisionListener>(c) && !HasListener<ICollisionListener>(o))
                    continue;
                if (!JBoundingBox.Disjoint(box, otherBoxes[j]))
                    innerCandidates.Add((c, o));
            }
        }
    }

    /// <summary>A box around the shape at the start and the end of the step, widened for the turn between.</summary>
    private static JBoundingBox SweptBox(ColliderShape shape, Rigidbody rb)
    {
        ref var data = ref rb.body!.Data;
        shape.CalculateBoundingBox(data.Orientation, data.Position, out var end);
        var start = StartPose(rb);
        shape.CalculateBoundingBox(start.Orientation, start.Position, out var begin);
        var box = JBoundingBox.CreateMerged(begin, end);
        var margin = new JVector(Reach(rb) * Angle(rb.prevRotation, rb.currRotation) * 0.5f);
        box.Min -= margin;
        box.Max += margin;
        return box;
    }

    /// <summary>The body's centre-of-mass pose before the step, from its transform's last two poses.</summary>
    private static Pose StartPose(Rigidbody rb)
    {
        var q = rb.prevRotation;
        return new Pose { Orientation = q.J(), Position = (rb.prevPosition + Vector3.Transform(rb.CenterOfMassRaw, q)).J() };
    }

    /// <summary>
    /// Poses at fractions 1/n .. 1 of the step, in slot 1 .. n; the last is the body's own pose, so a pair
    /// that ends overlapping is met exactly where Jitter2 left it.
    /// </summary>
    private static void FillPoses(Rigidbody rb, Pose[] poses, int samples)
    {
        ref var data = ref rb.body!.Data;
        poses[samples] = new Pose { Orientation = data.Orientation, Position = data.Position };
        for (var k = 1; k < samples; k++)
        {
            var t = k / (float)samples;
            var q = Quaternion.Normalize(Quaternion.Slerp(rb.prevRotation, rb.currRotation, t));
            var origin = Vector3.Lerp(rb.prevPosition, rb.currPosition, t);
            poses[k] = new Pose { Orientation = q.J(), Position = (origin + Vector3.Transform(rb.CenterOfMassRaw, q)).J() };
        }
    }

    /// <summary>The end pose when the two shapes overlap there, else the earliest sample at which they do; -1 when none.</summary>
    private int FirstOverlap(ColliderShape inner, ColliderShape other, int samples)
    {
        if (Overlaps(inner, other, samples))
            return samples;
        for (var k = 1; k < samples; k++)
            if (Overlaps(inner, other, k))
                return k;
        return -1;
    }

    private bool Overlaps(ColliderShape inner, ColliderShape other, int k) =>
        NarrowPhase.Overlap(inner, other, innerPoses[k].Orientation, otherPoses[k].Orientation, innerPoses[k].Position, otherPoses[k].Position);

    /// <summary>
    /// A contact of the pair where it overlapped, carried with the inner collider's body to where it ended;
    /// nothing was solved, so its impulse is zero.
    /// </summary>
    private void AddInnerContact(Collider a, Collider b, int sample, int samples, bool isNew)
    {
        var poseA = a.IsInner ? innerPoses[sample] : otherPoses[sample];
        var poseB = a.IsInner ? otherPoses[sample] : innerPoses[sample];
        if (!NarrowPhase.Collision(a.shape!, b.shape!, poseA.Orientation, poseB.Orientation, poseA.Position, poseB.Position, out var pointA, out var pointB, out var normal, out var penetration))
            return;
        var point = ((pointA + pointB) * 0.5f).N();
        // Jitter2's normal points from A toward B; a contact's normal points toward its own collider.
        var n = -normal.N();
        if (sample != samples)
        {
            var innerBody = a.IsInner ? a.attached! : b.attached!;
            var at = innerPoses[sample];
            ref var end = ref innerBody.body!.Data;
            var back = Quaternion.Inverse(at.Orientation.N());
            var turn = end.Orientation.N() * back;
            point = end.Position.N() + Vector3.Transform(point - at.Position.N(), turn);
            n = Vector3.Transform(n, turn);
        }
        var start = eventContacts.Count;
        eventContacts.Add(new ContactPoint
        {
            Point = point,
            Normal = n,
            Separation = MathF.Max(penetration, 0f),
            ThisCollider = a,
            OtherCollider = b,
            Impulse = 0f,
        });
        events.Add(new EventRecord
        {
            A = a,
            B = b,
            Kind = isNew ? EventKind.Enter : EventKind.Stay,
            ContactStart = start,
            ContactCount = 1,
            RelativeVelocity = PreStepVelocity(b, point) - PreStepVelocity(a, point),
        });
    }

    /// <summary>How far any point of the body moved in the step: its origin's way plus its turn at its reach.</summary>
    private static float Travel(Rigidbody rb) =>
        Vector3.Distance(rb.prevPosition, rb.currPosition) + Reach(rb) * Angle(rb.prevRotation, rb.currRotation);

    private static float Reach(Rigidbody rb)
    {
        if (rb.reachDirty)
            MeasureReach(rb);
        return rb.reach + rb.CenterOfMassRaw.Length();
    }

    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b))));
}
