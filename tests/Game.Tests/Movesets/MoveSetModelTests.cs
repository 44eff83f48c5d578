/*
 * Checks the moveset data classes by themselves: angle wrapping, keyframe order, sort position,
 * identity, guids and copying. Most tests build objects in memory and need no fixture or files.
 * The exception is the copy-name test, which swaps a process-wide string table and must restore
 * it.
 */
using Marrowsteel.Engine.Localization;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Movesets;

[Collection(ProcessWideState.Name)]
public class MoveSetModelTests
{
    /// <summary>
    /// A value beyond 180 in either direction is moved by 360 a single time, not reduced fully into
    /// range: 540 becomes 180, but 720 becomes 360 and stays there. Exactly 180 and -180 are left
    /// as they are.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(720f, 360f)]
    [InlineData(540f, 180f)]
    [InlineData(-400f, -40f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    public void EveryAxisWriteWrapsOnce(float written, float stored)
    {
        var v = new NullableVector3(written, written, written);
        Assert.Equal((stored, stored, stored), (v.x!.Value, v.y!.Value, v.z!.Value));
        // A null axis stays null, distinct from zero; only ConvertToVector3 turns it into 0. The
        // wrapping applies to the constructor, SetValues and the property setter alike.
        v.SetValues(null, 0f, written);
        Assert.Null(v.x);
        Assert.Equal(stored, v.z);
        v.y = written;
        Assert.Equal(stored, v.y);
        Assert.Equal(new System.Numerics.Vector3(0f, stored, stored), v.ConvertToVector3());
    }

    /// <summary>
    /// Times 0.004 apart count as equal, so the joint decides and SPINE2 goes before ELBOW_RIGHT.
    /// At 0.006 apart the time decides, and SHOULDER_RIGHT goes first although SPINE2 precedes it
    /// by joint.
    /// </summary>
    [Theory]
    [InlineData(1.000, 1.004, JointType.ELBOW_RIGHT, JointType.SPINE2, JointType.SPINE2)]
    [InlineData(1.000, 1.006, JointType.SHOULDER_RIGHT, JointType.SPINE2, JointType.SHOULDER_RIGHT)]
    [InlineData(1.006, 1.000, JointType.SHOULDER_RIGHT, JointType.SPINE2, JointType.SPINE2)]
    public void KeyframesSortByTimeWithinToleranceThenByJoint(double timeA, double timeB, JointType jointA, JointType jointB, JointType first)
    {
        var move = new Move { jointMoveList = [new JointMove(jointA, timeA, null), new JointMove(jointB, timeB, null)] };
        move.SortSingleMoves();
        Assert.Equal(first, move.jointMoveList[0].joint);
    }

    /// <summary>
    /// A tolerance is not transitive: 1.000 matches 1.004 and 1.004 matches 1.008, yet 1.000 does
    /// not match 1.008. Rounding to two decimals keeps different times at least 0.01 apart, so the
    /// order is well defined here. The fixed seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void SortingALongListOrdersEveryNeighbour()
    {
        var random = new Random(7);
        var move = new Move();
        for (var i = 0; i < 300; i++)
            move.jointMoveList.Add(new JointMove((JointType)random.Next(16), Math.Round(random.NextDouble() * 2, 2), null));
        move.SortSingleMoves();
        for (var i = 1; i < move.jointMoveList.Count; i++)
            Assert.True(Move.CompareJointMoves(move.jointMoveList[i - 1], move.jointMoveList[i]) <= 0, "at " + i);
    }

    /// <summary>
    /// The index comes from the unlocalized name, compared with case, and never from the displayed
    /// name. Anything outside the fixed list gives -1.
    /// </summary>
    [Theory]
    [InlineData("moveset_basic_daneaxe", 0)]
    [InlineData("moveset_basic_sword_and_shield", 1)]
    [InlineData("moveset_basic_spear", 6)]
    [InlineData("moveset_basic_zweihander", 12)]
    [InlineData("Moveset_basic_spear", -1)]
    [InlineData("My moveset", -1)]
    public void GetIndexGivesTheFixedPlaceOfBuiltIns(string unlocalizedName, int index)
    {
        Assert.Equal(index, new MoveSet { name = "Localized", unlocalizedName = unlocalizedName }.GetIndex());
    }

    [Fact]
    public void ABlankUnlocalizedNameFallsBackToTheNameAndUserMovesetsSortFirst()
    {
        var builtIn = new MoveSet { name = "moveset_basic_katar", unlocalizedName = "  " };
        Assert.Equal("moveset_basic_katar", builtIn.unlocalizedName);
        Assert.Equal(4, builtIn.GetIndex());

        var user = new MoveSet { name = "Mine" };
        var daneAxe = new MoveSet { name = "moveset_basic_daneaxe" };
        var list = new List<MoveSet> { builtIn, daneAxe, user };
        // Sorting follows GetIndex, so the user moveset with -1 comes before the built-ins at 0
        // and 4.
        list.Sort();
        Assert.Equal([user, daneAxe, builtIn], list);
        // Anything that is not a MoveSet, null included, compares as -1.
        Assert.Equal(-1, user.CompareTo("not a moveset"));
        Assert.Equal(-1, user.CompareTo(null));
    }

    /// <summary>
    /// Once either side has a file, only the file names count, with case, and differing names are
    /// ignored. So a saved "A" and an unsaved "A" are different movesets. Both directions are
    /// checked because the relation must be symmetric.
    /// </summary>
    [Theory]
    [InlineData("", "A", "", "A", true)]
    [InlineData("", "A", "", "B", false)]
    [InlineData("a.json", "A", "", "A", false)]
    [InlineData("a.json", "X", "a.json", "Y", true)]
    [InlineData("a.json", "A", "A.json", "A", false)]
    public void IsSameMoveSetComparesFilesWhenEitherHasOne(string fileA, string nameA, string fileB, string nameB, bool same)
    {
        var a = new MoveSet { fileName = fileA, name = nameA };
        var b = new MoveSet { fileName = fileB, name = nameB };
        Assert.Equal(same, a.IsSameMoveSet(b));
        Assert.Equal(same, b.IsSameMoveSet(a));
    }

    [Fact]
    public void NewRecordsGetDistinctGuidsInTheTextForm()
    {
        var guids = new[] { new MoveSet().guid, new MoveSet().guid, new Stance().guid, new Move().guid };
        // The "D" form is 32 hex digits with four hyphens, hence 36 characters.
        Assert.All(guids, g => Assert.True(Guid.TryParseExact(g, "D", out _) && g.Length == 36, g));
        Assert.Equal(4, guids.Distinct().Count());
    }

    [Fact]
    public void CreatorNameAndCopyName()
    {
        Assert.Equal("unknown", new MoveSet { creator = " " }.GetCreatorName());
        Assert.Equal("Ada", new MoveSet { creator = "Ada" }.GetCreatorName());

        // A table with a single known entry makes the expected suffix independent of the shipped
        // texts.
        LocalizationTables.Register(LocalizationTable.FromEntries(GameSettings.localizationTableName,
            new Dictionary<string, IReadOnlyDictionary<string, string>> { ["en"] = new Dictionary<string, string> { ["txt_append_to_copied_name"] = " (copy)" } }));
        try
        {
            var moveSet = new MoveSet { name = "Duel" };
            var guid = moveSet.guid;
            moveSet.MakeCopyName();
            Assert.Equal("Duel (copy)", moveSet.name);
            // The copy needs its own guid, or lookups by guid could not tell it from its source.
            Assert.NotEqual(guid, moveSet.guid);
        }
        finally
        {
            // The tables are process-wide, so they are reloaded even if an assertion fails;
            // otherwise later tests would see the one-entry table.
            LocalizationTables.Load(GameStart.LocalizationFolder);
        }
    }

    [Fact]
    public void CopiedEquipmentIsIndependent()
    {
        var list = new List<EquippedEquipment> { new(EquipmentSlot.HandRight, EquipmentType.Halberd, HoldType.Hold, 0.18f) };
        var copy = MoveDataUtils.CopyEquipmentList(list);
        // The lists are equal by value while the entries are separate objects, so editing a copied
        // loadout leaves the source alone.
        Assert.Equal(list, copy);
        Assert.NotSame(list[0], copy[0]);
        copy[0].equipmentStartHoldPosition = 0.5f;
        Assert.Equal(0.18f, list[0].equipmentStartHoldPosition);
        Assert.Empty(MoveDataUtils.CopyEquipmentList(null));
    }
}
