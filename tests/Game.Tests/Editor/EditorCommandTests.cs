/*
 * Runs the editor's commands on small movesets in memory and checks the objects after execute,
 * undo and redo. Commands go through the static UndoHistory, which applies and records them, so
 * the tests look at the same objects the commands hold. The cases centre on what is easy to lose:
 * the history's limit, fields that change together, list order, and values such as null that must
 * survive a round trip.
 */
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Editor;

/// <summary>The editor's commands change the live moveset and undo to exactly what they found.</summary>
public class EditorCommandTests
{
    /// <summary>
    /// The history is static and outlives a test. Steps left from an earlier one would upset the
    /// counts and could be undone here.
    /// </summary>
    public EditorCommandTests() => UndoHistory.Clear();

    [Fact]
    public void ThirtyOneRenamesUndoThirtyStepsAndRedoToTheLast()
    {
        var stance = new Stance();
        var move = new Move { name = "m0" };
        stance.moveList.Add(move);
        // One more rename than the history keeps. The oldest step, from "m0" to "n1", drops out.
        for (var i = 1; i <= 31; i++)
            UndoHistory.ExecuteCommand(new RenameMoveCommand(stance, move, "n" + i));
        Assert.Equal("n31", move.name);

        for (var i = 0; i < 30; i++)
            UndoHistory.Undo();
        // 30 undos lead from "n31" back to "n1". The next one finds no step and changes nothing,
        // so "m0" is out of reach.
        Assert.Equal("n1", move.name);
        UndoHistory.Undo();
        Assert.Equal("n1", move.name);

        for (var i = 0; i < 30; i++)
            UndoHistory.Redo();
        Assert.Equal("n31", move.name);
        Assert.Equal(0, UndoHistory.RedoCount);
    }

    [Fact]
    public void UndoneDeletionsComeBackAtTheEndOfTheirList()
    {
        var moveSet = new MoveSet();
        var (a, b, c) = (new Stance { name = "A" }, new Stance { name = "B" }, new Stance { name = "C" });
        moveSet.stanceList.AddRange([a, b, c]);
        UndoHistory.ExecuteCommand(new DeleteStanceCommand(moveSet, a));
        Assert.Equal([b, c], moveSet.stanceList);
        UndoHistory.Undo();
        // A stood first but is appended on undo, so code that remembers a list index must not rely
        // on it after an undone deletion.
        Assert.Equal([b, c, a], moveSet.stanceList);

        var (m1, m2) = (new Move(), new Move());
        a.moveList.AddRange([m1, m2]);
        UndoHistory.ExecuteCommand(new DeleteMoveCommand(a, m1));
        UndoHistory.Undo();
        Assert.Equal([m2, m1], a.moveList);
    }

    [Fact]
    public void LinkedFieldsChangeAndUndoTogether()
    {
        var stance = new Stance();
        var move = new Move { inputType = MoveInputType.HoldDown, stanceGuid = "target", playerInput = "Action1" };

        UndoHistory.ExecuteCommand(new SetMoveStanceCommand(stance, move, null));
        // Without a target stance there is nothing to hold the key for, so the input type falls
        // back to OnClick in the same step.
        Assert.Equal((null, MoveInputType.OnClick), (move.stanceGuid, move.inputType));
        UndoHistory.Undo();
        Assert.Equal(("target", MoveInputType.HoldDown), (move.stanceGuid, move.inputType));

        UndoHistory.ExecuteCommand(new SetStanceChangeTypeCommand(stance, move, StanceChangeType.Replace));
        // Replacing the stance also ends HoldDown, but the assigned key stays.
        Assert.Equal((StanceChangeType.Replace, MoveInputType.OnClick, "Action1"), (move.stanceChangeType, move.inputType, move.playerInput));
        UndoHistory.Undo();
        Assert.Equal((StanceChangeType.Default, MoveInputType.HoldDown), (move.stanceChangeType, move.inputType));

        // Passive clears the key and adds the pose keyframes; one undo takes both back.
        var pose = new JointMove(JointType.NECK, 0, new NullableVector3(1f, 2f, 3f));
        UndoHistory.ExecuteCommand(new SetMoveInputTypeCommand(stance, move, MoveInputType.Passive, [pose]));
        Assert.Equal("", move.playerInput);
        Assert.Equal([pose], move.jointMoveList);
        UndoHistory.Undo();
        Assert.Equal(("Action1", MoveInputType.HoldDown), (move.playerInput, move.inputType));
        Assert.Empty(move.jointMoveList);
        // Undo takes the keyframe out of the move's list but leaves this flag set on the object.
        Assert.True(pose.runtimeCreated);
    }

