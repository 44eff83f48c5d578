using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marrowsteel.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private int stepIndex;
    private readonly List<Collider> movedStatics = new(8);

    public void FixedStep(float dt) => Step(dt);

    /// <summary>One physics step: structure, transforms in, solve, transforms out, breaks, events.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
            return;
        Flush();
        ListenersSettled();
        try
        {
            StepSettled(dt);
        }
        finally
        {
            ListenersMayChange();
        }
    }

    private void StepSettled(float dt)
    {
        var sub = dt / substepCount;
        if (sub != substep)
        {
            substep = sub;
            foreach (var j in joints)
                if (j.built)
                    j.UpdateDrives(sub);
        }
        if (orderDirty)
            SortBodies();
        SyncIn(dt);
        substepImpulses.Clear();
        poseStep++;
        startDistances.Clear();
        sweptPairs.Clear();
        sweepDt = dt;
        GateSweeps(dt);
        Jitter.Step(dt, Multithreaded);
        RestMovedStatics();
        DetectNonDynamicTriggers();
        SyncOut();
        CheckJoints();
        stepIndex++;
        DispatchEvents();
    }

    /// <summary>
    /// A hash of the exact bits of every body's pose and velocities, in the world's body order: equal
    /// hashes on two runs mean the same simulation, so runs (and later peers) can be compared cheaply.
    /// </summary>
    internal ulong StateHash()
    {
        var hash = 14695981039346656037UL;
        foreach (var rb in bodies)
        {
            if (rb.body is not { } b)
                continue;
            var o = b.Orientation;
            var p = b.Position;
            var v = b.Velocity;
            var w = b.AngularVelocity;
            foreach (var f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, o.X, o.Y, o.Z, o.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z])
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        }
        return hash;
    }

    /// <summary>
    /// Jitter2 searches its tree around every shape of a continuous body in each of its sweep passes (up to
    /// four a step), and those searches cost more than the sweeps themselves. A sweep registers a contact
    /// only for two shapes that are apart at the start of the step and meet within it. So a continuous body
    /// sweeps in a step only when one of its shapes and a shape it can collide with may meet in the step
    /// (<see cref="MayMeet"/>); otherwise every sweep it made would miss, and the discrete contacts are all
    /// there is. A fast blade in the air, a limb resting on the floor or clear of everything, does not sweep;
    /// a blade closing on a shield, a foot coming down does. The test answers as Jitter2's sweeps would, so
    /// the contacts and the motion are the same. A body that sweeps goes on sweeping for a few steps after it
    /// last needed to, since each switch costs Jitter2 a fresh placement of the body's shapes in its tree.
    /// </summary>
    private void GateSweeps(float dt)
    {
        var threshold = Jitter.CcdVelocityThreshold;
        var fastest = 0f;
        var second = 0f;
        foreach (var rb in bodies)
        {
            var s = SpeedBound(rb);
            rb.mayMeet = false;
            // A body still held on for more than this step sweeps whatever it meets.
            rb.needsMeetTest = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete && rb.sweepHold <= 1;
            if (s > fastest)
            {
                second = fastest;
                fastest = s;
            }
            else if (s > second)
            {
                second = s;
            }
        }
        // No two bodies together as fast as the sweep threshold: no pair can be swept.
        var calm = fastest + second < threshold;
        if (!calm && GateSweepsPerBody)
            FindBodiesThatMayMeet(dt);
        foreach (var rb in bodies)
        {
            var sweep = false;
            if (!calm && rb.CollisionDetectionMode != CollisionDetectionMode.Discrete)
            {
                if (!GateSweepsPerBody || rb.mayMeet)
                    rb.sweepHold = SweepHoldSteps;
                else if (rb.sweepHold > 0)
                    rb.sweepHold--;
                sweep = rb.sweepHold > 0;
            }
            else
            {
                rb.sweepHold = 0;
            }
            var body = rb.body!;
            if (body.EnableCcd != sweep)
                body.EnableCcd = sweep;
        }
    }

    /// <summary>Off: every continuous body sweeps in each step where some pair is fast enough (for comparisons in tests and benchmarks).</summary>
    internal bool GateSweepsPerBody { get; set; } = true;

    /// <summary>Steps a body goes on sweeping after it last needed to.</summary>
    private const int SweepHoldSteps = 8;

    /// <summary>
    /// Jitter2 updates the velocities of the bodies a swept contact was found for between its passes; the
    /// distance a pair may close is taken this many times over, so a body sped up by such a contact still
    /// finds what it may then meet.
    /// </summary>
    private const float MeetSlack = 2f;

    /// <summary>
    /// Marks the bodies of every pair that may meet in this step: each pair of bodies, and each body with the
    /// static shapes around it. A body's shapes and the static shapes near them are found with one search of
    /// the tree around the body, wider than it needs; while the body stays within that room and no static
    /// shape comes or goes, the same shapes serve, since static shapes do not move.
    /// </summary>
    private void FindBodiesThatMayMeet(float dt)
    {
        var threshold = Jitter.CcdVelocityThreshold;
        meetBodies.Clear();
        foreach (var rb in bodies)
        {
            ref var data = ref rb.body!.Data;
            rb.sweepSpeed = data.Velocity.Length() + SpinReach(rb) * data.AngularVelocity.Length();
            var shapes = rb.body.Shapes;
            if (shapes.Count == 0)
                continue;
            var box = shapes[0].WorldBoundingBox;
            for (var i = 1; i < shapes.Count; i++)
                box = JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox);
            rb.sweepBox = box;
            meetBodies.Add(rb);
        }
        for (var i = 0; i < meetBodies.Count; i++)
        {
            var a = meetBodies[i];
            if (a.sweepSpeed >= threshold && a.needsMeetTest && !a.mayMeet)
                MeetStatics(a, dt);
            for (var j = i + 1; j < meetBodies.Count; j++)
            {
                var b = meetBodies[j];
                if ((!a.needsMeetTest || a.mayMeet) && (!b.needsMeetTest || b.mayMeet))
                    continue;
                if (a.sweepSpeed + b.sweepSpeed < threshold)
                    continue;
                var reach = MeetSlack * (a.sweepSpeed + b.sweepSpeed) * dt;
                if (JBoundingBox.Disjoint(a.sweepBox, Grown(b.sweepBox, reach)))
                    continue;
                if (MayMeet(a, b, dt))
                {
                    a.mayMeet = true;
                    b.mayMeet = true;
                }
            }
        }
    }

    private readonly List<Rigidbody> meetBodies = new(64);

    /// <summary>Bumped whenever a static shape comes or goes: the static shapes kept around each body are then found again.</summary>
    private int staticsVersion;

    /// <summary>How much room around a body its search for static shapes takes beyond what the step needs.</summary>
    private const float StaticRoom = 0.25f;

    private void MeetStatics(Rigidbody rb, float dt)
    {
        ref var data = ref rb.body!.Data;
        var closing = data.Velocity.Length() + SpinReach(rb) * data.AngularVelocity.Length();
        var reach = MeetSlack * closing * dt;
        var need = Grown(rb.sweepBox, reach);
        if (rb.staticsVersion != staticsVersion || !JBoundingBox.Contains(rb.staticRoom, need))
        {
            rb.staticsVersion = staticsVersion;
            rb.staticRoom = Grown(need, StaticRoom);
            rb.nearStatics.Clear();
            var sink = new StaticSink(rb.nearStatics);
            Jitter.DynamicTree.Query(ref sink, rb.staticRoom);
        }

        var shapes = rb.body.Shapes;
        foreach (var other in rb.nearStatics)
        {
            var near = Grown(other.WorldBoundingBox, reach);
            if (JBoundingBox.Disjoint(rb.sweepBox, near))
                continue;
            for (var i = 0; i < shapes.Count; i++)
            {
                if (shapes[i] is ColliderShape mine && !JBoundingBox.Disjoint(mine.WorldBoundingBox, near) && MayMeet(mine, other, reach))
                {
                    rb.mayMeet = true;
                    return;
                }
            }
        }
    }

    /// <summary>
    /// A static shape moved by game code (some follow the fighters about) joins the shapes kept around each body
    /// whose room it comes into; one that leaves a room stays kept there, and is found too far off when tested.
    /// </summary>
    private void KeepMovedStatic(ColliderShape moved)
    {
        foreach (var rb in bodies)
            if (rb.staticsVersion == staticsVersion && !JBoundingBox.Disjoint(moved.WorldBoundingBox, rb.staticRoom) && !rb.nearStatics.Contains(moved))
                rb.nearStatics.Add(moved);
    }

    /// <summary>Collects the static shapes the tree finds.</summary>
    private readonly struct StaticSink(List<ColliderShape> found) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is ColliderShape { OnStaticBody: true } shape)
                found.Add(shape);
        }
    }

    /// <summary>Whether one of the shapes of two bodies may meet one of the other's in this step.</summary>
    private bool MayMeet(Rigidbody a, Rigidbody b, float dt)
    {
        // Jitter2's bound of how fast the pair closes: the relative velocity plus each reach times its spin.
        ref var da = ref a.body!.Data;
        ref var db = ref b.body!.Data;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)
            return false;
        if (a.CollisionDetectionMode == CollisionDetectionMode.Discrete && b.CollisionDetectionMode == CollisionDetectionMode.Discrete)
            return false;
        var closing = (db.Velocity - da.Velocity).Length() + SpinReach(a) * da.AngularVelocity.Length() + SpinReach(b) * db.AngularVelocity.Length();
        if (closing < Jitter.CcdVelocityThreshold)
            return false;
        var reach = MeetSlack * closing * dt;
        if (JBoundingBox.Disjoint(a.sweepBox, Grown(b.sweepBox, reach)))
            return false;
        var shapesA = a.body.Shapes;
        var shapesB = b.body.Shapes;
        for (var j = 0; j < shapesB.Count; j++)
        {
            if (shapesB[j] is not ColliderShape other)
                continue;
            var near = Grown(other.WorldBoundingBox, reach);
            if (JBoundingBox.Disjoint(a.sweepBox, near))
                continue;
            for (var i = 0; i < shapesA.Count; i++)
                if (shapesA[i] is ColliderShape mine && !JBoundingBox.Disjoint(mine.WorldBoundingBox, near) && MayMeet(mine, other, reach))
                    return true;
        }
        return false;
    }

    /// <summary>
    /// A bound of how far any of the body's shapes reaches from its centre of mass as Jitter2 measures it
    /// for a sweep: the corner of the shape's box at the current pose. The measured reach bounds a sphere
    /// around the shapes, whose box at any pose reaches no farther than its corner.
    /// </summary>
    private static float SpinReach(Rigidbody rb)
    {
        if (rb.reachDirty)
            MeasureReach(rb);
        return rb.reach * 1.7321f;
    }

    /// <summary>
    /// Whether a sweep of the pair, closing by at most <paramref name="reach"/> in the step, could register a
    /// contact: the sweep pass must take the pair, and the shapes must be apart (a sweep that starts touching,
    /// by its own distance test made here with the same arguments in the same order, ends at once without a
    /// contact; positions do not change between the passes) and no farther apart than the reach.
    /// </summary>
    private bool MayMeet(ColliderShape a, ColliderShape b, float reach)
    {
        if (b.ShapeId < a.ShapeId)
            (a, b) = (b, a);
        ref var da = ref a.RigidBody!.Data;
        ref var db = ref b.RigidBody!.Data;
        MeasurePose(a, ref da);
        MeasurePose(b, ref db);
        // No point of either shape lies nearer to the other than their boxes' gap (the cheapest test first).
        var apart = reach + SweepTouchDistance + MissRoom;
        if (BoxGap(a.PoseBox, b.PoseBox) > apart || !SweepCandidate(a, b) || FramesApart(a, b, ref da, ref db, apart))
            return false;
        var distance = StartDistance(a, b, ShapePairKey(a, b), ref da, ref db);
        return distance > SweepTouchDistance && distance <= reach + SweepTouchDistance;
    }

    /// <summary>The distance at which Jitter2's sweep counts two shapes as touching.</summary>
    private const float SweepTouchDistance = 0.0001f;

    private static JBoundingBox Grown(in JBoundingBox box, float by) => new(box.Min - new JVector(by), box.Max + new JVector(by));

    /// <summary>Upper bound of the speed of any surface point, as Jitter2 measures it for a sweep.</summary>
    private static float SpeedBound(Rigidbody rb)
    {
        ref var data = ref rb.body!.Data;
        var speed = data.Velocity.Length();
        var spin = data.AngularVelocity.Length();
        if (spin == 0f)
            return speed;
        if (rb.reachDirty)
            MeasureReach(rb);
        return speed + rb.reach * spin;
    }

    /// <summary>
    /// How far the body's farthest surface point lies from its centre of mass, in the body's own frame
    /// so it holds at any pose; measured again only after its shapes change, not every step.
    /// </summary>
    private static void MeasureReach(Rigidbody rb)
    {
        rb.reachDirty = false;
        var reach = 0f;
        foreach (var c in rb.colliders)
        {
            if (c.shape == null)
                continue;
            c.shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            reach = MathF.Max(reach, JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length());
        }
        rb.reach = reach;
    }

    private void SortBodies()
    {
        foreach (var rb in bodies)
        {
            var d = 0;
            for (var t = rb.Transform.Parent; t != null; t = t.Parent)
                d++;
            rb.depth = d;
        }
        bodies.Sort(byDepth);
        orderDirty = false;
    }

    private void SyncIn(float dt)
    {
        var invDt = 1f / dt;
        foreach (var c in staticColliders)
        {
            var t = c.Transform;
            var p = t.Position;
            var q = t.Rotation;
            if (p == c.staticPosition && q == c.staticRotation)
                continue;
            c.staticPosition = p;
            c.staticRotation = q;
            if (JMath.IsFinite(p) && JMath.IsFinite(q))
            {
                // Both at once: setting each through its property would place the shape in the tree twice.
                c.staticBody!.Data.Orientation = q.J();
                c.staticBody.Position = p.J();
                // Moved by game code: the tree takes its new place in this step and forgets it after.
                Jitter.DynamicTree.ActivateProxy(c.shape!);
                KeepMovedStatic(c.shape!);
                movedStatics.Add(c);
            }
        }
        foreach (var rb in bodies)
        {
            var body = rb.body!;
            var t = rb.Transform;
            ref var data = ref body.Data;
            var com = rb.CenterOfMassRaw;
            if (rb.IsKinematic)
            {
                var p = rb.hasMoveTarget ? rb.movePosition : t.Position;
                var q = rb.hasMoveRotation ? rb.moveRotation : t.Rotation;
                rb.kinematicMoved = rb.hasMoveTarget || rb.hasMoveRotation;
                rb.hasMoveTarget = rb.hasMoveRotation = false;
                if (JMath.IsFinite(p) && JMath.IsFinite(q))
                {
                    var current = data.Orientation.N();
                    var target = p + Vector3.Transform(com, q);
                    var v = (target - data.Position.N()) * invDt;
                    var w = JMath.RotationVector(Quaternion.Normalize(q * Quaternion.Inverse(current))) * invDt;
                    body.Velocity = v.J();
                    body.AngularVelocity = w.J();
                    rb.prevPosition = rb.currPosition;
                    rb.prevRotation = rb.currRotation;
                    rb.currPosition = p;
                    rb.currRotation = q;
                }
            }
            else
            {
                if (rb.written)
                {
                    var p = t.Position;
                    var q = t.Rotation;
                    if (Moved(p, q, rb.writtenPosition, rb.writtenRotation) && JMath.IsFinite(p) && JMath.IsFinite(q))
                    {
                        // Someone moved the transform: the body jumps there, keeping its velocity.
                        body.Position = (p + Vector3.Transform(com, q)).J();
                        body.Orientation = q.J();
                        rb.prevPosition = rb.currPosition = rb.writtenPosition = p;
                        rb.prevRotation = rb.currRotation = rb.writtenRotation = q;
                    }
                }
                var vel = data.Velocity.N();
                var ang = data.AngularVelocity.N();
                if (rb.pendingForce != Vector3.Zero)
                {
                    vel += rb.pendingForce * (dt / rb.Mass);
                    rb.pendingForce = Vector3.Zero;
                }
                if (rb.pendingTorque != Vector3.Zero)
                {
                    ang += ApplyInverseInertia(body, rb.pendingTorque) * dt;
                    rb.pendingTorque = Vector3.Zero;
                }
                if (rb.Drag > 0f)
                    vel *= 1f / (1f + rb.Drag * dt);
                if (rb.AngularDrag > 0f)
                    ang *= 1f / (1f + rb.AngularDrag * dt);
                if (data.IsActive)
                {
                    data.Velocity = vel.J();
                    data.AngularVelocity = ang.J();
                }
                else if (vel != data.Velocity.N() || ang != data.AngularVelocity.N())
                {
                    body.Velocity = vel.J();
                    body.AngularVelocity = ang.J();
                }
            }
            rb.preVelocity = data.Velocity.N();
            rb.preAngularVelocity = data.AngularVelocity.N();
            rb.preCenter = data.Position.N();
        }
    }

    private void RestMovedStatics()
    {
        foreach (var c in movedStatics)
            if (c.shape is { } shape && Jitter.DynamicTree.IsActive(shape))
                Jitter.DynamicTree.DeactivateProxy(shape);
        movedStatics.Clear();
    }

    private static bool Moved(Vector3 p, Quaternion q, Vector3 wp, Quaternion wq)
    {
        if (Vector3.DistanceSquared(p, wp) > 1e-10f)
            return true;
        // Relative to the lengths: a normalized rotation can still be a few ulps short of unit length, and
        // the plain dot of such a rotation with itself falls under the threshold, which would call the body
        // moved at every step and pin it to a stale pose.
        return MathF.Abs(Quaternion.Dot(q, wq)) < (1f - 1e-7f) * MathF.Sqrt(q.LengthSquared() * wq.LengthSquared());
    }

    private void SyncOut()
    {
        foreach (var rb in bodies)
        {
            if (rb.IsKinematic)
            {
                // A kinematic body moved by MovePosition/MoveRotation takes its transform along, or the
                // next step would read the old transform and move it back.
                if (rb.kinematicMoved)
                {
                    rb.kinematicMoved = false;
                    Write(rb, rb.currPosition, rb.currRotation);
                }
                continue;
            }
            var body = rb.body!;
            ref var data = ref body.Data;
            var p = data.Position.N();
            var q = data.Orientation.N();
            if (!JMath.IsFinite(p) || !JMath.IsFinite(q) || !JMath.IsFinite(data.Velocity.N()) || !JMath.IsFinite(data.AngularVelocity.N()))
            {
                // Keep NaN out of the scene: back to the last good pose, at rest.
                if (!rb.nanReported)
                {
                    Platform.Log.Warning("Physics produced an invalid pose for " + rb.Name + "; it was reset to its last valid pose", rb);
                    rb.nanReported = true;
                }
                body.Position = (rb.currPosition + Vector3.Transform(rb.CenterOfMassRaw, rb.currRotation)).J();
                body.Orientation = rb.currRotation.J();
                body.Velocity = default;
                body.AngularVelocity = default;
                continue;
            }
            q = Quaternion.Normalize(q);
            var w = data.AngularVelocity.N();
            var max = rb.MaxAngularVelocity;
            if (w.LengthSquared() > max * max)
                data.AngularVelocity = rb.ClampAngular(w).J();
            var origin = p - Vector3.Transform(rb.CenterOfMassRaw, q);
            rb.prevPosition = rb.currPosition;
            rb.prevRotation = rb.currRotation;
            rb.currPosition = origin;
            rb.currRotation = q;
            if (rb.Interpolation == RigidbodyInterpolation.None)
                Write(rb, origin, q);
        }
    }

    /// <summary>Writes a pose to the body's transform and remembers what the transform reads back.</summary>
    private static void Write(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var t = rb.Transform;
        t.SetPositionAndRotation(position, rotation);
        rb.writtenPosition = t.Position;
        rb.writtenRotation = t.Rotation;
        rb.written = true;
    }

    public void AfterFixedSteps()
    {
        var alpha = Engine.World.Current.Runtime.FixedStepFraction;
        // A transform moved by game code since the last write waits for the next step to take it. All
        // are checked before any is written: writing a parent body carries its child bodies along,
        // which is no move by game code.
        foreach (var rb in bodies)
        {
            var t = rb.Transform;
            rb.movedByGame = rb.written && Moved(t.Position, t.Rotation, rb.writtenPosition, rb.writtenRotation);
        }
        foreach (var rb in bodies)
        {
            if (rb.IsKinematic || rb.movedByGame)
                continue;
            if (rb.Interpolation == RigidbodyInterpolation.None)
            {
                // Carried along by an interpolated parent body: back to its own pose.
                var t = rb.Transform;
                if (rb.written && Moved(t.Position, t.Rotation, rb.writtenPosition, rb.writtenRotation))
                    Write(rb, rb.currPosition, rb.currRotation);
                continue;
            }
            var p = Vector3.Lerp(rb.prevPosition, rb.currPosition, alpha);
            var q = Quaternion.Slerp(rb.prevRotation, rb.currRotation, alpha);
            Write(rb, p, q);
        }
    }

    private void CheckJoints()
    {
        for (var i = joints.Count - 1; i >= 0; i--)
        {
            if (i >= joints.Count)
                continue;
            var j = joints[i];
            if (!j.built)
                continue;
            j.MeasureLoads(substep);
            if (j.CurrentForce.Length() > j.BreakForce || j.CurrentTorque.Length() > j.BreakTorque)
                Break(j);
        }
    }

    private void Break(Joint j)
    {
        var force = MathF.Max(j.CurrentForce.Length(), j.CurrentTorque.Length());
        j.broken = true;
        j.Teardown(this);
        dirtyJoints.Remove(j);
        var comps = j.GameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IJointBreakListener l && !comps[i].destroyed)
            {
                ListenersMayChange();
                try
                {
                    l.OnJointBreak(force);
                }
                catch (Exception e)
                {
                    Platform.Log.Exception(e, comps[i]);
                }
            }
        }
        EngineObject.Destroy(j);
        ListenersSettled();
    }
}
