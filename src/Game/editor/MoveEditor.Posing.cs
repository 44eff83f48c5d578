using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Editor;

public sealed partial class MoveEditor
{
    /// <summary>How near, in pixels, the pointer must come to a handle to pick it.</summary>
    public const float PickRadius = 16f;

    /// <summary>Degrees a handle turns per pixel of a rotating drag.</summary>
    public const float RotateDegreesPerPixel = 0.6f;

    public EditorJointHandle? draggedHandle;
    public Transform? draggedObject;
    private Vector3 dragPlanePoint;
    private bool dragRotates;

    // ---- rig mode ----

    public void ToggleRigMode(bool? forcedValue, bool swapTwoHandedMode)
    {
        if (swapTwoHandedMode && twoHandedMode)
            SetTwoHandedMode(false);
        if (forcedValue == null)
        {
            rigMode = !rigMode;
            ClearJointSelection();
        }
        var shown = forcedValue ?? rigMode;
        rigHandles?.SetVisible(shown);
        if (rigModeButton?.GetComponentInChildren<Text>(true) is { } caption)
            caption.Value = LocalizationHelper.LocalizedText(shown ? "btn_disable_rig" : "btn_enable_rig");
        twoHandedButton?.GameObject.SetActive(shown);
        RefreshGizmos();
        RequestHeldRelease();
    }

    public void ToggleManipulationMode()
    {
        manipulationMode = manipulationMode == RigManipulationMode.Move ? RigManipulationMode.Rotate : RigManipulationMode.Move;
        CoerceManipulationMode();
        RefreshGizmos();
    }

    // ---- posing ----

    /// <summary>Poses the preview at the slider time with the pending keyframes laid over the move.</summary>
    public void PosePreviewAtTime()
    {
        if (previewMovePlayer == null || selectedMove?.jointMoveList == null)
            return;
        if (releaseHeld)
            previewMovePlayer.ReleaseHeldJointMoves();
        previewMovePlayer.editorMode = true;
        previewMovePlayer.stepInPhysicsCallback = false;
        var list = selectedMove.jointMoveList;
        list.AddRange(pendingKeyframes);
        try
        {
            previewMovePlayer.PlayMove(selectedMove, true, true, CurrentTime, true);
        }
        finally
        {
            // The move itself never keeps the pending keyframes.
            foreach (var k in pendingKeyframes)
                list.Remove(k);
        }
        previewMovePlayer.PhysicsStep();
    }

    // ---- pending keyframes ----

    public void SetTempKeyframe(JointMove k)
    {
        var same = pendingKeyframes.FindIndex(p => p.joint == k.joint);
        if (same >= 0)
            pendingKeyframes.RemoveAt(same);
        k.runtimeCreated = true;
        k.executionTime = CurrentTime;
        pendingKeyframes.Add(k);
    }

    /// <summary>The pending keyframe of the selected joint, made at the current time when there is none.</summary>
    public JointMove? GetOrCreatePendingKeyframe()
    {
        if (selectedJoint == null)
            return null;
        pendingKeyframe = pendingKeyframes.Find(p => p.joint == selectedJoint.jointType);
        if (pendingKeyframe != null)
            return pendingKeyframe;
        pendingKeyframe = new JointMove(selectedJoint.jointType, CurrentTime, null) { runtimeCreated = true };
        pendingKeyframes.Add(pendingKeyframe);
        return pendingKeyframe;
    }

