using System.Text.Json;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Engine.Localization;

/// <summary>
/// The loaded localization tables. <see cref="Load"/> reads a folder with one subfolder per table and,
/// in each, one flat JSON object per locale ("en.json", "pt-BR.json", ...). Several people add keys to
/// these files, so keys are kept one per line in sorted order; the loader only needs valid JSON.
/// A broken or missing file is logged and leaves that locale empty; the other locales still load.
/// </summary>
public static class LocalizationTables
{
    /// <summary>Files larger than this are refused before reading: a table is text, not megabytes of it.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    // The tables are the process's (read from shipped files); every world reads them.
    private static readonly Lock gate = new();
    private static volatile Dictionary<string, LocalizationTable> tables = new(StringComparer.Ordinal);

    public static string? LoadedFolder { get; private set; }

    /// <summary>Names of the loaded tables.</summary>
    public static IEnumerable<string> TableNames => tables.Keys;

    /// <summary>Replaces all tables with those found under <paramref name="folder"/>.</summary>
    public static void Load(string folder)
    {
        var loaded = new Dictionary<string, LocalizationTable>(StringComparer.Ordinal);
        LoadedFolder = folder;
        try
        {
            if (!Directory.Exists(folder))
            {
                Log.Error("Localization folder not found: " + folder);
                tables = loaded;
                return;
            }
            foreach (var dir in Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal))
            {
                var table = LoadTable(dir);
                loaded[table.Name] = table;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Localization folder could not be read: " + folder + ": " + e.Message);
        }
        tables = loaded;
    }

    /// <summary>Adds or replaces one table (tests, tools).</summary>
    public static void Register(LocalizationTable table)
    {
        // Readers on other threads keep the dictionary they hold; a change makes a new one.
        lock (gate)
            tables = new Dictionary<string, LocalizationTable>(tables, StringComparer.Ordinal) { [table.Name] = table };
    }

    /// <summary>Forgets every table.</summary>
    public static void Clear()
    {
        tables = new Dictionary<string, LocalizationTable>(StringComparer.Ordinal);
        LoadedFolder = null;
    }

    /// <summary>The table of this name, or null when none was loaded.</summary>
    public static LocalizationTable? Get(string name) => tables.GetValueOrDefault(name);

    private static LocalizationTable LoadTable(string dir)
    {
        var name = Path.GetFileName(dir);
        var maps = LocalizationTable.NewMaps();
        foreach (var locale in Locales.Available)
        {
            var file = Path.Combine(dir, locale.Code + ".json");
            if (!File.Exists(file))
            {
                Log.Warning("Localization file missing: " + file);
                continue;
            }
            ReadFile(file, name, maps[locale.Index]);
        }
        return new LocalizationTable(name, dir, maps);
    }

    private static void ReadFile(string file, string tableName, Dictionary<string, string> into)
    {
        try
        {
            var length = new FileInfo(file).Length;
            if (length > MaxFileBytes)
            {
                Log.Error("Localization file too large (" + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes): " + file);
                return;
            }
            var parsed = new Dictionary<string, string>(StringComparer.Ordinal);
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Log.Error("Localization file is not a JSON object: " + file);
                    return;
                }
                foreach (var property in doc.RootElement.EnumerateObject())
                {
                    if (property.Value.ValueKind != JsonValueKind.String)
                    {
                        Log.Warning("Localization entry is not a text, skipped: " + property.Name + " in " + file);
                        continue;
                    }
                    // No lookup reaches an empty key: keeping one would list a key that reads as nothing.
                    if (property.Name.Length == 0)
                    {
                        Log.Warning("Localization entry without a key, skipped: " + file);
                        continue;
                    }
                    var text = property.Value.GetString()!;
                    if (!IsWellFormed(property.Name) || !IsWellFormed(text))
                    {
                        Log.Error("Localization file holds a key or text with a NUL or a lone surrogate (" + tableName + "): " + file);
                        return;
                    }
                    if (!parsed.TryAdd(property.Name, text))
                        Log.Warning("Localization key appears twice, first kept: " + property.Name + " in " + file);
                }
            }
            foreach (var (key, text) in parsed)
                into[key] = text;
        }
        catch (Exception e)
        {
            // Invalid UTF-8 or a lone surrogate escape surfaces only when a string is read, as an
            // InvalidOperationException; whatever it is, the file is skipped like a missing one.
            Log.Error("Localization file could not be read (" + tableName + "): " + file + ": " + e.Message);
        }
    }

    /// <summary>
    /// False for text with a NUL (it would cut a file path short) or an unpaired surrogate (it
    /// cannot be drawn or written out again).
    /// </summary>
    public static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0' || char.IsLowSurrogate(c))
                return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                    return false;
                i++;
            }
        }
        return true;
    }
}
