namespace Marrowsteel.Engine.Localization;

/// <summary>
/// One named table of localized entries: per locale, key to text. A string table's entries are the
/// texts themselves; an asset table's entries are file paths relative to the table's folder.
/// A missing entry reads as an empty text; lookups never throw.
/// </summary>
public sealed class LocalizationTable
{
    private readonly Dictionary<string, string>[] entries;

    internal LocalizationTable(string name, string? folder, Dictionary<string, string>[] entries)
    {
        Name = name;
        Folder = folder;
        this.entries = entries;
    }

    public string Name { get; }

    /// <summary>The folder the table was read from; null for a table built in memory.</summary>
    public string? Folder { get; }

    /// <summary>Builds a table in memory (tests, tools): one key-to-text map per locale code.</summary>
    public static LocalizationTable FromEntries(string name, IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> byLocaleCode, string? folder = null)
    {
        var maps = NewMaps();
        foreach (var (code, map) in byLocaleCode)
        {
            var locale = Locales.Get(code) ?? throw new ArgumentException("Unknown locale code " + code, nameof(byLocaleCode));
            foreach (var (key, text) in map)
                maps[locale.Index][key] = text;
        }
        return new LocalizationTable(name, folder, maps);
    }

    internal static Dictionary<string, string>[] NewMaps()
    {
        var maps = new Dictionary<string, string>[Locales.Available.Count];
        for (var i = 0; i < maps.Length; i++)
            maps[i] = new Dictionary<string, string>(StringComparer.Ordinal);
        return maps;
    }

    /// <summary>Number of entries in one locale.</summary>
    public int Count(Locale locale) => entries[locale.Index].Count;

    public IEnumerable<string> Keys(Locale locale) => entries[locale.Index].Keys;

    public bool HasEntry(string? key) => HasEntry(key, Locales.SelectedLocale);

    public bool HasEntry(string? key, Locale locale) =>
        !string.IsNullOrEmpty(key) && entries[locale.Index].ContainsKey(key);

    /// <summary>The raw entry of a key, or null when the locale has none.</summary>
    public string? GetEntry(string? key, Locale locale)
    {
        if (string.IsNullOrEmpty(key))
            return null;
        return entries[locale.Index].TryGetValue(key, out var text) ? text : null;
    }

    /// <summary>The text of <paramref name="key"/> in the selected locale with its placeholders filled; "" when missing.</summary>
    public string GetLocalizedString(string? key, params object?[]? args) =>
        GetLocalizedString(key, Locales.SelectedLocale, args);

    public string GetLocalizedString(string? key, Locale locale, params object?[]? args)
    {
        var text = GetEntry(key, locale);
        return text == null ? string.Empty : TextFormat.Format(text, args);
    }

    /// <summary>
    /// The full path of an asset entry in the selected locale, or null when there is none. Entries are
    /// paths below the table's folder; one that would lead outside it is refused.
    /// </summary>
    public string? GetAssetPath(string? key) => GetAssetPath(key, Locales.SelectedLocale);

    public string? GetAssetPath(string? key, Locale locale)
    {
        var entry = GetEntry(key, locale);
        if (string.IsNullOrWhiteSpace(entry) || Folder == null)
            return null;
        if (entry.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            Platform.Log.Warning("Localized asset path holds a character no path may hold: " + key, Name);
            return null;
        }
        if (Path.IsPathRooted(entry))
        {
            Platform.Log.Warning("Localized asset path must be relative: " + key, Name);
            return null;
        }
        var root = Path.GetFullPath(Folder);
        var full = Path.GetFullPath(Path.Combine(root, entry));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Platform.Log.Warning("Localized asset path leaves its table folder: " + key, Name);
            return null;
        }
        return full;
    }
}
