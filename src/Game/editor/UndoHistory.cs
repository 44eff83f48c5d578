/*
 * Keeps undo and redo history for whichever world is current. ExecuteCommand records a new command
 * and drops what could be redone; Undo and Redo then move the newest entry between the two
 * collections and run it backwards or forwards.
 */
using Marrowsteel.Engine;

namespace Marrowsteel.Game.Editor;

/// <summary>One undoable change of the move editor.</summary>
public interface IMoveEditorCommand
{
    void Execute();

    void Undo();
}

/// <summary>The undo list and redo stack of the move editor, one per world; kept across scene loads.</summary>
public static class UndoHistory
{
    public const int MaxUndoSteps = 30;

    private sealed class History
    {
        /// <summary>
        /// Room for one extra, because a command is added before the oldest is trimmed.
        /// </summary>
        public readonly List<IMoveEditorCommand> undoList = new(MaxUndoSteps + 1);
        public readonly Stack<IMoveEditorCommand> redoStack = new();
    }

    private static History Current => World.Current.GetOrAdd(static _ => new History());

    private static List<IMoveEditorCommand> undoList => Current.undoList;

    private static Stack<IMoveEditorCommand> redoStack => Current.redoStack;

    public static int UndoCount => undoList.Count;

    public static int RedoCount => redoStack.Count;

    /// <summary>
    /// With disableExecute the command is only recorded, so its change must already be in place.
    /// </summary>
    public static void ExecuteCommand(IMoveEditorCommand command, bool disableExecute = false)
    {
        if (!disableExecute)
            command.Execute();
        undoList.Add(command);
        if (undoList.Count > MaxUndoSteps)
            undoList.RemoveAt(0);
        redoStack.Clear();
    }

    public static void Undo()
    {
        if (undoList.Count == 0)
            return;
        var command = undoList[^1];
        undoList.RemoveAt(undoList.Count - 1);
        redoStack.Push(command);
        command.Undo();
    }

    public static void Redo()
    {
        if (redoStack.Count == 0)
            return;
        var command = redoStack.Pop();
        // No trim is needed: redo entries came out of this list, so both together never exceed 30.
        undoList.Add(command);
        command.Execute();
    }

    public static void Clear()
    {
        undoList.Clear();
        redoStack.Clear();
    }
}
