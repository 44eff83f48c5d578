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
    /// <summary>
    /// A sword-like blade (0.012 m thick, 0.8 m long) thrown edge first at a 1 cm plate (fixed or loose, the
    /// blade also spinning as it flies) or at a fixed limb-sized capsule (10 cm thick, as a forearm): it moves
    /// farther in a step than either is thick, so only its sweep stops it.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, false, false)]
    [InlineData(80f, 0f, false, false)]
    [InlineData(80f, 0f, true, false)]
    [InlineData(20f, 60f, false, false)]
    [InlineData(20f, 60f, true, false)]
    [InlineData(30f, 0f, false, true)]
    [InlineData(80f, 0f, false, true)]
    public void FastThinBladeNeverPassesThroughAThinPlateOrALimb(float speed, float spin, bool looseTarget, bool limb)
    {
        using var host = new HeadlessHost(200);
        Physics.Gravity = Vector3.Zero;
        var target = new GameObject(limb ? "Limb" : "Plate");
        target.Transform.Position = new Vector3(0.6f, 0f, 0f);
        var targetSize = new Vector3(0.01f, 2f, 2f);
        if (limb)
        {
            var capsule = target.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.05f;
            capsule.Height = 0.35f;
        }
        else
        {
            target.AddComponent<BoxCollider>().Size = targetSize;
        }
        var targetRec = target.AddComponent<EventRecorder>();
        if (looseTarget)
            target.AddComponent<Rigidbody>().Mass = 5f;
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
            if (limb)
            {
                // The blade may turn about the round capsule or slide off it, passing beside it, but its middle
                // never crosses the capsule's axis where the capsule stands.
                var offset = blade.Transform.Position - target.Transform.Position;
                var beside = MathF.Abs(offset.Z) > 0.05f || MathF.Abs(offset.Y) > 0.225f;
                Assert.True(offset.X < 0f || beside, $"step {i}: blade {offset} from the limb's axis");
                continue;
            }
            // No part of the blade ever gets beyond the plate's far face.
            var far = FarthestX(target.Transform, targetSize);
            var reached = FarthestX(blade.Transform, box.Size);
            Assert.True(reached < far + 0.01f, $"step {i}: blade at {reached}, plate face at {far}");
        }
        Assert.True(targetRec.Enters >= 1, "the target was hit");
    }

    /// <summary>
    /// Fast continuous bodies that hit each other, a thin plate, the ground and a trigger (which a thrown body
    /// crosses within one step): the world that shares each pair's sweep between the pair's two sides and the
    /// sweep passes runs exactly as the one where Jitter2 sweeps every pair itself.
    /// </summary>
    [Fact]
    public void SharedSweepsRunTheSameSimulationAndEventsAsJitter2SweepingEveryPairItself()
    {
        var (sharedHashes, sharedLog) = ThrowAndRecord(share: true);
        var (ownHashes, ownLog) = ThrowAndRecord(share: false);
        Assert.Equal(ownHashes, sharedHashes);
        Assert.Equal(ownLog, sharedLog);
        // The fixture does what it is for: the bolt crosses the trigger within a step, the blade meets the plate.
        Assert.Contains("Gate: tenter Bolt", sharedLog);
        Assert.Contains("Blade: enter Plate", sharedLog);
    }

    private static (List<ulong> hashes, List<string> log) ThrowAndRecord(bool share)
    {
        using var host = new HeadlessHost(200);
        Ground();
        var plate = new GameObject("Plate");
        plate.Transform.Position = new Vector3(1.5f, 1f, 0f);
        plate.AddComponent<BoxCollider>().Size = new Vector3(0.01f, 2f, 2f);
        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(-1.5f, 1f, 0f);
        var gateBox = gate.AddComponent<BoxCollider>();
        gateBox.Size = new Vector3(0.02f, 2f, 2f);
        gateBox.IsTrigger = true;
        var log = new List<string>();
        var bodies = new List<Rigidbody>();
        foreach (var (name, at) in new[] { ("Blade", new Vector3(0f, 1f, 0f)), ("Mace", new Vector3(0.5f, 1.2f, 0.3f)), ("Bolt", new Vector3(0f, 1f, 0.6f)), ("Shield", new Vector3(-0.5f, 0.8f, -0.2f)) })
        {
            var rb = name == "Mace" ? Capsule(name, at, 2f, 0.06f, 0.5f) : Box(name, at, 1f, 0.1f);
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            rb.MaxAngularVelocity = 100f;
            rb.GameObject.AddComponent<EventRecorder>();
            bodies.Add(rb);
        }
        var plateRec = plate.AddComponent<EventRecorder>();
        var gateRec = gate.AddComponent<EventRecorder>();
        host.StepFrames(1);
        PhysicsWorld.Get().ShareSweeps = share;
        bodies[0].Velocity = new Vector3(40f, 0f, 0f);
        bodies[0].AngularVelocity = new Vector3(0f, 0f, -50f);
        bodies[1].Velocity = new Vector3(-25f, -2f, -3f);
        bodies[1].AngularVelocity = new Vector3(20f, 0f, 30f);
        bodies[2].Velocity = new Vector3(-60f, 0f, 0f);
        bodies[3].Velocity = new Vector3(30f, 1f, 2f);
        bodies[3].AngularVelocity = new Vector3(0f, 40f, 0f);
        var hashes = new List<ulong>();
        for (var i = 0; i < 120; i++)
        {
            host.StepFrames(1);
            hashes.Add(Physics.StateHash());
        }
        foreach (var rec in bodies.Select(b => b.GetComponent<EventRecorder>()!).Append(plateRec).Append(gateRec))
            log.AddRange(rec.Log.Select(line => rec.Name + ": " + line));
        return (hashes, log);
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
