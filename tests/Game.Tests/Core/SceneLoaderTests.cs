/*
 * Tests the static SceneLoader: how it hands parameters to the next scene, reloads, runs set-up
 * hooks, queues overlapping requests and refuses unknown scenes. Each test creates a HeadlessHost
 * and drives it frame by frame, since a load is only requested by the call and finishes while the
 * host steps. The Load helper wraps that cycle, and tests that care about the time in between call
 * the loader directly. Parameters belong to one load, so most tests end with another load that
 * must find nothing left over.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Menus;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

public class SceneLoaderTests
{
    /// <summary>
    /// The scenes and the menu template are registered before each test, as loading by name and the
    /// set-up hooks depend on them.
    /// </summary>
    public SceneLoaderTests()
    {
        TestScenes.Register();
        GameMenu.RegisterTemplate();
    }

    /// <summary>
    /// A true result only means that the request was accepted. The host must then step until the
    /// loader is idle, or the asserts that follow would still see the old scene.
    /// </summary>
    private static void Load(HeadlessHost host, string scene, Dictionary<string, object?>? parameters = null)
    {
        Assert.True(SceneLoader.LoadScene(scene, parameters));
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading, 1.0));
        Assert.Equal(scene, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void ParametersReachTheNextSceneAndStayUntilTheNextLoad()
    {
        using var host = new HeadlessHost();
        Load(host, TestScenes.Menu);
        // A bare object shows that the loader passes on the very same instance, whatever its type.
        var moveSet = new object();
        Load(host, TestScenes.Other, new() { [SceneLoader.MoveSetKey] = moveSet, [SceneLoader.SelectedStanceKey] = 2 });

        Assert.Same(moveSet, SceneLoader.GetParameter(SceneLoader.MoveSetKey));
        Assert.Equal(2, SceneLoader.GetParameter(SceneLoader.SelectedStanceKey));
        // A key that was not given reads as null and does not throw.
        Assert.Null(SceneLoader.GetParameter(SceneLoader.SelectedMoveKey));
        Assert.Equal(TestScenes.Menu, SceneLoader.PreviousScene);
        Assert.Equal(TestScenes.Other, SceneLoader.CurrentScene);

        Load(host, TestScenes.Menu);
        // A load without parameters drops the whole earlier set instead of merging with it.
        Assert.Null(SceneLoader.GetParameters());
        Assert.Null(SceneLoader.GetParameter(SceneLoader.MoveSetKey));
    }

    [Fact]
    public void ReloadKeepsSceneAndParameters()
    {
        using var host = new HeadlessHost();
        Load(host, TestScenes.Other, new() { ["x"] = 1 });
        // The reloaded scene has the same name, so only the handle can tell the new one from the
        // old.
        var before = SceneManager.GetActiveScene();

        Assert.True(SceneLoader.ReloadScene());
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading, 1.0));

        Assert.NotEqual(before.Handle, SceneManager.GetActiveScene().Handle);
        Assert.Equal(TestScenes.Other, SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneLoader.GetParameter("x"));
    }

    [Theory]
    [InlineData(TestScenes.Arena, false)]
    [InlineData(TestScenes.TestArena, true)]
    public void LocalMapHookSetsUpTheMatchOnce(string arena, bool testMode)
    {
        using var host = new HeadlessHost();
        Load(host, TestScenes.Menu);
        // The value is null: the presence of the key is what triggers the match set-up.
        Load(host, arena, new() { [SceneLoader.DoLocalMapInitKey] = null });

        var master = GameObject.Find("GameMaster");
        Assert.NotNull(master);
        Assert.Equal(testMode, master!.GetComponent<GameMaster>()!.isTestScene);
        Assert.NotNull(GameMenu.Instance);
        // The arena's "PartiallyFitness" object holds the match objects.
        var fitness = GameObject.Find("PartiallyFitness");
        // Only the plain arena has this object. The test arena's root is named differently, so
        // there the parent is not checked.
        if (fitness != null)
            Assert.Same(fitness.Transform, master.Transform.Parent);

        // The hook is used up by the load that asked for it, so this scene gets neither a game
        // master nor a menu.
        Load(host, TestScenes.Other);
        Assert.Null(GameObject.Find("GameMaster"));
        Assert.True(GameMenu.Instance == null);
    }

    [Fact]
    public void ReplayHookCreatesTheGameMenuOnce()
    {
        using var host = new HeadlessHost();
        Load(host, TestScenes.Arena, new() { [SceneLoader.DoReplayInitKey] = true });
        Assert.NotNull(GameMenu.Instance);
        // The replay hook brings the menu only, without the object that runs a match.
        Assert.Null(GameObject.Find("GameMaster"));

        // The same arena without the key shows that the menu comes from the hook and not from the
        // scene.
        Load(host, TestScenes.Arena);
        Assert.True(GameMenu.Instance == null);
    }

    [Fact]
    public void ALoadAskedForDuringALoadWaitsItsTurn()
    {
        using var host = new HeadlessHost();
        Load(host, TestScenes.Menu);
        using var log = new LogRecorder();

        Assert.True(SceneLoader.LoadScene(TestScenes.Other, new() { ["first"] = 1 }));
        // The second request is accepted as well, but its parameters must wait with it. Applied at
        // once, they would replace those of the scene still loading.
        Assert.True(SceneLoader.LoadScene(TestScenes.Arena, new() { ["second"] = 2 }));
        // Until the first load is done the loader still reports it truthfully.
        Assert.Equal(TestScenes.Other, SceneLoader.CurrentScene);
        Assert.Equal(1, SceneLoader.GetParameter("first"));
        Assert.True(log.Has("waits until"));

        // The first scene really becomes active before the second. Waiting only for the arena
        // would also pass if the first load were skipped.
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().Name == TestScenes.Other, 1.0));
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().Name == TestScenes.Arena && !SceneLoader.IsLoading, 1.0));
        Assert.Equal(TestScenes.Arena, SceneLoader.CurrentScene);
        // The previous scene is the one loaded in between, not the menu where both requests were
        // made.
        Assert.Equal(TestScenes.Other, SceneLoader.PreviousScene);
        Assert.Equal(2, SceneLoader.GetParameter("second"));
        Assert.Null(SceneLoader.GetParameter("first"));
    }

    [Fact]
    public void AnUnknownSceneIsRefusedAndLeavesTheLoaderUsable()
    {
        using var host = new HeadlessHost();
        Load(host, TestScenes.Menu, new() { ["kept"] = 1 });
        using var log = new LogRecorder();

        // The request carries a hook key so that the last lines can show that a refusal drops the
        // hook too.
        Assert.False(SceneLoader.LoadScene("NoSuchScene", new() { [SceneLoader.DoLocalMapInitKey] = null }));

        Assert.True(log.Has("NoSuchScene"));
        Assert.False(SceneLoader.IsLoading);
        Assert.Equal(TestScenes.Menu, SceneLoader.CurrentScene);
        // The running scene keeps its own parameters after the refusal.
        Assert.Equal(1, SceneLoader.GetParameter("kept"));
        // No set-up hook was left behind for the next scene.
        Load(host, TestScenes.Other);
        Assert.Null(GameObject.Find("GameMaster"));
    }
}
