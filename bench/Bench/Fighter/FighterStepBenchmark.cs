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
/// pose followers and joint power in the frame update). <see cref="RawJitterFighterStepBenchmark"/> steps
/// the same Jitter2 world alone, for the ratio.
/// </summary>
[MemoryDiagnoser]
public class FighterStepBenchmark
{
    private HeadlessHost host = null!;

    /// <summary>The game's window and the headless host run the repeatable solver; the regular one for comparison.</summary>
    [Params(false, true)]
    public bool DeterministicSolver { get; set; }

    /// <summary>Four fighters on a floor, 1.5 m apart, after two seconds of standing.</summary>
    internal static HeadlessHost StandFour(bool deterministicSolver)
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        var host = new HeadlessHost(200);
        Marrowsteel.Engine.Physics.Physics.DeterministicByDefault = deterministicSolver;
        Marrowsteel.Engine.Physics.Physics.Multithreaded = false;
        var floor = new GameObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        for (var i = 0; i < 4; i++)
            FighterTemplate.Prefab.Instantiate(new Vector3(i * 1.5f - 2.25f, 0f, 0f), Quaternion.Identity);
        host.Step(2.0);
        return host;
    }

    [GlobalSetup]
    public void Setup() => host = StandFour(DeterministicSolver);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FourStandingFighters() => host.StepFrames(1);
}

/// <summary>
/// The Jitter2 world of <see cref="FighterStepBenchmark"/> stepped by itself: the same bodies, shapes, joints,
/// iterations, solve mode and sweep settings, with the pairs the layer keeps apart kept apart by a fixed
/// pair set, as a program written straight on Jitter2 would. No layer work and no game code: the joints
/// hold the drive targets they had when it was handed over, so the fighters stand as statues. Either every
/// body sweeps in every step, as the game's bodies ask of Jitter2, or none does (the layer sweeps only in
/// steps where some pair is fast enough, and shares each pair's sweep between its two sides).
/// </summary>
[MemoryDiagnoser]
public class RawJitterFighterStepBenchmark
{
    private HeadlessHost host = null!;
    private PhysicsWorld world = null!;

    [Params(false, true)]
    public bool DeterministicSolver { get; set; }

    /// <summary>Every body sweeping in every step, or none.</summary>
    [Params(false, true)]
    public bool Sweeps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = FighterStepBenchmark.StandFour(DeterministicSolver);
        world = PhysicsWorld.Get();
        world.HandOverToRawJitter(Sweeps);
        Console.WriteLine("// raw Jitter2 world: " + Describe());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// raw Jitter2 world after the run: " + Describe());
        host.Dispose();
    }

    [Benchmark]
    public void FourStandingFightersRawJitter() => world.Jitter.Step(Time.DefaultFixedDeltaTime, false);

    /// <summary>Bodies, how many sweep, and their mean height (about 1 m while the fighters stand).</summary>
    private string Describe()
    {
        var bodies = world.Jitter.RigidBodies.Where(b => b.MotionType == Jitter2.Dynamics.MotionType.Dynamic).ToList();
        return FormattableString.Invariant($"{bodies.Count} dynamic bodies, {bodies.Count(b => b.EnableCcd)} sweeping, mean height {bodies.Average(b => b.Position.Y):F2} m");
    }
}
