/*
 * Walks through the game's real scenes as a player would, by clicking the links on each screen.
 * The constructor registers the scenes and sets up a temporary data folder before a test creates
 * its host. Open does one click and waits for the load, and the tests chain it to reach a scene
 * and to return to the main menu. A single GeneralManager is expected to survive the whole trip.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Menus;
using Marrowsteel.Game.Scenes;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

[Collection(ProcessWideState.Name)]
public class GameScenesTests : IDisposable
{
    private readonly TempDataFolder data;

    public GameScenesTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-scenes-");
    }

    public void Dispose() => data.Dispose();

    private static ScreenLinks Screen() => EngineObject.FindObjectOfType<ScreenLinks>()!;

    /// <summary>Clicks the screen's button that leads to the scene and waits for it.</summary>
    private static void Open(HeadlessHost host, string scene)
    {
        host.StepFrames(1);
        var screen = Screen();
        var index = screen.IndexOf(scene);
        Assert.True(index >= 0, "no link to " + scene);
        screen.buttons[index].OnClick.Invoke();
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == scene, 1.0));
    }

    [Fact]
    public void TheGameStartsInTheMainMenuWithItsManager()
    {
        using var host = new HeadlessHost();
        host.LoadScene(GameStart.StartScene);
        host.StepFrames(1);
        Assert.Equal(SceneNames.MainMenu, SceneManager.GetActiveScene().Name);
        Assert.NotNull(GeneralManager.Instance);
        Assert.True(GameSettings.loaded);
    }

    /// <summary>
    /// With params, each row is a path of one or more scenes opened in turn; these rows have one
    /// each.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.RoomBrowser)]
    [InlineData(SceneNames.DefaultArena)]
    public void EveryScreenIsReachedAndLeftBackToTheMainMenu(params string[] path)
    {
        using var host = new HeadlessHost();
        host.LoadScene(GameStart.StartScene);
        host.StepFrames(1);
        // Kept to show at the end that the same manager is still there and no scene added a
        // second.
        var manager = GeneralManager.Instance;
        foreach (var scene in path)
            Open(host, scene);
        if (path[^1].StartsWith(SceneNames.ArenaMarker, StringComparison.Ordinal) || path[^1] == SceneNames.MoveEditorTestMap)
        {
            Assert.NotNull(GameObject.Find("GameMaster"));
            Assert.NotNull(GameMenu.Instance);
        }
        // An arena's way back is its in-game menu's leave button.
        if (GameMenu.Instance != null)
        {
            GameMenu.Instance.leaveButton!.OnClick.Invoke();
            // Waits only for the load to finish, without assuming where the menu leads; the loop
            // below covers any remaining way.
            Assert.True(host.StepUntil(() => !SceneLoader.IsLoading, 1.0));
        }
        // Walk back: every stand-in screen's last link leads one step towards the main menu.
        for (var i = 0; i < 4 && SceneManager.GetActiveScene().Name != SceneNames.MainMenu; i++)
            Open(host, Screen().links[^1].Scene);
        Assert.Equal(SceneNames.MainMenu, SceneManager.GetActiveScene().Name);
        Assert.Same(manager, GeneralManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<GeneralManager>());
    }

    /// <summary>
    /// Starts directly on this screen, skipping the start scene, so a manager must exist by the
    /// time the main menu is reached.
    /// </summary>
    [Fact]
    public void TheOnlineRestrictedScreenLeadsBack()
    {
        using var host = new HeadlessHost();
        host.LoadScene(SceneNames.OnlineRestricted);
        Open(host, SceneNames.MainMenu);
        Assert.NotNull(GeneralManager.Instance);
    }
}
