using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Menus;

/// <summary>Which pool of nicknames the generator draws for this system's language.</summary>
public enum LanHomeType
{
    China,
    English,
}

/// <summary>
/// Random nicknames for players who have not chosen a name: pools of 50 names drawn from a Chinese and an
/// English name list (one name a line), refilled once only five are left.
/// </summary>
public sealed class NicknameGenerator : Component
{
    public const int PoolCapacity = 50;
    public const string LanguageTypeKey = "LanguageType";

    /// <summary>The name lists beside the executable (copied from src/Game/assets/names).</summary>
    public static string NameFolder => Path.Combine(AppContext.BaseDirectory, "assets", "names");

    public static NicknameGenerator? Instance
    {
        get => World.Current.Get<NicknameGenerator>();
        private set => World.Current.Set(value);
    }

    /// <summary>The two name lists, one name a line: Chinese, then English.</summary>
    public string chineseNameList = "";
    public string englishNameList = "";

    public readonly List<string> chinesePool = new();
    public readonly List<string> englishPool = new();
    public int poolSize = PoolCapacity;

    /// <summary>Indices never to take; nothing fills it, so it stays empty.</summary>
    public readonly List<int> usedIndices = new();

    public LanHomeType poolKind;

    private string[] chineseLines = [];
    private string[] englishLines = [];

    protected override void Awake()
    {
        Instance = this;
        poolKind = AppInfo.SystemLanguage == "zh" ? LanHomeType.China : LanHomeType.English;
        if (chineseNameList.Length == 0)
            chineseNameList = ReadList("ChinaNameLibrary.txt");
        if (englishNameList.Length == 0)
            englishNameList = ReadList("EnglishNameLibrary.txt");
        chineseLines = Lines(chineseNameList);
        englishLines = Lines(englishNameList);
        FillPools();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>A name not yet handed out from this pool, never the stored player name as it stands.</summary>
    public string GetNickBySystem()
    {
        var language = StoredSettings.GetString(LanguageTypeKey, "English");
        if (poolSize <= 5)
        {
            poolSize = PoolCapacity;
            usedIndices.Clear();
            chinesePool.Clear();
            englishPool.Clear();
            FillPools();
        }
        var pool = language == "Chinese" ? chinesePool : englishPool;
        if (pool.Count == 0)
            return "";
        var random = World.Current.Random;
        int index;
        do
            index = random.Next(Math.Min(poolSize, pool.Count));
        while (usedIndices.Contains(index));
        var name = pool[index];
        pool.RemoveAt(index);
        poolSize--;
        if (name == StoredSettings.GetString(GameSettings.PlayerNameKey, ""))
            name += random.Next(50).ToString(CultureInfo.InvariantCulture);
        return name;
    }

    private void FillPools()
    {
        var random = World.Current.Random;
        for (var i = 0; i < PoolCapacity; i++)
        {
            if (chineseLines.Length > 0)
                chinesePool.Add(chineseLines[random.Next(chineseLines.Length)]);
            if (englishLines.Length > 0)
                englishPool.Add(englishLines[random.Next(englishLines.Length)]);
        }
    }

    private static string[] Lines(string list) =>
        list.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    private static string ReadList(string file)
    {
        try
        {
            return File.ReadAllText(Path.Combine(NameFolder, file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Name list " + file + " could not be read: " + e.Message);
            return "";
        }
    }
}

/// <summary>The player's name field: shows the stored name, gives a new player a generated one, and stores every real change.</summary>
public sealed class NicknameSetting : Component
{
    public InputField? nameInput;

    protected override void Start()
    {
        if (nameInput == null)
            return;
        var stored = StoredSettings.GetString(GameSettings.PlayerNameKey, "");
        if (string.IsNullOrWhiteSpace(stored))
        {
            stored = ValueLimits.LimitPlayerName(NicknameGenerator.Instance?.GetNickBySystem() ?? "");
            if (string.IsNullOrWhiteSpace(stored))
                stored = "P1";
            StoredSettings.SetString(GameSettings.PlayerNameKey, stored);
        }
        nameInput.SetTextWithoutNotify(stored);
        nameInput.OnValueChanged.AddListener(OnNameChanged);
    }

    /// <summary>Stores a name that is not blank, cut to the name limit; the field then shows what is stored.</summary>
    public void OnNameChanged(string text)
    {
        if (!string.IsNullOrWhiteSpace(text))
            StoredSettings.SetString(GameSettings.PlayerNameKey, ValueLimits.LimitPlayerName(text));
        nameInput?.SetTextWithoutNotify(StoredSettings.GetString(GameSettings.PlayerNameKey, ""));
    }
}

/// <summary>The language of a raw name list for <see cref="NameLibraryCreate"/>.</summary>
public enum NameLanguage
{
    China = 0,
    English = 1,
    Korea = 2,
    Japan = 3,
}

/// <summary>
/// A development tool: turns a raw name list into the one-name-per-line text the nickname generator reads,
/// and writes it into the output folder when it starts in a debug build.
/// </summary>
public sealed class NameLibraryCreate : Component
{
    public string sourceText = "";
    public NameLanguage language = NameLanguage.English;

    /// <summary>Where the lists go: "C:\NameDict" on Windows, the data folder's "NameDict" elsewhere.</summary>
    public string outputFolder = OperatingSystem.IsWindows() ? "C:\\NameDict" : Path.Combine(DataFolder.Path, "NameDict");

    public readonly List<string> names = new();

    public static string FileName(NameLanguage language) => language switch
    {
        NameLanguage.China => "ChinaNameLibrary.txt",
        NameLanguage.Korea => "KoreaNameLibrary.txt",
        NameLanguage.Japan => "JapanNameLibrary.txt",
        _ => "EnglishNameLibrary.txt",
    };

    /// <summary>
    /// Chinese lists are comma-separated pieces, each losing everything up to its first ")"; the others are
    /// lines, each cut at its first "(". Blank names are left out.
    /// </summary>
    public static List<string> Collect(string source, NameLanguage language)
    {
        var result = new List<string>();
        if (language == NameLanguage.China)
        {
            foreach (var piece in source.Split(','))
            {
                var close = piece.IndexOf(')');
                Keep(result, close >= 0 ? piece[(close + 1)..] : piece);
            }
            return result;
        }
        foreach (var line in source.Split('\n'))
        {
            var open = line.IndexOf('(');
            Keep(result, open >= 0 ? line[..open] : line);
        }
        return result;
    }

    private static void Keep(List<string> names, string name)
    {
        name = name.Trim();
        if (name.Length > 0)
            names.Add(name);
    }

    protected override void Start()
    {
        if (AppInfo.IsDebugBuild)
            Write();
    }

    /// <summary>Writes the names one a line, without a line break after the last; the path it wrote, or null (logged) on failure.</summary>
    public string? Write()
    {
        names.Clear();
        names.AddRange(Collect(sourceText, language));
        var path = Path.Combine(outputFolder, FileName(language));
        try
        {
            Directory.CreateDirectory(outputFolder);
            AtomicFile.WriteAllText(path, string.Join("\n", names));
            Log.Info("Name list written: " + path + " (" + names.Count + " names)");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Name list " + path + " could not be written: " + e.Message);
            return null;
        }
    }
}
