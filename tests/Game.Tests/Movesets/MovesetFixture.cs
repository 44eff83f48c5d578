/*
 * Gives moveset tests a known starting point by pointing the game's static state at a new
 * temporary folder, and puts that state back on disposal. Because the state is process-wide, only
 * one fixture may be alive at a time, and tests hold it in a using declaration.
 */
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Tests.Core;

namespace Marrowsteel.Game.Tests.Movesets;

/// <summary>A fresh engine, an empty data folder, the shipped string tables and an empty moveset library.</summary>
public sealed class MovesetFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host and the folder exist by the
    /// time the static state is redirected.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly string Folder = Directory.CreateTempSubdirectory("ms-movesets-").FullName;
    private readonly LogRecorder log;

    public MovesetFixture()
    {
        Log.WriteToConsole = false;
        DataFolder.Override(Folder);
        GameSettings.ResetForTests();
        Locales.SelectLocale(Locales.Default);
        LocalizationTables.Load(GameStart.LocalizationFolder);
        MoveSetLibrary.ResetForTests();
        MatchRules.Current = null;
        NetworkFacts.IsClientActive = false;
        log = new LogRecorder();
    }

    public string MoveSetFolder => GameSettings.GetMoveSetFolder();

    public string PathOf(string fileName) => Path.Combine(MoveSetFolder, fileName);

    public void WriteMoveSetFile(string fileName, string text)
    {
        Directory.CreateDirectory(MoveSetFolder);
        File.WriteAllText(PathOf(fileName), text);
    }

    /// <summary>
    /// Folders are listed as well as files, and ordinal sorting makes the order the same on each
    /// platform. It throws if the moveset folder does not exist yet, so write or save something
    /// first.
    /// </summary>
    public string[] MoveSetFiles() =>
        Directory.GetFileSystemEntries(MoveSetFolder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();

    public bool Logged(string text) => log.Has(text);

    /// <summary>
    /// Static state is reset before the folder is deleted, so nothing still points at a path that
    /// has gone.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        MatchRules.Current = null;
        NetworkFacts.IsClientActive = false;
        MoveSetLibrary.ResetForTests();
        GameSettings.ResetForTests();
        DataFolder.Override(null);
        Host.Dispose();
        Log.WriteToConsole = true;
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>Match rules that tests set directly.</summary>
internal sealed class TestRules : MatchRules
{
    public string MapScene { get; set; } = string.Empty;
    public int MaxEquipmentPoints { get; set; }
    public int AiAmount { get; set; }
    public float TimeScale { get; set; } = 1f;
    public AllowedMovesetTypes AllowedMovesetTypes { get; set; }
    public bool AllowEquipmentEdit { get; set; } = true;
    private bool rollingFeet;

    public void SetRollingFeet(bool value) => rollingFeet = value;

    public bool GetRollingFeet() => rollingFeet;

    /// <summary>
    /// Clears whichever rules are current, even if they are not this instance.
    /// </summary>
    public void End() => MatchRules.Current = null;
}
