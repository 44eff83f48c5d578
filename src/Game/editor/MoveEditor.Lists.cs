using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

public sealed partial class MoveEditor
{
    /// <summary>Height of one row of the stance and move lists.</summary>
    public const float RowHeight = 40f;

    /// <summary>
    /// Rebuilds the list panel for the current mode. After a change of mode the list is rebuilt once in that
    /// frame; every further rebuild in the same frame is skipped.
    /// </summary>
    public void RefreshMenu(bool swapTwoHandedMode)
    {
        if (latestMoveMenuUpdate == Time.FrameCount)
            return;
        if (CurrentMode != previousEditorMode)
            latestMoveMenuUpdate = Time.FrameCount;
        previousEditorMode = CurrentMode;

        keyframeArea?.SetActive(false);
        foreach (var row in rows)
            if (row != null && row.IsAlive)
                Destroy(row);
        rows.Clear();

        switch (CurrentMode)
        {
            case MoveEditorMode.Stance:
                ToggleRigMode(false, true);
                ShowPanel(stanceListPanel);
                BuildStanceRows();
                break;
            case MoveEditorMode.Move:
                ToggleRigMode(false, true);
                ShowPanel(moveListPanel);
                BuildMoveRows();
                RequestHeldRelease();
                break;
            default:
                ToggleRigMode(rigMode, swapTwoHandedMode);
                keyframeArea?.SetActive(true);
                ShowPanel(singleMovePanel);
                FillSingleMovePanel();
                break;
        }
        RefreshTimeline();
        PrepareSelectedMove();
    }

    private void ShowPanel(GameObject? panel)
    {
        stanceListPanel?.SetActive(panel == stanceListPanel);
        moveListPanel?.SetActive(panel == moveListPanel);
        singleMovePanel?.SetActive(panel == singleMovePanel);
    }

    /// <summary>Default stances first, then by name; the sort is stable.</summary>
    public static List<Stance> OrderStances(IEnumerable<Stance> stances) =>
        stances.OrderBy(s => s.isDefault ? 0 : 1).ThenBy(s => s.name, StringComparer.Ordinal).ToList();

    /// <summary>Passive moves first, then play-at-start moves, then the others, each group by name; stance changes apart.</summary>
    public static List<Move> OrderMoves(IEnumerable<Move> moves) =>
        moves.Where(m => !m.stanceChange)
            .OrderBy(m => m.inputType switch { MoveInputType.Passive => 0, MoveInputType.PlayAtStart => 1, _ => 2 })
            .ThenBy(m => m.name, StringComparer.Ordinal).ToList();

    private void BuildStanceRows()
    {
        if (moveSet?.stanceList == null || stanceRowContainer == null)
            return;
        foreach (var stance in OrderStances(moveSet.stanceList))
        {
            var row = Row("StanceRow", stanceRowContainer);
            var name = ThemeWidgets.InputField("Name", row.Transform, LocalizationHelper.LocalizedText("move_editor_stance_name"), 118);
            name.SetTextWithoutNotify(stance.name);
            var captured = stance;
            name.OnEndEdit.AddListener(text =>
            {
                if (moveSet != null && text != captured.name)
                    UndoHistory.ExecuteCommand(new RenameStanceCommand(moveSet, captured, text));
            });
            var isDefault = ThemeWidgets.Toggle("Default", row.Transform, "");
            isDefault.SetIsOnWithoutNotify(stance.isDefault);
            isDefault.OnValueChanged.AddListener(on =>
            {
                if (moveSet != null)
                    UndoHistory.ExecuteCommand(new SetDefaultStanceCommand(moveSet, captured, on));
            });
            RowButton(row, "Open", "btn_open", () => OpenStance(captured));
            RowButton(row, "Delete", "btn_delete", () =>
            {
                if (moveSet != null)
                    UndoHistory.ExecuteCommand(new DeleteStanceCommand(moveSet, captured));
            });
        }
    }

