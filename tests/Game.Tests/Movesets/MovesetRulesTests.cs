/*
 * Checks the rules that decide whether a player's moveset and loadout may be used in a match:
 * point limit, moveset type, default equipment and disabled items. The rules under test read
 * MatchRules.Current, so a test sets a TestRules there after creating the fixture, which clears it
 * at both ends. Refusals are returned as false and several also write a log message, which the
 * tests use to see which check failed.
 */
using Marrowsteel.Engine;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Multiplayer;
using Xunit;

namespace Marrowsteel.Game.Tests.Movesets;

[Collection(ProcessWideState.Name)]
public class MovesetRulesTests
{
    /// <summary>
    /// Items go to the right and left hand in turn, so a third item shares the right hand with the
    /// first. That is fine here because the rules under test do not remove duplicates.
    /// </summary>
    private static List<EquippedEquipment> Loadout(params EquipmentType[] types) =>
        types.Select((t, i) => new EquippedEquipment(i % 2 == 0 ? EquipmentSlot.HandRight : EquipmentSlot.HandLeft, t)).ToList();

    /// <summary>
    /// A total equal to the limit passes and one point more fails. Zero and negative limits switch
    /// the check off, so even 100 points are accepted.
    /// </summary>
    [Theory]
    [InlineData(30, 30, true)]
    [InlineData(30, 31, false)]
    [InlineData(0, 100, true)]
    [InlineData(-5, 100, true)]
    public void PointLimitIsInclusiveAndZeroMeansNone(int limit, int points, bool allowed)
    {
        using var fixture = new MovesetFixture();
        MatchRules.Current = new TestRules { MaxEquipmentPoints = limit };
        // Each arm is a loadout that costs exactly the wanted points; hip armour costs one point
        // more than the gladius, which turns 30 into 31.
        var loadout = points switch
        {
            30 => Loadout(EquipmentType.Shield, EquipmentType.Gladius, EquipmentType.Katar),
            31 => Loadout(EquipmentType.Shield, EquipmentType.HipArmour, EquipmentType.Katar),
            _ => Loadout(EquipmentType.HandItemA),
        };
        // Confirms the cost first, so a changed point table fails here and not as a puzzling limit
        // result.
        Assert.Equal(points, MovesetRules.CountEquippedEquipmentPoints(loadout));
        Assert.Equal(allowed, MovesetRules.CheckCanPlayerReadyByEquipmentPoints(loadout));
    }

    [Fact]
    public void PointsOfKnownItemsOnly()
    {
        Assert.Equal(43, MovesetRules.CountEquippedEquipmentPoints(Loadout(EquipmentType.Spear, EquipmentType.Shield)));
        Assert.Equal(0, MovesetRules.CountEquippedEquipmentPoints(null));
        // Types -1 and 77 are unknown and add nothing, so all 23 points come from the entry left
        // at its default type.
        Assert.Equal(23, MovesetRules.CountEquippedEquipmentPoints([new EquippedEquipment { equipmentTypeInt = -1 }, new EquippedEquipment { equipmentTypeInt = 77 }, new EquippedEquipment()]));
    }

    [Theory]
    [InlineData(AllowedMovesetTypes.Basic, "builtIn", true)]
    [InlineData(AllowedMovesetTypes.Basic, "community", false)]
    [InlineData(AllowedMovesetTypes.Basic, "user", false)]
    [InlineData(AllowedMovesetTypes.Community, "builtIn", true)]
    [InlineData(AllowedMovesetTypes.Community, "community", true)]
    [InlineData(AllowedMovesetTypes.Community, "user", false)]
    [InlineData(AllowedMovesetTypes.All, "user", true)]
    public void MovesetTypeRule(AllowedMovesetTypes rule, string kind, bool allowed)
    {
        using var fixture = new MovesetFixture();
        // A community moveset carries both flags, so testing defaultMoveset alone would wrongly
        // accept it under the Basic rule.
        var moveSet = new MoveSet { defaultMoveset = kind != "user", communityMoveset = kind == "community" };
        // This must run before the rules are set: without current rules even a user moveset is
        // allowed.
        Assert.True(MovesetRules.IsMovesetTypeAllowed(moveSet));
        MatchRules.Current = new TestRules { AllowedMovesetTypes = rule };
        Assert.Equal(allowed, MovesetRules.IsMovesetTypeAllowed(moveSet));
        Assert.True(MovesetRules.IsMovesetTypeAllowed(null));
        if (!allowed)
            Assert.True(fixture.Logged(rule == AllowedMovesetTypes.Basic ? "Player is not using basic moveset" : "Player is not using basic or community moveset"));
    }

