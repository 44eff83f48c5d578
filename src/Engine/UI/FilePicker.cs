/*
 * Shows a modal-style dialog for choosing a file or folder below a fixed root, and hands the
 * choice to a callback. Show closes any earlier dialog, builds the widgets once with Build and
 * fills them with Refresh. Refresh reads the current folder into entries and ends in Rebuild,
 * which replaces the list rows. Clicking a row calls Up, OpenFolder or SelectFile; the first two
 * change CurrentFolder, drop the selection and refresh again. Submit and Cancel both go through
 * Close before they run their callback. The open dialog is kept per world, so the static members
 * act on whichever world is current.
 */
using System.Numerics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Engine.UI;

/// <summary>
/// File mode returns the selected file. Folder mode lists sub-folders only and returns the folder
/// being browsed, so nothing has to be selected.
/// </summary>
public enum FilePickerMode { File, Folder }

public sealed class FilePickerOptions
{
    public FilePickerMode Mode { get; init; } = FilePickerMode.File;
    public string Title { get; init; } = "Open";
    public string SubmitText { get; init; } = "Open";
    public string CancelText { get; init; } = "Cancel";

    /// <summary>Extensions shown in file mode, with the dot (".png"); empty shows every file.</summary>
    public IReadOnlyList<string> Extensions { get; init; } = [];

    /// <summary>The top of the tree the user may browse; the dialog never goes above it.</summary>
    public required string RootFolder { get; init; }

    public string UnreadableFolderMessage { get; init; } = "This folder cannot be read.";
    public int SortingOrder { get; init; } = 32000;
}

/// <summary>
/// The in-game file and folder picker (raylib has none). One dialog at a time, on its own canvas;
/// browsing stays inside the root folder, and a folder that cannot be read shows empty with a message.
/// </summary>
public sealed class FilePicker
{
    // One dialog at a time in each world.
    private sealed class Slot
    {
        public FilePicker? picker;
    }

    /// <summary>
    /// Reading never creates the slot, so a world that has shown no dialog gives null; writing
    /// creates it on demand.
    /// </summary>
    private static FilePicker? open
    {
        get => World.Current.Get<Slot>()?.picker;
        set => World.Current.GetOrAdd(static _ => new Slot()).picker = value;
    }
    private readonly FilePickerOptions options;
    /// <summary>
    /// Receives an array with exactly one full path.
    /// </summary>
    private readonly Action<string[]> onSuccess;
    private readonly Action? onCancel;
    private readonly string root;
    private readonly List<string> entries = new();
    private GameObject? view;
    private RectTransform? listContent;
    private Text? pathText, messageText;

