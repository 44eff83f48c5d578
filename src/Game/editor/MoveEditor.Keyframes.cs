using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>When the pointer leaves the hand-state popup, the popup closes.</summary>
public sealed class MoveEditorPointerExitRelay : Component, IPointerExitHandler
{
    public void OnPointerExit(PointerEventData e) => MoveEditor.Instance?.HideHandStatePanel();
}

/// <summary>
/// The keyframe panel (one row per selected keyframe, with its hand state and its time) and the hand-state
/// popup of the wrists. Every change is one step of the undo history: the keyframe is replaced by a changed copy.
/// </summary>
public sealed partial class MoveEditor
{
    private List<JointMoveFieldBinding> keyframeBindingList = new();

    public List<JointMoveFieldBinding> keyframeBindings
    {
        get => keyframeBindingList;
        set
        {
            foreach (var binding in keyframeBindingList)
                if (binding.panel != null && binding.panel.IsAlive)
                    Destroy(binding.panel.GameObject);
            keyframeBindingList = value;
        }
    }

    /// <summary>The floating panel that lists the selected keyframes, and the parent of its rows.</summary>
    public GameObject? keyframePanel;
    public Transform? keyframePanelContainer;
    public RectTransform? keyframeListRect;

    /// <summary>Rows the keyframe panel shows before its list scrolls, and the height of its title and margins.</summary>
    public const int ShownKeyRows = 6;
    public const float KeyPanelChrome = 44f;

    /// <summary>What the list adds around its rows: its margins, and beside them the room of its scroll bar.</summary>
    public const float KeyListPadding = 24f, KeyListMargin = 44f;

    /// <summary>The hand-state popup, its four buttons (grip, loose grip, no grip, clear), and the wrist it is open for.</summary>
    public GameObject? handStatePanel;
    public Button? holdButton, looseHoldButton, noHoldButton, clearHandStateButton;
    public JointType? handStateJoint;

    /// <summary>The buttons beside the wrist labels that open the popup, so the selection can come back to them.</summary>
    public Button? leftHandButton, rightHandButton;

    /// <summary>Width of a keyframe row and of its parts.</summary>
    public const float KeyRowWidth = 300f, KeyLabelWidth = 96f, KeyHoldWidth = 96f, KeyTimeWidth = 60f, KeyButtonWidth = 26f;

    // ---- keyframe panel ----

    /// <summary>The keyframes the panel lists: the selected keyframe, then the others of the selection.</summary>
    private List<JointMove> PanelKeyframes()
    {
        var keys = new List<JointMove>();
        if (selectedMove == null)
            return keys;
        if (selectedKeyframe != null)
            keys.Add(selectedKeyframe);
        keys.AddRange(otherSelectedKeyframes);
        return keys;
    }

    /// <summary>
    /// Rebuilds the rows when the selection lists other keyframes than the rows show; otherwise only shows their
    /// times and hand states again, so a timeline refresh costs nothing while the selection stays.
    /// </summary>
    public void RefreshKeyframePanel()
    {
        var keys = PanelKeyframes();
        // Shown first: the rows' controls find their parts only under an active parent.
        var shown = keys.Count > 0 && CurrentMode == MoveEditorMode.SingleMove;
        if (keyframePanel != null && keyframePanel.ActiveSelf != shown)
            keyframePanel.SetActive(shown);
        var same = keys.Count == keyframeBindings.Count;
        for (var i = 0; same && i < keys.Count; i++)
            same = keyframeBindings[i].jointMove == keys[i] && keyframeBindings[i].panel is { IsAlive: true };
        if (!same)
        {
            keyframeBindings = new List<JointMoveFieldBinding>();
            if (keyframePanelContainer != null)
                foreach (var k in keys)
                    keyframeBindings.Add(new JointMoveFieldBinding(k, BuildKeyframeRow(k)));
        }
        foreach (var binding in keyframeBindings)
            binding.panel?.ShowHoldType();
        RefreshAllKeyframeEditors();
        // The panel grows with its rows up to a few, then its list scrolls.
        if (keyframeListRect != null && keyframePanel?.GetComponent<RectTransform>() is { } frame)
        {
            var listHeight = Math.Clamp(keys.Count, 1, ShownKeyRows) * (LineHeight + 2f) + KeyListPadding;
            keyframeListRect.SizeDelta = new Vector2(keyframeListRect.SizeDelta.X, listHeight);
            frame.SizeDelta = new Vector2(frame.SizeDelta.X, listHeight + KeyPanelChrome);
        }
    }

