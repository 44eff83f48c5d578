using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Movesets;

/// <summary>Where an item is worn. The numbers are stored in files and sent to peers.</summary>
public enum EquipmentSlot
{
    HandLeft = 0,
    HandRight = 1,
    Helmet = 2,
    ThighLeft = 3,
    ThighRight = 4,
    LegLeft = 5,
    LegRight = 6,
    Chest = 7,
    BicepRight = 8,
    BicepLeft = 9,
    ArmRight = 10,
    ArmLeft = 11,
    Stomach = 12,
    Hip = 13,
}

/// <summary>One worn item of a loadout.</summary>
public sealed class EquippedEquipment : IEquatable<EquippedEquipment>
{
    private EquipmentTypeItem? cachedTypeItem;

    /// <summary>An <see cref="EquipmentSlot"/>.</summary>
    public int positionInt;

    /// <summary>An <see cref="EquipmentType"/>; -1 is no item.</summary>
    public int equipmentTypeInt;

    /// <summary>A <see cref="HoldType"/>: how the hand grips the item at the start.</summary>
    public int equipmentStartHoldTypeInt;

    /// <summary>Where along the item the hand starts.</summary>
    public float equipmentStartHoldPosition;

    public EquippedEquipment()
    {
    }

    public EquippedEquipment(EquipmentSlot position, EquipmentType type, HoldType startHoldType = HoldType.NoHold, float startHoldPosition = 0f)
    {
        positionInt = (int)position;
        equipmentTypeInt = (int)type;
        equipmentStartHoldTypeInt = (int)startHoldType;
        equipmentStartHoldPosition = startHoldPosition;
    }

    public EquipmentSlot position
    {
        get => (EquipmentSlot)positionInt;
        set => positionInt = (int)value;
    }

    public HoldType startHoldType
    {
        get => (HoldType)equipmentStartHoldTypeInt;
        set => equipmentStartHoldTypeInt = (int)value;
    }

    /// <summary>The item starts turned end for end in the hand; the loadout's reverse toggle stores it as <see cref="HoldType.Hold"/>.</summary>
    public bool IsReverseHold => startHoldType == HoldType.Hold;

    /// <summary>The definition of the item: the one set here, else the table's row (not cached); null for no item.</summary>
    public EquipmentTypeItem? typeItem
    {
        get
        {
            if (cachedTypeItem != null)
                return cachedTypeItem;
            return equipmentTypeInt == -1 ? null : EquipmentTypeItem.Find(equipmentTypeInt);
        }
        set
        {
            cachedTypeItem = value;
            equipmentTypeInt = value == null ? -1 : (int)value.type;
        }
    }

    public bool Equals(EquippedEquipment? other) =>
        other != null
        && equipmentTypeInt == other.equipmentTypeInt
        && positionInt == other.positionInt
        && equipmentStartHoldTypeInt == other.equipmentStartHoldTypeInt
        && GameUtils.NearlyEqualF(equipmentStartHoldPosition, other.equipmentStartHoldPosition);

    public override bool Equals(object? obj) => obj is EquippedEquipment other && Equals(other);

    // The hold position is compared with a tolerance, so it cannot take part in the hash.
    public override int GetHashCode() => HashCode.Combine(equipmentTypeInt, positionInt, equipmentStartHoldTypeInt);

    public override string ToString() =>
        position + ": " + (equipmentTypeInt == -1 ? "none" : ((EquipmentType)equipmentTypeInt).ToString()) + ", " + startHoldType + ", "
        + equipmentStartHoldPosition.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>An equipment slot's button in the equipment selection panel.</summary>
public sealed record EquipmentSlotButton(Engine.UI.Button button, EquipmentSlot slot);
