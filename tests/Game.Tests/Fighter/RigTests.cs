/*
 * Instantiates the fighter template in a headless host and compares the built rig with tables of
 * expected numbers: masses, drives, power steps, joint limits and the links between bones. No
 * simulation step is run, so the values are those the rig has straight after being built. Most
 * lookups go through JointPower, which names the driven bone and refers to the joint that drives
 * it. That joint sits on the parent bone and has the driven bone as its connected body, which is
 * the direction to keep in mind when reading the assertions.
 */
using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

/// <summary>The fighter template's physical constants as the rig builder gives them.</summary>
public sealed class RigTests
{
    /// <summary>
    /// The tests open their HeadlessHost before calling this, so the instance is created inside a
    /// running engine and goes away with it.
    /// </summary>
    private static PlayerCharacter Fighter() =>
        FighterTemplate.Prefab.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<PlayerCharacter>()!;

    /// <summary>
    /// The key is the driven bone and not the object holding the joint. Single makes a missing or
    /// doubled JointPower fail the test at once.
    /// </summary>
    private static JointPower PowerOf(PlayerCharacter fighter, string bone) =>
        fighter.GetComponentsInChildren<JointPower>(true).Single(p => p.jointName == bone);

    /// <summary>
    /// The damper is 9 % of the spring in these rows, for example 7000 and 630, except for the
    /// wrist, where 50 is 5 % of 1000. Changing a spring in the rig therefore means looking at its
    /// damper too.
    /// </summary>
    [Theory]
    [InlineData("HIP_JOINT_LEFT", "HIP", 20f, 4500f, 405f, "40 30 20 1")]
    [InlineData("KNEE_RIGHT", "HIP_JOINT_RIGHT", 10f, 4500f, 405f, "20 10 5 1")]
    [InlineData("SPINE1", "HIP", 20f, 7000f, 630f, "20 10 5 1")]
    [InlineData("SPINE2", "SPINE1", 20f, 6000f, 540f, "20 10 5 1")]
    [InlineData("NECK", "SPINE2", 20f, 1000f, 90f, "10 5 2.5 1")]
    [InlineData("SHOULDER_LEFT", "SPINE2", 10f, 2000f, 180f, "10 5 2.5 1")]
    [InlineData("ELBOW_RIGHT", "SHOULDER_RIGHT", 5f, 2000f, 180f, "10 5 2.5 1")]
    [InlineData("WRIST_LEFT", "ELBOW_LEFT", 2.5f, 1000f, 50f, "10 5 2.5 1")]
    public void EachBoneHasItsMassAndItsJointItsDriveAndPowerSteps(string bone, string parent, float mass, float spring, float damper, string steps)
    {
        using var host = new HeadlessHost();
        var fighter = Fighter();
        var body = FighterFixture.Bone(fighter, bone).GetComponent<Rigidbody>()!;
        Assert.Equal(mass, body.Mass);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, body.CollisionDetectionMode);

