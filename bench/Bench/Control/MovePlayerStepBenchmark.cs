using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Bench.Control;

/// <summary>
/// One move player step of the fighter template running the basic sword and shield's high attack over
/// its idle move, the attack pressed again as soon as it ends. The clock is advanced by hand, one fixed
/// step per call, so nothing but the move player is measured.
/// </summary>
[MemoryDiagnoser]
public class MovePlayerStepBenchmark
{
    private const double StepSeconds = Time.DefaultFixedDeltaTime;

    private HeadlessHost host = null!;
    private MovePlayer player = null!;
    private readonly PlayerAction attack = new("Action5", ActionPhase.Start);

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        host = new HeadlessHost(200);
        var fighter = FighterTemplate.Prefab.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<PlayerCharacter>()!;
        player = fighter.MovePlayer!;
        player.stepInPhysicsCallback = false;
        host.StepFrames(2);
        player.SetMoveSet(MoveSetLibrary.GetBasicSwordAndShield(), false);
        host.World.Clock.inFixedTimeStep = true;
        for (var i = 0; i < 2000; i++)
            Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.World.Clock.inFixedTimeStep = false;
        host.Dispose();
    }

    [Benchmark]
    public void Step()
    {
        host.World.Clock.fixedTime += StepSeconds;
        player.PhysicsStep();
        if (!player.activeMovesRunning)
            player.HandlePlayerAction(attack);
    }
}