    private HoldTypePanel BuildKeyframeRow(JointMove k)
    {
        var row = ThemeWidgets.HorizontalRow("KeyframeRow", keyframePanelContainer!, new Vector2(KeyRowWidth, LineHeight));
        var panel = row.AddComponent<HoldTypePanel>();
        panel.jointMove = k;
        panel.label = ThemeWidgets.Text("Label", row.Transform, EnumDescription.GetDescription(k.joint), 14, TextAnchor.MiddleLeft);
        panel.label.RectTransform.SizeDelta = new Vector2(KeyLabelWidth, LineHeight);
        panel.holdTypeDropdown = ThemeWidgets.Dropdown("HoldType", row.Transform, KeyHoldWidth);
        panel.FillHoldTypes();
        panel.holdTypeDropdown.OnValueChanged.AddListener(_ => OnKeyframeHoldTypeChanged(panel));
        // Only a hand holds anything: the other joints show an empty space of the same width, so the times line up.
        if (!HasHand(k.joint))
        {
            panel.holdTypeDropdown.Interactable = false;
            panel.holdTypeDropdown.GameObject.SetActive(false);
            UIFactory.CreateObject("NoHand", row.Transform).GetComponent<RectTransform>()!.SizeDelta = new Vector2(KeyHoldWidth, LineHeight);
        }
        panel.timeField = ThemeWidgets.InputField("Time", row.Transform, "0", KeyTimeWidth, ContentType.DecimalNumber);
        panel.timeField.OnEndEdit.AddListener(text => OnKeyframeTimeEdited(panel, text));
        panel.button = ThemeWidgets.Button("Remove", row.Transform, "\u2715", new Vector2(KeyButtonWidth, LineHeight - 4), 14);
        panel.button.OnClick.AddListener(() =>
        {
            BtnClick.Play();
            RemoveKeyframe(panel.jointMove);
        });
        return panel;
    }

    private static bool HasHand(JointType joint) => joint is JointType.WRIST_LEFT or JointType.WRIST_RIGHT;

    /// <summary>The row of one keyframe shows its time again.</summary>
    public void RefreshKeyframeEditor(JointMove? keyframe)
    {
        foreach (var binding in keyframeBindings)
            if (binding.jointMove == keyframe)
                binding.RefreshTimeField();
    }

    public void RefreshAllKeyframeEditors()
    {
        foreach (var binding in keyframeBindings)
            binding.RefreshTimeField();
    }

    /// <summary>
    /// A time typed into a keyframe's row (a comma or a point, rounded to 2 decimals) moves the keyframe there as
    /// one step: it is replaced by a copy at the new time, which also replaces a keyframe of the same joint already
    /// there. A time that is no number or lies outside the move puts the old time back into the field.
    /// </summary>
    public void OnKeyframeTimeEdited(HoldTypePanel panel, string text)
    {
        var k = panel.jointMove;
        if (k == null || selectedMove?.jointMoveList == null || !selectedMove.jointMoveList.Contains(k))
            return;
        if (!GameUtils.TryParseFloat(text, out var value, out _) || value < 0f || value > selectedMove.duration)
        {
            RefreshKeyframeEditor(k);
            return;
        }
        var time = Math.Round((double)value, 2, MidpointRounding.ToEven);
        if (GameUtils.NearlyEqual(time, k.executionTime))
        {
            RefreshKeyframeEditor(k);
            return;
        }
        var deleted = new List<JointMove> { k };
        deleted.AddRange(selectedMove.jointMoveList.Where(o => o != k && o.joint == k.joint && GameUtils.NearlyEqual(o.executionTime, time)));
        ReplaceKeepingSelection(panel, CopyOf(k, time, k.handState), deleted);
    }

    /// <summary>
    /// Replaces a row's keyframe as one step. The row is made anew for the new keyframe, so a keyboard's or pad's
    /// selection on one of the old row's controls goes on to the same control of the new row.
    /// </summary>
    private void ReplaceKeepingSelection(HoldTypePanel panel, JointMove replacement, List<JointMove> deleted)
    {
        if (selectedMove == null)
            return;
        var selected = EventSystem.Current?.CurrentSelectedGameObject;
        var inTime = panel.timeField != null && selected == panel.timeField.GameObject;
        var inHold = panel.holdTypeDropdown != null && selected == panel.holdTypeDropdown.GameObject;
        UndoHistory.ExecuteCommand(new ReplaceJointMovesCommand(selectedStance, selectedMove, [replacement], deleted, null));
        var row = keyframeBindings.Find(b => b.jointMove == replacement)?.panel;
        if (row == null || !(inTime || inHold))
            return;
        EventSystem.Current?.SetSelectedGameObject(inTime ? row.timeField?.GameObject : row.holdTypeDropdown?.GameObject);
    }

