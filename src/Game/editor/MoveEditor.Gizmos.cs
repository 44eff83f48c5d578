using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>A rig object picked in the animation view and the handle it stands for.</summary>
public sealed class SelectedRigHandle
{
    public Transform? RigObject { get; set; }
    public EditorJointHandle? Handle { get; set; }

    /// <summary>True when the object was the handle's pole, which stands for the handle but is not it.</summary>
    public bool ViaLink { get; set; }

    public bool CanRotate => Handle != null && Handle.rotatable && !ViaLink;
}

/// <summary>Something under the pointer: an object, how far it is drawn from the pointer, and for a gizmo axis where it was grabbed.</summary>
public readonly record struct PointerHit(Transform Object, float ScreenDistance, Vector3 Point);

public sealed partial class MoveEditor
{
    /// <summary>Bone marker on the physics body, rotate gizmo (rings) and move gizmo (arrows); the scene makes them.</summary>
    public Transform? jointMarker, rotateGizmo, moveGizmo;

    public SelectedRigHandle? selectedRigHandle;

    /// <summary>The gizmo whose axis is being dragged, which axis, and where on it the pointer holds.</summary>
    public Transform? draggedGizmo;
    public int draggedAxis = -1;
    private Vector3 axisGrabPoint;

    public bool CanMoveHandle => selectedRigHandle?.Handle != null && twoHandedMode && !selectedRigHandle.ViaLink && selectedRigHandle.Handle.movable;

    // ---- gizmos ----

    public void RefreshGizmos()
    {
        if (rigMode)
        {
            SetGizmoAxes("xyz");
            Show(jointMarker, false);
            Show(rotateGizmo, false);
            Show(moveGizmo, false);
            CoerceManipulationMode();
            if (selectedRigHandle?.Handle != null && selectedMove != null)
            {
                if (manipulationMode == RigManipulationMode.Rotate && selectedRigHandle.RigObject != null)
                    Show(rotateGizmo, true);
                else if (CanMoveHandle)
                {
                    SetGizmoAxes("z");
                    Show(moveGizmo, true);
                }
            }
        }
        else
        {
            Show(moveGizmo, false);
            var shown = selectedJoint != null && selectedMove != null;
            if (shown)
            {
                // An axis chosen by the keys shows alone, so the keyboard's user sees what a turn will do.
                var editable = MoveDataUtils.GetEditableAxes(selectedJoint!.jointType);
                SetGizmoAxes(keyboardAxis >= 0 && editable.Contains("xyz"[keyboardAxis]) ? "xyz"[keyboardAxis].ToString() : editable);
            }
            Show(jointMarker, shown);
            Show(rotateGizmo, shown);
        }
        RefreshManipulationModeButton();
        PlaceGizmos();
    }

    /// <summary>Shows the axes named in the text on marker and both gizmos together, when each of them has that axis.</summary>
    private void SetGizmoAxes(string axes)
    {
        if (jointMarker == null || rotateGizmo == null || moveGizmo == null)
            return;
        axes = axes.ToLowerInvariant();
        foreach (var letter in "xyz")
        {
            var children = new[] { AxisChild(jointMarker, letter), AxisChild(rotateGizmo, letter), AxisChild(moveGizmo, letter) };
            if (children.Any(c => c == null))
                continue;
            foreach (var c in children)
                c!.GameObject.SetActive(axes.Contains(letter));
        }
    }

    private static Transform? AxisChild(Transform gizmo, char letter)
    {
        for (var i = 0; i < gizmo.ChildCount; i++)
            if (gizmo.GetChild(i).GameObject.Name.Contains(letter, StringComparison.OrdinalIgnoreCase))
                return gizmo.GetChild(i);
        return null;
    }

    private static void Show(Transform? t, bool value)
    {
        if (t != null && t.GameObject.ActiveSelf != value)
            t.GameObject.SetActive(value);
    }

    public void CoerceManipulationMode()
    {
        if ((manipulationMode == RigManipulationMode.Rotate && selectedRigHandle != null && !selectedRigHandle.CanRotate) || CanMoveHandle)
            manipulationMode = RigManipulationMode.Move;
    }

