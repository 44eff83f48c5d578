/*
 * Exercises the referee of a match: who wins, when the result is shown, what later deaths change,
 * and how pausing and the match speed act on time. RefereeFixture owns the host and one
 * GameMaster, registers bare fighters through Add and reports deaths through Kill. A result goes
 * from the master to DisplayProbe, a component in the scene, which passes it to the fixture, and
 * the tests read it from Shown. The speed tests look at the engine's static Time, and the last
 * test covers the JSON form of a result.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Xunit;

namespace Marrowsteel.Game.Tests.Matches;

/// <summary>A game master with bare fighters that die when told: the referee's rules without bodies.</summary>
internal sealed class RefereeFixture : IDisposable, IGameOverDisplay
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly GameMaster Master;
    public readonly List<GameOverInfo> Shown = new();

    public RefereeFixture()
    {
        // The fixture is not a component and cannot sit in the scene itself, so the probe takes
        // its place there. Its owner is set before the first frame runs.
        new GameObject("Menu").AddComponent<DisplayProbe>().owner = this;
        Master = new GameObject("GameMaster").AddComponent<GameMaster>();
        Host.StepFrames(1);
    }

    public PlayerCharacter Add(bool computer, string name = "", int number = 1)
    {
        var fighter = new GameObject(name).AddComponent<PlayerCharacter>();
        fighter.isAI = computer;
        fighter.PlayerName = name;
        fighter.playerNumber = number;
        Master.RegisterPlayer(fighter);
        // Past the fighter's start, which marks it alive.
        Host.StepFrames(1);
        return fighter;
    }

    /// <summary>
    /// The flag is cleared before the report, so whatever the report sets off already finds this
    /// fighter dead.
    /// </summary>
    public void Kill(PlayerCharacter fighter, DeathReason reason = DeathReason.Heart)
    {
        fighter.isAlive = false;
        Master.PlayerDied(fighter, reason, null);
    }

    public void ShowGameOver(GameOverInfo info) => Shown.Add(info);

    public void Dispose() => Host.Dispose();

    private sealed class DisplayProbe : Component, IGameOverDisplay
    {
        /// <summary>
        /// While this is null, a result would be dropped without an error.
        /// </summary>
        public RefereeFixture? owner;

        public void ShowGameOver(GameOverInfo info) => owner?.ShowGameOver(info);
    }
}

public class GameMasterTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void TheResultComesFiveRealSecondsAfterTheDecidingDeathAtAnySpeed(float timeScale)
    {
        using var f = new RefereeFixture();
        var human = f.Add(false, "Ann");
        var computer = f.Add(true, "AI", 2);
        Time.TimeScale = timeScale;
        f.Kill(human);
        Assert.Equal(1, f.Master.aliveCount);
        // The two steps bracket the delay: nothing yet at 4.9 s, the result by 5.1 s. A delay
        // counted in scaled time would never end in the row with speed 0.
        f.Host.Step(4.9);
        Assert.Empty(f.Shown);
        f.Host.Step(0.2);
        var result = Assert.Single(f.Shown);
        Assert.Equal((GameOverType.Win, "AI"), (result.result, result.winnerName));
        Assert.True(f.Master.isGameOver);
    }

    [Fact]
    public void WithoutALivingHumanTheMatchEndsAndTheFirstRegisteredLivingFighterWins()
    {
        using var f = new RefereeFixture();
        var human = f.Add(false, "Ann");
        f.Add(true, "", 2);
        var third = f.Add(true, "Cato", 3);
        f.Add(true, "Dido", 4);
        // One computer's death leaves Ann and two computers. A human lives and more than one
        // fighter stands, so six seconds pass without a result.
        f.Kill(f.Master.players[1].player);
        f.Host.Step(6);
        Assert.Empty(f.Shown);

        f.Kill(human);
        // Two fighters still stand, so it is the lack of a living human that ends the match, not
        // the count.
        Assert.Equal(2, f.Master.aliveCount);
        f.Host.Step(5.1);
        var result = Assert.Single(f.Shown);
        Assert.Equal(third.PlayerName, result.winnerName);
        Assert.Equal(["Ann", "", "Cato", "Dido"], result.playerResults.Select(r => r.name));
        // Entries keep the order of registration, and a survivor's deathTime stays null.
        Assert.Equal([true, true, false, false], result.playerResults.Select(r => r.deathTime != null));
    }

    [Fact]
    public void TheLastTwoDyingWithinTheDelayIsADrawAndLaterDeathsChangeNothing()
    {
        using var f = new RefereeFixture();
        var a = f.Add(false, "Ann");
        var b = f.Add(false, "Bea", 2);
        var c = f.Add(false, "Cy", 3);
        f.Kill(a);
        f.Kill(b);
        f.Host.Step(2);
        // Cy was the last one standing when the delay began. The outcome must therefore be read
        // when the delay ends, or Cy would have won.
        f.Kill(c, DeathReason.Fall);
        // Long enough for a second result to appear if Cy's death started a delay of its own.
        f.Host.Step(10);
        var result = Assert.Single(f.Shown);
        Assert.Equal((GameOverType.Draw, (string?)null), (result.result, result.winnerName));
        Assert.Equal(DeathReason.Fall, result.playerResults[2].deathReason);

        // A match cannot end twice, and a death after the result (or a death told twice) changes no entry.
        f.Master.GameOver();
        var late = f.Add(false, "Late", 4);
        f.Kill(late);
        f.Kill(a, DeathReason.Brain);
        Assert.Single(f.Shown);
        Assert.Null(f.Master.players[3].deathTime);
        Assert.Equal(DeathReason.Heart, f.Master.players[0].deathReason);
        // Late still counts as alive although Kill cleared its flag, so the count does not follow
        // isAlive once the result is out.
        Assert.Equal(1, f.Master.aliveCount);
    }

    [Fact]
    public void AWinnerWithoutANameIsCalledByItsNumberAndATestSceneNeverEnds()
    {
        using (var f = new RefereeFixture())
        {
            var human = f.Add(false, "Ann");
            f.Add(true, "", 2);
            f.Kill(human);
            f.Host.Step(5.1);
            var result = Assert.Single(f.Shown);
            // The number replaces only the empty winner name; the fighter's own entry keeps its
            // empty name.
            Assert.Equal("Player 2", result.winnerName);
            Assert.Equal("", result.playerResults[1].name);
        }
        using (var f = new RefereeFixture())
        {
            f.Master.isTestScene = true;
            var human = f.Add(false, "Ann");
            f.Add(true, "", 2);
            f.Kill(human);
            f.Host.Step(6);
            Assert.Empty(f.Shown);
            // A test scene still records the death; only the ending is held back.
            Assert.NotNull(f.Master.players[0].deathTime);
        }
    }

    [Fact]
    public void TheMenuPausesOfflineUntilTheMatchIsOverAndNeverOnline()
    {
        using var f = new RefereeFixture();
        f.Master.SetTimeScale(0.25f);
        Assert.Equal((0.25f, GeneralManager.SlowMotionFixedStep), (Time.TimeScale, Time.FixedDeltaTime));
        f.Master.SetPlaying(false);
        Assert.Equal(0f, Time.TimeScale);
        // Resuming goes back to 0.25 and not to 1, so a pause must not overwrite the chosen speed.
        f.Master.SetPlaying(true);
        Assert.Equal(0.25f, Time.TimeScale);

        // The flag is static and would make later tests count as online, so it is reset even when
        // the assertion fails.
        NetworkFacts.IsClientActive = true;
        try
        {
            f.Master.SetPlaying(false);
            Assert.Equal(0.25f, Time.TimeScale);
        }
        finally
        {
            NetworkFacts.IsClientActive = false;
        }

        f.Master.GameOver();
        // The same offline call gave 0 above; after GameOver it leaves the speed alone.
        f.Master.SetPlaying(false);
        Assert.Equal(0.25f, Time.TimeScale);
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1.5f)]
    public void TheMatchPlaysAtTheRulesSpeedAndAtNormalSpeedWithoutRules(float stored, float expected)
    {
        using var host = new HeadlessHost();
        var master = new GameObject("GameMaster").AddComponent<GameMaster>();
        master.ApplySavedTimeScale();
        Assert.Equal(1f, Time.TimeScale);
        var session = new GameObject("Session").AddComponent<MatchSession>();
        // A negative speed stands for no rule, so -1 plays at 1, while speeds above normal such as
        // 1.5 pass unchanged.
        session.TimeScale = stored;
        master.ApplySavedTimeScale();
        Assert.Equal(expected, Time.TimeScale);
        // Leaving the arena puts normal speed back.
        EngineObject.Destroy(master.GameObject);
        host.StepFrames(1);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Time.DefaultFixedDeltaTime, Time.FixedDeltaTime);
    }

    [Fact]
    public void TheResultTravelsAsJsonWithTheFieldNamesInOrderNullsAndEnumNumbers()
    {
        var info = new GameOverInfo
        {
            result = GameOverType.Draw,
            playerResults =
            [
                new PlayerResult { name = "Ann", deathTime = 12.5f, deathReason = DeathReason.Bleedout },
                new PlayerResult { name = "", deathTime = null, deathReason = DeathReason.Unknown },
            ],
        };
        // The text is compared character for character: winnerName is written even when null, and
        // the enums appear as Draw 1, Bleedout 3 and Unknown 0. Renaming a field or renumbering an
        // enum member fails here.
        const string Json = "{\"winnerName\":null,\"result\":1,\"playerResults\":[{\"name\":\"Ann\",\"deathTime\":12.5,\"deathReason\":3},{\"name\":\"\",\"deathTime\":null,\"deathReason\":0}]}";
        Assert.Equal(Json, info.ToJson());
        var back = GameOverInfo.FromJson(Json)!;
        Assert.Equal(Json, back.ToJson());
        // This text breaks off in the middle, and the next is valid JSON but not an object; both
        // give null instead of an exception.
        Assert.Null(GameOverInfo.FromJson("{\"result\":"));
        Assert.Null(GameOverInfo.FromJson("[]"));
    }
}
