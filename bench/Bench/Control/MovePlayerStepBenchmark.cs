using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Bench.Control;

/// <summary>
/// One move player step for one fighter running the basic sword and shield's high attack over its idle
/// move, the attack pressed again as soon as it ends. <see cref="FrameOnly"/> is the loop around it, to subtract.
/// </summary>
[MemoryDiagnoser]
public class MovePlayerStepBenchmark
{
    private HeadlessHost host = null!;
    private MovePlayer player = null!;
    private readonly PlayerAction attack = new("Action5", ActionPhase.Start);

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        host = new HeadlessHost(200);
        var model = new GameObject("PlayerModelAnimation");
        var hip = Bone("HIP", model, new Vector3(0f, 0.95f, 0f));
        var spine2 = Bone("SPINE2", Bone("SPINE1", hip, new Vector3(0f, 0.12f, 0f)), new Vector3(0f, 0.2f, 0f));
        Bone("NECK", spine2, new Vector3(0f, 0.25f, 0f));
        foreach (var (side, sign) in new[] { ("RIGHT", 1f), ("LEFT", -1f) })
        {
            var scapula = Bone("SCAPULA_" + side, spine2, new Vector3(0.04f * sign, 0.2f, 0f));
            var elbow = Bone("ELBOW_" + side, Bone("SHOULDER_" + side, scapula, new Vector3(0.15f * sign, 0f, 0f)), new Vector3(0.33f * sign, 0f, 0f));
            Bone("WRIST_" + side, elbow, new Vector3(0.26f * sign, 0f, 0f));
            Bone("KNEE_" + side, Bone("HIP_JOINT_" + side, hip, new Vector3(0.1f * sign, -0.05f, 0f)), new Vector3(0f, -0.44f, 0f));
        }
        player = model.AddComponent<MovePlayer>();
        player.stepInPhysicsCallback = false;

        player.SetMoveSet(MoveSetLibrary.GetBasicSwordAndShield(), false);
        for (var i = 0; i < 2000; i++)
            Step();
    }

    private static GameObject Bone(string name, GameObject parent, Vector3 localPosition)
    {
        var bone = new GameObject(name);
        bone.Transform.SetParent(parent.Transform, false);
        bone.Transform.LocalPosition = localPosition;
        return bone;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Step()
    {
        host.Runtime.RunFrame(0.005f);
        player.PhysicsStep();
        if (!player.activeMovesRunning)
            player.HandlePlayerAction(attack);
    }

    [Benchmark(Baseline = true)]
    public void FrameOnly() => host.Runtime.RunFrame(0.005f);
}
