using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Tests.Fighter;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// The real fighter standing on a floor, on a host that runs one physics step per frame, so test time
/// and step time agree. Its move player poses the animated target skeleton.
/// </summary>
internal sealed class MoveFixture : IDisposable
{
    public const int FrameRate = 200;

    public readonly HeadlessHost Host;
    public readonly PlayerCharacter Fighter;
    public readonly MovePlayer Player;
    public readonly GameObject Root;

    /// <param name="frameRate">Frames a second; below the step rate several physics steps run in a frame, as in the window.</param>
    public MoveFixture(int frameRate = FrameRate)
    {
        Host = new HeadlessHost(frameRate);
        FighterStage.Floor();
        Fighter = FighterStage.Spawn(Vector3.Zero);
        Root = Fighter.GameObject;
        Player = Fighter.MovePlayer!;
    }

    public Transform BoneOf(JointType joint) => Player.GetFighterJoint(joint)!.targetObject.Transform;

    /// <summary>
    /// The fighter running a built-in moveset (in <paramref name="stance"/> when given) with that moveset's own
    /// equipment, after a second to settle into its guard.
    /// </summary>
    public static MoveFixture ArmedWith(string builtInName, string? stance = null, int frameRate = FrameRate)
    {
        var f = new MoveFixture(frameRate);
        try
        {
            var set = MoveSetLibrary.GetDefaultMoveSets(true).Single(m => m.unlocalizedName == builtInName);
            f.Player.SetMoveSet(set, false);
            f.Fighter.EquipEquipment(set.defaultEquipment);
            if (stance != null)
                f.Player.ChangeStance(set.stanceList.Single(s => s.name == stance), false, true, StanceChangeType.Default);
            f.Step(1.0);
            return f;
        }
        catch
        {
            f.Dispose();
            throw;
        }
    }

    /// <summary>A bone of the physics body, by name.</summary>
    public Transform PhysicsBone(string name) => GameUtils.FindChildByName(Fighter.physicsBody!.Transform, name)!;

    /// <summary>Both hands hold the same item: a two-handed grip.</summary>
    public bool BothHandsOnOneItem() =>
        Fighter.leftHand is { isHolding: true } left && Fighter.rightHand is { isHolding: true } right && left.heldItem == right.heldItem;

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
