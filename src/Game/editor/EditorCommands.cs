/*
 * Undoable edits to a moveset: its stances, moves, names and default equipment. A command takes
 * what it needs for going back when it is built, so it must be built before the data changes, and
 * Undo expects Execute to have run first. Execute writes the new value into the live object, Undo
 * writes the old one back, and both end by going through CommandRefresh to bring the open editor
 * up to date. Two commands also carry a nested command that they run and undo along with their own
 * change.
 */
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>
/// The refresh step shared by the commands: move the editor's selection to what the command touched, and
/// only when it already was there run the command's narrower refresh.
/// </summary>
internal static class CommandRefresh
{
    /// <summary>
    /// With no editor instance this does nothing, so a command still changes its data when there is
    /// no editor to redraw. A null move selects at stance level, and two nulls name neither a
    /// stance nor a move.
    /// </summary>
    public static void Select(Stance? stance, Move? move, Action<MoveEditor>? narrower = null)
    {
        var editor = MoveEditor.Instance;
        if (editor != null && editor.SelectStanceAndMove(stance, move, false))
            narrower?.Invoke(editor);
    }

    /// <summary>
    /// Unlike Select it names no stance or move and passes true as the last argument. The refresh
    /// still depends on an editor being there and on SelectStanceAndMove returning true.
    /// </summary>
    public static void Always(Action<MoveEditor> refresh)
    {
        var editor = MoveEditor.Instance;
        if (editor != null && editor.SelectStanceAndMove(null, null, true))
            refresh(editor);
    }

    public static void Menu(MoveEditor editor) => editor.RefreshMenu(true);

    /// <summary>A stance-change move is never opened on its own, so its commands refresh the stance's list.</summary>
    public static Move? TargetOf(Move move) => move.stanceChange ? null : move;
}

public sealed class SetMoveLayerCommand(Stance? stance, Move move, int layer) : IMoveEditorCommand
{
    /// <summary>
    /// Field initializers run at construction, so this is the layer from before Execute.
    /// </summary>
    private readonly int oldLayer = move.layer;

    public void Execute() => Set(layer);

    public void Undo() => Set(oldLayer);

    private void Set(int value)
    {
        move.layer = value;
        CommandRefresh.Select(stance, move, e => e.RefreshLayerDropdown());
    }
}

/// <summary>
/// Changes how a move is triggered, together with what depends on it: the stored key and, when new
/// joint moves are given, the keyframes.
/// </summary>
public sealed class SetMoveInputTypeCommand : IMoveEditorCommand
{
    private readonly Stance? stance;
    private readonly Move move;
    private readonly MoveInputType inputType;
    private readonly MoveInputType oldInputType;
    private readonly string? oldPlayerInput;
    /// <summary>
    /// Null when the list passed in was null or empty; the keyframes are then left alone in both
    /// directions.
    /// </summary>
    private readonly ReplaceJointMovesCommand? addKeyframes;

    public SetMoveInputTypeCommand(Stance? stance, Move move, MoveInputType inputType, List<JointMove>? newJointMoves)
    {
        this.stance = stance;
        this.move = move;
        this.inputType = inputType;
        oldInputType = move.inputType;
        oldPlayerInput = move.playerInput;
        if (newJointMoves is { Count: > 0 })
            addKeyframes = new ReplaceJointMovesCommand(stance, move, newJointMoves, null, null);
    }

    /// <summary>
    /// Moves of these two types store an empty key, so switching to one of them blanks playerInput.
    /// </summary>
    private static bool ClearsKey(MoveInputType type) => type is MoveInputType.Passive or MoveInputType.PlayAtStart;

    public void Execute()
    {
        move.inputType = inputType;
        if (ClearsKey(inputType))
            move.playerInput = "";
        addKeyframes?.Execute();
        Refresh();
    }

    public void Undo()
    {
        // Tested before the type is put back, while the move still has the new type, so the key is
        // restored exactly when Execute blanked it. From OnClick with key "F" to Passive, Execute
        // stores "" and Undo sees Passive, writes "F", then restores OnClick. Swapping the two
        // steps would test OnClick and lose the key.
        if (ClearsKey(move.inputType))
            move.playerInput = oldPlayerInput;
        move.inputType = oldInputType;
        addKeyframes?.Undo();
        Refresh();
    }