        var power = PowerOf(fighter, bone);
        var joint = power.joint!;
        // For KNEE_RIGHT the joint is a component of HIP_JOINT_RIGHT and reaches down to the
        // knee's body.
        Assert.Equal(parent, joint.Name);
        Assert.Same(body, joint.ConnectedBody);
        // The steps are parsed with the invariant culture, so "2.5" reads the same on a machine
        // that writes decimal commas.
        Assert.Equal(steps.Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)), power.powerSteps);
        foreach (var drive in new[] { joint.AngularXDrive, joint.AngularYZDrive })
        {
            Assert.Equal(spring, drive.PositionSpring);
            Assert.Equal(damper, drive.PositionDamper, 3);
            Assert.Equal(float.MaxValue, drive.MaximumForce);
        }
        Assert.Equal(ConfigurableJointMotion.Locked, joint.XMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.YMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.ZMotion);
        // One parent can hold joints for several children, as SPINE2 does for NECK and
        // SHOULDER_LEFT, so the follower is chosen by the joint it serves.
        var follower = joint.GetComponents<JointPoseFollower>().Single(x => x.joint == joint);
        Assert.Same(power, follower.jointPower);
        Assert.Equal(bone, follower.sourceBone!.Name);
        // The physics skeleton has a bone of the same name, so the name check above is not enough;
        // the ancestor proves that the source belongs to the animated model.
        Assert.Same(fighter.MovePlayer!.Transform, FindAncestor(follower.sourceBone, "PlayerModelAnimation"));
        // Elbows swap the x and y picks, which goes with their joint axis being y, as the limits
        // test checks.
        Assert.Equal(bone.Contains("ELBOW") ? "yxz" : "xyz", follower.xSource + follower.ySource + follower.zSource);
    }

    /// <summary>
    /// The search starts at the parent, so t itself is never a match, and it gives null once the
    /// root has been passed.
    /// </summary>
    private static Transform? FindAncestor(Transform t, string name)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.Name == name)
                return p;
        return null;
    }

    /// <summary>Angular motions as L(imited), K (locked) or F(ree) for x, y, z; then low and high x, y and z limits.</summary>
    [Theory]
    [InlineData("HIP_JOINT_RIGHT", "LLL", -120f, 120f, 120f, 120f)]
    [InlineData("SPINE1", "LLL", -20f, 45f, 45f, 45f)]
    [InlineData("NECK", "LLL", -20f, 45f, 45f, 45f)]
    [InlineData("WRIST_RIGHT", "LLL", -180f, 180f, 120f, 120f)]
    [InlineData("KNEE_LEFT", "LKK", null, 160f, null, null)]
    [InlineData("ELBOW_LEFT", "LKK", null, 160f, null, null)]
    [InlineData("ELBOW_RIGHT", "LKK", -160f, 0f, null, null)]
    public void EachJointHasItsLimits(string bone, string motions, float? lowX, float highX, float? y, float? z)
    {
        using var host = new HeadlessHost();
        var joint = PowerOf(Fighter(), bone).joint!;
        var motion = new[] { joint.AngularXMotion, joint.AngularYMotion, joint.AngularZMotion };
        Assert.Equal(motions, string.Concat(motion.Select(m => m switch
        {
            ConfigurableJointMotion.Limited => 'L',
            ConfigurableJointMotion.Locked => 'K',
            _ => 'F',
        })));
        Assert.Equal(highX, joint.HighAngularXLimit.Limit);
        // A null in the row means that the limit is not checked for that bone, not that it has to
        // be zero. The high x limit has no such exception.
        if (lowX is { } low)
            Assert.Equal(low, joint.LowAngularXLimit.Limit);
        if (y is { } yl)
            Assert.Equal(yl, joint.AngularYLimit.Limit);
        if (z is { } zl)
            Assert.Equal(zl, joint.AngularZLimit.Limit);
        if (bone.StartsWith("HIP_JOINT"))
        {
            Assert.Equal(Vector3.UnitX, joint.Axis);
            Assert.Equal(Vector3.UnitY, joint.SecondaryAxis);
        }
        // The two elbows mirror each other: the left has a high limit of 160, while the right runs
        // from -160 to 0.
        if (bone.StartsWith("ELBOW"))
            Assert.Equal(Vector3.UnitY, joint.Axis);
    }

    [Fact]
    public void TheHipHoldsOnToTheHipSphereAndTheBuilderWiresFeetAndHands()
    {
        using var host = new HeadlessHost();
        var fighter = Fighter();
        var hip = FighterFixture.Bone(fighter, "HIP");
        Assert.Equal(20f, hip.GetComponent<Rigidbody>()!.Mass);
        var balance = fighter.balanceJoint!;
        Assert.Same(hip.GameObject, balance.GameObject);
        Assert.Equal("HipSphere", balance.ConnectedBody!.Name);
        Assert.Equal(hip.LocalPosition, balance.Anchor);
        // With all six motions free nothing is locked, so the hip is tied to the sphere by the
        // strong drives checked next. The limits below are compared only as stored values.
        Assert.All(new[] { balance.XMotion, balance.YMotion, balance.ZMotion, balance.AngularXMotion, balance.AngularYMotion, balance.AngularZMotion },
            m => Assert.Equal(ConfigurableJointMotion.Free, m));
        foreach (var drive in new[] { balance.AngularXDrive, balance.AngularYZDrive })
            Assert.Equal((10000f, 2700f, float.MaxValue), (drive.PositionSpring, drive.PositionDamper, drive.MaximumForce));
        Assert.Equal((-90f, 90f, 90f, 90f), (balance.LowAngularXLimit.Limit, balance.HighAngularXLimit.Limit, balance.AngularYLimit.Limit, balance.AngularZLimit.Limit));
        var follower = hip.GetComponents<JointPoseFollower>().Single(x => x.joint == balance);
        Assert.Equal("HIP", follower.sourceBone!.Name);
        // Negating all three components inverts the pose. The limb joints sit on the parent and
        // drive the connected bone, whereas this joint sits on the hip itself, so the rotation is
        // needed the other way round.
        Assert.True(follower.negateX && follower.negateY && follower.negateZ);

        foreach (var side in new[] { "LEFT", "RIGHT" })
        {
            // The foot joint too sits on the child: it belongs to the ball of the foot and is
            // connected to the knee's body.
            var foot = FighterFixture.Bone(fighter, side == "LEFT" ? "BallFootLeft" : "BallFootRight").GetComponent<ConfigurableJoint>()!;
            Assert.Same(FighterFixture.Bone(fighter, "KNEE_" + side).GetComponent<Rigidbody>(), foot.ConnectedBody);
            var hand = side == "LEFT" ? fighter.leftHand! : fighter.rightHand!;
            Assert.Same(FighterFixture.Bone(fighter, "WRIST_" + side).GetComponent<Rigidbody>(), hand.rigidbody);
        }
        Assert.Equal(16, fighter.MovePlayer!.fighterJoints.Count);
    }
}
