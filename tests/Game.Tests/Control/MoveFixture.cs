using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// A fighter's animated target skeleton with a move player, on a host that runs one physics step per
/// frame, so test time and step time agree.
/// </summary>
internal sealed class MoveFixture : IDisposable
{
    public const int FrameRate = 200;

    public readonly HeadlessHost Host = new(FrameRate);
    public readonly MovePlayer Player;
    public readonly GameObject Root;

    public MoveFixture()
    {
        Root = new GameObject("Fighter");
        var model = new GameObject("PlayerModelAnimation");
        model.Transform.SetParent(Root.Transform, false);
        var hip = Bone("HIP", model, new Vector3(0f, 0.95f, 0f));
        var spine1 = Bone("SPINE1", hip, new Vector3(0f, 0.12f, 0f));
        var spine2 = Bone("SPINE2", spine1, new Vector3(0f, 0.2f, 0f));
        Bone("NECK", spine2, new Vector3(0f, 0.25f, 0f));
        foreach (var (side, sign) in new[] { ("RIGHT", 1f), ("LEFT", -1f) })
        {
            var scapula = Bone("SCAPULA_" + side, spine2, new Vector3(0.04f * sign, 0.2f, 0f));
            var shoulder = Bone("SHOULDER_" + side, scapula, new Vector3(0.15f * sign, 0f, 0f));
            var elbow = Bone("ELBOW_" + side, shoulder, new Vector3(0.33f * sign, 0f, 0f));
            Bone("WRIST_" + side, elbow, new Vector3(0.26f * sign, 0f, 0f));
            var hipJoint = Bone("HIP_JOINT_" + side, hip, new Vector3(0.1f * sign, -0.05f, 0f));
            Bone("KNEE_" + side, hipJoint, new Vector3(0f, -0.44f, 0f));
        }
        Player = model.AddComponent<MovePlayer>();
    }

    private static GameObject Bone(string name, GameObject parent, Vector3 localPosition)
    {
        var bone = new GameObject(name);
        bone.Transform.SetParent(parent.Transform, false);
        bone.Transform.LocalPosition = localPosition;
        return bone;
    }

    public Transform BoneOf(JointType joint) => Player.GetFighterJoint(joint)!.targetObject.Transform;

    /// <summary>A local angle of a bone in -180..180.</summary>
    public float Angle(JointType joint, int axis)
    {
        var e = BoneOf(joint).LocalEulerAngles;
        var a = axis switch { 0 => e.X, 1 => e.Y, _ => e.Z };
        return a > 180f ? a - 360f : a;
    }

    public void Step(double seconds) => Host.Step(seconds);

    public void Press(string action) => Player.HandlePlayerAction(new PlayerAction(action, ActionPhase.Start));

    public void Release(string action, ActionPhase phase = ActionPhase.End) => Player.HandlePlayerAction(new PlayerAction(action, phase));

    public void Dispose() => Host.Dispose();

    // ---- a tiny moveset ----

    public static JointMove Key(JointType joint, double time, float? x = null, float? y = null, float? z = null) =>
        new(joint, time, new NullableVector3(x, y, z));

    public static Move MoveOf(string input, MoveInputType type, float duration, int layer, params JointMove[] keys)
    {
        var move = new Move { name = input, playerInput = input, inputType = type, duration = duration, layer = layer };
        move.jointMoveList.AddRange(keys);
        return move;
    }

    public static Move Idle(float duration, int layer, params JointMove[] keys) =>
        MoveOf("", MoveInputType.Passive, duration, layer, keys);

    public static Stance StanceOf(string name, bool isDefault, params Move[] moves)
    {
        var stance = new Stance { name = name, isDefault = isDefault };
        stance.moveList.AddRange(moves);
        return stance;
    }

    public static MoveSet MoveSetOf(params Stance[] stances)
    {
        var moveSet = new MoveSet { name = "test" };
        moveSet.stanceList.AddRange(stances);
        return moveSet;
    }

    public static Move StanceChange(string input, MoveInputType type, Stance target, StanceChangeType changeType = StanceChangeType.Default)
    {
        var move = MoveOf(input, type, 0f, 0);
        move.stanceChange = true;
        move.stanceGuid = target.guid;
        move.stanceChangeType = changeType;
        return move;
    }
}
