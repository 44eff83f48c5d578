/*
 * Checks that configurable, hinge and fixed joints reach drive targets, hold limits, reconnect and
 * break, by stepping bodies in a headless host and measuring where they end. Single-joint tests
 * build a pinned limb or a few boxes; the last ones use a whole ragdoll. Loads that must last are
 * applied by small components from FixedUpdate, so they act again at each step without the test's
 * help. Joint angles are read in the joint's own frame, where a rotation runs opposite to the
 * body's turn, which decides the signs expected here.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.TestSupport;
using Xunit;
using static Marrowsteel.Engine.Tests.PhysicsLayer.PhysicsFixtures;

namespace Marrowsteel.Engine.Tests.PhysicsLayer;

using Physics = Marrowsteel.Engine.Physics.Physics;

public class JointTests
{
    /// <summary>
    /// Builds a capsule hanging from the world. The collider is 0.4 long and shifted down by half
    /// of that, so the body's origin, where the anchor lies by default, is its upper end. The
    /// origin is locked in place; angular motions and drives are left to the caller.
    /// </summary>
    private static (Rigidbody limb, ConfigurableJoint joint) Limb(Vector3 axis, Vector3 secondary, float mass = 2.5f)
    {
        var limb = Capsule("Limb", new Vector3(0f, 1f, 0f), mass, 0.05f, 0.4f);
        limb.GetComponent<CapsuleCollider>()!.Center = new Vector3(0f, -0.2f, 0f);
        var j = limb.GameObject.AddComponent<ConfigurableJoint>();
        j.Axis = axis;
        j.SecondaryAxis = secondary;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        return (limb, j);
    }

    /// <summary>
    /// The first three numbers are the target's Euler angles in degrees, the last three the joint
    /// axis. The final row takes y as the axis, so the target is also tried in a turned joint
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(-45f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 60f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, -50f, 1f, 0f, 0f)]
    [InlineData(20f, 35f, -15f, 1f, 0f, 0f)]
    [InlineData(40f, -20f, 10f, 0f, 1f, 0f)]
    public void DriveReachesAndHoldsTargetRotation(float x, float y, float z, float ax, float ay, float az)
    {
        using var host = new HeadlessHost();
        var axis = new Vector3(ax, ay, az);
        // The secondary axis must not be parallel to the main one, or the two would not define a
        // frame; z replaces y when y is the axis.
        var secondary = ay != 0f ? Vector3.UnitZ : Vector3.UnitY;
        var (limb, j) = Limb(axis, secondary);
        // Spring, damper and force cap. The same drive serves twist and swing, and with no
        // effective cap the spring alone decides how closely the target is reached.
        var drive = new JointDrive(4500f, 405f, float.MaxValue);
        j.AngularXDrive = drive;
        j.AngularYZDrive = drive;
        var target = Euler.ToQuaternion(x, y, z);
        j.TargetRotation = target;
        host.Step(1.5);

        // The rule: world rotation (no connected body, rest = identity) = J * inverse(T) * inverse(J).
        var frame = Joint.Frame(axis, secondary);
        // The limb turns against the target: if the frame is the identity, a target of 30 degrees
        // about x leaves the limb at -30 about x.
        var expected = frame * Quaternion.Inverse(target) * Quaternion.Inverse(frame);
        Assert.True(AngleBetween(limb.Rotation, expected) < 2f, "off by " + AngleBetween(limb.Rotation, expected));
        // CurrentJointRotation is already in the target's own terms, so it is compared without the
        // conversion above.
        Assert.True(AngleBetween(j.CurrentJointRotation, target) < 2f);
        // Held, under gravity, a further second.
        host.Step(1.0);
        Assert.True(AngleBetween(limb.Rotation, expected) < 2f);
    }

    [Fact]
    public void LinearAxesLockLimitAndDampAsGripsAndBladePinsSetThem()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var body = Box("Item", Vector3.Zero, mass: 2f);
        var j = body.GameObject.AddComponent<ConfigurableJoint>();
        j.XMotion = ConfigurableJointMotion.Locked;
        j.YMotion = ConfigurableJointMotion.Free;
        j.ZMotion = ConfigurableJointMotion.Limited;
        j.LinearLimit = new SoftJointLimit(0.2f);
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        var push = body.GameObject.AddComponent<Pusher>();
        // 20 N on 2 kg is 10 m/s2 along each axis. In one second the free y would reach about 5 m,
        // while the locked x must stay near 0 and the limited z must stop at 0.2.
        push.Force = new Vector3(20f, 20f, 20f);

        host.Step(1.0);

        var p = body.Position;
        Assert.InRange(p.X, -0.01f, 0.01f);
        Assert.True(p.Y > 2f, "free y slides: " + p);
        Assert.InRange(p.Z, 0.17f, 0.23f);

        // A damper alone (spring 0) brakes the free axis without pulling it back.
        push.Force = Vector3.Zero;
        j.YDrive = new JointDrive(0f, 2000f, float.MaxValue);
        // Taken while the body is still moving fast along y, far from its anchor, so a later value
        // below it would mean the drive pulled back.
        var y = body.Position.Y;
        host.Step(0.2);
        Assert.InRange(body.Velocity.Y, -0.05f, 0.05f);
        Assert.True(body.Position.Y >= y - 0.01f, "no pull toward the anchor: " + body.Position.Y);
    }

    /// <summary>
    /// Applies Force to the Rigidbody on its own object, which must exist. The field is read anew
    /// each time, so a test can change or end the push between steps.
    /// </summary>
    private sealed class Pusher : Component
    {
        public Vector3 Force;

        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(Force);
    }

    [Fact]
    public void ReconnectingAJointAtRunTimePinsToTheNewBodyWhereItIs()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var first = Box("First", new Vector3(-1f, 0f, 0f));
        first.IsKinematic = true;
        var second = Box("Second", new Vector3(1f, 0f, 0f));
        second.IsKinematic = true;
        var blade = Box("Blade", new Vector3(0f, 0.5f, 0f), mass: 2f);
        var pin = blade.GameObject.AddComponent<ConfigurableJoint>();
        pin.XMotion = pin.YMotion = pin.ZMotion = ConfigurableJointMotion.Locked;
        pin.AngularXMotion = pin.AngularYMotion = pin.AngularZMotion = ConfigurableJointMotion.Locked;
        pin.ConnectedBody = first;
        host.Step(0.1);
        // Moves the first body 0.3 along z to show that the blade follows it, and leaves the blade
        // off its starting place before the joint is reconnected.
        first.MovePosition(first.Position + new Vector3(0f, 0f, 0.3f));
        host.Step(0.2);
        Assert.InRange(blade.Position.Z, 0.27f, 0.33f);

        // The blade is now at z 0.3 and the second body at z 0. The joint must take this offset as
        // its new rest pose; keeping the old one would make the blade jump.
        pin.ConnectedBody = second;
        host.Step(0.1);
        var rest = blade.Position;
        // The two bodies move along different axes, so the blade's path tells which one it
        // follows: 0.4 up for the second, 0.5 along z for the first.
        first.MovePosition(first.Position + new Vector3(0f, 0f, 0.5f));
        second.MovePosition(second.Position + new Vector3(0f, 0.4f, 0f));
        host.Step(0.3);

        // No jump on re-connecting; then it follows the new body only.
        Assert.InRange(rest.Z, 0.27f, 0.33f);
        Assert.True(Vector3.Distance(blade.Position, rest + new Vector3(0f, 0.4f, 0f)) < 0.03f, "blade at " + blade.Position);
    }

    /// <summary>
    /// A body joined to two others with collisions off passes through both; when one joint goes, it meets that
    /// body again and still passes through the other.
    /// </summary>
    [Fact]
    public void CollisionsComeBackOnlyWithTheBodyWhoseJointWent()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        // The boxes are 0.5 wide and the centres 0.2 from the middle one, so it overlaps both from
        // the start and a contact would be reported at once if collisions were on.
        var first = Box("First", new Vector3(-0.2f, 0f, 0f));
        first.IsKinematic = true;
        var second = Box("Second", new Vector3(0.2f, 0f, 0f));
        second.IsKinematic = true;
        var middle = Box("Middle", Vector3.Zero);
        var rec = middle.GameObject.AddComponent<EventRecorder>();
        // Welds the middle body to the given one, with the joint's collision setting left at its
        // default.
        ConfigurableJoint Pin(Rigidbody to)
        {
            var j = middle.GameObject.AddComponent<ConfigurableJoint>();
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
            j.ConnectedBody = to;
            return j;
        }
        var toFirst = Pin(first);
        Pin(second);
        host.Step(0.2);
        Assert.Empty(rec.Log);

        EngineObject.Destroy(toFirst);
        host.Step(0.2);
        // One Enter, from the first body alone: the second still overlaps but its joint is in
        // place and keeps it silent.
        Assert.Equal(new[] { "enter First" }, rec.Log);
    }

    [Fact]
    public void NonFiniteJointSettingsAreIgnored()
    {
        using var host = new HeadlessHost();
        var (limb, j) = Limb(Vector3.UnitX, Vector3.UnitY);
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.HighAngularXLimit = new SoftJointLimit(30f);
        // The joint runs with valid settings first, so the bad values below reach a live joint and
        // each has a good value to fall back on.
        host.Step(0.1);
        var nan = new Vector3(float.NaN, 0f, 0f);

        j.Anchor = nan;
        j.ConnectedAnchor = nan;
        j.Axis = nan;
        j.SecondaryAxis = nan;
        j.LinearLimit = new SoftJointLimit(float.NaN);
        j.HighAngularXLimit = new SoftJointLimit(float.NaN);
        j.TargetRotation = new Quaternion(float.NaN, 0f, 0f, 1f);
        host.Step(0.5);

        // A refused value leaves the previous one standing: the axis and anchor are unchanged and
        // the limit is still 30.
        Assert.Equal(Vector3.UnitX, j.Axis);
        Assert.Equal(Vector3.Zero, j.Anchor);
        Assert.Equal(30f, j.HighAngularXLimit.Limit);
        // Still hanging from its anchor at the rest position.
        Assert.True(Vector3.Distance(limb.Position, new Vector3(0f, 1f, 0f)) < 0.01f, "limb at " + limb.Position);
    }

    [Fact]
    public void IdentityTargetHoldsTheRestPoseOfTwoBodies()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var a = Box("A", new Vector3(0f, 1f, 0f), mass: 5f);
        a.Transform.Rotation = Euler.ToQuaternion(0f, 30f, 0f);
        var b = Box("B", new Vector3(0f, 0.5f, 0f), mass: 2.5f);
        b.Transform.Rotation = Euler.ToQuaternion(20f, 0f, 10f);
        // The joint is added after both bodies have been turned, so its rest pose is their present
        // relative rotation and not an aligned one. An identity target means going back to that
        // pose.
        var j = b.GameObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = a;
        j.Anchor = new Vector3(0f, 0.25f, 0f);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXDrive = j.AngularYZDrive = new JointDrive(2000f, 180f, float.MaxValue);
        // The rotation of b as seen from a. Both bodies are free to turn in space, so only this
        // relative rotation can be expected to return after the spins given below.
        var rest = Quaternion.Inverse(a.Transform.Rotation) * b.Transform.Rotation;
        host.Step(0.1);
        b.AngularVelocity = new Vector3(5f, 3f, 0f);
        a.AngularVelocity = new Vector3(0f, -4f, 0f);
        host.Step(1.5);
        var rel = Quaternion.Inverse(a.Rotation) * b.Rotation;
        Assert.True(AngleBetween(rel, rest) < 2f, "off by " + AngleBetween(rel, rest));
    }

    /// <summary>
    /// A positive torque on the body drives the joint angle to its low limit, because the joint's
    /// rotation runs opposite to the body's. The limits differ in size, so mixing up the two ends
    /// would show.
    /// </summary>
    [Theory]
    [InlineData(1f, -20f)]
    [InlineData(-1f, 45f)]
    public void TwistLimitHoldsUnderLargeTorque(float torqueSign, float expectedAngle)
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var (limb, j) = Limb(Vector3.UnitX, Vector3.UnitY);
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit(-20f);
        j.HighAngularXLimit = new SoftJointLimit(45f);
        j.AngularYLimit = new SoftJointLimit(30f);
        j.AngularZLimit = new SoftJointLimit(30f);
        var driver = limb.GameObject.AddComponent<TorqueDriver>();
        // The torque keeps pressing for the whole second, so the angle is measured while the limit
        // is under load.
        driver.Torque = new Vector3(500f * torqueSign, 0f, 0f);
        host.Step(1.0);
        var angle = JMath.TwistAngle(j.CurrentJointRotation, Vector3.UnitX) * MathX.Rad2Deg;
        Assert.InRange(angle, expectedAngle - 3f, expectedAngle + 3f);
    }

    [Fact]
    public void SwingLimitHoldsUnderLargeTorque()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var (limb, j) = Limb(Vector3.UnitY, Vector3.UnitX);
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
        // The joint axis is the limb's length, so these narrow limits hold its twist, while the
        // torque about z tips it sideways against the 30 degree swing limits.
        j.LowAngularXLimit = new SoftJointLimit(-10f);
        j.HighAngularXLimit = new SoftJointLimit(10f);
        j.AngularYLimit = new SoftJointLimit(30f);
        j.AngularZLimit = new SoftJointLimit(30f);
        limb.GameObject.AddComponent<TorqueDriver>().Torque = new Vector3(0f, 0f, 800f);
        host.Step(1.0);
        // The tilt between the limb's up and world up has no sign. The clamp keeps a dot product
        // rounded to just over 1 from making Acos return NaN.
        var tilt = MathF.Acos(Math.Clamp(Vector3.Dot(limb.Transform.Up, Vector3.UnitY), -1f, 1f)) * MathX.Rad2Deg;
        Assert.InRange(tilt, 25f, 34f);
    }

    [Fact]
    public void HingeSpringReachesTargetAndLimitsHold()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var limb = Capsule("Limb", new Vector3(0f, 1f, 0f), 2.5f, 0.05f, 0.4f);
        var h = limb.GameObject.AddComponent<HingeJoint>();
        h.Axis = Vector3.UnitX;
        h.UseSpring = true;
        h.Spring = new JointSpring(2000f, 180f, 40f);
        host.Step(1.0);
        Assert.InRange(h.Angle, 38f, 42f);

        // The spring still pulls toward 40 degrees, now outside the allowed range, so the hinge
        // must come back and rest at the upper limit of 20.
        h.UseLimits = true;
        h.Limits = new JointLimits(-30f, 20f);
        host.Step(1.0);
        Assert.InRange(h.Angle, 17f, 23f);
    }

    [Fact]
    public void FixedJointBreaksAboveItsBreakForce()
    {
        using var host = new HeadlessHost();
        var anchorBody = Box("Anchor", new Vector3(0f, 2f, 0f));
        anchorBody.IsKinematic = true;
        var hanging = Box("Hanging", new Vector3(0f, 1.5f, 0f), mass: 10f);
        var j = hanging.GameObject.AddComponent<FixedJoint>();
        j.ConnectedBody = anchorBody;
        j.BreakForce = 500f;
        var rec = hanging.GameObject.AddComponent<BreakRecorder>();
        host.Step(0.5);
        Assert.True(j != null, "holds 98 N");
        Assert.InRange(hanging.Transform.Position.Y, 1.45f, 1.55f);

        // The weight rises from about 98 N to 784 N on a joint already in use, passing the break
        // force of 500.
        hanging.Mass = 80f;
        host.Step(0.5);
        // The variable was never reassigned: a broken joint is destroyed, and a destroyed engine
        // object compares equal to null.
        Assert.True(j == null, "784 N breaks it");
        // Force stays 0 unless the break is reported, so this checks both that the listener was
        // called and that the value lies above the threshold.
        Assert.True(rec.Force > 500f);
        Assert.True(hanging.Transform.Position.Y < 1.2f);
    }

    [Fact]
    public void RagdollStandsWithBalanceDriveAndFallsLimpAtOnePercent()
    {
        using var host = new HeadlessHost();
        Ground();
        var ragdoll = TestRagdoll.Create(Vector3.Zero);
        Assert.Equal(16, ragdoll.Bodies.Count);
        var restHeight = ragdoll.Hip.Transform.Position.Y;
        host.Step(10.0);
        foreach (var rb in ragdoll.Bodies)
            Assert.True(JMath.IsFinite(rb.Transform.Position) && JMath.IsFinite(rb.Transform.Rotation));
        // Over ten seconds the hip may sink by 12 cm at most and rise by 5, so a slow sag fails as
        // well as a fall.
        Assert.InRange(ragdoll.Hip.Transform.Position.Y, restHeight - 0.12f, restHeight + 0.05f);
        Assert.True(AngleBetween(ragdoll.Hip.Transform.Rotation, Quaternion.Identity) < 10f);

        ragdoll.SetDrivePercent(1f);
        // A small sideways push, so that the weakened ragdoll does not stay up merely by being
        // well balanced.
        ragdoll.Bodies[2].Velocity = new Vector3(0.3f, 0f, 0.2f);
        host.Step(4.0);
        Assert.True(ragdoll.Hip.Transform.Position.Y < restHeight - 0.6f, "hip at " + ragdoll.Hip.Transform.Position.Y);
    }

    // A pose follower writes its joints' targets before every step, and a moving pose changes them a little
    // each time. The drives must pull as hard then as with a target written once: a drive that dropped what it
    // carried from the step before at every write held a bent chest lower and a standing body sank.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADriveWhoseTargetIsWrittenEveryStepPullsAsHardAsOneWrittenOnce(bool targetMoves)
    {
        // The comparison is one-sided: rewriting may hold the bend better, but not more than half
        // a degree worse.
        var once = ChestBendError(rewrite: false, targetMoves);
        var everyStep = ChestBendError(rewrite: true, targetMoves);
        Assert.True(everyStep < once + 0.5f, $"bend off its target by {everyStep:0.0} degrees written every step, {once:0.0} written once");
    }

    /// <summary>Degrees the two spine joints of a standing ragdoll end off a 20 degree forward bend each.</summary>
    private static float ChestBendError(bool rewrite, bool targetMoves)
    {
        using var host = new HeadlessHost();
        Ground();
        var ragdoll = TestRagdoll.Create(Vector3.Zero);
        // The two joints are found by the body they connect to, not by the one they sit on; joints
        // without a connected body drop out.
        var spine = ragdoll.Joints.Where(j => j.ConnectedBody?.Name is "SPINE1" or "SPINE2").ToList();
        // Stops here if the ragdoll's naming changes, before the measurement is taken on the wrong
        // joints.
        Assert.Equal(2, spine.Count);
        var bend = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f);
        // The target is written once in both modes, so the runs differ only in the later
        // rewriting. With rewrite false, targetMoves has no effect.
        foreach (var j in spine)
            j.TargetRotation = bend;
        if (rewrite)
            ragdoll.Root.AddComponent<TargetWriter>().Set(spine, bend, targetMoves);
        host.Step(3.0);
        // Returns the worse of the two joints, so a good one cannot hide a sagging one.
        return spine.Max(j => AngleBetween(j.CurrentJointRotation, bend));
    }

    /// <summary>Writes the joints' target before every step, unchanged or turned back and forth by a hundredth of a degree.</summary>
    private sealed class TargetWriter : Component
    {
        private List<ConfigurableJoint> joints = new();
        private Quaternion target = Quaternion.Identity;
        private bool moves;
        private int steps;

        /// <summary>
        /// Until this is called the list is empty and FixedUpdate changes nothing.
        /// </summary>
        public void Set(List<ConfigurableJoint> driven, Quaternion rotation, bool targetMoves) => (joints, target, moves) = (driven, rotation, targetMoves);

        protected override void FixedUpdate()
        {
            // With moves on, steps 0, 2, 4 write the turned target and steps 1, 3, 5 the exact
            // one. The turn is applied to the fixed target each time, so it does not add up, and
            // the counter stands still when moves is off.
            var wobble = moves && steps++ % 2 == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f * MathF.PI / 180f) : Quaternion.Identity;
            foreach (var j in joints)
                j.TargetRotation = target * wobble;
        }
    }

    /// <summary>
    /// Adds the same torque at each FixedUpdate to the Rigidbody on its own object, so a joint
    /// limit is tested against a lasting load and not a single blow.
    /// </summary>
    private sealed class TorqueDriver : Component
    {
        public Vector3 Torque;

        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddTorque(Torque);
    }

    /// <summary>
    /// Sits on the object that carries the joint and keeps the force it was last told; 0 means that
    /// no break was reported.
    /// </summary>
    private sealed class BreakRecorder : Component, IJointBreakListener
    {
        public float Force;

        public void OnJointBreak(float breakForce) => Force = breakForce;
    }
}
