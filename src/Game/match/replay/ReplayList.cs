using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Match.Replay;

/// <summary>One row of the replay list: the replay's name and size and its play, delete and rename buttons.</summary>
public sealed class ReplayListItem : Component
{
    public Recording? recording;
    public Text? nameText;
    public Text? sizeText;
    public Button? playButton;
    public Button? deleteButton;
    public Button? renameButton;

    public string ReplayName => recording?.name ?? "";

    public void Bind(Recording replay)
    {
        recording = replay;
        SetName(replay.name ?? "");
        SetSizeText(replay.SizeText);
    }

    public void SetName(string text)
    {
        if (nameText != null)
            nameText.Value = text;
    }

    public void SetSizeText(string text)
    {
        if (sizeText != null)
            sizeText.Value = text;
    }
}

/// <summary>The confirm dialog with a text field, for a new name.</summary>
public sealed class RenameDialog : MessageDialog
{
    public InputField? nameField;
}

/// <summary>
/// The replay list: the replay folder is listed on a worker task, one row per replay is built on the main
/// thread once the listing is in, newest first; a row plays, deletes (after asking) or renames its replay.
/// </summary>
public sealed class ReplayListPanel : Component
{
    public string replayFolder = "";
    public List<Recording> recordings = new();

    // Written by the listing task after the list, read every frame: the list is in place once this is seen set.
    private volatile bool dirty;

    public bool rowsDirty
    {
        get => dirty;
        set => dirty = value;
    }

    public Transform? rowsContainer;
    public Prefab? rowTemplate;
    public Prefab? confirmDialogTemplate;
    public Prefab? renameDialogTemplate;

    /// <summary>The screen's way back, above the rows: keyboard and pad go there up from the first row, and from an empty list.</summary>
    public Selectable? wayBack;

    /// <summary>The shown rows, in list order.</summary>
    public readonly List<ReplayListItem> rows = new();

    private Task? listing;

    protected override void Start()
    {
        replayFolder = ReplayFiles.GetReplayFolder();
        LoadListInBackground();
        Advertising.ShowAd();
    }

    /// <summary>Lists the replay folder on a worker task; a listing that fails leaves the list empty.</summary>
    public void LoadListInBackground()
    {
        var folder = replayFolder;
        listing = Task.Run(() =>
        {
            recordings = ReplayFiles.ListReplays(folder);
            rowsDirty = true;
        });
    }

    /// <summary>Lists the replay folder now, on this thread.</summary>
    public void LoadListNow()
    {
        recordings = ReplayFiles.ListReplays(replayFolder);
        rowsDirty = true;
    }

    /// <summary>The listing is done (or failed); the rows are built in the frame after.</summary>
    public bool ListingDone => listing == null || listing.IsCompleted;

    protected override void Update()
    {
        if (listing is { IsFaulted: true } failed)
        {
            Log.Error("Replay list could not be read: " + failed.Exception?.GetBaseException().Message);
            listing = null;
        }
        RebuildRows();
    }

    public void RebuildRows()
    {
        if (!rowsDirty || rowsContainer == null || rowTemplate == null)
            return;
        rowsDirty = false;
        foreach (var child in rowsContainer.Children.ToList())
            Destroy(child.GameObject);
        rows.Clear();
        foreach (var replay in recordings)
        {
            var row = rowTemplate.Instantiate(rowsContainer).GetComponent<ReplayListItem>();
            if (row == null)
                continue;
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            row.Bind(replay);
            row.playButton?.OnClick.AddListener(() =>
            {
                BtnClick.Play();
                PlayReplay(row.ReplayName);
            });
            row.deleteButton?.OnClick.AddListener(() =>
            {
                BtnClick.Play();
                ConfirmDelete(row);
            });
            row.renameButton?.OnClick.AddListener(() =>
            {
                BtnClick.Play();
                OpenRename(row);
            });
            rows.Add(row);
        }
        Navigate();
    }

