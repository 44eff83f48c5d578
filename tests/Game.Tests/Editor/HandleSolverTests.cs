/*
 * Checks the geometry behind the editor's pose handles: a two-bone limb bent towards a target and
 * a pole, a grip placed from two points, a bend limit and a hip limit. The limb solver returns
 * rotations and no positions, so EndOf applies them from the root again and the tests compare
 * where the limb ends. The solver tests pass plain numbers and need no host. The tests of handle
 * components run under a headless host, since they depend on transforms and parenting.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Editor;

/// <summary>The handles' inverse kinematics on a small arm: upper arm 0.3 and forearm 0.26 along +x.</summary>
public class HandleSolverTests
{
    private const float Upper = 0.3f, Lower = 0.26f;

    /// <summary>
    /// A quaternion of zeros is finite too but is no rotation, so the squared length must also be
    /// close to 1.
    /// </summary>
    private static bool Finite(Quaternion q) => MathX.IsFinite(q) && q.LengthSquared() > 0.99f;

    /// <summary>Where the end of the arm lands when the solved rotations are applied from the root.</summary>
    private static Vector3 EndOf(HandleSolvers.TwoBonePose pose) =>
        pose.upperWorld.Rotate(new Vector3(Upper, 0, 0)) + (pose.upperWorld * pose.midLocal).Rotate(new Vector3(Lower, 0, 0));

    /// <summary>
    /// The rows lie about 0.46, 0.46 and 0.55 from the root, between the shortest reach of 0.04
    /// (0.3 - 0.26) and the full 0.56, so the limb has to bend to meet them.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.1f, 0.2f)]
    [InlineData(0.0f, -0.3f, 0.35f)]
    [InlineData(0.55f, 0.05f, 0f)]
    public void AReachableTargetIsReachedExactly(float x, float y, float z)
    {
        var target = new Vector3(x, y, z);
        var pose = HandleSolvers.SolveTwoBone(Vector3.Zero, target, new Vector3(0, 0, -1), Upper, Lower, Upper + Lower, HandleAxis.X)!.Value;
        Assert.True(Finite(pose.upperWorld) && Finite(pose.midLocal));
        Assert.True(Vector3.Distance(EndOf(pose), target) < 1e-3f, "end lands at " + EndOf(pose));
    }

    [Theory]
    [InlineData(HandleAxis.X, 1f)]
    [InlineData(HandleAxis.X, -1f)]
    [InlineData(HandleAxis.negativeX, 1f)]
    public void TheMiddleJointBendsTowardThePole(HandleAxis axis, float poleSide)
    {
        // On the negative axis the bones run along -x, so the target and the bone vector are
        // mirrored with it. At distance 0.4 the elbow leaves the root-target line by about 0.195,
        // well clear of the 0.05 asked for.
        var sign = axis == HandleAxis.X ? 1f : -1f;
        var target = new Vector3(sign * 0.4f, 0f, 0f);
        var pole = new Vector3(0f, 0f, poleSide);
        var pose = HandleSolvers.SolveTwoBone(Vector3.Zero, target, pole, Upper, Lower, Upper + Lower, axis)!.Value;
        var elbow = pose.upperWorld.Rotate(new Vector3(sign * Upper, 0, 0));
        Assert.True(elbow.Z * poleSide > 0.05f, "the elbow went to " + elbow);
    }

    [Theory]
    [InlineData(HandleAxis.X, 2f)]
    [InlineData(HandleAxis.X, Upper + Lower + 1e-4f)]
    [InlineData(HandleAxis.Z, 3f)]
    public void AnUnreachableTargetStraightensTheLimbTowardIt(HandleAxis axis, float distance)
    {
        var direction = Vector3.Normalize(new Vector3(1, 1, 0.5f));
        var pose = HandleSolvers.SolveTwoBone(Vector3.Zero, direction * distance, Vector3.UnitY, Upper, Lower, Upper + Lower, axis)!.Value;
        // Straight means exactly identity at the middle joint, even when the target is a mere
        // 0.0001 out of reach.
        Assert.Equal(Quaternion.Identity, pose.midLocal);
        Assert.True(Finite(pose.upperWorld));
        // EndOf lays the bones along +x, so it can't judge the direction of a limb on another
        // axis.
        if (axis == HandleAxis.X)
            Assert.True(Vector3.Distance(Vector3.Normalize(EndOf(pose)), direction) < 1e-4f);
    }

    /// <summary>
    /// Null means there is no pose to apply. The Z row differs from the unreachable case above: at
    /// 0.2 the limb would have to bend, and there the same axis gives no result.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 0.26f, HandleAxis.X)]  // the target on the root
    [InlineData(0.2f, 0f, 0.26f, HandleAxis.X)]  // a bone without length
    [InlineData(0.2f, 0.3f, 0.26f, HandleAxis.Z)] // an axis without an offset
    public void DegenerateLimbsPoseNothing(float distance, float upper, float lower, HandleAxis axis) =>
        Assert.Null(HandleSolvers.SolveTwoBone(Vector3.Zero, new Vector3(distance, 0, 0), Vector3.UnitY, upper, lower, 0.56f, axis));

    [Fact]
    public void CoincidentPointsAndOppositeDirectionsGiveNoNaN()
    {
        var (position, rotation) = HandleSolvers.TwoPointGrip(Vector3.One, Vector3.One, Vector3.UnitX);
        Assert.Equal(Vector3.One, position);
        Assert.True(Finite(rotation));
        var look = MathX.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        // Exactly opposite directions leave no unique axis to turn about, and a zero vector has no
        // direction to normalise.
        Assert.True(Finite(HandleSolvers.LimitBend(look, -Vector3.UnitZ, 90f)));
        Assert.True(Finite(HandleSolvers.LimitBend(look, Vector3.Zero, 90f)));
    }

    [Fact]
    public void AShoulderBladeStaysWithinNinetyDegreesOfItsParentsUp()
    {
        // This direction is about 169 degrees from up, so the limit has to pull it back by about
        // 79. The extra 0.01 below absorbs rounding.
        var down = MathX.LookRotation(new Vector3(0.2f, -1f, 0f), Vector3.UnitY);
        var limited = HandleSolvers.LimitBend(down, Vector3.UnitY, 90f);
        Assert.InRange(MathX.Angle(limited.Rotate(Vector3.UnitZ), Vector3.UnitY), 0f, 90.01f);
    }

    /// <summary>
    /// Angles are brought into the range of -180 to 180 before the limit applies: 330 counts as -30
    /// and becomes -10, not 10. Y is wrapped but not limited, so 200 gives -160. Z is 25 in all
    /// rows and ends at 10.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 10f, 0f)]
    [InlineData(330f, 0f, -10f, 0f)]
    [InlineData(0f, 200f, 0f, -160f)]
    public void TheHipTiltsAtMostTenDegreesAndTurnsFreely(float x, float y, float expectedX, float expectedY)
    {
        var angles = HandleSolvers.HipAngles(new Vector3(x, y, 25f), true);
        Assert.Equal(new Vector3(expectedX, expectedY, 10f), angles);
    }

    [Fact]
    public void BonesCarriedByAHandleReportRotationsAgainstTheirSkeletonParent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("SHOULDER_RIGHT").Transform;
        parent.Rotation = Euler.ToQuaternion(0, 30, 0);
        var bone = new GameObject("ELBOW_RIGHT").Transform;
        bone.SetParent(parent, false);
        // A turn of -350 is the same as 10, and the report must give the short form.
        bone.LocalRotation = Euler.ToQuaternion(0, -350, 0);
        var grip = new GameObject("Grip").Transform;
        grip.Rotation = Euler.ToQuaternion(45, 0, 0);
        var handle = new GameObject("Handle").AddComponent<EditorOffsetJointHandle>();
        handle.joint = bone;
        handle.jointType = JointType.ELBOW_RIGHT;
        handle.handle = grip;
        // Initialising hangs the bone under the grip, so joint and handle must be set before. The
        // grip is tilted by 45 degrees about x; a rotation read against it instead of the shoulder
        // would not come out as 10 about y and 0 about x.
        handle.EnsureInit();

        Assert.Same(grip, bone.Parent);
        var key = Assert.Single(handle.GetJointMoves());
        Assert.Equal(JointType.ELBOW_RIGHT, key.joint);
        Assert.Equal(10f, key.targetRotation.y!.Value, 2);
        Assert.Equal(0f, key.targetRotation.x!.Value, 2);
    }

    [Fact]
    public void AMovedHandleReportsAChangeOnce()
    {
        using var host = new HeadlessHost();
        var handle = new GameObject("Handle").AddComponent<EditorLookAtJointHandle>();
        handle.handle = new GameObject("Grip").Transform;
        // Clears whatever the new handle reports at first, so the answer below comes from the move
        // alone.
        handle.ConsumeTransformChanged();
        handle.handle.Position = new Vector3(0, 1, 0);
        Assert.True(handle.ConsumeTransformChanged());
        Assert.False(handle.ConsumeTransformChanged());
    }
}
