using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Bench.Fighter;

/// <summary>
/// Four standing fighters, single-threaded: one frame of a 200 Hz host is exactly one fixed step with
/// everything around it (body forces and the other fixed updates, the physics solve, contact dispatch,
/// pose followers and joint power in the frame update).
/// </summary>
[MemoryDiagnoser]
public class FighterStepBenchmark
{
    private HeadlessHost host = null!;

    /// <summary>The game's window and the headless host run the repeatable solver; the regular one for comparison.</summary>
    [Params(false, true)]
    public bool DeterministicSolver { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        host = new HeadlessHost(200);
        Marrowsteel.Engine.Physics.Physics.DeterministicByDefault = DeterministicSolver;
        Marrowsteel.Engine.Physics.Physics.Multithreaded = false;
        var floor = new GameObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        for (var i = 0; i < 4; i++)
            FighterTemplate.Prefab.Instantiate(new Vector3(i * 1.5f - 2.25f, 0f, 0f), Quaternion.Identity);
        host.Step(2.0);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FourStandingFighters() => host.StepFrames(1);
}
