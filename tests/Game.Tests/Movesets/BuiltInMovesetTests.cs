/*
 * Checks the built-in movesets at two levels: as JSON texts read straight from the shipped folder,
 * and as objects loaded through MoveSetLibrary. The text tests parse a file directly, so names are
 * still localization keys, and they pin the structure, keyframe limits and default equipment that
 * the shipped data has to keep. The library tests work inside a MovesetFixture and cover caching,
 * localization, online match rules and fresh copies. They change process-wide settings such as the
 * client flag and the command line, so they must not run beside other tests that use them.
 */
using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Multiplayer;
using Xunit;

namespace Marrowsteel.Game.Tests.Movesets;

[Collection(ProcessWideState.Name)]
public class BuiltInMovesetTests
{
    /// <summary>
    /// The first stance of each built-in text must carry this same guid, so it identifies the
    /// default stance across movesets but not the moveset it belongs to.
    /// </summary>
    private const string DefaultStanceGuid = "a894d843-3dd2-41e0-929e-395d35dbac5e";

    /// <summary>
    /// Theory rows come from the library's own name list, so a name added there is tested at once
    /// and needs a matching .json file in the built-in folder.
    /// </summary>
    public static TheoryData<string> Names() => new(MoveSetLibrary.BuiltInMoveSetNames);

    private static string ShippedText(string name) => File.ReadAllText(Path.Combine(MoveSetLibrary.BuiltInFolder, name + ".json"));

    /// <summary>
    /// Parses a text and writes it again in file form. The strings must be identical, so a hand
    /// edit that changes key order, whitespace or number format, or that spells out a default
    /// value, fails here even if it means the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void EachShippedTextRoundTripsByteForByteInFileForm(string name)
    {
        var text = ShippedText(name);
        Assert.Equal(text, MoveSetJson.ToJson(MoveSetJson.ParseMoveSet(text)!, MoveSetJsonForm.File));
        Assert.True(text.Length < MoveSetLibrary.maxMoveSetJsonLength);
    }

    /// <summary>
    /// Loaded movesets keep their key in unlocalizedName while name holds the translated text, and
    /// the same split applies to stances and moves.
    /// </summary>
    [Fact]
    public void ThirteenBuiltInsLoadInOrderLocalizedWithTheirOwnGuids()
    {
        using var fixture = new MovesetFixture();
        var list = MoveSetLibrary.GetDefaultMoveSets(false);
        Assert.Equal(MoveSetLibrary.BuiltInMoveSetNames, list.Select(m => m.unlocalizedName));
        Assert.All(list, m => Assert.True(m.defaultMoveset && m.loaded && !m.communityMoveset));
        Assert.Equal(13, list.Select(m => m.guid).Distinct().Count());
        Assert.Equal("Sword and shield", list[2].name);
        Assert.Equal("moveset_stance_default", list[2].stanceList[0].unlocalizedName);
        Assert.Equal("Special attack 1", list[2].stanceList[0].moveList.Single(m => m.playerInput == "Action4").name);
        // Both sides are sorted, so the indexes must be 0 to 12 with no gap or repeat, but need
        // not follow the list order.
        Assert.Equal(Enumerable.Range(0, 13).Order(), list.Select(m => m.GetIndex()).Order());
        Assert.Same(list, MoveSetLibrary.GetDefaultMoveSets(false));
        // Passing true must still return the same list object, so references held by callers stay
        // valid. A reload that appended instead of refilling would give 26 entries.
        var forced = MoveSetLibrary.GetDefaultMoveSets(true);
        Assert.Same(list, forced);
        Assert.Equal(13, forced.Count);
    }

