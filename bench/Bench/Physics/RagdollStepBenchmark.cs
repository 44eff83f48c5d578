using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.TestSupport;

namespace Marrowsteel.Bench.Physics;

using PhysicsApi = Marrowsteel.Engine.Physics.Physics;

/// <summary>
/// One physics step (0.005 s) of standing test ragdolls on a ground plane, including the layer's
/// structural flush, transform sync in and out, joint load checks and contact event dispatch (each
/// foot has a contact listener, as the game's feet do).
/// </summary>
[MemoryDiagnoser]
public class RagdollStepBenchmark
{
    private HeadlessHost host = null!;

    [Params(1, 2, 4, 8)]
    public int Ragdolls { get; set; }

    [Params(false, true)]
    public bool Multithreaded { get; set; }

    private sealed class FootContacts : Component, ICollisionListener
    {
        public int Touches;

        public void OnCollisionStay(Collision collision) => Touches += collision.ContactCount;
    }

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        host = new HeadlessHost(60);
        // The repeatable solve, which the game's window and the headless host both run.
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        for (var i = 0; i < Ragdolls; i++)
        {
            var r = TestRagdoll.Create(new Vector3(i * 2.5f, 0f, 0f), "Ragdoll" + i);
            foreach (var rb in r.Bodies)
                if (rb.Name.StartsWith("ANKLE", StringComparison.Ordinal))
                    rb.GameObject.AddComponent<FootContacts>();
        }
        PhysicsApi.Multithreaded = Multithreaded;
        // Settle into standing, then warm up every pool and buffer.
        host.Step(2.0);
        for (var i = 0; i < 400; i++)
            PhysicsApi.Simulate(Time.DefaultFixedDeltaTime);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Step() => PhysicsApi.Simulate(Time.DefaultFixedDeltaTime);
}
