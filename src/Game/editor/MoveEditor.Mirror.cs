using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>Left-right mirroring of keyframes; mirroring twice gives back the same keyframes, so undo mirrors again.</summary>
public sealed partial class MoveEditor
{
    /// <summary>Swaps each keyframe's joint to the other side and negates its y and z angles where they are set.</summary>
    public static void MirrorMove(Move move)
    {
        if (move.jointMoveList == null)
            return;
        foreach (var k in move.jointMoveList)
        {
            k.joint = OtherSide(k.joint);
            var r = k.targetRotation;
            r.y = -r.y;
            r.z = -r.z;
        }
    }

    /// <summary>The joint of the other side, found by name; joints without a side keep theirs.</summary>
    public static JointType OtherSide(JointType joint)
    {
        var name = joint.ToString();
        var swapped = name.Contains("LEFT", StringComparison.Ordinal) ? name.Replace("LEFT", "RIGHT", StringComparison.Ordinal)
            : name.Contains("RIGHT", StringComparison.Ordinal) ? name.Replace("RIGHT", "LEFT", StringComparison.Ordinal)
            : name;
        return Enum.TryParse<JointType>(swapped, out var other) ? other : joint;
    }
}

public sealed class MirrorMoveCommand(Stance? stance, Move move) : IMoveEditorCommand
{
    public void Execute()
    {
        MoveEditor.MirrorMove(move);
        MoveEditor.Instance?.SelectStanceAndMove(stance, move, false);
    }

    public void Undo() => Execute();
}

public sealed class MirrorStanceCommand(Stance stance) : IMoveEditorCommand
{
    public void Execute()
    {
        if (stance.moveList != null)
            foreach (var move in stance.moveList)
                MoveEditor.MirrorMove(move);
        MoveEditor.Instance?.SelectStanceAndMove(stance, null, false);
    }

    public void Undo() => Execute();
}

public sealed class MirrorMoveSetCommand(MoveSet? moveSet) : IMoveEditorCommand
{
    public void Execute()
    {
        if (moveSet?.stanceList != null)
            foreach (var stance in moveSet.stanceList)
                if (stance.moveList is { Count: > 0 })
                    foreach (var move in stance.moveList)
                        MoveEditor.MirrorMove(move);
        MoveEditor.Instance?.SelectStanceAndMove(null, null, false);
    }

    public void Undo() => Execute();
}
