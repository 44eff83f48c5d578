/*
 * Checks that the physics skeleton takes on the pose of the animated one, from the arithmetic of
 * the followers up to a whole attack. The whole-fighter tests change an animated bone, let the
 * simulation step, and then read the physics bone or its joint's target. The smaller tests call
 * the followers and the target rotation helper directly, with no fighter spawned, so a failure
 * there points at the conversion and not at the simulation. The last test plays the same attack at
 * two frame rates and compares the paths of the blade tip.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public sealed class PoseFollowingTests
{
    /// <summary>An animated elbow or knee angle reached by the physics bone through its follower and drive.</summary>
    [Theory]
    [InlineData("KNEE_LEFT", 0, 40f)]
    [InlineData("KNEE_RIGHT", 0, 90f)]
    [InlineData("ELBOW_RIGHT", 1, -60f)]
    [InlineData("ELBOW_LEFT", 1, 100f)]
    [InlineData("SPINE2", 0, 25f)]
    [InlineData("SPINE2", 0, -15f)]
    [InlineData("SHOULDER_RIGHT", 2, -60f)]
    [InlineData("NECK", 1, 30f)]
    public void PhysicsBoneFollowsItsAnimatedPartner(string bone, int axis, float degrees)
    {
        using var f = new FighterFixture();
        var fighter = f.Spawn(Vector3.Zero);
        // The two skeletons share bone names, so the animated bone is searched for under
        // MovePlayer, while the physics bone of the same name comes from the fixture further down.
        var animated = Marrowsteel.Game.Core.GameUtils.FindChildByName(fighter.MovePlayer!.Transform, bone)!;
        // Only the chosen component is non-zero: axis 1 with -60 gives (0, -60, 0).
        var e = new Vector3(axis == 0 ? degrees : 0f, axis == 1 ? degrees : 0f, axis == 2 ? degrees : 0f);
        animated.LocalRotation = Euler.ToQuaternion(e);
        // The drive pulls the bone round over many physics steps, so it gets 1.5 s to settle
        // before it is measured.
        f.Step(1.5);
        var physics = FighterFixture.Bone(fighter, bone);
        // Dividing out the parent's rotation gives a local rotation that can be compared with the
        // animated one, however the body as a whole has turned or leaned in the meantime.
        var local = Quaternion.Inverse(physics.Parent!.Rotation) * physics.Rotation;
        Assert.True(MathX.Angle(local, animated.LocalRotation) < 6f, $"{bone}: {MathX.Angle(local, animated.LocalRotation)} degrees off");
    }

    /// <summary>
    /// A follower hands an unchanged pose over only once, but the joint ends every step on the animated pose:
    /// after the bone turns, after its picks change and after someone else set the joint's target.
    /// </summary>
    [Fact]
    public void TheJointHoldsTheAnimatedPoseWhateverChangedSinceTheLastStep()
    {
        using var f = new FighterFixture();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.1);
        var elbow = FighterFixture.Bone(fighter, "ELBOW_RIGHT");
        // Single also asserts that the elbow's object carries exactly one follower with a joint;
        // with none or two the test stops here.
        var follower = elbow.GameObject.GetComponents<JointPoseFollower>().Single(x => x.joint != null);
        var joint = follower.joint!;
        var animated = follower.sourceBone!;
        // Runs one frame, then recomputes the target from the follower's present settings and the
        // present animated pose. The comparison is exact, so the result of Follow is normalized
        // first; a tolerance could hide a target left over from an earlier pose.
        void AssertFollowed(string when)
        {
            f.Host.StepFrames(1);
            Assert.True(Quaternion.Normalize(follower.Follow(animated.LocalRotation)) == joint.TargetRotation, when);
        }

        AssertFollowed("held still");
        animated.LocalRotation = Euler.ToQuaternion(new Vector3(0f, -50f, 10f));
        AssertFollowed("after the bone turned");
        // The animated pose has not moved here, so a follower that only watched its source bone
        // would leave this foreign 30 degree target in place.
        joint.TargetRotation = Euler.ToQuaternion(new Vector3(30f, 0f, 0f));
        AssertFollowed("after another target was set");
        // The source pose is unchanged again but Follow now gives another result for it, so a
        // remembered pose alone is not enough to decide that nothing has to be handed over.
        follower.negateY = !follower.negateY;
        AssertFollowed("after the picks changed");
    }

    [Fact]
    public void FollowerPicksAndNegatesComponents()
    {
        using var host = new HeadlessHost();
        // No joint is assigned and no frame is run: Follow is exercised as a plain function of the
        // rotation and the picks.
        var follower = new GameObject("HIP").AddComponent<JointPoseFollower>();
        var r = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        Assert.Equal(r, follower.Follow(r));
        // The text "w" does not pick the W component. The expected X stays r.X, about 0.103, and
        // does not become r.W, about 0.923.
        follower.xSource = "w";
        follower.ySource = "";
        Assert.Equal(new Quaternion(r.X, r.X, r.Z, r.W), follower.Follow(r));
        follower.xSource = "x";
        follower.ySource = "y";
        // Negating x, y and z while keeping w gives the conjugate, which equals the inverse only
        // for a unit quaternion. That is why r was normalized, and why the x and y picks are put
        // back first.
        follower.negateX = follower.negateY = follower.negateZ = true;
        Assert.Equal(Quaternion.Inverse(r), follower.Follow(r));
    }

    /// <summary>
    /// 350 is taken as the signed angle -10. A source of 80 against a maximum of 60 ends at 55,
    /// five degrees inside the limit; the x rows show this without useLimits, the z rows only with
    /// it. Inverting turns 20 into -20.
    /// </summary>
    [Theory]
    [InlineData(350f, 0, false, -90f, 90f, false, -10f)]
    [InlineData(80f, 0, false, -30f, 60f, false, 55f)]
    [InlineData(80f, 2, false, -30f, 60f, false, 80f)]
    [InlineData(80f, 2, false, -30f, 60f, true, 55f)]
    [InlineData(20f, 1, true, -30f, 60f, false, -20f)]
    public void HingeTargetFromTheSourceAngle(float sourceAngle, int axis, bool invert, float min, float max, bool useLimits, float expected)
    {
        using var host = new HeadlessHost();
        var follower = new GameObject("Hinge").AddComponent<HingeAngleFollower>();
        follower.x = axis == 0;
        follower.y = axis == 1;
        follower.z = axis == 2;
        follower.invert = invert;
        var euler = new Vector3(axis == 0 ? sourceAngle : 0f, axis == 1 ? sourceAngle : 0f, axis == 2 ? sourceAngle : 0f);
        Assert.True(follower.TryTargetAngle(euler, min, max, useLimits, out var angle));
        Assert.Equal(expected, angle, 3);
    }

    /// <summary>The helper's target, whatever the joint's axes and the body's rotation when jointed, turns the body to the wanted local rotation.</summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, 40f)]
    public void ALocalTargetRotationIsReachedForAnyJointAxes(float ax, float ay, float az, float sx, float sy, float sz, float startYaw)
    {
        using var host = new HeadlessHost();
        // The capsule's centre lies 0.2 below the pivot, so gravity would pull the limb away from
        // its target and blur the comparison.
        Physics.Gravity = Vector3.Zero;
        var limb = new GameObject("Limb").AddComponent<Rigidbody>();
        // The limb is turned before the joint is added, and the same rotation is passed to the
        // helper later; the two must agree, because the target is worked out relative to it. A
        // startYaw of 40 gives the angles (20, 40, 0).
        var start = Euler.ToQuaternion(startYaw / 2f, startYaw, 0f);
        limb.Transform.LocalRotation = start;
        var capsule = limb.GameObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.05f;
        capsule.Height = 0.4f;
        capsule.Center = new Vector3(0f, -0.2f, 0f);
        var joint = limb.GameObject.AddComponent<ConfigurableJoint>();
        joint.Axis = new Vector3(ax, ay, az);
        joint.SecondaryAxis = new Vector3(sx, sy, sz);
        // With the position locked the limb can only turn about its pivot, so the angular drives
        // alone decide where it ends.
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        // Both drives get the same strength, so the choice of joint axes cannot change how firmly
        // a direction is pulled.
        var drive = new JointDrive(4500f, 405f, float.MaxValue);
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;
        var wanted = Euler.ToQuaternion(20f, 35f, -15f);
        JointTargetRotation.SetTargetRotationLocal(joint, wanted, start);
        host.Step(1.5);
        Assert.True(MathX.Angle(wanted, limb.Transform.LocalRotation) < 2f, MathX.Angle(wanted, limb.Transform.LocalRotation) + " degrees off");
    }

    [Fact]
    public void IdentityRotationsGiveIdentityTargetsAndWorldJointsStillGetTheirTarget()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Joint");
        go.AddComponent<Rigidbody>();
        var joint = go.AddComponent<ConfigurableJoint>();
        JointTargetRotation.SetTargetRotationLocal(joint, Quaternion.Identity, Quaternion.Identity);
        Assert.Equal(Quaternion.Identity, joint.TargetRotation);
        // The second argument counts from the rest rotation, so identity means no turn away from
        // rest and the target is identity even for a rest of (10, 20, 30).
        JointTargetRotation.SetTargetRotationFromRest(joint, Quaternion.Identity, Euler.ToQuaternion(10f, 20f, 30f));
        Assert.Equal(Quaternion.Identity, joint.TargetRotation);

        using var log = new LogRecorder(LogType.Error);
        var errors = log.Lines;
        // The joint is still configured in local space, so this call logs an error, yet it writes
        // the target all the same.
        JointTargetRotation.SetTargetRotation(joint, Quaternion.Identity, Quaternion.Identity);
        Assert.Equal(Quaternion.Identity, joint.TargetRotation);
        joint.ConfiguredInWorldSpace = true;
        var target = Euler.ToQuaternion(0f, 45f, 0f);
        // Now the joint is in world space and the local variant is the one that complains. It
        // still sets a target: 45 degrees about y from an identity start becomes the inverse, -45
        // degrees.
        JointTargetRotation.SetTargetRotationLocal(joint, target, Quaternion.Identity);
        Assert.True(MathX.Angle(Quaternion.Inverse(target), joint.TargetRotation) < 0.01f);
        // The joint is named after the text as its context.
        Assert.Collection(errors,
            e => Assert.StartsWith("SetTargetRotation must be used with joints that are configured in world space. For local space joints, use SetTargetRotationLocal. (", e),
            e => Assert.StartsWith("SetTargetRotationLocal should not be used with joints that are configured in world space. For world space joints, use SetTargetRotation. (", e));
    }

    /// <summary>
    /// Moves pose the animated skeleton every physics step; the body must follow each step's pose, or it moves
    /// one way in the tests and another in a window drawing a few steps a frame.
    /// </summary>
    [Fact]
    public void AnAttackMovesTheBodyAlikeAtAnyFrameRate()
    {
        // The two runs differ only in frame rate. Both sample at the same simulated moments, so
        // equal indices can be compared directly.
        var steps = TipPath(Marrowsteel.Game.Tests.Control.MoveFixture.FrameRate);
        var frames = TipPath(60);
        for (var i = 0; i < steps.Count; i++)
            Assert.True(Vector3.Distance(steps[i], frames[i]) < 0.01f, $"{i * 0.05:0.00} s into the attack: {steps[i]} against {frames[i]}");
    }

    /// <summary>The sword tip every 0.05 s through the sword-and-shield high attack.</summary>
    private static List<Vector3> TipPath(int frameRate)
    {
        using var f = Marrowsteel.Game.Tests.Control.MoveFixture.ArmedWith("moveset_basic_sword_and_shield", frameRate: frameRate);
        // The tip is found by its name among the spawned equipment, so a weapon model without a
        // BladeTip makes First throw.
        var tip = f.Fighter.spawnedEquipment.SelectMany(e => e.GetComponentsInChildren<Transform>()).First(t => t.Name == "BladeTip");
        var path = new List<Vector3>();
        f.Press("Action5");
        for (var i = 0; i < 20; i++)
        {
            // The button is held for the first three samples, 0.15 s, and let go before the fourth
            // step. The loop covers one second in all.
            if (i == 3)
                f.Release("Action5");
            f.Step(0.05);
            path.Add(tip.Position);
        }
        return path;
    }
}
