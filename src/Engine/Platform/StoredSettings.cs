using System.Text.Json;
using System.Text.Json.Serialization;

namespace Marrowsteel.Engine.Platform;

/// <summary>
/// The key-value stored-settings store (integers, floats, texts), kept as "StoredSettings.json"
/// in the data folder. Values live in memory until <see cref="Save"/>; the file is read on first
/// use and again whenever the data folder is pointed elsewhere. A key holds one kind of value:
/// setting it as another kind replaces it, and reading it as another kind gives the default.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "StoredSettings.json";

    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static Store? store;
    private static string? loadedFrom;
    private static int loadedGeneration = -1;
    private static bool dirty;

    // When the last change was made (Stopwatch ticks), and whether the save after it was already tried:
    // a save that failed is tried again only after the next change, so a broken disk logs once, not every frame.
    private static long changedAt;
    private static bool triedSinceChange;

    // The file exists but could not be read this run: saving would replace the player's values with
    // whatever this run set, so it is refused until a later load reads the file.
    private static bool unreadable;

    public static string FilePath => System.IO.Path.Combine(DataFolder.Path, FileName);

    public static int GetInt(string key, int defaultValue = 0) =>
        Current.Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Current.Floats.TryGetValue(key, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Current.Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        var s = Current;
        s.Floats.Remove(key);
        s.Strings.Remove(key);
        s.Ints[key] = value;
        Changed();
    }

    public static void SetFloat(string key, float value)
    {
        var s = Current;
        s.Ints.Remove(key);
        s.Strings.Remove(key);
        s.Floats[key] = value;
        Changed();
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var s = Current;
        s.Ints.Remove(key);
        s.Floats.Remove(key);
        s.Strings[key] = value;
        Changed();
    }

    public static bool HasKey(string key)
    {
        var s = Current;
        return s.Ints.ContainsKey(key) || s.Floats.ContainsKey(key) || s.Strings.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        var s = Current;
        s.Ints.Remove(key);
        s.Floats.Remove(key);
        s.Strings.Remove(key);
        Changed();
    }

    public static void DeleteAll()
    {
        var s = Current;
        s.Ints.Clear();
        s.Floats.Clear();
        s.Strings.Clear();
        Changed();
    }

    /// <summary>
    /// Saves once the store has been left alone for <paramref name="settle"/> after a change, so a value
    /// the player set is on disk soon after, even if the process is later killed; called every frame by
    /// the window. A change made while a save is pending moves the save later; a failed save waits for
    /// the next change.
    /// </summary>
    public static void SaveWhenSettled(TimeSpan settle)
    {
        if (!dirty || triedSinceChange || System.Diagnostics.Stopwatch.GetElapsedTime(changedAt) < settle)
            return;
        triedSinceChange = true;
        Save();
    }

    private static void Changed()
    {
        dirty = true;
        changedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        triedSinceChange = false;
    }

    /// <summary>Writes the store to its file when anything changed since it was read; a failure is logged and the old file stays.</summary>
    public static bool Save()
    {
        var s = Current;
        if (!dirty)
            return true;
        if (unreadable)
        {
            Log.Error("Stored settings not saved: " + loadedFrom + " could not be read this run");
            return false;
        }
        try
        {
            AtomicFile.WriteAllText(loadedFrom!, JsonSerializer.Serialize(s, jsonOptions));
            dirty = false;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Stored settings could not be saved to " + loadedFrom + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Drops what is in memory and reads the file again, as a fresh start of the process would.</summary>
    public static void Reload()
    {
        store = null;
        loadedGeneration = -1;
    }

    private static Store Current
    {
        get
        {
            if (store == null || loadedGeneration != DataFolder.Generation)
                Load();
            return store!;
        }
    }

    private static void Load()
    {
        loadedGeneration = DataFolder.Generation;
        loadedFrom = FilePath;
        store = new Store();
        dirty = false;
        unreadable = false;
        if (!File.Exists(loadedFrom))
            return;
        string text;
        try
        {
            text = File.ReadAllText(loadedFrom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            Log.Error("Stored settings file " + loadedFrom + " could not be read; it will not be overwritten this run: " + e.Message);
            return;
        }
        try
        {
            var parsed = JsonSerializer.Deserialize<Store>(text, jsonOptions);
            if (parsed != null)
                store = parsed.Sanitized();
        }
        catch (Exception e)
        {
            Log.Error("Stored settings file " + loadedFrom + " is broken and was ignored: " + e.Message);
        }
    }

    private sealed class Store
    {
        [JsonPropertyName("int")]
        public Dictionary<string, int> Ints { get; set; } = new();

        [JsonPropertyName("float")]
        public Dictionary<string, float> Floats { get; set; } = new();

        [JsonPropertyName("string")]
        public Dictionary<string, string> Strings { get; set; } = new();

        // "null" sections or values in a hand-edited file read as absent.
        public Store Sanitized()
        {
            Ints ??= new();
            Floats ??= new();
            Strings ??= new();
            foreach (var key in Strings.Where(p => p.Value == null).Select(p => p.Key).ToList())
                Strings.Remove(key);
            return this;
        }
    }
}
