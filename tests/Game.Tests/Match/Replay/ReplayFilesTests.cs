/*
 * Checks how replays are saved, listed, loaded, renamed and deleted as .replay files in a folder.
 * xUnit builds a new instance for each test case, so each works in its own temporary folder, which
 * Dispose removes afterwards. Match makes a small recording to save, and FileOf gives the path
 * where ReplayFiles is expected to keep it. The failures tested here are reported by a return
 * value of false or null.
 */
using Marrowsteel.Game.Match.Replay;
using Xunit;

namespace Marrowsteel.Game.Tests.Replays;

public sealed class ReplayFilesTests : IDisposable
{
    /// <summary>
    /// Only the parent exists at first. Saving creates the Replays folder itself, while tests that
    /// start by writing files by hand create it first.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("marrowsteel-replays-").FullName + "/Replays/";

    /// <summary>
    /// The inner call only strips the trailing slash and the outer one reaches the temporary
    /// parent, so files placed beside Replays go too.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, true);

    private static Recording Match(string name)
    {
        var recording = new Recording { name = name, map = "box_pit", ticks = 1, tickRate = 30 };
        var record = new RecordableObject { name = "Ana", prefabName = "player" };
        var part = new RCGO { name = "HIP", tickMode = TickMode.GlobalRotationAndPosition };
        part.recordedTicks.Add(RecordedTick.OfEuler(new(10f, 20f, 30f), new(1f, 2f, 3f)));
        record.recordableChildGameObject.Add(part);
        recording.recRGO.Add(record);
        return recording;
    }

    private string FileOf(string name) => Path.Combine(folder, name + ".replay");

    [Fact]
    public void SavesInTheSameSecondGetDistinctNamesAndListNewestFirst()
    {
        Assert.True(ReplayFiles.SaveReplay(folder, Match("2026-12-31 10-00-00")));
        var second = Match("2026-12-31 10-00-00");
        Assert.True(ReplayFiles.SaveReplay(folder, second));
        // The clash is settled by changing the name in the recording passed in, so the caller sees
        // the name used.
        Assert.Equal("2026-12-31 10-00-00 (2)", second.name);
        Assert.True(ReplayFiles.SaveReplay(folder, Match("2026-12-31 11-00-00")));
        Assert.False(ReplayFiles.SaveReplay(folder, null));

        var listed = ReplayFiles.ListReplays(folder);
        Assert.Equal("2026-12-31 11-00-00", listed[0].name);
        // The two from the same second are sorted here first, which leaves their order in the
        // listing open.
        Assert.Equal(new[] { "2026-12-31 10-00-00", "2026-12-31 10-00-00 (2)" }, listed.Skip(1).Select(r => r.name!).Order(StringComparer.Ordinal));
        Assert.All(listed, r => Assert.Equal(new FileInfo(FileOf(r.name!)).Length, r.fileSize));
        // A listing gives names and sizes but no recorded objects; those need LoadReplay.
        Assert.All(listed, r => Assert.Empty(r.recRGO));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        // What the game writes decodes under the format's own rules.
        foreach (var path in Directory.GetFiles(folder))
            WireMessage.Parse(File.ReadAllBytes(path)).Check(Schema.Recording);
        var loaded = ReplayFiles.LoadReplay(folder, "2026-12-31 10-00-00 (2)")!;
        Assert.Equal("box_pit", loaded.map);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), loaded.recRGO[0].recordableChildGameObject[0].recordedTicks[0].position);
        Assert.Equal(3, ReplayFiles.LoadAllReplays(folder).Count);
    }

    [Fact]
    public void TheExtensionComesOffOnlyAtTheEnd()
    {
        Directory.CreateDirectory(folder);
        // On disk this is a.replay.replay, and only the last extension is dropped.
        File.WriteAllBytes(FileOf("a.replay"), []);
        File.WriteAllBytes(FileOf("my.replayer"), []);
        File.WriteAllBytes(Path.Combine(folder, "notes.txt"), []);
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllBytes(Path.Combine(folder, "sub", "deep.replay"), []);

        Assert.Equal(new[] { "my.replayer", "a.replay" }, ReplayFiles.ListReplays(folder).Select(r => r.name));
        // A file of no bytes decodes to an empty recording and does not count as a failure.
        var empty = ReplayFiles.LoadReplay(folder, "a.replay");
        Assert.NotNull(empty);
        Assert.Empty(empty.recRGO);
    }

    [Fact]
    public void LoadingAMissingBrokenOrHostileFileGivesNothing()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(FileOf("broken"), [0x22, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);
        // This file exists and an empty file can be loaded, so the null below shows that the name
        // was refused, not that nothing was found.
        File.WriteAllBytes(Path.Combine(folder, "..", "outside.replay"), []);

        Assert.Null(ReplayFiles.LoadReplay(folder, "missing"));
        Assert.Null(ReplayFiles.LoadReplay(folder, "broken"));
        Assert.Null(ReplayFiles.LoadReplay(folder, "../outside"));
        Assert.Empty(ReplayFiles.LoadAllReplays(folder));
    }

    /// <summary>
    /// Both kinds of slash, control characters, a trailing dot and reserved device names, with or
    /// without an extension, are refused, and the old file keeps its name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("../escaped")]
    [InlineData("CON")]
    [InlineData("nul.txt")]
    [InlineData("tab\there")]
    [InlineData("dot.")]
    public void ARenameRefusesNamesThatAreNotPlainFileNames(string name)
    {
        ReplayFiles.SaveReplay(folder, Match("old"));
        Assert.False(ReplayFiles.RenameReplay(folder, "old", name));
        Assert.Equal(new[] { "old" }, ReplayFiles.ListReplays(folder).Select(r => r.name));
    }

    [Fact]
    public void ARenameMovesTheFileButNeverOverwritesAnother()
    {
        ReplayFiles.SaveReplay(folder, Match("old"));
        ReplayFiles.SaveReplay(folder, Match("taken"));
        // Two bytes that differ from a saved match make an overwrite visible. They hold an empty
        // name, so the listing below, which shows taken, goes by the file name.
        File.WriteAllBytes(FileOf("taken"), [0x0A, 0x00]);

        Assert.False(ReplayFiles.RenameReplay(folder, "old", "taken"));
        Assert.Equal(new byte[] { 0x0A, 0x00 }, File.ReadAllBytes(FileOf("taken")));
        Assert.True(File.Exists(FileOf("old")));

        Assert.True(ReplayFiles.RenameReplay(folder, "old", "Final round"));
        Assert.Equal(new[] { "taken", "Final round" }, ReplayFiles.ListReplays(folder).Select(r => r.name));
        Assert.False(ReplayFiles.RenameReplay(folder, "old", "again"));
    }

    [Fact]
    public void DeletingSucceedsAlsoWhenTheFileIsGoneAndAFailedSaveSaysSo()
    {
        ReplayFiles.SaveReplay(folder, Match("gone"));
        Assert.True(ReplayFiles.DeleteReplay(folder, "gone"));
        // What counts is that the file is gone, so a second delete still returns true.
        Assert.True(ReplayFiles.DeleteReplay(folder, "gone"));
        Assert.Empty(ReplayFiles.ListReplays(folder));

        // A plain file stands where the folder would have to be, so the save fails and returns
        // false without throwing.
        var blocked = Path.Combine(folder, "file");
        File.WriteAllBytes(blocked, []);
        Assert.False(ReplayFiles.SaveReplay(blocked + "/", Match("x")));
    }
}
