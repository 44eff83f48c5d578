/*
 * Runs small in-scene measuring and cutting tools under a headless host and checks the fields they
 * expose. Each test builds its objects in code, changes transforms or flags, steps the host so the
 * components update, and only then asserts. A change made between two steps is therefore seen by
 * the tools at the next one, and the order of steps is part of what is tested.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

public sealed class DeveloperToolsTests
{
    [Fact]
    public void TheStepReadoutKeepsTheShortestOfTheLastTenSteps()
    {
        using var host = new HeadlessHost();
        var readout = new GameObject("Readout").AddComponent<PhysicsStepReadout>();
        Time.FixedDeltaTime = 0.0025f;
        host.Step(0.02);
        Assert.Equal(0.0025f, readout.shortestStep);
        // The first run fits about eight steps of 0.0025 into 0.02 seconds. The second fits about
        // twenty of 0.005 into 0.1, enough to push the shorter ones out of the kept list.
        Time.FixedDeltaTime = 0.005f;
        host.Step(0.1);
        Assert.Equal(PhysicsStepReadout.Kept, readout.steps.Count);
        Assert.Equal(0.005f, readout.shortestStep);
        Assert.Equal(SceneManager.KeptSceneName, readout.GameObject.Scene.Name);
    }

    [Fact]
    public void MetersFollowersAndTheLimitedRotationTrackTheirObjects()
    {
        using var host = new HeadlessHost();
        var jumper = new GameObject("Jumper");
        jumper.Transform.Position = new Vector3(1f, 2f, -3f);
        var jump = jumper.AddComponent<JumpHeightCalculator>();
        var height = jumper.AddComponent<MaxHeightCalculator>();
        jump.reset = true;
        host.StepFrames(1);
        jump.reset = false;
        jumper.Transform.Position = new Vector3(1f, 3.5f, -2f);
        host.StepFrames(1);
        // Axes are compared by size without sign: z stays 3 from the starting -3, since the later
        // -2 is smaller. The change is 3.5 - 2 = 1.5 on y and 0 on z.
        Assert.Equal(new Vector3(1f, 3.5f, 3f), jump.maxPosition);
        Assert.Equal(new Vector3(0f, 1.5f, 0f), jump.maxPositionChange);
        Assert.Equal(3.5f, height.height);
        height.reset = true;
        host.StepFrames(1);
        // This meter clears its own flag and reads 0 for that frame, although the object still
        // stands at 3.5.
        Assert.Equal((0f, false), (height.height, height.reset));

        var target = new GameObject("Target");
        target.Transform.EulerAngles = new Vector3(30f, 45f, -20f);
        var limited = new GameObject("Limited").AddComponent<LimitedRotationTest>();
        limited.target = target.Transform;

        var follower = new GameObject("Follower").AddComponent<FollowTransforms>();
        follower.xTargetTransform = jumper.Transform;
        follower.zTargetTransform = target.Transform;
        target.Transform.Position = new Vector3(0f, 0.4f, 7f);
        follower.yTargetTransforms.AddRange([jumper.Transform, target.Transform]);
        follower.offsets = new Vector3(0f, 0.1f, 0f);
        host.StepFrames(1);
        // The target's x of 30 is held at 10 and its z of -20 at -10, which reads back as 350; y
        // passes through.
        var e = limited.Transform.EulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(45f, e.Y, 2);
        Assert.Equal(350f, e.Z, 2);
        // The y of 0.5 is the target's 0.4, the lower of the two heights, plus the 0.1 offset.
        Assert.Equal(new Vector3(1f, 0.5f, 7f), follower.Transform.Position);
    }

    [Fact]
    public void ATargetBetweenTheBladePlanesIsCutAndCleanOnlyUntilTheSecondLineReachesIt()
    {
        using var host = new HeadlessHost();
        Transform At(string name, Vector3 p)
        {
            var t = new GameObject(name).Transform;
            t.Position = p;
            return t;
        }
        var probe = new GameObject("Probe").AddComponent<TestIfObjectWasCut>();
        probe.blade1 = At("Blade1", Vector3.Zero);
        probe.blade2 = At("Blade2", Vector3.Zero);
        probe.blade2.EulerAngles = new Vector3(0f, 180f, 0f);
        probe.line1Start = At("L1S", new Vector3(0f, 0f, -1f));
        probe.line1End = At("L1E", new Vector3(1f, 0f, -1f));
        probe.line2Start = At("L2S", new Vector3(0f, 0f, 1f));
        probe.line2End = At("L2E", new Vector3(1f, 0f, 5f));
        var box = new GameObject("Target").AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        probe.cutTarget = box;
        host.StepFrames(1);
        // Target at z 0: ahead of plane 1 (normal +z through z -1) and ahead of plane 2 (normal -z through z 1): both, so not cut.
        Assert.False(probe.cut);
        // At z 2 the box is ahead of plane 1 but behind plane 2, and being ahead of just one
        // counts as cut.
        box.Transform.Position = new Vector3(0f, 0f, 2f);
        host.StepFrames(1);
        Assert.True(probe.cut);
        Assert.True(probe.cleanCut);
        // The box now spans z 1.5 to 2.5, so this end point lies inside it. Moving the end away
        // again must not restore the clean cut.
        probe.line2End.Position = new Vector3(0f, 0f, 2.2f);
        host.StepFrames(1);
        probe.line2End.Position = new Vector3(1f, 0f, 5f);
        host.StepFrames(1);
        Assert.False(probe.cleanCut);
    }
}
