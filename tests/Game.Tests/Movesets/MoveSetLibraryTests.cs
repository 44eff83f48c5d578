/*
 * Exercises the moveset library against real files in a temporary folder: listing, loading,
 * saving, renaming, backing up and deleting, plus the pure helpers for file names, loadouts and
 * moves. Tests that touch the disk or global state open a MovesetFixture first, because the
 * library keeps its lists and loaded movesets in static state. The usual path is to write a file,
 * take an unloaded shell from the listing and pass it to LoadMoveSet. SaveMoveSet returns the name
 * it wrote, and the caller must store that in fileName so that the next save knows which file it
 * replaces.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Movesets;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which the static
/// library, settings and rules require.
/// </summary>
[Collection(ProcessWideState.Name)]
public class MoveSetLibraryTests
{
    /// <summary>
    /// Serialises directly instead of going through SaveMoveSet, so a test can put content on disk
    /// that saving would have changed, such as two items in one slot.
    /// </summary>
    private static string Text(string name, params EquippedEquipment[] equipment) =>
        MoveSetJson.ToJson(new MoveSet { name = name, defaultEquipment = [.. equipment] }, MoveSetJsonForm.File);

    /// <summary>
    /// Files are numbered in argument order, so "Zed", "Alpha" become 0.json and 1.json and sorting
    /// by file would give a different order from sorting by name. Call it before the first listing,
    /// because the library holds on to lists it has built.
    /// </summary>
    private static string UseCommunityFolder(MovesetFixture fixture, params string[] names)
    {
        var folder = Path.Combine(fixture.Folder, "community");
        Directory.CreateDirectory(folder);
        for (var i = 0; i < names.Length; i++)
            File.WriteAllText(Path.Combine(folder, i + ".json"), Text(names[i]));
        MoveSetLibrary.communityFolderOverride = folder;
        return folder;
    }

    /// <summary>
    /// Pins the three blocks of the list: user files by name, then built-ins, then community
    /// movesets by name. The files are written out of order so that creation order cannot pass for
    /// sorting.
    /// </summary>
    [Fact]
    public void UserFilesListByNameThenBuiltInsThenCommunityByName()
    {
        using var fixture = new MovesetFixture();
        UseCommunityFolder(fixture, "Zed", "Alpha");
        fixture.WriteMoveSetFile("b.json", Text("b"));
        fixture.WriteMoveSetFile("a.json", Text("a"));
        // Only the last extension is dropped, so this file is listed as "x.json" and does not
        // collide with x.json, which is listed as "x".
        fixture.WriteMoveSetFile("x.json.json", Text("x"));
        fixture.WriteMoveSetFile("x.json", Text("x"));
        fixture.WriteMoveSetFile("notes.txt", "not a moveset");

        var list = MoveSetLibrary.GetUserMoveSets();

        Assert.Equal(["a", "b", "x", "x.json"], list.Take(4).Select(m => m.name));
        Assert.Equal(["a.json", "b.json", "x.json", "x.json.json"], list.Take(4).Select(m => m.fileName));
        // Listing yields shells only; the content is read later by LoadMoveSet.
        Assert.All(list.Take(4), m => Assert.False(m.loaded));
        // Four user files come first and 13 built-ins follow, which is why the community block
        // below starts at 4 + 13 = 17.
        var builtIns = list.Skip(4).Take(13).ToList();
        Assert.All(builtIns, m => Assert.True(m.defaultMoveset && !m.communityMoveset));
        // The names are compared with their own sorted copy, using the current culture, so the
        // check does not depend on the wording of the localized names.
        Assert.Equal(builtIns.Select(m => m.name).Order(StringComparer.CurrentCulture), builtIns.Select(m => m.name));
        Assert.Equal(["Alpha", "Zed"], list.Skip(17).Select(m => m.name));
        // The property hands out the very list that was built, so callers share one instance until
        // ClearCache.
        Assert.Same(list, MoveSetLibrary.UserMoveSets);

        MoveSetLibrary.ClearCache();
        Assert.NotSame(list, MoveSetLibrary.GetUserMoveSets());
    }

    [Fact]
    public void LoadingReadsTheFileOnceUntilTheCacheIsCleared()
    {
        using var fixture = new MovesetFixture();
        // The stored name and fileName both disagree with the file on disk, which shows which of
        // them wins after loading: the name comes from the content, the fileName from the disk.
        fixture.WriteMoveSetFile("Duel.json", "{\"guid\":\"g\",\"name\":\"Inner name\",\"fileName\":\"other.json\",\"stanceList\":[{\"name\":\"s\"}]}");
        var shell = MoveSetLibrary.GetUserMoveSets()[0];

        var loaded = MoveSetLibrary.LoadMoveSet(shell, false)!;
        // Loading returns a separate object and does not fill in the shell, so callers must go on
        // with the return value.
        Assert.NotSame(shell, loaded);
        Assert.True(loaded.loaded);
        Assert.Equal("Inner name", loaded.name);
        Assert.Equal("Duel.json", loaded.fileName);
        Assert.Single(loaded.stanceList);
        // A brand-new shell with the same fileName gets the same object, so the cache goes by file
        // name and not by shell instance.
        Assert.Same(loaded, MoveSetLibrary.LoadMoveSet(new MoveSet { fileName = "Duel.json" }, false));

        MoveSetLibrary.ClearCache();
        Assert.NotSame(loaded, MoveSetLibrary.LoadMoveSet(shell, false));
    }

    /// <summary>
    /// A load that fails returns the shell it was given, still with loaded false, and does not
    /// throw. Callers therefore have to check loaded, as a non-null result alone does not mean
    /// success.
    /// </summary>
    [Fact]
    public void MissingBrokenAndEscapingFilesLeaveTheShellUnloaded()
    {
        using var fixture = new MovesetFixture();
        fixture.WriteMoveSetFile("broken.json", "{\"name\":");
        // This file holds a valid moveset, so its content gives no reason to refuse it; the "../"
        // in the requested name has to be the cause.
        File.WriteAllText(Path.Combine(fixture.Folder, "outside.json"), Text("outside"));

        // In order: no such file, JSON cut off after a key, a path that leaves the moveset folder,
        // and an empty name.
        foreach (var fileName in new[] { "missing.json", "broken.json", "../outside.json", "" })
        {
            var shell = new MoveSet { fileName = fileName };
            var result = MoveSetLibrary.LoadMoveSet(shell, false);
            Assert.Same(shell, result);
            Assert.False(shell.loaded);
        }
        Assert.True(fixture.Logged("broken.json could not be loaded"));
    }

    [Fact]
    public void ANetworkedMatchRefusesOverlongFiles()
    {
        using var fixture = new MovesetFixture();
        // The stance name alone is as long as the limit, so the keys and braces around it push the
        // JSON over.
        var big = new MoveSet { name = "big", stanceList = [new Stance { name = new string('n', MoveSetLibrary.maxMoveSetJsonLength) }] };
        fixture.WriteMoveSetFile("big.json", MoveSetJson.ToJson(big, MoveSetJsonForm.File));
        var shell = new MoveSet { fileName = "big.json" };
        GeneralManager.Ensure();

        // Here the result is null, unlike the unloaded shell that a missing or broken file gives,
        // so a caller can tell a refusal from a failed read.
        Assert.Null(MoveSetLibrary.LoadMoveSet(shell, true));
        var dialog = EngineObject.FindObjectOfType<MessageDialog>()!;
        Assert.Equal(LocalizationHelper.LocalizedText("alert_text_moveset_large_multiplayer"), dialog.Text);
        // The line above would also pass if both sides looked up the same wrong text, so the
        // English opening is checked as well. It relies on the fixture having selected the default
        // locale.
        Assert.StartsWith("This moveset is too large", dialog.Text);
        Assert.True(dialog.TitleVisible);
        // The dialog is closed and one frame stepped so that the final null check can only find a
        // dialog opened by the second load.
        dialog.Close();
        fixture.Host.StepFrames(1);

        // The same shell loads once the second argument is false, so the limit applies to
        // networked matches only and the earlier refusal leaves nothing behind that blocks a later
        // load.
        Assert.True(MoveSetLibrary.LoadMoveSet(shell, false)!.loaded);
        Assert.Null(EngineObject.FindObjectOfType<MessageDialog>());
    }

    /// <summary>
    /// Saving is more lenient than loading for a networked match: the overlong file is written in
    /// full and the user only gets a warning dialog.
    /// </summary>
    [Fact]
    public void AnOverlongMovesetIsSavedWithAWarning()
    {
        using var fixture = new MovesetFixture();
        GeneralManager.Ensure();
        var big = new MoveSet { name = "big", stanceList = [new Stance { name = new string('n', MoveSetLibrary.maxMoveSetJsonLength) }] };

        Assert.Equal("big.json", MoveSetLibrary.SaveMoveSet(big));

        Assert.Equal(["big.json"], fixture.MoveSetFiles());
        Assert.Equal(LocalizationHelper.LocalizedText("alert_text_moveset_large_save"), EngineObject.FindObjectOfType<MessageDialog>()!.Text);
    }

    [Fact]
    public void SavingARenamedMovesetWritesTheNewFileAndRemovesTheOldOne()
    {
        using var fixture = new MovesetFixture();
        var moveSet = new MoveSet { name = "old" };
        // The returned name is stored by hand because SaveMoveSet leaves fileName alone. Without
        // this the library could not tell that the later save is a rename.
        moveSet.fileName = MoveSetLibrary.SaveMoveSet(moveSet);
        Assert.Equal(["old.json"], fixture.MoveSetFiles());

        // Saving again under the same name replaces the file and leaves no backup behind.
        Assert.Equal("old.json", MoveSetLibrary.SaveMoveSet(moveSet));
        Assert.Equal(["old.json"], fixture.MoveSetFiles());

        moveSet.name = "new";
        var written = MoveSetLibrary.SaveMoveSet(moveSet);
        Assert.Equal("new.json", written);
        // fileName still names the old file after the rename, although that file is gone, until
        // the caller assigns the returned name.
        Assert.Equal("old.json", moveSet.fileName);
        Assert.Equal(["new.json"], fixture.MoveSetFiles());
        Assert.Equal(MoveSetJson.ToJson(moveSet, MoveSetJsonForm.File), File.ReadAllText(fixture.PathOf("new.json")));
    }

    /// <summary>
    /// The old file may only go once the new one is written. When the write throws, the exception
    /// passes through to the caller, and both the original and the backup made beforehand stay in
    /// the folder.
    /// </summary>
    [Fact]
    public void AFailedWriteKeepsTheOldFileAndItsBackupAndReachesTheCaller()
    {
        using var fixture = new MovesetFixture();
        var moveSet = new MoveSet { name = "old" };
        moveSet.fileName = MoveSetLibrary.SaveMoveSet(moveSet);
        var before = File.ReadAllText(fixture.PathOf("old.json"));
        // A folder where the new file should go makes the write fail.
        Directory.CreateDirectory(fixture.PathOf("blocked.json"));

        moveSet.name = "blocked";
        Assert.ThrowsAny<IOException>(() => MoveSetLibrary.SaveMoveSet(moveSet));

        // MoveSetFiles lists folders too, so the blocking folder shows up beside the two files.
        Assert.Equal(["blocked.json", "old.json", "old_0.json"], fixture.MoveSetFiles());
        Assert.Equal(before, File.ReadAllText(fixture.PathOf("old.json")));
        Assert.Equal(before, File.ReadAllText(fixture.PathOf("old_0.json")));
    }

    /// <summary>
    /// The number is the first free one for the localized base name, not a running count: English
    /// takes 0, German starts again at 0, and the second German backup finds 0 taken and gets 1.
    /// Switching the locale therefore never overwrites an earlier backup here.
    /// </summary>
    [Fact]
    public void AnErrorBackupIsWrittenUnderTheNextFreeLocalizedName()
    {
        using var fixture = new MovesetFixture();
        var moveSet = new MoveSet { name = "unsaved", notUsableByAI = true };
        Assert.True(MoveSetLibrary.CreateErrorBackupForMovesetClass(moveSet));
        Locales.SelectLocale("de");
        Assert.True(MoveSetLibrary.CreateErrorBackupForMovesetClass(moveSet));
        Assert.True(MoveSetLibrary.CreateErrorBackupForMovesetClass(moveSet));

        // Ordinal order puts the capital F before the lower-case e.
        Assert.Equal(["Fehler_Sicherung_0.json", "Fehler_Sicherung_1.json", "error_backup_0.json"], fixture.MoveSetFiles());
        var read = MoveSetJson.ParseMoveSet(File.ReadAllText(fixture.PathOf("error_backup_0.json")))!;
        Assert.Equal(moveSet.guid, read.guid);
        Assert.True(read.notUsableByAI);
    }

    /// <summary>
    /// The second save has a file to back up, but the first backup name, Sword_0.json, already
    /// belongs to the user. The library must choose another name and afterwards remove only the
    /// backup it made itself.
    /// </summary>
    [Fact]
    public void ExistingBackupsArePassedOverAndOnlyTheNewOnesRemoved()
    {
        using var fixture = new MovesetFixture();
        fixture.WriteMoveSetFile("Sword_0.json", "keep me");
        var moveSet = new MoveSet { name = "Sword" };
        moveSet.fileName = MoveSetLibrary.SaveMoveSet(moveSet);
        MoveSetLibrary.SaveMoveSet(moveSet);
        Assert.Equal(["Sword.json", "Sword_0.json"], fixture.MoveSetFiles());
        Assert.Equal("keep me", File.ReadAllText(fixture.PathOf("Sword_0.json")));
    }

    /// <summary>
    /// These names clash with the backup scheme. Renaming "Sword" to "Sword_0" aims at the very
    /// file name that a backup of Sword.json would normally take, so a cleanup that went by name
    /// alone could delete the moveset just saved. The lower-case row covers file systems that
    /// ignore case.
    /// </summary>
    [Theory]
    [InlineData("Sword", "Sword_0")]
    [InlineData("Sword", "sword_0")]
    [InlineData("Sword_0", "Sword")]
    [InlineData("Sword", "Sword_0_0")]
    public void RenamingToABackupsNameAndBackKeepsTheMoveset(string first, string second)
    {
        using var fixture = new MovesetFixture();
        var moveSet = new MoveSet { name = first, creator = "me" };
        // Going back and forth covers both directions, with the first rename repeated after a
        // return trip.
        foreach (var name in new[] { first, second, first, second })
        {
            moveSet.name = name;
            moveSet.fileName = MoveSetLibrary.SaveMoveSet(moveSet);

            Assert.Equal([name + ".json"], fixture.MoveSetFiles());
            // Without clearing the cache the load could be answered from memory and would prove
            // nothing about the file.
            MoveSetLibrary.ClearCache();
            var loaded = MoveSetLibrary.LoadMoveSet(MoveSetLibrary.GetUserMoveSets()[0], false)!;
            // The creator is the same throughout, so it shows that the content survived and not
            // merely a file of the right name.
            Assert.Equal((name, "me"), (loaded.name, loaded.creator));
        }
    }

    /// <summary>
    /// Where the file system ignores case, sword.json and Sword.json are one file, so deleting the
    /// "old" file after writing the "new" one would lose the moveset.
    /// </summary>
    [Fact]
    public void ACaseOnlyRenameKeepsTheMovesetOnDisk()
    {
        using var fixture = new MovesetFixture();
        var moveSet = new MoveSet { name = "sword", creator = "me" };
        moveSet.fileName = MoveSetLibrary.SaveMoveSet(moveSet);

        moveSet.name = "Sword";
        // The only file that could be in the way is the moveset's own, so there is nothing to warn
        // about.
        Assert.False(MoveSetLibrary.UserFileExists(moveSet));
        moveSet.fileName = MoveSetLibrary.SaveMoveSet(moveSet);

        Assert.Equal(["Sword.json"], fixture.MoveSetFiles());
        MoveSetLibrary.ClearCache();
        var loaded = MoveSetLibrary.LoadMoveSet(MoveSetLibrary.GetUserMoveSets()[0], false)!;
        Assert.Equal(("Sword", "me"), (loaded.name, loaded.creator));
    }

    [Theory]
    // On a file system that ignores case the folder lists one of the two names only.
    [InlineData(new[] { "sword.json" }, "sword.json", "Sword.json", true)]
    [InlineData(new[] { "Sword.json" }, "sword.json", "Sword.json", true)]
    [InlineData(new[] { "sword.json", "Sword.json" }, "sword.json", "Sword.json", false)]
    [InlineData(new[] { "a.json", "b.json" }, "a.json", "b.json", false)]
    [InlineData(new[] { "a.json" }, "a.json", "a.json", true)]
    public void CaseOnlyDifferencesAreJudgedByTheFolderListing(string[] entries, string a, string b, bool same)
    {
        // The ordinal set keeps both spellings apart. If just one of them is listed, both names
        // must mean that one file; if both are listed, they are two files. Names that differ by
        // more than case, such as a.json and b.json, are never the same.
        Assert.Equal(same, MoveSetLibrary.IsSameFile(new HashSet<string>(entries, StringComparer.Ordinal), a, b));
    }

    /// <summary>
    /// The answer depends on whose file is in the way. A taken name counts when the moveset has
    /// another file or none yet, but not when the file is its own.
    /// </summary>
    [Fact]
    public void UserFileExistsWhenARenameWouldOverwriteAnotherFile()
    {
        using var fixture = new MovesetFixture();
        fixture.WriteMoveSetFile("taken.json", Text("taken"));
        Assert.True(MoveSetLibrary.UserFileExists(new MoveSet { name = "taken", fileName = "mine.json" }));
        Assert.True(MoveSetLibrary.UserFileExists(new MoveSet { name = "taken" }));
        Assert.False(MoveSetLibrary.UserFileExists(new MoveSet { name = "taken", fileName = "taken.json" }));
        Assert.False(MoveSetLibrary.UserFileExists(new MoveSet { name = "free", fileName = "mine.json" }));
    }

    /// <summary>
    /// The rows follow from a few rules. A run of two dots and each forbidden character become one
    /// underscore, so "../../evil" gives four. Trailing dots and spaces go, and a name with nothing
    /// left becomes "moveset". Reserved device names get a leading underscore, judged without
    /// regard to case by the part before the dot, so "lpt1.backup" is caught and "Console" is not.
    /// The extension is added even if the name already ends in it.
    /// </summary>
    [Theory]
    [InlineData("Sword", "Sword.json")]
    [InlineData("x.json", "x.json.json")]
    [InlineData("../../evil", "____evil.json")]
    [InlineData("a..b", "a_b.json")]
    [InlineData("a/b\\c", "a_b_c.json")]
    [InlineData("..", "moveset.json")]
    [InlineData("   ", "moveset.json")]
    [InlineData("", "moveset.json")]
    [InlineData("tab\there", "tab_here.json")]
    [InlineData("CON", "_CON.json")]
    [InlineData("lpt1.backup", "_lpt1.backup.json")]
    [InlineData("Console", "Console.json")]
    [InlineData("what?*", "what__.json")]
    [InlineData("trailing. ", "trailing.json")]
    public void NamesBecomeSafeFileNames(string name, string fileName)
    {
        Assert.Equal(fileName, new MoveSet { name = name }.GetFileName());
    }

    [Fact]
    public void LoneSurrogatesBecomeUnderscoresAndPairsStay()
    {
        // Attribute data is stored as UTF-8, so these cannot be rows of the table above.
        Assert.Equal("lone_ _.json", MoveSetFileNames.ToFileName("lone\ud800 \udce9"));
        // A valid pair is one character made of two UTF-16 units and is kept whole, whereas each
        // lone half becomes an underscore because it has no valid UTF-8 form.
        Assert.Equal("pair\ud83d\udde1.json", MoveSetFileNames.ToFileName("pair\ud83d\udde1"));
    }

    [Fact]
    public void HostileAndOverlongNamesSaveInsideTheFolder()
    {
        using var fixture = new MovesetFixture();
        // The names climb out of the folder, start at the root (Path.Combine would drop the folder
        // in front of such a path), and run to 400 characters, or 800 bytes in UTF-8, which is
        // longer than common file systems accept for one name.
        foreach (var name in new[] { "../../escape", "/etc/cron.d/x", new string('é', 400) })
        {
            var written = MoveSetLibrary.SaveMoveSet(new MoveSet { name = name });
            Assert.True(File.Exists(fixture.PathOf(written)), written);
        }
        // Nothing may land in the data folder itself, and the count of three below shows that no
        // two names ended up on the same file.
        Assert.Empty(Directory.GetFiles(fixture.Folder, "*.json"));
        Assert.Equal(3, fixture.MoveSetFiles().Length);
        Assert.Equal(["____escape.json"], fixture.MoveSetFiles().Where(f => f.Contains("escape")));
    }

    [Fact]
    public void DeletingRemovesOnlyFilesInsideTheFolder()
    {
        using var fixture = new MovesetFixture();
        fixture.WriteMoveSetFile("gone.json", Text("gone"));
        var outside = Path.Combine(fixture.Folder, "Settings.json");
        File.WriteAllText(outside, "{}");
        MoveSetLibrary.DeleteMoveSet(new MoveSet { fileName = "gone.json" });
        // A name that leads out of the folder is refused with a log entry and no exception, so the
        // caller gets no direct sign that nothing was deleted.
        MoveSetLibrary.DeleteMoveSetFile("../Settings.json");
        Assert.Empty(fixture.MoveSetFiles());
        Assert.True(File.Exists(outside));
        Assert.True(fixture.Logged("could not be deleted"));
    }

    /// <summary>
    /// Of seven entries three survive. The spear loses to the sword already in the right hand, a
    /// helmet is not allowed on the chest, and types 99 and -1 are unknown. The shield is still
    /// accepted last, because rejected entries do not occupy the left hand.
    /// </summary>
    [Fact]
    public void DedupeKeepsTheFirstEntryPerSlotAndOnlyAllowedSlots()
    {
        var kept = MoveSetLibrary.DedupeEquipment(
        [
            new(EquipmentSlot.HandRight, EquipmentType.Sword),
            new(EquipmentSlot.HandRight, EquipmentType.Spear),
            new(EquipmentSlot.Chest, EquipmentType.HelmetA),
            new() { positionInt = (int)EquipmentSlot.HandLeft, equipmentTypeInt = 99 },
            new() { positionInt = (int)EquipmentSlot.HandLeft, equipmentTypeInt = -1 },
            new(EquipmentSlot.Helmet, EquipmentType.HelmetA),
            new(EquipmentSlot.HandLeft, EquipmentType.Shield),
        ]);
        Assert.Equal([EquipmentType.Sword, EquipmentType.HelmetA, EquipmentType.Shield], kept.Select(e => (EquipmentType)e.equipmentTypeInt));
        // A missing loadout gives an empty list, so callers need no null check on the result.
        Assert.Empty(MoveSetLibrary.DedupeEquipment(null));
    }

    [Fact]
    public void SaveAndLoadBothDedupeTheLoadout()
    {
        using var fixture = new MovesetFixture();
        // Both weapons claim the right hand, and the first one in the file wins on loading.
        fixture.WriteMoveSetFile("two.json", Text("two", new(EquipmentSlot.HandRight, EquipmentType.Sword), new(EquipmentSlot.HandRight, EquipmentType.Rapier)));
        var loaded = MoveSetLibrary.LoadMoveSet(new MoveSet { fileName = "two.json" }, false)!;
        Assert.Equal(EquipmentType.Sword, (EquipmentType)Assert.Single(loaded.defaultEquipment).equipmentTypeInt);

        var saved = new MoveSet { name = "helmet", defaultEquipment = [new(EquipmentSlot.Chest, EquipmentType.HelmetA)] };
        MoveSetLibrary.SaveMoveSet(saved);
        // Saving cleans the loadout of the object passed in, not just the text written, so the
        // caller's moveset changes too.
        Assert.Empty(saved.defaultEquipment);
        Assert.Contains("\"defaultEquipment\":[]", File.ReadAllText(fixture.PathOf("helmet.json")));
    }

    /// <summary>
    /// One rules object is altered between calls, so the filter must read the current rules each
    /// time. The type rule takes effect only while a network client is active, whereas the filter
    /// for computer players works on its own flag.
    /// </summary>
    [Fact]
    public void OnlineRulesAndComputerPlayersFilterTheList()
    {
        using var fixture = new MovesetFixture();
        var builtIn = new MoveSet { name = "b", defaultMoveset = true };
        var community = new MoveSet { name = "c", defaultMoveset = true, communityMoveset = true };
        var user = new MoveSet { name = "u", notUsableByAI = true };
        var all = new List<MoveSet> { builtIn, community, user };
        var rules = new TestRules { AllowedMovesetTypes = AllowedMovesetTypes.Basic };
        MatchRules.Current = rules;

        // With nothing to filter the caller gets its own list back and not a copy, so changing the
        // result would change the input.
        Assert.Same(all, MovesetRules.FilterMovesets(all, false));
        NetworkFacts.IsClientActive = true;
        Assert.Equal([builtIn], MovesetRules.FilterMovesets(all, false));
        rules.AllowedMovesetTypes = AllowedMovesetTypes.Community;
        Assert.Equal([builtIn, community], MovesetRules.FilterMovesets(all, false));
        rules.AllowedMovesetTypes = AllowedMovesetTypes.All;
        Assert.Same(all, MovesetRules.FilterMovesets(all, false));
        // All types are allowed at this point, so the user moveset drops out only because of
        // notUsableByAI, and the result is a new list that leaves the input intact.
        var forAi = MovesetRules.FilterMovesets(all, true);
        Assert.Equal([builtIn, community], forAi);
        Assert.NotSame(all, forAi);
    }

    [Fact]
    public void GuidLookupSearchesBuiltInAndCommunityOnly()
    {
        using var fixture = new MovesetFixture();
        UseCommunityFolder(fixture, "Gamma");
        var community = MoveSetLibrary.GetCommunityMoveSets()[0];
        fixture.WriteMoveSetFile("mine.json", MoveSetJson.ToJson(new MoveSet { guid = "user-guid", name = "mine" }, MoveSetJsonForm.File));
        // The user moveset is loaded first so that its guid has been read; the lookup still has to
        // miss it.
        MoveSetLibrary.LoadMoveSet(MoveSetLibrary.GetUserMoveSets()[0], false);

        // The built-in is picked by its unlocalized name because the displayed name depends on the
        // locale.
        var katar = MoveSetLibrary.GetDefaultMoveSets(false).Single(m => m.unlocalizedName == "moveset_basic_katar");
        Assert.Same(katar, MoveSetLibrary.GetMovesetByGuid(katar.guid));
        Assert.Same(community, MoveSetLibrary.GetMovesetByGuid(community.guid));
        Assert.Null(MoveSetLibrary.GetMovesetByGuid("user-guid"));
        Assert.Null(MoveSetLibrary.GetMovesetByGuid(null));
    }

    [Fact]
    public void MoveUsesJointAndBasicInputInversion()
    {
        var move = new Move { jointMoveList = [new JointMove(JointType.KNEE_LEFT, 0.5, null)] };
        // Without a time any keyframe of the joint counts. With one, the keyframe must be close:
        // 0.504 is 0.004 away from 0.5 and matches, 0.506 is 0.006 away and does not.
        Assert.True(MoveSetLibrary.MoveUsesJoint(move, JointType.KNEE_LEFT));
        Assert.True(MoveSetLibrary.MoveUsesJoint(move, JointType.KNEE_LEFT, 0.504));
        Assert.False(MoveSetLibrary.MoveUsesJoint(move, JointType.KNEE_LEFT, 0.506));
        Assert.False(MoveSetLibrary.MoveUsesJoint(move, JointType.KNEE_RIGHT));

        // Inversion swaps Action8 with Action5 and Action1 with Action3; Action2 has no partner
        // and stays.
        Assert.Equal(["Action5", "Action8", "Action3", "Action1", "Action2"],
            new[] { "Action8", "Action5", "Action1", "Action3", "Action2" }.Select(a => MoveSetLibrary.GetInputActionForBasicMove(a, true)));
        Assert.Equal("Action8", MoveSetLibrary.GetInputActionForBasicMove("Action8", false));
    }
}
