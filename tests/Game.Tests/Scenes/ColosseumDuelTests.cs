using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Scenes;

/// <summary>
/// The colosseum as it ships, with both fighters left to the computer: a few seeded matches on the
/// headless host. The full table of pairings, seeds and times is the bench's "duels" report.
/// </summary>
[Collection(ProcessWideState.Name)]
public class ColosseumDuelTests : IDisposable
{
    private readonly TempDataFolder data;

    public ColosseumDuelTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-duel-");
        AppInfo.SetCommandLineArgs(["Marrowsteel", ColosseumScene.WatchSwitch]);
    }

    public void Dispose()
    {
        AppInfo.SetCommandLineArgs(Environment.GetCommandLineArgs());
        data.Dispose();
    }

    /// <summary>
    /// A match's course turns on the smallest difference, so one seed is one sample: the seeds are tried in
    /// turn until a match ends with a death inside the minute. Fighters that never reach, never attack or
    /// never cut fail every seed.
    /// </summary>
    [Fact]
    public void TwoComputerFightersFightUntilOneDiesWithinAMinute()
    {
        var outcomes = new List<string>();
        for (var seed = 1; seed <= 3; seed++)
        {
            using var host = new HeadlessHost(60, seed);
            host.LoadScene(SceneNames.DefaultArena);
            var fighters = EngineObject.FindObjectsOfType<PlayerCharacter>();
            Assert.Equal(2, fighters.Count);
            Assert.All(fighters, f => Assert.True(f.isAI && f.GetComponent<AiFighterController>() != null));
            var died = host.StepUntil(() => fighters.Any(f => !f.isAlive), 60.0);
            outcomes.Add($"seed {seed}: {(died ? "a death" : "both alive")}");
            if (!died)
                continue;
            Assert.Single(fighters, f => f.isAlive);
            return;
        }
        Assert.Fail("no match ended within a minute: " + string.Join(", ", outcomes));
    }
}
