using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Bench.Control;

/// <summary>
/// One move player step for one fighter running an attack over its idle move, the attack pressed again
/// as soon as it ends. <see cref="FrameOnly"/> is the loop around it, to subtract.
/// </summary>
[MemoryDiagnoser]
public class MovePlayerStepBenchmark
{
    private HeadlessHost host = null!;
    private MovePlayer player = null!;
    private readonly PlayerAction attack = new("Action1", ActionPhase.Start);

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

        var idle = new Move { inputType = MoveInputType.Passive, duration = 2f, playerInput = "" };
        foreach (var joint in Enum.GetValues<JointType>())
        {
            idle.jointMoveList.Add(new JointMove(joint, 0, new NullableVector3(2f, 0f, 0f)));
            idle.jointMoveList.Add(new JointMove(joint, 1, new NullableVector3(6f, 4f, -2f)));
        }
        var swing = new Move { inputType = MoveInputType.OnClick, duration = 0.6f, layer = 1, playerInput = "Action1" };
        foreach (var joint in new[] { JointType.SPINE1, JointType.SPINE2, JointType.SCAPULA_RIGHT, JointType.SHOULDER_RIGHT, JointType.ELBOW_RIGHT, JointType.WRIST_RIGHT, JointType.SHOULDER_LEFT, JointType.HIP })
        {
            swing.jointMoveList.Add(new JointMove(joint, 0, new NullableVector3(-20f, 30f, 0f)));
            swing.jointMoveList.Add(new JointMove(joint, 0.2, new NullableVector3(40f, -30f, 10f)));
            swing.jointMoveList.Add(new JointMove(joint, 0.4, new NullableVector3(10f, 0f, null)));
        }
        var stance = new Stance { isDefault = true };
        stance.moveList.Add(idle);
        stance.moveList.Add(swing);
        var moveSet = new MoveSet();
        moveSet.stanceList.Add(stance);
        player.SetMoveSet(moveSet, false);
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
