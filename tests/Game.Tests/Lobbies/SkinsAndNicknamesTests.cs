/*
 * Checks the skins panel and the handling of player names. One panel is built by hand with three
 * rows and another comes from the main menu scene; both are driven through Step and button clicks.
 * Nicknames go from the generator's pools through the name field into stored settings, which also
 * hold the skin in use. The remaining tests cover cutting long names and turning a raw name list
 * into a file.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Menus;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Lobbies;

/// <summary>The skins panel's rows and the player's name: generated nicknames, the name field and the name limit.</summary>
[Collection(ProcessWideState.Name)]
public class SkinsAndNicknamesTests : IDisposable
{
    private readonly TempDataFolder data = new("marrowsteel-skins-");

    public SkinsAndNicknamesTests() => GameStart.RegisterScenes();

    public void Dispose()
    {
        // Stored settings are static, so a skin, name or language left here could become the
        // starting state of the next test.
        StoredSettings.DeleteAll();
        data.Dispose();
    }

    /// <summary>A panel of three rows (no preview fighter, which the layout gives) on its own canvas.</summary>
    private static StorePanel ThreeSkins(HeadlessHost host)
    {
        var root = new GameObject("Skins");
        var panel = root.AddComponent<StorePanel>();
        panel.panelCanvas = root;
        for (var i = 0; i < 3; i++)
        {
            var row = UIFactory.CreateButton("Row" + i, root.Transform, "");
            var item = row.GameObject.AddComponent<StoreItem>();
            (item.skinIndex, item.button, item.highlight, item.panel) = (i, row, row.GetComponent<Image>(), panel);
            panel.items.Add(item);
        }
        panel.useButton = UIFactory.CreateButton("Use", root.Transform, "");
        // The panel picks its current row during this frame, so the rows and the Use button must
        // be attached before it.
        host.StepFrames(1);
        return panel;
    }

    [Fact]
    public void PreviousAndNextWrapRoundAndUseShowsOnlyForAnotherSkin()
    {
        StoredSettings.SetInt(GameSettings.UsingPlayerSkinKey, 0);
        using var host = new HeadlessHost();
        var panel = ThreeSkins(host);
        Assert.Same(panel.items[0], panel.currentItem);
        Assert.False(panel.useButton!.GameObject.ActiveSelf);

        // With three rows, one step back from 0 lands on 2, and one step on from 2 lands on 0. Use
        // appears because 2 is not the stored skin.
        panel.Step(-1);
        Assert.Same(panel.items[2], panel.currentItem);
        Assert.Equal([false, false, true], panel.items.Select(i => i.highlight!.Enabled));
        Assert.True(panel.useButton.GameObject.ActiveSelf);
        panel.Step(1);
        Assert.Same(panel.items[0], panel.currentItem);

        panel.items[1].button!.OnClick.Invoke();
        panel.useButton.OnClick.Invoke();
        Assert.Equal(1, StoredSettings.GetInt(GameSettings.UsingPlayerSkinKey, 0));
        Assert.False(panel.useButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheMainMenusSkinsButtonShowsThePanelOverTheMenuAndBackReturnsToIt()
    {
        using var host = new HeadlessHost();
        host.LoadScene(SceneNames.MainMenu);
        host.StepFrames(2);
        // The panel is hidden until its button is pressed, so the search has to include inactive
        // objects.
        var panel = EngineObject.FindObjectOfType<StorePanel>(includeInactive: true)!;
        var skinsButton = GameObject.Find("SkinsButton")!;
        var events = EventSystem.Current!;
        // The selection is set by hand because the click is only simulated through OnClick; Back
        // must later return to this button.
        events.SetSelectedGameObject(skinsButton);
        skinsButton.GetComponent<Button>()!.OnClick.Invoke();
        host.StepFrames(2);
        Assert.True(panel.IsShown);
        // The keys and the pad always have something to move from: the current row, and it again once Use hides.
        Assert.Same(panel.currentItem!.button!.GameObject, events.CurrentSelectedGameObject);
        panel.Step(1);
        foreach (var from in new[] { panel.previousButton!, panel.nextButton! })
            Assert.Same(panel.useButton, from.FindSelectable(MoveDirection.Down));
        // Use hides itself once pressed, which would leave a hidden object selected, so focus must
        // pass to row 1, the current one.
        events.SetSelectedGameObject(panel.useButton!.GameObject);
        panel.useButton.OnClick.Invoke();
        Assert.Same(panel.items[1].button!.GameObject, events.CurrentSelectedGameObject);
        Assert.All(panel.mainMenuCanvases, c => Assert.False(c.ActiveSelf));
        // Assert.All passes on an empty list, so the count makes sure that there were canvases to
        // check.
        Assert.Equal(2, panel.mainMenuCanvases.Count);
        Assert.False(panel.mainMenuInput!.Enabled);
        Assert.NotNull(panel.previewFighter);
        host.Step(0.2);
        Assert.Equal(panel.previewSpawn!.Position, panel.previewFighter!.Transform.Position);

        panel.backButton!.OnClick.Invoke();
        Assert.False(panel.IsShown);
        Assert.Same(skinsButton, events.CurrentSelectedGameObject);
        Assert.All(panel.mainMenuCanvases, c => Assert.True(c.ActiveSelf));
        Assert.True(panel.mainMenuInput.Enabled);
    }

    /// <summary>
    /// The object stays inactive while the lists are assigned, because the pools are filled when it
    /// is activated: a caller finds them full without stepping a frame.
    /// </summary>
    private static NicknameGenerator Generator(string english)
    {
        var go = new GameObject("Names");
        go.SetActive(false);
        var generator = go.AddComponent<NicknameGenerator>();
        generator.englishNameList = english;
        generator.chineseNameList = "甲\n乙";
        go.SetActive(true);
        return generator;
    }

    [Fact]
    public void ANicknameEqualToTheCurrentNameGetsANumberAndTheFortySixthRequestRefillsThePools()
    {
        using var host = new HeadlessHost();
        // The only English name equals the stored one, so each draw collides and must come back
        // with a number from 0 to 49.
        StoredSettings.SetString(GameSettings.PlayerNameKey, "Kestrel");
        var generator = Generator("Kestrel");
        Assert.Equal((50, 50), (generator.englishPool.Count, generator.chinesePool.Count));

        for (var i = 0; i < 45; i++)
        {
            var name = generator.GetNickBySystem();
            Assert.StartsWith("Kestrel", name);
            Assert.InRange(int.Parse(name["Kestrel".Length..]), 0, 49);
        }
        Assert.Equal((5, 5), (generator.poolSize, generator.englishPool.Count));
        // The 45 requests took the pool from 50 to 5. This one refills it to 50 and takes one,
        // leaving 49, while the Chinese pool stands at 50 because nothing was drawn from it.
        generator.GetNickBySystem();
        Assert.Equal((49, 49, 50), (generator.poolSize, generator.englishPool.Count, generator.chinesePool.Count));

        StoredSettings.SetString(NicknameGenerator.LanguageTypeKey, "Chinese");
        Assert.Contains(generator.GetNickBySystem(), new[] { "甲", "乙" });
    }

    [Fact]
    public void TheNameFieldGivesANewPlayerANicknameAndKeepsTheStoredNameForBlankInput()
    {
        using var host = new HeadlessHost();
        // No name is stored, so the generator must exist before the name field's first frame, in
        // which the field takes a nickname.
        Generator("Red Rook");
        var root = new GameObject("Corner");
        var setting = root.AddComponent<NicknameSetting>();
        setting.nameInput = UIFactory.CreateInputField("Name", root.Transform, "");
        host.StepFrames(1);
        Assert.Equal("Red Rook", StoredSettings.GetString(GameSettings.PlayerNameKey, ""));
        Assert.Equal("Red Rook", setting.nameInput.Value);

        setting.nameInput.Value = "   ";
        Assert.Equal("Red Rook", StoredSettings.GetString(GameSettings.PlayerNameKey, ""));
        Assert.Equal("Red Rook", setting.nameInput.Value);

        setting.nameInput.Value = new string('x', 63) + "😀tail";
        Assert.Equal(new string('x', 63), StoredSettings.GetString(GameSettings.PlayerNameKey, ""));
        Assert.Equal(new string('x', 63), setting.nameInput.Value);
    }

    /// <summary>
    /// The limit is 64 UTF-16 units and the emoji takes two. After 63 letters its first half would
    /// be the 64th unit, so the whole pair goes and 63 remain; after 62 letters it just fits and is
    /// kept, giving 64.
    /// </summary>
    [Theory]
    [InlineData(63, "😀b", 63)]
    [InlineData(62, "😀bc", 64)]
    [InlineData(64, "😀", 64)]
    public void ANameIsCutAtTheLimitWithoutSplittingAPairOfSurrogates(int letters, string tail, int kept)
    {
        var name = new string('a', letters) + tail;
        Assert.Equal(name[..kept], ValueLimits.LimitPlayerName(name));
    }

    /// <summary>
    /// The Chinese source splits at commas and loses numbering such as "1)", but an opening bracket
    /// stays. The other two split at line ends and cut from the bracket on, closed or not: "Red
    /// Rook (dup" becomes "Red Rook". Blank lines are dropped.
    /// </summary>
    [Theory]
    [InlineData(NameLanguage.China, "1)张三,2)李四, 3) 王五 ,(x", new[] { "张三", "李四", "王五", "(x" })]
    [InlineData(NameLanguage.English, "Ashen Hound (m)\nKestrel\r\n  \nRed Rook (dup", new[] { "Ashen Hound", "Kestrel", "Red Rook" })]
    [InlineData(NameLanguage.Japan, "さくら(f)\nはると", new[] { "さくら", "はると" })]
    public void TheNameToolKeepsOneCleanNameALine(NameLanguage language, string source, string[] names)
    {
        Assert.Equal(names, NameLibraryCreate.Collect(source, language));
        using var host = new HeadlessHost();
        var tool = new GameObject("Tool").AddComponent<NameLibraryCreate>();
        (tool.sourceText, tool.language, tool.outputFolder) = (source, language, Path.Combine(data.Folder, "NameDict"));
        var path = tool.Write()!;
        Assert.Equal(NameLibraryCreate.FileName(language), Path.GetFileName(path));
        Assert.Equal(string.Join("\n", names), File.ReadAllText(path));
    }
}
