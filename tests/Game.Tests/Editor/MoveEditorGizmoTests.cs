/*
 * Checks how joints and rig handles are picked in the editor's animation view and turned with the
 * axis gizmos, by pointer, keyboard and gamepad. OpenMove brings a test to a move with keyframes;
 * the test then picks at projected screen points or sends simulated presses, and turns the joint
 * or handle. Turning gathers pending keyframes, which reach the move and the undo history only
 * when they are committed. ShownAxes reads from a gizmo's active children which axes it offers,
 * and that tells the joint, handle and grip cases apart. The undo history and the input backend
 * are static, so they are cleared or put back around the tests.
 */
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

    /// <summary>
    /// Runs before every test case; the empty history lets the tests expect exactly one step after
    /// a commit.
    /// </summary>
    public MoveEditorGizmoTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-gizmo-");
        UndoHistory.Clear();
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Opens the default stance and then its first move that is no stance change, is started by a
    /// click and has keyframes. The stance is opened before the move, with frames stepped after
    /// each. A moveset without such a move gives index -1, and reading the list with it throws.
    /// </summary>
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

    /// <summary>
    /// Projects through the animation camera, so every pick lands in that view, and drops the depth
    /// that comes with the screen point.
    /// </summary>
    private static Vector2 OnScreen(MoveEditor editor, Vector3 world) => editor.animationCamera!.WorldToScreenPoint(world).AsVector2();

    /// <summary>
    /// Axis 0 is x, 1 is y and any other number z, the same numbering that draggedAxis and
    /// keyboardAxis are checked against.
    /// </summary>
    private static float At(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// Gives the letters, in the order XYZ, for which some active direct child has that letter in
    /// its name, whatever its case. With only the y ring active the result is "Y". The whole name
    /// is searched, so a child's name must not hold the letter of another axis.
    /// </summary>
    private static string ShownAxes(Transform gizmo) =>
        string.Concat("XYZ".Where(letter => Enumerable.Range(0, gizmo.ChildCount).Any(i => gizmo.GetChild(i).GameObject.Name.Contains(letter, StringComparison.OrdinalIgnoreCase) && gizmo.GetChild(i).GameObject.ActiveSelf)));

    /// <summary>
    /// The second value lists the axes about which the joint may be turned: an elbow and a knee
    /// have one each, a shoulder all three.
    /// </summary>
    [Theory]
    [InlineData(JointType.ELBOW_RIGHT, "Y")]
    [InlineData(JointType.KNEE_LEFT, "X")]
    [InlineData(JointType.SHOULDER_RIGHT, "XYZ")]
    public void WithoutRigModeAPickedBoneIsTurnedByItsEditableRingsIntoAPendingKeyframe(JointType type, string axes)
    {
        using var host = new HeadlessHost();
        var (editor, move) = OpenMove(host);
        // The editor opens in rig mode, so one toggle turns it off and picks select bones instead
        // of handles.
        editor.ToggleRigMode(null, true);
        Assert.False(editor.rigMode);
        host.StepFrames(1);
        var joint = editor.previewMovePlayer!.fighterJoints.Find(j => j.jointType == type)!;

        editor.PickUnderPointer(OnScreen(editor, joint.targetObject.Transform.Position));
        Assert.Equal(type, editor.selectedJoint?.jointType);
        Assert.True(editor.rotateGizmo!.GameObject.ActiveSelf && editor.jointMarker!.GameObject.ActiveSelf);
        Assert.False(editor.moveGizmo!.GameObject.ActiveSelf);
        Assert.Equal(axes, ShownAxes(editor.rotateGizmo));
        // The pick aims at the joint's target object, while the marker sits on its physics object.
        Assert.Equal(joint.physicsObject!.Transform.Position, editor.jointMarker.Position);

        // Grab the first shown ring where it is drawn and pull along it.
        var axis = "XYZ".IndexOf(axes[0]);
        // Of eight points around the ring, the one with the least screen depth is taken, so the
        // press lands on the part nearest the camera.
        var grab = JointGizmos.RingPoints(editor.rotateGizmo.Position, editor.rotateGizmo.Rotation, axis, 8)
            .OrderBy(p => editor.animationCamera!.WorldToScreenPoint(p).Z).First();
        editor.PickUnderPointer(OnScreen(editor, grab));
        Assert.Same(editor.rotateGizmo, editor.draggedGizmo);
        Assert.Equal(axis, editor.draggedAxis);
        var before = joint.targetObject.Transform.LocalEulerAngles;
        // The two diagonals differ in their sideways direction, and the five pairs add up to (0,
        // 60).
        for (var i = 0; i < 5; i++)
        {
            editor.DragAxis(new Vector2(6f, 6f));
            editor.DragAxis(new Vector2(-6f, 6f));
        }
        // Ten drag calls on one joint still leave a single pending keyframe, placed at the current
        // time.
        var pending = Assert.Single(editor.pendingKeyframes);
        Assert.Equal(type, pending.joint);
        Assert.Equal(editor.CurrentTime, (float)pending.executionTime, 3);
        var after = joint.targetObject.Transform.LocalEulerAngles;
        Assert.True(Vector3.Distance(before, after) > 1f, "the bone turned");
        // The transform's angle is brought from 0..360 into -180..180 before comparing, because
        // the keyframe keeps signed angles: 350 becomes -10. Both sides are rounded to two
        // decimals.
        Assert.Equal(MathF.Round(At(after, axis) > 180f ? At(after, axis) - 360f : At(after, axis), 2), MathF.Round(At(pending.targetRotation.ConvertToVector3(), axis), 2));

        var keys = move.jointMoveList.Count;
        editor.CommitPendingKeyframes();
        // The count need not grow, since the joint may already have a keyframe at this time; the
        // next check looks for the keyframe itself.
        Assert.True(move.jointMoveList.Count >= keys);
        Assert.Contains(move.jointMoveList, k => k.joint == type && Math.Abs(k.executionTime - editor.CurrentTime) < 0.005);
        // The whole turn is one step, recorded at the commit and not at each drag.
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
        // The hand handle has two objects that can be picked: the hint, which is its pole, and the
        // handle at the wrist.
        var hand = editor.rigHandles!.handles.OfType<EditorTwoBoneIKJointHandle>().First(h => h.endJointType == JointType.WRIST_RIGHT);

        // A pole stands for its handle but cannot be turned, so rotate mode falls back to move.
        editor.ToggleManipulationMode();
        Assert.Equal(RigManipulationMode.Rotate, editor.manipulationMode);
        editor.PickUnderPointer(OnScreen(editor, hand.hint!.Position));
        // Picking the pole selects the hand's handle through a link, and such a selection reports
        // that it cannot be rotated.
        Assert.True(editor.selectedRigHandle is { ViaLink: true, CanRotate: false } && editor.selectedRigHandle.Handle == hand);
        Assert.Equal(RigManipulationMode.Move, editor.manipulationMode);
        // With moving as the only choice left, the button that switches between the modes is
        // hidden.
        Assert.False(editor.manipulationModeButton!.GameObject.ActiveSelf);
        editor.EndDrag();

        editor.PickUnderPointer(OnScreen(editor, hand.handle!.Position));
        editor.EndDrag();
        Assert.True(editor.selectedRigHandle!.CanRotate);
        // The pole had put the mode back to Move, so this toggle returns it to Rotate.
        editor.ToggleManipulationMode();
        Assert.True(editor.rotateGizmo!.GameObject.ActiveSelf);
        Assert.Equal("XYZ", ShownAxes(editor.rotateGizmo));
        Assert.Equal(hand.handle.Position, editor.rotateGizmo.Position);

        // Turning the hand's handle on a ring is a change the rig turns into the arm's pending keyframes.
        var grab = JointGizmos.RingPoints(editor.rotateGizmo.Position, editor.rotateGizmo.Rotation, 0, 8)
            .OrderBy(p => editor.animationCamera!.WorldToScreenPoint(p).Z).First();
        editor.PickUnderPointer(OnScreen(editor, grab));
        Assert.Same(editor.rotateGizmo, editor.draggedGizmo);
        // Rotation is a struct, so this keeps the old value while the handle turns.
        var turnedFrom = hand.handle.Rotation;
        // One pull goes across and one goes up, so a ring drawn level and one drawn upright both
        // get a pull along them.
        editor.DragAxis(new Vector2(20f, 0f));
        editor.DragAxis(new Vector2(0f, 20f));
        Assert.NotEqual(turnedFrom, hand.handle.Rotation);
        editor.EndDrag();
        // The pending keyframes are read only after a frame, in which the rig works out the arm
        // from the turned handle.
        host.StepFrames(1);
        Assert.Contains(editor.pendingKeyframes, k => k.joint == JointType.WRIST_RIGHT);

        editor.SetTwoHandedMode(true);
        var grip = editor.rigHandles.twoPointHandle!;
        // The mode is still Rotate from the steps above; selecting the grip has to bring it back
        // to Move by itself.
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

    /// <summary>Presses, as the keyboard or the pad would: a key tapped, or a pad button held for a frame and let go.</summary>
    public enum Device { Keyboard, Gamepad }

    /// <summary>
    /// Both devices go through the same walk: pick a joint, choose an axis, turn, then key. Only
    /// the presses differ, so the same checks hold for both.
    /// </summary>
    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void WithoutAMouseAJointIsPickedTurnedAboutOneAxisAndKeyed(Device device)
    {
        using var host = new HeadlessHost();
        var (editor, move) = OpenMove(host);
        var window = Engine.Input.Input.Backend;
        var input = new Engine.Input.SimulatedInput { GamepadConnected = device == Device.Gamepad };
        Engine.Input.Input.Backend = input;
        try
        {
            // Holds the pad button for one frame and releases it for the next, so that a repeated
            // press counts as a new one. For the keyboard the release changes nothing, as the
            // button was never down.
            void Press(Engine.Input.KeyCode key, Engine.Input.GamepadButton button)
            {
                if (device == Device.Keyboard)
                    input.TapKey(key);
                else
                    input.SetGamepadButton(0, button, true);
                host.StepFrames(1);
                input.SetGamepadButton(0, button, false);
                host.StepFrames(1);
            }
            void NextJoint() => Press(Engine.Input.KeyCode.RightBracket, Engine.Input.GamepadButton.RightShoulder);

            // The first press leaves rig mode and picks the first joint; the next ones walk on to the right elbow.
            NextJoint();
            Assert.False(editor.rigMode);
            Assert.Equal(editor.previewMovePlayer!.fighterJoints[0].jointType, editor.selectedJoint?.jointType);
            // The limit of 16 presses stops the walk if the joint never comes up; the check after
            // the loop then fails instead of the test hanging.
            for (var i = 0; i < 16 && editor.selectedJoint?.jointType != JointType.SHOULDER_RIGHT; i++)
                NextJoint();
            Assert.Equal(JointType.SHOULDER_RIGHT, editor.selectedJoint?.jointType);
            // A shoulder can turn about all three axes, yet without a mouse only the chosen ring
            // is shown, beginning with x.
            Assert.Equal(("X", 0), (ShownAxes(editor.rotateGizmo!), editor.keyboardAxis));
            // The keyboard names the axis by its letter, while the pad uses the same button for
            // every axis change, so on the pad this press steps from x to y.
            Press(Engine.Input.KeyCode.Y, Engine.Input.GamepadButton.FaceUp);
            Assert.Equal(("Y", 1), (ShownAxes(editor.rotateGizmo!), editor.keyboardAxis));

            for (var i = 0; i < 16 && editor.selectedJoint?.jointType != JointType.ELBOW_RIGHT; i++)
                NextJoint();
            Assert.Equal(JointType.ELBOW_RIGHT, editor.selectedJoint?.jointType);
            // An elbow bends about y only: that is its axis, and x is refused.
            Assert.Equal(("Y", 1), (ShownAxes(editor.rotateGizmo!), editor.keyboardAxis));
            Press(Engine.Input.KeyCode.X, Engine.Input.GamepadButton.FaceUp);
            Assert.Equal(1, editor.keyboardAxis);

            var elbow = editor.previewMovePlayer.fighterJoints.Find(j => j.jointType == JointType.ELBOW_RIGHT)!.targetObject.Transform;
            var before = elbow.LocalRotation;
            // Each key tap turns the joint by a step, while the trigger turns it for as long as it
            // is held. Three taps or ten held frames must both pass the 4 degrees asked for below.
            if (device == Device.Keyboard)
                for (var i = 0; i < 3; i++)
                {
                    input.TapKey(Engine.Input.KeyCode.Equals);
                    host.StepFrames(1);
                }
            else
            {
                input.SetGamepadButton(0, Engine.Input.GamepadButton.RightTrigger, true);
                host.StepFrames(10);
                input.SetGamepadButton(0, Engine.Input.GamepadButton.RightTrigger, false);
                host.StepFrames(1);
            }
            // All taps or held frames gather in one pending keyframe.
            var pending = Assert.Single(editor.pendingKeyframes);
            Assert.Equal(JointType.ELBOW_RIGHT, pending.joint);
            var turned = MathX.Angle(before, elbow.LocalRotation);
            Assert.True(turned > 4f, "the elbow turned " + turned + " degrees");
            // About its own y axis only: the bone's y axis stays where it was.
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, before), Vector3.Transform(Vector3.UnitY, elbow.LocalRotation)) < 1e-3f);

            // Return on the keyboard and the left face button on the pad both commit the pending
            // keyframe.
            if (device == Device.Keyboard)
            {
                input.TapKey(Engine.Input.KeyCode.Return);
                host.StepFrames(1);
            }
            else
                Press(Engine.Input.KeyCode.Return, Engine.Input.GamepadButton.FaceLeft);
            Assert.Contains(move.jointMoveList, k => k.joint == JointType.ELBOW_RIGHT && Math.Abs(k.executionTime - editor.CurrentTime) < 0.005);
            Assert.Empty(editor.pendingKeyframes);
            // Walking through joints and choosing axes recorded nothing; the commit is the only
            // step.
            Assert.Equal(1, UndoHistory.UndoCount);
        }
        finally
        {
            Engine.Input.Input.Backend = window;
        }
    }
}
