/*
 * Runs the platform layer against real files: stored settings, the data folder, the clipboard, the
 * link filter and atomic file writing. The constructor points the process-wide DataFolder at a new
 * temporary directory and Dispose undoes that, so a test starts with an empty folder of its own.
 * The settings are static with a file behind them, so tests call Reload to read the file again,
 * which stands in for a restart. That shared state is why the class belongs to the collection that
 * runs without parallel neighbours.
 */
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Xunit;

namespace Marrowsteel.Engine.Tests;

[Collection(ProcessWideState.Name)]
public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so no folder is used twice.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ms-platform-").FullName;

    public PlatformTests()
    {
        DataFolder.Override(folder);
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        // Must follow the lifting of the override, or the settings would be read from the folder
        // deleted below.
        StoredSettings.Reload();
        Log.WriteToConsole = true;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void StoredSettingsSurviveARestartWithTheirKinds()
    {
        using var host = new HeadlessHost();
        StoredSettings.SetInt("QualityLevel", 3);
        StoredSettings.SetFloat("Sensitivity", 0.35f);
        // The non-ASCII letter and the quotes make the round trip cover text encoding and JSON
        // escaping too.
        StoredSettings.SetString("PlayerName", "Ötzi \"the\" iceman");
        StoredSettings.SetString("Gone", "x");
        StoredSettings.DeleteKey("Gone");
        Assert.True(StoredSettings.Save());

        // Without this the reads below could be answered from memory and prove nothing about the
        // file.
        StoredSettings.Reload();

        Assert.Equal(3, StoredSettings.GetInt("QualityLevel", 1));
        Assert.Equal(0.35f, StoredSettings.GetFloat("Sensitivity"));
        Assert.Equal("Ötzi \"the\" iceman", StoredSettings.GetString("PlayerName"));
        Assert.False(StoredSettings.HasKey("Gone"));
        Assert.Equal(7, StoredSettings.GetInt("Missing", 7));
        // A key read as another kind than it holds gives the default.
        Assert.Equal(-1, StoredSettings.GetInt("PlayerName", -1));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void SettingAKeyAsAnotherKindReplacesIt()
    {
        StoredSettings.SetInt("LowRes", 1);
        StoredSettings.SetString("LowRes", "1");
        // Nothing is converted: the string "1" is not read as an int, and the int 1 set first
        // would show here if it had been kept.
        Assert.Equal(0, StoredSettings.GetInt("LowRes"));
        Assert.Equal("1", StoredSettings.GetString("LowRes"));
    }

    /// <summary>
    /// The first two rows, no JSON at all and a root that is not an object, log one error each. The
    /// third parses and its nulls are passed over without an error. After each of them the store
    /// counts as empty and may be saved over.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json", 1)]
    [InlineData("[1, 2, 3]", 1)]
    [InlineData("{\"int\": null, \"string\": {\"a\": null}}", 0)]
    public void ABrokenStoreFileIsLoggedAndReadAsEmpty(string content, int expectedErrors)
    {
        File.WriteAllText(Path.Combine(folder, StoredSettings.FileName), content);
        var log = new ErrorRecorder();
        using (log)
        {
            StoredSettings.Reload();
            Assert.False(StoredSettings.HasKey("a"));
            Assert.Equal(5, StoredSettings.GetInt("QualityLevel", 5));
            StoredSettings.SetInt("QualityLevel", 2);
            Assert.True(StoredSettings.Save());
        }
        // Counted over the whole block, so the failed read logs once and the later reads, the
        // change and the save add nothing.
        Assert.Equal(expectedErrors, log.Errors.Count);
        StoredSettings.Reload();
        Assert.Equal(2, StoredSettings.GetInt("QualityLevel"));
    }

    [Fact]
    public void AStoreFileThatCannotBeReadIsNotOverwritten()
    {
        var path = Path.Combine(folder, StoredSettings.FileName);
        File.WriteAllText(path, "{\"int\": {\"QualityLevel\": 3}}");
        // FileShare.None makes the read fail although the file is there. Unlike broken content,
        // this must block saving: the store never saw QualityLevel, so writing would leave just
        // "Other" in the file.
        using (File.Open(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            StoredSettings.Reload();
            StoredSettings.SetInt("Other", 1);
            Assert.False(StoredSettings.Save());
        }
        Assert.Equal("{\"int\": {\"QualityLevel\": 3}}", File.ReadAllText(path));

        // With the handle closed a new read succeeds, and that lifts the block on saving.
        StoredSettings.Reload();
        Assert.Equal(3, StoredSettings.GetInt("QualityLevel"));
        StoredSettings.SetInt("Other", 1);
        Assert.True(StoredSettings.Save());
    }

    [Fact]
    public void AChangeIsWrittenOnceItSettlesAndAFailedSaveIsNotRetriedEveryFrame()
    {
        var path = Path.Combine(folder, StoredSettings.FileName);
        StoredSettings.Reload();
        StoredSettings.SetString("PlayerName", "Vex");
        // The change is moments old, far short of an hour, so nothing is written; the zero wait
        // below counts it as settled at once.
        StoredSettings.SaveWhenSettled(TimeSpan.FromHours(1));
        Assert.False(File.Exists(path));
        StoredSettings.SaveWhenSettled(TimeSpan.Zero);
        StoredSettings.Reload();
        Assert.Equal("Vex", StoredSettings.GetString("PlayerName"));

        var log = new ErrorRecorder();
        using (log)
        using (File.Open(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            StoredSettings.Reload();
            StoredSettings.SetInt("QualityLevel", 1);
            // Reading the locked file may log errors of its own, so the save failures are counted
            // from here.
            var afterReading = log.Errors.Count;
            // Five calls add one error, not five: a failed save waits for another change. The next
            // SetInt is such a change, so the count then goes to afterReading + 2.
            for (var frame = 0; frame < 5; frame++)
                StoredSettings.SaveWhenSettled(TimeSpan.Zero);
            Assert.Equal(afterReading + 1, log.Errors.Count);
            StoredSettings.SetInt("QualityLevel", 2);
            StoredSettings.SaveWhenSettled(TimeSpan.Zero);
            Assert.Equal(afterReading + 2, log.Errors.Count);
        }
    }

    [Fact]
    public void PointingTheDataFolderElsewhereReadsThatFolder()
    {
        StoredSettings.SetInt("A", 1);
        StoredSettings.Save();
        var other = Directory.CreateTempSubdirectory("ms-platform-other-").FullName;
        try
        {
            // No Reload is called in this test: switching the folder must by itself make the
            // settings come from the new place, and from the first folder again after switching
            // back.
            DataFolder.Override(other);
            Assert.False(StoredSettings.HasKey("A"));
            DataFolder.Override(folder);
            Assert.Equal(1, StoredSettings.GetInt("A"));
        }
        finally
        {
            Directory.Delete(other, true);
        }
    }

    [Fact]
    public void ClipboardKeepsTextInMemoryWithoutAWindow()
    {
        using var host = new HeadlessHost();
        Clipboard.SetText("{\"name\":\"Sword\"}");
        Assert.Equal("{\"name\":\"Sword\"}", Clipboard.GetText());
    }

    [Theory]
    [InlineData("https://example.org/page?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void OnlyHttpLinksAreOpened(string url, bool openable)
    {
        Assert.Equal(openable, AppInfo.IsOpenableUrl(url));
        // OpenUrl is tried on refused links alone, so running the tests never launches a browser.
        if (!openable)
            Assert.False(AppInfo.OpenUrl(url));
    }

    [Fact]
    public void AtomicWriteReplacesTheWholeFile()
    {
        // The "sub" folder does not exist yet, so the write has to create it.
        var path = Path.Combine(folder, "sub", "a.txt");
        AtomicFile.WriteAllText(path, new string('x', 10000));
        // Writing 5 characters over 10000 in place without cutting the file would leave 9995 old
        // ones behind.
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void ACopyToANewNameNeverReplacesAFileAndLeavesNoTemporaryFile()
    {
        var source = Path.Combine(folder, "a.json");
        var copy = Path.Combine(folder, "a_0.json");
        File.WriteAllText(source, "moveset");
        AtomicFile.CopyToNew(source, copy);
        Assert.Equal("moveset", File.ReadAllText(copy));

        File.WriteAllText(source, "changed");
        Assert.ThrowsAny<IOException>(() => AtomicFile.CopyToNew(source, copy));
        Assert.Equal("moveset", File.ReadAllText(copy));
        // The exact listing shows that neither the finished copy nor the refused one left a
        // temporary file. In ordinal order '.' comes before '_'.
        Assert.Equal(["a.json", "a_0.json"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void OnlyOurOwnTemporaryFilesFromBeforeThisProcessAreRemoved()
    {
        var sub = Directory.CreateDirectory(Path.Combine(folder, "MoveSets")).FullName;
        // A day before this process started, so a file with this time cannot be one that the
        // process is still writing.
        var longAgo = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime().AddDays(-1);
        string Make(string directory, string name, bool stale)
        {
            var path = Path.Combine(directory, name);
            File.WriteAllText(path, "x");
            if (stale)
                File.SetLastWriteTimeUtc(path, longAgo);
            return path;
        }
        var killed = Make(sub, Path.GetFileName(AtomicFile.TemporaryPathFor(Path.Combine(sub, "Sword.json"))), true);
        var killedAtTop = Make(folder, "Settings.json.0123456789abcdef0123456789abcdef.tmp", true);
        var running = Make(sub, Path.GetFileName(AtomicFile.TemporaryPathFor(Path.Combine(sub, "Axe.json"))), false);
        var notOurs = Make(sub, "notes.tmp", true);
        var notOursEither = Make(folder, "Sword.json.tmp", true);

        // Counts one file in the subfolder and one at the top, so the search goes into subfolders.
        // The fresh file is kept for its age, the other two for their names, old as they are.
        Assert.Equal(2, AtomicFile.RemoveStaleTemporaryFiles(folder));

        Assert.False(File.Exists(killed));
        Assert.False(File.Exists(killedAtTop));
        Assert.All(new[] { running, notOurs, notOursEither }, p => Assert.True(File.Exists(p)));
    }
}