    /// <summary>
    /// Pins what the built-ins have in common: a main stance followed by a block stance, fixed
    /// inputs for walking, attacking and blocking, and keyframes within their limits. Single also
    /// fails on a second match, so an input or name looked up with it must be unique in its stance.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void EveryBuiltInHasTheSharedStructure(string name)
    {
        var moveSet = MoveSetJson.ParseMoveSet(ShippedText(name))!;
        Assert.Equal(name, moveSet.name);
        Assert.Equal(2, moveSet.stanceList.Count);
        var main = moveSet.stanceList[0];
        var block = moveSet.stanceList[1];
        Assert.Equal((DefaultStanceGuid, "moveset_stance_default", true), (main.guid, main.name, main.isDefault));
        Assert.Equal(("moveset_stance_block", false), (block.name, block.isDefault));

        var stance = main.moveList.Single(m => m.name == "moveset_action_stance");
        Assert.Equal(MoveInputType.Passive, stance.inputType);
        Assert.True(string.IsNullOrEmpty(stance.playerInput));
        // Comparing the sorted joints with the full enum means the resting pose sets each joint
        // exactly once; a missing or doubled joint fails.
        Assert.Equal(Enum.GetValues<JointType>(), stance.jointMoveList.Select(k => k.joint).Order());
        Assert.All(stance.jointMoveList, k => Assert.Equal(0, k.executionTime));

        foreach (var (moveName, input) in new[] { ("forward", "Move_Forward"), ("back", "Move_Back"), ("left", "Move_Left"), ("right", "Move_Right") })
        {
            var walk = main.moveList.Single(m => m.name == "moveset_action_move_" + moveName);
            Assert.Equal((input, MoveInputType.Continuous), (walk.playerInput, walk.inputType));
        }
        var attacks = new Dictionary<string, string>
        {
            ["Action5"] = "moveset_action_attack_high", ["Action3"] = "moveset_action_attack_right", ["Action1"] = "moveset_action_attack_left",
            ["Action8"] = "moveset_action_attack_low", ["Action2"] = "moveset_action_stab",
            ["Action4"] = "moveset_action_attack_special{1}", ["Action6"] = "moveset_action_attack_special{2}",
        };
        foreach (var (input, moveName) in attacks)
        {
            var attack = main.moveList.Single(m => m.playerInput == input);
            Assert.Equal(moveName, attack.name);
            // One exception to click-triggered attacks: the zweihander's second special runs
            // continuously.
            var continuous = name == "moveset_basic_zweihander" && input == "Action6";
            Assert.Equal(continuous ? MoveInputType.Continuous : MoveInputType.OnClick, attack.inputType);
        }
        // The switch to blocking is a move without name or keyframes. Its stanceGuid has to match
        // the guid of the block stance in the same text, so changing one means changing both.
        var toBlock = main.moveList.Single(m => m.playerInput == "Action10");
        Assert.Equal((string.Empty, MoveInputType.OnClick, true, block.guid), (toBlock.name, toBlock.inputType, toBlock.stanceChange, toBlock.stanceGuid));
        Assert.Empty(toBlock.jointMoveList);

        var blocks = new Dictionary<string, string>
        {
            ["Action5"] = "moveset_action_block_high", ["Action3"] = "moveset_action_block_right",
            ["Action1"] = "moveset_action_block_left", ["Action8"] = "moveset_action_block_low",
        };
        // The comparison covers the whole dictionary, so the block stance has exactly these four
        // moves. A repeated input would already throw in ToDictionary.
        Assert.Equal(blocks, block.moveList.ToDictionary(m => m.playerInput!, m => m.name));
        Assert.All(block.moveList, m => Assert.Equal(MoveInputType.OnClick, m.inputType));

        foreach (var move in moveSet.stanceList.SelectMany(s => s.moveList))
        {
            Assert.All(move.jointMoveList, k =>
            {
                Assert.True(Enum.IsDefined(k.joint));
                // Keyframes must lie within the move's duration. A negative duration counts as 0,
                // which leaves time 0 as the only valid one.
                Assert.InRange(k.executionTime, 0, Math.Max(move.duration, 0.0));
                var v = k.targetRotation.ConvertToVector3();
                Assert.All(new[] { v.X, v.Y, v.Z }, a => Assert.InRange(a, -180f, 180f));
                // The hip has a tighter limit on X and Z; its Y may still use the full -180 to
                // 180.
                if (k.joint == JointType.HIP)
                {
                    Assert.InRange(v.X, -MoveSetLibrary.hipTiltLimit, MoveSetLibrary.hipTiltLimit);
                    Assert.InRange(v.Z, -MoveSetLibrary.hipTiltLimit, MoveSetLibrary.hipTiltLimit);
                }
            });
            // The copy is taken before sorting, since otherwise the sorted list could be compared
            // with itself. Equality then shows that the text already stores its keyframes in
            // sorted order.
            var sorted = move.jointMoveList.ToList();
            move.SortSingleMoves();
            Assert.Equal(sorted, move.jointMoveList);
        }
    }

