using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Combat;

public sealed class FightTests
{
    /// <summary>The built-in attacks, pressed in turn: high, right, left, stab, low.</summary>
    private static readonly string[] Attacks = ["Action5", "Action3", "Action1", "Action2", "Action8"];

    private const int MaxAttacks = 20;

    /// <summary>
    /// The attacker starts out of reach and walks forward while it attacks, so the fight does not hang on
    /// one distance or one attack reaching; two start distances far apart show the margin.
    /// </summary>
    [Theory]
    [InlineData(1.2f)]
    [InlineData(1.7f)]
    public void ASwordFighterPressingForwardWithItsAttacksCutsTheOtherAndKillsItForTheRightReason(float startDistance)
    {
        using var fight = new FightFixture(startDistance);
        using var log = new LogRecorder(LogType.Error, LogType.Exception);
        // Low on blood, so that a cut vessel ends the fight within seconds rather than half a minute.
        fight.Defender.blood = 0.3;
        var parts = fight.Defender.GetComponentsInChildren<CuttableBodyPart>(true);
        var cutAtDeath = new List<CuttableBodyPart>();
        fight.F.Step(1.0);
        Assert.DoesNotContain(parts, p => p.isCut);

        fight.Attacker.MovePlayer!.HandlePlayerAction(new PlayerAction("Move_Forward", ActionPhase.Start));
        var attacks = 0;
        for (; attacks < MaxAttacks && fight.Defender.isAlive; attacks++)
        {
            fight.Attack(fight.Attacker, Attacks[attacks % Attacks.Length]);
            for (var frame = 0; frame < 240 && fight.Defender.isAlive; frame++)
            {
                var before = parts.Where(p => p.isCut).ToHashSet();
                fight.F.Host.StepFrames(1);
                if (!fight.Defender.isAlive)
                    cutAtDeath.AddRange(parts.Where(p => p.isCut && !before.Contains(p)));
            }
        }

        Assert.False(fight.Defender.isAlive, $"the defender survived {MaxAttacks} attacks");
        Assert.Contains(parts, p => p.isCut);
        if (fight.Defender.deathReason == DeathReason.Bleedout)
        {
            Assert.True(fight.Defender.blood < 0);
            Assert.Contains(parts, p => p.isCut && p.isBloodVessel);
        }
        else
            Assert.Contains(cutAtDeath, p => p.isVital && p.deathReason == fight.Defender.deathReason);
        Assert.Empty(log.Lines);
    }
}
