using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Match.Replay;

/// <summary>
/// The replay files in the data folder's "/Replays/": one recording per "NAME.replay" file. Names are
/// passed without the extension. Every operation reports its own failures and returns its result.
/// </summary>
public static class ReplayFiles
{
    public const string Extension = ".replay";

    private static readonly string[] ReservedNames =
    [
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    ];

    public static string GetReplayFolder() => GameSettings.GetDataFolder() + "/Replays/";

    public static void CreateReplayFolder(string folder) => Directory.CreateDirectory(folder);

    /// <summary>The name a replay file is listed under: the file name with ".replay" taken off its end only.</summary>
    public static string NameOf(string fileName) =>
        fileName.EndsWith(Extension, StringComparison.Ordinal) ? fileName[..^Extension.Length] : fileName;

    /// <summary>
    /// Whether <paramref name="name"/> can name a replay file: not empty or blank, no path separator,
    /// no "..", no character the file system refuses, not a device name, not ending in a dot or space.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal))
            return false;
        if (name.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return false;
        foreach (var c in name)
            if (char.IsControl(c))
                return false;
        if (name.EndsWith('.') || name.EndsWith(' '))
            return false;
        var stem = name.Split('.')[0].TrimEnd();
        foreach (var reserved in ReservedNames)
            if (string.Equals(stem, reserved, StringComparison.OrdinalIgnoreCase))
                return false;
        return true;
    }

    // Listed names only have to stay inside the folder; names a player types must pass IsValidName.
    private static bool StaysInFolder(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    private static string PathOf(string folder, string name) => Path.Combine(folder, name + Extension);

    /// <summary>Every replay file directly in the folder, newest name first; only the name and the size are filled in. A failed listing throws.</summary>
    public static List<Recording> ListReplays(string folder)
    {
        Directory.CreateDirectory(folder);
        var list = new List<Recording>();
        foreach (var path in SortedFiles(folder))
        {
            long size = 0;
            try
            {
                size = new FileInfo(path).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Replay file " + path + " could not be measured: " + e.Message);
            }
            list.Add(new Recording { name = NameOf(Path.GetFileName(path)), fileSize = size });
        }
        return list;
    }

    private static List<string> SortedFiles(string folder)
    {
        var paths = new List<string>();
        foreach (var path in Directory.EnumerateFiles(folder, "*" + Extension, SearchOption.TopDirectoryOnly))
            if (path.EndsWith(Extension, StringComparison.Ordinal))
                paths.Add(path);
        paths.Sort((a, b) => string.Compare(b, a, CultureInfo.CurrentCulture, CompareOptions.None));
        return paths;
    }

    /// <summary>Every replay in the folder read in full, in the listing's order; files that do not read are logged and skipped.</summary>
    public static List<Recording> LoadAllReplays(string folder)
    {
        var list = new List<Recording>();
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var path in SortedFiles(folder))
            {
                try
                {
                    var recording = RecordingCodec.Decode(File.ReadAllBytes(path));
                    recording.fileSize = new FileInfo(path).Length;
                    list.Add(recording);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    Log.Warning("Replay " + path + " could not be read: " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The replay folder could not be listed: " + e.Message);
        }
        return list;
    }

    /// <summary>
    /// Writes the recording as "NAME.replay", through a temporary file so that a crash leaves no half
    /// file. A name already taken (two saves within one second) gets " (2)", " (3)" ... appended, and
    /// the recording takes that name. Shows "txt_replay_saved" or "txt_save_failed"; true when written.
    /// </summary>
    public static bool SaveReplay(string folder, Recording? recording)
    {
        if (recording == null)
            return false;
        try
        {
            Directory.CreateDirectory(folder);
            var name = FreeName(folder, IsValidName(recording.name) ? recording.name! : "replay");
            AtomicFile.WriteAllBytes(PathOf(folder, name), RecordingCodec.Encode(recording));
            recording.name = name;
            GeneralManager.CreateNotice(LocalizationHelper.LocalizedText("txt_replay_saved"), 1f);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("The replay could not be saved: " + e.Message);
            GeneralManager.CreateNotice(LocalizationHelper.LocalizedText("txt_save_failed"), 1f);
            return false;
        }
    }

    private static string FreeName(string folder, string name)
    {
        if (!File.Exists(PathOf(folder, name)))
            return name;
        for (var n = 2; ; n++)
        {
            var candidate = name + " (" + n.ToString(CultureInfo.InvariantCulture) + ")";
            if (!File.Exists(PathOf(folder, candidate)))
                return candidate;
        }
    }

    /// <summary>The recording of "NAME.replay", or null when it is missing or does not read (logged).</summary>
    public static Recording? LoadReplay(string folder, string name)
    {
        if (!StaysInFolder(name))
            return null;
        var path = PathOf(folder, name);
        try
        {
            if (!File.Exists(path))
                return null;
            var bytes = File.ReadAllBytes(path);
            var recording = RecordingCodec.Decode(bytes);
            recording.fileSize = bytes.LongLength;
            return recording;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OutOfMemoryException)
        {
            Log.Warning("Replay " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Deletes "NAME.replay"; true also when it was gone already.</summary>
    public static bool DeleteReplay(string folder, string fileName)
    {
        if (!StaysInFolder(fileName))
        {
            Log.Error("Not a replay name: " + fileName);
            return false;
        }
        try
        {
            File.Delete(PathOf(folder, fileName));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The replay " + fileName + " could not be deleted: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Renames "OLD.replay" to "NEW.replay" in the folder. Refuses a new name that is not a plain file
    /// name, and never replaces another replay (notice "alert_replay_already_exists").
    /// </summary>
    public static bool RenameReplay(string folder, string oldFileName, string newFileName)
    {
        if (!StaysInFolder(oldFileName) || !IsValidName(newFileName))
        {
            Log.Error("Not a replay name: " + newFileName);
            return false;
        }
        var target = PathOf(folder, newFileName);
        if (File.Exists(target))
        {
            GeneralManager.CreateNotice(LocalizationHelper.LocalizedText("alert_replay_already_exists"), 1f);
            return false;
        }
        try
        {
            // Without overwrite the move itself refuses a target that appeared meanwhile.
            File.Move(PathOf(folder, oldFileName), target, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The replay " + oldFileName + " could not be renamed: " + e.Message);
            return false;
        }
    }
}
