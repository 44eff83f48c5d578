/*
 * Drives the open move editor by calling its commands directly and checks what they leave in the
 * moveset, the undo history, the clipboard and the saved files. A test typically builds a small
 * moveset, opens it through OpenSmallMove or Open, runs commands, and then undoes them to see the
 * old state return. The tests keep references to the moves and keyframes they pass in, because the
 * editor works on those same objects. Undo history, clipboard and input backend are shared by the
 * whole process, so the constructor or the test itself has to reset them.
 */
using System.Text.Json;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Editor;

/// <summary>Editing in the open editor: keyframe commands, properties, saving, the clipboard and the binding prompt.</summary>
[Collection(ProcessWideState.Name)]
public class MoveEditorEditingTests : IDisposable
{
    private readonly TempDataFolder data;

    public MoveEditorEditingTests()
    {
        // xUnit builds a new instance for every test case, so this runs before each row of a
        // theory as well. Undo steps left by an earlier test would upset the exact counts checked
        // below, and a leftover clipboard text could be pasted.
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-editing-");
        UndoHistory.Clear();
        Clipboard.SetText("");
    }

    public void Dispose() => data.Dispose();

    private static MoveEditor Open(HeadlessHost host, MoveSet? moveSet = null) => EditorScene.Open(host, moveSet);

    /// <summary>A moveset of one stance holding one move of duration 1, opened in the editor.</summary>
    private static (MoveEditor editor, Stance stance, Move move) OpenSmallMove(HeadlessHost host, params JointMove[] keys)
    {
        var move = new Move { name = "Stab", duration = 1f, jointMoveList = keys.ToList() };
        var stance = new Stance { name = "Guard", isDefault = true, moveList = [move] };
        var moveSet = new MoveSet { name = "Small", stanceList = [stance] };
        var editor = Open(host, moveSet);
        // The stance must be open before the move, because the index counts within the open
        // stance's move list.
        editor.OpenStance(stance);
        editor.OpenMoveAt(0);
        host.StepFrames(1);
        return (editor, stance, move);
    }

    /// <summary>
    /// Sets all three axes. An axis may also be null, which is not the same as 0.
    /// </summary>
    private static JointMove Key(JointType joint, double time, float x = 10f) => new(joint, time, new NullableVector3(x, 0f, 0f));

    [Fact]
    public void CommittingOverAKeyframeReplacesItAndUndoBringsItBackWithTheTime()
    {
        using var host = new HeadlessHost();
        var old = Key(JointType.NECK, 0.5, 1f);
        old.handState = null;
        var oldWrist = new JointMove(JointType.WRIST_RIGHT, 0.5, new NullableVector3(0f, 0f, 0f), HoldType.LooseHold);
        var (editor, _, move) = OpenSmallMove(host, old, oldWrist);

        editor.SetTimeFromText("0.5", true);
        // The pending keys are made with time 0 but are committed at the editor's current time,
        // 0.5, which is why they meet the two old keys there.
        editor.SetTempKeyframe(Key(JointType.NECK, 0, 30f));
        editor.SetTempKeyframe(new JointMove(JointType.WRIST_RIGHT, 0, new NullableVector3(5f, 5f, 5f)));
        editor.CommitPendingKeyframes();
        Assert.DoesNotContain(old, move.jointMoveList);
        // The new wrist key was given no hold, so it takes over the hold of the key it replaces.
        // Without that, re-posing a wrist would lose its grip.
        Assert.Equal(HoldType.LooseHold, move.jointMoveList.Single(k => k.joint == JointType.WRIST_RIGHT).handState);
        Assert.All(move.jointMoveList, k => Assert.False(k.runtimeCreated));

        // Moves the time away first, so the check for 0.5 below proves that undo itself sets the
        // time back to where the edit was made. The sets compare the keys without regard to their
        // order.
        editor.SetTimeFromText("0.1", true);
        editor.OnUndoButton();
        Assert.Equal(new HashSet<JointMove> { old, oldWrist }, move.jointMoveList.ToHashSet());
        Assert.True(editor.IsKeyframeSelected(old));
        Assert.Equal(0.5f, editor.CurrentTime);

        // With a joint picked and nothing posed or selected, the joint is keyed as it stands.
        editor.SelectKeyframes(null);
        editor.SelectJoint(JointType.SPINE1);
        editor.CommitPendingKeyframes();
        var keyed = move.jointMoveList.Single(k => k.joint == JointType.SPINE1);
        // The pattern also fails on null, so the joint's angle must have been recorded, and in the
        // range above -180 up to 180.
        Assert.True(keyed.targetRotation.x is > -180f and <= 180f);
    }

