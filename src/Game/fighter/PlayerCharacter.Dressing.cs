using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Fighter;

public sealed partial class PlayerCharacter
{
    /// <summary>
    /// Replaces the fighter's equipment: keeps the deduplicated list (replays read it) and removes the
    /// items of the last equip from both bodies. Creating items at the attach points comes with dressing.
    /// </summary>
    public void EquipEquipment(List<EquippedEquipment> equipment, bool multiplayerSpawn = false)
    {
        equippedEquipment = MoveSetLibrary.DedupeEquipment(equipment);
        foreach (var item in spawnedEquipment)
            if (item != null)
                Destroy(item);
        spawnedEquipment.Clear();
    }
}
