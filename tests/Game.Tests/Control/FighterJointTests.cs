/*
 * Checks how a fighter's joints tie the target skeleton to the physics body, and how wrist
 * keyframes reach the hands. The first test inspects the collected joints one by one; the second
 * plays a move with a single right wrist keyframe and reads both hands afterwards.
 */
using Marrowsteel.Game.Movesets;
using Xunit;
using static Marrowsteel.Game.Tests.Control.MoveFixture;

namespace Marrowsteel.Game.Tests.Control;

public class FighterJointTests
{
    [Fact]
    public void JointsAreCollectedFromTheTargetSkeletonAndJoinedToThePhysicsBody()
    {
        using var f = new MoveFixture();
        f.Step(0.05);
        var joints = f.Player.fighterJoints;
        Assert.Equal(Enum.GetValues<JointType>().Length, joints.Count);
        // Comparing sorted lists proves that each joint type occurs exactly once, whatever order
        // they were collected in.
        Assert.Equal(Enum.GetValues<JointType>().OrderBy(t => t), joints.Select(j => j.jointType).OrderBy(t => t));
        foreach (var joint in joints)
        {
            Assert.Equal(joint.jointType.ToString(), joint.targetObject.Name);
            Assert.True(joint.targetObject.Transform.IsChildOf(f.Player.Transform));
            var scapula = joint.jointType is JointType.SCAPULA_LEFT or JointType.SCAPULA_RIGHT;
            // The physics body has no scapulas; the hip hangs on the balance joint, not on a driven bone joint.
            Assert.Equal(!scapula, joint.physicsObject != null);
            Assert.Equal(!scapula && joint.jointType != JointType.HIP, joint.jointPower != null);
            if (joint.jointPower != null)
                Assert.Equal(joint.targetObject.Name, joint.jointPower.jointName);
            // Hand grips belong to the wrists alone, which is why the hold type is set through
            // wrist keyframes.
            Assert.Equal(joint.jointType is JointType.WRIST_LEFT or JointType.WRIST_RIGHT, joint.handGrip != null);
        }
    }

    [Theory]
    [InlineData(HoldType.NoHold, HoldType.NoHold)]
    [InlineData(HoldType.LooseHold, HoldType.LooseHold)]
    [InlineData(null, HoldType.Hold)] // a keyframe without a hand state leaves the hand as it is
    public void WristKeyframesSetTheHandsHoldType(HoldType? handState, HoldType expected)
    {
        using var f = new MoveFixture();
        var key = Key(JointType.WRIST_RIGHT, 0, x: 0);
        key.handState = handState;
        var open = MoveOf("Action1", MoveInputType.OnClick, 0.5f, 0, key);
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, open)), false);
        f.Step(0.05);
        // Both hands begin at Hold, so the first two rows must show a change, while the null row
        // must show none.
        Assert.Equal(HoldType.Hold, f.Fighter.rightHand!.holdType);
        f.Press("Action1");
        f.Step(0.05);
        Assert.Equal(expected, f.Fighter.rightHand.holdType);
        // The keyframe names the right wrist only, so the left hand must keep its hold.
        Assert.Equal(HoldType.Hold, f.Fighter.leftHand!.holdType);
    }
}
