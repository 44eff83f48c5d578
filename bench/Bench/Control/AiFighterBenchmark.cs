using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Scenes;

namespace Marrowsteel.Bench.Control;

/// <summary>
/// The computer fighter's own work, without the physics: one frame of its controller on a 30 x 30 m
/// arena with pillars between it and its target, so that every 30th frame (0.5 s at 60 frames a second)
/// it asks for a path round them; and one path query across the colosseum.
/// </summary>
[MemoryDiagnoser]
public class AiFighterBenchmark
{
    private HeadlessHost host = null!;
    private AiFighterController controller = null!;
    private readonly NavMeshPath path = new();

    [GlobalSetup(Target = nameof(ControllerFrame))]
    public void SetupArena()
    {
        Start();
        Solid(new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        for (var i = -2; i <= 2; i++)
            Solid(new Vector3(i * 2.5f, 1.5f, -i * 2.5f), new Vector3(1f, 3f, 1f));
        NavMesh.Bake(new NavMeshBuildSettings { boundsMin = new Vector3(-15f, -0.5f, -15f), boundsMax = new Vector3(15f, 0.5f, 15f) });
        var moveSet = MoveSetLibrary.GetBasicSwordAndShield();
        var person = FighterTemplate.Prefab.Instantiate(new Vector3(12f, 0f, 12f), Quaternion.Identity).GetComponent<PlayerCharacter>()!;
        person.MovePlayer!.SetMoveSet(moveSet, false);
        person.EquipEquipment(moveSet!.defaultEquipment);
        var ai = FighterTemplate.Prefab.Instantiate(new Vector3(-12f, 0f, -12f), Quaternion.Identity).GetComponent<PlayerCharacter>()!;
        ai.isAI = true;
        ai.MovePlayer!.SetMoveSet(MoveSetLibrary.GetBasicSwordAndShield(), false);
        controller = ai.GameObject.AddComponent<AiFighterController>();
        controller.SetCharacter(ai.GameObject);
        ai.EquipEquipment(moveSet.defaultEquipment);
        // Settled, and the controller warmed through a few path queries; from here it runs alone.
        host.Step(2.0);
        controller.Enabled = false;
        for (var i = 0; i < 120; i++)
            controller.RunFrame(1f / 60f);
    }

    [GlobalSetup(Target = nameof(PathAcrossTheColosseum))]
    public void SetupColosseum()
    {
        Start();
        ColosseumScene.Build(ColosseumScene.SwordAndShield, ColosseumScene.GladiusAndScutum, true);
        host.StepFrames(2);
        PathAcrossTheColosseum();
    }

    private void Start()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        GameStart.RegisterScenes();
        if (LocalizationTables.Get("CorvennaLocalizationTable") == null)
            LocalizationTables.Load(GameStart.LocalizationFolder);
        host = new HeadlessHost(60);
        Marrowsteel.Engine.Physics.Physics.Multithreaded = false;
    }

    private static void Solid(Vector3 position, Vector3 size)
    {
        var go = new GameObject("Solid");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void ControllerFrame() => controller.RunFrame(1f / 60f);

    /// <summary>From beside one pillar to beside the one opposite, round the fighters' ground.</summary>
    [Benchmark]
    public NavMeshPathStatus PathAcrossTheColosseum()
    {
        NavMesh.CalculatePath(new Vector3(-7.6f, 1f, -2.5f), new Vector3(7.6f, 1f, 2.9f), NavMesh.AllAreas, path);
        return path.status;
    }
}