    /// <summary>
    /// Serves both directions, so it looks at the old and the new type together and not at the
    /// move's current one.
    /// </summary>
    private void Refresh() => CommandRefresh.Select(stance, CommandRefresh.TargetOf(move), e =>
    {
        // Here TargetOf gave a null move, so the stance's list is redrawn and the controls of a
        // single move are left out.
        if (move.stanceChange)
        {
            e.RefreshMenu(true);
            return;
        }
        e.RefreshInputTypeDropdown();
        // Entering or leaving Passive also reapplies the stance pose and drops the preview. A
        // change such as OnClick to PlayAtStart stops at the dropdown.
        if (inputType == MoveInputType.Passive || oldInputType == MoveInputType.Passive)
        {
            e.ApplyStancePose();
            e.RefreshMenu(true);
            e.InvalidatePreview();
        }
    });
}

public sealed class RenameStanceCommand(MoveSet moveSet, Stance stance, string text) : IMoveEditorCommand
{
    private readonly string oldName = stance.name;

    /// <summary>The moveset the stance belongs to.</summary>
    public MoveSet MoveSet { get; } = moveSet;

    public void Execute()
    {
        stance.name = text;
        // The filter works on the stored name, so it has to follow the assignment. Undo writes the
        // old name back without filtering it again.
        stance.FilterNameForProfanity();
        CommandRefresh.Select(null, null, CommandRefresh.Menu);
    }

    public void Undo()
    {
        stance.name = oldName;
        CommandRefresh.Select(null, null, CommandRefresh.Menu);
    }
}

public sealed class SetMoveKeyCommand(Stance? stance, Move move, string? playerInput) : IMoveEditorCommand
{
    private readonly string? oldPlayerInput = move.playerInput;

    public void Execute() => Set(playerInput);

    public void Undo() => Set(oldPlayerInput);

    /// <summary>
    /// The null move keeps the refresh at stance level, where the menu is redrawn.
    /// </summary>
    private void Set(string? value)
    {
        move.playerInput = value;
        CommandRefresh.Select(stance, null, CommandRefresh.Menu);
    }
}

public sealed class SetMoveStanceCommand(Stance? stance, Move move, string? stanceGuid) : IMoveEditorCommand
{
    private readonly string? oldStanceGuid = move.stanceGuid;
    /// <summary>
    /// Saved because an empty stance guid also forces the type to OnClick, so Undo has two values
    /// to put back.
    /// </summary>
    private readonly MoveInputType oldInputType = move.inputType;

    public void Execute()
    {
        move.stanceGuid = stanceGuid;
        // Going back to the previous stance has nothing to hold down.
        if (string.IsNullOrEmpty(stanceGuid))
            move.inputType = MoveInputType.OnClick;
        CommandRefresh.Select(stance, null, CommandRefresh.Menu);
    }

    public void Undo()
    {
        move.stanceGuid = oldStanceGuid;
        move.inputType = oldInputType;
        CommandRefresh.Select(stance, null, CommandRefresh.Menu);
    }
}

public sealed class SetDefaultStanceCommand : IMoveEditorCommand
{
    private readonly MoveSet moveSet;
    private readonly Stance stance;
    private readonly bool newValue;
    /// <summary>
    /// The first stance flagged as default before the change. Stays null when the flag is being
    /// turned off or no stance had it.
    /// </summary>
    private readonly Stance? previousDefault;

    public SetDefaultStanceCommand(MoveSet moveSet, Stance stance, bool newValue)
    {
        this.moveSet = moveSet;
        this.stance = stance;
        this.newValue = newValue;
        if (newValue)
            previousDefault = moveSet.stanceList?.Find(s => s.isDefault);
    }

    public void Execute()
    {
        // Clearing the whole list first leaves this stance as its one default. Turning the flag
        // off skips this and touches no other stance.
        if (newValue && moveSet.stanceList != null)
            foreach (var s in moveSet.stanceList)
                s.isDefault = false;
        stance.isDefault = newValue;
        CommandRefresh.Select(null, null, CommandRefresh.Menu);
    }

    public void Undo()
    {
        // Must come before the previous default is restored, because both can be the same stance.
        // If A was default and is chosen again, A goes false here and true again below; in the
        // other order it would end up false.
        stance.isDefault = !newValue;
        if (previousDefault != null)
            previousDefault.isDefault = true;
        CommandRefresh.Select(null, null, CommandRefresh.Menu);
    }
}

public sealed class RenameMoveSetCommand(MoveSet moveSet, string text) : IMoveEditorCommand
{
    /// <summary>A moveset's name becomes its file name, so it is kept short and free of path characters.</summary>
    public const int MaxNameLength = 50;

    private readonly string oldName = moveSet.name;

    /// <summary>
    /// Within the length and free of characters no file name may hold on any system we ship to (both
    /// separators among them, whatever this one uses) and of "..".
    /// </summary>
    public static bool IsValidName(string text) =>
        text.Length <= MaxNameLength
        && text.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && text.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']) < 0
        && !text.Contains("..", StringComparison.Ordinal);

