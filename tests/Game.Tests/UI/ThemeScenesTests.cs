/*
 * Loads themed screens in a headless host and fails if anything is logged as an error or exception
 * while they load and run five frames. The scenes are registered and a temporary data folder is
 * made before each case.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.UI;

[Collection(ProcessWideState.Name)]
public class ThemeScenesTests : IDisposable
{
    private readonly TempDataFolder data;

    public ThemeScenesTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-theme-");
    }

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(ThemeSampleScene.Name)]
    [InlineData(ThemeSampleScene.DialogName + "_ja")]
    [InlineData(SceneNames.MainMenu)]
    public void ThemedScreensBuildWithoutErrors(string scene)
    {
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            // The lock keeps the list intact should messages arrive from several threads.
            if (type is LogType.Error or LogType.Exception)
                lock (errors)
                    errors.Add(message + "\n" + stack);
        }
        Log.MessageReceived += OnLog;
        try
        {
            using var host = new HeadlessHost();
            host.LoadScene(scene);
            host.StepFrames(5);
        }
        finally
        {
            // The log event is static and outlives the test, so a handler left on it would go on
            // collecting messages from later tests.
            Log.MessageReceived -= OnLog;
        }
        Assert.True(errors.Count == 0, string.Join("\n\n", errors));
    }
}