    private void BuildMoveRows()
    {
        if (selectedStance?.moveList == null || moveRowContainer == null)
            return;
        var stance = selectedStance;
        foreach (var move in OrderMoves(stance.moveList))
        {
            var row = Row("MoveRow", moveRowContainer);
            var label = ThemeWidgets.Text("Name", row.Transform, move.name, 17, TextAnchor.MiddleLeft);
            label.RectTransform.SizeDelta = new Vector2(112, RowHeight - 6);
            var key = ThemeWidgets.Text("Key", row.Transform, KeyLabel(move), 15, TextAnchor.MiddleLeft);
            key.RectTransform.SizeDelta = new Vector2(48, RowHeight - 6);
            var index = stance.moveList.IndexOf(move);
            RowButton(row, "Open", "btn_open", () => OpenMoveAt(index));
            var captured = move;
            RowButton(row, "Delete", "btn_delete", () => UndoHistory.ExecuteCommand(new DeleteMoveCommand(stance, captured)));
        }
        foreach (var move in stance.moveList.Where(m => m.stanceChange).OrderBy(m => m.name, StringComparer.Ordinal))
        {
            var row = Row("StanceChangeRow", moveRowContainer);
            var target = moveSet?.stanceList?.Find(s => s.guid == move.stanceGuid);
            var text = (target?.name ?? LocalizationHelper.LocalizedText("move_editor_back_to_previous")) + "  " + KeyLabel(move);
            var label = ThemeWidgets.Text("Name", row.Transform, "\u2192 " + text, 16, TextAnchor.MiddleLeft);
            label.RectTransform.SizeDelta = new Vector2(190, RowHeight - 6);
            var captured = move;
            RowButton(row, "Delete", "btn_delete", () => UndoHistory.ExecuteCommand(new DeleteMoveCommand(stance, captured)));
        }
    }

    /// <summary>The move's key as the player sees it; passive and play-at-start moves have none.</summary>
    private static string KeyLabel(Move move) =>
        move.inputType is MoveInputType.Passive or MoveInputType.PlayAtStart || string.IsNullOrEmpty(move.playerInput)
            ? ""
            : LocalizationHelper.InputActionName(move.playerInput, false);

    private GameObject Row(string name, Transform container)
    {
        var row = HorizontalRow(name, container, new Vector2(290, RowHeight));
        rows.Add(row);
        return row;
    }

    /// <summary>A row that lines its controls up from the left at their own sizes, as the editor's panels use.</summary>
    public static GameObject HorizontalRow(string name, Transform parent, Vector2 size)
    {
        var row = UIFactory.CreateObject(name, parent);
        row.GetComponent<RectTransform>()!.SizeDelta = size;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        return row;
    }

    private static Button RowButton(GameObject row, string name, string key, Action click)
    {
        var button = ThemeWidgets.Button(name, row.Transform, LocalizationHelper.LocalizedText(key), new Vector2(56, RowHeight - 6), 14);
        button.OnClick.AddListener(() =>
        {
            BtnClick.Play();
            click();
        });
        return button;
    }

    private void FillSingleMovePanel()
    {
        if (selectedMove == null)
            return;
        RefreshDuration();
        moveNameField?.SetTextWithoutNotify(selectedMove.name);
        if (layerDropdown != null)
        {
            layerDropdown.ClearOptions();
            for (var i = 0; i <= 10; i++)
                layerDropdown.Options.Add(new OptionDataWithValue(i.ToString(System.Globalization.CultureInfo.InvariantCulture), i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            RefreshLayerDropdown();
        }
        if (inputTypeDropdown != null)
        {
            inputTypeDropdown.ClearOptions();
            foreach (var type in Enum.GetValues<MoveInputType>())
                inputTypeDropdown.Options.Add(new OptionDataWithValue(EnumDescription.GetDescription(type), type.ToString()));
            RefreshInputTypeDropdown();
        }
    }

    // ---- new items ----

    public void NewStance()
    {
        if (moveSet == null)
            return;
        var stance = new Stance { name = LocalizationHelper.LocalizedText("move_editor_new_stance") };
        UndoHistory.ExecuteCommand(new AddStanceCommand(moveSet, stance));
    }

    public void NewMove()
    {
        if (selectedStance == null)
            return;
        var move = new Move { name = LocalizationHelper.LocalizedText("move_editor_new_move"), duration = 1f };
        UndoHistory.ExecuteCommand(new AddMoveCommand(selectedStance, move));
    }

    /// <summary>The list's new-item button: a stance in the stance list, a move in a stance's list.</summary>
    public void NewItem()
    {
        if (CurrentMode == MoveEditorMode.Stance)
            NewStance();
        else if (CurrentMode == MoveEditorMode.Move)
            NewMove();
    }
}
