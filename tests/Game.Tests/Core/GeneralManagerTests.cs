/*
 * Checks GeneralManager on a headless host: its single instance, time scale, reaction to scene
 * changes, loading screen, frame rate readout and screen effect. A test usually creates the host,
 * calls Ensure to get the manager, then steps frames or loads a scene and reads the resulting
 * state. Much of that state is static, such as Time, UndoHistory and the moveset cache, so a test
 * sets its own starting values before it relies on them.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Editor;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps classes in
/// this collection from changing the shared static state at the same time.
/// </summary>
[Collection(ProcessWideState.Name)]
public class GeneralManagerTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the test scenes are registered before
    /// any of them loads one.
    /// </summary>
    public GeneralManagerTests() => TestScenes.Register();

    /// <summary>
    /// Does nothing when run or undone; it only gives the undo history one entry to count.
    /// </summary>
    private sealed class Command : IMoveEditorCommand
    {
        public void Execute()
        {
        }

        public void Undo()
        {
        }
    }

    /// <summary>
    /// Loading finishes over later frames, so the host is stepped until the loader is idle and the
    /// wanted scene is active. Checking both avoids returning while the old scene is still current.
    /// Running out of time fails the test.
    /// </summary>
    private static void Load(HeadlessHost host, string scene)
    {
        Assert.True(SceneLoader.LoadScene(scene));
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == scene, 1.0));
    }

    [Fact]
    public void TheFirstManagerWinsAndSurvivesSceneLoads()
    {
        using var host = new HeadlessHost();
        using var log = new LogRecorder();
        var first = GeneralManager.Ensure();
        var second = new GameObject("Second");
        second.AddComponent<GeneralManager>();
        host.StepFrames(1);

        // The variable still holds a reference, so this passes through the engine's own equality,
        // which reports a destroyed object as null. Assert.Null would look at the bare reference
        // and fail.
        Assert.True(second == null);
        Assert.Same(first, GeneralManager.Instance);
        Assert.Single(log.Lines, l => l == "General manager has been setup");

        Load(host, TestScenes.Other);
        Assert.Same(first, GeneralManager.Instance);
        Assert.True(first != null);
    }

    /// <summary>
    /// Only a scale near 0.25 halves the fixed step, and 0.25009 still counts as near. Of the
    /// invalid requests, -1 and NaN give normal speed, while -0.2 is raised to 0. A scale of 0
    /// keeps the normal step.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0.005f)]
    [InlineData(float.NaN, 1f, 0.005f)]
    [InlineData(-0.2f, 0f, 0.005f)]
    [InlineData(0f, 0f, 0.005f)]
    [InlineData(0.25f, 0.25f, 0.0025f)]
    [InlineData(0.25009f, 0.25009f, 0.0025f)]
    [InlineData(0.5f, 0.5f, 0.005f)]
    [InlineData(0.75f, 0.75f, 0.005f)]
    [InlineData(1.5f, 1.5f, 0.005f)]
    public void TimeScaleSetsTheFixedStep(float requested, float scale, float step)
    {
        using var host = new HeadlessHost();
        // Starts from a scale no case expects, so a request that was ignored could not pass by
        // leaving the default in place.
        Time.TimeScale = 0.6f;
        GeneralManager.SetTimeScale(requested);
        Assert.Equal(scale, Time.TimeScale);
        Assert.Equal(step, Time.FixedDeltaTime);
    }

    /// <summary>
    /// Time scale and undo follow different rules: the arena keeps the scale but loses the undo
    /// history, whereas the editor map keeps both.
    /// </summary>
    [Theory]
    [InlineData(TestScenes.Other, true)]
    [InlineData(TestScenes.Arena, false)]
    [InlineData(SceneNames.MoveEditorTestMap, false)]
    public void ASceneChangeResetsTimeScaleAndUndoOutsideArenasAndTheEditor(string scene, bool resets)
    {
        GameStart.RegisterScenes();
        using var host = new HeadlessHost();
        // The manager has to exist before the load, because it is what responds to the scene
        // change.
        GeneralManager.Ensure();
        // The history is static and may hold commands from another test; clearing it makes the
        // later count of 1 mean this command.
        UndoHistory.Clear();
        UndoHistory.ExecuteCommand(new Command());
        GeneralManager.SetTimeScale(0.25f);

        Load(host, scene);

        Assert.Equal(resets ? 1f : 0.25f, Time.TimeScale);
        Assert.Equal(resets ? 0.005f : 0.0025f, Time.FixedDeltaTime);
        var editorKeepsUndo = scene == SceneNames.MoveEditorTestMap;
        Assert.Equal(editorKeepsUndo ? 1 : 0, UndoHistory.UndoCount);
    }

    [Fact]
    public void EverySceneChangeClearsTheMovesetCache()
    {
        // Declared before the host and therefore disposed after it, so the folder outlives the
        // host.
        using var data = new TempDataFolder("marrowsteel-cache-");
        using var host = new HeadlessHost();
        GeneralManager.Ensure();
        var before = Game.Movesets.MoveSetLibrary.UserMoveSets;
        // Two reads give the same object, which proves there is a cache; without this the later
        // NotSame would prove nothing.
        Assert.Same(before, Game.Movesets.MoveSetLibrary.UserMoveSets);
        Load(host, TestScenes.Arena);
        Assert.NotSame(before, Game.Movesets.MoveSetLibrary.UserMoveSets);
    }

    [Theory]
    [InlineData(TestScenes.Other, false)]
    [InlineData(TestScenes.Arena, true)]
    public void TheLoadingScreenShowsForArenasOnly(string scene, bool shown)
    {
        using var host = new HeadlessHost();
        var manager = GeneralManager.Ensure();
        using var log = new LogRecorder();

        Assert.True(SceneLoader.LoadScene(scene));
        Assert.True(log.Has("Loading scene: " + scene));
        // Read before any frame is stepped, so the screen must already be up when LoadScene
        // returns.
        Assert.Equal(shown, manager.LoadingScreenVisible);
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading, 1.0));
        host.StepFrames(2);
        Assert.False(manager.LoadingScreenVisible);
        // The screen object is created when first needed and is kept once hidden, so it stays null
        // after a load that never showed it.
        Assert.Equal(shown, manager.loadingScreen != null);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void InverseSmoothstepUndoesSmoothstep(float x)
    {
        // Smoothstep is 3x² - 2x³: 0.1 gives 0.01 * 2.8 = 0.028, and the inverse must bring that
        // back to 0.1 within four decimals. The ends 0 and 1 are included because they must not
        // drift or turn into NaN.
        var smooth = x * x * (3f - 2f * x);
        Assert.Equal(x, GeneralManager.InverseSmoothstep(smooth), 4);
    }

    [Fact]
    public void TheFpsReadoutShowsWholeFramesPerSecondWhenSwitchedOn()
    {
        using var host = new HeadlessHost(50);
        var manager = GeneralManager.Ensure();
        host.Step(0.5);
        Assert.False(manager.FpsReadoutVisible);

        manager.showFps = true;
        host.Step(0.5);
        Assert.True(manager.FpsReadoutVisible);
        Assert.Matches("^FPS:[0-9]+$", manager.FpsReadout);
        // The host runs at 50 frames per second; 49 is allowed for a measured value just below 50
        // that loses its fraction.
        Assert.InRange(manager.fps, 49, 50);
        Assert.False(manager.PingReadoutVisible);
    }

    [Fact]
    public void TheScreenEffectIsCappedAndOffWhileTheGameMenuIsOpen()
    {
        using var host = new HeadlessHost();
        // Without a manager the call has no effect and the intensity reads as 0.
        GeneralManager.SetScreenEffectIntensity(0.5f, false);
        Assert.Equal(0f, GeneralManager.ScreenEffectIntensity);

        var manager = GeneralManager.Ensure();
        var material = manager.screenEffectMaterial!;
        Assert.Same(material, Engine.Rendering.Graphics.ScreenEffect);
        // Intensity is capped at 1, and the material receives both the value and an active flag.
        GeneralManager.SetScreenEffectIntensity(3f, false);
        Assert.Equal(1f, GeneralManager.ScreenEffectIntensity);
        Assert.Equal((1f, 1f), (material.GetFloat("_Active"), material.GetFloat("_Intensity")));
        GeneralManager.SetScreenEffectIntensity(0.4f, false);
        Assert.Equal(0.4f, GeneralManager.ScreenEffectIntensity);
        // Changes smaller than the tolerance are dropped unless forced.
        GeneralManager.SetScreenEffectIntensity(0.40005f, false);
        Assert.Equal(0.4f, material.GetFloat("_Intensity"));

        var menu = Menus.GameMenu.Template.Instantiate().GetComponent<Menus.GameMenu>()!;
        menu.OpenMenu();
        GeneralManager.SetScreenEffectIntensity(0.8f, false);
        // An open menu turns the request into 0 whatever its size; after closing, the test sends
        // the value again.
        Assert.Equal(0f, GeneralManager.ScreenEffectIntensity);
        menu.CloseMenu();
        GeneralManager.SetScreenEffectIntensity(0.8f, false);
        Assert.Equal(0.8f, GeneralManager.ScreenEffectIntensity);
        // 0.00005 is above zero but within the tolerance of it, so the effect counts as off.
        GeneralManager.SetScreenEffectIntensity(0.00005f, true);
        Assert.Equal(0f, material.GetFloat("_Active"));
    }
}
