using System.Globalization;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// Every keyframe of a built-in moveset asks only for angles its joint can reach. The ranges come from the
/// fighter's own rig: each driven joint's limits, read through its pose follower's axis mapping (an elbow
/// bends about the keyframe's y, which drives the joint's x). A keyframe beyond a limit leaves the body
/// straining against it and the pose never reached.
/// </summary>
public class KeyframeLimitTests
{
    /// <summary>Soft limits give a little; this much past a limit is still reached.</summary>
    private const float Tolerance = 2f;

    private const float HipTilt = 10f;

    public static TheoryData<string> Names() => new(MoveSetLibrary.BuiltInMoveSetNames);

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryKeyframeStaysWithinItsJointsLimits(string name)
    {
        using var f = new MoveFixture();
        var moveSet = MoveSetLibrary.GetDefaultMoveSets(true).Single(m => m.unlocalizedName == name);
        f.Player.SetMoveSet(moveSet, false);
        var ranges = Ranges(f);
        // The rig read right: the right elbow bends one way about y, the spine leans forward further than back.
        Assert.Equal((-160f, 0f), ranges[(JointType.ELBOW_RIGHT, 1)]);
        Assert.Equal((-20f, 45f), ranges[(JointType.SPINE1, 0)]);
        var faults = new List<string>();
        foreach (var stance in moveSet.stanceList)
            foreach (var move in stance.moveList)
                foreach (var key in move.jointMoveList)
                {
                    var r = key.targetRotation;
                    if (r == null)
                        continue;
                    float?[] angles = [r.x, r.y, r.z];
                    for (var axis = 0; axis < 3; axis++)
                    {
                        if (angles[axis] is not { } angle || !ranges.TryGetValue((key.joint, axis), out var range))
                            continue;
                        if (angle < range.low - Tolerance || angle > range.high + Tolerance)
                            faults.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} at {4:0.###} s: {5} outside {6}..{7}",
                                stance.name, move.name, key.joint, "xyz"[axis], key.executionTime, angle, range.low, range.high));
                    }
                }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Reachable keyframe angles by joint and axis (0 x, 1 y, 2 z); axes without an entry are free.</summary>
    private static Dictionary<(JointType, int), (float low, float high)> Ranges(MoveFixture f)
    {
        var ranges = new Dictionary<(JointType, int), (float, float)>
        {
            [(JointType.HIP, 0)] = (-HipTilt, HipTilt),
            [(JointType.HIP, 2)] = (-HipTilt, HipTilt),
        };
        foreach (var joint in f.Player.fighterJoints)
        {
            if (joint.physicsObject == null || joint.physicsObject.Transform.Parent is not { } parent)
                continue;
            var follower = parent.GameObject.GetComponents<JointPoseFollower>().FirstOrDefault(p => p.sourceBone != null && p.sourceBone.Name == joint.physicsObject.Name);
            if (follower?.joint is not { } drive)
                continue;
            Add(ranges, joint.jointType, follower.xSource, drive.AngularXMotion, drive.LowAngularXLimit.Limit, drive.HighAngularXLimit.Limit);
            Add(ranges, joint.jointType, follower.ySource, drive.AngularYMotion, -drive.AngularYLimit.Limit, drive.AngularYLimit.Limit);
            Add(ranges, joint.jointType, follower.zSource, drive.AngularZMotion, -drive.AngularZLimit.Limit, drive.AngularZLimit.Limit);
        }
        return ranges;
    }

    private static void Add(Dictionary<(JointType, int), (float, float)> ranges, JointType joint, string source, ConfigurableJointMotion motion, float low, float high)
    {
        var axis = source[0] - 'x';
        if (motion == ConfigurableJointMotion.Limited)
            ranges[(joint, axis)] = (low, high);
        else if (motion == ConfigurableJointMotion.Locked)
            ranges[(joint, axis)] = (0f, 0f);
    }
}
