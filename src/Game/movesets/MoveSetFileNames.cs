using System.Text;

namespace Marrowsteel.Game.Movesets;

/// <summary>
/// Turns moveset names into file names that stay inside the moveset folder. Names come from files,
/// the clipboard and peers, so each is cleaned to a single safe file name on every platform.
/// </summary>
public static class MoveSetFileNames
{
    public const string Extension = ".json";

    /// <summary>Name used when nothing of the given name is left.</summary>
    public const string FallbackName = "moveset";

    // Room under the usual 255-byte limit of a file name for ".json" and the backup suffix "_NNN".
    private const int MaxNameBytes = 200;

    private static readonly HashSet<string> reservedNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>The file a moveset of this name saves to: the cleaned name + ".json".</summary>
    public static string ToFileName(string? name) => SanitizeName(name) + Extension;

    /// <summary>
    /// The name with path separators, characters that some file systems refuse, control characters, lone surrogates and ".."
    /// replaced by "_", surrounding white space and trailing dots dropped, device names such as "CON"
    /// prefixed with "_", cut to a safe length; "moveset" when nothing is left. Ordinary names pass unchanged.
    /// </summary>
    public static string SanitizeName(string? name)
    {
        var cleaned = Clean(name);
        return cleaned.Length == 0 ? FallbackName : cleaned;
    }

    /// <summary>True when cleaning leaves nothing of the name (blank, or only dots and spaces), so it would save as the fallback.</summary>
    public static bool IsBlankName(string? name) => Clean(name).Length == 0;

    private static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "";
        var sb = new StringBuilder(name.Length);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
                sb.Append(c).Append(name[++i]);
            else
                sb.Append(IsUnsafe(c) ? '_' : c);
        }
        // Trailing dots also take care of "." and ".."; no ".." is left inside either.
        var cleaned = sb.ToString().Trim().TrimEnd('.', ' ').Replace("..", "_", StringComparison.Ordinal);
        if (reservedNames.Contains(cleaned.Split('.')[0].TrimEnd(' ')))
            cleaned = "_" + cleaned;
        return CutToBytes(cleaned, MaxNameBytes);
    }

    /// <summary>
    /// The full path of a file directly inside <paramref name="folder"/>, or null when the file name is
    /// empty, names a folder or would lead anywhere else.
    /// </summary>
    public static string? PathInFolder(string folder, string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.IndexOfAny(['/', '\\', '\0']) >= 0 || fileName is "." or "..")
            return null;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        return string.Equals(Path.GetDirectoryName(full), root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The moveset name a listed file stands for: the file name without its one trailing ".json".</summary>
    public static string NameFromFileName(string fileName) =>
        fileName.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? fileName[..^Extension.Length] : fileName;

    // A lone surrogate cannot be written as UTF-8, so each file system would store it differently.
    private static bool IsUnsafe(char c) =>
        c < ' ' || c == '\u007f' || char.IsSurrogate(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|';

    private static string CutToBytes(string text, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes)
            return text;
        var bytes = 0;
        var end = 0;
        while (end < text.Length)
        {
            var width = char.IsHighSurrogate(text[end]) && end + 1 < text.Length ? 2 : 1;
            var size = Encoding.UTF8.GetByteCount(text.AsSpan(end, width));
            if (bytes + size > maxBytes)
                break;
            bytes += size;
            end += width;
        }
        return text[..end].TrimEnd('.', ' ');
    }
}
