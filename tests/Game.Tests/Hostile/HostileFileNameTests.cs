/*
 * Checks that a moveset library entry stays tied to its own file when the file's name is not valid
 * UTF-8. The test puts two such files beside one really named with U+FFFD, then lists, loads,
 * deletes and renames through MoveSetLibrary and compares what is left in the folder.
 */
using System.Diagnostics;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Tests.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Hostile;

/// <summary>A test of file names that are not UTF-8, which only Linux file systems hold.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "Only Linux file systems keep file names that are not UTF-8";
    }
}

[Collection(ProcessWideState.Name)]
public class HostileFileNameTests
{
    private static string Text(string name) => MoveSetJson.ToJson(new MoveSet { name = name }, MoveSetJsonForm.File);

    // .NET cannot name such a file, so the shell writes it: "Caf\351.json" is "Café.json" in Latin-1.
    private static void WriteLatin1Named(string folder, string octalName, string text)
    {
        // The shell takes the first argument after the script as $0, so the name is $0, the folder
        // $1 and the text $2. The inner printf uses the name as its format, which turns \351 into
        // the byte 0xE9.
        var start = new ProcessStartInfo("sh", ["-c", "printf '%s' \"$2\" > \"$1/$(printf \"$0\")\"", octalName, folder, text]);
        using var shell = Process.Start(start)!;
        shell.WaitForExit();
        Assert.Equal(0, shell.ExitCode);
    }

    [LinuxFact]
    public void ANameThatIsNotUtf8ListsLoadsRenamesAndDeletesItsOwnFile()
    {
        using var fixture = new MovesetFixture();
        Directory.CreateDirectory(fixture.MoveSetFolder);
        WriteLatin1Named(fixture.MoveSetFolder, "Caf\\351.json", Text("From the archive"));
        WriteLatin1Named(fixture.MoveSetFolder, "Old\\351.json", Text("Renamed"));
        // A lossy decoding of the first file's name gives exactly this name, so a library that
        // went by the decoded text would mix the two up.
        fixture.WriteMoveSetFile("Caf\uFFFD.json", Text("Really named with U+FFFD"));

        var listed = MoveSetLibrary.GetUserMoveSets().Where(m => !m.defaultMoveset).ToList();
        // The listing goes by file name, not by the name stored in the JSON. Ordinal order puts é
        // (U+00E9) before U+FFFD.
        Assert.Equal(["Café", "Caf\uFFFD", "Oldé"], listed.Select(m => m.name).Order(StringComparer.Ordinal));
        var latin1 = listed.Single(m => m.name == "Café");
        var real = listed.Single(m => m.name == "Caf\uFFFD");
        Assert.Equal("From the archive", MoveSetLibrary.LoadMoveSet(latin1, false)!.name);
        Assert.Equal("Really named with U+FFFD", MoveSetLibrary.LoadMoveSet(real, false)!.name);

        MoveSetLibrary.DeleteMoveSet(latin1);
        var renamed = MoveSetLibrary.LoadMoveSet(listed.Single(m => m.name == "Oldé"), false)!;
        renamed.name = "New";
        MoveSetLibrary.SaveMoveSet(renamed);

        // Saving under the new name must also have removed the old Latin-1 file.
        Assert.Equal(["Caf\uFFFD.json", "New.json"], fixture.MoveSetFiles());
        Assert.Equal("Really named with U+FFFD", MoveSetJson.ParseMoveSet(File.ReadAllText(fixture.PathOf("Caf\uFFFD.json")))!.name);
    }
}