    [Fact]
    public void DefaultStanceAndEquipmentUndoToTheirEarlierState()
    {
        var moveSet = new MoveSet();
        var (a, b) = (new Stance { isDefault = true }, new Stance());
        moveSet.stanceList.AddRange([a, b]);
        UndoHistory.ExecuteCommand(new SetDefaultStanceCommand(moveSet, b, true));
        // At most one stance is the default here: marking b unmarks a, and a single undo must
        // restore both flags.
        Assert.Equal((false, true), (a.isDefault, b.isDefault));
        UndoHistory.Undo();
        Assert.Equal((true, false), (a.isDefault, b.isDefault));
        // Clearing the flag names no successor, so only a is affected.
        UndoHistory.ExecuteCommand(new SetDefaultStanceCommand(moveSet, a, false));
        UndoHistory.Undo();
        Assert.True(a.isDefault);

        var old = new EquippedEquipment { positionInt = 2, equipmentTypeInt = 3 };
        moveSet.defaultEquipment.Add(old);
        // A type of -1 empties the slot: the entry with the same position goes and no new one
        // takes its place.
        UndoHistory.ExecuteCommand(new SetSlotEquipmentCommand(moveSet, new EquippedEquipment { positionInt = 2, equipmentTypeInt = -1 }));
        Assert.Empty(moveSet.defaultEquipment);
        UndoHistory.Undo();
        Assert.Equal([old], moveSet.defaultEquipment);
        UndoHistory.ExecuteCommand(new ClearDefaultEquipmentCommand(moveSet));
        UndoHistory.Undo();
        Assert.Equal([old], moveSet.defaultEquipment);
    }

    [Fact]
    public void MirroringSwapsSidesAndNegatesTurnsAndUndoGivesTheSameKeyframesBack()
    {
        // The four keyframes cover a left joint, a centre joint with unset axes, a right joint,
        // and a centre joint with zero angles.
        var wrist = new JointMove(JointType.WRIST_LEFT, 0.25, new NullableVector3(10f, 20f, -30f));
        var neck = new JointMove(JointType.NECK, 0.5, new NullableVector3(null, 45f, null));
        var hipJoint = new JointMove(JointType.HIP_JOINT_RIGHT, 0, new NullableVector3(5f, 0f, 0f));
        var hip = new JointMove(JointType.HIP, 0, new NullableVector3(5f, 0f, 0f));
        var move = new Move { jointMoveList = [wrist, neck, hipJoint, hip] };
        var stance = new Stance { moveList = [move] };

        UndoHistory.ExecuteCommand(new MirrorStanceCommand(stance));
        // The side changes, x stays, and y and z change sign: (10, 20, -30) becomes (10, -20, 30).
        Assert.Equal((JointType.WRIST_RIGHT, 10f, -20f, 30f), (wrist.joint, wrist.targetRotation.x, wrist.targetRotation.y, wrist.targetRotation.z));
        // A centre joint has no other side and keeps its name. Unset axes stay null and do not
        // turn into zero.
        Assert.Equal((JointType.NECK, null, -45f, null), (neck.joint, neck.targetRotation.x, neck.targetRotation.y, neck.targetRotation.z));
        Assert.Equal(JointType.HIP_JOINT_LEFT, hipJoint.joint);
        // Negating 0 gives -0, which compares equal to 0, so only the sign bit shows that the turn
        // was negated.
        Assert.Equal((JointType.HIP, 5f, true, true), (hip.joint, hip.targetRotation.x, float.IsNegative(hip.targetRotation.y!.Value), float.IsNegative(hip.targetRotation.z!.Value)));

        UndoHistory.Undo();
        Assert.Equal((JointType.WRIST_LEFT, 10f, 20f, -30f), (wrist.joint, wrist.targetRotation.x, wrist.targetRotation.y, wrist.targetRotation.z));
        // Undo works on the existing keyframes, so the list holds the same ones in the same order.
        Assert.Equal([wrist, neck, hipJoint, hip], move.jointMoveList);
    }

    /// <summary>
    /// The two long names mark the limit: 50 characters are accepted and 51 are not. Slashes,
    /// backslashes and two dots in a row are refused wherever they stand in the name.
    /// </summary>
    [Theory]
    [InlineData("Renamed", "Renamed")]
    [InlineData("bad/name", "Kept")]
    [InlineData("01234567890123456789012345678901234567890123456789", "01234567890123456789012345678901234567890123456789")]
    [InlineData("012345678901234567890123456789012345678901234567890", "Kept")]
    [InlineData("bad\\name", "Kept")]
    [InlineData("..", "Kept")]
    [InlineData("up..name", "Kept")]
    public void AMovesetNameThatCannotBeAFileNameChangesNothingButIsStillAStep(string text, string expected)
    {
        var moveSet = new MoveSet { name = "Kept" };
        UndoHistory.ExecuteCommand(new RenameMoveSetCommand(moveSet, text));
        Assert.Equal(expected, moveSet.name);
        // A refused name still takes up a step, so the next undo goes to this command and not to
        // the edit before it.
        Assert.Equal(1, UndoHistory.UndoCount);
    }
}