    /// <summary>
    /// The number is the keyframe count of the single PlayAtStart move; 0 means that the moveset
    /// must have no such move at all.
    /// </summary>
    [Theory]
    [InlineData("moveset_basic_longsword", 32)]
    [InlineData("moveset_basic_katana", 6)]
    [InlineData("moveset_basic_zweihander", 3)]
    [InlineData("moveset_basic_spear", 0)]
    public void StartMovesWhereTheWeaponNeedsOne(string name, int keyframes)
    {
        var moves = MoveSetJson.ParseMoveSet(ShippedText(name))!.stanceList[0].moveList;
        var start = moves.Where(m => m.inputType == MoveInputType.PlayAtStart).ToList();
        if (keyframes == 0)
        {
            Assert.Empty(start);
            return;
        }
        Assert.Equal(keyframes, Assert.Single(start).jointMoveList.Count);
        if (name == "moveset_basic_longsword")
        {
            var low = moves.Single(m => m.playerInput == "Action8");
            // The longsword holds its low attack twice under one name. The copy is told apart by
            // its missing input and needs its own guid.
            var copy = moves.Single(m => m.name == low.name && string.IsNullOrEmpty(m.playerInput));
            Assert.Equal(low.jointMoveList.Count, copy.jointMoveList.Count);
            Assert.NotEqual(low.guid, copy.guid);
        }
    }

    /// <summary>
    /// Each entry reads position, type, start hold type and start hold position, joined by "; " in
    /// stored order. Order counts: sword and shield lists HandLeft first, gladius and scutum
    /// HandRight first.
    /// </summary>
    public static TheoryData<string, string> Loadouts() => new()
    {
        { "moveset_basic_hatchets", "HandLeft Hatchet NoHold 0; HandRight Hatchet NoHold 0" },
        { "moveset_basic_bardiche", "HandLeft Bardiche NoHold 0" },
        { "moveset_basic_sword_and_shield", "HandLeft Shield NoHold 0; HandRight Sword NoHold 0" },
        { "moveset_basic_longsword", "HandRight Longsword NoHold 0" },
        { "moveset_basic_halberd", "HandRight Halberd NoHold 0.182558" },
        { "moveset_basic_katana", "HandRight Katana NoHold 0" },
        { "moveset_basic_katar", "HandLeft Katar NoHold 0; HandRight Katar NoHold 0" },
        { "moveset_basic_zweihander", "HandRight Zweihander NoHold 0" },
        { "moveset_basic_rapier", "HandRight Rapier NoHold 0" },
        { "moveset_basic_daneaxe", "HandLeft DaneAxe NoHold 0" },
        { "moveset_basic_daggers", "HandLeft Dagger NoHold 0; HandRight Dagger Hold 0; ArmLeft ArmGuards NoHold 0; ArmRight ArmGuards NoHold 0; BicepLeft BicepGuards NoHold 0; BicepRight BicepGuards NoHold 0; LegLeft LegGuards NoHold 0" },
        { "moveset_basic_gladius_and_scutum", "HandRight Gladius NoHold 0; HandLeft Scutum NoHold 0" },
        { "moveset_basic_spear", "HandRight Spear NoHold 0.19684131" },
    };

