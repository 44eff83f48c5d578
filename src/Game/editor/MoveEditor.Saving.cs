using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>Saving the edited moveset after checking its keyframes, and trying it in the test map.</summary>
public sealed partial class MoveEditor
{
    /// <summary>The text of the last failed validation.</summary>
    public string validationMessage = "";

    /// <summary>How the test map is opened; the scene routes it through its screen links so Back retraces the way.</summary>
    public Action? openTestMap;

    /// <summary>The question last asked (validation or overwrite), while it is open.</summary>
    public MessageDialog? openQuestion;

    /// <summary>A keyframe lies outside its move when it is before 0 or after the duration by more than the tolerance.</summary>
    public static bool IsOutsideMove(JointMove k, Move move) =>
        GameUtils.IsGreater(0, k.executionTime) || GameUtils.IsGreater(k.executionTime, move.duration);

    /// <summary>
    /// True when no keyframe lies outside its move. Keyframes of joints the game does not know are taken out
    /// first, as one undoable step; the names of moves with keyframes outside them make up the message.
    /// </summary>
    public bool ValidateMoveset()
    {
        validationMessage = "";
        if (moveSet?.stanceList == null)
            return true;
        var unknown = new List<(Move, List<JointMove>)>();
        var names = new List<string>();
        foreach (var stance in moveSet.stanceList)
        {
            if (stance.moveList == null)
                continue;
            foreach (var move in stance.moveList)
            {
                if (move.jointMoveList is not { Count: > 0 })
                    continue;
                var undefined = move.jointMoveList.FindAll(k => !Enum.IsDefined(k.joint));
                if (undefined.Count > 0)
                    unknown.Add((move, undefined));
                if (move.jointMoveList.Exists(k => Enum.IsDefined(k.joint) && IsOutsideMove(k, move)))
                    names.Add(move.name);
            }
        }
        if (unknown.Count > 0)
            UndoHistory.ExecuteCommand(new RemoveKeyframesCommand(unknown));
        if (names.Count == 0)
            return true;
        validationMessage = LocalizationHelper.LocalizedText("confirm_txt_validation_moveset_save") + " " + string.Join(",", names);
        return false;
    }

    public void OnSaveButton()
    {
        if (ValidateMoveset())
        {
            SaveMoveset(false);
            return;
        }
        AskQuestion(validationMessage, LocalizationHelper.LocalizedText("confirm_title_moveset_save"), RemoveInvalidKeyframes);
    }

    /// <summary>The validation question's confirm: the keyframes outside their moves go (one undoable step), then the moveset is saved.</summary>
    public void RemoveInvalidKeyframes()
    {
        var outside = new List<(Move, List<JointMove>)>();
        if (moveSet?.stanceList != null)
            foreach (var stance in moveSet.stanceList)
                if (stance.moveList != null)
                    foreach (var move in stance.moveList)
                        if (move.jointMoveList?.FindAll(k => IsOutsideMove(k, move)) is { Count: > 0 } found)
                            outside.Add((move, found));
        if (outside.Count > 0)
            UndoHistory.ExecuteCommand(new RemoveKeyframesCommand(outside));
        SaveMoveset(false);
    }

    /// <summary>
    /// Writes the moveset under its name. Unless forced, asks first when that would write over another file
    /// (names compared as the moveset folder's file system compares them). A failed write leaves the moveset
    /// in the editor and tells whether an error backup could be written instead.
    /// </summary>
    public void SaveMoveset(bool force)
    {
        if (moveSet == null)
            return;
        try
        {
            if (!force && MoveSetLibrary.UserFileExists(moveSet))
            {
                ConfirmOverwrite();
                return;
            }
            moveSet.fileName = MoveSetLibrary.SaveMoveSet(moveSet);
            LoadMoveSetIntoPreview(false);
            ShowMessage("txt_saved");
        }
        catch (Exception e)
        {
            Log.Error("Moveset " + moveSet.name + " could not be saved: " + e.Message);
            var backedUp = MoveSetLibrary.CreateErrorBackupForMovesetClass(moveSet);
            GeneralManager.ShowDialog(LocalizationHelper.LocalizedText(backedUp ? "alert_backup_file_created" : "alert_backup_file_fail"),
                LocalizationHelper.LocalizedText("txt_save_failed"), true);
        }
    }

