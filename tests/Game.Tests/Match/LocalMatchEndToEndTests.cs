using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;
using Xunit.Abstractions;

namespace Marrowsteel.Game.Tests.Matches;

/// <summary>A whole local match on the headless host: a scripted person against a computer fighter, until the result.</summary>
[Collection(ProcessWideState.Name)]
public class LocalMatchEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDataFolder data = new("marrowsteel-match-");

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("box_Colosseum1")]
    [InlineData(PitArenaScene.Name)]
    [InlineData(CliffArenaScene.Name)]
    public void AScriptedPersonAgainstAComputerFighterPlaysToAResult(string arena)
    {
        GameStart.RegisterScenes();
        using var host = new HeadlessHost();
        var person = new ScriptedSeat { Move = new Vector2(0f, 1f) };
        var seats = ArenaMatch.DeveloperSeats(1, 1);
        seats[0].seatInput = person;
        Assert.True(SceneLoader.LoadScene(arena, new() { [SceneLoader.LobbyPlayersKey] = seats, [SceneLoader.DoLocalMapInitKey] = true }));
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading, 2.0));
        host.StepFrames(1);
        var master = GameMaster.Instance!;
        Assert.Equal(2, master.players.Count);

        // Keep walking at the opponent and stab, now and then a high swing, until the referee has a result.
        // The limit is generous: the slowest of the arenas, the colosseum, ends at about 95 s.
        var t = 0;
        var ended = host.StepUntil(() =>
        {
            t++;
            person.Hold(ActionControl.Action2, t % 50 < 15);
            person.Hold(ActionControl.ActionL, t % 150 is >= 25 and < 40);
            person.Look = t % 150 == 20 ? new Vector2(0f, 4f) : Vector2.Zero;
            return master.result != null;
        }, 120.0);
        output.WriteLine(arena + ": " + Time.TimeAsDouble.ToString("F1") + " s, " + master.result?.ToJson());
        Assert.True(ended, "no result in " + arena);
        var result = master.result!;
        Assert.Equal(2, result.playerResults.Count);
        var dead = master.players.Count(e => e.deathTime != null);
        Assert.InRange(dead, 1, 2);
        Assert.Equal(dead == 2 ? GameOverType.Draw : GameOverType.Win, result.result);
    }
}