    /// <summary>The selected joint's local angles as they stand go into its pending keyframe, each within -180..180.</summary>
    public void WriteJointToPendingKeyframe()
    {
        if (pendingKeyframe == null || selectedJoint?.animationObject == null)
            return;
        var e = selectedJoint.animationObject.Transform.LocalEulerAngles;
        var r = pendingKeyframe.targetRotation;
        r.x = Signed(e.X);
        r.y = Signed(e.Y);
        r.z = Signed(e.Z);
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>Selects the joint of one type on both bodies (the timeline does it when a keyframe is picked).</summary>
    public void SelectJoint(JointType type)
    {
        var joint = previewMovePlayer?.fighterJoints.Find(j => j.jointType == type);
        if (joint == null)
            return;
        selectedJoint = new EditorJoint(type, joint.physicsObject, joint.targetObject);
        // A selection or pending keyframe of another joint no longer belongs to what is selected.
        if (selectedKeyframe != null && selectedKeyframe.joint != type)
            selectedKeyframe = null;
        if (pendingKeyframe != null && pendingKeyframe.joint != type)
            pendingKeyframe = null;
        keyboardAxis = -1;
        RefreshTimeline();
        RefreshGizmos();
    }

    public void ClearJointSelection()
    {
        selectedJoint = null;
        selectedRigHandle = null;
        keyboardAxis = -1;
        EndDrag();
        RefreshGizmos();
    }

    public void ClearTempKeyframes()
    {
        pendingKeyframes = new List<JointMove>();
        pendingKeyframe = null;
        InvalidatePreview();
    }

    /// <summary>Makes the pending keyframes part of the open move in one undoable step, replacing keyframes of their joints at the same time.</summary>
    public void CommitPendingKeyframes()
    {
        if (selectedMove == null)
            return;
        // A joint picked on its own, with nothing selected and nothing posed, is keyed as it stands.
        if (selectedJoint != null && selectedKeyframe == null && otherSelectedKeyframes.Count == 0 && pendingKeyframes.Count == 0)
        {
            GetOrCreatePendingKeyframe();
            WriteJointToPendingKeyframe();
        }
        if (pendingKeyframes.Count == 0)
            return;
        var added = new List<JointMove>();
        var deleted = new List<JointMove>();
        float? newTime = null;
        foreach (var p in pendingKeyframes)
        {
            newTime ??= (float)p.executionTime;
            JointMove? firstMatch = null;
            foreach (var k in selectedMove.jointMoveList)
                if (k.joint == p.joint && GameUtils.NearlyEqual(k.executionTime, p.executionTime))
                {
                    firstMatch ??= k;
                    deleted.Add(k);
                }
            // A re-posed wrist keeps its grip.
            if (firstMatch != null && p.joint is JointType.WRIST_RIGHT or JointType.WRIST_LEFT)
                p.handState = firstMatch.handState;
            p.runtimeCreated = false;
            added.Add(p);
        }
        UndoHistory.ExecuteCommand(new ReplaceJointMovesCommand(selectedStance, selectedMove, added, deleted, newTime));
    }

    /// <summary>Deletes the selected keyframes as one step; with nothing selected nothing is recorded.</summary>
    public void DeleteSelectedKeyframes()
    {
        if (selectedMove != null)
        {
            var deleted = new List<JointMove>(otherSelectedKeyframes);
            otherSelectedKeyframes = new List<JointMove>();
            if (selectedKeyframe != null)
            {
                deleted.Add(selectedKeyframe);
                selectedKeyframe = null;
            }
            if (deleted.Count > 0)
                UndoHistory.ExecuteCommand(new ReplaceJointMovesCommand(selectedStance, selectedMove, null, deleted, null));
        }
        InvalidatePreview();
        RefreshMenu(true);
    }

    // ---- keyboard ----

    private static bool Control => EngineInput.GetKey(KeyCode.LeftControl) || EngineInput.GetKey(KeyCode.RightControl);

    private static bool Shift => EngineInput.GetKey(KeyCode.LeftShift) || EngineInput.GetKey(KeyCode.RightShift);

    /// <summary>Ctrl+Z undo, Ctrl+Y or Ctrl+Shift+Z redo, Ctrl+C copies keyframes, Ctrl+V pastes, Space held plays, "," and "." step between keyframes, Enter keys the pose, Delete deletes keys.</summary>
    private void HandleShortcuts()
    {
        if (IsTyping)
            return;
        HandleGizmoKeys();
        if (Control && EngineInput.GetKeyDown(KeyCode.Z))
        {
            if (Shift)
                OnRedoButton();
            else
                OnUndoButton();
        }
        else if (Control && EngineInput.GetKeyDown(KeyCode.Y))
            OnRedoButton();
        if (Control && EngineInput.GetKeyDown(KeyCode.C))
            CopyKeyframes();
        if (Control && EngineInput.GetKeyDown(KeyCode.V))
            Paste();
        if (EngineInput.GetKeyDown(KeyCode.Space))
            StartPreviewPlay();
        else if (EngineInput.GetKeyUp(KeyCode.Space) && isPlaying)
            StopPreviewPlay();
        if (EngineInput.GetKeyDown(KeyCode.Period))
            StepKeyframe(1);
        if (EngineInput.GetKeyDown(KeyCode.Comma))
            StepKeyframe(-1);
        if (EngineInput.GetKeyDown(KeyCode.Return) || EngineInput.GetKeyDown(KeyCode.KeypadEnter))
            CommitPendingKeyframes();
        if (EngineInput.GetKeyDown(KeyCode.Delete))
            DeleteSelectedKeyframes();
    }

    // ---- dragging handles ----

    private bool PointerOverInterface => EventSystem.Current?.IsPointerOverGameObject() == true;

    /// <summary>Degrees a view turns per pixel of a middle-button drag, and metres a wheel notch brings it nearer.</summary>
    public const float OrbitDegreesPerPixel = 0.4f, ZoomPerNotch = 0.4f;

    /// <summary>Nearest and farthest a preview camera comes to its body (its distance runs along its back).</summary>
    public const float NearestView = -1.5f, FarthestView = -12f;

    /// <summary>
    /// The middle button dragged over a preview view turns that view around its body (so a hand can be moved
    /// in depth from the side), the wheel brings it nearer or farther.
    /// </summary>
    private void HandleViewControls()
    {
        if (PointerOverInterface)
            return;
        var pointer = EngineInput.MousePosition;
        var overAnimation = animationCamera != null && animationCamera.PixelRect.Contains(pointer);
        var camera = overAnimation ? animationCamera : physicsCamera != null && physicsCamera.PixelRect.Contains(pointer) ? physicsCamera : null;
        if (camera == null)
            return;
        if (EngineInput.GetMouseButton(2) && EngineInput.MouseDelta != Vector2.Zero)
            camera.Transform.Rotation = Orbit(camera.Transform.Rotation, EngineInput.MouseDelta);
        var wheel = EngineInput.MouseScrollDelta.Y;
        if (wheel == 0f)
            return;
        if (overAnimation)
            animationCameraDistance = Math.Clamp(animationCameraDistance + wheel * ZoomPerNotch, FarthestView, NearestView);
        else
            physicsCameraDistance = Math.Clamp(physicsCameraDistance + wheel * ZoomPerNotch, FarthestView, NearestView);
    }

    /// <summary>A view's rotation turned by a pointer movement: sideways about the up axis, up and down within 80 degrees of level.</summary>
    public static Quaternion Orbit(Quaternion rotation, Vector2 delta)
    {
        var yawed = MathX.AngleAxis(delta.X * OrbitDegreesPerPixel, Vector3.UnitY) * rotation;
        var right = Vector3.Transform(Vector3.UnitX, yawed);
        var pitched = MathX.AngleAxis(-delta.Y * OrbitDegreesPerPixel, right) * yawed;
        var forward = Vector3.Transform(Vector3.UnitZ, pitched);
        return Quaternion.Normalize(MathF.Abs(forward.Y) < MathF.Sin(80f * MathX.Deg2Rad) ? pitched : yawed);
    }

    private void HandlePointer()
    {
        HandleViewControls();
        PlaceGizmos();
        if (CurrentMode != MoveEditorMode.SingleMove || isPlaying || animationCamera == null)
        {
            EndDrag();
            return;
        }
        var pointer = EngineInput.MousePosition;
        var left = EngineInput.GetMouseButtonDown(0);
        var right = EngineInput.GetMouseButtonDown(1);
        if ((left || right) && draggedObject == null && draggedGizmo == null && !PointerOverInterface)
            PickUnderPointer(pointer, right);
        if (draggedObject == null && draggedGizmo == null)
            return;
        if (!EngineInput.GetMouseButton(0) && !EngineInput.GetMouseButton(1))
        {
            EndDrag();
            return;
        }
        if (draggedGizmo != null)
        {
            DragAxis(EngineInput.MouseDelta);
            return;
        }
        if (dragRotates)
        {
            var delta = EngineInput.MouseDelta;
            if (delta != Vector2.Zero && draggedObject != null)
            {
                var view = animationCamera.Transform;
                var turn = MathX.AngleAxis(-delta.X * RotateDegreesPerPixel, view.Up) * MathX.AngleAxis(delta.Y * RotateDegreesPerPixel, view.Right);
                draggedObject.Rotation = Quaternion.Normalize(turn * draggedObject.Rotation);
            }
            return;
        }
        DragTo(pointer);
    }

    /// <summary>Starts the drag of a picked handle object: a move in the view's plane, or a turn with the right button or in rotate mode.</summary>
    private void BeginHandleDrag(EditorJointHandle handle, Transform obj, bool rightButton)
    {
        BeginDrag(handle, obj);
        dragRotates = (rightButton || manipulationMode == RigManipulationMode.Rotate) && handle.rotatable && obj == handle.handle;
    }

    /// <summary>Moves the dragged object to where the pointer's ray meets the view-facing plane through its start.</summary>
    public void DragTo(Vector2 pointer)
    {
        if (draggedObject == null || animationCamera == null)
            return;
        var ray = animationCamera.ScreenPointToRay(pointer);
        var normal = animationCamera.Transform.Forward;
        var denominator = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denominator) < 1e-6f)
            return;
        var distance = Vector3.Dot(dragPlanePoint - ray.Origin, normal) / denominator;
        if (distance <= 0f || !float.IsFinite(distance))
            return;
        var target = ray.Origin + ray.Direction * distance;
        if (Vector3.DistanceSquared(target, draggedObject.Position) > 1e-10f)
            draggedObject.Position = target;
    }

    /// <summary>Starts dragging one handle object as if the pointer had picked it (the drag benchmark and tests).</summary>
    public void BeginDrag(EditorJointHandle handle, Transform obj)
    {
        draggedHandle = handle;
        draggedObject = obj;
        dragPlanePoint = obj.Position;
        dragRotates = false;
    }

    public void EndDrag()
    {
        draggedHandle = null;
        draggedObject = null;
        draggedGizmo = null;
    }
}
