namespace Marrowsteel.Game.Movesets;

/// <summary>
/// The kinds of equipment. The names are also resource and object names (icon "Icons/Equipment/" + name,
/// the attach point's child object); the numbers are stored in files and sent to peers.
/// </summary>
public enum EquipmentType
{
    Spear = 0,
    Shield = 1,
    Sword = 2,
    Rapier = 3,
    Hatchet = 4,

    /// <summary>A heavy hand-held item (a siege hammer) that no built-in moveset carries.</summary>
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

    /// <summary>A hand-held item (a buckler) that no built-in moveset carries.</summary>
    HandItemB = 24,
    HelmetB = 25,
    HelmetC = 26,
}