    [Fact]
    public void PendingKeyframesNeverStayInTheMoveWhenPosingThrows()
    {
        using var host = new HeadlessHost();
        var (editor, _, move) = OpenSmallMove(host, Key(JointType.NECK, 0));
        editor.SetTempKeyframe(Key(JointType.SPINE1, 0));
        // A broken entry makes the move player fail halfway through the posing step.
        move.jointMoveList.Add(null!);
        // Posing must take the pending key out of the move on the failure path too; otherwise the
        // spine key would remain as if it had been committed.
        Assert.ThrowsAny<Exception>(editor.PosePreviewAtTime);
        // The null entry has to go before the check, which reads the joint of every entry.
        move.jointMoveList.Remove(null!);
        Assert.Equal([JointType.NECK], move.jointMoveList.Select(k => k.joint));
    }

    [Fact]
    public void SwitchingToPassiveKeysEveryOtherJointAtTimeZeroAndOneUndoRestoresTheMove()
    {
        using var host = new HeadlessHost();
        var (editor, _, move) = OpenSmallMove(host, Key(JointType.SHOULDER_RIGHT, 0.2), Key(JointType.ELBOW_RIGHT, 0.2));
        move.playerInput = "Action2";
        // A copy of the list, because the switch changes the move's own list. The keys in it are
        // still the same objects.
        var before = move.jointMoveList.ToList();

        editor.SetInputType(move, MoveInputType.Passive);
        Assert.Equal(MoveInputType.Passive, move.inputType);
        // The joints of the preview's fighter set what a passive move must cover. Shoulder and
        // elbow already have keys at 0.2 and get no further one, so the added keys are exactly
        // those of the other joints, at time 0.
        var joints = editor.previewMovePlayer!.fighterJoints.Select(j => j.jointType).ToHashSet();
        Assert.Equal(joints, move.jointMoveList.Select(k => k.joint).ToHashSet());
        Assert.All(move.jointMoveList.Except(before), k => Assert.Equal(0, k.executionTime));

        editor.OnUndoButton();
        // One undo has to bring back the keys in their old order together with the input type and
        // the bound action.
        Assert.Equal(before, move.jointMoveList);
        Assert.Equal((MoveInputType.OnClick, "Action2"), (move.inputType, move.playerInput));
    }

    /// <summary>
    /// A text that already fits is left as typed, comma included, while a rounded one is rewritten
    /// with a point. 0.125 lies exactly halfway between two values and goes to the even one, 0.12.
    /// </summary>
    [Theory]
    [InlineData("1,5", 1.5f, "1,5")]
    [InlineData("0,256", 0.26f, "0.26")]
    [InlineData("0.125", 0.12f, "0.12")]
    public void TheTimeFieldTakesACommaOrAPointAndKeepsTwoDecimals(string typed, float time, string shown)
    {
        using var host = new HeadlessHost();
        var (editor, _, move) = OpenSmallMove(host, Key(JointType.NECK, 0));
        // Lengthens the move first, so that 1.5 lies inside it.
        move.duration = 2f;
        editor.RefreshDuration();
        editor.SetTimeFromText(typed, false);
        Assert.Equal((time, shown), (editor.CurrentTime, editor.timeField!.Value));
    }

    [Fact]
    public void DurationIsCappedLayerRepeatsRecordNothingAndEmptyKeyframesAreUndoable()
    {
        using var host = new HeadlessHost();
        var (editor, _, move) = OpenSmallMove(host, Key(JointType.NECK, 0));
        // Fills the field without raising its change event, so the edit is handled once, by the
        // call that follows.
        editor.durationField!.SetTextWithoutNotify("12");
        editor.OnDurationEdited();
        Assert.Equal(MoveEditor.MaxDuration, move.duration);
        // Text that is no number leaves the duration alone and adds no undo step: the count of 1
        // below comes from the capped edit.
        editor.durationField.SetTextWithoutNotify("long");
        editor.OnDurationEdited();
        Assert.Equal(MoveEditor.MaxDuration, move.duration);
        Assert.Equal(1, UndoHistory.UndoCount);

        // Choosing the layer the move already has must not record a step that would undo nothing.
        editor.OnMoveLayerChanged(move.layer);
        Assert.Equal(1, UndoHistory.UndoCount);

        editor.AddEmptyKeyframe();
        // The new keyframe becomes the selected one. Its axes are null rather than 0, so it sets
        // no rotation until one is entered.
        var empty = editor.selectedKeyframe!;
        Assert.Contains(empty, move.jointMoveList);
        Assert.Equal((JointType.HIP, 0.0, (float?)null, (float?)null, (float?)null),
            (empty.joint, empty.executionTime, empty.targetRotation.x, empty.targetRotation.y, empty.targetRotation.z));
        editor.OnUndoButton();
        Assert.DoesNotContain(empty, move.jointMoveList);
    }

