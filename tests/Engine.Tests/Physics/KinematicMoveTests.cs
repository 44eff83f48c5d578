/*
 * Checks that a kinematic body reaches the pose given to MovePosition and MoveRotation within one
 * stepped frame, by its transform, and that the body itself still reports that pose five frames
 * later.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Xunit;

namespace Marrowsteel.Engine.Tests.Physics;

public class KinematicMoveTests
{
    [Fact]
    public void MoveTargetsCarryAKinematicBodysTransformAndHoldThere()
    {
        using var host = new HeadlessHost(200);
        var go = new GameObject("Kinematic");
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        host.StepFrames(2);

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        body.MovePosition(new Vector3(1f, 2f, 3f));
        body.MoveRotation(turned);
        host.StepFrames(1);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), go.Transform.Position) < 1e-4f);
        Assert.True(MathX.Angle(turned, go.Transform.Rotation) < 0.01f);

        // No new targets are set for these frames, so a body that kept the motion which carried it
        // there would drift off.
        host.StepFrames(5);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), body.Position) < 1e-4f);
        Assert.True(MathX.Angle(turned, body.Rotation) < 0.01f);
    }
}
