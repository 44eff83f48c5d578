using System.Text.Json;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Movesets;

/// <summary>
/// Where movesets come from: the 13 built-in ones and the community ones shipped with the game, and the
/// user's own files in the moveset folder. Lists, loads, saves, deletes and finds them, and keeps what it read
/// until <see cref="ClearCache"/> (each scene change) so every scene sees the folder afresh.
/// </summary>
public static class MoveSetLibrary
{
    /// <summary>Degrees the move player lets the hip tilt about x and z.</summary>
    public const float hipTiltLimit = 10f;

    /// <summary>Characters (not bytes) of moveset text: saving more warns, a networked match refuses more.</summary>
    public const int maxMoveSetJsonLength = 200000;

    /// <summary>The built-in movesets in the order they are read, each "moveset_basic_" + word.</summary>
    public static readonly IReadOnlyList<string> BuiltInMoveSetNames =
    [
        "moveset_basic_hatchets", "moveset_basic_bardiche", "moveset_basic_sword_and_shield", "moveset_basic_longsword",
        "moveset_basic_halberd", "moveset_basic_katana", "moveset_basic_katar", "moveset_basic_zweihander",
        "moveset_basic_rapier", "moveset_basic_daneaxe", "moveset_basic_daggers", "moveset_basic_gladius_and_scutum",
        "moveset_basic_spear",
    ];

    // The lists hold movesets that the editor and the fighters change, so each world reads its own;
    // the shipped texts never change and are read once for the process.
    private sealed class Lists
    {
        public readonly List<MoveSet> defaultMoveSets = [];
        public readonly List<MoveSet> communityMoveSets = [];
        public readonly List<MoveSet> loadedUserMoveSets = [];
        public List<MoveSet>? userMoveSets;
        public string? communityFolderOverride;
    }

    private static Lists Current => World.Current.GetOrAdd(static _ => new Lists());

    private static List<MoveSet> defaultMoveSets => Current.defaultMoveSets;

    private static List<MoveSet> communityMoveSets => Current.communityMoveSets;

    private static List<MoveSet> loadedUserMoveSets => Current.loadedUserMoveSets;

    private static List<MoveSet>? userMoveSets
    {
        get => Current.userMoveSets;
        set => Current.userMoveSets = value;
    }

    private static readonly Lock builtInGate = new();
    private static string[]? builtInTexts;

    /// <summary>The serializer settings of moveset files (the file form).</summary>
    public static JsonSerializerOptions JsonSettings => MoveSetJson.FileOptions;

    /// <summary>The built-in moveset texts beside the executable (copied from src/Game/assets/movesets).</summary>
    public static string BuiltInFolder => Path.Combine(AppContext.BaseDirectory, "assets", "movesets");

    /// <summary>The community moveset texts: every "*.json" of this folder, in ordinal file-name order.</summary>
    public static string CommunityFolder => communityFolderOverride ?? Path.Combine(BuiltInFolder, "CommunityMovesets");

    /// <summary>Lets tests ship their own community movesets.</summary>
    internal static string? communityFolderOverride
    {
        get => Current.communityFolderOverride;
        set => Current.communityFolderOverride = value;
    }

    public static List<MoveSet> UserMoveSets => GetUserMoveSets();

