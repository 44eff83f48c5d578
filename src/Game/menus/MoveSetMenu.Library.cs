using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Menus;

/// <summary>The moveset library's own operations: edit, new, copy to and paste from the clipboard, delete.</summary>
public sealed partial class MoveSetMenu
{
    /// <summary>How often a pasted name takes the copy suffix before the paste gives up (a name at the file-name cap never changes).</summary>
    public const int MaxCopyNameTries = 50;

    /// <summary>Told when the menu has opened another scene, so the screen around it can remember the way back.</summary>
    public Action<string>? sceneOpened;

    /// <summary>Opens the move editor on a copy of the chosen moveset; a built-in one's copy is renamed and gets a new guid.</summary>
    public void EditMoveSet()
    {
        if (lobbyPlayer?.GetMoveSet() is not { } moveSet)
            return;
        var copy = GameUtils.DeepCopy(moveSet);
        if (copy == null)
            return;
        if (copy.defaultMoveset)
        {
            copy.MakeCopyName();
            copy.defaultMoveset = false;
            copy.communityMoveset = false;
            copy.fileName = "";
        }
        OpenEditor(copy);
    }

    public void NewMoveSet()
    {
        if (lobbyPlayer?.GetMoveSet() == null)
            return;
        OpenEditor(MoveSetLibrary.CreateNewMoveSet());
    }

    private void OpenEditor(MoveSet moveSet)
    {
        BtnClick.Play();
        if (SceneLoader.LoadScene(SceneNames.MoveEditor, new Dictionary<string, object?> { [SceneLoader.MoveSetKey] = moveSet }))
            sceneOpened?.Invoke(SceneNames.MoveEditor);
    }

    public void CopyMoveSet()
    {
        if (lobbyPlayer?.GetMoveSet() is not { } moveSet)
            return;
        Clipboard.SetText(moveSet.GetJson());
        ShowNotice("txt_copied");
    }

    /// <summary>
    /// Saves the clipboard's moveset as a new user moveset under a name no other moveset has, in any letter
    /// case. Text too long, not a moveset, or not savable changes nothing and says so.
    /// </summary>
    public void PasteMoveSet()
    {
        if (lobbyPlayer?.GetMoveSet() == null)
            return;
        var pasted = PasteFromText(Clipboard.GetText());
        if (pasted == null)
        {
            ShowNotice("txt_could_not_create_moveset_from_clipboard");
            return;
        }
        lobbyPlayer.MoveSet = null;
        BuildMoveSetList(true);
        ShowNotice("txt_new_move_added");
    }

    /// <summary>Parses, names and saves a pasted moveset; null (logged) on any failure, with nothing written.</summary>
    public static MoveSet? PasteFromText(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error("Moveset paste: the clipboard holds no text");
            return null;
        }
        if (text.Length > MoveSetLibrary.maxMoveSetJsonLength)
        {
            Log.Error("Moveset paste: the clipboard text is longer than " + MoveSetLibrary.maxMoveSetJsonLength + " characters");
            return null;
        }
        MoveSet? moveSet;
        try
        {
            moveSet = MoveSetJson.ParseMoveSet(text);
        }
        catch (Exception e)
        {
            Log.Error("Moveset paste: the clipboard text is not a moveset: " + e.Message);
            return null;
        }
        if (moveSet == null)
        {
            Log.Error("Moveset paste: the clipboard text is not a moveset");
            return null;
        }
        moveSet.CreateNewGuid();
        moveSet.FilterMoveSetForProfanity();
        // A pasted moveset is the user's own, saved to a file of its own.
        moveSet.defaultMoveset = false;
        moveSet.communityMoveset = false;
        moveSet.fileName = "";
        moveSet.loaded = true;
        // A name that leaves nothing for a file would list blank and save as the fallback file every such paste shares.
        if (MoveSetFileNames.IsBlankName(moveSet.name))
            moveSet.name = NewMoveSetName;
        var taken = TakenNames();
        var tries = 0;
        while (IsTaken(taken, moveSet) || MoveSetLibrary.UserFileExists(moveSet))
        {
            if (++tries > MaxCopyNameTries)
            {
                Log.Error("Moveset paste: no free name for " + moveSet.name);
                return null;
            }
            moveSet.name += LocalizationHelper.LocalizedText("txt_append_to_copied_name");
        }
        try
        {
            moveSet.fileName = MoveSetLibrary.SaveMoveSet(moveSet);
        }
        catch (Exception e)
        {
            Log.Error("Moveset paste: the moveset could not be saved: " + e.Message);
            return null;
        }
        return moveSet;
    }

    /// <summary>The name a pasted moveset without one takes (before a copy suffix makes it free).</summary>
    public static string NewMoveSetName
    {
        get
        {
            var name = LocalizationHelper.LocalizedText("txt_new_moveset_name");
            return MoveSetFileNames.IsBlankName(name) ? "New moveset" : name;
        }
    }

    // Every name and file name in use: the listed movesets and the files of the moveset folder, so a paste
    // never lands on another file even where the file system tells letter case apart and a list entry does not.
    private static HashSet<string> TakenNames()
    {
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var m in MoveSetLibrary.UserMoveSets)
        {
            taken.Add(m.name);
            if (!string.IsNullOrEmpty(m.fileName))
                taken.Add(m.fileName);
        }
        try
        {
            foreach (var file in RawFileNames.FileNames(GameSettings.GetMoveSetFolder()))
                taken.Add(RawFileNames.Printable(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Moveset paste: the moveset folder could not be listed: " + e.Message);
        }
        return taken;
    }

    private static bool IsTaken(HashSet<string> taken, MoveSet moveSet) => taken.Contains(moveSet.name) || taken.Contains(moveSet.GetFileName());

    /// <summary>Asks before deleting the chosen moveset, with Cancel focused so a stray press keeps it.</summary>
    public void ConfirmDeleteMoveSet()
    {
        if (lobbyPlayer?.GetMoveSet() is not { } moveSet)
            return;
        BtnClick.Play();
        var dialog = (messageDialogTemplate ?? MessageDialog.Template).Instantiate().GetComponent<MessageDialog>();
        if (dialog == null)
            return;
        dialog.Show(LocalizationHelper.LocalizedText("confirm_txt_delete_moveset", moveSet.name), null, false);
        dialog.confirmButton?.OnClick.AddListener(() =>
        {
            DeleteSelectedMoveSet();
            Focus(buttonToActivate);
        });
        // The closed dialog takes its buttons with it, so the keys go back to the library.
        dialog.cancelButton?.OnClick.AddListener(() => Focus(deleteMoveSetButton?.GameObject));
        dialog.SelectCancel();
    }

    private static void Focus(GameObject? target)
    {
        if (target != null && target.ActiveInHierarchy)
            EventSystem.Current?.SetSelectedGameObject(target);
    }

    public void DeleteSelectedMoveSet()
    {
        if (lobbyPlayer?.GetMoveSet() is not { } moveSet)
            return;
        MoveSetLibrary.DeleteMoveSet(moveSet);
        lobbyPlayer.MoveSet = null;
        BuildMoveSetList(true);
    }

    private void ShowNotice(string key)
    {
        var message = (screenMessageTemplate ?? ScreenMessage.Template).Instantiate().GetComponent<ScreenMessage>();
        message?.Show(LocalizationHelper.LocalizedText(key), 1f);
    }
}
