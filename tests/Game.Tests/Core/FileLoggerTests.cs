/*
 * Checks the log file the game writes: its name, its entry format, the pruning of older files, and
 * its behaviour on failure and under load. Most tests either start the game through its start
 * scene or create a CustomDebugger and call Init by hand, then look at the log folder in the
 * fixture's data folder. ReadEntries parses a file and proves that nothing in it was left
 * unparsed. The logger has to be shut down before its file is read, because lines may still be
 * queued until then.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

[Collection(ProcessWideState.Name)]
public class FileLoggerTests
{
    /// <summary>
    /// Used twice in the pattern below, for an entry's own stamp and to spot where the next entry
    /// starts.
    /// </summary>
    private const string TimePattern = @"\d\d/\d\d/\d{4} \d\d:\d\d:\d\d";

    // One entry as the logger writes it; the stack trace runs up to the next entry's start.
    private static readonly Regex Entry = new(
        @"\n (?<time>" + TimePattern + @") (?<type>\w+) \n (?<message>[^\n]*)\n (?<stack>(?:(?!\n " + TimePattern + @" \w+ \n )[\s\S])*)",
        RegexOptions.Compiled);

    /// <summary>
    /// A record compares by value, which lets a test check a whole entry in one assertion.
    /// </summary>
    private sealed record LogEntry(string Time, string Type, string Message, string Stack);

    private static string LogFolder(SettingsFixture f) => f.PathOf(CustomDebugger.FolderName);

    /// <summary>
    /// Waits for the start scene to hand over to the main menu, then runs one more frame so the
    /// menu's first update is included.
    /// </summary>
    private static void StartGame(SettingsFixture f)
    {
        GameStart.RegisterScenes();
        f.Host.LoadScene(GameStart.StartScene);
        Assert.True(f.Host.StepUntil(() => SceneManager.GetActiveScene().Name == SceneNames.MainMenu, 1.0));
        f.Host.StepFrames(1);
    }

    /// <summary>
    /// Reads a log file as header and entries, and checks that writing those entries back in the
    /// logger's format gives the file byte for byte, so nothing else is in it.
    /// </summary>
    private static List<LogEntry> ReadEntries(string file)
    {
        var text = File.ReadAllText(file);
        var header = CustomDebugger.Header + "\n";
        Assert.StartsWith(header, text, StringComparison.Ordinal);
        var entries = Entry.Matches(text, header.Length)
            .Select(m => new LogEntry(m.Groups["time"].Value, m.Groups["type"].Value, m.Groups["message"].Value, m.Groups["stack"].Value))
            .ToList();
        // Regex matching skips text that fits no entry without reporting it. Rebuilding the file
        // from the matches exposes such gaps, because the skipped characters would be missing.
        var rebuilt = header + string.Concat(entries.Select(e =>
            string.Format(CultureInfo.InvariantCulture, CustomDebugger.EntryFormat, e.Time, e.Type, e.Message, e.Stack)));
        Assert.Equal(text, rebuilt);
        return entries;
    }

    [Fact]
    public void AFreshStartWritesOneFileOfTheRunAndALaterVisitAddsOnlyTheMenuLine()
    {
        using var f = new SettingsFixture();
        SceneManager.Register("Other", _ => { });
        StartGame(f);
        var file = Assert.Single(Directory.GetFiles(LogFolder(f)));
        Assert.Matches(@"^log\d{4}-\d\d-\d\d \d\d-\d\d-\d\d\.txt$", Path.GetFileName(file));
        Assert.True(CustomDebugger.Instance!.Hooked);
        Assert.Equal(SceneManager.KeptSceneName, CustomDebugger.Instance.GameObject.Scene.Name);

        // Leaves the menu and enters it again. The settings lines must not repeat, and exactly one
        // "Main menu" line is expected over both visits, after the settings have loaded.
        f.Host.LoadScene("Other");
        f.Host.LoadScene(SceneNames.MainMenu);
        // Ends the run so that queued lines reach the file before it is read.
        f.Host.Dispose();

        Assert.Single(Directory.GetFiles(LogFolder(f)));
        var entries = ReadEntries(file);
        // The entry's own time is put into the expected value, since the clock can't be predicted;
        // the other three fields are really compared.
        Assert.Equal(new LogEntry(entries[0].Time, "Log", "Custom debugger has been setup", ""), entries[0]);
        var messages = entries.Select(e => e.Message).ToList();
        Assert.Equal(["Custom debugger has been setup", "Initialize settings", "Load audio settings", "Load general settings"], messages.Take(4));
        Assert.Single(messages, "Initialize settings");
        Assert.Single(messages, "Main menu");
        Assert.True(messages.IndexOf("Main menu") > messages.IndexOf("Load general settings"));
        Assert.All(entries, e => Assert.True(DateTime.TryParse(e.Time, CultureInfo.InvariantCulture, out _)));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Six older files and the new one make seven, and five may stay, so days 1 and 2 go. The names
    /// carry the date from year to second, so sorting them as text also sorts them by age.
    /// </summary>
    [Fact]
    public void StartingWithSixOlderFilesKeepsTheFourNewestBesideTheNewOne()
    {
        using var f = new SettingsFixture();
        Directory.CreateDirectory(LogFolder(f));
        var older = Enumerable.Range(1, 6).Select(day => Path.Combine(LogFolder(f), $"log2026-01-0{day} 10-00-00.txt")).ToList();
        foreach (var path in older)
            File.WriteAllText(path, "older run");
        // Has another extension and must survive the pruning.
        File.WriteAllText(Path.Combine(LogFolder(f), "notes.md"), "not a log");
        StartGame(f);

        var left = Directory.GetFiles(LogFolder(f), "*.txt").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(5, left.Count);
        Assert.Equal(older.Skip(2).Select(Path.GetFileName), left.Take(4));
        Assert.Equal(CustomDebugger.Instance!.path, Path.Combine(LogFolder(f), left[4]!));
        Assert.True(File.Exists(Path.Combine(LogFolder(f), "notes.md")));
    }

    [Fact]
    public void ALogFolderThatCannotBeMadeLeavesTheGameRunningWithOneErrorLine()
    {
        using var f = new SettingsFixture();
        // A file where the folder should be: creating it fails even for a user who may write anywhere.
        File.WriteAllText(LogFolder(f), "in the way");
        StartGame(f);

        Assert.True(GameSettings.loaded);
        Assert.False(CustomDebugger.Instance!.Hooked);
        Assert.Contains("The log folder", Assert.Single(f.Errors));
        // A failed logger must not break logging itself: this line arrives as the second error,
        // and the logger adds none of its own.
        Log.Error("after the failed start");
        Assert.Equal(2, f.Errors.Count);
    }

    /// <summary>
    /// The flag is set before Init, which must then leave Instance null and not even create the
    /// folder.
    /// </summary>
    [Fact]
    public void ALoggerSwitchedOffInTheSceneDoesNothing()
    {
        using var f = new SettingsFixture();
        var logger = new GameObject("CustomDebugger").AddComponent<CustomDebugger>();
        logger.enabledInScene = false;
        logger.Init();
        Assert.Null(CustomDebugger.Instance);
        Assert.False(Directory.Exists(LogFolder(f)));
    }

    [Fact]
    public void EightThreadsLoggingTenThousandLinesEachLoseNoneAndMixNone()
    {
        using var f = new SettingsFixture();
        var logger = new GameObject("CustomDebugger").AddComponent<CustomDebugger>();
        logger.Init();
        // Read now, because the object is destroyed before the file is opened.
        var file = logger.path;
        const int threads = 8, lines = 10_000;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < lines; i++)
                Log.Info("thread " + t + " line " + i);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // Closing at once is the quit case: whatever is still queued must reach the file.
        EngineObject.DestroyImmediate(logger.GameObject);

        var seen = new int[threads];
        // Skips the logger's own setup line, which would not match the thread pattern.
        foreach (var entry in ReadEntries(file).Skip(1))
        {
            var match = Regex.Match(entry.Message, @"^thread (\d) line (\d+)$");
            Assert.True(match.Success, "a mixed or broken line: " + entry.Message);
            var t = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            // Threads may interleave freely, but each one's lines must come in the order it logged
            // them. A lost, doubled or swapped line breaks that thread's count.
            Assert.Equal(seen[t]++, int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        Assert.All(seen, count => Assert.Equal(lines, count));
    }
}
