using System.Text.Json;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Movesets;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Editor;

/// <summary>Copy and paste through the system clipboard, new and deleted items, and the key-binding prompt.</summary>
public sealed partial class MoveEditor
{
    // ---- copying ----

    /// <summary>The selected keyframes (the others first, then the main one) as a JSON array; an empty selection copies nothing.</summary>
    public void CopyKeyframes()
    {
        if (selectedMove == null)
            return;
        var list = new List<JointMove>(otherSelectedKeyframes);
        if (selectedKeyframe != null)
            list.Add(selectedKeyframe);
        if (list.Count == 0)
            return;
        Clipboard.SetText(JsonSerializer.Serialize(list, MoveSetJson.ClipboardOptions));
        ShowMessage("txt_copied");
    }

    public void CopyMove(Move? move)
    {
        if (move == null)
            return;
        Clipboard.SetText(move.GetJsonCopyString());
        ShowMessage("txt_copied");
    }

    public void CopyStance(Stance? stance)
    {
        if (stance == null)
            return;
        Clipboard.SetText(stance.GetJsonCopyString());
        ShowMessage("txt_copied");
    }

    // ---- pasting ----

    /// <summary>Pastes what fits what is open: keyframes into an open move, a move into a stance, else a stance.</summary>
    public void Paste()
    {
        if (IsTyping)
            return;
        if (selectedMove != null)
            PasteKeyframes();
        else if (selectedStance != null)
            PasteMove();
        else
            PasteStance();
    }

    /// <summary>
    /// The pasted block starts at the current time, keeping its spacing, and replaces keyframes of the same
    /// joints at the same times; one undo takes it out again and returns to the time it was pasted at.
    /// </summary>
    public void PasteKeyframes()
    {
        if (selectedMove == null)
            return;
        var text = Clipboard.GetText();
        if (string.IsNullOrEmpty(text))
            return;
        try
        {
            var pasted = ClipboardContent.ParseKeyframes(text);
            if (pasted.Count == 0)
                return;
            var t = CurrentTime;
            var m = 1000.0;
            foreach (var k in pasted)
                m = Math.Min(m, k.executionTime);
            var added = new List<JointMove>();
            var deleted = new List<JointMove>();
            selectedMove.jointMoveList ??= new List<JointMove>();
            foreach (var k in pasted)
            {
                k.executionTime = Math.Round(k.executionTime - m + t, 2, MidpointRounding.ToEven);
                foreach (var old in selectedMove.jointMoveList)
                    if (old.joint == k.joint && GameUtils.NearlyEqual(old.executionTime, k.executionTime) && !deleted.Contains(old))
                        deleted.Add(old);
                added.Add(k);
            }
            UndoHistory.ExecuteCommand(new ReplaceJointMovesCommand(selectedStance, selectedMove, added, deleted, t));
            ShowMessage("txt_pasted");
        }
        catch (Exception e)
        {
            Log.Error("Keyframes could not be pasted: " + e.Message);
            ShowMessage("txt_could_not_paste_from_clipboard");
        }
    }

    public void PasteMove()
    {
        if (selectedStance == null)
            return;
        try
        {
            var move = ClipboardContent.ParseMove(Clipboard.GetText());
            move.CreateNewGuid();
            var suffix = LocalizationHelper.LocalizedText("txt_append_to_copied_name");
            while (selectedStance.moveList.Exists(other => other.name == move.name))
                move.name += suffix;
            UndoHistory.ExecuteCommand(new AddMoveCommand(selectedStance, move));
            ShowMessage("txt_new_move_added");
        }
        catch (Exception e)
        {
            Log.Error("A move could not be made from the clipboard: " + e.Message);
            ShowMessage("txt_could_not_create_move_from_clipboard");
        }
    }

    public void PasteStance()
    {
        if (moveSet == null)
            return;
        try
        {
            var stance = ClipboardContent.ParseStance(Clipboard.GetText());
            stance.CreateNewGuid();
            var suffix = LocalizationHelper.LocalizedText("txt_append_to_copied_name");
            moveSet.stanceList ??= new List<Stance>();
            while (moveSet.stanceList.Exists(other => other.name == stance.name))
                stance.name += suffix;
            // Its moves' links to other stances stay as they were.
            foreach (var move in stance.moveList)
                move.CreateNewGuid();
            stance.isDefault = false;
            UndoHistory.ExecuteCommand(new AddStanceCommand(moveSet, stance));
            ShowMessage("txt_new_stance_added");
        }
        catch (Exception e)
        {
            Log.Error("A stance could not be made from the clipboard: " + e.Message);
            ShowMessage("txt_could_not_create_stance_from_clipboard");
        }
    }

    // ---- new and deleted items ----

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

