using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.UI;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

/// <summary>
/// Every scene the game registers keeps to one event system. Canvases made while a scene is built used to add
/// a system each (the first was not enabled yet), and each then moved its own selection on the same key.
/// </summary>
[Collection(ProcessWideState.Name)]
public class SceneEventSystemTests
{
    [Fact]
    public void NoSceneBuildsASecondEventSystem()
    {
        GameStart.RegisterScenes();
        var counts = new List<string>();
        foreach (var name in SceneManager.RegisteredNames.OrderBy(n => n, StringComparer.Ordinal))
        {
            using var host = new HeadlessHost();
            host.LoadScene(name);
            host.StepFrames(2);
            var systems = EngineObject.FindObjectsOfType<EventSystem>(true).Count;
            if (systems > 1)
                counts.Add(name + ": " + systems);
        }
        Assert.Empty(counts);
    }
}
