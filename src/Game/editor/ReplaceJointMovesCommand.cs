using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>Takes one set of keyframes out of a move and puts another in, as one step.</summary>
public sealed class ReplaceJointMovesCommand(Stance? stance, Move move, List<JointMove>? added, List<JointMove>? deleted, float? newTime) : IMoveEditorCommand
{
    public void Execute()
    {
        var list = move.jointMoveList ??= new List<JointMove>();
        if (deleted != null)
            foreach (var k in deleted)
                list.Remove(k);
        if (added != null)
            foreach (var k in added)
            {
                k.runtimeCreated = false;
                list.Add(k);
            }
        var editor = MoveEditor.Instance;
        if (editor == null)
            return;
        editor.ClearTempKeyframes();
        editor.SelectKeyframes(added);
        editor.InvalidatePreview();
        editor.SelectStanceAndMove(stance, move, false);
    }

    /// <summary>The deleted keyframes come back at the end of the list; the list's order is not restored.</summary>
    public void Undo()
    {
        var editor = MoveEditor.Instance;
        editor?.SelectStanceAndMove(stance, move, false);
        var list = move.jointMoveList ??= new List<JointMove>();
        if (added != null)
            foreach (var k in added)
            {
                k.runtimeCreated = true;
                list.Remove(k);
            }
        if (deleted != null)
            list.AddRange(deleted);
        if (editor == null)
            return;
        editor.SelectKeyframes(deleted);
        editor.InvalidatePreview();
        if (newTime is { } t)
            editor.SetCurrentTime(t);
    }
}
