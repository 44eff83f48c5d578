using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match.Camera;
using Marrowsteel.Game.Match.Replay;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

public class StartUpTests
{
    [Fact]
    public void TheStartSceneInitialisesTheSettingsOnlyOnTheFirstVisit()
    {
        using var f = new SettingsFixture();
        f.Write("Settings.json", """{"general":{"showFps":true}}""");
        var lines = new List<string>();
        void OnLog(string m, string s, LogType t) => lines.Add(m);
        Log.MessageReceived += OnLog;
        try
        {
            GameStart.RegisterScenes();
            SceneManager.Register("Other", _ => { });
            f.Host.LoadScene(GameStart.StartScene);
            Assert.True(GameSettings.loaded);
            Assert.True(GameSettings.ShowFps);
            Assert.Equal(["General manager has been setup", "Main menu", "Initialize settings", "Load audio settings", "Load general settings"], lines);
            Assert.True(GeneralManager.Instance!.showFps);

            GameSettings.SetShowFps(false);
            f.Host.LoadScene("Other");
            f.Host.LoadScene(GameStart.StartScene);
            Assert.False(GameSettings.ShowFps);
            Assert.Equal(2, lines.Count(l => l == "Main menu"));
            Assert.Single(lines, "Initialize settings");
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheReplaySwitchActivatesTheInactiveReplayManagerAndInputSettingsReachTheCameras()
    {
        using var f = new SettingsFixture("-replay");
        var managers = new GameObject("Managers");
        managers.SetActive(false);
        var replay = managers.AddComponent<ReplayManager>();
        var camera = new GameObject("Camera").AddComponent<FreeCameraController>();
        GameSettings.LoadAll();
        f.Host.StepFrames(1);
        Assert.True(managers.ActiveSelf);
        Assert.Same(replay, ReplayManager.Instance);

        f.Write("Settings.json", """{"general":{"lookSensitivity":0.7}}""");
        camera.inputDelayActive = false;
        GameSettings.LoadAll();
        Assert.Equal(0.7f, camera.lookSensitivity);
        Assert.False(camera.inputDelayActive);
        Engine.EngineObject.DestroyImmediate(managers);
    }
}
