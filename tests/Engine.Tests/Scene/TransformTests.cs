using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Xunit;

namespace Marrowsteel.Engine.Tests.Scene;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 190, 5)]
    [InlineData(80, 300, 120)]
    [InlineData(300, 10, 350)]
    public void EulerAnglesRoundTripInZeroTo360AndMatchYTimesXTimesZ(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathX.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathX.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathX.Deg2Rad);
        Assert.True(MathX.Angle(q, manual) < 1e-2f);

        var back = Euler.FromQuaternion(q);
        foreach (var a in new[] { back.X, back.Y, back.Z })
            Assert.InRange(a, 0f, 360f);
        Assert.True(MathX.Angle(q, Euler.ToQuaternion(back)) < 0.05f);
        // Away from the x = ±90 lock the angles themselves come back.
        Near(new Vector3(x, y, z), back, 0.05f);
    }

    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(270, 30, 20)]
    [InlineData(-90, 200, 0)]
    [InlineData(89.9995f, 10, 40)]
    public void EulerAtTheXLockReadsBackTheSameRotation(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        var back = Euler.FromQuaternion(q);
        Assert.True(MathX.Angle(q, Euler.ToQuaternion(back)) < 0.05f, $"read back {back}");
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // z 90 turns +x to +y; then x 90 turns +y to +z; then y 90 turns +z to +x.
        Near(Vector3.UnitX, Euler.ToQuaternion(new Vector3(90, 90, 90)).Rotate(Vector3.UnitX));
        // A yaw of 90 turns forward (+z) to the right (+x).
        Near(Vector3.UnitX, Euler.ToQuaternion(new Vector3(0, 90, 0)).Rotate(Vector3.UnitZ));
    }

    [Fact]
    public void WorldPoseFollowsParentsAndReparentingKeepsOrResetsIt()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(5, 0, 0);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(5, 0, 0), child.Position);
        Near(parent.InverseTransformPoint(new Vector3(5, 0, 0)), child.LocalPosition);

        parent.Position += new Vector3(0, 1, 0);
        Near(new Vector3(5, 1, 0), child.Position);

        var other = new GameObject("o").Transform;
        other.SetParent(parent, worldPositionStays: false);
        other.LocalPosition = new Vector3(0, 0, 1);
        // Local +z of a parent yawed 90 with scale 2 lands 2 m along world +x.
        Near(new Vector3(3, 3, 3), other.Position);
        Near(Vector3.UnitX, other.Forward);
        Near(new Vector3(0, 0, 1), other.InverseTransformPoint(other.Position + other.Forward * 2f) / 2f * 2f, 1e-3f);
    }

    [Fact]
    public void LossyScaleFollowsTheAxesUnderANonUniformParent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.LocalScale = new Vector3(2, 1, -1);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        Near(new Vector3(2, 1, -1), child.LossyScale);
        // Yawed 90 degrees, the child's z lies along the parent's x.
        child.LocalRotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        child.LocalScale = new Vector3(1, 3, 1);
        Near(new Vector3(-1, 3, 2), child.LossyScale);
        Near(child.Position + child.Forward * 2f, child.TransformPoint(Vector3.UnitZ));

        // Reparenting a rotated object under that parent keeps its world size.
        var loose = new GameObject("loose").Transform;
        loose.Rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        loose.LocalScale = new Vector3(1, 2, 3);
        var corner = loose.TransformPoint(Vector3.One);
        loose.SetParent(parent, true);
        Near(new Vector3(1, 2, 3), loose.LossyScale);
        Near(corner, loose.TransformPoint(Vector3.One));
    }

    [Fact]
    public void EveryParentMoveFlagsTheChildAfterItWasCleared()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        for (var i = 1; i <= 3; i++)
        {
            child.HasChanged = false;
            parent.Position = new Vector3(i, 0, 0);
            Assert.True(child.HasChanged);
        }
        Near(new Vector3(3, 0, 0), child.Position);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 0, 1));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void ParentingUnderOwnChildIsRefused()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