    [Theory]
    [MemberData(nameof(Loadouts))]
    public void DefaultEquipmentIsTheWeaponsOwn(string name, string loadout)
    {
        // Invariant culture keeps the decimal point in values such as 0.182558 whatever the
        // machine's locale.
        var entries = MoveSetJson.ParseMoveSet(ShippedText(name))!.defaultEquipment.Select(e =>
            e.position + " " + (EquipmentType)e.equipmentTypeInt + " " + e.startHoldType + " " + e.equipmentStartHoldPosition.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(loadout, string.Join("; ", entries));
    }

    [Fact]
    public void EveryBuiltInPassesTheRulesOfADefaultOnlineMatch()
    {
        using var fixture = new MovesetFixture();
        var lobby = new GameObject("Lobby").AddComponent<MultiplayerLobbySettings>();
        Assert.Same(lobby, MatchRules.Current);
        NetworkFacts.IsClientActive = true;
        // Runs the same checks under three lobby settings. Basic also turns equipment editing off,
        // and the default equipment must still be accepted.
        foreach (var rules in new[] { AllowedMovesetTypes.All, AllowedMovesetTypes.Community, AllowedMovesetTypes.Basic })
        {
            lobby.allowedMovesetTypes = rules;
            lobby.allowEquipmentEdit = rules != AllowedMovesetTypes.Basic;
            foreach (var moveSet in MovesetRules.FilterMovesets(MoveSetLibrary.GetDefaultMoveSets(false), true))
            {
                Assert.True(MovesetRules.IsPlayerSetupAllowed(moveSet, MoveDataUtils.CopyEquipmentList(moveSet.defaultEquipment)), moveSet.unlocalizedName);
                // An unchanged list means the default equipment has nothing for DedupeEquipment to
                // drop.
                Assert.Equal(moveSet.defaultEquipment, MoveSetLibrary.DedupeEquipment(moveSet.defaultEquipment));
            }
            // Without this count, a filter that removed movesets would merely shorten the loop
            // above and pass unnoticed.
            Assert.Equal(13, MovesetRules.FilterMovesets(MoveSetLibrary.GetDefaultMoveSets(false), true).Count);
        }
    }

    /// <summary>
    /// Two calls for the store moveset must give different objects, so changing one result cannot
    /// alter the next.
    /// </summary>
    [Fact]
    public void StoreAndTutorialMovesetsAreFreshLocalizedCopies()
    {
        using var fixture = new MovesetFixture();
        var store = MoveSetLibrary.GetStoreMoveSet()!;
        var tutorial = MoveSetLibrary.GetBasicSwordAndShield()!;
        Assert.Equal("moveset_basic_sword_and_shield", store.unlocalizedName);
        Assert.Equal("Sword and shield", tutorial.name);
        Assert.True(store.defaultMoveset);
        Assert.NotSame(store, MoveSetLibrary.GetStoreMoveSet());
        Assert.Equal("Block", tutorial.stanceList[1].name);
    }

    /// <summary>
    /// The order matters: the arguments are set, then read into GameSettings, and only then are the
    /// movesets loaded, with true so that a list cached with translated names is not reused as it
    /// is.
    /// </summary>
    [Fact]
    public void NamesStayKeysWhenMovesetLocalizationIsSwitchedOff()
    {
        using var fixture = new MovesetFixture();
        Marrowsteel.Engine.Platform.AppInfo.SetCommandLineArgs(["Marrowsteel", "-disablemovesetlocalization"]);
        try
        {
            GameSettings.LoadCommandLineArguments();
            var list = MoveSetLibrary.GetDefaultMoveSets(true);
            Assert.Equal("moveset_basic_hatchets", list[0].name);
            Assert.Equal("moveset_stance_default", list[0].stanceList[0].name);
        }
        finally
        {
            // Puts the real process arguments back even when an assertion fails, because AppInfo
            // outlives this test.
            Marrowsteel.Engine.Platform.AppInfo.SetCommandLineArgs(Environment.GetCommandLineArgs());
        }
    }
}
