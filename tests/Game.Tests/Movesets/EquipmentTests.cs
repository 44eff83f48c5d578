/*
 * Covers the table of equipment types and the EquippedEquipment entries that refer to it by
 * number. An entry's typeItem is resolved from equipmentTypeInt, and setting either one must keep
 * the other in step. The last test adds the lobby, whose list of disabled types counts only while
 * a network client is active; that flag is static, hence the shared collection.
 */
using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Multiplayer;
using Xunit;

namespace Marrowsteel.Game.Tests.Movesets;

[Collection(ProcessWideState.Name)]
public class EquipmentTests
{
    /// <summary>
    /// The numbers must fill 0 to 26 without gaps, though the rows are not in numeric order: Dagger
    /// comes first, yet 0 is Spear. Setting points to 99 and reading 3 from the next call shows
    /// that the rows are new too, not just the list.
    /// </summary>
    [Fact]
    public void TheTableHoldsEveryTypeOnceInANewListEachCall()
    {
        var all = EquipmentTypeItem.GetAll();
        Assert.Equal(27, all.Count);
        Assert.Equal(Enumerable.Range(0, 27), all.Select(i => (int)i.type).Order());
        Assert.Equal(EquipmentType.Dagger, all[0].type);
        Assert.Equal(EquipmentType.HandItemA, all[26].type);
        Assert.NotSame(all, EquipmentTypeItem.GetAll());
        all[0].points = 99;
        Assert.Equal(3, EquipmentTypeItem.GetAll()[0].points);
    }

    [Theory]
    [InlineData(EquipmentType.HandItemA, 100, EquipmentSlot.HandLeft)]
    [InlineData(EquipmentType.Spear, 23, EquipmentSlot.HandRight)]
    [InlineData(EquipmentType.Shield, 20, EquipmentSlot.HandLeft)]
    [InlineData(EquipmentType.HelmetC, 11, EquipmentSlot.Helmet)]
    [InlineData(EquipmentType.ThighGuards, 6, EquipmentSlot.ThighRight)]
    [InlineData(EquipmentType.BicepGuards, 6, EquipmentSlot.BicepLeft)]
    [InlineData(EquipmentType.HipArmour, 7, EquipmentSlot.Hip)]
    public void RowsGivePointsAndSlots(EquipmentType type, int points, EquipmentSlot allowed)
    {
        var item = new EquippedEquipment(allowed, type).typeItem!;
        Assert.Equal(points, item.points);
        Assert.Contains(allowed, item.allowedSlots);
    }

    /// <summary>
    /// Numbers outside the table, here -1 and 99, give null instead of throwing. Assigning an item
    /// stores its number and keeps that very object, so the custom one-point Katana is not replaced
    /// by the table's row. Assigning null resets the number to -1.
    /// </summary>
    [Fact]
    public void TypeItemFollowsTheTypeNumber()
    {
        var entry = new EquippedEquipment { equipmentTypeInt = -1 };
        Assert.Null(entry.typeItem);
        entry.equipmentTypeInt = 99;
        Assert.Null(entry.typeItem);

        var custom = new EquipmentTypeItem(EquipmentType.Katana, 1, EquipmentSlot.HandLeft);
        entry.typeItem = custom;
        Assert.Equal((int)EquipmentType.Katana, entry.equipmentTypeInt);
        Assert.Same(custom, entry.typeItem);
        entry.typeItem = null;
        Assert.Equal(-1, entry.equipmentTypeInt);
        Assert.Null(entry.typeItem);
    }

    /// <summary>
    /// The tolerance is 0.0001: a difference of 0.00005 is equal, 0.001 is not. Slot and hold type
    /// must match exactly.
    /// </summary>
    [Theory]
    [InlineData(0.00005f, true)]
    [InlineData(0.001f, false)]
    public void EntriesAreEqualWithinATenThousandthOfHoldPosition(float difference, bool equal)
    {
        var a = new EquippedEquipment(EquipmentSlot.HandRight, EquipmentType.Spear, HoldType.NoHold, 0.2f);
        var b = new EquippedEquipment(EquipmentSlot.HandRight, EquipmentType.Spear, HoldType.NoHold, 0.2f + difference);
        Assert.Equal(equal, a.Equals(b));
        Assert.False(a.Equals(new EquippedEquipment(EquipmentSlot.HandLeft, EquipmentType.Spear, HoldType.NoHold, 0.2f)));
        Assert.False(a.Equals(new EquippedEquipment(EquipmentSlot.HandRight, EquipmentType.Spear, HoldType.Hold, 0.2f)));
        // Hashes must match even in the unequal row, so the hash has to leave out the hold
        // position. Otherwise two entries equal within the tolerance could land in different
        // buckets.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void OnlyAnActiveClientDisablesTypes()
    {
        using var fixture = new MovesetFixture();
        var lobby = new GameObject("Lobby").AddComponent<MultiplayerLobbySettings>();
        lobby.disabledEquipmentTypes.Add(EquipmentType.Spear);
        var spear = new EquippedEquipment(EquipmentSlot.HandRight, EquipmentType.Spear).typeItem!;
        Assert.False(spear.IsDisabled());
        // The same item object is asked before and after, so IsDisabled must look at the current
        // state on each call.
        NetworkFacts.IsClientActive = true;
        Assert.True(spear.IsDisabled());
        Assert.False(new EquippedEquipment(EquipmentSlot.HandRight, EquipmentType.Shield).typeItem!.IsDisabled());
    }
}
