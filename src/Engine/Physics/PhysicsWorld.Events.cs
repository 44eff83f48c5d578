using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Marrowsteel.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private enum EventKind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private struct PairState
    {
        public Collider A;
        public Collider B;
        public int Seen;
        public bool Trigger;
    }

    /// <summary>Two shapes by id, the lower first, so a pair is one key whichever side reported it.</summary>
    private readonly record struct ShapePair
    {
        public ShapePair(ulong a, ulong b) => (Low, High) = a < b ? (a, b) : (b, a);

        public ulong Low { get; }
        public ulong High { get; }

        public void Deconstruct(out ulong low, out ulong high) => (low, high) = (Low, High);
    }

    /// <summary>Shape pairs by the lower id, then the higher (a cached delegate: the sort allocates nothing).</summary>
    private static readonly Comparison<ShapePair> ByShapeIds = static (x, y) =>
    {
        var low = x.Low.CompareTo(y.Low);
        return low != 0 ? low : x.High.CompareTo(y.High);
    };

    /// <summary>A contact someone listens to: where it lies in Jitter2's contact memory and its colliders.</summary>
    private readonly record struct ListenedContact(int Index, Collider A, Collider B);

    /// <summary>One event, with the contacts seen from collider A (the lower instance id).</summary>
    private struct EventRecord
    {
        public Collider A;
        public Collider B;
        public EventKind Kind;
        public bool Trigger;
        public int ContactStart;
        public int ContactCount;
        public Vector3 RelativeVelocity;
        public Vector3 Impulse;
    }

    private readonly Dictionary<ulong, int> pairIndex = new(256);
    private PairState[] pairs = new PairState[256];
    private int pairCount;
    private readonly List<EventRecord> events = new(256);
    private readonly List<ContactPoint> eventContacts = new(512);
    private readonly Collision collision = new();
    private readonly object triggerLock = new();
    private readonly List<ShapePair> triggerHits = new(64);
    private ListenedContact[] listenedContacts = new ListenedContact[256];
    private ulong[] listenedKeys = new ulong[256];
    private int[] listenedOrder = new int[256];

    private readonly List<IDynamicTreeProxy> overlapCandidates = new(32);

    /// <summary>Each contact's impulse summed over the substeps of the step (only kept with more than one substep).</summary>
    private readonly Dictionary<(ulong, ulong), Vector4> substepImpulses = new(256);

    /// <summary>
    /// Jitter2's contact impulse is that of the last substep; an impact is stopped in the first ones, so the
    /// step's impulse is the sum over all of them.
    /// </summary>
    private void AccumulateSubstepImpulses()
    {
        if (substepCount == 1)
            return;
        foreach (ref var cd in Jitter.RawData.Contacts)
        {
            if (cd.UsageMask == 0)
                continue;
            ref var sum = ref CollectionsMarshal.GetValueRefOrAddDefault(substepImpulses, (cd.Key.Key1, cd.Key.Key2), out _);
            sum += new Vector4(cd.Contact0.Impulse, cd.Contact1.Impulse, cd.Contact2.Impulse, cd.Contact3.Impulse);
        }
    }

    internal void ReportTriggerOverlap(ulong shapeA, ulong shapeB)
    {
        lock (triggerLock)
            triggerHits.Add(new ShapePair(shapeA, shapeB));
    }

    /// <summary>
    /// Jitter2 tests no pair in which neither body is dynamic, so triggers on kinematic or static colliders
    /// would never see kinematic ones (replay copies and network clients move every body kinematically).
    /// Those pairs are tested here after the step.
    /// </summary>
    private void DetectNonDynamicTriggers()
    {
        foreach (var rb in bodies)
        {
            if (!rb.IsKinematic)
                continue;
            foreach (var c in rb.colliders)
                if (c.IsTrigger)
                    DetectNonDynamicOverlaps(c, false);
        }
        foreach (var c in staticColliders)
            if (c.IsTrigger)
                DetectNonDynamicOverlaps(c, true);
    }

    private void DetectNonDynamicOverlaps(Collider trigger, bool triggerIsStatic)
    {
        var a = trigger.shape;
        if (a?.RigidBody == null)
            return;
        var triggerListens = ListensToTriggers(trigger);
        overlapCandidates.Clear();
        var box = a.WorldBoundingBox;
        Jitter.DynamicTree.Query(overlapCandidates, box);
        foreach (var proxy in overlapCandidates)
        {
            if (proxy is not ColliderShape b || ReferenceEquals(b, a) || b.RigidBody == null)
                continue;
            var other = b.Collider;
            var otherBody = other.attached;
            // Pairs with a dynamic body are Jitter2's; two static colliders never meet.
            if (otherBody is not null ? !otherBody.IsKinematic : triggerIsStatic)
                continue;
            if (!ShouldCollide(trigger, other) || !triggerListens && !ListensToTriggers(other))
                continue;
            ref var da = ref a.RigidBody.Data;
            ref var db = ref b.RigidBody.Data;
            if (NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position))
                ReportTriggerOverlap(a.ShapeId, b.ShapeId);
        }
        overlapCandidates.Clear();
    }

    /// <summary>
    /// Whether the collider's object or its body's object has a trigger listener. The pair filters ask this for
    /// every pair near a trigger or an inner collider; between the structural changes at the start of a step
    /// and the first event delivered no game code runs but a joint's break listener (after which the answers
    /// are found again), so each collider's answer is found once a step.
    /// </summary>
    private bool ListensToTriggers(Collider c) => Listens(c, TriggerListenerKnown);

    /// <summary>Whether the collider's object or its body's object has a collision listener (found as <see cref="ListensToTriggers"/>).</summary>
    private bool ListensToCollisions(Collider c) => Listens(c, CollisionListenerKnown);

    private bool Listens(Collider c, int known)
    {
        if (listenersStep != 0 && c.listenersStep == listenersStep && (c.listeners & known) != 0)
            return (c.listeners & (known << 1)) != 0;
        var has = HasListener(c, known == TriggerListenerKnown ? ComponentHooks.TriggerListener : ComponentHooks.CollisionListener);
        if (listenersStep == 0)
            return has;
        if (c.listenersStep != listenersStep)
        {
            c.listenersStep = listenersStep;
            c.listeners = 0;
        }
        c.listeners |= (byte)(known | (has ? known << 1 : 0));
        return has;
    }

    // Per collider: whether each kind was looked for in this stretch, and the next bit up whether it was found.
    private const int TriggerListenerKnown = 1;
    private const int CollisionListenerKnown = 4;

    /// <summary>Numbers the stretches of a step in which <see cref="Listens"/> answers hold; zero outside them.</summary>
    private int listenersStep;
    private int listenersStepCount;

    /// <summary>
    /// From here until <see cref="ListenersMayChange"/>, no game code runs: each collider's listeners are found
    /// once. Not in a multithreaded step, whose detection asks from several threads at once.
    /// </summary>
    private void ListenersSettled() => listenersStep = Multithreaded ? 0 : ++listenersStepCount;

    /// <summary>Game code is about to run: listeners may come and go.</summary>
    private void ListenersMayChange() => listenersStep = 0;

    /// <summary>Whether the collider's object or its body's object has a live component of the listener kind.</summary>
    private static bool HasListener(Collider c, ComponentHooks kind)
    {
        var go = c.GameObject;
        if (HasListener(go, kind))
            return true;
        var rb = c.attached;
        return rb is not null && !ReferenceEquals(rb.GameObject, go) && HasListener(rb.GameObject, kind);
    }

    private static bool HasListener(GameObject go, ComponentHooks kind)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if ((comps[i].hooks & kind) != 0 && !comps[i].destroyed)
                return true;
        return false;
    }

    /// <summary>Finds or adds the pair; returns whether it is new.</summary>
    private bool TouchPair(Collider x, Collider y, bool trigger, out Collider a, out Collider b)
    {
        if (x.GetInstanceID() > y.GetInstanceID())
            (x, y) = (y, x);
        a = x;
        b = y;
        var key = PairKey(x.GetInstanceID(), y.GetInstanceID());
        if (pairIndex.TryGetValue(key, out var idx))
        {
            if (pairs[idx].Seen == stepIndex)
                return false;
            pairs[idx].Seen = stepIndex;
            return false;
        }
        if (pairCount == pairs.Length)
            Array.Resize(ref pairs, pairs.Length * 2);
        pairs[pairCount] = new PairState { A = x, B = y, Seen = stepIndex, Trigger = trigger };
        pairIndex[key] = pairCount;
        pairCount++;
        return true;
    }

    private void DispatchEvents()
    {
        events.Clear();
        eventContacts.Clear();
        CollectContacts();
        CollectInnerContacts();
        CollectTriggers();
        CollectExits();
        ListenersMayChange();
        for (var i = 0; i < events.Count; i++)
            Deliver(events[i]);
        events.Clear();
    }

    /// <summary>
    /// Jitter2 lays its contacts out in the order it detected their pairs, which follows a pair set placed
    /// by hash codes that .NET seeds anew in every process; listeners see the contacts in the order of their
    /// colliders' ids instead, so the same start reacts the same way in any process.
    /// </summary>
    private void CollectContacts()
    {
        var contacts = Jitter.RawData.Contacts;
        var listened = 0;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0)
                continue;
            if (!byShapeId.TryGetValue(cd.Key.Key1, out var c1) || !byShapeId.TryGetValue(cd.Key.Key2, out var c2))
                continue;
            if (!ListensToCollisions(c1) && !ListensToCollisions(c2))
                continue;
            if (listened == listenedContacts.Length)
            {
                Array.Resize(ref listenedContacts, listened * 2);
                Array.Resize(ref listenedKeys, listened * 2);
                Array.Resize(ref listenedOrder, listened * 2);
            }
            listenedContacts[listened] = new ListenedContact(i, c1, c2);
            listenedKeys[listened] = PairKey(c1.GetInstanceID(), c2.GetInstanceID());
            listenedOrder[listened] = listened;
            listened++;
        }
        var order = listenedOrder.AsSpan(0, listened);
        listenedKeys.AsSpan(0, listened).Sort(order);
        foreach (var next in order)
        {
            var (index, c1, c2) = listenedContacts[next];
            ref var cd = ref contacts[index];
            var isNew = TouchPair(c1, c2, false, out var a, out var b);
            // Jitter2's normal pushes the second shape along it: toward collider 2, away from collider 1.
            var sign = ReferenceEquals(a, c1) ? -1f : 1f;
            var start = eventContacts.Count;
            var total = 0f;
            var p1 = cd.Body1.Data.Position;
            var p2 = cd.Body2.Data.Position;
            var point = Vector3.Zero;
            var impulses = substepCount == 1
                ? new Vector4(cd.Contact0.Impulse, cd.Contact1.Impulse, cd.Contact2.Impulse, cd.Contact3.Impulse)
                : substepImpulses.GetValueOrDefault((cd.Key.Key1, cd.Key.Key2));
            // A contact counts when it is valid now or was used by the solve: a fast body stopped by a
            // speculative contact short of touching has only the solve bit, yet it hit.
            AddContact(ref cd.Contact0, cd.UsageMask & Touched(ContactData.MaskContact0), impulses.X, p1, p2, sign, a, b, ref total, ref point);
            AddContact(ref cd.Contact1, cd.UsageMask & Touched(ContactData.MaskContact1), impulses.Y, p1, p2, sign, a, b, ref total, ref point);
            AddContact(ref cd.Contact2, cd.UsageMask & Touched(ContactData.MaskContact2), impulses.Z, p1, p2, sign, a, b, ref total, ref point);
            AddContact(ref cd.Contact3, cd.UsageMask & Touched(ContactData.MaskContact3), impulses.W, p1, p2, sign, a, b, ref total, ref point);
            var count = eventContacts.Count - start;
            if (count == 0)
                continue;
            point /= count;
            var normalA = eventContacts[start].Normal;
            events.Add(new EventRecord
            {
                A = a,
                B = b,
                Kind = isNew ? EventKind.Enter : EventKind.Stay,
                ContactStart = start,
                ContactCount = count,
                RelativeVelocity = PreStepVelocity(b, point) - PreStepVelocity(a, point),
                Impulse = normalA * total,
            });
        }
        Array.Clear(listenedContacts, 0, listened);
    }

    /// <summary>The valid bit of a contact slot and its used-in-solve bit four places up.</summary>
    private static uint Touched(uint slotMask) => slotMask | (slotMask << 4);

    private void AddContact(ref ContactData.Contact c, uint used, float impulse, Jitter2.LinearMath.JVector p1, Jitter2.LinearMath.JVector p2, float sign, Collider a, Collider b, ref float total, ref Vector3 point)
    {
        if (used == 0)
            return;
        var w1 = (p1 + c.RelativePosition1).N();
        var w2 = (p2 + c.RelativePosition2).N();
        var n = c.Normal.N();
        var mid = (w1 + w2) * 0.5f;
        total += impulse;
        point += mid;
        eventContacts.Add(new ContactPoint
        {
            Point = mid,
            Normal = n * sign,
            Separation = Vector3.Dot(w1 - w2, n),
            ThisCollider = a,
            OtherCollider = b,
            Impulse = impulse,
        });
    }

    private static Vector3 PreStepVelocity(Collider c, Vector3 point)
    {
        var rb = c.attached;
        if (rb is null)
            return Vector3.Zero;
        return rb.preVelocity + Vector3.Cross(rb.preAngularVelocity, point - rb.preCenter);
    }

    private void CollectTriggers()
    {
        lock (triggerLock)
        {
            // Reported in the order the pairs were detected in (see CollectContacts); delivered in shape order.
            CollectionsMarshal.AsSpan(triggerHits).Sort(ByShapeIds);
            foreach (var (s1, s2) in triggerHits)
            {
                if (!byShapeId.TryGetValue(s1, out var c1) || !byShapeId.TryGetValue(s2, out var c2))
                    continue;
                if (!ListensToTriggers(c1) && !ListensToTriggers(c2))
                    continue;
                var key = PairKey(c1.GetInstanceID(), c2.GetInstanceID());
                if (pairIndex.TryGetValue(key, out var idx) && pairs[idx].Seen == stepIndex)
                    continue;
                var isNew = TouchPair(c1, c2, true, out var a, out var b);
                events.Add(new EventRecord { A = a, B = b, Kind = isNew ? EventKind.Enter : EventKind.Stay, Trigger = true });
            }
            triggerHits.Clear();
        }
    }

    private void CollectExits()
    {
        for (var i = pairCount - 1; i >= 0; i--)
        {
            ref var p = ref pairs[i];
            if (p.Seen == stepIndex)
                continue;
            events.Add(new EventRecord { A = p.A, B = p.B, Kind = EventKind.Exit, Trigger = p.Trigger });
            pairIndex.Remove(PairKey(p.A.GetInstanceID(), p.B.GetInstanceID()));
            var last = pairCount - 1;
            if (i != last)
            {
                pairs[i] = pairs[last];
                pairIndex[PairKey(pairs[i].A.GetInstanceID(), pairs[i].B.GetInstanceID())] = i;
            }
            pairs[last] = default;
            pairCount--;
        }
    }

    private void Deliver(in EventRecord e)
    {
        if (e.Trigger)
        {
            DeliverTrigger(e.A, e.B, e.Kind);
            DeliverTrigger(e.B, e.A, e.Kind);
            return;
        }
        FillCollision(e, false);
        DeliverCollision(e.A, e.Kind);
        FillCollision(e, true);
        DeliverCollision(e.B, e.Kind);
    }

    private void FillCollision(in EventRecord e, bool flip)
    {
        var c = collision;
        c.ThisCollider = flip ? e.B : e.A;
        c.Collider = flip ? e.A : e.B;
        c.RelativeVelocity = flip ? -e.RelativeVelocity : e.RelativeVelocity;
        c.Impulse = flip ? -e.Impulse : e.Impulse;
        c.contactCount = e.Kind == EventKind.Exit ? 0 : e.ContactCount;
        for (var i = 0; i < c.contactCount; i++)
        {
            var cp = eventContacts[e.ContactStart + i];
            if (flip)
            {
                cp.Normal = -cp.Normal;
                (cp.ThisCollider, cp.OtherCollider) = (cp.OtherCollider, cp.ThisCollider);
            }
            c.contacts[i] = cp;
        }
    }

    private void DeliverCollision(Collider receiver, EventKind kind)
    {
        var go = receiver.GameObject;
        SendCollision(go, kind);
        var rb = receiver.attached;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go))
            SendCollision(rb.GameObject, kind);
    }

    private void SendCollision(GameObject go, EventKind kind)
    {
        if (go.destroyed || !go.ActiveInHierarchy)
            return;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((comp.hooks & ComponentHooks.CollisionListener) == 0 || comp.destroyed || !comp.awoken)
                continue;
            // Known by type: no cast to test again.
            var l = Unsafe.As<ICollisionListener>(comp);
            try
            {
                switch (kind)
                {
                    case EventKind.Enter:
                        l.OnCollisionEnter(collision);
                        break;
                    case EventKind.Stay:
                        l.OnCollisionStay(collision);
                        break;
                    default:
                        l.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                Platform.Log.Exception(ex, comp);
            }
        }
    }

    private static void DeliverTrigger(Collider receiver, Collider other, EventKind kind)
    {
        var go = receiver.GameObject;
        SendTrigger(go, other, kind);
        var rb = receiver.attached;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go))
            SendTrigger(rb.GameObject, other, kind);
    }

    private static void SendTrigger(GameObject go, Collider other, EventKind kind)
    {
        if (go.destroyed || !go.ActiveInHierarchy)
            return;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((comp.hooks & ComponentHooks.TriggerListener) == 0 || comp.destroyed || !comp.awoken)
                continue;
            var l = Unsafe.As<ITriggerListener>(comp);
            try
            {
                switch (kind)
                {
                    case EventKind.Enter:
                        l.OnTriggerEnter(other);
                        break;
                    case EventKind.Stay:
                        l.OnTriggerStay(other);
                        break;
                    default:
                        l.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                Platform.Log.Exception(ex, comp);
            }
        }
    }
}
