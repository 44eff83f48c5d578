using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Xunit;
using static Marrowsteel.Engine.Tests.PhysicsLayer.PhysicsFixtures;

namespace Marrowsteel.Engine.Tests.PhysicsLayer;

using Physics = Marrowsteel.Engine.Physics.Physics;

/// <summary>Continuous collision: a fast thin body never passes through what it meets.</summary>
public class SweepTests
{
    /// <summary>A sword-like blade (0.012 m thick, 0.8 m long) thrown edge first at a 1 cm plate, fixed or loose, or spinning as it flies.</summary>
    [Theory]
    [InlineData(30f, 0f, false)]
    [InlineData(80f, 0f, false)]
    [InlineData(80f, 0f, true)]
    [InlineData(20f, 60f, false)]
    [InlineData(20f, 60f, true)]
    public void FastThinBladeNeverPassesThroughAThinPlate(float speed, float spin, bool loosePlate)
    {
        using var host = new HeadlessHost(200);
        Physics.Gravity = Vector3.Zero;
        var plate = new GameObject("Plate");
        plate.Transform.Position = new Vector3(0.6f, 0f, 0f);
        var plateBox = plate.AddComponent<BoxCollider>();
        plateBox.Size = new Vector3(0.01f, 2f, 2f);
        var plateRec = plate.AddComponent<EventRecorder>();
        if (loosePlate)
            plate.AddComponent<Rigidbody>().Mass = 5f;
        var blade = new GameObject("Blade");
        var box = blade.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.012f, 0.8f, 0.05f);
        var rb = blade.AddComponent<Rigidbody>();
        rb.Mass = 1.2f;
        rb.MaxAngularVelocity = 100f;
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        host.StepFrames(1);
        rb.Velocity = new Vector3(speed, 0f, 0f);
        rb.AngularVelocity = new Vector3(0f, 0f, -spin);

        for (var i = 0; i < 60; i++)
        {
            host.StepFrames(1);
            // No part of the blade ever gets beyond the plate's far face.
            var far = FarthestX(plate.Transform, plateBox.Size);
            var reached = FarthestX(blade.Transform, box.Size);
            Assert.True(reached < far + 0.01f, $"step {i}: blade at {reached}, plate face at {far}");
        }
        Assert.True(plateRec.Enters >= 1, "the plate was hit");
    }

    private static float FarthestX(Transform t, Vector3 size)
    {
        var max = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            max = MathF.Max(max, t.TransformPoint(corner).X);
        }
        return max;
    }
}