    /// <summary>
    /// A name that fails the check leaves the moveset unchanged, but the refresh still runs so the
    /// editor shows the stored name again. Undo is harmless then, since it writes the same name.
    /// </summary>
    public void Execute()
    {
        if (IsValidName(text))
        {
            moveSet.name = text;
            moveSet.FilterNameForProfanity();
        }
        Refresh();
    }

    public void Undo()
    {
        moveSet.name = oldName;
        Refresh();
    }

    private static void Refresh() => CommandRefresh.Select(null, null, e => e.ShowMoveSetName());
}

public sealed class DeleteStanceCommand(MoveSet moveSet, Stance stance) : IMoveEditorCommand
{
    public void Execute()
    {
        // The command keeps the stance object itself, so its moves and settings return with it on
        // Undo. A null list is left null.
        moveSet.stanceList?.Remove(stance);
        CommandRefresh.Select(null, null, CommandRefresh.Menu);
    }

    /// <summary>The stance comes back at the end of the list, not at its old place.</summary>
    public void Undo()
    {
        (moveSet.stanceList ??= new List<Stance>()).Add(stance);
        CommandRefresh.Select(null, null, CommandRefresh.Menu);
    }
}

public sealed class AddStanceCommand(MoveSet moveSet, Stance stance) : IMoveEditorCommand
{
    /// <summary>
    /// Creates the list if the moveset has none; Undo then leaves an empty list, not null. Running
    /// it again after Undo appends the same object.
    /// </summary>
    public void Execute()
    {
        (moveSet.stanceList ??= new List<Stance>()).Add(stance);
        CommandRefresh.Select(null, null, CommandRefresh.Menu);
    }

    public void Undo()
    {
        moveSet.stanceList?.Remove(stance);
        CommandRefresh.Select(null, null, CommandRefresh.Menu);
    }
}

public sealed class DeleteMoveCommand(Stance stance, Move move) : IMoveEditorCommand
{
    public void Execute()
    {
        stance.moveList?.Remove(move);
        // Selects the stance with no move, since the deleted one is no longer in its list.
        CommandRefresh.Select(stance, null, CommandRefresh.Menu);
    }

    /// <summary>The move comes back at the end of the list, not at its old place.</summary>
    public void Undo()
    {
        (stance.moveList ??= new List<Move>()).Add(move);
        CommandRefresh.Select(stance, null, CommandRefresh.Menu);
    }
}

public sealed class AddMoveCommand(Stance stance, Move move) : IMoveEditorCommand
{
    public void Execute()
    {
        (stance.moveList ??= new List<Move>()).Add(move);
        CommandRefresh.Select(stance, null, CommandRefresh.Menu);
    }

    /// <summary>
    /// Takes the same object out again, so a later Execute brings it back with whatever edits it
    /// holds.
    /// </summary>
    public void Undo()
    {
        stance.moveList?.Remove(move);
        CommandRefresh.Select(stance, null, CommandRefresh.Menu);
    }
}

public sealed class SetMoveDurationCommand(Stance? stance, Move move, float duration) : IMoveEditorCommand
{
    private readonly float oldDuration = move.duration;

    public void Execute() => Set(duration);

    public void Undo() => Set(oldDuration);

    /// <summary>
    /// Shared by both directions, so the write and the refresh that follows stay the same for
    /// Execute and Undo.
    /// </summary>
    private void Set(float value)
    {
        move.duration = value;
        CommandRefresh.Select(stance, move, e => e.RefreshDuration());
    }
}

public sealed class SetStanceChangeTypeCommand : IMoveEditorCommand
{
    private readonly Stance? stance;
    private readonly Move move;
    private readonly StanceChangeType stanceChangeType;
    private readonly StanceChangeType oldStanceChangeType;
    /// <summary>
    /// Set when the type becomes Replace and the move is not yet OnClick. Built in the constructor
    /// so that it records the old input type and key before anything changes; its empty joint move
    /// list means it replaces no keyframes.
    /// </summary>
    private readonly SetMoveInputTypeCommand? toOnClick;

    public SetStanceChangeTypeCommand(Stance? stance, Move move, StanceChangeType stanceChangeType)
    {
        this.stance = stance;
        this.move = move;
        this.stanceChangeType = stanceChangeType;
        oldStanceChangeType = move.stanceChangeType;
        // A replacing stance change has nothing to hold down.
        if (stanceChangeType == StanceChangeType.Replace && move.inputType != MoveInputType.OnClick)
            toOnClick = new SetMoveInputTypeCommand(stance, move, MoveInputType.OnClick, new List<JointMove>());
    }

    public void Execute()
    {
        move.stanceChangeType = stanceChangeType;
        toOnClick?.Execute();
        Refresh();
    }

