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
    /// A static plate that game code moves into a fast body's way, next to where the body already flies, stops it
    /// as one that stood there all along: what a body keeps of the static shapes around it takes the moved one in.
    /// The body keeps what it found for a few steps, so the plate comes at each of them in turn.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(24)]
    public void AStaticShapeMovedIntoAFastBodysWayStopsIt(int flying)
    {
        using var host = new HeadlessHost(200);
        Physics.Gravity = Vector3.Zero;
        var plate = new GameObject("Plate");
        plate.Transform.Position = new Vector3(0f, 10f, 0f);
        plate.AddComponent<BoxCollider>().Size = new Vector3(0.01f, 1f, 1f);
        var rec = plate.AddComponent<EventRecorder>();
        var rb = Box("Body", Vector3.Zero, 1f, 0.02f);
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        host.StepFrames(1);
        rb.Velocity = new Vector3(10f, 0f, 0f);
        host.StepFrames(flying);
        // 5 cm a step: the plate comes 7 cm ahead, inside the room kept around the body.
        var at = rb.Position.X + 0.07f;
        plate.Transform.Position = new Vector3(at, 0f, 0f);
        for (var i = 0; i < 10; i++)
        {
            host.StepFrames(1);
            Assert.True(rb.Position.X < at, $"step {i}: body at {rb.Position.X}, plate at {at}");
        }
        Assert.Equal(1, rec.Enters);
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

    /// <summary>
    /// The same fixture with each continuous body sweeping only in the steps where it may meet something runs
    /// exactly as the one where every continuous body sweeps in every step where any pair is fast enough.
    /// </summary>
    [Fact]
    public void SweepingOnlyBodiesThatMayMeetSomethingRunsTheSameSimulationAndEventsAsSweepingThemAll()
    {
        var selective = 0;
        var (gatedHashes, gatedLog) = ThrowAndRecord(share: true, gateSweeps: true, step: bodies =>
        {
            if (bodies.Any(b => b.body!.EnableCcd) && bodies.Any(b => !b.body!.EnableCcd))
                selective++;
        });
        var (allHashes, allLog) = ThrowAndRecord(share: true, gateSweeps: false);
        Assert.Equal(allHashes, gatedHashes);
        Assert.Equal(allLog, gatedLog);
        // The fixture does what it is for: in some steps some bodies swept and others did not.
        Assert.True(selective > 10, $"{selective} steps with some bodies sweeping and others not");
    }

    /// <summary>
    /// Whether a continuous body sweeps in a step: only when it may meet something within the step. Each row
    /// places a 1 cm box (the others stay far off) at a distance from a thin plate, moving toward it.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.05f, true)] // a blade about to reach the plate
    [InlineData(30f, 1f, false)] // the same blade in the air, a metre off
    [InlineData(0.5f, 0.02f, false)] // a slow body: 2.5 mm a step, and 2 cm to go
    [InlineData(0.5f, 0.002f, true)] // the same body about to touch
    public void AContinuousBodySweepsOnlyWhenItMayMeetSomethingInTheStep(float speed, float gap, bool sweeps)
    {
        using var host = new HeadlessHost(200);
        Physics.Gravity = Vector3.Zero;
        var plate = new GameObject("Plate");
        plate.Transform.Position = new Vector3(1f, 0f, 0f);
        plate.AddComponent<BoxCollider>().Size = new Vector3(0.01f, 1f, 1f);
        var rb = Box("Body", new Vector3(1f - 0.005f - gap - 0.005f, 0f, 0f), 1f, 0.01f);
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        host.StepFrames(1);
        rb.Velocity = new Vector3(speed, 0f, 0f);
        host.StepFrames(1);
        Assert.Equal(sweeps, rb.body!.EnableCcd);
    }

    private static (List<ulong> hashes, List<string> log) ThrowAndRecord(bool share, bool gateSweeps = true, Action<List<Rigidbody>>? step = null)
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
        PhysicsWorld.Get().GateSweepsPerBody = gateSweeps;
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
            step?.Invoke(bodies);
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