    public void ConfirmOverwrite() =>
        AskQuestion(LocalizationHelper.LocalizedText("confirm_title_moveset_save_overwrite"), null, () => SaveMoveset(true));

    private void AskQuestion(string text, string? title, Action confirm)
    {
        var dialog = GeneralManager.ShowDialog(text, title, false);
        if (dialog == null)
        {
            // Without the game's manager (a developer's scene) the editor opens its own copy of the dialog.
            dialog = MessageDialog.Template.Instantiate().GetComponent<MessageDialog>();
            if (dialog == null)
                return;
            dialog.Show(text, title, false);
        }
        dialog.confirmButton?.OnClick.AddListener(() => confirm());
        dialog.SelectCancel();
        openQuestion = dialog;
    }

    /// <summary>A one-second notice of a localized text.</summary>
    public ScreenMessage? ShowMessage(string key, float seconds = 1f)
    {
        var notice = ScreenMessage.Template.Instantiate().GetComponent<ScreenMessage>();
        notice?.Show(LocalizationHelper.LocalizedText(key), seconds);
        return notice;
    }

    private LocalPlayerSetup? testSeat;

    /// <summary>
    /// Keeps <see cref="testMapParameters"/> current: one joined seat playing the edited moveset in its default
    /// equipment, and the moveset, stance and move to come back to. The seat is made again only when the
    /// moveset or its equipment list is another one.
    /// </summary>
    public void RefreshTestMapParameters()
    {
        var equipment = moveSet?.defaultEquipment ?? new List<EquippedEquipment>();
        if (testSeat == null || testSeat.moveSet != moveSet || testSeat.equipment != moveSet?.defaultEquipment)
        {
            testSeat = new LocalPlayerSetup { moveSet = moveSet, equipment = equipment, isJoined = true };
            testMapParameters[SceneLoader.LobbyPlayersKey] = new List<LocalPlayerSetup> { testSeat };
        }
        testMapParameters[SceneLoader.DoLocalMapInitKey] = true;
        testMapParameters[SceneLoader.MoveSetKey] = moveSet;
        testMapParameters[SceneLoader.SelectedStanceKey] = selectedStance;
        testMapParameters[SceneLoader.SelectedMoveKey] = selectedMove;
    }

    /// <summary>Tries the moveset as it stands in a local match; nothing is saved first.</summary>
    public void TestMoveInMap()
    {
        if (isPlaying)
            StopPreviewPlay();
        ClearTempKeyframes();
        RefreshTestMapParameters();
        if (openTestMap != null)
            openTestMap();
        else
            SceneLoader.LoadScene(SceneNames.MoveEditorTestMap, new Dictionary<string, object?>(testMapParameters));
    }

    /// <summary>The parameters that open the editor again on this moveset, stance and move.</summary>
    public static Dictionary<string, object?> EditorParameters(MoveSet? moveSet, Stance? stance, Move? move) => new()
    {
        [SceneLoader.MoveSetKey] = moveSet,
        [SceneLoader.SelectedStanceKey] = stance,
        [SceneLoader.SelectedMoveKey] = move,
    };

    public void ReloadEditorScene() =>
        SceneLoader.LoadScene(SceneNames.MoveEditor, EditorParameters(moveSet, selectedStance, selectedMove));
}

/// <summary>Takes keyframes out of their moves in one step; undo puts them back at the end of their lists.</summary>
public sealed class RemoveKeyframesCommand(List<(Move move, List<JointMove> keyframes)> removed) : IMoveEditorCommand
{
    public void Execute()
    {
        foreach (var (move, keyframes) in removed)
            foreach (var k in keyframes)
                move.jointMoveList.Remove(k);
        Refresh();
    }

    public void Undo()
    {
        foreach (var (move, keyframes) in removed)
            move.jointMoveList.AddRange(keyframes);
        Refresh();
    }

    private static void Refresh() => CommandRefresh.Always(e =>
    {
        e.SelectKeyframes(null);
        e.InvalidatePreview();
        e.RefreshMenu(true);
    });
}
