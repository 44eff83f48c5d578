/*
 * Runs 32 commands through the static UndoHistory and reads the effect from a plain list, where
 * Execute appends a number and Undo removes it. The numbers are distinct, so Remove takes out the
 * right one.
 */
using Marrowsteel.Game.Editor;
using Xunit;

namespace Marrowsteel.Game.Tests.Editor;

public class UndoHistoryTests
{
    private sealed class SetValue(List<int> values, int value) : IMoveEditorCommand
    {
        public void Execute() => values.Add(value);

        public void Undo() => values.Remove(value);
    }

    [Fact]
    public void UndoRedoAndClearKeepAtMostThirtySteps()
    {
        // The history is static and may hold steps from another test.
        UndoHistory.Clear();
        var values = new List<int>();
        for (var i = 0; i < 32; i++)
            UndoHistory.ExecuteCommand(new SetValue(values, i));
        Assert.Equal(UndoHistory.MaxUndoSteps, UndoHistory.UndoCount);

        UndoHistory.Undo();
        UndoHistory.Undo();
        Assert.Equal(30, values.Count);
        Assert.Equal(2, UndoHistory.RedoCount);
        UndoHistory.Redo();
        // Undo took back 31 and then 30, so one redo returns 30.
        Assert.Equal(30, values[^1]);

        UndoHistory.ExecuteCommand(new SetValue(values, 99));
        Assert.Equal(0, UndoHistory.RedoCount);

        UndoHistory.Clear();
        Assert.Equal((0, 0), (UndoHistory.UndoCount, UndoHistory.RedoCount));
        UndoHistory.Undo();
        UndoHistory.Redo();
        // The 31 values after the redo plus 99 make 32; undo and redo on empty stacks change
        // nothing.
        Assert.Equal(32, values.Count);
    }
}