    [Fact]
    public void WithoutEquipmentEditingTheLoadoutMustBeTheDefaultInAnyOrder()
    {
        using var fixture = new MovesetFixture();
        var moveSet = new MoveSet
        {
            defaultEquipment = [new(EquipmentSlot.HandLeft, EquipmentType.Shield), new(EquipmentSlot.HandRight, EquipmentType.Sword, HoldType.NoHold, 0.2f)],
        };
        var reordered = new List<EquippedEquipment> { new(EquipmentSlot.HandRight, EquipmentType.Sword, HoldType.NoHold, 0.2f), new(EquipmentSlot.HandLeft, EquipmentType.Shield) };
        // Differs from the default only in the hold position, 0.201 against 0.2, which is enough
        // to make it a different loadout.
        var moved = new List<EquippedEquipment> { new(EquipmentSlot.HandRight, EquipmentType.Sword, HoldType.NoHold, 0.201f), new(EquipmentSlot.HandLeft, EquipmentType.Shield) };
        var shorter = new List<EquippedEquipment> { new(EquipmentSlot.HandLeft, EquipmentType.Shield) };

        var rules = new TestRules { AllowEquipmentEdit = true };
        MatchRules.Current = rules;
        // While editing is allowed the changed loadout passes, so its refusal below is due to the
        // switch alone.
        Assert.True(MovesetRules.CheckPlayerUsesDefaultEquipmentOrEditingAllowed(moveSet, moved));
        rules.AllowEquipmentEdit = false;
        Assert.True(MovesetRules.CheckPlayerUsesDefaultEquipmentOrEditingAllowed(moveSet, reordered));
        Assert.False(MovesetRules.CheckPlayerUsesDefaultEquipmentOrEditingAllowed(moveSet, moved));
        Assert.False(MovesetRules.CheckPlayerUsesDefaultEquipmentOrEditingAllowed(moveSet, shorter));
        Assert.True(fixture.Logged("Player is not using default equipment"));
        // Without a moveset there is no default to compare with, and the check passes even though
        // editing is off.
        Assert.True(MovesetRules.CheckPlayerUsesDefaultEquipmentOrEditingAllowed(null, moved));
        // Two equal entries may both match one default entry.
        var twice = new MoveSet { defaultEquipment = [new(EquipmentSlot.HandLeft, EquipmentType.Katar), new(EquipmentSlot.HandRight, EquipmentType.Katar)] };
        Assert.True(MovesetRules.CheckPlayerUsesDefaultEquipment(twice, [new(EquipmentSlot.HandLeft, EquipmentType.Katar), new(EquipmentSlot.HandLeft, EquipmentType.Katar)]));
    }

    [Fact]
    public void DisabledEquipmentIsRefusedAndFilteredInPlace()
    {
        using var fixture = new MovesetFixture();
        var loadout = Loadout(EquipmentType.Spear, EquipmentType.Spear, EquipmentType.Shield);
        Assert.True(MovesetRules.CheckPlayerUsesAllowedEquipment(loadout));

        var lobby = new GameObject("Lobby").AddComponent<MultiplayerLobbySettings>();
        // Neither a missing lobby nor one with an empty list disables anything; only the type
        // added next does.
        Assert.True(MovesetRules.CheckPlayerUsesAllowedEquipment(loadout));
        lobby.disabledEquipmentTypes.Add(EquipmentType.Spear);
        Assert.False(MovesetRules.CheckPlayerUsesAllowedEquipment(loadout));
        Assert.True(fixture.Logged("Player is using equipment that is disabled"));

        // The caller's own list is changed and returned. The two spears are neighbours, so a
        // removal loop that skipped an entry after deleting one would leave the second behind.
        var filtered = MovesetRules.FilterDisabledEquipmentFromList(loadout);
        Assert.Same(loadout, filtered);
        Assert.Equal([EquipmentType.Shield], filtered.Select(e => (EquipmentType)e.equipmentTypeInt));
    }

    /// <summary>
    /// The first refused setup breaks several rules at once: a user moveset, 100 points against a
    /// limit of 30, and a loadout that is not the default. Only the moveset type is logged, so the
    /// checks stop there.
    /// </summary>
    [Fact]
    public void SetupChecksRunInOrderAndStopAtTheFirstFailure()
    {
        using var fixture = new MovesetFixture();
        var user = new MoveSet();
        var heavy = Loadout(EquipmentType.HandItemA);
        Assert.True(MovesetRules.IsPlayerSetupAllowed(user, heavy));

        MatchRules.Current = new TestRules { AllowedMovesetTypes = AllowedMovesetTypes.Basic, MaxEquipmentPoints = 30, AllowEquipmentEdit = false };
        Assert.False(MovesetRules.IsPlayerSetupAllowed(user, heavy));
        Assert.True(fixture.Logged("Player is not using basic moveset"));
        // The log keeps earlier messages, so this absence has to be checked before the next call,
        // which does log that text.
        Assert.False(fixture.Logged("Player is not using default equipment"));

        // A built-in gets past the type check, so the dagger now fails on the default equipment,
        // and the matching sword passes everything.
        var builtIn = new MoveSet { defaultMoveset = true, defaultEquipment = Loadout(EquipmentType.Sword) };
        Assert.False(MovesetRules.IsPlayerSetupAllowed(builtIn, Loadout(EquipmentType.Dagger)));
        Assert.True(fixture.Logged("Player is not using default equipment"));
        Assert.True(MovesetRules.IsPlayerSetupAllowed(builtIn, Loadout(EquipmentType.Sword)));
    }

    /// <summary>
    /// The scale is matched to a known step within a small tolerance: 0.2501 still reads as 0.25,
    /// but 0.2502 does not. Anything unmatched gets the normal-speed label, including 0, negative
    /// values, 2 and NaN, which compares false with every number.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "0.25x")]
    [InlineData(0.2501f, "0.25x")]
    [InlineData(0.2499f, "0.25x")]
    [InlineData(0.2502f, "1.00x")]
    [InlineData(0.3f, "1.00x")]
    [InlineData(0.5f, "0.50x")]
    [InlineData(0.75f, "0.75x")]
    [InlineData(1f, "1.00x")]
    [InlineData(2f, "1.00x")]
    [InlineData(0f, "1.00x")]
    [InlineData(-0.25f, "1.00x")]
    [InlineData(float.NaN, "1.00x")]
    public void TimeScaleLabels(float timeScale, string label)
    {
        Assert.Equal(label, MovesetRules.GetTimeScaleLabel(timeScale));
    }
}
