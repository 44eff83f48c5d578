/*
 * Tests how keyframes are edited through the keyframe panel's rows and the wrist popup, against a
 * small move built by hand with known keyframes. OpenMove puts the test's own JointMove objects
 * into the move, so a test can tell by reference whether a keyframe was replaced or put back. An
 * edit swaps the keyframe for a new object and the row is shown again for that one, so rows are
 * looked up afresh after each edit. Every successful edit must add one step to the static undo
 * history, and an edit that changes nothing must add none.
 */
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Editor;

/// <summary>The keyframe panel's rows (time and hand state of each selected keyframe) and the wrists' hand-state popup.</summary>
[Collection(ProcessWideState.Name)]
public class MoveEditorKeyframePanelTests : IDisposable
{
    private readonly TempDataFolder data;

    /// <summary>
    /// The history is emptied before each case, as the tests count steps from zero.
    /// </summary>
    public MoveEditorKeyframePanelTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-keypanel-");
        UndoHistory.Clear();
    }

    public void Dispose() => data.Dispose();

    /// <summary>A moveset of one stance holding one move of duration 2 with the given keyframes, opened in the editor.</summary>
    private static (MoveEditor editor, Move move) OpenMove(HeadlessHost host, params JointMove[] keys)
    {
        // ToList makes a new list but keeps the same JointMove objects, which is what makes the
        // later reference checks possible.
        var move = new Move { name = "Cut", duration = 2f, jointMoveList = keys.ToList() };
        var stance = new Stance { name = "Guard", isDefault = true, moveList = [move] };
        var editor = EditorScene.Open(host, new MoveSet { name = "Small", stanceList = [stance] });
        // The stance has to be open before its move can be opened by index, and a frame is stepped
        // after each.
        editor.OpenStance(stance);
        host.StepFrames(1);
        editor.OpenMoveAt(0);
        host.StepFrames(1);
        return (editor, move);
    }

    /// <summary>
    /// Finds the row by its keyframe, so it works only while that keyframe is selected. After an
    /// edit the new object must be passed, as Single throws for one that is no longer bound.
    /// </summary>
    private static HoldTypePanel RowOf(MoveEditor editor, JointMove k) => editor.keyframeBindings.Single(b => b.jointMove == k).panel!;

    /// <summary>
    /// Sets the text without raising a change, then raises the end-of-edit event, which is what
    /// applies the time.
    /// </summary>
    private static void Type(InputField field, string text)
    {
        field.SetTextWithoutNotify(text);
        field.OnEndEdit.Invoke(text);
    }

    /// <summary>
    /// A comma is taken as the decimal sign, and times are rounded to two decimals: 0.256 becomes
    /// 0.26, while 0.125 lies halfway and goes to the even digit, 0.12.
    /// </summary>
    [Theory]
    [InlineData("1,5", 1.5, "1.5")]
    [InlineData("0,256", 0.26, "0.26")]
    [InlineData("0.125", 0.12, "0.12")]
    public void ATimeTypedIntoAKeyframesRowMovesItAndUndoPutsItBack(string typed, double expected, string shown)
    {
        using var host = new HeadlessHost();
        // The y axis is left null to show that an unset axis stays unset when the keyframe moves,
        // and does not become 0.
        var neck = new JointMove(JointType.NECK, 0.5, new NullableVector3(10f, null, -5f));
        // Has the same time as the neck keyframe but is not selected, so it shows that only the
        // row's own keyframe moves.
        var other = new JointMove(JointType.SPINE1, 0.5, new NullableVector3(1f, 2f, 3f));
        var (editor, move) = OpenMove(host, neck, other);
        editor.SelectKeyframes([neck]);
        Assert.Equal("0.5", RowOf(editor, neck).timeField!.Value);
        EventSystem.Current!.SetSelectedGameObject(RowOf(editor, neck).timeField!.GameObject);

        Type(RowOf(editor, neck).timeField!, typed);

        var moved = move.jointMoveList.Single(k => k.joint == JointType.NECK);
        // The edit puts a new keyframe in place of the old and leaves the old object untouched, so
        // undo can bring that very object back.
        Assert.NotSame(neck, moved);
        Assert.Equal(expected, moved.executionTime);
        Assert.Equal((10f, (float?)null, -5f), (moved.targetRotation.x, moved.targetRotation.y, moved.targetRotation.z));
        Assert.Equal(0.5, other.executionTime);
        Assert.Equal(shown, RowOf(editor, moved).timeField!.Value);
        // The keyboard's selection moved on to the new row's field.
        Assert.Same(RowOf(editor, moved).timeField!.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        Assert.Equal(1, UndoHistory.UndoCount);

        editor.OnUndoButton();
        // Compared as sets, because the order of the keyframes in the list after an undo does not
        // matter.
        Assert.Equal(new HashSet<JointMove> { neck, other }, move.jointMoveList.ToHashSet());
        Assert.Equal(0.5, neck.executionTime);
        Assert.Equal("0.5", RowOf(editor, neck).timeField!.Value);
    }

    /// <summary>
    /// The move lasts 2, so 2.5 lies past its end and -0.1 before its start. The last case types
    /// the time the keyframe already has, which must not record a step either.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("2.5")]
    [InlineData("-0.1")]
    [InlineData("0.5")]
    public void ATimeThatIsNoNumberOrOutsideTheMoveChangesNothingAndShowsTheOldTime(string typed)
    {
        using var host = new HeadlessHost();
        var neck = new JointMove(JointType.NECK, 0.5, new NullableVector3(10f, 0f, 0f));
        var (editor, move) = OpenMove(host, neck);
        editor.SelectKeyframes([neck]);

        Type(RowOf(editor, neck).timeField!, typed);

        // The same object is still in the list, so the refused edit did not even replace it with
        // an equal one.
        Assert.Same(neck, move.jointMoveList.Single());
        Assert.Equal(0.5, neck.executionTime);
        Assert.Equal(0, UndoHistory.UndoCount);
        Assert.Equal("0.5", RowOf(editor, neck).timeField!.Value);
    }

    [Fact]
    public void MovingAKeyframeOntoAnotherOfItsJointReplacesThatOneAndTheRowButtonRemovesOne()
    {
        using var host = new HeadlessHost();
        var early = new JointMove(JointType.NECK, 0.5, new NullableVector3(10f, 0f, 0f));
        var late = new JointMove(JointType.NECK, 1.0, new NullableVector3(20f, 0f, 0f));
        var (editor, move) = OpenMove(host, early, late);
        editor.SelectKeyframes([early, late]);
        Assert.Equal([early, late], editor.keyframeBindings.Select(b => b.jointMove));

        Type(RowOf(editor, early).timeField!, "1");
        var only = Assert.Single(move.jointMoveList);
        // The moved keyframe wins: the one left at 1.0 has the early keyframe's rotation of 10,
        // and the late one with 20 is gone.
        Assert.Equal((1.0, 10f), (only.executionTime, only.targetRotation.x));
        editor.OnUndoButton();
        // Moving and replacing were one step, so a single undo brings back both keyframes.
        Assert.Equal(new HashSet<JointMove> { early, late }, move.jointMoveList.ToHashSet());

        // Both keyframes must still be selected after the undo for this row to be found; its
        // button deletes only its own keyframe.
        RowOf(editor, late).button!.OnClick.Invoke();
        Assert.Same(early, Assert.Single(move.jointMoveList));
        editor.OnUndoButton();
        Assert.Equal(2, move.jointMoveList.Count);
    }

    [Fact]
    public void AWristRowsDropdownChangesItsHandStateAsOneStepAndOtherJointsHaveNone()
    {
        using var host = new HeadlessHost();
        var wrist = new JointMove(JointType.WRIST_RIGHT, 0.5, new NullableVector3(1f, 2f, 3f), HoldType.Hold);
        var neck = new JointMove(JointType.NECK, 0.5, new NullableVector3(10f, 0f, 0f));
        var (editor, move) = OpenMove(host, wrist, neck);
        editor.SelectKeyframes([wrist, neck]);
        var row = RowOf(editor, wrist);
        // Entry 0 of the dropdown stands for no hand state, so each state sits one place after its
        // enum value.
        Assert.Equal(1 + (int)HoldType.Hold, row.holdTypeDropdown!.Value);
        Assert.False(RowOf(editor, neck).holdTypeDropdown!.Interactable);

        EventSystem.Current!.SetSelectedGameObject(row.holdTypeDropdown.GameObject);
        // Setting the value acts like a choice by the user: the keyframe is replaced, so the new
        // one is fetched from the move below.
        row.holdTypeDropdown.Value = 1 + (int)HoldType.LooseHold;
        var loose = move.jointMoveList.Single(k => k.joint == JointType.WRIST_RIGHT);
        Assert.Equal(HoldType.LooseHold, loose.handState);
        Assert.Same(RowOf(editor, loose).holdTypeDropdown!.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        // With the wrist's keyframe alone selected, it is the editor's selectedKeyframe, which the
        // next line reads.
        editor.SelectKeyframes([move.jointMoveList.Single(k => k.joint == JointType.WRIST_RIGHT)]);
        RowOf(editor, editor.selectedKeyframe!).holdTypeDropdown!.Value = 0;
        Assert.Null(move.jointMoveList.Single(k => k.joint == JointType.WRIST_RIGHT).handState);
        Assert.Equal(2, UndoHistory.UndoCount);

        editor.OnUndoButton();
        editor.OnUndoButton();
        // Two undos bring back the very first wrist object, whose own hand state was never
        // changed.
        Assert.Contains(wrist, move.jointMoveList);
        Assert.Equal(HoldType.Hold, wrist.handState);
    }

    /// <summary>
    /// Names the popup's buttons for the test data, since attribute arguments must be constants and
    /// cannot hold a button.
    /// </summary>
    public enum PopupButton { Hold, LooseHold, NoHold, Clear }

    private static Button ButtonOf(MoveEditor editor, PopupButton which) => which switch
    {
        PopupButton.Hold => editor.holdButton!,
        PopupButton.LooseHold => editor.looseHoldButton!,
        PopupButton.NoHold => editor.noHoldButton!,
        _ => editor.clearHandStateButton!,
    };

    /// <summary>
    /// With keyed true the wrist already has a keyframe at 0.75 that holds, and the button changes
    /// its state; with false the move is empty and the button has to make the keyframe.
    /// </summary>
    [Theory]
    [InlineData(PopupButton.LooseHold, true, HoldType.LooseHold)]
    [InlineData(PopupButton.NoHold, true, HoldType.NoHold)]
    [InlineData(PopupButton.Clear, true, null)]
    [InlineData(PopupButton.Hold, false, HoldType.Hold)]
    [InlineData(PopupButton.LooseHold, false, HoldType.LooseHold)]
    public void AHandStateButtonSetsTheWristsKeyframeAtTheCurrentTimeAsOneStepAndClosesThePopup(PopupButton which, bool keyed, HoldType? expected)
    {
        using var host = new HeadlessHost();
        var wrist = new JointMove(JointType.WRIST_LEFT, 0.75, new NullableVector3(5f, 6f, 7f), HoldType.Hold);
        var (editor, move) = OpenMove(host, keyed ? new[] { wrist } : Array.Empty<JointMove>());
        // Puts the current time on the wrist's keyframe, so the button changes that one instead of
        // adding a second.
        editor.SetTimeFromText("0.75", true);
        editor.ShowHandStatePanel(JointType.WRIST_LEFT);
        Assert.True(editor.handStatePanel!.ActiveSelf);
        Assert.Same(editor.holdButton!.GameObject, EventSystem.Current!.CurrentSelectedGameObject);

        ButtonOf(editor, which).OnClick.Invoke();

        Assert.False(editor.handStatePanel.ActiveSelf);
        Assert.Null(editor.handStateJoint);
        var now = Assert.Single(move.jointMoveList);
        Assert.Equal((JointType.WRIST_LEFT, 0.75, expected), (now.joint, now.executionTime, now.handState));
        // An existing keyframe keeps its rotation. A new one has no rotation on any axis, so it
        // carries the hand state and does not pose the wrist.
        if (keyed)
            Assert.Equal((5f, (float?)6f, (float?)7f), (now.targetRotation.x ?? 0f, now.targetRotation.y, now.targetRotation.z));
        else
            Assert.Equal(((float?)null, (float?)null, (float?)null), (now.targetRotation.x, now.targetRotation.y, now.targetRotation.z));
        Assert.Equal(1, UndoHistory.UndoCount);
        // The wrist's label shows the description of its state, or is empty when the state was
        // cleared.
        Assert.Equal(expected is { } state ? EnumDescription.GetDescription(state) : "", editor.leftWristLabel!.Value);

        editor.OnUndoButton();
        // Undo gives back the old keyframe where there was one, and an empty move where the button
        // had made it.
        Assert.Equal(keyed ? new[] { wrist } : Array.Empty<JointMove>(), move.jointMoveList);
        Assert.Equal(HoldType.Hold, wrist.handState);
    }

    [Fact]
    public void ClearingAWristWithoutAKeyframeRecordsNothingAndThePopupHidesOnEscapeAndWhenThePointerLeaves()
    {
        using var host = new HeadlessHost();
        var (editor, move) = OpenMove(host);
        editor.ShowHandStatePanel(JointType.WRIST_RIGHT);
        editor.clearHandStateButton!.OnClick.Invoke();
        Assert.Empty(move.jointMoveList);
        // There was no state to clear, so no empty step is recorded, though the popup still
        // closes.
        Assert.Equal(0, UndoHistory.UndoCount);
        Assert.False(editor.handStatePanel!.ActiveSelf);

        editor.ShowHandStatePanel(JointType.WRIST_RIGHT);
        // Calls the popup's relay directly with the event system's pointer, in place of moving a
        // real pointer off the panel.
        editor.handStatePanel.GetComponent<MoveEditorPointerExitRelay>()!.OnPointerExit(EventSystem.Current!.Pointer);
        Assert.False(editor.handStatePanel.ActiveSelf);
        Assert.Null(editor.handStateJoint);

        var window = Input.Backend;
        var keys = new SimulatedInput();
        // The static backend is swapped only for the Escape part and is put back even if a check
        // fails.
        Input.Backend = keys;
        try
        {
            editor.ShowHandStatePanel(JointType.WRIST_RIGHT);
            host.StepFrames(1);
            keys.TapKey(KeyCode.Escape);
            host.StepFrames(2);
            Assert.False(editor.handStatePanel.ActiveSelf);
            // Escape closed the popup only: the editor stays on the open move.
            Assert.Same(editor, MoveEditor.Instance);
            Assert.Equal(MoveEditorMode.SingleMove, editor.CurrentMode);
        }
        finally
        {
            Input.Backend = window;
        }
    }
}
