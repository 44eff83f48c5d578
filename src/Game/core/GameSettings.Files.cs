using System.Reflection;
using System.Text.Json;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

public static partial class GameSettings
{
    internal static readonly JsonSerializerOptions fileJsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        IndentSize = 2,
    };

    // Files that exist but could not be read this run. Saving over one would replace the player's
    // real settings with defaults, so it is refused until a later load reads it.
    private static HashSet<string> unreadableFiles => Live.unreadableFiles;

    /// <summary>Reads "Settings.json"; sections the file lacks, or holds as null, keep their defaults.</summary>
    public static void LoadSettings()
    {
        settings = new SettingsFile();
        ReadFile(GetSettingsPath(), "Settings", () => settings = new SettingsFile(), root =>
        {
            if (ReadSection<GeneralSettings>(root, "general") is { } general)
                settings.general = general;
            if (ReadSection<CameraSettings>(root, "camera") is { } camera)
                settings.camera.CopyFrom(camera);
            if (ReadSection<AudioSettings>(root, "audio") is { } audio)
                settings.audio = audio;
            if (ReadSection<InterfaceSettings>(root, "ui") is { } ui)
                settings.ui = ui;
            if (ReadSection<DefaultMovesetSettings>(root, "defaultMovesetSettings") is { } moveset)
                settings.defaultMovesetSettings = moveset;
        });
        // The texture policy may have changed, read or not.
        Apply(SettingsSection.CustomTexture);
    }

    public static void LoadTutorialSettings()
    {
        tutorialSettings = new TutorialSettings();
        ReadFile(GetTutorialSettingsPath(), "Tutorial settings", () => tutorialSettings = new TutorialSettings(), root =>
            tutorialSettings = root.Deserialize<TutorialSettings>(fileJsonOptions) ?? new TutorialSettings());
    }

    public static void LoadBanList()
    {
        banList = new BanList();
        ReadFile(GetBanListPath(), "Ban list", () => banList = new BanList(), root =>
        {
            var parsed = root.Deserialize<BanList>(fileJsonOptions);
            if (parsed?.entries != null)
                banList.entries = parsed.entries.Where(e => e != null).ToList();
        });
    }

    public static bool SaveSettings() => SaveFile(GetSettingsPath(), settings);

    public static bool SaveTutorialSettings() => SaveFile(GetTutorialSettingsPath(), tutorialSettings);

    public static bool SaveBanList() => SaveFile(GetBanListPath(), banList);

    /// <summary>The text of a settings file in the form it is written.</summary>
    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, fileJsonOptions);

    // ---- ban list ----

    public static void AddBan(BanEntry entry) => banList.entries.Add(entry);

    public static void AddBanAndSave(BanEntry entry)
    {
        AddBan(entry);
        SaveBanList();
    }

    /// <summary>Removes that very entry, without saving.</summary>
    public static void RemoveBan(BanEntry entry)
    {
        var index = banList.entries.FindIndex(e => ReferenceEquals(e, entry));
        if (index >= 0)
            banList.entries.RemoveAt(index);
    }

    // ---- reading and writing ----

    /// <summary>The file's text; false when it is missing (the defaults stay) or could not be read (logged, and the file is protected from being overwritten).</summary>
    private static bool TryReadFile(string path, out string text)
    {
        text = string.Empty;
        try
        {
            if (!File.Exists(path))
            {
                unreadableFiles.Remove(path);
                return false;
            }
            text = File.ReadAllText(path);
            unreadableFiles.Remove(path);
            return true;
        }
        catch (Exception e)
        {
            unreadableFiles.Add(path);
            Log.Error("Could not read " + path + "; it will not be overwritten this run: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Hands the top object of a settings file to <paramref name="apply"/>. A missing, empty or "null" file
    /// leaves the defaults; one that does not parse is logged and <paramref name="reset"/> puts the defaults back.
    /// </summary>
    private static void ReadFile(string path, string what, Action reset, Action<JsonElement> apply)
    {
        if (!TryReadFile(path, out var text))
            return;
        try
        {
            using var document = ParseObject(text);
            if (document != null)
                apply(document.RootElement);
        }
        catch (Exception e)
        {
            reset();
            Log.Error(what + " file " + path + " could not be read: " + e.Message);
        }
    }

    /// <summary>The parsed document, or null for an empty or "null" text.</summary>
    private static JsonDocument? ParseObject(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind == JsonValueKind.Null)
        {
            document.Dispose();
            return null;
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new JsonException("expected an object at the top");
        }
        return document;
    }

    private static T? ReadSection<T>(JsonElement root, string name) where T : class, new()
    {
        if (!root.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null)
            return null;
        var section = element.Deserialize<T>(fileJsonOptions);
        if (section != null)
            KeepFiniteNumbers(section, name);
        return section;
    }

    // A number too large for a float reads as infinity; such a value keeps its default.
    private static void KeepFiniteNumbers<T>(T section, string name) where T : class, new()
    {
        T? defaults = null;
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType != typeof(float) || float.IsFinite((float)field.GetValue(section)!))
                continue;
            defaults ??= new T();
            field.SetValue(section, field.GetValue(defaults));
            Log.Error("Setting " + name + "." + field.Name + " is not a finite number; the default is used");
        }
    }

    private static bool SaveFile<T>(string path, T record)
    {
        if (unreadableFiles.Contains(path))
        {
            Log.Error("Not saving " + path + ": it could not be read this run, and saving would replace it with defaults");
            return false;
        }
        try
        {
            return GameUtils.WriteTextFile(path, Serialize(record));
        }
        catch (Exception e)
        {
            Log.Error("Could not save " + path + ": " + e.Message);
            return false;
        }
    }
}