    /// <summary>The hand state chosen in a keyframe's row replaces the keyframe by a copy holding it, as one step.</summary>
    public void OnKeyframeHoldTypeChanged(HoldTypePanel panel)
    {
        var k = panel.jointMove;
        if (k == null || selectedMove?.jointMoveList == null || !selectedMove.jointMoveList.Contains(k))
            return;
        var state = panel.ChosenHoldType();
        if (state == k.handState)
            return;
        ReplaceKeepingSelection(panel, CopyOf(k, k.executionTime, state), [k]);
    }

    /// <summary>The row's button takes its keyframe out of the move, as one step.</summary>
    public void RemoveKeyframe(JointMove? k)
    {
        if (k == null || selectedMove?.jointMoveList == null || !selectedMove.jointMoveList.Contains(k))
            return;
        UndoHistory.ExecuteCommand(new ReplaceJointMovesCommand(selectedStance, selectedMove, null, [k], null));
    }

    /// <summary>A new keyframe of the same joint and angles (a missing axis stays missing) at a time with a hand state.</summary>
    private static JointMove CopyOf(JointMove k, double time, HoldType? handState)
    {
        var r = k.StoredTargetRotation;
        return new JointMove(k.joint, time, r == null ? null : new NullableVector3(r.x, r.y, r.z), handState);
    }

    // ---- hand-state popup ----

    public bool HandStatePanelShown => handStatePanel != null && handStatePanel.ActiveSelf;

    /// <summary>Opens the popup for a wrist at the current time; its first button takes the selection, for the keyboard and the gamepad.</summary>
    public void ShowHandStatePanel(JointType wrist)
    {
        if (selectedMove == null || handStatePanel == null || !HasHand(wrist))
            return;
        handStateJoint = wrist;
        var opener = wrist == JointType.WRIST_LEFT ? leftHandButton : rightHandButton;
        // The popup stands on the button that opened it (the canvas counts in screen pixels from the bottom left).
        if (opener != null && handStatePanel.GetComponent<RectTransform>() is { } popup)
        {
            var at = opener.RectTransform.ScreenRect;
            popup.AnchoredPosition = new Vector2(at.X, at.YMax + 2f);
        }
        handStatePanel.SetActive(true);
        if (holdButton != null)
            EventSystem.Current?.SetSelectedGameObject(holdButton.GameObject);
    }

    /// <summary>Forgets the popup's wrist and hides the popup when it is shown.</summary>
    public void HideHandStatePanel()
    {
        var wrist = handStateJoint;
        handStateJoint = null;
        if (!HandStatePanelShown)
            return;
        var selected = EventSystem.Current?.CurrentSelectedGameObject;
        handStatePanel!.SetActive(false);
        // The keyboard's selection was in the popup: it goes back to the button that opened it.
        if (selected != null && selected.Transform.IsChildOf(handStatePanel.Transform))
        {
            var opener = wrist == JointType.WRIST_LEFT ? leftHandButton : rightHandButton;
            EventSystem.Current?.SetSelectedGameObject(opener?.GameObject);
        }
    }

    /// <summary>
    /// A popup button: the wrist's keyframe at the current time takes the hand state (none clears it) as one step.
    /// Without such a keyframe a new one holds only the hand state, its angles left to the keyframes around it.
    /// </summary>
    public void SetHandState(HoldType? state)
    {
        var wrist = handStateJoint;
        HideHandStatePanel();
        if (wrist is not { } joint || selectedMove == null)
            return;
        var list = selectedMove.jointMoveList ??= new List<JointMove>();
        var time = CurrentTime;
        var matches = list.Where(k => k.joint == joint && GameUtils.NearlyEqual(k.executionTime, time)).ToList();
        JointMove added;
        if (matches.Count > 0)
        {
            if (matches.Count == 1 && matches[0].handState == state)
                return;
            added = CopyOf(matches[0], matches[0].executionTime, state);
        }
        else if (state == null)
            return;
        else
            added = new JointMove(joint, Math.Round((double)time, 2, MidpointRounding.ToEven), new NullableVector3(), state);
        UndoHistory.ExecuteCommand(new ReplaceJointMovesCommand(selectedStance, selectedMove, [added], matches, time));
    }
}