    /// <summary>
    /// The rows put the tolerance somewhere between 0.004 and 0.01 at both ends. A time that is off
    /// by less than the two decimals of the time field can show must not count as an error.
    /// </summary>
    [Theory]
    [InlineData(-0.004, false)]
    [InlineData(1.004, false)]
    [InlineData(-0.01, true)]
    [InlineData(1.01, true)]
    [InlineData(0.5, false)]
    public void AKeyframeIsOutsideItsMoveOnlyBeyondTheTolerance(double time, bool outside) =>
        Assert.Equal(outside, MoveEditor.IsOutsideMove(Key(JointType.NECK, time), new Move { duration = 1f }));

    [Fact]
    public void ValidationNamesEachBadMoveOnceAndRemovingTheKeyframesIsUndoable()
    {
        using var host = new HeadlessHost();
        // Two of the three keys are out of range, yet the message below names Lunge once.
        var a = new Move { name = "Lunge", duration = 1f, jointMoveList = [Key(JointType.NECK, 1.5), Key(JointType.SPINE1, -1), Key(JointType.SPINE2, 0.5)] };
        var b = new Move { name = "Feint", duration = 0.5f, jointMoveList = [Key(JointType.NECK, 0.9)] };
        // 1.004 is within the tolerance, and 99 is no known joint. That key is dropped during
        // validation instead of being reported, so Guard is missing from the message.
        var good = new Move { name = "Guard", duration = 1f, jointMoveList = [Key(JointType.NECK, 1.004), Key((JointType)99, 0.2)] };
        // The second bad move sits in another stance, so validation has to look beyond the default
        // one.
        var moveSet = new MoveSet { name = "Checked", stanceList = [new Stance { isDefault = true, moveList = [a, good] }, new Stance { moveList = [b] }] };
        var editor = Open(host, moveSet);

        Assert.False(editor.ValidateMoveset());
        Assert.Equal(LocalizationHelper.LocalizedText("confirm_txt_validation_moveset_save") + " Lunge,Feint", editor.validationMessage);
        // The keyframe of an unknown joint went as an undoable step.
        Assert.Single(good.jointMoveList);
        Assert.Equal(1, UndoHistory.UndoCount);

        editor.RemoveInvalidKeyframes();
        Assert.Equal([JointType.SPINE2], a.jointMoveList.Select(k => k.joint));
        Assert.Empty(b.jointMoveList);
        // Removing the keyframes also carries on with the save that validation had stopped.
        Assert.True(File.Exists(Path.Combine(GameSettings.GetMoveSetFolder(), "Checked.json")));
        // A single undo restores the keys of both moves, although they belong to different
        // stances.
        UndoHistory.Undo();
        Assert.Equal(3, a.jointMoveList.Count);
        Assert.Single(b.jointMoveList);
    }

    [Fact]
    public void SavingOverAnotherMovesetsFileAsksFirstAndConfirmingWritesIt()
    {
        using var host = new HeadlessHost();
        var other = new MoveSet { name = "Rival", stanceList = [new Stance { isDefault = true }] };
        // Puts a real file on disk that belongs to a different moveset, with its text kept below
        // to show whether it was touched.
        other.fileName = MoveSetLibrary.SaveMoveSet(other);
        var path = Path.Combine(GameSettings.GetMoveSetFolder(), other.fileName);
        var before = File.ReadAllText(path);
        var moveSet = new MoveSet { name = "Mine", stanceList = [new Stance { name = "Low", isDefault = true }] };
        var editor = Open(host, moveSet);
        // No file has this name yet, so the save goes through at once and the moveset gets its own
        // file name.
        editor.SaveMoveset(false);
        Assert.Equal("Mine.json", moveSet.fileName);

        // The new name now leads to the other moveset's file. The button must leave that file as
        // it is and open a question; the write happens when the confirm button is invoked. The
        // stance name Low marks whose content ended up in the file.
        moveSet.name = "Rival";
        editor.OnSaveButton();
        Assert.Equal(before, File.ReadAllText(path));
        Assert.NotNull(editor.openQuestion);
        Assert.Equal(LocalizationHelper.LocalizedText("confirm_title_moveset_save_overwrite"), editor.openQuestion!.Text);
        editor.openQuestion.confirmButton!.OnClick.Invoke();
        Assert.Equal("Rival.json", moveSet.fileName);
        Assert.Contains("\"Low\"", File.ReadAllText(path));
    }

