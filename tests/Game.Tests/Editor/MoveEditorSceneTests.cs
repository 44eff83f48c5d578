/*
 * Tests the editor scene as a whole: the layout of its views and buttons, the walk through stances
 * and moves, the preview, dragging a hand, the trip to the test map and back, and the help dialog.
 * Most tests open the scene in a headless host and step frames between actions, because views,
 * rows and the rig are read after the scene has updated. The undo history outlives a scene and
 * also restores what was selected, so several tests undo from another list or in a newly opened
 * editor. The history and the screen size are static and are reset around each test.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Editor;

/// <summary>The editor scene opened on a copy of a built-in moveset, as the moveset library opens it.</summary>
[Collection(ProcessWideState.Name)]
public class MoveEditorSceneTests : IDisposable
{
    private readonly TempDataFolder data;

    public MoveEditorSceneTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-editor-");
        UndoHistory.Clear();
    }

    /// <summary>
    /// The headless screen size is static, so it goes back to 1280 by 720 for whichever test runs
    /// next.
    /// </summary>
    public void Dispose()
    {
        Screen.SetHeadlessSize(1280, 720);
        data.Dispose();
    }

    private static MoveEditor Open(HeadlessHost host, MoveSet? moveSet = null) => EditorScene.Open(host, moveSet);

    [Fact]
    public void TheViewsShareTheScreenLeftOfThePanelsAndAboveTheTimeline()
    {
        // At 1920 by 1080 the two views are 795 wide each and end at 1590, which leaves 330 on the
        // right for the panels. They start 240 above the bottom, over the timeline, so 840 of the
        // height remains.
        Assert.Equal((new Rect(0, 240, 795, 840), new Rect(795, 240, 795, 840)), MoveEditor.ViewportsFor(1920, 1080));
        using var host = new HeadlessHost();
        // The size is set before the editor opens, so the cameras get their rectangles for this
        // screen.
        Screen.SetHeadlessSize(1920, 1080);
        var editor = Open(host);
        Assert.Equal(new Rect(0, 240, 795, 840), editor.physicsCamera!.PixelRect);
        Assert.Equal(new Rect(795, 240, 795, 840), editor.animationCamera!.PixelRect);
    }

    [Fact]
    public void OnALargeScreenTheCornerButtonsKeepThePixelSizeOfTheSidePanelAndTimeline()
    {
        using var host = new HeadlessHost();
        Screen.SetHeadlessSize(1920, 1080);
        Open(host);
        host.StepFrames(1);
        var shown = EngineObject.FindObjectsOfType<Engine.UI.Button>().Where(b => b.GameObject.ActiveInHierarchy).ToList();
        var corner = shown.Where(b => b.Transform.Parent?.GameObject.Name is "CornerButtons" or "Links").Select(b => b.GameObject.Name).ToList();
        // Sorting by ordinal makes the check independent of the order in which the buttons are
        // found.
        Assert.Equal(["Equipment", "Help", "Link_" + SceneNames.MoveEditorTestMap, "Link_" + SceneNames.MovesetLibrary], corner.Order(StringComparer.Ordinal));
        // Makes sure that the size check below also covers a button outside the corner groups.
        Assert.Contains(shown, b => b.GameObject.Name == "Save");
        // Drawn size over own size: one for every button the editor shows, wherever it sits.
        Assert.All(shown, b => Assert.Equal(b.RectTransform.Rect.Height, b.RectTransform.ScreenRect.Height, 0.01f));
    }

    [Fact]
    public void TheListsWalkDownTheMovesetAndUndoBringsTheSelectionBack()
    {
        using var host = new HeadlessHost();
        var editor = Open(host);
        Assert.Equal(MoveEditorMode.Stance, editor.CurrentMode);
        Assert.Equal(editor.moveSet!.stanceList.Count, editor.rows.Count);
        // The default stance comes first among the rows, wherever it stands in the list.
        Assert.True(editor.moveSet.stanceList.Find(s => s.isDefault)!.name == editor.rows[0].GetComponentInChildren<Engine.UI.InputField>()!.Value);

        var stance = editor.moveSet.stanceList[0];
        editor.OpenStance(stance);
        host.StepFrames(1);
        Assert.Equal(MoveEditorMode.Move, editor.CurrentMode);
        Assert.Equal(stance.moveList.Count, editor.rows.Count);
        // Takes a move that has keyframes, as the marker count below would prove nothing for an
        // empty one.
        var index = stance.moveList.FindIndex(m => !m.stanceChange && m.jointMoveList.Count > 0);
        var move = stance.moveList[index];
        editor.OpenMoveAt(index);
        host.StepFrames(1);
        Assert.Equal(MoveEditorMode.SingleMove, editor.CurrentMode);
        Assert.Equal(move.jointMoveList.Count, editor.activeMarkers.Count);

        // Renaming the move, going up to the stances and undoing returns to the move.
        editor.moveNameField!.OnEndEdit.Invoke("Renamed");
        Assert.Equal("Renamed", move.name);
        // Each step back goes up one level: from the single move to the list of moves, then to the
        // stances.
        editor.GoBack();
        host.StepFrames(1);
        editor.GoBack();
        host.StepFrames(1);
        Assert.Equal(MoveEditorMode.Stance, editor.CurrentMode);
        editor.OnUndoButton();
        Assert.NotEqual("Renamed", move.name);
        // Undo restores the selection along with the name: the move is selected again although the
        // stance list was showing.
        Assert.Same(move, editor.selectedMove);
    }

    [Fact]
    public void ScrubbingPlayingAndDraggingAHandKeysTheArmInOneUndoableStep()
    {
        using var host = new HeadlessHost();
        var editor = Open(host);
        var stance = editor.moveSet!.stanceList.Find(s => s.isDefault)!;
        editor.OpenStance(stance);
        var index = stance.moveList.FindIndex(m => !m.stanceChange && m.inputType == MoveInputType.OnClick && m.jointMoveList.Count > 0);
        var move = stance.moveList[index];
        editor.OpenMoveAt(index);
        host.StepFrames(2);

        editor.timeSlider!.Value = move.duration * 0.5f;
        // Times set with the slider are rounded, so the expected value goes through the same
        // RoundTime.
        Assert.Equal(MoveEditor.RoundTime(move.duration * 0.5f), editor.CurrentTime);
        Assert.Equal(editor.CurrentTime.ToString(System.Globalization.CultureInfo.InvariantCulture), editor.timeField!.Value);
        // A time past the end of the move is refused and not cut down to the duration, so the
        // current time stays at the middle.
        editor.SetTimeFromText("99", false);
        Assert.Equal(MoveEditor.RoundTime(move.duration * 0.5f), editor.CurrentTime);

        editor.StartPreviewPlay();
        host.Step(0.3);
        Assert.True(editor.isPlaying);
        // The preview is stopped before the drag, so the pose is not moving while the hand is
        // pulled.
        editor.StopPreviewPlay();
        host.StepFrames(2);

        var hand = editor.rigHandles!.handles.OfType<EditorTwoBoneIKJointHandle>().First(h => h.endJointType == JointType.WRIST_RIGHT);
        var keysBefore = move.jointMoveList.Count;
        var start = hand.handle!.Position;
        editor.BeginDrag(hand, hand.handle);
        // The target is 0.12 above the handle in the world. DragTo takes a screen point, so the
        // target is projected through the animation camera first.
        var target = start + new Vector3(0f, 0.12f, 0f);
        editor.DragTo(editor.animationCamera!.WorldToScreenPoint(target).AsVector2());
        host.StepFrames(2);
        Assert.True(Vector3.Distance(hand.endBone!.Position, hand.handle.Position) < 0.01f, "the hand follows its handle");
        // Moving one hand changes the whole arm, so three joints are pending, listed from the
        // shoulder down to the wrist.
        Assert.Equal([JointType.SHOULDER_RIGHT, JointType.ELBOW_RIGHT, JointType.WRIST_RIGHT], editor.pendingKeyframes.Select(k => k.joint));
        // Guards against NaN or infinite angles from the arm's solution, since the length of such
        // a vector is not finite.
        Assert.All(editor.pendingKeyframes, k => Assert.True(float.IsFinite(k.targetRotation.ConvertToVector3().Length())));

        editor.CommitPendingKeyframes();
        Assert.Equal(1, UndoHistory.UndoCount);
        Assert.Empty(editor.pendingKeyframes);
        // The selection is kept in two parts, one main keyframe and the others beside it; the
        // three new keyframes are selected as 1 plus 2.
        Assert.Equal(3, 1 + editor.otherSelectedKeyframes.Count);
        editor.OnUndoButton();
        Assert.Equal(keysBefore, move.jointMoveList.Count);

        // Deleting with nothing selected records nothing.
        editor.SelectKeyframes(null);
        editor.DeleteSelectedKeyframes();
        // The undo above took away the only step, so any count over zero would come from the empty
        // deletion.
        Assert.Equal(0, UndoHistory.UndoCount);
    }

    [Fact]
    public void TheTestMapPlaysTheEditedMovesetAndItsWayBackReopensTheSameMoveWithTheHistory()
    {
        using var host = new HeadlessHost();
        var editor = Open(host);
        var moveSet = editor.moveSet!;
        var stance = moveSet.stanceList.Find(s => s.isDefault)!;
        editor.OpenStance(stance);
        var index = stance.moveList.FindIndex(m => !m.stanceChange && m.jointMoveList.Count > 0);
        var move = stance.moveList[index];
        editor.OpenMoveAt(index);
        host.StepFrames(1);
        editor.OnMoveNameEdited(move, "Tried");

        editor.TestMoveInMap();
        // Waits for the loader to finish as well as for the scene's name, so the map is complete
        // before it is searched.
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.MoveEditorTestMap, 3.0));
        host.StepFrames(3);
        var fighters = EngineObject.FindObjectsOfType<Marrowsteel.Game.Fighter.PlayerCharacter>();
        var fighter = Assert.Single(fighters);
        // The fighter plays the same moveset object that is being edited, not a copy, so unsaved
        // changes such as the new name are in it.
        Assert.Same(moveSet, fighter.MovePlayer!.moveSet);
        Assert.Equal(1, UndoHistory.UndoCount);

        Menus.GameMenu.Instance!.BackToEditor();
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && MoveEditor.Instance != null, 3.0));
        host.StepFrames(2);
        // The editor is fetched again because the way back loads a new scene, and the first editor
        // went with the old one.
        var back = MoveEditor.Instance!;
        Assert.Equal((moveSet, stance, move), (back.moveSet, back.selectedStance, back.selectedMove));
        Assert.Equal("Tried", move.name);
        // The step was recorded before the trip, so undoing it here shows that the history
        // survived both scene changes.
        back.OnUndoButton();
        Assert.NotEqual("Tried", move.name);
    }

    [Fact]
    public void AMiddleDragTurnsAViewAboutTheUpAxisAndNeverPastEightyDegreesUpOrDown()
    {
        // Dividing 90 by the degrees per pixel gives the sideways drag for a quarter turn, which
        // takes the forward direction from +z to +x.
        var side = MoveEditor.Orbit(Quaternion.Identity, new Vector2(90f / MoveEditor.OrbitDegreesPerPixel, 0f));
        var forward = Vector3.Transform(Vector3.UnitZ, side);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-4f, forward.ToString());

        var rotation = Quaternion.Identity;
        // Repeats a mostly vertical drag 50 times to press against the tilt limit, with a little
        // sideways turn in each step.
        for (var i = 0; i < 50; i++)
            rotation = MoveEditor.Orbit(rotation, new Vector2(3f, 40f));
        // The height of a forward vector of length one is the sine of its tilt. Over 0.5 means
        // that the view tilted more than 30 degrees, and the upper bound, sin 80° or about 0.985,
        // is the limit.
        var up = Vector3.Transform(Vector3.UnitZ, rotation).Y;
        Assert.True(MathF.Abs(up) > 0.5f && MathF.Abs(up) <= MathF.Sin(80f * MathF.PI / 180f) + 1e-4f, up.ToString());
    }

    [Fact]
    public void TheHelpOpensByItselfOnTheFirstVisitOnlyAndItsButtonShowsTheSameDialogAgain()
    {
        using var host = new HeadlessHost();
        var moveSet = MovesetLibraryScene.EditableCopy("moveset_basic_sword_and_shield")!;
        // Loads the scene through SceneLoader with the moveset as its argument, and then waits
        // until the editor exists.
        SceneLoader.LoadScene(SceneNames.MoveEditor, new() { [SceneLoader.MoveSetKey] = moveSet });
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && MoveEditor.Instance != null, 2.0));
        host.StepFrames(2);
        var help = MoveEditor.Instance!.GetComponent<MoveEditorHelpManager>()!;
        var dialog = help.existingDialog!;
        Assert.False(dialog.IsClosed);
        Assert.Equal((LocalizationHelper.LocalizedText("btn_help"), LocalizationHelper.LocalizedText("move_editor_help"), true), (dialog.titleLabel!.Value, dialog.Text, dialog.OneButton));
        // The dialog's only button is selected at once, so it can be confirmed without a pointer.
        Assert.Same(dialog.confirmButton!.GameObject, Engine.UI.EventSystem.Current!.CurrentSelectedGameObject);

        dialog.confirmButton.OnClick.Invoke();
        host.StepFrames(1);
        // Closing leaves the dialog object alive, which lets the help button show that same object
        // again below.
        Assert.True(dialog.IsAlive && dialog.IsClosed);
        help.openHelpButton!.OnClick.Invoke();
        host.StepFrames(1);
        Assert.Same(dialog, help.existingDialog);
        Assert.True(dialog.GameObject.ActiveInHierarchy && !dialog.IsClosed);
        Assert.Equal(LocalizationHelper.LocalizedText("move_editor_help"), dialog.Text);

        // The next visit keeps the help shut until asked.
        var second = Open(host);
        // No dialog was created on this visit at all, which is stronger than one that exists but
        // is closed.
        Assert.Null(second.GetComponent<MoveEditorHelpManager>()!.existingDialog);
    }
}
