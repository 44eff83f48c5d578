using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Fighter;
using Xunit;

namespace Marrowsteel.Game.Tests.Combat;

public sealed class FightTests
{
    /// <summary>The high attack, over and over.</summary>
    private const string Attack = "Action5";

    [Fact]
    public void ASwordFighterRunningItsAttacksCutsTheOtherAndKillsItForTheRightReason()
    {
        using var fight = new FightFixture(0.8f);
        var errors = new List<string>();
        void OnLog(string message, string trace, LogType type)
        {
            if (type is LogType.Error or LogType.Exception)
                errors.Add(message);
        }
        Log.MessageReceived += OnLog;
        try
        {
            // Low on blood, so that a cut vessel ends the fight within seconds rather than half a minute.
            fight.Defender.blood = 0.3;
            var parts = fight.Defender.GetComponentsInChildren<CuttableBodyPart>(true);
            var cutAtDeath = new List<CuttableBodyPart>();
            var firstCutAttack = -1;
            fight.F.Step(1.0);
            for (var i = 0; i < 16 && fight.Defender.isAlive; i++)
            {
                fight.Attack(fight.Attacker, Attack);
                for (var frame = 0; frame < 240 && fight.Defender.isAlive; frame++)
                {
                    var before = parts.Where(p => p.isCut).ToHashSet();
                    fight.F.Host.StepFrames(1);
                    if (!fight.Defender.isAlive)
                        cutAtDeath.AddRange(parts.Where(p => p.isCut && !before.Contains(p)));
                }
                if (firstCutAttack < 0 && parts.Any(p => p.isCut))
                    firstCutAttack = i;
            }

            Assert.InRange(firstCutAttack, 0, 3);
            Assert.False(fight.Defender.isAlive);
            if (fight.Defender.deathReason == DeathReason.Bleedout)
            {
                Assert.True(fight.Defender.blood < 0);
                Assert.Contains(parts, p => p.isCut && p.isBloodVessel);
            }
            else
                Assert.Contains(cutAtDeath, p => p.isVital && p.deathReason == fight.Defender.deathReason);
            Assert.Empty(errors);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }
}
