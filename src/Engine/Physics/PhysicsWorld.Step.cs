using System.Numerics;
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
        GateSweeps();
        sweptPairs.Clear();
        sweepDt = dt;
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
    /// Jitter2 sweeps every shape of a continuous body against the tree in each step and only then skips
    /// the pairs slower than its sweep threshold; with the fighters' inner parts that search cost more than
    /// the solve. When no two bodies together reach the threshold every pair is skipped, so the bodies
    /// sweep only in steps where some pair could.
    /// </summary>
    private void GateSweeps()
    {
        var threshold = Jitter.CcdVelocityThreshold;
        var fastest = 0f;
        var second = 0f;
        var calm = true;
        foreach (var rb in bodies)
        {
            var s = SpeedBound(rb);
            if (s > fastest)
            {
                second = fastest;
                fastest = s;
            }
            else if (s > second)
            {
                second = s;
            }
            if (fastest + second >= threshold)
            {
                calm = false;
                break;
            }
        }
        foreach (var rb in bodies)
            rb.body!.EnableCcd = !calm && rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
    }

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
                c.staticBody!.Position = p.J();
                c.staticBody.Orientation = q.J();
                // Moved by game code: the tree takes its new place in this step and forgets it after.
                Jitter.DynamicTree.ActivateProxy(c.shape!);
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
    }
}
