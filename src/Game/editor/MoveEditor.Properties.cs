/*
 * Turns edits made in the name fields, toggles and dropdowns into commands run through
 * UndoHistory, so that they can be undone. Name and enum handlers first compare the new value with
 * the present one, because a control can report an end of editing with nothing changed. Dropdown
 * handlers read the option's stored string or its position, and so depend on how the lists were
 * filled. Two-handed mode belongs to the view and is switched directly, outside the history.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>The handlers of the list rows' and the single-move view's controls: each hands one command to the history.</summary>
public sealed partial class MoveEditor
{
    public void OnMoveSetNameEdited(InputField field)
    {
        if (moveSet != null && field.Value != moveSet.name)
            UndoHistory.ExecuteCommand(new RenameMoveSetCommand(moveSet, field.Value));
    }

    public void OnStanceNameEdited(Stance stance, InputField field)
    {
        if (moveSet != null && field.Value != stance.name)
            UndoHistory.ExecuteCommand(new RenameStanceCommand(moveSet, stance, field.Value));
    }

    public void OnDefaultStanceToggled(Stance stance, Toggle toggle)
    {
        // Passes the toggle's state on, so one command serves both for making a stance the default
        // and for clearing it.
        if (moveSet != null)
            UndoHistory.ExecuteCommand(new SetDefaultStanceCommand(moveSet, stance, toggle.IsOn));
    }

    public void OnMoveNameEdited(Move move, string text)
    {
        if (text != move.name)
            UndoHistory.ExecuteCommand(new RenameMoveCommand(selectedStance, move, text));
    }

    /// <summary>
    /// Gives null for an index outside the options, such as in an empty dropdown; callers then get
    /// a failed parse or no key.
    /// </summary>
    private static string? SelectedValue(Dropdown dropdown) =>
        dropdown.Value >= 0 && dropdown.Value < dropdown.Options.Count ? MyExtensions.GetStringValue(dropdown.Options[dropdown.Value]) : null;

    public void OnMoveKeyChanged(Move move, Dropdown dropdown)
    {
        // Entry 0 is the empty one, so choosing it removes the key; other entries store an action
        // or axis name.
        var key = dropdown.Value == 0 ? null : SelectedValue(dropdown);
        UndoHistory.ExecuteCommand(new SetMoveKeyCommand(selectedStance, move, key));
    }

    /// <summary>The first entry goes back to the previous stance; the others are <see cref="OtherStances"/> in order.</summary>
    public void OnMoveStanceLinkChanged(Move move, Dropdown dropdown)
    {
        var others = OtherStances;
        // Undoes the offset of the first entry: option 3 is others[2], while option 0 gives -1 and
        // so a null guid.
        var i = dropdown.Value - 1;
        var target = i >= 0 && i < others.Count ? others[i] : null;
        UndoHistory.ExecuteCommand(new SetMoveStanceCommand(selectedStance, move, target?.guid));
    }

    public void OnMoveInputTypeChanged(Move move, Dropdown dropdown)
    {
        // A null or unknown string fails to parse and the move is left alone; letter case is
        // ignored.
        if (Enum.TryParse<MoveInputType>(SelectedValue(dropdown), true, out var type) && type != move.inputType)
            SetInputType(move, type);
    }

    public void OnStanceChangeTypeChanged(Move move, Dropdown dropdown)
    {
        if (Enum.TryParse<StanceChangeType>(SelectedValue(dropdown), true, out var type) && type != move.stanceChangeType)
            UndoHistory.ExecuteCommand(new SetStanceChangeTypeCommand(selectedStance, move, type));
    }

    /// <summary>Shows the two-handed grip handle or puts it away; the button names what a press turns to.</summary>
    public void SetTwoHandedMode(bool? value)
    {
        // Null flips the mode, a value sets it.
        twoHandedMode = value ?? !twoHandedMode;
        rigHandles?.twoPointHandle?.SetActive(twoHandedMode);
        RefreshGizmos();
        if (twoHandedButton?.GetComponentInChildren<Text>(true) is { } caption)
            caption.Value = LocalizationHelper.LocalizedText(twoHandedMode ? "btn_one_handed" : "btn_two_handed");
        // A hidden grip must not stay dragged or selected, or pointer input would go on moving it.
        // Clearing the joint selection also ends the drag.
        if (!twoHandedMode && rigHandles?.twoPointHandle is { } grip && (draggedHandle == grip || selectedRigHandle?.Handle == grip))
            ClearJointSelection();
        RequestHeldRelease();
    }

    // ---- mirroring ----

    public void MirrorSelectedMove()
    {
        // Mirroring twice restores the keyframes, so the command needs no saved copy for undo.
        if (selectedMove != null)
            UndoHistory.ExecuteCommand(new MirrorMoveCommand(selectedStance, selectedMove));
    }

    public void MirrorSelectedStance() => MirrorStance(selectedStance);

    public void MirrorStance(Stance? stance)
    {
        // Takes the stance as an argument, so it can mirror one that is not selected.
        if (stance != null)
            UndoHistory.ExecuteCommand(new MirrorStanceCommand(stance));
    }

    public void MirrorMoveSet()
    {
        if (moveSet != null)
            UndoHistory.ExecuteCommand(new MirrorMoveSetCommand(moveSet));
    }

    /// <summary>The mirror button mirrors what is open: the move, else the stance, else the whole moveset.</summary>
    public void MirrorOpenItem()
    {
        // Tested from the narrowest item outwards, since a stance may be selected along with its
        // move and must not win over it.
        if (selectedMove != null)
            MirrorSelectedMove();
        else if (selectedStance != null)
            MirrorSelectedStance();
        else
            MirrorMoveSet();
    }
}