    /// <summary>
    /// The user's files as unloaded movesets, by name, followed by the built-in and community movesets
    /// (built-in first, each group by name). Cached until <see cref="ClearCache"/>; the list object itself.
    /// </summary>
    public static List<MoveSet> GetUserMoveSets()
    {
        if (userMoveSets != null)
            return userMoveSets;
        var list = new List<MoveSet>();
        var folder = GameSettings.GetMoveSetFolder();
        try
        {
            Directory.CreateDirectory(folder);
            // Listed by the names the file system really has, so a name that is not UTF-8 still loads and deletes its own file.
            foreach (var file in RawFileNames.FileNames(folder))
            {
                if (!file.EndsWith(MoveSetFileNames.Extension, StringComparison.OrdinalIgnoreCase))
                    continue;
                list.Add(new MoveSet { name = MoveSetFileNames.NameFromFileName(RawFileNames.Printable(file)), fileName = file, loaded = false });
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Moveset folder " + folder + " could not be listed: " + e.Message);
        }
        list.Sort(static (a, b) =>
        {
            var byName = string.Compare(a.name, b.name, StringComparison.CurrentCulture);
            return byName != 0 ? byName : string.CompareOrdinal(a.fileName, b.fileName);
        });
        list.AddRange(GetDefaultMoveSets(false)
            .OrderBy(static m => m.communityMoveset)
            .ThenBy(static m => m.name, StringComparer.CurrentCulture));
        userMoveSets = list;
        return list;
    }

    /// <summary>
    /// Reads a listed moveset's file. Returns the already loaded moveset of that file when there is one, the
    /// given moveset unchanged when its file is missing or broken (logged), and null when a networked match
    /// asks for a text longer than <see cref="maxMoveSetJsonLength"/>.
    /// </summary>
    public static MoveSet? LoadMoveSet(MoveSet moveSet, bool forMultiplayer)
    {
        foreach (var cached in loadedUserMoveSets)
        {
            if (string.Equals(cached.fileName, moveSet.fileName, StringComparison.Ordinal))
                return cached;
        }
        try
        {
            var path = MoveSetFileNames.PathInFolder(GameSettings.GetMoveSetFolder(), moveSet.fileName);
            if (path == null)
            {
                if (!string.IsNullOrEmpty(moveSet.fileName))
                    Log.Warning("Moveset file name refused, it leads outside the moveset folder: " + moveSet.fileName);
                return moveSet;
            }
            if (!RawFileNames.Exists(path))
                return moveSet;
            var text = RawFileNames.ReadAllText(path);
            if (forMultiplayer && text.Length > maxMoveSetJsonLength)
            {
                ShowTooLargeDialog("alert_text_moveset_large_multiplayer");
                return null;
            }
            var loaded = MoveSetJson.ParseMoveSet(text) ?? moveSet;
            loaded.fileName = moveSet.fileName;
            loaded.defaultEquipment = DedupeEquipment(loaded.defaultEquipment);
            loaded.loaded = true;
            loadedUserMoveSets.Add(loaded);
            return loaded;
        }
        catch (Exception e)
        {
            Log.Error("Moveset " + moveSet.fileName + " could not be loaded: " + e.Message);
            return moveSet;
        }
    }

    /// <summary>
    /// Writes the moveset in the file form under its name and returns that file name; the moveset's own
    /// <see cref="MoveSet.fileName"/> is left for the caller to update. The files it replaces are copied to
    /// numbered backups first, which are removed once the new file stands. When the write fails, the backups
    /// stay and the failure reaches the caller. A renamed moveset's old file is removed.
    /// </summary>
    public static string SaveMoveSet(MoveSet moveSet)
    {
        moveSet.defaultEquipment = DedupeEquipment(moveSet.defaultEquipment);
        var folder = GameSettings.GetMoveSetFolder();
        var newFileName = moveSet.GetFileName();
        var newPath = MoveSetFileNames.PathInFolder(folder, newFileName)
            ?? throw new IOException("Moveset file name leads outside the moveset folder: " + newFileName);
        string? oldPath = null;
        if (!string.IsNullOrEmpty(moveSet.fileName))
        {
            oldPath = MoveSetFileNames.PathInFolder(folder, moveSet.fileName);
            if (oldPath == null)
                Log.Warning("Old moveset file name refused, it leads outside the moveset folder: " + moveSet.fileName);
        }
        var renamed = oldPath != null && !string.Equals(oldPath, newPath, StringComparison.Ordinal);

        var json = MoveSetJson.ToJson(moveSet, MoveSetJsonForm.File);
        if (json.Length > maxMoveSetJsonLength)
            ShowTooLargeDialog("alert_text_moveset_large_save");

        var newBackup = GameUtils.CreateBackupForMovesetFile(newPath);
        var oldBackup = renamed ? GameUtils.CreateBackupForMovesetFile(oldPath!, newPath) : null;
        AtomicFile.WriteAllText(newPath, json);
        try
        {
            if (renamed)
                RemoveOldFile(folder, oldPath!, newPath);
            DeleteBackup(newBackup);
            DeleteBackup(oldBackup);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new file is written; what is left over is only a spare copy.
            Log.Error("Moveset " + newFileName + " was saved, but an old file or backup could not be removed: " + e.Message);
        }
        return newFileName;
    }

    private static void ShowTooLargeDialog(string textKey) =>
        GeneralManager.ShowDialog(LocalizationHelper.LocalizedText(textKey), LocalizationHelper.LocalizedText("alert_title_moveset_is_too_large"), true);

    private static void DeleteBackup(string? path)
    {
        if (path != null)
            GameUtils.DeleteFile(path);
    }

    // On a file system that ignores case, "sword.json" and "Sword.json" are one file: deleting the old name
    // would delete the moveset just written, so it only takes the new name's case.
    private static void RemoveOldFile(string folder, string oldPath, string newPath)
    {
        var oldName = Path.GetFileName(oldPath);
        var newName = Path.GetFileName(newPath);
        var entries = FolderEntries(folder);
        if (!IsSameFile(entries, oldName, newName))
        {
            GameUtils.DeleteFile(oldPath);
            return;
        }
        if (entries.Contains(oldName) && !entries.Contains(newName))
        {
            // Not a name the start-up clean-up removes: between the two moves this is the moveset's only copy.
            var temp = newPath + ".rename.tmp";
            File.Move(oldPath, temp);
            File.Move(temp, newPath);
        }
    }

    /// <summary>
    /// Whether two file names of one folder name the same file, judged the way the folder's file system does:
    /// names that differ only in case are one file unless the folder lists both.
    /// </summary>
    internal static bool IsSameFile(IReadOnlySet<string> folderEntries, string a, string b)
    {
        if (string.Equals(a, b, StringComparison.Ordinal))
            return true;
        if (!string.Equals(a, b, StringComparison.OrdinalIgnoreCase))
            return false;
        return !(folderEntries.Contains(a) && folderEntries.Contains(b));
    }

    private static HashSet<string> FolderEntries(string folder) =>
        new(Directory.EnumerateFileSystemEntries(folder).Select(static p => Path.GetFileName(p)), StringComparer.Ordinal);

    /// <summary>
    /// A new list keeping, in order, each entry of a known type that sits in one of its type's allowed slots
    /// and in a slot no earlier kept entry took.
    /// </summary>
    public static List<EquippedEquipment> DedupeEquipment(List<EquippedEquipment>? list)
    {
        var kept = new List<EquippedEquipment>();
        if (list == null)
            return kept;
        var taken = new HashSet<int>();
        foreach (var entry in list)
        {
            var item = entry.typeItem;
            if (item == null || !item.allowedSlots.Contains(entry.position) || !taken.Add(entry.positionInt))
                continue;
            kept.Add(entry);
        }
        return kept;
    }

    public static void DeleteMoveSet(MoveSet moveSet) => DeleteMoveSetFile(moveSet.fileName);

    public static void DeleteMoveSetFile(string fileName)
    {
        try
        {
            var path = MoveSetFileNames.PathInFolder(GameSettings.GetMoveSetFolder(), fileName)
                ?? throw new IOException("the name leads outside the moveset folder");
            RawFileNames.Delete(path);
        }
        catch (Exception e)
        {
            Log.Error("Moveset file " + fileName + " could not be deleted: " + e.Message);
        }
    }

    /// <summary>True when saving under the moveset's (changed) name would overwrite another file of the folder.</summary>
    public static bool UserFileExists(MoveSet moveSet)
    {
        var derived = moveSet.GetFileName();
        if (string.Equals(derived, moveSet.fileName, StringComparison.Ordinal))
            return false;
        var folder = GameSettings.GetMoveSetFolder();
        var path = MoveSetFileNames.PathInFolder(folder, derived);
        if (path == null || !File.Exists(path))
            return false;
        return string.IsNullOrEmpty(moveSet.fileName) || !IsSameFile(FolderEntries(folder), derived, moveSet.fileName);
    }

    /// <summary>Forgets the user list and the loaded user movesets; the built-in and community lists stay.</summary>
    public static void ClearCache()
    {
        userMoveSets = null;
        loadedUserMoveSets.Clear();
    }

    /// <summary>
    /// The built-in movesets, read and localized once (again with <paramref name="force"/>), followed by the
    /// community movesets; always the same list object. A built-in text that fails to read throws.
    /// </summary>
    public static List<MoveSet> GetDefaultMoveSets(bool force)
    {
        if (force)
            defaultMoveSets.Clear();
        if (defaultMoveSets.Count > 0)
            return defaultMoveSets;
        // Filled aside so that a broken text leaves the list empty and the next call tries again.
        var read = new List<MoveSet>(BuiltInMoveSetNames.Count);
        foreach (var text in BuiltInTexts())
        {
            var moveSet = ParseBuiltIn(text);
            moveSet.defaultMoveset = true;
            moveSet.loaded = true;
            LocalizeMoveSet(moveSet, true);
            read.Add(moveSet);
        }
        read.AddRange(GetCommunityMoveSets());
        defaultMoveSets.AddRange(read);
        return defaultMoveSets;
    }

    /// <summary>The community movesets, read once; they keep their names unlocalized.</summary>
    public static List<MoveSet> GetCommunityMoveSets()
    {
        if (communityMoveSets.Count > 0)
            return communityMoveSets;
        var folder = CommunityFolder;
        if (!Directory.Exists(folder))
            return communityMoveSets;
        var read = new List<MoveSet>();
        foreach (var path in Directory.GetFiles(folder, "*" + MoveSetFileNames.Extension).OrderBy(static p => p, StringComparer.Ordinal))
        {
            var moveSet = ParseBuiltIn(File.ReadAllText(path));
            moveSet.defaultMoveset = true;
            moveSet.communityMoveset = true;
            moveSet.loaded = true;
            read.Add(moveSet);
        }
        communityMoveSets.AddRange(read);
        return communityMoveSets;
    }

    /// <summary>Replaces the names by their localized texts, keeping the keys as unlocalized names.</summary>
    public static void LocalizeMoveSet(MoveSet moveSet, bool localizeAll)
    {
        if (GameSettings.movesetLocalizationDisabled)
            return;
        moveSet.unlocalizedName = moveSet.name;
        moveSet.name = LocalizationHelper.LocalizedTextWithCheck(moveSet.name);
        if (!localizeAll)
            return;
        foreach (var stance in moveSet.stanceList)
        {
            stance.unlocalizedName = stance.name;
            stance.name = LocalizationHelper.LocalizedTextWithCheck(stance.name);
            foreach (var move in stance.moveList)
            {
                move.unlocalizedName = move.name;
                move.name = LocalizationHelper.LocalizedTextWithCheck(move.name);
            }
        }
    }

    /// <summary>A fresh copy of the built-in sword and shield moveset, localized; null when there is none.</summary>
    public static MoveSet? GetStoreMoveSet() => FreshBuiltIn("sword_and_shield");

    /// <summary>A fresh copy of the basic sword and shield moveset, localized (the tutorial's); null when there is none.</summary>
    public static MoveSet? GetBasicSwordAndShield() => FreshBuiltIn("basic_sword_and_shield");

    /// <summary>A fresh copy of the first built-in moveset whose key contains <paramref name="namePart"/>, localized; null when there is none.</summary>
    public static MoveSet? FreshBuiltIn(string namePart)
    {
        foreach (var text in BuiltInTexts())
        {
            var moveSet = ParseBuiltIn(text);
            if (!moveSet.name.ToLowerInvariant().Contains(namePart, StringComparison.Ordinal))
                continue;
            moveSet.defaultMoveset = true;
            moveSet.loaded = true;
            LocalizeMoveSet(moveSet, true);
            return moveSet;
        }
        return null;
    }

    /// <summary>The first built-in or community moveset with this guid; user movesets are not searched.</summary>
    public static MoveSet? GetMovesetByGuid(string? guid)
    {
        foreach (var moveSet in GetDefaultMoveSets(false))
        {
            if (string.Equals(moveSet.guid, guid, StringComparison.Ordinal))
                return moveSet;
        }
        return null;
    }

    public static MoveSet CreateNewMoveSet() => new();

    /// <summary>Whether the move has a keyframe for the joint, when a time is given at that time (within 0.005 s).</summary>
    public static bool MoveUsesJoint(Move move, JointType joint, double? executionTime = null)
    {
        foreach (var keyframe in move.jointMoveList)
        {
            if (keyframe.joint == joint && (executionTime is not { } time || GameUtils.NearlyEqual(keyframe.executionTime, time)))
                return true;
        }
        return false;
    }

    /// <summary>With <paramref name="invert"/>, the high and low attacks ("Action5", "Action8") and left and right ("Action1", "Action3") swap.</summary>
    public static string GetInputActionForBasicMove(string action, bool invert)
    {
        if (!invert)
            return action;
        return action switch
        {
            "Action8" => "Action5",
            "Action5" => "Action8",
            "Action1" => "Action3",
            "Action3" => "Action1",
            _ => action,
        };
    }

    /// <summary>
    /// Writes a moveset that could not be saved normally to the next free "error backup" file of the moveset
    /// folder, so the player's work survives; false, logged, when even that fails.
    /// </summary>
    public static bool CreateErrorBackupForMovesetClass(MoveSet moveset)
    {
        try
        {
            var folder = GameSettings.GetMoveSetFolder();
            Directory.CreateDirectory(folder);
            var name = MoveSetFileNames.SanitizeName(LocalizationHelper.LocalizedText("txt_error_backup_filename"));
            return GameUtils.WriteTextFile(GameUtils.GetUniqueFilePath(folder, name), JsonSerializer.Serialize(moveset, JsonSettings));
        }
        catch (Exception e)
        {
            Log.Error("Error backup of moveset " + moveset.name + " could not be written: " + e.Message);
            return false;
        }
    }

    /// <summary>Forgets every list, the built-in ones included, and the community folder a test set.</summary>
    internal static void ResetForTests()
    {
        ClearCache();
        defaultMoveSets.Clear();
        communityMoveSets.Clear();
        communityFolderOverride = null;
    }

    private static MoveSet ParseBuiltIn(string text) =>
        MoveSetJson.ParseMoveSet(text) ?? throw new JsonException("A shipped moveset text holds no moveset");

    private static string[] BuiltInTexts()
    {
        lock (builtInGate)
        {
            if (builtInTexts != null)
                return builtInTexts;
            var texts = new string[BuiltInMoveSetNames.Count];
            for (var i = 0; i < texts.Length; i++)
                texts[i] = File.ReadAllText(Path.Combine(BuiltInFolder, BuiltInMoveSetNames[i] + MoveSetFileNames.Extension));
            builtInTexts = texts;
            return texts;
        }
    }
}
