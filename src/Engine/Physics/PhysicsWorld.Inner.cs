using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marrowsteel.Engine.Physics;

/// <summary>
/// Inner colliders (<see cref="Collider.IsInner"/>) stay out of Jitter2's world, where every shape of a
/// moving body costs bounding boxes, tree pairs and sweeps in every step, until something may reach them.
/// Nothing comes near them without coming near their body, so Jitter2's tree already holds the pair of
/// whatever comes; the pair filter notes those whose box reaches the box around the body's inner
/// colliders. After the step the other body is weighed (<see cref="InnerReach"/>): a solid collider that
/// the body's outer colliders keep out cannot reach inside; one that an outer collider lets through (a
/// blade whose large trigger switched its collisions with the skin off, an item held in the hand) makes
/// the inner colliders shapes of the Jitter2 body like any other from then on, so a blade meets them as it
/// always did, until nothing has come near for <see cref="InnerSleepSteps"/> steps. Switching such a pair
/// off wakes them at once, so they are solid in the very step the collider may first come through. Triggers push nothing
/// and are tested against the sleeping inner colliders where they are. In the step where they join, and
/// for triggers, the test poses are spaced along both bodies' way through the step (a fast blade crosses a
/// thin vessel within one), so nothing that met them then goes unseen.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Steps without anything near before a body's inner colliders leave the world (half a second at 200 Hz).</summary>
    internal const int InnerSleepSteps = 100;

    /// <summary>How near another collider's box must come to the box around a body's inner colliders, beyond the body's own travel in the step.</summary>
    private const float InnerWakeMargin = 0.05f;

    /// <summary>
    /// Greatest distance any point of the pair moves between two tested poses: under the thickness of the
    /// thinnest inner part plus that of a blade, so none is crossed unseen.
    /// </summary>
    internal const float InnerSampleSpacing = 0.01f;

    private const int MaxInnerSamples = 24;

    private readonly List<Rigidbody> innerBodies = new(64);
    private readonly List<(Rigidbody Inner, Rigidbody Other)> nearBodies = new(16);
    private readonly List<Rigidbody> awakeInnerBodies = new(16);
    private int filterVersion;
    private readonly List<(Collider Inner, Collider Other)> innerCandidates = new(32);
    private JBoundingBox[] otherBoxes = new JBoundingBox[64];
    private bool[] otherBoxed = new bool[64];
    private readonly Pose[] innerPoses = new Pose[MaxInnerSamples + 1];
    private readonly Pose[] otherPoses = new Pose[MaxInnerSamples + 1];

    private struct Pose
    {
        public JQuaternion Orientation;
        public JVector Position;
    }

    /// <summary>Any change to what may collide with what: remembered answers of <see cref="Reach"/> are stale.</summary>
    private void InnerFiltersChanged() => filterVersion++;

    /// <summary>The pose an inner collider's shape takes from its body while out of the world; false for any other collider.</summary>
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

    private void AddInnerCollider(Rigidbody rb, Collider c)
    {
        if (rb.innerColliders.Count == 0)
            innerBodies.Add(rb);
        rb.innerColliders.Add(c);
        MakeReachRoom(rb);
        rb.innerBoxDirty = true;
    }

    private void RemoveInnerCollider(Rigidbody rb, Collider c)
    {
        if (!rb.innerColliders.Remove(c))
            return;
        rb.innerBoxDirty = true;
        if (rb.innerColliders.Count == 0)
            innerBodies.Remove(rb);
    }

    /// <summary>Before Jitter2's detection: the world box around each body's inner colliders, widened by the margin and the body's travel.</summary>
    private void BoxInnerColliders(float dt)
    {
        foreach (var rb in innerBodies)
        {
            if (rb.body is not { } body)
                continue;
            if (rb.innerBoxDirty)
                MeasureInnerBox(rb);
            ref var data = ref body.Data;
            var box = JBoundingBox.CreateTransformed(rb.innerBox, JMatrix.CreateFromQuaternion(data.Orientation));
            var grow = new JVector(InnerWakeMargin + SpeedBound(rb) * dt);
            rb.innerWorldBox = new JBoundingBox(box.Min + data.Position - grow, box.Max + data.Position + grow);
        }
    }

    /// <summary>The box around the inner colliders in the body's own frame, measured again only after its shapes change.</summary>
    private static void MeasureInnerBox(Rigidbody rb)
    {
        rb.innerBoxDirty = false;
        var box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        foreach (var c in rb.innerColliders)
        {
            if (c.shape == null)
                continue;
            c.shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var b);
            box = JBoundingBox.CreateMerged(box, b);
        }
        rb.innerBox = box;
    }

    /// <summary>From the pair filter: a pair of the tree whose box reaches the inner colliders of either body.</summary>
    private void NoteNearInner(ColliderShape a, ColliderShape b)
    {
        var ra = a.Collider.attached;
        var rb = b.Collider.attached;
        if (ra is null || rb is null || ReferenceEquals(ra, rb))
            return;
        if (ra.innerColliders.Count > 0 && !JBoundingBox.Disjoint(ra.innerWorldBox, b.WorldBoundingBox) && !KnownOutOfReach(ra, rb))
            NoteNear(ra, rb);
        if (rb.innerColliders.Count > 0 && !JBoundingBox.Disjoint(rb.innerWorldBox, a.WorldBoundingBox) && !KnownOutOfReach(rb, ra))
            NoteNear(rb, ra);
    }

    /// <summary>
    /// Most pairs that come near are a bone's neighbours, which its inner colliders never meet: answered from
    /// what is remembered. Only read during Jitter2's detection, which may run on several threads; written
    /// after it.
    /// </summary>
    private bool KnownOutOfReach(Rigidbody inner, Rigidbody other) =>
        KnownReach(inner, other, out var reach) && reach == InnerReach.None;

    /// <summary>
    /// The remembered answer of <see cref="Reach"/>, kept by the inner body in slots of the other body's number
    /// (<see cref="Rigidbody.slot"/>), marked with the filter version it holds for (plus one, so an empty slot never does).
    /// </summary>
    private bool KnownReach(Rigidbody inner, Rigidbody other, out InnerReach reach)
    {
        var s = other.slot;
        if ((uint)s < (uint)inner.reachVersions.Length && inner.reachVersions[s] == filterVersion + 1)
        {
            reach = (InnerReach)inner.reaches[s];
            return true;
        }
        reach = InnerReach.None;
        return false;
    }

    /// <summary>Room in the inner body's slots for every body number given out so far (made when it gets inner colliders).</summary>
    private void MakeReachRoom(Rigidbody inner)
    {
        if (inner.reachVersions.Length >= bodySlots)
            return;
        var room = Math.Max(64, 2 * bodySlots);
        Array.Resize(ref inner.reachVersions, room);
        Array.Resize(ref inner.reaches, room);
        Array.Resize(ref inner.nearSteps, room);
    }

    private static ulong ReachKey(Rigidbody inner, Rigidbody other) =>
        ((ulong)(uint)inner.GetInstanceID() << 32) | (uint)other.GetInstanceID();

    private static readonly Comparison<(Rigidbody Inner, Rigidbody Other)> ByBodyIds = static (x, y) =>
        ReachKey(x.Inner, x.Other).CompareTo(ReachKey(y.Inner, y.Other));

    private void NoteNear(Rigidbody inner, Rigidbody other)
    {
        lock (nearBodies)
        {
            // Noted once a step (many shape pairs of two bodies come near together).
            var s = other.slot;
            if ((uint)s < (uint)inner.nearSteps.Length)
            {
                if (inner.nearSteps[s] == stepIndex + 1)
                    return;
                inner.nearSteps[s] = stepIndex + 1;
            }
            else
            {
                foreach (var (i, o) in nearBodies)
                    if (ReferenceEquals(i, inner) && ReferenceEquals(o, other))
                        return;
            }
            nearBodies.Add((inner, other));
        }
    }

    /// <summary>
    /// After the step, before its events are delivered: the inner colliders of bodies that something came
    /// near and may collide with join the world (tested first for what met them in this step), and those
    /// of bodies that nothing has come near for long enough leave it.
    /// </summary>
    private void CollectInnerContacts()
    {
        if (innerBodies.Count == 0)
            return;
        lock (nearBodies)
        {
            // Noted in the order Jitter2 detected the pairs, which follows its hash-placed pair set and so
            // differs by process; handled in the bodies' order, so events and wakes come the same way in any.
            nearBodies.Sort(ByBodyIds);
            foreach (var (inner, other) in nearBodies)
            {
                var reach = Reach(inner, other);
                if (reach == InnerReach.None || inner.innerAwake && reach == InnerReach.Triggers)
                    continue;
                if (reach == InnerReach.Triggers)
                {
                    // Triggers push nothing: tested where they are, the inner colliders stay out.
                    TestInnerColliders(inner, other, true);
                    continue;
                }
                inner.innerQuietSteps = 0;
                if (inner.innerAwake)
                    continue;
                TestInnerColliders(inner, other, false);
                inner.innerWaking = true;
            }
            foreach (var (inner, _) in nearBodies)
                if (inner.innerWaking)
                    Wake(inner);
            nearBodies.Clear();
        }
        for (var i = awakeInnerBodies.Count - 1; i >= 0; i--)
        {
            var rb = awakeInnerBodies[i];
            if (++rb.innerQuietSteps < InnerSleepSteps)
                continue;
            Sleep(rb);
            awakeInnerBodies.RemoveAt(i);
        }
    }

    private enum InnerReach : byte
    {
        /// <summary>Nothing of the other body may collide with the inner colliders.</summary>
        None,

        /// <summary>Only its triggers may: they are tested against the inner colliders where they are.</summary>
        Triggers,

        /// <summary>
        /// A solid collider may, and one of the body's solid outer colliders lets it through (its collisions
        /// with it are off, as a blade's large trigger switches them off): the inner colliders join the world.
        /// A solid collider that the outer colliders keep out cannot reach what lies inside them.
        /// </summary>
        Solid,
    }

    /// <summary>What of the other body may reach this one's inner colliders (remembered until a filter changes).</summary>
    private InnerReach Reach(Rigidbody inner, Rigidbody other)
    {
        if (KnownReach(inner, other, out var known))
            return known;
        var reach = InnerReach.None;
        var heardNoListener = false;
        foreach (var o in other.colliders)
        {
            if (o.IsInner || o.shape == null || !MayMeetInner(inner, o, ref heardNoListener))
                continue;
            if (o.IsTrigger)
                reach = InnerReach.Triggers;
            else if (PassesOuter(inner, o))
            {
                reach = InnerReach.Solid;
                break;
            }
        }
        // A trigger pair turned down only because nobody listens may matter once a listener is put on, which
        // changes no filter: such an answer is not remembered.
        if (other.slot >= 0 && !heardNoListener)
        {
            MakeReachRoom(inner);
            inner.reachVersions[other.slot] = filterVersion + 1;
            inner.reaches[other.slot] = (byte)reach;
        }
        return reach;
    }

    private bool MayMeetInner(Rigidbody inner, Collider o)
    {
        var heardNoListener = false;
        return MayMeetInner(inner, o, ref heardNoListener);
    }

    /// <summary>Whether an inner collider of the body may meet the collider; notes a trigger pair turned down for want of a listener.</summary>
    private bool MayMeetInner(Rigidbody inner, Collider o, ref bool heardNoListener)
    {
        foreach (var c in inner.innerColliders)
        {
            if (!ShouldCollide(c, o))
                continue;
            if (!o.IsTrigger && !c.IsTrigger || ListensToTriggers(c) || ListensToTriggers(o))
                return true;
            heardNoListener = true;
        }
        return false;
    }

    /// <summary>Whether a solid outer collider of the body lets the collider through, or the body has none.</summary>
    private bool PassesOuter(Rigidbody inner, Collider o)
    {
        var outer = false;
        foreach (var s in inner.colliders)
        {
            if (s.IsInner || s.IsTrigger || s.shape == null)
                continue;
            if (!ShouldCollide(s, o))
                return true;
            outer = true;
        }
        return !outer;
    }

    /// <summary>
    /// An outer collider that stops keeping a collider of another body out (a blade's large trigger has
    /// reached the skin): the inner colliders it may meet are solid from the next step on, before it gets
    /// inside, as they always were.
    /// </summary>
    private void WakeIfLetThrough(Collider outer, Collider other)
    {
        if (outer.attached is not { innerColliders.Count: > 0, innerAwake: false } rb || outer.IsInner || outer.IsTrigger || other.IsTrigger)
            return;
        if (other.attached is not { } ro || ReferenceEquals(ro, rb) || !MayMeetInner(rb, other))
            return;
        Wake(rb);
        rb.innerQuietSteps = 0;
    }

    private void Wake(Rigidbody rb)
    {
        rb.innerWaking = false;
        if (rb.innerAwake || rb.body is not { } body)
            return;
        rb.innerAwake = true;
        // Counted from the next step: this one already came near.
        rb.innerQuietSteps = -1;
        awakeInnerBodies.Add(rb);
        foreach (var c in rb.innerColliders)
            if (c.shape is { RigidBody: null } shape)
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    private static void Sleep(Rigidbody rb)
    {
        rb.innerAwake = false;
        if (rb.body is not { } body)
            return;
        foreach (var c in rb.innerColliders)
            if (c.shape is { } shape && ReferenceEquals(shape.RigidBody, body))
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
    }

    private void TestInnerColliders(Rigidbody inner, Rigidbody other, bool triggersOnly)
    {
        if (inner.body is not { } ib || other.body is not { } ob)
            return;
        // As in Jitter2's own detection, a solid pair needs a dynamic body; triggers see kinematic ones too.
        var solidPairs = Moves(ib) || Moves(ob);
        var samples = Math.Clamp((int)MathF.Ceiling((Travel(inner) + Travel(other)) / InnerSampleSpacing), 1, MaxInnerSamples);
        FindInnerCandidates(inner, other, solidPairs, triggersOnly);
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
    private void FindInnerCandidates(Rigidbody inner, Rigidbody other, bool solidPairs, bool triggersOnly)
    {
        innerCandidates.Clear();
        var others = other.colliders;
        var n = others.Count;
        if (n > otherBoxes.Length)
        {
            otherBoxes = new JBoundingBox[2 * n];
            otherBoxed = new bool[2 * n];
        }
        // Boxes are made only for colliders of a pair that may meet (a trigger near a limb pairs with few of its parts).
        Array.Clear(otherBoxed, 0, n);
        foreach (var c in inner.innerColliders)
        {
            if (c.shape is not { } cs)
                continue;
            var boxed = false;
            var box = default(JBoundingBox);
            for (var j = 0; j < n; j++)
            {
                var o = others[j];
                if (o.shape == null || o.IsInner || !ShouldCollide(c, o))
                    continue;
                var trigger = c.IsTrigger || o.IsTrigger;
                if (trigger ? !ListensToTriggers(c) && !ListensToTriggers(o)
                    : triggersOnly || !solidPairs || !ListensToCollisions(c) && !ListensToCollisions(o))
                    continue;
                if (!boxed)
                {
                    box = SweptBox(cs, inner);
                    boxed = true;
                }
                if (!otherBoxed[j])
                {
                    otherBoxes[j] = SweptBox(o.shape, other);
                    otherBoxed[j] = true;
                }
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

    private bool Overlaps(ColliderShape inner, ColliderShape other, int k)
    {
        // Shapes whose boxes at the pose are parted do not overlap there (the box test is far cheaper).
        inner.CalculateBoundingBox(innerPoses[k].Orientation, innerPoses[k].Position, out var innerBox);
        other.CalculateBoundingBox(otherPoses[k].Orientation, otherPoses[k].Position, out var otherBox);
        if (BoxGap(innerBox, otherBox) > MissRoom)
            return false;
        return NarrowPhase.Overlap(inner, other, innerPoses[k].Orientation, otherPoses[k].Orientation, innerPoses[k].Position, otherPoses[k].Position);
    }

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
