namespace Marrowsteel.Game.Movesets;

/// <summary>
/// Kinds of equipment. The numbers are stored in files and sent to peers; the value names are
/// also the names of icons and of the attach-point child objects that show the item.
/// </summary>
public enum EquipmentType
{
    Spear = 0,
    Shield = 1,
    Sword = 2,
    Rapier = 3,
    Hatchet = 4,
    HandItemA = 5,
    HelmetA = 6,
    ThighGuards = 7,
    LegGuards = 8,
    ChestArmour = 9,
    ArmGuards = 10,
    BicepGuards = 11,
    StomachArmour = 12,
    HipArmour = 13,
    Bardiche = 14,
    Dagger = 15,
    Katana = 16,
    Halberd = 17,
    Katar = 18,
    Zweihander = 19,
    DaneAxe = 20,
    Longsword = 21,
    Gladius = 22,
    Scutum = 23,
    HandItemB = 24,
    HelmetB = 25,
    HelmetC = 26,
}
