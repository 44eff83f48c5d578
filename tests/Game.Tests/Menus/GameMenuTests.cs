/*
 * Drives the in-match menu in a headless host: toggling it by call and by gamepad, the game-over
 * panel, the player list live and in a replay, and the way back to the move editor. xUnit makes a
 * new instance of the class for each test, so each one gets a fresh data folder, host and ad probe
 * before the constructor registers the scenes and installs the probe. Most tests then instantiate
 * the menu template and step one frame before using it; the editor test takes the menu from a
 * loaded scene instead. Stored settings, the network flag and the input backend are static, which
 * is why the class sits in the process-wide collection and resets them afterwards.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Match.Replay;
using Marrowsteel.Game.Menus;
using Marrowsteel.Game.Multiplayer;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Screens;

/// <summary>Counts the interstitial ads asked for.</summary>
internal sealed class AdProbe : IInterstitialAds
{
    /// <summary>
    /// Tests compare the exact count, so a second request for the same event fails as surely as a
    /// missing one.
    /// </summary>
    public int asked;

    public void ShowAd() => asked++;
}

/// <summary>A screen over the menu that only notes that it was closed.</summary>
internal sealed class LayerProbe : Component, IMenuLayer
{
    public bool closed;

    public void Close()
    {
        // The flag is set on the component object itself, so a test holding a reference can still
        // read it after the game object is destroyed.
        closed = true;
        Destroy(GameObject);
    }
}

[Collection(ProcessWideState.Name)]
public class GameMenuTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the data folder
    /// exists before the host; Dispose releases them the other way round.
    /// </summary>
    private readonly TempDataFolder data = new("marrowsteel-gamemenu-");
    private readonly HeadlessHost host = new();
    private readonly AdProbe ads = new();

    public GameMenuTests()
    {
        GameStart.RegisterScenes();
        Advertising.service = ads;
    }

    public void Dispose()
    {
        // The stored name and the network flag outlive the test instance, so they are put back
        // here, which also runs after a failed test. The key is deleted while the data folder
        // still exists.
        StoredSettings.DeleteKey(GameSettings.PlayerNameKey);
        NetworkFacts.IsClientActive = false;
        host.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Returns the menu before any frame has run, so a caller can still replace its templates
    /// first.
    /// </summary>
    private static GameMenu NewMenu() => GameMenu.Template.Instantiate().GetComponent<GameMenu>()!;

    /// <summary>
    /// Each row gives the stored name, the winner and whether the victory picture shows. The match
    /// is case-sensitive, so "ann" does not count as "Ann"; a player with an empty stored name wins
    /// as "Player 1"; a draw, given as null, shows the defeat picture.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann", true)]
    [InlineData("Ann", "ann", false)]
    [InlineData("Ann", null, false)]
    [InlineData("", "Player 1", true)]
    [InlineData("", "AI", false)]
    public void TheGameOverPanelNamesTheWinnerOrTheDrawAndAsksForAnAd(string stored, string? winner, bool victory)
    {
        StoredSettings.SetString(GameSettings.PlayerNameKey, stored);
        var menu = NewMenu();
        host.StepFrames(1);
        var info = winner == null
            ? new GameOverInfo { result = GameOverType.Draw }
            : new GameOverInfo { result = GameOverType.Win, winnerName = winner };

        menu.ShowGameOver(info);

        var title = winner == null ? LocalizationHelper.LocalizedText("title_draw") : LocalizationHelper.LocalizedText("title_winner", winner);
        Assert.Equal(title, menu.titleText!.Value);
        Assert.Equal((victory, !victory), (menu.victory!.ActiveSelf, menu.defeat!.ActiveSelf));
        Assert.True(menu.gameOverPanel!.ActiveInHierarchy);
        // Behind the result the match goes on: the menu counts as closed, resume is gone.
        Assert.True(GameMenu.IsMenuClosed);
        Assert.False(menu.resumeButton!.GameObject.ActiveSelf);
        // The menu was not toggled in this test, so the one request comes from the game over
        // itself.
        Assert.Equal(1, ads.asked);
    }

    [Fact]
    public void OpeningTheMenuOfflineAsksForAnAdAndPausesClosingDoesNeither()
    {
        // With no menu in existence the static flag is false, and it turns true once a closed menu
        // is there. It is therefore not simply the opposite of IsOpen.
        Assert.False(GameMenu.IsMenuClosed);
        new GameObject("GameMaster").AddComponent<GameMaster>();
        var menu = NewMenu();
        host.StepFrames(1);
        Assert.True(GameMenu.IsMenuClosed);

        menu.ToggleMenu();
        Assert.True(menu.IsOpen);
        // Opening asks for one ad and stops time at scale 0. After closing, the scale is back at 1
        // and the count is still 1.
        Assert.Equal((1, 0f), (ads.asked, Time.TimeScale));
        Assert.Same(menu.resumeButton!.GameObject, Engine.UI.EventSystem.Current!.CurrentSelectedGameObject);
        menu.ToggleMenu();
        Assert.False(menu.IsOpen);
        Assert.Equal((1, 1f), (ads.asked, Time.TimeScale));

        // Online the match is not paused and no ad is asked for.
        NetworkFacts.IsClientActive = true;
        menu.ToggleMenu();
        menu.ToggleMenu();
        Assert.Equal((1, 1f), (ads.asked, Time.TimeScale));
    }

    [Fact]
    public void APadOpensTheMenuWithStartAndClosesItWithStartOrBackWhileBackAloneBlocksInTheFight()
    {
        var pad = new SimulatedInput { GamepadConnected = true };
        // The backend is static, so the finally block clears it even when an assert throws;
        // otherwise later tests would read this simulated pad.
        Input.Backend = pad;
        try
        {
            var menu = NewMenu();
            host.StepFrames(1);
            // A press takes two frames, one with the button down and one with it up. Without the
            // released frame, two Start presses in a row would look like one button held down.
            void Press(GamepadButton button)
            {
                pad.SetGamepadButton(0, button, true);
                host.StepFrames(1);
                pad.SetGamepadButton(0, button, false);
                host.StepFrames(1);
            }
            // FaceRight is the back button of the test's name: it leaves a closed menu closed
            // here, and closes an open one further down.
            Press(GamepadButton.FaceRight);
            Assert.False(menu.IsOpen);
            Press(GamepadButton.Start);
            Assert.True(menu.IsOpen);
            Press(GamepadButton.FaceRight);
            Assert.False(menu.IsOpen);
            Press(GamepadButton.Start);
            Press(GamepadButton.Start);
            Assert.False(menu.IsOpen);
        }
        finally
        {
            Input.Backend = null;
        }
    }

    [Fact]
    public void TheToggleClosesAScreenOpenOverTheMenuFirstAndAfterGameOverNeverTheMenu()
    {
        var menu = NewMenu();
        menu.settingsScreenTemplate = new Prefab("Settings", go => go.AddComponent<LayerProbe>());
        host.StepFrames(1);
        menu.ToggleMenu();
        menu.OpenSettings();
        var settings = (LayerProbe)menu.settingsScreen!;

        // This toggle is used up by the screen on top: it is closed and the menu stays open. Only
        // the next toggle closes the menu.
        menu.ToggleMenu();
        Assert.True(settings.closed);
        Assert.True(menu.IsOpen);
        menu.ToggleMenu();
        Assert.False(menu.IsOpen);

        menu.ShowGameOver(new GameOverInfo { result = GameOverType.Draw });
        menu.ToggleMenu();
        menu.ToggleMenu();
        Assert.True(menu.IsOpen);
        Assert.True(menu.gameOverPanel!.ActiveSelf);
    }

    [Fact]
    public void ThePlayerListKeepsItsHeadingAndPutsTheLivingFirstThenTheLatestDeath()
    {
        var master = new GameObject("GameMaster").AddComponent<GameMaster>();
        var menu = NewMenu();
        host.StepFrames(1);
        var fighters = new[] { "Ann", "Bo", "Cy", "Di" }.Select(name =>
        {
            var fighter = new GameObject(name).AddComponent<PlayerCharacter>();
            fighter.PlayerName = name;
            master.RegisterPlayer(fighter);
            return fighter;
        }).ToArray();
        host.StepFrames(1);
        // Index 1 (Bo) dies first and index 2 (Cy) second, with a step of 1.0 after each so that
        // the deaths have different times. The expected order is Ann and Di, alive and in order of
        // registration, then Cy, then Bo.
        foreach (var (index, reason) in new[] { (1, DeathReason.Heart), (2, DeathReason.Fall) })
        {
            // The test clears the flag itself before reporting the death to the master, so the
            // fighter is already dead when the report is handled.
            fighters[index].isAlive = false;
            master.PlayerDied(fighters[index], reason, null);
            host.Step(1.0);
        }

        // Twice: the second rebuild must not leave the first one's rows behind.
        menu.RefreshPlayerList();
        menu.RefreshPlayerList();
        host.StepFrames(1);

        var rows = Rows(menu);
        Assert.Equal(["Ann", "Di", "Cy", "Bo"], rows.Select(r => r.nameText!.Value));
        Assert.Equal(["", "", EnumDescription.GetDescription(DeathReason.Fall), EnumDescription.GetDescription(DeathReason.Heart)], rows.Select(r => r.statusText!.Value));
        // No client is active in this test, so the ping of each row and the ping heading have to
        // be hidden.
        Assert.All(rows, r => Assert.False(r.pingText!.GameObject.ActiveSelf));
        Assert.False(menu.pingHeaderText!.GameObject.ActiveSelf);
        Assert.DoesNotContain("[[", rows[2].statusText!.Value);
    }

    [Fact]
    public void DuringAReplayTheListHoldsTheRecordedFightersAndADeathShowsOnceReached()
    {
        var menu = NewMenu();
        var replays = new GameObject("ReplayManager").AddComponent<ReplayManager>();
        replays.recording = new Recording();
        // A recorded object that is not marked as a player; the three expected rows show that the
        // list leaves it out.
        replays.recording.recRGO.Add(new RecordableObject { name = "Sword", prefabName = "sword" });
        // A tick of -1 stands for no death at all and becomes a null event. With the replay at
        // tick 30, Ann's death at 10 has been reached, so she comes last with a reason, while Cy's
        // at 50 is still ahead and he is listed as living.
        foreach (var (name, tick) in new[] { ("Ann", 10), ("Bo", -1), ("Cy", 50) })
            replays.recording.recRGO.Add(new RecordableObject
            {
                name = name,
                isPlayer = true,
                deathEvent = tick < 0 ? null : new DE { tick = tick, deathReason = DeathReason.Lung },
            });
        // State and tick are set by hand, so no playback has to run and the list is built for
        // exactly this moment.
        replays.state = ReplayState.Replay;
        replays.currentTick = 30;

        menu.RefreshPlayerList();

        var rows = Rows(menu);
        Assert.Equal(["Bo", "Cy", "Ann"], rows.Select(r => r.nameText!.Value));
        Assert.Equal(["", "", EnumDescription.GetDescription(DeathReason.Lung)], rows.Select(r => r.statusText!.Value));
        Assert.All(rows, r => Assert.False(r.pingText!.GameObject.ActiveSelf));
    }

    [Fact]
    public void InTheEditorsTestMapTheMenuLeadsBackToTheEditorWithTheSameMoveAndShowsNoList()
    {
        // A bare object equals only itself, so the comparison at the end passes only if this very
        // instance is handed back to the editor.
        var moveSet = new object();
        Assert.True(SceneLoader.LoadScene(SceneNames.MoveEditorTestMap, new()
        {
            [SceneLoader.DoLocalMapInitKey] = true,
            [SceneLoader.MoveSetKey] = moveSet,
            [SceneLoader.SelectedStanceKey] = "stance",
            [SceneLoader.SelectedMoveKey] = "move",
        }));
        // LoadScene only starts the load, so frames run until it ends, up to the limit of 2.0. The
        // menu is then the one the scene brought along.
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading, 2.0));
        var menu = GameMenu.Instance!;
        Assert.False(menu.leaveButton!.GameObject.ActiveSelf);
        Assert.True(menu.backToEditorButton!.GameObject.ActiveSelf);
        menu.ToggleMenu();
        Assert.False(menu.playerList!.ActiveSelf);

        menu.backToEditorButton.OnClick.Invoke();
        // Read straight after the click without stepping a frame, so the current scene has to
        // change as soon as the load is requested.
        Assert.Equal(SceneNames.MoveEditor, SceneLoader.CurrentScene);
        Assert.Equal(
            [moveSet, "stance", "move"],
            new[] { SceneLoader.MoveSetKey, SceneLoader.SelectedStanceKey, SceneLoader.SelectedMoveKey }.Select(SceneLoader.GetParameter));
    }

    /// <summary>The rows under the list's heading, which stays first.</summary>
    private static RoomPlayerEntry[] Rows(GameMenu menu)
    {
        // Child 0 is the heading, so rows start at index 1: four fighters make five children and
        // Range(1, 4). A refresh that removed or moved the heading fails here for each caller.
        var list = menu.playerList!.Transform;
        Assert.Equal("Heading", list.GetChild(0).Name);
        return Enumerable.Range(1, list.ChildCount - 1).Select(i => list.GetChild(i).GameObject.GetComponent<RoomPlayerEntry>()!).ToArray();
    }
}