    /// <summary>A move that changes the stance (back to the previous one until a target is picked).</summary>
    public void NewStanceChangeMove()
    {
        if (selectedStance == null)
            return;
        var move = new Move { name = LocalizationHelper.LocalizedText("move_editor_new_stance_change"), stanceChange = true };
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

    public void DeleteMove(Stance? stance, Move move)
    {
        if (stance != null)
            UndoHistory.ExecuteCommand(new DeleteMoveCommand(stance, move));
    }

    public void DeleteStance(Stance stance)
    {
        if (moveSet != null)
            UndoHistory.ExecuteCommand(new DeleteStanceCommand(moveSet, stance));
    }

    /// <summary>Appends a keyframe with no angle set, as one undoable step.</summary>
    public void AddEmptyKeyframe()
    {
        if (selectedMove == null)
            return;
        selectedMove.jointMoveList ??= new List<JointMove>();
        var empty = new JointMove { targetRotation = new NullableVector3(null, null, null) };
        UndoHistory.ExecuteCommand(new ReplaceJointMovesCommand(selectedStance, selectedMove, [empty], null, null));
        RefreshMenu(true);
    }

    // ---- key binding prompt ----

    /// <summary>The number keys stand for the actions while the prompt is open: 1 to 9 are Action1 to Action9, 0 is Action10.</summary>
    public static readonly KeyCode[] BindingKeys =
    [
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5,
        KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0,
    ];

    public Move? bindingMove;
    public Dropdown? bindingDropdown;
    public ScreenMessage? bindingMessage;

    public bool IsBinding => bindingMove != null;

    /// <summary>Asks for an action to bind the move to; keyboard navigation is off until it ends.</summary>
    public void BeginInputBinding(Move? move, Dropdown? dropdown)
    {
        if (move == null)
            return;
        // A second prompt replaces the first rather than stacking on it.
        bindingMessage?.Close();
        bindingMove = move;
        bindingDropdown = dropdown;
        bindingMessage = ShowMessage("txt_press_a_action_button", -1f);
        UiNavigationSwitch.Instance?.DisableNavigation();
    }

    /// <summary>An action arrived while the prompt is open: the move takes its name, as an undoable step, and the prompt ends.</summary>
    public void CompleteInputBinding(PlayerAction action)
    {
        if (bindingMove == null || string.IsNullOrEmpty(action.actionName))
            return;
        var move = bindingMove;
        EndInputBinding();
        UndoHistory.ExecuteCommand(new SetMoveKeyCommand(selectedStance, move, action.actionName));
    }

    /// <summary>What leaving the editor by Escape does; the scene routes it through its way back.</summary>
    public Action? escapeBack;

    /// <summary>Escape ends an open binding prompt or closes the hand-state popup, and otherwise leaves the editor, unless a dialog or text field took it.</summary>
    private void HandleEscape()
    {
        if (!EscapeKey.TakeBack())
            return;
        if (IsBinding)
            EndInputBinding();
        else if (EquipmentViewOn)
            CloseEquipmentPanel();
        else if (HandStatePanelShown)
            HideHandStatePanel();
        else
            escapeBack?.Invoke();
    }

    /// <summary>Closes the prompt without binding: navigation comes back and the message goes.</summary>
    public void EndInputBinding()
    {
        UiNavigationSwitch.Instance?.EnableNavigation();
        bindingMessage?.Close();
        bindingMessage = null;
        bindingMove = null;
        bindingDropdown = null;
    }

    /// <summary>While the prompt is open, a number key binds its action (Escape cancels it, see <see cref="HandleEscape"/>).</summary>
    private void HandleBindingKeys()
    {
        if (!IsBinding)
            return;
        for (var i = 0; i < BindingKeys.Length; i++)
            if (EngineInput.GetKeyDown(BindingKeys[i]))
            {
                CompleteInputBinding(new PlayerAction("Action" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ActionPhase.Start));
                return;
            }
    }
}

/// <summary>
/// Reads what the clipboard holds as keyframes, a move or a stance. The text is outside input: it is
/// refused above a size, and every joint, hand state, input type and stance-change type must be one the
/// game knows, before any of it reaches the moveset (the reader itself refuses numbers that are not finite).
/// </summary>
public static class ClipboardContent
{
    /// <summary>The longest clipboard text read, the same as the longest moveset text.</summary>
    public const int MaxLength = MoveSetLibrary.maxMoveSetJsonLength;

    public static List<JointMove> ParseKeyframes(string text)
    {
        var list = JsonSerializer.Deserialize<List<JointMove>>(Checked(text), MoveSetJson.ClipboardOptions) ?? new List<JointMove>();
        list.RemoveAll(k => k == null);
        foreach (var k in list)
            Check(k);
        return list;
    }

    public static Move ParseMove(string text)
    {
        var move = MoveSetJson.ParseMove(Checked(text)) ?? throw new JsonException("The clipboard holds no move");
        Check(move);
        return move;
    }

    public static Stance ParseStance(string text)
    {
        var stance = MoveSetJson.ParseStance(Checked(text)) ?? throw new JsonException("The clipboard holds no stance");
        stance.moveList ??= new List<Move>();
        foreach (var move in stance.moveList)
            Check(move);
        return stance;
    }

    private static string Checked(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new JsonException("The clipboard is empty");
        if (text.Length > MaxLength)
            throw new JsonException("The clipboard text is longer than " + MaxLength + " characters");
        return text;
    }

    private static void Check(Move move)
    {
        if (!Enum.IsDefined(move.inputType))
            throw new JsonException("Unknown input type " + (int)move.inputType);
        if (!Enum.IsDefined(move.stanceChangeType))
            throw new JsonException("Unknown stance change type " + (int)move.stanceChangeType);
        if (move.layer is < 0 or > MoveEditor.MaxLayer)
            throw new JsonException("Layer out of range: " + move.layer);
        move.jointMoveList ??= new List<JointMove>();
        foreach (var k in move.jointMoveList)
            Check(k);
    }

    private static void Check(JointMove k)
    {
        if (!Enum.IsDefined(k.joint))
            throw new JsonException("Unknown joint " + (int)k.joint);
        if (k.handState is { } hs && !Enum.IsDefined(hs))
            throw new JsonException("Unknown hand state " + (int)hs);
    }
}
