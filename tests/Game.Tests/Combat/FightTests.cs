using System.Globalization;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Combat;

public sealed class FightTests
{
    /// <summary>
    /// The attacker starts out of reach and walks forward while it attacks, so the fight does not hang on
    /// one distance or one attack reaching; two start distances far apart show the margin.
    /// </summary>
    [Theory]
    [InlineData(Duel.NearStart)]
    [InlineData(Duel.FarStart)]
    public void ASwordFighterPressingForwardWithItsAttacksCutsTheOtherAndKillsItForTheRightReason(float startDistance)
    {
        using var duel = new Duel(startDistance);
        using var log = new LogRecorder(LogType.Error, LogType.Exception);
        duel.RunToEnd();

        var defender = duel.Fight.Defender;
        Assert.False(defender.isAlive, $"the defender survived {Duel.MaxAttacks} attacks");
        Assert.NotNull(duel.FirstCutFrame);
        Assert.True(duel.FirstCutFrame > CombatFixture.FrameRate, "a part was cut before the attacker moved");
        if (defender.deathReason == DeathReason.Bleedout)
        {
            Assert.True(defender.blood < 0);
            Assert.Contains(duel.Parts, p => p.isCut && p.isBloodVessel);
        }
        else
            Assert.Contains(duel.CutInDeathFrame, p => p.isVital && p.deathReason == defender.deathReason);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Two duels in one process, frame by frame in turn, each with its own seed and start, follow the very
    /// trajectories each follows alone: the same first cut and death to the frame, for the same cause.
    /// </summary>
    [Fact]
    public void TwoDuelsSideBySideEndExactlyAsEachEndsAlone()
    {
        static string Alone(float distance, int seed)
        {
            using var duel = new Duel(distance, seed, traced: true);
            duel.RunToEnd();
            return duel.Trace + duel.Result;
        }
        var aloneA = Alone(Duel.NearStart, 1);
        var aloneB = Alone(Duel.FarStart, 2);

        using var a = new Duel(Duel.NearStart, 1, traced: true);
        using var b = new Duel(Duel.FarStart, 2, traced: true);
        while (!a.Done || !b.Done)
        {
            a.StepFrame();
            b.StepFrame();
        }
        Assert.NotNull(a.DeathFrame);
        Assert.NotNull(b.DeathFrame);
        Assert.NotEqual(a.DeathFrame, b.DeathFrame);
        AssertSameTrace(aloneA, a.Trace + a.Result);
        AssertSameTrace(aloneB, b.Trace + b.Result);
    }

    [Fact]
    public void ADuelDisposedHalfWayLeavesTheOneBesideItUntouched()
    {
        string alone;
        using (var duel = new Duel(1.2f, 3, traced: true))
        {
            duel.RunToEnd();
            alone = duel.Trace + duel.Result;
        }
        var gone = new Duel(1.7f, 4);
        using var kept = new Duel(1.2f, 3, traced: true);
        for (var i = 0; i < 400; i++)
        {
            gone.StepFrame();
            kept.StepFrame();
        }
        gone.Dispose();
        Assert.True(gone.World.IsDisposed);
        Assert.True(gone.Fight.Defender == null, "the disposed world's fighter is still there");
        kept.RunToEnd();
        AssertSameTrace(alone, kept.Trace + kept.Result);
    }

    /// <summary>
    /// The same duel in two fresh processes (the test assembly run as a program, with other hash code seeds)
    /// and in this one, after whatever ran here before, follows the same trajectory bit for bit: nothing in a
    /// step may depend on per-process state such as string hash seeds, object hash codes or ids counted for
    /// the process.
    /// </summary>
    [Fact]
    public void TheSameDuelInFreshProcessesAndInThisOneFollowsTheSameTrajectory()
    {
        string here;
        using (var duel = new Duel(1.3f, 0, traced: true))
        {
            duel.RunToEnd();
            here = duel.Trace + duel.Result + Environment.NewLine;
        }
        var first = DuelTraceProgram.RunInChildProcess(1.3f, 0, hashSeed: OneHashSeed);
        var second = DuelTraceProgram.RunInChildProcess(1.3f, 0, hashSeed: AnotherHashSeed);
        Assert.True(first.Split('\n').Length > CombatFixture.FrameRate, "the child process traced no duel: " + first);
        AssertSameTrace(first, second);
        AssertSameTrace(first, here);
    }

    /// <summary>
    /// The colosseum's computer match with seed 3, in two fresh processes with other hash code seeds: Jitter2
    /// detects its pairs in the order of a set placed by hash codes, and this match's trigger events once
    /// followed that order (the two processes parted in the third second, and the death came at another frame).
    /// </summary>
    [Fact]
    public async Task TheSameComputerMatchInFreshProcessesFollowsTheSameTrajectory()
    {
        var traces = await Task.WhenAll(new[] { OneHashSeed, AnotherHashSeed }
            .Select(hashSeed => Task.Run(() => DuelTraceProgram.RunMatchInChildProcess(3, 4.0, hashSeed))));
        Assert.True(traces[0].Split('\n').Length > DuelTraceProgram.MatchFrameRate, "the child process traced no match: " + traces[0]);
        AssertSameTrace(traces[0], traces[1]);
    }

    /// <summary>Two hash code seeds under which the computer match above once parted.</summary>
    private const uint OneHashSeed = 12345, AnotherHashSeed = 777;

    private static void AssertSameTrace(string expected, string actual)
    {
        var a = expected.Split('\n');
        var b = actual.Split('\n');
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            Assert.True(a[i] == b[i], "the runs part at trace line " + i.ToString(CultureInfo.InvariantCulture) + ": " + a[i] + " / " + b[i]);
        Assert.Equal(a.Length, b.Length);
    }
}
