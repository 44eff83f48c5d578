/*
 * Checks how transforms turn Euler angles into rotations, carry poses and scales down a parent
 * chain, and keep their inverse matrices current. The Euler tests and the matrix comparison are
 * pure maths and need no host. The others first build a HeadlessHost, whose world becomes the
 * current one, and then create the GameObjects that live in it. Near compares points within a
 * tolerance, while SameBits demands identical floats where the inverse has to equal the runtime's
 * own result.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Xunit;

namespace Marrowsteel.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// The comparison is strict, and a NaN in either vector makes the distance NaN, which fails the
    /// check.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last check compares plain numbers, so a row must use the triple that is read back:
    /// angles from 0 to 360 with x below 90 or above 270. An x of 100 would not do, because (100,
    /// 0, 0) is the same rotation as (80, 180, 180).
    /// </summary>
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
        // A quaternion product applies its right-hand factor first, so this turns about z, then x,
        // then y.
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathX.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathX.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathX.Deg2Rad);
        Assert.True(MathX.Angle(q, manual) < 1e-2f);

        var back = Euler.FromQuaternion(q);
        foreach (var a in new[] { back.X, back.Y, back.Z })
            Assert.InRange(a, 0f, 360f);
        // Rotations are compared before angles, so a failure here means a wrong rotation and not
        // just another triple for the same one.
        Assert.True(MathX.Angle(q, Euler.ToQuaternion(back)) < 0.05f);
        // Away from the x = ±90 lock the angles themselves come back.
        Near(new Vector3(x, y, z), back, 0.05f);
    }

    /// <summary>
    /// At x = ±90 the y and z turns share one axis, so only their combination can be recovered:
    /// (90, 30, 20) is the same rotation as (90, 10, 0). The angles may therefore differ, and only
    /// the rotation is compared. The 89.9995 row sits just beside the lock.
    /// </summary>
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
        // The host has to come first, since new GameObjects join the world that is current when
        // they are made.
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(5, 0, 0);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(5, 0, 0), child.Position);
        // By hand: the offset from the parent is (4, -2, -3), undoing the yaw gives (3, -2, 4),
        // and halving for the scale gives a local position of (1.5, -1, 2).
        Near(parent.InverseTransformPoint(new Vector3(5, 0, 0)), child.LocalPosition);

        parent.Position += new Vector3(0, 1, 0);
        Near(new Vector3(5, 1, 0), child.Position);

        var other = new GameObject("o").Transform;
        // With worldPositionStays false the local pose is kept, so the object takes on the
        // parent's yaw and scale at once.
        other.SetParent(parent, worldPositionStays: false);
        other.LocalPosition = new Vector3(0, 0, 1);
        // Local +z of a parent yawed 90 with scale 2 lands 2 m along world +x.
        Near(new Vector3(3, 3, 3), other.Position);
        Near(Vector3.UnitX, other.Forward);
        // Forward has unit length in the world, so two units along it shrink to one in local space
        // under the inherited scale of 2.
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
        // The child's x now lies along the parent's z, which is mirrored, giving 1 * -1. Its y
        // gets 3 * 1, and its z lies along the parent's x, giving 1 * 2.
        Near(new Vector3(-1, 3, 2), child.LossyScale);
        Near(child.Position + child.Forward * 2f, child.TransformPoint(Vector3.UnitZ));

        // Reparenting a rotated object under that parent keeps its world size.
        var loose = new GameObject("loose").Transform;
        loose.Rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        loose.LocalScale = new Vector3(1, 2, 3);
        // Taken before the reparenting. One off-axis corner depends on position, rotation and
        // scale together, so it catches a wrong rotation that LossyScale would not show.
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
        // Counting from 1 makes each pass a real move, as the parent starts at x = 0. Clearing the
        // flag inside the loop shows that it is raised again each time, not just on the first
        // move.
        for (var i = 1; i <= 3; i++)
        {
            child.HasChanged = false;
            parent.Position = new Vector3(i, 0, 0);
            Assert.True(child.HasChanged);
        }
        Near(new Vector3(3, 0, 0), child.Position);
    }

    /// <summary>
    /// Reference answer for the cached inverse: the runtime's inverse, or identity when the matrix
    /// has none.
    /// </summary>
    private static Matrix4x4 RuntimeInverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Compares the sixteen floats as integers, so 0 and -0 count as different, and a NaN equals a
    /// NaN with the same bits, which a float comparison would deny.
    /// </summary>
    private static void SameBits(Matrix4x4 expected, Matrix4x4 actual)
    {
        var e = System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, int>(new[] { expected });
        var a = System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, int>(new[] { actual });
        Assert.True(e.SequenceEqual(a), $"expected {expected}, got {actual}");
    }

    [Fact]
    public void TheWorldInverseFollowsEveryChangeOfTheTransformAndItsParents()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        var parent = new GameObject("p").Transform;
        parent.SetParent(root, false);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0.3f, -0.2f, 0.1f);
        // The moves run in this order and build on each other. The new parent comes last because
        // the three before it must still reach the child through its old parent.
        var moves = new (string what, Action move)[]
        {
            ("the transform itself", () => child.SetPositionAndRotation(new Vector3(1, 2, 3), Euler.ToQuaternion(new Vector3(10, 20, 30)))),
            ("its parent", () => parent.LocalRotation = Euler.ToQuaternion(new Vector3(0, 45, 0))),
            ("the root above the parent", () => root.Position = new Vector3(-4, 0, 2)),
            ("a parent's scale", () => parent.LocalScale = new Vector3(2, 1, 0.5f)),
            ("a new parent", () => child.SetParent(root, true)),
        };
        foreach (var (what, move) in moves)
        {
            // Read first, so a stale inverse would be the one kept.
            _ = child.InverseTransformPoint(Vector3.One);
            _ = parent.WorldToLocalMatrix;
            move();
            SameBits(RuntimeInverse(child.LocalToWorldMatrix), child.WorldToLocalMatrix);
            SameBits(RuntimeInverse(parent.LocalToWorldMatrix), parent.WorldToLocalMatrix);
            Near(Vector3.Transform(Vector3.One, RuntimeInverse(child.LocalToWorldMatrix)), child.InverseTransformPoint(Vector3.One), 1e-6f);
            // Identity is also what RuntimeInverse falls back to, so this rules out a match
            // between two fallbacks.
            Assert.True(child.WorldToLocalMatrix != Matrix4x4.Identity, what);
        }
    }

    [Fact]
    public void TheInverseHasTheRuntimesBitsAndAnswerForPosesAndForAnyMatrix()
    {
        // The fixed seed gives the same matrices on each run, so a failure can be repeated.
        var rnd = new Random(7);
        // Zeros of both signs, ones and large values mixed in, as world matrices hold them.
        float F() => rnd.Next(8) switch { 0 => 0f, 1 => -0f, 2 => 1f, 3 => (float)(rnd.NextDouble() * 2000 - 1000), _ => (float)(rnd.NextDouble() * 4 - 2) };
        // Without the small offset, four drawn zeros would make a quaternion of zero length, which
        // normalizes to NaN.
        Quaternion Q() => Quaternion.Normalize(new Quaternion(F(), F(), F(), F() + 0.01f));
        var cases = new List<Matrix4x4> { default, Matrix4x4.Identity, Matrix4x4.CreateScale(0f, 1f, 1f), new(float.NaN, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1) };
        for (var i = 0; i < 3000; i++)
        {
            var pose = Matrix4x4.CreateFromQuaternion(Q()) * Matrix4x4.CreateTranslation(F(), F(), F());
            cases.Add(pose);
            // A scale axis is zero one time in four, so about 58% of these, 1 - 0.75³, have no
            // inverse. That is near 1730 of the 9004 cases, below the limit of 2251 checked at the
            // end.
            cases.Add(Matrix4x4.CreateScale(F(), F(), F()) * pose * (Matrix4x4.CreateFromQuaternion(Q()) * Matrix4x4.CreateTranslation(F(), F(), F())));
            cases.Add(new Matrix4x4(F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F()));
        }
        var singular = 0;
        foreach (var m in cases)
        {
            var expectedOk = Matrix4x4.Invert(m, out var expected);
            Assert.Equal(expectedOk, TransformInverse.Invert(m, out var actual));
            // The output is compared after a failed inversion too, so both must leave the same
            // bits there.
            SameBits(expected, actual);
            singular += expectedOk ? 0 : 1;
        }
        // The table must hold both answers for the comparison to mean anything.
        Assert.InRange(singular, 4, cases.Count / 4);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.Forward);
        // The target is four units along -x from the object, so the second call turns it from its
        // earlier heading while up stays world up.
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
        // The first object is already the parent of the second, so this link would close a loop
        // with no root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