    private void RefreshManipulationModeButton()
    {
        if (manipulationModeButton == null)
            return;
        if (manipulationModeButton.GetComponentInChildren<Text>(true) is { } caption)
            caption.Value = LocalizationHelper.LocalizedText(manipulationMode == RigManipulationMode.Rotate ? "btn_move" : "btn_rotate");
        var shown = rigMode && (selectedRigHandle == null || selectedRigHandle.CanRotate);
        if (manipulationModeButton.GameObject.ActiveSelf != shown)
            manipulationModeButton.GameObject.SetActive(shown);
    }

    /// <summary>Every frame: the gizmos follow what is selected.</summary>
    public void PlaceGizmos()
    {
        if (rigMode && selectedRigHandle?.RigObject is { } picked)
            Place(manipulationMode == RigManipulationMode.Rotate ? rotateGizmo : moveGizmo, picked);
        else if (!rigMode && selectedJoint != null)
        {
            if (selectedJoint.physicsObject != null)
                Place(jointMarker, selectedJoint.physicsObject.Transform);
            if (selectedJoint.animationObject != null)
                Place(rotateGizmo, selectedJoint.animationObject.Transform);
        }
    }

    private static void Place(Transform? gizmo, Transform on)
    {
        if (gizmo == null)
            return;
        gizmo.Position = on.Position;
        gizmo.Rotation = on.Rotation;
    }

    // ---- picking ----

    /// <summary>
    /// What is drawn within <see cref="PickRadius"/> of the pointer in the view it is over, nearest first: the
    /// shown gizmo axes (sampled along their rings and arrows) before anything else, then rig handles and poles, then the bones of that view's body.
    /// </summary>
    public List<PointerHit> GetPointerHits(Vector2 pointer)
    {
        var hits = new List<PointerHit>();
        var overAnimation = animationCamera != null && animationCamera.PixelRect.Contains(pointer);
        var camera = overAnimation ? animationCamera : physicsCamera != null && physicsCamera.PixelRect.Contains(pointer) ? physicsCamera : null;
        if (camera == null)
            return hits;
        float? Distance(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            if (s.Z <= 0f)
                return null;
            var d = Vector2.Distance(new Vector2(s.X, s.Y), pointer);
            return d <= PickRadius ? d : null;
        }
        void Add(List<PointerHit> into, Transform obj, Vector3 at)
        {
            if (Distance(at) is { } d)
                into.Add(new PointerHit(obj, d, at));
        }
        if (overAnimation)
        {
            var axes = new List<PointerHit>();
            foreach (var (gizmo, ring) in new[] { (rotateGizmo, true), (moveGizmo, false) })
            {
                if (gizmo == null || !gizmo.GameObject.ActiveInHierarchy)
                    continue;
                for (var a = 0; a < 3; a++)
                {
                    var axis = AxisChild(gizmo, "xyz"[a]);
                    if (axis == null || !axis.GameObject.ActiveInHierarchy)
                        continue;
                    var points = ring ? JointGizmos.RingPoints(gizmo.Position, gizmo.Rotation, a, JointGizmos.RingDots * 2) : JointGizmos.ArrowPoints(gizmo.Position, gizmo.Rotation, a, 8);
                    foreach (var p in points)
                        Add(axes, axis, p);
                }
            }
            hits.AddRange(axes.OrderBy(h => h.ScreenDistance));
        }
        var rest = new List<PointerHit>();
        if (overAnimation && rigHandles != null)
            foreach (var h in rigHandles.handles.Append<EditorJointHandle>(rigHandles.twoPointHandle!))
                foreach (var t in new[] { h?.handle, h?.hint })
                    if (t != null && t.GameObject.ActiveInHierarchy)
                        Add(rest, t, t.Position);
        if (previewMovePlayer != null)
            foreach (var j in previewMovePlayer.fighterJoints)
                if ((overAnimation ? j.targetObject : j.physicsObject) is { } bone)
                    Add(rest, bone.Transform, bone.Transform.Position);
        hits.AddRange(rest.OrderBy(h => h.ScreenDistance));
        return hits;
    }

