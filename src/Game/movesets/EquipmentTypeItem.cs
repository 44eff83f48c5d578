using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Movesets;

/// <summary>One row of the built-in equipment table: where a kind may be worn and what it costs.</summary>
public sealed class EquipmentTypeItem : IEquipmentBadgeSource
{
    public EquipmentType type;
    public List<EquipmentSlot> allowedSlots = [];
    public int points = 5;

    public EquipmentTypeItem(EquipmentType type, int points, params EquipmentSlot[] allowedSlots)
    {
        this.type = type;
        this.points = points;
        this.allowedSlots = [.. allowedSlots];
    }

    /// <summary>A new list of all 27 definitions, in the table's order, on every call.</summary>
    public static List<EquipmentTypeItem> GetAll()
    {
        const EquipmentSlot l = EquipmentSlot.HandLeft, r = EquipmentSlot.HandRight;
        return
        [
            new(EquipmentType.Dagger, 3, l, r),
            new(EquipmentType.Katar, 4, l, r),
            new(EquipmentType.Gladius, 6, l, r),
            new(EquipmentType.Sword, 9, l, r),
            new(EquipmentType.Rapier, 12, l, r),
            new(EquipmentType.Katana, 14, l, r),
            new(EquipmentType.Longsword, 15, l, r),
            new(EquipmentType.HandItemB, 20, l, r),
            new(EquipmentType.Zweihander, 25, l, r),
            new(EquipmentType.Hatchet, 4, l, r),
            new(EquipmentType.Bardiche, 14, l, r),
            new(EquipmentType.DaneAxe, 15, l, r),
            new(EquipmentType.Spear, 23, l, r),
            new(EquipmentType.Halberd, 24, l, r),
            new(EquipmentType.Shield, 20, l, r),
            new(EquipmentType.Scutum, 24, l, r),
            new(EquipmentType.HelmetB, 9, EquipmentSlot.Helmet),
            new(EquipmentType.HelmetC, 11, EquipmentSlot.Helmet),
            new(EquipmentType.HelmetA, 15, EquipmentSlot.Helmet),
            new(EquipmentType.ThighGuards, 6, EquipmentSlot.ThighLeft, EquipmentSlot.ThighRight),
            new(EquipmentType.LegGuards, 4, EquipmentSlot.LegLeft, EquipmentSlot.LegRight),
            new(EquipmentType.ArmGuards, 4, EquipmentSlot.ArmLeft, EquipmentSlot.ArmRight),
            new(EquipmentType.BicepGuards, 6, EquipmentSlot.BicepLeft, EquipmentSlot.BicepRight),
            new(EquipmentType.ChestArmour, 9, EquipmentSlot.Chest),
            new(EquipmentType.StomachArmour, 8, EquipmentSlot.Stomach),
            new(EquipmentType.HipArmour, 7, EquipmentSlot.Hip),
            new(EquipmentType.HandItemA, 100, l, r),
        ];
    }

    /// <summary>The definition of a type number, or null for a number not in the table.</summary>
    public static EquipmentTypeItem? Find(int type)
    {
        foreach (var item in GetAll())
        {
            if ((int)item.type == type)
                return item;
        }
        return null;
    }

    int IEquipmentBadgeSource.Points => points;

    /// <summary>The kinds the networked room's lobby disables; none until the multiplayer code fills this in.</summary>
    public static Func<IReadOnlyCollection<EquipmentType>> LobbyDisabledTypes { get; set; } = static () => [];

    /// <summary>Only a networked room can disable a kind; offline nothing is disabled.</summary>
    public bool IsDisabled() => NetworkFacts.IsClientActive && LobbyDisabledTypes().Contains(type);
}
