/*
 * Pins down how a JointPower scales the drives of the ConfigurableJoint on its own object. Make
 * builds a knee with a known drive and runs one frame; the tests then mix StepDownPower, which
 * walks a fixed list of percentages by stepIndex, with SetPowerPercent, which sets a percentage
 * without moving that index. Results are read back from the joint's drives.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Fighter;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public sealed class JointPowerTests
{
    private static (HeadlessHost host, JointPower power, ConfigurableJoint joint) Make()
    {
        var host = new HeadlessHost();
        var go = new GameObject("KNEE_LEFT");
        go.AddComponent<Rigidbody>();
        var joint = go.AddComponent<ConfigurableJoint>();
        joint.AngularXDrive = new JointDrive(4500f, 405f, float.MaxValue);
        var power = go.AddComponent<JointPower>();
        host.StepFrames(1);
        return (host, power, joint);
    }

    [Fact]
    public void StepsDownThroughTheListThenStops()
    {
        var (host, power, joint) = Make();
        using var _ = host;
        // Against the starting drive of 4500 and 405 these are 10, 5, 2.5 and 1 percent, for
        // example 4500 * 0.025 = 112.5; the repeated last pair shows that a fifth call stays at 1
        // percent.
        var expected = new (float spring, float damper)[] { (450f, 40.5f), (225f, 20.25f), (112.5f, 10.125f), (45f, 4.05f), (45f, 4.05f) };
        foreach (var (spring, damper) in expected)
        {
            power.StepDownPower();
            Assert.Equal(spring, joint.AngularXDrive.PositionSpring, 3);
            Assert.Equal(damper, joint.AngularXDrive.PositionDamper, 3);
            Assert.Equal(joint.AngularXDrive.PositionSpring, joint.AngularYZDrive.PositionSpring);
            Assert.Equal(joint.AngularXDrive.PositionDamper, joint.AngularYZDrive.PositionDamper);
            Assert.Equal(float.MaxValue, joint.AngularYZDrive.MaximumForce);
        }
        Assert.Equal(4, power.stepIndex);
    }

    [Fact]
    public void RestoreKeepsTheStepAndAStepAfterDeathRaisesToTheFirstStep()
    {
        var (host, power, joint) = Make();
        using var _ = host;
        power.StepDownPower();
        power.SetPowerPercent(100f);
        Assert.Equal(4500f, joint.AngularXDrive.PositionSpring, 3);
        Assert.Equal(405f, joint.AngularYZDrive.PositionDamper, 3);
        Assert.Equal(1, power.stepIndex);

        // The step follows the index and not the current power: from 1 percent with index 0, the
        // next step goes up to 10 percent, 45 to 450.
        power.stepIndex = 0;
        power.SetPowerPercent(1f);
        Assert.Equal(45f, joint.AngularXDrive.PositionSpring, 3);
        power.StepDownPower();
        Assert.Equal(10f, power.powerPercent);
        Assert.Equal(450f, joint.AngularXDrive.PositionSpring, 3);
    }

    [Fact]
    public void WithoutAJointOnlyTheNumbersChange()
    {
        using var host = new HeadlessHost();
        var power = new GameObject("NECK").AddComponent<JointPower>();
        host.StepFrames(1);
        power.StepDownPower();
        power.SetPowerPercent(30f);
        Assert.Equal(30f, power.powerPercent);
        Assert.Equal(1, power.stepIndex);
    }
}
