using System.Numerics;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Tests.Combat;

/// <summary>
/// Two fighters face to face on the built-in sword and shield moveset, each holding a sword in the right
/// hand. No shields: two shields touching push the fighters out of reach of each other.
/// </summary>
internal sealed class FightFixture : IDisposable
{
    public readonly CombatFixture F;
    public readonly PlayerCharacter Attacker;
    public readonly PlayerCharacter Defender;

    public FightFixture(float distance, int seed = 0)
    {
        F = new CombatFixture(seed);
        Attacker = F.Spawn(Vector3.Zero);
        Defender = F.Spawn(new Vector3(0f, 0f, distance), 180f);
        var moveSet = MoveSetLibrary.GetDefaultMoveSets(true).Single(m => m.unlocalizedName == "moveset_basic_sword_and_shield");
        var loadout = new List<EquippedEquipment>
        {
            new(EquipmentSlot.HandRight, EquipmentType.Sword),
        };
        foreach (var fighter in new[] { Attacker, Defender })
        {
            fighter.MovePlayer!.SetMoveSet(moveSet, false);
            fighter.EquipEquipment(loadout);
        }
    }

    public void Attack(PlayerCharacter fighter, string action)
    {
        fighter.MovePlayer!.HandlePlayerAction(new PlayerAction(action, ActionPhase.Start));
        F.Step(0.05);
        fighter.MovePlayer!.HandlePlayerAction(new PlayerAction(action, ActionPhase.End));
    }

    public void Dispose() => F.Dispose();
}
