using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Scenes;

/// <summary>Puts fighters from the real template into the scenes that show them without a player.</summary>
public static class SceneFighters
{
    /// <summary>A fighter at <paramref name="position"/> turned <paramref name="yaw"/> degrees, skinned, playing the moveset and dressed in the loadout.</summary>
    public static PlayerCharacter Spawn(Vector3 position, float yaw, int skin, MoveSet? moveSet, List<EquippedEquipment> loadout)
    {
        var go = FighterTemplate.Prefab.Instantiate(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        var fighter = go.GetComponent<PlayerCharacter>()!;
        fighter.ApplySkin(skin % FighterSkins.Count);
        fighter.MovePlayer?.SetMoveSet(moveSet, false);
        fighter.EquipEquipment(loadout);
        fighter.HideTargetBody();
        return fighter;
    }
}
