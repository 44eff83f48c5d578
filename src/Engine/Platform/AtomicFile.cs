using System.Text;

namespace Marrowsteel.Engine.Platform;

/// <summary>
/// Whole-file writes that never leave half a file behind: the content goes to a temporary
/// file beside the target, which then replaces the target in one move.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8WithoutBom = new(false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8WithoutBom.GetBytes(text));

    // The bytes reach the disk before the move, so a power cut leaves the old file or the new one, never an empty one.
    public static void WriteAllBytes(string path, byte[] bytes) =>
        Write(path, tmp =>
        {
            using var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        });

    private static void Write(string path, Action<string> writeTemp)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var tmp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            writeTemp(tmp);
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp))
                File.Delete(tmp);
        }
    }
}
