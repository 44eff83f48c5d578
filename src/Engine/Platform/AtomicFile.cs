using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Marrowsteel.Engine.Platform;

/// <summary>
/// Whole-file writes that never leave half a file behind: the content goes to a temporary
/// file beside the target, which then replaces the target in one move.
/// </summary>
public static partial class AtomicFile
{
    private static readonly UTF8Encoding Utf8WithoutBom = new(false);

    // When this process started: a temporary file last written before then belongs to a write that can
    // no longer finish, while a newer one may be another running instance's write in progress.
    private static readonly DateTime processStartUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8WithoutBom.GetBytes(text));

    // The bytes reach the disk before the move, so a power cut leaves the old file or the new one, never an empty one.
    public static void WriteAllBytes(string path, byte[] bytes) =>
        Write(path, overwrite: true, tmp =>
        {
            using var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        });

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="destination"/>, which must not exist yet
    /// (an <see cref="IOException"/> otherwise): a crash leaves no copy or a whole one.
    /// </summary>
    public static void CopyToNew(string source, string destination) =>
        Write(destination, overwrite: false, tmp =>
        {
            using var input = RawFileNames.OpenRead(source);
            using var output = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            input.CopyTo(output);
            output.Flush(flushToDisk: true);
        });

    /// <summary>A fresh temporary name beside <paramref name="path"/>, of the form that <see cref="RemoveStaleTemporaryFiles"/> clears.</summary>
    public static string TemporaryPathFor(string path) => System.IO.Path.GetFullPath(path) + "." + Guid.NewGuid().ToString("N") + ".tmp";

    /// <summary>
    /// Deletes, anywhere under <paramref name="folder"/>, the temporary files of writes that a killed
    /// process left behind: only names this class makes, and only those last written before this
    /// process started. Returns how many went; failures are logged and skipped.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder))
                return 0;
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
            foreach (var path in Directory.EnumerateFiles(folder, "*.tmp", options))
            {
                if (!TemporaryName().IsMatch(System.IO.Path.GetFileName(path)))
                    continue;
                try
                {
                    if (File.GetLastWriteTimeUtc(path) >= processStartUtc)
                        continue;
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Stale temporary file " + path + " could not be removed: " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Stale temporary files under " + folder + " could not be listed: " + e.Message);
        }
        return removed;
    }

    [GeneratedRegex(@"\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    private static void Write(string path, bool overwrite, Action<string> writeTemp)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var tmp = TemporaryPathFor(full);
        try
        {
            writeTemp(tmp);
            File.Move(tmp, full, overwrite);
        }
        finally
        {
            if (File.Exists(tmp))
                File.Delete(tmp);
        }
    }
}
