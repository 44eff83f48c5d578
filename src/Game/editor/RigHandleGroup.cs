/*
 * ApplyChangedRigs polls each handle's change flag, applies the moved ones with their children,
 * and sends the resulting keyframes to a sink. Dependents are then snapped to their bones without
 * producing keyframes. Visibility and editing are separate switches, and only editing gates the
 * polling.
 */
using Marrowsteel.Engine;

namespace Marrowsteel.Game.Editor;

/// <summary>The handles of one preview body: turns the handles the user moved into pending keyframes.</summary>
public sealed class RigHandleGroup : Component
{
    public bool visible = true;
    public bool editing;
    public readonly List<EditorJointHandle> handles = new();
    public EditorTwoPointJointHandle? twoPointHandle;

    /// <summary>Where the keyframes of an applied handle go; the editor sets them pending at the current time.</summary>
    public Action<Movesets.JointMove>? keyframeSink;

    public void ApplyChangedRigs()
    {
        // Flags are left unconsumed here, so a change made meanwhile is still pending when editing
        // starts.
        if (!editing)
            return;
        foreach (var handle in handles)
        {
            if (!handle.ConsumeTransformChanged())
                continue;
            ApplyRig(handle);
            foreach (var child in handle.childHandles)
                ApplyRig(child);
            foreach (var dependent in handle.dependentHandles)
                RefreshRig(dependent);
        }
    }

    public void ApplyRig(EditorJointHandle handle)
    {
        handle.ApplyHandle();
        // The pose is already applied by now; without a sink or an editor only the keyframes are
        // dropped.
        var sink = keyframeSink ?? (MoveEditor.Instance is { } editor ? editor.SetTempKeyframe : null);
        if (sink == null)
            return;
        foreach (var k in handle.GetJointMoves())
            sink(k);
    }

    public void RefreshRig(EditorJointHandle handle)
    {
        if (handle is EditorTwoPointJointHandle twoPoint)
        {
            if (twoPoint.IsActive)
            {
                // Switching off and on runs the grip's activation again in place of a snap.
                twoPoint.SetActive(false);
                twoPoint.SetActive(true);
            }
            return;
        }
        handle.SnapHandleToJoint();
        // Keeps the snap from counting as a user's move on the next pass.
        handle.ConsumeTransformChanged();
    }

    public void RefreshAll()
    {
        foreach (var handle in handles)
            RefreshRig(handle);
    }

    public void SetVisible(bool value)
    {
        visible = value;
        GameObject.SetActive(value);
        foreach (var handle in handles)
            handle.SetShown(value);
        if (value)
            RefreshAll();
    }

    public void ToggleVisible() => SetVisible(!visible);

    public void SetEditing(bool value) => editing = value;
}