    /// <summary>
    /// A press in a view: a gizmo axis under the pointer starts turning (or sliding) along it; otherwise in rig
    /// mode the first rig object is selected and dragged, and without rig mode the first bone selects its joint.
    /// </summary>
    public void PickUnderPointer(Vector2 pointer, bool rightButton = false)
    {
        Transform? bone = null;
        foreach (var hit in GetPointerHits(pointer))
        {
            if (JointGizmos.AxisIndex(hit.Object.GameObject.Name) is var axis and >= 0)
            {
                if (!rightButton)
                    BeginAxisDrag(hit.Object.Parent!, axis, hit.Point);
                return;
            }
            if (rigMode)
            {
                if (hit.Object.GameObject.Tag == PreviewRig.HandleTag)
                {
                    SelectRigObject(hit.Object);
                    if (selectedRigHandle?.Handle is { } handle)
                        BeginHandleDrag(handle, hit.Object, rightButton);
                    return;
                }
            }
            else
                bone ??= hit.Object;
        }
        if (bone != null)
            SelectJointOf(bone);
    }

    public void SelectRigObject(Transform rigObject)
    {
        var selected = new SelectedRigHandle { RigObject = rigObject };
        var all = rigHandles == null ? [] : rigHandles.handles.Append<EditorJointHandle>(rigHandles.twoPointHandle!).Where(h => h != null);
        foreach (var h in all)
        {
            if (h.handle == rigObject)
                selected.Handle = h;
            else if (h.hint == rigObject)
            {
                selected.Handle = h;
                selected.ViaLink = true;
            }
            if (selected.Handle != null)
                break;
        }
        selectedRigHandle = selected;
        RefreshGizmos();
    }

    /// <summary>Selects the joint a bone of either body belongs to.</summary>
    public void SelectJointOf(Transform bone)
    {
        var joint = previewMovePlayer?.fighterJoints.Find(j => j.targetObject.Transform == bone || j.physicsObject?.Transform == bone);
        if (joint != null)
            SelectJoint(joint.jointType);
    }

    // ---- dragging a gizmo axis ----

    public void BeginAxisDrag(Transform gizmo, int axis, Vector3 grabPoint)
    {
        EndDrag();
        draggedGizmo = gizmo;
        draggedAxis = axis;
        axisGrabPoint = grabPoint;
    }

    /// <summary>
    /// A pointer movement along a held axis: a ring turns its object about the axis by the movement along the ring
    /// where it was grabbed; an arrow slides its object along the axis as far as the pointer went along the arrow.
    /// A joint turned without rig mode goes straight into its pending keyframe.
    /// </summary>
    public void DragAxis(Vector2 delta)
    {
        if (draggedGizmo == null || draggedAxis < 0 || animationCamera == null || delta == Vector2.Zero)
            return;
        var target = rigMode ? selectedRigHandle?.RigObject : selectedJoint?.animationObject?.Transform;
        if (target == null)
            return;
        var center = draggedGizmo.Position;
        var axis = Vector3.Normalize(Vector3.Transform(JointGizmos.Axes[draggedAxis], draggedGizmo.Rotation));
        if (draggedGizmo == rotateGizmo)
        {
            var tangent = Vector3.Cross(axis, axisGrabPoint - center);
            if (ScreenDirection(axisGrabPoint, tangent) is not { } along)
                return;
            var degrees = Vector2.Dot(delta, Vector2.Normalize(along)) * RotateDegreesPerPixel;
            var turn = MathX.AngleAxis(degrees, axis);
            target.Rotation = Quaternion.Normalize(turn * target.Rotation);
            axisGrabPoint = center + Vector3.Transform(axisGrabPoint - center, turn);
            if (!rigMode)
            {
                GetOrCreatePendingKeyframe();
                WriteJointToPendingKeyframe();
            }
        }
        else
        {
            const float probe = 0.1f;
            if (ScreenDirection(center, axis * probe) is not { } along)
                return;
            target.Position += axis * (Vector2.Dot(delta, along) / along.LengthSquared() * probe);
        }
        PlaceGizmos();
    }

    /// <summary>How a short step in the world from a point shows on the animation view, or none when it hardly shows.</summary>
    private Vector2? ScreenDirection(Vector3 from, Vector3 step)
    {
        var a = animationCamera!.WorldToScreenPoint(from);
        var b = animationCamera.WorldToScreenPoint(from + step);
        var d = new Vector2(b.X - a.X, b.Y - a.Y);
        return a.Z > 0f && b.Z > 0f && d.LengthSquared() > 1e-4f ? d : null;
    }
}
