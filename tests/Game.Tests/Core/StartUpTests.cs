/*
 * Follows the way from the start scene to the main menu and checks that loaded settings reach live
 * objects. The first test uses the log as a trace of the set-up order, then visits the menu again
 * to see that the settings are not initialised twice. The second calls the load itself, with a
 * command-line switch and an inactive manager.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match.Camera;
using Marrowsteel.Game.Match.Replay;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

[Collection(ProcessWideState.Name)]
public class StartUpTests
{
    [Fact]
    public void TheStartSceneInitialisesTheSettingsOnlyOnTheFirstVisit()
    {
        using var f = new SettingsFixture();
        // Has to be there before the start scene loads, as that is what leads to the settings
        // being read.
        f.Write("Settings.json", """{"general":{"showFps":true}}""");
        using var log = new LogRecorder();
        GameStart.RegisterScenes();
        SceneManager.Register("Other", _ => { });
        f.Host.LoadScene(GameStart.StartScene);
        Assert.True(f.Host.StepUntil(() => SceneManager.GetActiveScene().Name == SceneNames.MainMenu, 1.0));
        f.Host.StepFrames(1);
        Assert.True(GameSettings.loaded);
        Assert.True(GameSettings.ShowFps);
        // The whole list is compared in order: managers and menu come first, settings after them.
        // A new log line on this path therefore has to be added here.
        Assert.Equal(
            [
                "General manager has been setup", "Music manager has been setup", "Navigation manager has been setup",
                "Replay manager has been setup", "Main menu",
                "Custom debugger has been setup", "Initialize settings", "Load audio settings", "Load general settings", "ShowAd",
            ],
            log.Lines);
        Assert.True(GeneralManager.Instance!.showFps);

        // Changed between the visits, so a revisit that went back to the first value would be
        // noticed.
        GameSettings.SetShowFps(false);
        f.Host.LoadScene("Other");
        f.Host.LoadScene(SceneNames.MainMenu);
        Assert.False(GameSettings.ShowFps);
        Assert.Equal(2, log.Lines.Count(l => l == "Main menu"));
        Assert.Single(log.Lines, "Initialize settings");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheReplaySwitchActivatesTheInactiveReplayManagerAndInputSettingsReachTheCameras()
    {
        using var f = new SettingsFixture("-replay");
        var managers = new GameObject("Managers");
        // Switched off before the component is added, so it is the load with "-replay" that must
        // find and wake it.
        managers.SetActive(false);
        var replay = managers.AddComponent<ReplayManager>();
        var camera = new GameObject("Camera").AddComponent<FreeCameraController>();
        GameSettings.LoadAll();
        f.Host.StepFrames(1);
        Assert.True(managers.ActiveSelf);
        Assert.Same(replay, ReplayManager.Instance);

        f.Write("Settings.json", """{"general":{"lookSensitivity":0.7}}""");
        // The file says nothing about this field, so the second load must leave it alone while it
        // updates the sensitivity.
        camera.inputDelayActive = false;
        GameSettings.LoadAll();
        Assert.Equal(0.7f, camera.lookSensitivity);
        Assert.False(camera.inputDelayActive);
        Engine.EngineObject.DestroyImmediate(managers);
    }
}