    [Fact]
    public void KeyframesCopiedAsAShortKeyedArrayPasteAtTheCurrentTimeOverSameJointKeys()
    {
        using var host = new HeadlessHost();
        // The earliest copied key lands on the current time and the others keep their distance
        // from it: pasting at 1 moves 0.40 to 1.0 and 0.65 to 1.25. That is just where the third
        // key of the same joint stands, so it gets replaced.
        var first = Key(JointType.NECK, 0.40, 1f);
        var second = Key(JointType.SPINE1, 0.65, 2f);
        var inTheWay = Key(JointType.SPINE1, 1.25, 3f);
        var (editor, _, move) = OpenSmallMove(host, first, second, inTheWay);
        move.duration = 2f;
        editor.RefreshDuration();
        editor.SelectKeyframes([first, second]);
        editor.CopyKeyframes();

        // Checks the order of the names as well as the names themselves.
        using (var copied = JsonDocument.Parse(Clipboard.GetText()))
            Assert.All(copied.RootElement.EnumerateArray(), k => Assert.Equal(["j", "hs", "tr", "et"], k.EnumerateObject().Select(p => p.Name)));

        editor.SetTimeFromText("1", true);
        editor.PasteKeyframes();
        // Rounded, because shifting times in floating point need not give exactly 1.25.
        Assert.Equal(new HashSet<(JointType, double)> { (JointType.NECK, 0.4), (JointType.SPINE1, 0.65), (JointType.NECK, 1.0), (JointType.SPINE1, 1.25) },
            move.jointMoveList.Select(k => (k.joint, Math.Round(k.executionTime, 2))).ToHashSet());
        Assert.DoesNotContain(inTheWay, move.jointMoveList);
        // Undo must return to 1, the time of the paste, and not stay at 0.2.
        editor.SetTimeFromText("0.2", true);
        editor.OnUndoButton();
        Assert.Equal(new HashSet<JointMove> { first, second, inTheWay }, move.jointMoveList.ToHashSet());
        Assert.Equal(1f, editor.CurrentTime);

        // The long keys of older texts paste the same.
        Clipboard.SetText("[{\"joint\":2,\"handState\":null,\"targetRotation\":{\"x\":1,\"y\":null,\"z\":null},\"executionTime\":0.3}]");
        // The text says 0.3, but a lone key is its own earliest and so lands on the current time,
        // 0.5. An axis that was null stays null.
        editor.SetTimeFromText("0.5", true);
        editor.PasteKeyframes();
        var pasted = editor.selectedKeyframe!;
        Assert.Equal(((JointType)2, 0.5, (float?)1f, (float?)null), (pasted.joint, pasted.executionTime, pasted.targetRotation.x, pasted.targetRotation.y));
    }

    /// <summary>
    /// The rows fail in different ways: no JSON at all, numbers outside the known values, 1e400
    /// overflowing a double, and text where a number belongs. The last row repeats an entry that
    /// would be valid alone, about 340,000 characters in total, so it is refused for its size.
    /// </summary>
    public static TheoryData<string> RefusedClipboards() => new()
    {
        "not json",
        "[{\"j\":99,\"et\":0.1}]",
        "[{\"j\":2,\"hs\":7,\"et\":0.1}]",
        "[{\"j\":2,\"et\":1e400}]",
        "[{\"j\":2,\"tr\":{\"x\":\"NaN\"},\"et\":0.1}]",
        "[" + string.Join(",", Enumerable.Repeat("{\"j\":2,\"et\":0.1}", 20000)) + "]",
    };

    [Theory]
    [MemberData(nameof(RefusedClipboards))]
    public void AClipboardTextThatIsTooLongOrNotAValidKeyframeListChangesNothing(string text)
    {
        using var host = new HeadlessHost();
        var (editor, _, move) = OpenSmallMove(host, Key(JointType.NECK, 0));
        Clipboard.SetText(text);
        editor.PasteKeyframes();
        // A refused paste leaves no trace in the move or the undo history, and the user is told by
        // a screen message.
        Assert.Single(move.jointMoveList);
        Assert.Equal(0, UndoHistory.UndoCount);
        Assert.Contains(Engine.EngineObject.FindObjectsOfType<ScreenMessage>(),
            m => m.Text == LocalizationHelper.LocalizedText("txt_could_not_paste_from_clipboard"));
    }

