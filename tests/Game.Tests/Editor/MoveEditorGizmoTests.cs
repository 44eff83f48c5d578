using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Editor;

/// <summary>Picking joints and handles with the pointer, and turning them with the axis gizmos.</summary>
[Collection(ProcessWideState.Name)]
public class MoveEditorGizmoTests : IDisposable
{
    private readonly TempDataFolder data;

    public MoveEditorGizmoTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-gizmo-");
        UndoHistory.Clear();
    }

    public void Dispose() => data.Dispose();

    private static (MoveEditor editor, Move move) OpenMove(HeadlessHost host)
    {
        var editor = EditorScene.Open(host);
        var stance = editor.moveSet!.stanceList.Find(s => s.isDefault)!;
        editor.OpenStance(stance);
        host.StepFrames(1);
        var index = stance.moveList.FindIndex(m => !m.stanceChange && m.inputType == MoveInputType.OnClick && m.jointMoveList.Count > 0);
        editor.OpenMoveAt(index);
        host.StepFrames(2);
        return (editor, stance.moveList[index]);
    }

    private static Vector2 OnScreen(MoveEditor editor, Vector3 world) => editor.animationCamera!.WorldToScreenPoint(world).AsVector2();

    private static float At(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static string ShownAxes(Transform gizmo) =>
        string.Concat("XYZ".Where(letter => Enumerable.Range(0, gizmo.ChildCount).Any(i => gizmo.GetChild(i).GameObject.Name.Contains(letter, StringComparison.OrdinalIgnoreCase) && gizmo.GetChild(i).GameObject.ActiveSelf)));

    [Theory]
    [InlineData(JointType.ELBOW_RIGHT, "Y")]
    [InlineData(JointType.KNEE_LEFT, "X")]
    [InlineData(JointType.SHOULDER_RIGHT, "XYZ")]
    public void WithoutRigModeAPickedBoneIsTurnedByItsEditableRingsIntoAPendingKeyframe(JointType type, string axes)
    {
        using var host = new HeadlessHost();
        var (editor, move) = OpenMove(host);
        editor.ToggleRigMode(null, true);
        Assert.False(editor.rigMode);
        host.StepFrames(1);
        var joint = editor.previewMovePlayer!.fighterJoints.Find(j => j.jointType == type)!;

        editor.PickUnderPointer(OnScreen(editor, joint.targetObject.Transform.Position));
        Assert.Equal(type, editor.selectedJoint?.jointType);
        Assert.True(editor.rotateGizmo!.GameObject.ActiveSelf && editor.jointMarker!.GameObject.ActiveSelf);
        Assert.False(editor.moveGizmo!.GameObject.ActiveSelf);
        Assert.Equal(axes, ShownAxes(editor.rotateGizmo));
        Assert.Equal(joint.physicsObject!.Transform.Position, editor.jointMarker.Position);

        // Grab the first shown ring where it is drawn and pull along it.
        var axis = "XYZ".IndexOf(axes[0]);
        var grab = JointGizmos.RingPoints(editor.rotateGizmo.Position, editor.rotateGizmo.Rotation, axis, 8)
            .OrderBy(p => editor.animationCamera!.WorldToScreenPoint(p).Z).First();
        editor.PickUnderPointer(OnScreen(editor, grab));
        Assert.Same(editor.rotateGizmo, editor.draggedGizmo);
        Assert.Equal(axis, editor.draggedAxis);
        var before = joint.targetObject.Transform.LocalEulerAngles;
        for (var i = 0; i < 5; i++)
        {
            editor.DragAxis(new Vector2(6f, 6f));
            editor.DragAxis(new Vector2(-6f, 6f));
        }
        var pending = Assert.Single(editor.pendingKeyframes);
        Assert.Equal(type, pending.joint);
        Assert.Equal(editor.CurrentTime, (float)pending.executionTime, 3);
        var after = joint.targetObject.Transform.LocalEulerAngles;
        Assert.True(Vector3.Distance(before, after) > 1f, "the bone turned");
        Assert.Equal(MathF.Round(At(after, axis) > 180f ? At(after, axis) - 360f : At(after, axis), 2), MathF.Round(At(pending.targetRotation.ConvertToVector3(), axis), 2));

        var keys = move.jointMoveList.Count;
        editor.CommitPendingKeyframes();
        Assert.True(move.jointMoveList.Count >= keys);
        Assert.Contains(move.jointMoveList, k => k.joint == type && Math.Abs(k.executionTime - editor.CurrentTime) < 0.005);
        Assert.Equal(1, UndoHistory.UndoCount);

        // Flipping rig mode drops the selection and hides the joint's gizmos.
        editor.ToggleRigMode(null, true);
        Assert.Null(editor.selectedJoint);
        Assert.False(editor.rotateGizmo.GameObject.ActiveSelf || editor.jointMarker.GameObject.ActiveSelf);
    }

    [Fact]
    public void InRigModeAPickedHandleTakesTheRotateGizmoAndTheGripInTwoHandedModeTakesOnlyTheDepthArrow()
    {
        using var host = new HeadlessHost();
        var (editor, _) = OpenMove(host);
        var hand = editor.rigHandles!.handles.OfType<EditorTwoBoneIKJointHandle>().First(h => h.endJointType == JointType.WRIST_RIGHT);

        // A pole stands for its handle but cannot be turned, so rotate mode falls back to move.
        editor.ToggleManipulationMode();
        Assert.Equal(RigManipulationMode.Rotate, editor.manipulationMode);
        editor.PickUnderPointer(OnScreen(editor, hand.hint!.Position));
        Assert.True(editor.selectedRigHandle is { ViaLink: true, CanRotate: false } && editor.selectedRigHandle.Handle == hand);
        Assert.Equal(RigManipulationMode.Move, editor.manipulationMode);
        Assert.False(editor.manipulationModeButton!.GameObject.ActiveSelf);
        editor.EndDrag();

        editor.PickUnderPointer(OnScreen(editor, hand.handle!.Position));
        editor.EndDrag();
        Assert.True(editor.selectedRigHandle!.CanRotate);
        editor.ToggleManipulationMode();
        Assert.True(editor.rotateGizmo!.GameObject.ActiveSelf);
        Assert.Equal("XYZ", ShownAxes(editor.rotateGizmo));
        Assert.Equal(hand.handle.Position, editor.rotateGizmo.Position);

        // Turning the hand's handle on a ring is a change the rig turns into the arm's pending keyframes.
        var grab = JointGizmos.RingPoints(editor.rotateGizmo.Position, editor.rotateGizmo.Rotation, 0, 8)
            .OrderBy(p => editor.animationCamera!.WorldToScreenPoint(p).Z).First();
        editor.PickUnderPointer(OnScreen(editor, grab));
        Assert.Same(editor.rotateGizmo, editor.draggedGizmo);
        var turnedFrom = hand.handle.Rotation;
        editor.DragAxis(new Vector2(20f, 0f));
        editor.DragAxis(new Vector2(0f, 20f));
        Assert.NotEqual(turnedFrom, hand.handle.Rotation);
        editor.EndDrag();
        host.StepFrames(1);
        Assert.Contains(editor.pendingKeyframes, k => k.joint == JointType.WRIST_RIGHT);

        editor.SetTwoHandedMode(true);
        var grip = editor.rigHandles.twoPointHandle!;
        editor.SelectRigObject(grip.handle!);
        Assert.True(editor.CanMoveHandle);
        Assert.Equal(RigManipulationMode.Move, editor.manipulationMode);
        Assert.True(editor.moveGizmo!.GameObject.ActiveSelf);
        Assert.False(editor.rotateGizmo.GameObject.ActiveSelf);
        Assert.Equal("Z", ShownAxes(editor.moveGizmo));

        // Turning two-handed mode off while its grip is selected drops the selection.
        editor.SetTwoHandedMode(false);
        Assert.Null(editor.selectedRigHandle);
        Assert.False(editor.moveGizmo.GameObject.ActiveSelf);
    }
}
