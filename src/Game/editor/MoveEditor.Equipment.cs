using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Editor;

/// <summary>
/// Switching between the editor's panel and the equipment panel, which chooses the moveset's default equipment.
/// While the equipment shows, one camera looks at the fighter over the whole screen left of the panel, and the
/// editor's own controls are put away.
/// </summary>
public sealed partial class MoveEditor
{
    public IEquipmentPanel? equipmentPanel;
    public Camera? equipmentCamera;
    public GameObject? editorPanel;
    public Button? equipmentButton, closeEquipmentButton;

    /// <summary>What of the editor's canvas and corner the equipment view hides: the timeline, floating panels, the corner links.</summary>
    public readonly List<GameObject> editorCanvasParts = new();

    /// <summary>How far in front of the fighter the equipment camera stands.</summary>
    public static readonly Vector3 EquipmentCameraOffset = new(0f, 0f, -3f);

    public bool EquipmentViewOn => equipmentPanel != null && equipmentPanel.GameObject.ActiveSelf;

    public void OpenEquipmentPanel()
    {
        if (equipmentPanel == null)
            return;
        ShowEditorOrEquipment(true);
        SetEquipmentView(true);
        equipmentPanel.ApplyEquipment(false, true);
    }

    public void CloseEquipmentPanel()
    {
        ShowEditorOrEquipment(false);
        SetEquipmentView(false);
        if (equipmentButton != null)
            EventSystem.Current?.SetSelectedGameObject(equipmentButton.GameObject);
    }

    private void ShowEditorOrEquipment(bool equipment)
    {
        editorPanel?.SetActive(false);
        equipmentPanel?.GameObject.SetActive(false);
        foreach (var part in editorCanvasParts)
            part.SetActive(!equipment);
        if (equipment)
        {
            if (isPlaying)
                StopPreviewPlay();
            HideHandStatePanel();
            selectedJoint = null;
            selectedRigHandle = null;
            keyboardAxis = -1;
            EndDrag();
            RefreshGizmos();
            rigHandles?.SetVisible(false);
            keyframePanel?.SetActive(false);
            equipmentPanel?.GameObject.SetActive(true);
        }
        else
        {
            rigHandles?.SetVisible(rigMode && CurrentMode == MoveEditorMode.SingleMove);
            editorPanel?.SetActive(true);
            RefreshTimeline();
        }
    }

    private void SetEquipmentView(bool on)
    {
        if (on && equipmentCamera != null && previewMovePlayer != null && previewMovePlayer.Transform.ChildCount > 0)
        {
            equipmentCamera.Transform.Position = previewMovePlayer.Transform.GetChild(0).Position + EquipmentCameraOffset;
            equipmentCamera.Transform.Rotation = Quaternion.Identity;
            var size = new Vector2(Screen.Width, Screen.Height);
            equipmentCamera.Rect = Normalized(new Rect(0, 0, size.X - RightPanelWidth, size.Y), size);
        }
        physicsCamera?.GameObject.SetActive(!on);
        animationCamera?.GameObject.SetActive(!on);
        equipmentButton?.GameObject.SetActive(!on);
        equipmentCamera?.GameObject.SetActive(on);
    }
}
