/*
 * Checks how rigid bodies, their colliders and their transforms keep in step while the simulation
 * runs. Each test opens its own HeadlessHost, builds bodies with the fixtures and advances time
 * with host.Step, or with Physics.Simulate where the exact step length matters. Expected values
 * come from simple motion formulas, with margins for step size and interpolation. Tests that would
 * be blurred by falling set gravity to zero after the host is made.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Xunit;
using static Marrowsteel.Engine.Tests.PhysicsLayer.PhysicsFixtures;

namespace Marrowsteel.Engine.Tests.PhysicsLayer;

using Physics = Marrowsteel.Engine.Physics.Physics;

public class BodyTests
{
    [Fact]
    public void ABodyWhoseRotationIsAFewUlpsShortOfUnitLengthStillMoves()
    {
        using var host = new HeadlessHost();
        var body = Box("Body", new Vector3(0f, 5f, 0f));
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.Transform.SetParent(new GameObject("Rig").Transform, true);
        // Read back through a parent, some normalized rotations have a squared length just under one.
        Quaternion? shortOne = null;
        // Rounding decides which rotations come out short, so many are tried; the different moduli
        // keep the three angles from repeating together.
        for (var i = 0; i < 20000 && shortOne == null; i++)
        {
            body.Transform.LocalRotation = Euler.ToQuaternion(i % 97 * 0.37f, i * 0.013f, i % 13 * 0.71f);
            if (body.Transform.Rotation.LengthSquared() < 1f - 1e-7f)
                shortOne = body.Transform.Rotation;
        }
        Assert.NotNull(shortOne);
        host.Step(0.5);
        // Falling, not held where the transform was set.
        Assert.True(body.Transform.Position.Y < 4.2f, $"held at {body.Transform.Position.Y}");
    }

    [Fact]
    public void ReparentingABodyUnderAnotherDoesNotMoveIt()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var hand = Box("Hand", new Vector3(0f, 1f, 0f));
        hand.Transform.Rotation = Euler.ToQuaternion(0f, 40f, 10f);
        var item = Box("Item", new Vector3(1f, 1.2f, 0.3f));
        item.Transform.Rotation = Euler.ToQuaternion(15f, 0f, 0f);
        // The future parent spins, so any motion it passed on would show in the item.
        hand.AngularVelocity = new Vector3(0f, 1f, 0f);
        item.Velocity = new Vector3(0.1f, 0f, 0f);
        host.Step(0.2);
        var before = item.Position;
        var rotBefore = item.Rotation;
        item.Transform.SetParent(hand.Transform);
        host.StepFrames(1);
        // One frame of its own velocity, nothing from the parent.
        Assert.True(Vector3.Distance(item.Position, before + new Vector3(0.1f, 0f, 0f) / 60f) < 1e-3f);
        Assert.True(AngleBetween(item.Rotation, rotBefore) < 0.01f);
        host.Step(0.5);
        // Half a second plus that one frame at 0.1 gives about 0.052.
        Assert.InRange(item.Transform.Position.X, before.X + 0.05f, before.X + 0.07f);
    }

    [Fact]
    public void ChildCollidersJoinAndLeaveTheBodyAtRunTime()
    {
        using var host = new HeadlessHost();
        var rb = Box("Body", new Vector3(0f, 2f, 0f), mass: 3f);
        host.Step(0.1);
        var child = new GameObject("Extra");
        child.Transform.SetParent(rb.Transform, false);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var sphere = child.AddComponent<SphereCollider>();
        // No step has run since the collider was added, so joining the body takes effect at once.
        Assert.Same(rb, sphere.AttachedRigidbody);
        Assert.True(rb.CenterOfMass.X > 0.3f, "mass moves toward the new collider");

        // Unparenting undoes the join, again without a step: the centre returns to the middle and
        // the set mass of 3 is unchanged.
        child.Transform.SetParent(null);
        Assert.Null(sphere.AttachedRigidbody);
        Assert.Equal(0f, rb.CenterOfMass.X, 3);
        Assert.Equal(3f, rb.Mass);
    }

    [Fact]
    public void ScalingAnObjectOrItsParentAfterItsCollidersWereMadeResizesThem()
    {
        using var host = new HeadlessHost();
        var body = Box("Body", new Vector3(0f, 2f, 0f), size: 1f).GetComponent<BoxCollider>()!;
        var root = new GameObject("Root");
        var wall = new GameObject("Wall");
        wall.Transform.SetParent(root.Transform, false);
        var wallBox = wall.AddComponent<BoxCollider>();
        // Steps once so that the colliders exist at their old size before the scales change.
        host.Step(0.02);

        body.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        root.Transform.LocalScale = new Vector3(3f);

        static float Width(Collider c) => c.Bounds.Max.X - c.Bounds.Min.X;
        // Bounds are read without another step, so they must already reflect the new scale. The
        // wall grows from 1 to 3 although only its parent was scaled.
        Assert.InRange(Width(body), 1.99f, 2.01f);
        Assert.InRange(Width(wallBox), 2.99f, 3.01f);
    }

    [Fact]
    public void ForcesAddedInFrameUpdatesApplyOnTheNextStepOnly()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var rb = Box("Body", Vector3.Zero, mass: 2f);
        host.Step(0.1);
        rb.AddForce(new Vector3(10f, 0f, 0f));
        // A force waits for the next step and leaves the velocity alone until then.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Physics.Simulate(0.005f);
        // A force of 10 on mass 2 accelerates by 5, which over 0.005 s gives 0.025.
        Assert.Equal(10f / 2f * 0.005f, rb.Velocity.X, 5);
        Physics.Simulate(0.005f);
        // Still 0.025, since the first step used the force up; a lasting one would give 0.05.
        Assert.Equal(10f / 2f * 0.005f, rb.Velocity.X, 5);
        rb.AddForce(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        // VelocityChange acts at once and ignores mass: 1, not the 0.5 that dividing by mass 2
        // would give.
        Assert.Equal(1f, rb.Velocity.Y, 5);
    }

    [Fact]
    public void KinematicSwitchAndInterpolation()
    {
        using var host = new HeadlessHost();
        var rb = Box("Body", new Vector3(0f, 5f, 0f));
        rb.IsKinematic = true;
        host.Step(0.5);
        // While kinematic the body ignores gravity and stays at 5.
        Assert.Equal(5f, rb.Transform.Position.Y, 4);
        rb.IsKinematic = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        host.Step(0.5);
        var y = rb.Transform.Position.Y;
        // Ideal fall is 0.5 * 9.81 * 0.25, about 1.23; the factors 0.2 and 0.3 bracket that 0.25.
        Assert.InRange(y, 5f - 0.5f * 9.81f * 0.3f, 5f - 0.5f * 9.81f * 0.2f);
        // Drawn pose lies between the last two physics poses.
        Assert.InRange(y, rb.currPosition.Y - 1e-4f, rb.prevPosition.Y + 1e-4f);
        // Falling puts the previous pose above the current one, which the order of the bounds
        // above relies on.
        Assert.True(rb.prevPosition.Y > rb.currPosition.Y);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.None)]
    public void AChildBodyIsNotCarriedByItsInterpolatedParent(RigidbodyInterpolation childInterpolation)
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var parent = Box("Parent", Vector3.Zero);
        var child = Box("Child", new Vector3(2f, 0f, 0f));
        child.Transform.SetParent(parent.Transform);
        parent.Interpolation = RigidbodyInterpolation.Interpolate;
        child.Interpolation = childInterpolation;
        host.Step(0.1);
        // If the child were carried, half a second of this would lift it by 0.5 and swing it by
        // one radian around the parent.
        parent.Velocity = new Vector3(0f, 1f, 0f);
        parent.AngularVelocity = new Vector3(0f, 2f, 0f);
        host.Step(0.5);
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(2f, 0f, 0f)) < 1e-3f, child.Transform.Position.ToString());
        Assert.True(AngleBetween(child.Transform.Rotation, Quaternion.Identity) < 0.01f);
        Assert.InRange(parent.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void KinematicMovesCarryTheTransformAndStay()
    {
        using var host = new HeadlessHost();
        var rb = Box("Body", new Vector3(0f, 5f, 0f));
        rb.IsKinematic = true;
        host.Step(0.1);
        var turn = Euler.ToQuaternion(0f, 30f, 0f);
        rb.MovePosition(new Vector3(1f, 5f, 0f));
        rb.MoveRotation(turn);
        // Longer than the move itself needs, so the check also shows that the body stops at the
        // target.
        host.Step(0.2);
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(1f, 5f, 0f)) < 1e-4f);
        Assert.True(AngleBetween(rb.Transform.Rotation, turn) < 0.01f);
        Assert.True(AngleBetween(rb.Rotation, turn) < 0.01f);
    }

    [Fact]
    public void NoNaNReachesATransform()
    {
        using var host = new HeadlessHost();
        Ground();
        var rb = Box("Body", new Vector3(0f, 1f, 0f));
        // Feeds NaN or infinity through each of these entry points before stepping once for all of
        // them.
        rb.Velocity = new Vector3(float.NaN, 0f, 0f);
        rb.AddForce(new Vector3(0f, float.PositiveInfinity, 0f));
        rb.AddTorque(new Vector3(float.NaN, 1f, 0f));
        rb.MovePosition(new Vector3(float.NaN, 0f, 0f));
        rb.Mass = float.NaN;
        host.Step(0.2);
        Assert.True(JMath.IsFinite(rb.Transform.Position) && JMath.IsFinite(rb.Transform.Rotation));
        // A ray from a NaN origin reports no hit.
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitY));

        // Even when the solver itself blows up, the transform keeps its last valid pose.
        rb.body!.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0f, 0f);
        var last = rb.Transform.Position;
        host.Step(0.1);
        Assert.True(JMath.IsFinite(rb.Transform.Position));
        Assert.True(Vector3.Distance(rb.Transform.Position, last) < 0.5f);
    }

    [Fact]
    public void AHeadlessHostSolvesRepeatablyWhateverWasBuiltBefore()
    {
        // Fills and disposes one world, then solves the same pile in a second. Only the number of
        // earlier bodies differs between calls, so state left over from the first world would
        // change the result.
        float Run(int bodiesBefore)
        {
            using (var before = new HeadlessHost())
            {
                for (var i = 0; i < bodiesBefore; i++)
                    Box("Other" + i, new Vector3(3f * i, 1f, 0f));
                before.Step(0.05);
            }
            using var host = new HeadlessHost();
            Assert.True(Physics.Deterministic);
            Ground();
            var boxes = new List<Rigidbody>();
            // Sideways offsets make the boxes lean on each other, so the result depends on how
            // contacts are solved.
            for (var i = 0; i < 6; i++)
                boxes.Add(Box("B" + i, new Vector3(0.1f * i, 0.3f + 0.55f * i, 0.05f * i)));
            host.Step(1.0);
            // Different weights per axis keep a shift on one axis from hiding an equal and
            // opposite one on another.
            return boxes.Sum(b => b.Transform.Position.X + b.Transform.Position.Y * 3f + b.Transform.Position.Z * 7f);
        }
        // Compared without tolerance: the sums must be equal, not just close.
        Assert.Equal(Run(0), Run(37));
    }
}
