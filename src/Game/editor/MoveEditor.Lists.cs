/*
 * Rebuilds the editor's side panel out of the moveset data whenever RefreshMenu runs. It destroys
 * the old rows, shows the panel that fits CurrentMode and fills it with stance rows, move rows or
 * the fields of the selected move. Each row is made by Row, holds one or more Line objects, and is
 * recorded in the shared rows list so that the next rebuild can remove it. Controls get their
 * values first and their listeners afterwards, and those listeners pass the row's own stance or
 * move to the edit handlers. The dropdown fillers and those handlers must agree on the order and
 * stored strings of the options.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

public sealed partial class MoveEditor
{
    /// <summary>
    /// Rebuilds the list panel for the current mode. After a change of mode the list is rebuilt once in that
    /// frame; every further rebuild in the same frame is skipped.
    /// </summary>
    public void RefreshMenu(bool swapTwoHandedMode)
    {
        // Only a change of mode stamps the frame number, so calls in an unchanged mode get past
        // this test and rebuild each time.
        if (latestMoveMenuUpdate == Time.FrameCount)
            return;
        if (CurrentMode != previousEditorMode)
            latestMoveMenuUpdate = Time.FrameCount;
        // Stored after the comparison above; set earlier, it would hide the change of mode and the
        // frame would not be stamped.
        previousEditorMode = CurrentMode;

        // Hidden for every mode first; the single-move case below shows it again.
        keyframeArea?.SetActive(false);
        if (CurrentMode != MoveEditorMode.SingleMove)
            HideHandStatePanel();
        // A row may already have been destroyed elsewhere, so only living ones are destroyed here.
        // The list is cleared afterwards because the builders below add their new rows to it.
        foreach (var row in rows)
            if (row != null && row.IsAlive)
                Destroy(row);
        rows.Clear();

        switch (CurrentMode)
        {
            case MoveEditorMode.Stance:
                // A forced value hides the rig handles without changing rigMode, so the player's
                // choice survives a visit to the lists. The second argument also ends two-handed
                // mode if it is on.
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
                // Passes the remembered rigMode as the forced value, which restores the handles as
                // they were before a list was shown instead of flipping the mode.
                ToggleRigMode(rigMode, swapTwoHandedMode);
                keyframeArea?.SetActive(true);
                ShowPanel(singleMovePanel);
                FillSingleMovePanel();
                break;
        }
        RefreshTimeline();
        PrepareSelectedMove();
    }

    /// <summary>
    /// Expects one of the three panel fields: each panel is active only if it is the one passed in,
    /// so showing one hides the other two. The extras have no mode of their own and follow the move
    /// list. Fields that are null are passed over.
    /// </summary>
    private void ShowPanel(GameObject? panel)
    {
        stanceListPanel?.SetActive(panel == stanceListPanel);
        moveListPanel?.SetActive(panel == moveListPanel);
        singleMovePanel?.SetActive(panel == singleMovePanel);
        moveListExtras?.SetActive(panel == moveListPanel);
    }

    /// <summary>Default stances first, then by name; the sort is stable.</summary>
    public static List<Stance> OrderStances(IEnumerable<Stance> stances) =>
        stances.OrderBy(s => s.isDefault ? 0 : 1).ThenBy(s => s.name, StringComparer.Ordinal).ToList();

    /// <summary>Passive moves first, then play-at-start moves, then the others, each group by name; stance changes apart.</summary>
    public static List<Move> OrderMoves(IEnumerable<Move> moves) =>
        moves.Where(m => !m.stanceChange)
            .OrderBy(m => m.inputType switch { MoveInputType.Passive => 0, MoveInputType.PlayAtStart => 1, _ => 2 })
            .ThenBy(m => m.name, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Adds nothing without a moveset, a stance list or a container; RefreshMenu has removed the
    /// old rows by then, so the list is left empty.
    /// </summary>
    private void BuildStanceRows()
    {
        if (moveSet?.stanceList == null || stanceRowContainer == null)
            return;
        foreach (var stance in OrderStances(moveSet.stanceList))
        {
            var row = Row("StanceRow", stanceRowContainer, 2);
            var top = Line(row, "Top");
            var name = ThemeWidgets.InputField("Name", top.Transform, LocalizationHelper.LocalizedText("move_editor_stance_name"), 200);
            // Set without notifying, since filling in the present name is not an edit and must not
            // reach the history.
            name.SetTextWithoutNotify(stance.name);
            var captured = stance;
            // Runs when editing ends, not at each letter, so one rename makes one undo step. The
            // handler reads the text from the field itself.
            name.OnEndEdit.AddListener(_ => OnStanceNameEdited(captured, name));
            var isDefault = ThemeWidgets.Toggle("Default", top.Transform, "");
            isDefault.RectTransform.SizeDelta = new Vector2(30, LineHeight - 4);
            isDefault.SetIsOnWithoutNotify(stance.isDefault);
            isDefault.OnValueChanged.AddListener(_ => OnDefaultStanceToggled(captured, isDefault));
            var bottom = Line(row, "Bottom");
            RowButton(bottom, "Open", "btn_open", () => OpenStance(captured));
            RowButton(bottom, "Copy", "btn_copy", () => CopyStance(captured));
            RowButton(bottom, "Delete", "btn_delete", () => DeleteStance(captured));
        }
    }

    private void BuildMoveRows()
    {
        if (selectedStance?.moveList == null || moveRowContainer == null)
            return;
        // The delete buttons keep this local, so they go on naming the stance the rows were built
        // from even if selectedStance changes later.
        var stance = selectedStance;
        foreach (var move in OrderMoves(stance.moveList))
        {
            var captured = move;
            var row = Row("MoveRow", moveRowContainer, 2);
            var top = Line(row, "Top");
            var label = ThemeWidgets.Text("Name", top.Transform, move.name, 17, TextAnchor.MiddleLeft);
            label.RectTransform.SizeDelta = new Vector2(LabelWidth, LineHeight);
            // The position in the unsorted moveList, not the place on screen. With the list
            // [Slash, Block], both on click, Block is shown first but its index is 1. The number
            // is taken when the row is built, so the rows must be rebuilt after moves are added,
            // removed or reordered.
            var index = stance.moveList.IndexOf(move);
            RowButton(top, "Open", "btn_open", () => OpenMoveAt(index));
            RowButton(top, "Delete", "btn_delete", () => DeleteMove(stance, captured));
            var bottom = Line(row, "Bottom");
            // Passive and play-at-start moves have no key, so their second line shows the input
            // type in place of the key controls.
            var keyed = move.inputType is not (MoveInputType.Passive or MoveInputType.PlayAtStart);
            if (keyed)
            {
                // The width of 90 leaves room for three buttons: 90 + 3 * (54 + 6) = 270, within
                // the row's 272.
                var key = KeyDropdown(bottom, move, 90);
                // The click action is empty, so RowButton's handler only plays the sound; the move
                // is handed to the MoveButton component added next.
                var tryButton = RowButton(bottom, "Try", "btn_try", () => { });
                tryButton.GameObject.AddComponent<MoveButton>().move = move;
                RowButton(bottom, "Bind", "btn_bind", () => BeginInputBinding(captured, key));
            }
            else
            {
                var type = ThemeWidgets.Text("Type", bottom.Transform, EnumDescription.GetDescription(move.inputType), 15, TextAnchor.MiddleLeft);
                type.RectTransform.SizeDelta = new Vector2(RowWidth - RowButtonWidth - 6, LineHeight);
                type.Color = ThemeColors.MutedTealColor;
            }
            RowButton(bottom, "Copy", "btn_copy", () => CopyMove(captured));
        }
        // Stance changes were left out by OrderMoves, so they follow here as rows of their own,
        // below the other moves and sorted by name alone.
        foreach (var move in stance.moveList.Where(m => m.stanceChange).OrderBy(m => m.name, StringComparer.Ordinal))
        {
            var captured = move;
            var row = Row("StanceChangeRow", moveRowContainer, 3);
            var top = Line(row, "Top");
            var label = ThemeWidgets.Text("Name", top.Transform, "\u2192 " + move.name, 16, TextAnchor.MiddleLeft);
            label.RectTransform.SizeDelta = new Vector2(LabelWidth, LineHeight);
            // Built with an empty action because the key dropdown that binding needs does not
            // exist yet. The real listener is added once the middle line is made, and it finds
            // this button by the name "Bind", so the two names must stay equal.
            RowButton(top, "Bind", "btn_bind", () => { });
            RowButton(top, "Delete", "btn_delete", () => DeleteMove(stance, captured));
            var middle = Line(row, "Middle");
            var key = KeyDropdown(middle, move, 104);
            top.Transform.Find("Bind")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => BeginInputBinding(captured, key));
            // Takes what the 104 wide key dropdown leaves: 272 - 110 = 162, with 6 to spare.
            var link = ThemeWidgets.Dropdown("StanceLink", middle.Transform, RowWidth - 110);
            FillStanceLinkDropdown(link, move);
            link.OnValueChanged.AddListener(_ => OnMoveStanceLinkChanged(captured, link));
            var bottom = Line(row, "Bottom");
            var type = ThemeWidgets.Dropdown("InputType", bottom.Transform, (RowWidth - 6) / 2);
            FillStanceChangeInputTypes(type, move);
            type.OnValueChanged.AddListener(_ => OnMoveInputTypeChanged(captured, type));
            var changeType = ThemeWidgets.Dropdown("StanceChangeType", bottom.Transform, (RowWidth - 6) / 2);
            // Offers these two values only; a move holding another one would show the first entry,
            // without being changed by it.
            FillEnumDropdown(changeType, [StanceChangeType.Default, StanceChangeType.Replace], move.stanceChangeType);
            changeType.OnValueChanged.AddListener(_ => OnStanceChangeTypeChanged(captured, changeType));
        }
    }

    /// <summary>Height of one line of a list row; stance and move rows have two, a stance-change row three.</summary>
    public const float LineHeight = 34f;

    /// <summary>Width the rows fill inside the list, a row button's width, and the name label beside two of them.</summary>
    public const float RowWidth = 272f, RowButtonWidth = 54f, LabelWidth = RowWidth - 2 * (RowButtonWidth + 6);

    /// <summary>
    /// Gives the line a fixed size, which it needs because the row's layout group does not size its
    /// children.
    /// </summary>
    private static GameObject Line(GameObject row, string name) => ThemeWidgets.HorizontalRow(name, row.Transform, new Vector2(RowWidth, LineHeight));

    /// <summary>An empty entry, then the actions and axes a move can be bound to; the caption names the move's key.</summary>
    private Dropdown KeyDropdown(GameObject line, Move move, float width)
    {
        var dropdown = ThemeWidgets.Dropdown("Key", line.Transform, width);
        dropdown.ClearOptions();
        // Entry 0 means no key; OnMoveKeyChanged turns it into null, so it has to stay first.
        dropdown.Options.Add(new OptionDataWithValue("", ""));
        foreach (var name in Enum.GetNames<ActionInputName>().Concat(Enum.GetNames<AxisInputName>()))
            dropdown.Options.Add(new OptionDataWithValue(LocalizationHelper.InputActionName(name, false), name));
        // A key missing from the options gives -1, which the next line raises to 0, the empty
        // entry.
        var index = string.IsNullOrEmpty(move.playerInput) ? 0 : dropdown.Options.FindIndex(o => o is OptionDataWithValue v && v.stringValue == move.playerInput);
        dropdown.SetValueWithoutNotify(Math.Max(0, index));
        dropdown.RefreshShownValue();
        // A key bound by the prompt may be one the list does not offer; the caption still names it.
        if (dropdown.CaptionText != null && !string.IsNullOrEmpty(move.playerInput))
            dropdown.CaptionText.Value = LocalizationHelper.InputActionName(move.playerInput, false);
        // The listener closes over the move and reads the dropdown's value when it fires, so it
        // needs no index from here.
        dropdown.OnValueChanged.AddListener(_ => OnMoveKeyChanged(move, dropdown));
        return dropdown;
    }

    private void FillStanceLinkDropdown(Dropdown dropdown, Move move)
    {
        dropdown.ClearOptions();
        dropdown.Options.Add(new OptionDataWithValue(LocalizationHelper.LocalizedText("move_editor_back_to_previous"), ""));
        // OnMoveStanceLinkChanged reads the choice back by position in OtherStances, so the
        // options must be added in exactly this order.
        var others = OtherStances;
        foreach (var other in others)
            dropdown.Options.Add(new OptionDataWithValue(other.name, other.guid));
        // The 1 makes room for the "back to previous" entry: the third other stance (index 2) is
        // option 3. An unknown guid gives 1 + -1 = 0 and so shows that first entry.
        var index = string.IsNullOrEmpty(move.stanceGuid) ? 0 : 1 + others.FindIndex(o => o.guid == move.stanceGuid);
        dropdown.SetValueWithoutNotify(Math.Max(0, index));
        dropdown.RefreshShownValue();
    }

    /// <summary>On click always; held down only for a move that goes to a stance of its own without replacing it.</summary>
    private static void FillStanceChangeInputTypes(Dropdown dropdown, Move move)
    {
        var types = new List<MoveInputType> { MoveInputType.OnClick };
        if (!string.IsNullOrEmpty(move.stanceGuid) && move.stanceChangeType != StanceChangeType.Replace)
            types.Add(MoveInputType.HoldDown);
        // A move set to hold down while that type is not offered shows as on click; filling the
        // dropdown does not alter the move.
        FillEnumDropdown(dropdown, types, move.inputType);
    }

    /// <summary>
    /// Each option shows the value's description but stores its name, which the change handlers
    /// parse back into the enum. If the current value is not among those offered, the first option
    /// is shown.
    /// </summary>
    private static void FillEnumDropdown<T>(Dropdown dropdown, IEnumerable<T> values, T current) where T : struct, Enum
    {
        dropdown.ClearOptions();
        foreach (var value in values)
            dropdown.Options.Add(new OptionDataWithValue(EnumDescription.GetDescription(value), value.ToString()));
        var index = dropdown.Options.FindIndex(o => o is OptionDataWithValue v && v.stringValue == current.ToString());
        dropdown.SetValueWithoutNotify(Math.Max(0, index));
        dropdown.RefreshShownValue();
    }

    /// <summary>The move's key as the player sees it; passive and play-at-start moves have none.</summary>
    private static string KeyLabel(Move move) =>
        move.inputType is MoveInputType.Passive or MoveInputType.PlayAtStart || string.IsNullOrEmpty(move.playerInput)
            ? ""
            : LocalizationHelper.InputActionName(move.playerInput, false);

    /// <summary>A list row of several lines stacked from the top.</summary>
    private GameObject Row(string name, Transform container, int lines)
    {
        var row = UIFactory.CreateObject(name, container);
        // Adds up the lines and the gaps of 2 between them: two lines give 2 * 34 + 2 = 70, three
        // give 3 * 34 + 4 = 106. The gap must match the layout's spacing below.
        row.GetComponent<RectTransform>()!.SizeDelta = new Vector2(RowWidth, lines * LineHeight + (lines - 1) * 2);
        var layout = row.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 2;
        // The lines keep the sizes they were created with; the group only stacks them.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperLeft;
        // Without this entry RefreshMenu could not find the row, and it would stay in the list
        // beside its replacement.
        rows.Add(row);
        return row;
    }

    /// <summary>
    /// Wraps the action so that row buttons sound before they act. The key is looked up for the
    /// caption, while the name is what Find searches for. The button is returned so that callers
    /// can add components to it.
    /// </summary>
    private static Button RowButton(GameObject row, string name, string key, Action click)
    {
        var button = ThemeWidgets.Button(name, row.Transform, LocalizationHelper.LocalizedText(key), new Vector2(RowButtonWidth, LineHeight - 2), 13);
        button.OnClick.AddListener(() =>
        {
            BtnClick.Play();
            click();
        });
        return button;
    }

    /// <summary>
    /// Does nothing without a selected move, which leaves the fields as they were. Options are
    /// filled before the refresh calls, which need them there to select from.
    /// </summary>
    private void FillSingleMovePanel()
    {
        if (selectedMove == null)
            return;
        keyframeBindings = new List<JointMoveFieldBinding>();
        RefreshDuration();
        moveNameField?.SetTextWithoutNotify(selectedMove.name);
        if (layerDropdown != null)
        {
            layerDropdown.ClearOptions();
            // Runs up to and including MaxLayer, so an option's index equals its layer number. The
            // invariant culture keeps the stored digits the same in every language.
            for (var i = 0; i <= MaxLayer; i++)
                layerDropdown.Options.Add(new OptionDataWithValue(i.ToString(System.Globalization.CultureInfo.InvariantCulture), i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            RefreshLayerDropdown();
        }
        if (inputTypeDropdown != null)
        {
            inputTypeDropdown.ClearOptions();
            // Lists every input type, unlike the stance-change rows, which offer on click and at
            // times hold down.
            foreach (var type in Enum.GetValues<MoveInputType>())
                inputTypeDropdown.Options.Add(new OptionDataWithValue(EnumDescription.GetDescription(type), type.ToString()));
            RefreshInputTypeDropdown();
        }
    }
}