    private FilePicker(FilePickerOptions options, Action<string[]> onSuccess, Action? onCancel)
    {
        this.options = options;
        this.onSuccess = onSuccess;
        this.onCancel = onCancel;
        // Inside compares text, so the root is made absolute and loses its trailing separator; a
        // relative RootFolder is resolved against the process's working directory.
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.RootFolder));
        CurrentFolder = root;
    }

    /// <summary>
    /// The view is checked too, since the picker is stored in its slot before Build has created the
    /// canvas.
    /// </summary>
    public static bool IsOpen => open != null && open.view != null;

    public static FilePicker? Current => IsOpen ? open : null;

    /// <summary>
    /// Absolute path, equal to the root or below it; OpenFolder and Up test a new folder with
    /// Inside before storing it here.
    /// </summary>
    public string CurrentFolder { get; private set; }

    /// <summary>Names in the current folder: sub-folders end with the separator, then the matching files.</summary>
    public IReadOnlyList<string> Entries => entries;

    /// <summary>
    /// Full path of the chosen file, or null until one is picked; changing folder sets it back to
    /// null.
    /// </summary>
    public string? SelectedFile { get; private set; }
    public string Message { get; private set; } = string.Empty;

    /// <summary>Opens the dialog, closing one that is open (without its cancel callback).</summary>
    public static FilePicker Show(FilePickerOptions options, Action<string[]> onSuccess, Action? onCancel = null)
    {
        Close();
        var picker = new FilePicker(options, onSuccess, onCancel);
        open = picker;
        picker.Build();
        picker.Refresh();
        return picker;
    }

    /// <summary>Closes the dialog without calling anything.</summary>
    public static void Close()
    {
        var p = open;
        open = null;
        if (p?.view != null)
            EngineObject.Destroy(p.view);
        if (p != null)
            p.view = null;
    }

    /// <summary>
    /// Appending the separator keeps siblings out: with root "/data/maps", "/data/maps/a" passes
    /// but "/data/maps2" does not, though it starts with the same text. The comparison is
    /// case-sensitive.
    /// </summary>
    private bool Inside(string full)
    {
        full = Path.TrimEndingDirectorySeparator(full);
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Enters a sub-folder of the current folder by name; refuses names that lead elsewhere.</summary>
    public bool OpenFolder(string name)
    {
        // Entries carry a trailing separator to mark folders, so "sub/" is accepted here and
        // becomes "sub". What is left must be a single name: empty, ".", ".." and anything with a
        // separator inside are refused.
        name = name.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]) >= 0)
            return false;
        var target = Path.GetFullPath(Path.Combine(CurrentFolder, name));
        // The path is tested twice: as written, then with the folder's own link resolved, so a
        // linked folder inside the root that points outside it is refused. CurrentFolder keeps the
        // path as written, which lets Up return the way the user came.
        if (!Inside(target) || !Directory.Exists(target) || !Inside(RealPath(target)))
            return false;
        CurrentFolder = target;
        SelectedFile = null;
        Refresh();
        return true;
    }

    /// <summary>Goes to the parent folder, but never above the root.</summary>
    public bool Up()
    {
        if (CurrentFolder == root)
            return false;
        var parent = Path.GetDirectoryName(CurrentFolder);
        if (parent == null || !Inside(parent))
            return false;
        CurrentFolder = parent;
        SelectedFile = null;
        Refresh();
        return true;
    }

    public bool SelectFile(string name)
    {
        // Only names listed in entries count, so a file hidden by the extension filter cannot be
        // selected by name either. The separator test rules out folders.
        if (options.Mode != FilePickerMode.File || !entries.Contains(name) || name.EndsWith(Path.DirectorySeparatorChar))
            return false;
        SelectedFile = Path.Combine(CurrentFolder, name);
        if (pathText != null)
            pathText.Value = SelectedFile;
        return true;
    }

    /// <summary>Finishes with the chosen file (file mode) or the current folder (folder mode); false when nothing is chosen.</summary>
    public bool Submit()
    {
        string? result = options.Mode == FilePickerMode.Folder ? CurrentFolder : SelectedFile;
        if (result == null)
            return false;
        // Closing comes first so that the callback may open another picker; closing afterwards
        // would shut the new one.
        Close();
        onSuccess([result]);
        return true;
    }

    public void Cancel()
    {
        Close();
        onCancel?.Invoke();
    }

    private static string RealPath(string dir)
    {
        try
        {
            var info = new DirectoryInfo(dir);
            // Passing true follows a chain of links to its final target. The result is null when
            // the folder is not a link, and its own full path is used instead.
            var target = info.ResolveLinkTarget(true);
            return target?.FullName ?? info.FullName;
        }
        catch (IOException)
        {
            return dir;
        }
    }

    /// <summary>
    /// Lists folders before files, each group sorted without regard to case. Rebuild runs after a
    /// failed read as well, so the message appears and the \"..\" row still leads out of an
    /// unreadable sub-folder.
    /// </summary>
    private void Refresh()
    {
        entries.Clear();
        Message = string.Empty;
        try
        {
            var dirs = Directory.GetDirectories(CurrentFolder).Select(Path.GetFileName).Where(n => !string.IsNullOrEmpty(n)).Order(StringComparer.OrdinalIgnoreCase);
            entries.AddRange(dirs.Select(n => n + Path.DirectorySeparatorChar));
            if (options.Mode == FilePickerMode.File)
            {
                var files = Directory.GetFiles(CurrentFolder).Select(Path.GetFileName).Where(n => !string.IsNullOrEmpty(n) && Matches(n!)).Order(StringComparer.OrdinalIgnoreCase);
                entries.AddRange(files!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folders may already have been added when reading the files fails; clearing
            // avoids showing half a listing.
            entries.Clear();
            Message = options.UnreadableFolderMessage;
        }
        Rebuild();
    }

    private bool Matches(string name)
    {
        if (options.Extensions.Count == 0)
            return true;
        // Only the last extension is compared, ignoring case: "a.tar.gz" yields ".gz", and "A.PNG"
        // matches ".png".
        var ext = Path.GetExtension(name);
        foreach (var e in options.Extensions)
        {
            if (string.Equals(e, ext, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    private void Build()
    {
        var canvas = UIFactory.CreateCanvas("FilePicker", options.SortingOrder, new Vector2(1280, 720));
        view = canvas.GameObject;
        GameObject.DontDestroyOnLoad(view);
        var shade = UIFactory.CreatePanel("Shade", view.Transform, new Color(0, 0, 0, 0.6f));
        shade.RectTransform.Stretch();
        var panel = UIFactory.CreatePanel("Panel", view.Transform, new Color(0.16f, 0.16f, 0.17f, 0.98f));
        panel.RectTransform.SizeDelta = new Vector2(640, 480);
        var title = UIFactory.CreateText("Title", panel.Transform, options.Title, 24, TextAnchor.MiddleCenter);
        Top(title.RectTransform, 8, 36);
        pathText = UIFactory.CreateText("Path", panel.Transform, CurrentFolder, 14);
        Top(pathText.RectTransform, 48, 22);
        var scroll = UIFactory.CreateScrollView("List", panel.Transform, out listContent);
        var srt = scroll.GetComponent<RectTransform>()!;
        srt.Stretch();
        // Leaves 60 units below for the buttons and 76 above for title and path, which end at 48 +
        // 22 = 70. In the 640 by 480 panel the list is 608 by 344.
        srt.OffsetMin = new Vector2(16, 60);
        srt.OffsetMax = new Vector2(-16, -76);
        var layout = listContent.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 2;
        listContent.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        messageText = UIFactory.CreateText("Message", panel.Transform, string.Empty, 16, TextAnchor.MiddleCenter);
        messageText.Color = new Color(1f, 0.26f, 0.26f);
        messageText.RectTransform.SizeDelta = new Vector2(600, 30);
        var submit = UIFactory.CreateButton("Submit", panel.Transform, options.SubmitText);
        Bottom(submit.RectTransform, 90);
        submit.OnClick.AddListener(() => Submit());
        var cancel = UIFactory.CreateButton("Cancel", panel.Transform, options.CancelText);
        Bottom(cancel.RectTransform, -90);
        cancel.OnClick.AddListener(Cancel);
        cancel.Select();
    }

    /// <summary>
    /// Places a strip y units below the parent's top edge. The anchors span the full width, so a
    /// size of -32 means 32 narrower than the parent, or 16 at each side.
    /// </summary>
    private static void Top(RectTransform rt, float y, float h)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-32, h);
        rt.AnchoredPosition = new Vector2(0, -y);
    }

    /// <summary>
    /// Here x is the offset from the centre line: Submit at 90 sits to the right, Cancel at -90 to
    /// the left.
    /// </summary>
    private static void Bottom(RectTransform rt, float x)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(x, 16);
    }

    private void Rebuild()
    {
        if (listContent == null)
            return;
        // Runs backwards because each removal shifts the later indices. Immediate destruction
        // takes the old rows out before new ones join the same layout.
        for (var i = listContent.Transform.ChildCount - 1; i >= 0; i--)
            EngineObject.DestroyImmediate(listContent.Transform.GetChild(i).GameObject);
        if (pathText != null)
            pathText.Value = SelectedFile ?? CurrentFolder;
        if (messageText != null)
            messageText.Value = Message;
        // The parent row calls Up directly, since OpenFolder refuses "..". At the root it is left
        // out.
        if (CurrentFolder != root)
            Row("..", () => Up());
        foreach (var e in entries)
        {
            var name = e;
            Row(name, () =>
            {
                if (name.EndsWith(Path.DirectorySeparatorChar))
                    OpenFolder(name);
                else
                    SelectFile(name);
            });
        }
    }

    /// <summary>
    /// Needs Build to have set listContent; Rebuild returns early without it.
    /// </summary>
    private void Row(string label, Action click)
    {
        var b = UIFactory.CreateButton(label, listContent!.Transform, label);
        b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 26;
        var t = b.GetComponentInChildren<Text>()!;
        t.Alignment = TextAnchor.MiddleLeft;
        t.RectTransform.OffsetMin = new Vector2(8, 0);
        // The click may rebuild the list and destroy this very button, so nothing that uses the
        // button should follow the call.
        b.OnClick.AddListener(() => click());
    }
}
