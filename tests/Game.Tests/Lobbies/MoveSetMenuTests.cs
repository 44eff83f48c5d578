/*
 * Runs the moveset menu in a headless host and checks it through its lists, buttons and notices,
 * the clipboard and the files on disk. Tests that need user movesets write them into a temporary
 * folder before loading the library scene, or rebuild the list afterwards. Button presses are
 * simulated by invoking OnClick. The moveset cache, the clipboard and the moveset folder are
 * reached through static members, so each test cleans up after itself.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Menus;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Lobbies;

/// <summary>The moveset menu in the library: its list, the points text, and copy, paste and delete through the clipboard.</summary>
[Collection(ProcessWideState.Name)]
public class MoveSetMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with a
    /// temporary folder of its own.
    /// </summary>
    private readonly TempDataFolder data = new("marrowsteel-movesetmenu-");

    public MoveSetMenuTests() => GameStart.RegisterScenes();

    public void Dispose()
    {
        // The cache and the clipboard are static and outlive this instance; left filled, they
        // could give the next test movesets or text from this one.
        MoveSetLibrary.ClearCache();
        Clipboard.SetText("");
        data.Dispose();
    }

    private static string Folder => GameSettings.GetMoveSetFolder();

    private static string Copy => LocalizationHelper.LocalizedText("txt_append_to_copied_name");

    /// <summary>
    /// The name is used unchanged as the file name, so callers must pass one the file system
    /// accepts. An existing file of that name is overwritten.
    /// </summary>
    private static void WriteUserMoveSet(string name)
    {
        Directory.CreateDirectory(Folder);
        var moveSet = new MoveSet { name = name };
        File.WriteAllText(Path.Combine(Folder, name + ".json"), MoveSetJson.ToJson(moveSet, MoveSetJsonForm.File));
    }

    private static MoveSetMenu OpenLibrary(HeadlessHost host)
    {
        // Dropping the cache first makes the scene read files that a test has only just written.
        MoveSetLibrary.ClearCache();
        host.LoadScene(SceneNames.MovesetLibrary);
        host.StepFrames(2);
        return EngineObject.FindObjectOfType<MoveSetMenu>()!;
    }

    /// <summary>
    /// Takes the last message found, as an earlier one may still exist when a test triggers a
    /// second. Null means that there is none.
    /// </summary>
    private static string? Notice() => EngineObject.FindObjectsOfType<ScreenMessage>().LastOrDefault()?.Text;

    [Fact]
    public void TheLibraryOwnsASeatAndListsCustomMovesetsFirstInTheirOrderThenTheBuiltInOnesInTheirs()
    {
        // Written in reverse, so the expected order cannot come from the order of creation.
        WriteUserMoveSet("Beta");
        WriteUserMoveSet("Alpha");
        using var host = new HeadlessHost();
        var menu = OpenLibrary(host);

        Assert.True(menu.libraryMode);
        Assert.IsType<LocalPlayerSetup>(menu.lobbyPlayer);
        Assert.False(menu.readyButtonObject!.ActiveSelf);
        Assert.False(menu.moveSetTabButton!.GameObject.ActiveSelf);
        Assert.False(menu.gameSettingsTabButton!.GameObject.ActiveSelf);
        Assert.True(menu.pasteMoveSetButton!.GameObject.ActiveSelf);
        var names = menu.listedMoveSets.Select(m => m.name).ToList();
        Assert.Equal(["Alpha", "Beta"], names.Take(2));
        var indices = menu.listedMoveSets.Skip(2).Select(m => m.GetIndex()).ToList();
        Assert.Equal(Enumerable.Range(0, 13), indices);
        // Button i must carry the name of entry i: the copy test finds a moveset's button by its
        // position in the list.
        Assert.Equal(names, menu.moveSetButtons.Select(b => b.GetComponentInChildren<Engine.UI.Text>()!.Value));
        // Nothing was chosen, so the first one is, and the seat wears it.
        Assert.Equal("Alpha", menu.lobbyPlayer!.GetMoveSet()!.name);
    }

    [Fact]
    public void SortingKeepsTheOrderOfTheMovesetsItDoesNotRank()
    {
        // List<T>.Sort is not stable, but it uses insertion sort for 16 elements or fewer, so a
        // short list could keep its order by luck. The 43 entries here are enough to expose an
        // unstable sort.
        var customs = Enumerable.Range(0, 40).Select(i => new MoveSet { name = "custom " + i }).ToList();
        var builtIns = new[] { "moveset_basic_katana", "moveset_basic_daneaxe", "moveset_basic_spear" }
            .Select(n => new MoveSet { name = n }).ToList();
        // The built-in ones end up at positions 0, 21 and 42 as katana, daneaxe, spear. Sorting
        // must move all three behind the customs and reorder them to daneaxe, spear, katana.
        var mixed = new List<MoveSet> { builtIns[0] };
        mixed.AddRange(customs.Take(20));
        mixed.Add(builtIns[1]);
        mixed.AddRange(customs.Skip(20));
        mixed.Add(builtIns[2]);

        var sorted = MoveSetMenu.SortedForList(mixed);

        Assert.Equal(customs, sorted.Take(40));
        Assert.Equal(["moveset_basic_daneaxe", "moveset_basic_spear", "moveset_basic_katana"], sorted.Skip(40).Select(m => m.name));
    }

    /// <summary>
    /// A limit of 0 means none, so no limit text appears. The other rows need the basic sword and
    /// shield to cost more than 1 point and no more than 100.
    /// </summary>
    [Theory]
    // limit, equipment points shown, limit shown (the points go red when over)
    [InlineData(0, false, "")]
    [InlineData(100, false, "/100")]
    [InlineData(1, true, "/1")]
    public void ThePointsTextShowsThePointsAndTheLimitInTheAlertColourWhenOver(int limit, bool over, string limitText)
    {
        using var host = new HeadlessHost();
        // PointsText receives only the seat, so the limit has to reach it through the match
        // session present in the scene.
        var rules = new GameObject("Rules").AddComponent<MatchSession>();
        rules.MaxEquipmentPoints = limit;
        var seat = new LocalPlayerSetup();
        seat.SetMoveSet(MoveSetLibrary.GetBasicSwordAndShield());
        var points = MovesetRules.CountEquippedEquipmentPoints(seat.equipment).ToString();
        Assert.NotEqual("0", points);
        var shown = over ? "<color=#" + ThemeColors.ToRgbaHex(ThemeColors.AlertColor) + ">" + points + "</color>" : points;
        Assert.Equal(LocalizationHelper.LocalizedText("txt_points", shown, limitText), MoveSetMenu.PointsText(seat));
    }

    [Fact]
    public void CopyThenPasteAddsTheMovesetUnderAFreeNameWhateverItsLetterCase()
    {
        using var host = new HeadlessHost();
        var menu = OpenLibrary(host);
        var builtIn = menu.listedMoveSets.First(m => m.defaultMoveset);
        // Puts an upper-case twin of the first candidate name on disk. Where file names ignore
        // case, a paste that compared letters exactly would write over this file.
        WriteUserMoveSet(builtIn.name + Copy.ToUpperInvariant());
        menu.BuildMoveSetList(true);
        // The rebuild may have replaced the listed objects, so the entry is looked up again before
        // IndexOf uses it to find its button.
        builtIn = menu.listedMoveSets.First(m => m.name == builtIn.name && m.defaultMoveset);
        menu.SelectMoveSet(menu.moveSetButtons[menu.listedMoveSets.IndexOf(builtIn)], builtIn, false);

        menu.copyMoveSetButton!.OnClick.Invoke();
        Assert.Equal(LocalizationHelper.LocalizedText("txt_copied"), Notice());
        Assert.Equal(builtIn.name, MoveSetJson.ParseMoveSet(Clipboard.GetText())!.name);

        menu.pasteMoveSetButton!.OnClick.Invoke();
        Assert.Equal(LocalizationHelper.LocalizedText("txt_new_move_added"), Notice());
        // The name itself, and the name with one suffix in other letters, are taken: it takes two.
        var expected = builtIn.name + Copy + Copy;
        var pasted = Assert.Single(menu.listedMoveSets, m => m.name == expected);
        Assert.True(File.Exists(Path.Combine(Folder, expected + ".json")));
        Assert.NotEqual(builtIn.guid, MoveSetLibrary.LoadMoveSet(pasted, false)!.guid);
        // One file is the upper-case twin and the other is the paste; copying wrote none.
        Assert.Equal(2, Directory.GetFiles(Folder).Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("oversized")]
    public void ABrokenOrOversizedPasteSaysSoAndChangesNothing(string text)
    {
        WriteUserMoveSet("Mine");
        using var host = new HeadlessHost();
        var menu = OpenLibrary(host);
        var before = menu.listedMoveSets.Select(m => m.name).ToList();
        // Attribute arguments must be constants, so the word selects a text built here. The
        // creator alone fills the allowed length, and the braces and keys around it push the JSON
        // over.
        Clipboard.SetText(text == "oversized"
            ? MoveSetJson.ToJson(new MoveSet { name = "Big", creator = new string('x', MoveSetLibrary.maxMoveSetJsonLength) }, MoveSetJsonForm.Clipboard)
            : text);

        menu.pasteMoveSetButton!.OnClick.Invoke();

        Assert.Equal(LocalizationHelper.LocalizedText("txt_could_not_create_moveset_from_clipboard"), Notice());
        Assert.Equal(before, menu.listedMoveSets.Select(m => m.name));
        Assert.Equal(["Mine.json"], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("../../outside")]
    [InlineData("a/b\\c")]
    [InlineData("..")]
    [InlineData("C:\\Windows\\evil")]
    public void APastedNameBecomesASafeFileNameInsideTheMovesetFolder(string name)
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(Folder);
        // Counting the files of the whole data folder before and after also reveals a write that
        // landed in it but outside the moveset folder.
        var elsewhere = Directory.GetFiles(data.Folder, "*", SearchOption.AllDirectories);
        var pasted = MoveSetMenu.PasteFromText(MoveSetJson.ToJson(new MoveSet { name = name }, MoveSetJsonForm.Clipboard));
        Assert.NotNull(pasted);
        Assert.DoesNotContain("..", pasted!.fileName);
        Assert.True(pasted.fileName.IndexOfAny(['/', '\\']) < 0, pasted.fileName);
        Assert.Equal([pasted.fileName], Directory.GetFiles(Folder).Select(Path.GetFileName));
        Assert.Equal(elsewhere.Length + 1, Directory.GetFiles(data.Folder, "*", SearchOption.AllDirectories).Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("...")]
    [InlineData(" . ")]
    public void APastedMovesetWithoutANameIsNamedAsANewOneAndNeverTakesAnotherOnesFile(string name)
    {
        // A moveset really called "moveset" owns the file a nameless one would fall back to.
        WriteUserMoveSet(MoveSetFileNames.FallbackName);
        var kept = File.ReadAllText(Path.Combine(Folder, MoveSetFileNames.FallbackName + ".json"));
        using var host = new HeadlessHost();
        var menu = OpenLibrary(host);
        Clipboard.SetText(MoveSetJson.ToJson(new MoveSet { name = name }, MoveSetJsonForm.Clipboard));

        menu.pasteMoveSetButton!.OnClick.Invoke();
        // The second paste of the same text finds the first one's name taken, so it gets the
        // suffix.
        menu.pasteMoveSetButton.OnClick.Invoke();

        var first = LocalizationHelper.LocalizedText("txt_new_moveset_name");
        // A blank text would make the StartsWith filter below accept every name.
        Assert.False(string.IsNullOrWhiteSpace(first));
        string[] expected = [first, first + Copy];
        Assert.Equal(expected, menu.listedMoveSets.Select(m => m.name).Where(n => n.StartsWith(first, StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        foreach (var n in expected)
        {
            var listed = menu.listedMoveSets.Single(m => m.name == n);
            Assert.Equal(n, MoveSetLibrary.LoadMoveSet(listed, false)!.name);
        }
        Assert.Equal(kept, File.ReadAllText(Path.Combine(Folder, MoveSetFileNames.FallbackName + ".json")));
        Assert.Equal(3, Directory.GetFiles(Folder).Length);
    }

    [Fact]
    public void DeleteAsksFirstThenRemovesTheFileAndChoosesTheFirstMovesetAndABuiltInOneIsKept()
    {
        WriteUserMoveSet("Doomed");
        using var host = new HeadlessHost();
        var menu = OpenLibrary(host);
        // As the only custom moveset it heads the list and is chosen on opening, so Delete acts on
        // it.
        Assert.Equal("Doomed", menu.lobbyPlayer!.GetMoveSet()!.name);

        menu.deleteMoveSetButton!.OnClick.Invoke();
        var dialog = EngineObject.FindObjectOfType<MessageDialog>()!;
        Assert.Equal(LocalizationHelper.LocalizedText("confirm_txt_delete_moveset", "Doomed"), dialog.Text);
        var events = Engine.UI.EventSystem.Current!;
        Assert.Same(dialog.cancelButton!.GameObject, events.CurrentSelectedGameObject);
        // Either answer hands the keys back to the library: Delete after Cancel, the chosen moveset after a delete.
        dialog.cancelButton.OnClick.Invoke();
        Assert.Same(menu.deleteMoveSetButton.GameObject, events.CurrentSelectedGameObject);
        Assert.Single(Directory.GetFiles(Folder));
        menu.deleteMoveSetButton.OnClick.Invoke();
        // No frame has run since Cancel, so the closed dialog may still be found; only the open
        // one is wanted.
        dialog = EngineObject.FindObjectsOfType<MessageDialog>().Single(d => !d.IsClosed);
        dialog.confirmButton!.OnClick.Invoke();

        Assert.Empty(Directory.GetFiles(Folder));
        Assert.Equal(13, menu.listedMoveSets.Count);
        Assert.Same(menu.listedMoveSets[0], menu.lobbyPlayer.GetMoveSet());
        Assert.Same(menu.moveSetButtons[0].GameObject, events.CurrentSelectedGameObject);

        // The chosen moveset is now a built-in one, so the call must leave all 13 in place.
        menu.DeleteSelectedMoveSet();
        Assert.Equal(13, menu.listedMoveSets.Count);
    }

    [Fact]
    public void InAMatchTheMenuOffersApplyHidesTheHudAndClosingBringsItBack()
    {
        using var host = new HeadlessHost();
        // The game menu holds the HUD, so it is created and given a frame before the moveset menu
        // that has to hide it.
        var gameMenu = GameMenu.Template.Instantiate().GetComponent<GameMenu>()!;
        host.StepFrames(1);
        var menu = MoveSetMenuLayout.SeatPanel.Instantiate().GetComponent<MoveSetMenu>()!;
        Assert.True(menu.applyButton!.GameObject.ActiveSelf);
        Assert.False(menu.readyButtonObject!.ActiveSelf);
        Assert.False(gameMenu.hud!.ActiveSelf);

        menu.Close();
        // The frame lets the closing finish before the HUD and the menu's absence are checked.
        host.StepFrames(1);
        Assert.True(gameMenu.hud.ActiveSelf);
        Assert.Null(EngineObject.FindObjectOfType<MoveSetMenu>());
    }
}
