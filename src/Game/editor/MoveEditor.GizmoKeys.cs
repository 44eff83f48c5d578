using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Game.Movesets;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Editor;

/// <summary>
/// Posing without a mouse: the keyboard or the gamepad picks a joint, one of the axes it bends about, and turns it
/// there, as dragging that axis's ring does. The arrow keys, the d-pad and the stick stay the interface's navigation.
/// Keyboard: "[" and "]" pick the previous or next joint, X, Y and Z an axis, "-" and "=" turn by 5 degrees (with
/// Shift by 1). Gamepad: the shoulder buttons pick the joint, the top face button the next axis, the triggers turn
/// it while held, and the left face button keys the pose.
/// </summary>
public sealed partial class MoveEditor
{
    /// <summary>The axis (0 x, 1 y, 2 z) the keys turn, or -1 while no axis was chosen by a key.</summary>
    public int keyboardAxis = -1;

    public const float KeyTurnDegrees = 5f, FineKeyTurnDegrees = 1f, PadTurnDegreesPerSecond = 90f;

    private static readonly GamepadButton[] PadButtons =
        [GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.FaceUp, GamepadButton.FaceLeft];

    private readonly bool[] padHeld = new bool[PadButtons.Length], padPressed = new bool[PadButtons.Length];

    /// <summary>
    /// Picks the joint before or after the selected one (the first or last with none). The keys pick joints, not
    /// handles, so they put the handles away as the rig-mode button does; the first axis the joint bends about is chosen.
    /// </summary>
    public void SelectNextJoint(int direction)
    {
        if (CurrentMode != MoveEditorMode.SingleMove || previewMovePlayer == null || previewMovePlayer.fighterJoints.Count == 0)
            return;
        if (rigMode)
            ToggleRigMode(null, true);
        var joints = previewMovePlayer.fighterJoints;
        var at = selectedJoint == null ? -1 : joints.FindIndex(j => j.jointType == selectedJoint.jointType);
        var next = at < 0 ? (direction > 0 ? 0 : joints.Count - 1) : ((at + direction) % joints.Count + joints.Count) % joints.Count;
        SelectJoint(joints[next].jointType);
        keyboardAxis = -1;
        SelectNextAxis();
    }

    /// <summary>The next axis the selected joint bends about, after the chosen one.</summary>
    public void SelectNextAxis()
    {
        if (selectedJoint == null)
            return;
        var axes = MoveDataUtils.GetEditableAxes(selectedJoint.jointType);
        var at = keyboardAxis < 0 ? -1 : axes.IndexOf("xyz"[keyboardAxis]);
        SelectAxis("xyz".IndexOf(axes[(at + 1) % axes.Length]));
    }

    /// <summary>Chooses an axis for the keys; one the joint does not bend about is refused. Only that axis's ring shows.</summary>
    public void SelectAxis(int axis)
    {
        if (selectedJoint == null || axis is < 0 or > 2 || !MoveDataUtils.GetEditableAxes(selectedJoint.jointType).Contains("xyz"[axis]))
            return;
        keyboardAxis = axis;
        RefreshGizmos();
    }

    /// <summary>Turns the selected joint about the chosen axis; the turn goes straight into its pending keyframe.</summary>
    public void TurnSelectedJoint(float degrees)
    {
        if (rigMode || isPlaying || keyboardAxis < 0 || selectedJoint?.animationObject == null || degrees == 0f)
            return;
        var target = selectedJoint.animationObject.Transform;
        var axis = Vector3.Normalize(Vector3.Transform(JointGizmos.Axes[keyboardAxis], target.Rotation));
        target.Rotation = Quaternion.Normalize(MathX.AngleAxis(degrees, axis) * target.Rotation);
        GetOrCreatePendingKeyframe();
        WriteJointToPendingKeyframe();
        PlaceGizmos();
    }

    /// <summary>The gizmo keys of a frame; the caller leaves them alone while a text field has the keys.</summary>
    private void HandleGizmoKeys()
    {
        if (EngineInput.GetKeyDown(KeyCode.RightBracket))
            SelectNextJoint(1);
        if (EngineInput.GetKeyDown(KeyCode.LeftBracket))
            SelectNextJoint(-1);
        if (EngineInput.GetKeyDown(KeyCode.X))
            SelectAxis(0);
        if (EngineInput.GetKeyDown(KeyCode.Y) && !Control)
            SelectAxis(1);
        if (EngineInput.GetKeyDown(KeyCode.Z) && !Control)
            SelectAxis(2);
        var step = Shift ? FineKeyTurnDegrees : KeyTurnDegrees;
        if (EngineInput.GetKeyDown(KeyCode.Equals))
            TurnSelectedJoint(step);
        if (EngineInput.GetKeyDown(KeyCode.Minus))
            TurnSelectedJoint(-step);

        if (!EngineInput.IsGamepadAvailable(0))
            return;
        if (PadPressed(0))
            SelectNextJoint(-1);
        if (PadPressed(1))
            SelectNextJoint(1);
        if (PadPressed(2))
            SelectNextAxis();
        if (PadPressed(3))
            CommitPendingKeyframes();
        var turn = (EngineInput.GetGamepadButton(0, GamepadButton.RightTrigger) ? 1f : 0f) - (EngineInput.GetGamepadButton(0, GamepadButton.LeftTrigger) ? 1f : 0f);
        if (turn != 0f)
            TurnSelectedJoint(turn * PadTurnDegreesPerSecond * (float)Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Run every frame, also while the shortcuts are off (typing, the equipment view): a button let go meanwhile
    /// is not still "held" when they come back, so its next press counts.
    /// </summary>
    private void TrackPadButtons()
    {
        var available = EngineInput.IsGamepadAvailable(0);
        for (var i = 0; i < PadButtons.Length; i++)
        {
            var down = available && EngineInput.GetGamepadButton(0, PadButtons[i]);
            padPressed[i] = down && !padHeld[i];
            padHeld[i] = down;
        }
    }

    /// <summary>True in the frame a gamepad button goes down.</summary>
    private bool PadPressed(int index) => padPressed[index];
}