    [Fact]
    public void PastedMovesAndStancesGetNewIdentitiesAndTheCopySuffix()
    {
        using var host = new HeadlessHost();
        var (editor, stance, move) = OpenSmallMove(host, Key(JointType.NECK, 0));
        var suffix = LocalizationHelper.LocalizedText("txt_append_to_copied_name");
        // What a paste accepts depends on the list that is showing, so the editor goes from the
        // open move back to the move list first.
        editor.GoBack();
        host.StepFrames(1);
        editor.CopyMove(move);
        editor.Paste();
        editor.Paste();
        // The second paste meets the name of the first and carries the suffix twice, so the names
        // stay distinct as the guids do.
        Assert.Equal(["Stab", "Stab" + suffix, "Stab" + suffix + suffix], stance.moveList.Select(m => m.name));
        Assert.Equal(3, stance.moveList.Select(m => m.guid).Distinct().Count());

        var target = new Stance { name = "High" };
        editor.moveSet!.stanceList.Add(target);
        // This move leads to a stance outside the one being copied. The pasted moves get new
        // guids, but this reference must keep pointing at the same target.
        move.stanceChange = true;
        move.stanceGuid = target.guid;
        editor.CopyStance(stance);
        // One more step back shows the stances, where the same call pastes a stance instead of a
        // move.
        editor.GoBack();
        host.StepFrames(1);
        editor.Paste();
        var pasted = editor.moveSet.stanceList[^1];
        // The copy of a default stance is not a default itself, so the moveset does not end up
        // with two.
        Assert.Equal(("Guard" + suffix, false), (pasted.name, pasted.isDefault));
        Assert.NotEqual(stance.guid, pasted.guid);
        Assert.Empty(pasted.moveList.Select(m => m.guid).Intersect(stance.moveList.Select(m => m.guid)));
        Assert.Equal(target.guid, pasted.moveList.Single(m => m.stanceChange).stanceGuid);

        // Nothing to paste: a failure notice for a stance, and the moveset stays as it was.
        Clipboard.SetText("");
        editor.Paste();
        // Guard, High and the pasted copy of Guard.
        Assert.Equal(3, editor.moveSet.stanceList.Count);
    }

    [Fact]
    public void TheBindingPromptEndsOnAnActionOrOnEscapeAndGivesNavigationBack()
    {
        using var host = new HeadlessHost();
        var (editor, stance, move) = OpenSmallMove(host, Key(JointType.NECK, 0));
        var events = EventSystem.Current!;
        // The backend is shared by the process, so it is kept here and put back in the finally
        // block even if a check fails.
        var window = Input.Backend;
        var keys = new SimulatedInput();
        Input.Backend = keys;
        try
        {
            editor.BeginInputBinding(move, null);
            // Starting the prompt again while it is open must not put up a second message. UI
            // navigation is off meanwhile, so the key pressed for the binding does not also move
            // through the interface.
            editor.BeginInputBinding(move, null);
            host.StepFrames(1);
            Assert.Single(Engine.EngineObject.FindObjectsOfType<ScreenMessage>(), m => m.Text == LocalizationHelper.LocalizedText("txt_press_a_action_button"));
            Assert.False(events.SendNavigationEvents);

            keys.TapKey(KeyCode.Alpha3);
            host.StepFrames(2);
            Assert.Equal("Action3", move.playerInput);
            Assert.False(editor.IsBinding);
            Assert.True(events.SendNavigationEvents);
            Assert.DoesNotContain(Engine.EngineObject.FindObjectsOfType<ScreenMessage>(), m => m.Text == LocalizationHelper.LocalizedText("txt_press_a_action_button"));

            // Bound from the move list, the key shows there.
            Assert.Equal(MoveEditorMode.Move, editor.CurrentMode);
            editor.BeginInputBinding(move, null);
            // Escape ends the prompt without a new binding, so the action bound before stays.
            keys.TapKey(KeyCode.Escape);
            host.StepFrames(2);
            Assert.False(editor.IsBinding);
            Assert.True(events.SendNavigationEvents);
            Assert.Equal("Action3", move.playerInput);
            // Escape ended the prompt only: the editor stays open on the same list.
            Assert.False(SceneLoader.IsLoading);
            Assert.Same(editor, MoveEditor.Instance);
            Assert.Equal(MoveEditorMode.Move, editor.CurrentMode);
        }
        finally
        {
            Input.Backend = window;
        }
    }
}