    /// <summary>Loads a replay and hands it to the replay manager; one that cannot be read does not start.</summary>
    public void PlayReplay(string replayName)
    {
        var manager = ReplayManager.Instance;
        if (manager == null)
            return;
        manager.StartReplay(ReplayFiles.LoadReplay(replayFolder, replayName));
    }

    /// <summary>Asks before the row's replay is deleted; Cancel is chosen when the dialog opens.</summary>
    public MessageDialog? ConfirmDelete(ReplayListItem row)
    {
        var dialog = confirmDialogTemplate?.Instantiate().GetComponent<MessageDialog>();
        if (dialog == null)
            return null;
        dialog.Show(LocalizationHelper.LocalizedText("confirm_txt_delete_replay", row.ReplayName), null, false);
        dialog.confirmButton?.OnClick.AddListener(() => DeleteItem(row));
        dialog.SelectCancel();
        return dialog;
    }

    /// <summary>Deletes the row's replay; a delete that fails leaves the row and the file.</summary>
    public void DeleteItem(ReplayListItem row)
    {
        if (!ReplayFiles.DeleteReplay(replayFolder, row.ReplayName))
            return;
        if (row.recording != null)
            recordings.Remove(row.recording);
        rows.Remove(row);
        Destroy(row.GameObject);
        Navigate();
    }

    /// <summary>Opens the rename dialog on the row's name; its confirm button renames instead of closing.</summary>
    public RenameDialog? OpenRename(ReplayListItem row)
    {
        var dialog = renameDialogTemplate?.Instantiate().GetComponent<RenameDialog>();
        if (dialog == null)
            return null;
        dialog.Show(LocalizationHelper.LocalizedText("btn_rename"), null, false);
        if (dialog.confirmButton != null)
        {
            dialog.confirmButton.OnClick.RemoveAllListeners();
            dialog.confirmButton.OnClick.AddListener(() =>
            {
                BtnClick.Play();
                ApplyRename(dialog, row);
            });
        }
        if (dialog.nameField != null)
        {
            dialog.nameField.Value = row.ReplayName;
            EventSystem.Current?.SetSelectedGameObject(dialog.nameField.GameObject);
        }
        return dialog;
    }

    /// <summary>Renames the row's replay to the typed name; a rename that fails keeps the dialog open with the name (the notice says why).</summary>
    public bool ApplyRename(RenameDialog dialog, ReplayListItem row)
    {
        var newName = dialog.nameField?.Value ?? "";
        if (!ReplayFiles.RenameReplay(replayFolder, row.ReplayName, newName))
            return false;
        Destroy(dialog.GameObject);
        if (row.recording != null)
            row.recording.name = newName;
        row.SetName(newName);
        return true;
    }

    // Up and down walk the rows in the same column; left and right walk a row's buttons.
    private void Navigate()
    {
        var live = rows.FindAll(r => r.IsAlive);
        for (var i = 0; i < live.Count; i++)
        {
            var above = i > 0 ? live[i - 1] : null;
            var below = i + 1 < live.Count ? live[i + 1] : null;
            var row = live[i];
            Link(row.playButton, null, row.renameButton, above?.playButton, below?.playButton);
            Link(row.renameButton, row.playButton, row.deleteButton, above?.renameButton, below?.renameButton);
            Link(row.deleteButton, row.renameButton, null, above?.deleteButton, below?.deleteButton);
        }
        var events = EventSystem.Current;
        if (events == null)
            return;
        var first = live.Count > 0 ? live[0].playButton : wayBack;
        if (first != null)
        {
            events.FirstSelectedGameObject = first.GameObject;
            var selected = events.CurrentSelectedGameObject;
            if (selected == null || !selected.ActiveInHierarchy)
                events.SetSelectedGameObject(first.GameObject);
        }
        if (wayBack != null)
            wayBack.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnDown = live.Count > 0 ? live[0].playButton : null };
    }

    private void Link(Button? button, Selectable? left, Selectable? right, Selectable? up, Selectable? down)
    {
        if (button != null)
            button.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = left, SelectOnRight = right, SelectOnUp = up ?? wayBack, SelectOnDown = down };
    }
}