    public void Undo()
    {
        move.stanceChangeType = oldStanceChangeType;
        // Puts back the input type, and the key if it was blanked. Its own refresh runs too,
        // before the one below.
        toOnClick?.Undo();
        Refresh();
    }

    private void Refresh() => CommandRefresh.Select(stance, CommandRefresh.TargetOf(move), CommandRefresh.Menu);
}

public sealed class RenameMoveCommand(Stance? stance, Move move, string text) : IMoveEditorCommand
{
    private readonly string oldName = move.name;

    public void Execute()
    {
        move.name = text;
        move.FilterNameForProfanity();
        Refresh();
    }

    public void Undo()
    {
        move.name = oldName;
        Refresh();
    }

    /// <summary>
    /// Names the move itself and not TargetOf(move), so the narrower step updates just the name
    /// shown for that move.
    /// </summary>
    private void Refresh() => CommandRefresh.Select(stance, move, e => e.ShowMoveName());
}

/// <summary>
/// Puts one item in an equipment slot, or empties the slot. Entries belong to the same slot when
/// their positionInt is equal.
/// </summary>
public sealed class SetSlotEquipmentCommand : IMoveEditorCommand
{
    private readonly MoveSet moveSet;
    private readonly EquippedEquipment equipped;
    private readonly EquippedEquipment? previous;

    public SetSlotEquipmentCommand(MoveSet moveSet, EquippedEquipment equipped)
    {
        this.moveSet = moveSet;
        this.equipped = equipped;
        previous = moveSet.defaultEquipment?.Find(e => e.positionInt == equipped.positionInt);
    }

    /// <summary>
    /// A type of -1 means the slot is to be left empty: Execute then removes without adding, and
    /// Undo has nothing of its own to remove.
    /// </summary>
    private bool HasType => equipped.equipmentTypeInt != -1;

    public void Execute()
    {
        var list = moveSet.defaultEquipment ??= new List<EquippedEquipment>();
        // Removing before adding leaves at most one entry for the slot. If slot 3 holds A and B is
        // set, A goes and B is appended; Undo removes B and appends A, so A may return at a
        // different index.
        list.RemoveAll(e => e.positionInt == equipped.positionInt);
        if (HasType)
            list.Add(equipped);
        Refresh();
    }

    /// <summary>Only the slot's first earlier entry comes back.</summary>
    public void Undo()
    {
        var list = moveSet.defaultEquipment ??= new List<EquippedEquipment>();
        if (HasType)
            list.Remove(equipped);
        // Null when the slot was empty before, and it is then empty again after Undo.
        if (previous != null)
            list.Add(previous);
        Refresh();
    }

    private void Refresh() => CommandRefresh.Always(e => e.SelectEquipmentSlot(equipped.positionInt));
}

/// <summary>A hand item's starting hold in the default equipment: where the hand grips it and whether the grip is reversed.</summary>
public sealed class SetStartingHoldCommand(EquippedEquipment entry, float position, int holdType) : IMoveEditorCommand
{
    /// <summary>
    /// The command edits the entry object in place, so both old values are read here before Execute
    /// overwrites them.
    /// </summary>
    private readonly float previousPosition = entry.equipmentStartHoldPosition;
    private readonly int previousHoldType = entry.equipmentStartHoldTypeInt;

    public void Execute() => Set(position, holdType);

    public void Undo() => Set(previousPosition, previousHoldType);

    private void Set(float at, int type)
    {
        entry.equipmentStartHoldPosition = at;
        entry.equipmentStartHoldTypeInt = type;
        // The preview is dressed again and the grip controls show the value, without moving the selection off them.
        CommandRefresh.Always(e => e.equipmentPanel?.ApplyEquipment(true, true));
    }
}

public sealed class ClearDefaultEquipmentCommand(MoveSet moveSet) : IMoveEditorCommand
{
    /// <summary>
    /// A separate list holding the same entry objects: clearing the live list does not empty it,
    /// but later edits to an entry show up in it. A null list is copied as an empty one.
    /// </summary>
    private readonly List<EquippedEquipment> copy = new(moveSet.defaultEquipment ?? []);

    public void Execute()
    {
        (moveSet.defaultEquipment ??= new List<EquippedEquipment>()).Clear();
        Refresh();
    }

    public void Undo()
    {
        var list = moveSet.defaultEquipment ??= new List<EquippedEquipment>();
        // Emptied first so that the result is exactly the saved entries in their old order,
        // without doubles or later additions.
        list.Clear();
        list.AddRange(copy);
        Refresh();
    }

    /// <summary>
    /// Passes null for the slot because the change concerns the whole list and not one position.
    /// </summary>
    private static void Refresh() => CommandRefresh.Always(e => e.SelectEquipmentSlot(null));
}
