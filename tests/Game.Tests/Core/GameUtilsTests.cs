/*
 * Checks the static helpers of GameUtils: tolerant comparison, float parsing, angle and line
 * maths, transform searches, rectangle overlap, deep copying and file handling. Most tests pass
 * literal inputs and compare with results worked out by hand, so the expected numbers are the
 * contract a changed helper has to meet. The hierarchy test builds a small tree through Child and
 * tags two nodes with Marker. Tests that change something outside themselves, the current culture
 * or a temporary folder, put it back in a finally block.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

public class GameUtilsTests
{
    /// <summary>
    /// The case 1.005 pins down the tolerance as a float. In double arithmetic 1.005 - 1.0 is about
    /// 0.0049999999999999, below a double 0.005 but above 0.005f, which is about 0.00499999989.
    /// Widening the constant to double would turn this case true.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.004, true)]
    [InlineData(1.0, 1.006, false)]
    [InlineData(1.0, 1.0049999, true)]
    [InlineData(1.0, 1.005, false)]
    public void NearlyEqualUsesTheSinglePrecisionTolerance(double a, double b, bool equal)
    {
        Assert.Equal(equal, GameUtils.NearlyEqual(a, b));
        // In the unequal cases a is the smaller number, so the comparison gives -1; within the
        // tolerance it gives 0.
        Assert.Equal(equal ? 0 : -1, GameUtils.CompareNearly(a, b));
        // With the arguments swapped, b counts as greater only once it leaves the tolerance, so
        // the three helpers must agree on one limit.
        Assert.Equal(!equal, GameUtils.IsGreater(b, a));
    }

    [Fact]
    public void NearlyEqualFUsesOneTenThousandth()
    {
        // The differences are 0.00009 and 0.0002, one on each side of 0.0001.
        Assert.True(GameUtils.NearlyEqualF(0.25f, 0.25009f));
        Assert.False(GameUtils.NearlyEqualF(0.25f, 0.2502f));
    }

    /// <summary>
    /// A comma is read as the decimal separator. The text is rewritten only when rounding changes
    /// the number: "1,256" becomes "1.26", while "1,25" keeps its comma. 0.125 is exact in binary
    /// and lies midway, and it goes to the even digit, 0.12. 1e39 exceeds the largest float, about
    /// 3.4e38, and is refused like a spelled-out infinity. A refusal gives 0 and hands the text
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("1,256", true, 1.26f, "1.26")]
    [InlineData("1,25", true, 1.25f, "1,25")]
    [InlineData("0.125", true, 0.12f, "0.12")]
    [InlineData("-3", true, -3f, "-3")]
    [InlineData("abc", false, 0f, "abc")]
    [InlineData("NaN", false, 0f, "NaN")]
    [InlineData("Infinity", false, 0f, "Infinity")]
    [InlineData("-Infinity", false, 0f, "-Infinity")]
    [InlineData("1e39", false, 0f, "1e39")]
    [InlineData("", false, 0f, "")]
    public void TryParseFloatRoundsToTwoDecimalsAndRefusesNonFiniteNumbers(string text, bool ok, float value, string newText)
    {
        Assert.Equal(ok, GameUtils.TryParseFloat(text, out var v, out var t));
        Assert.Equal(value, v);
        Assert.Equal(newText, t);
    }

    [Fact]
    public void TryParseFloatIgnoresTheCurrentCulture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the dot for grouping, so a culture-bound parse
        // would read "2.555" as 2555 and a culture-bound format would print "2,56".
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.True(GameUtils.TryParseFloat("2.555", out var v, out var t));
            Assert.Equal(2.56f, v);
            Assert.Equal("2.56", t);
        }
        finally
        {
            // The culture belongs to the running thread, so it is restored even after a failed
            // assertion, or later tests could inherit it.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void AnglesWrapAndClamp()
    {
        // Angles wrap before they are clamped: 350 becomes -10, which lies within 20 either way.
        // Clamping first would give 20.
        Assert.Equal(new Vector3(-10, 10, 0), GameUtils.ClampRotation(new Vector3(350, 10, 0), 20));
        // 200 wraps to -160, so it stops at the negative limit, -30.
        Assert.Equal(new Vector3(-30, 0, 0), GameUtils.ClampRotation(new Vector3(200, 0, 0), 30));
        // 180 stays 180 instead of turning into -180, so the upper end belongs to the range.
        Assert.Equal(new Vector3(-170, 180, 90), GameUtils.WrapAngles(new Vector3(190, 180, 90)));
        // Only axes with both bounds are clamped.
        Assert.Equal(new Vector3(5, -60, 20), GameUtils.ClampEuler(new Vector3(1, 300, 20), 5, 10, yMin: -10, zMax: 10));
        // With all six bounds given, y goes from 300 to -60 and is then raised to -10, and z drops
        // from 20 to 10.
        Assert.Equal(new Vector3(5, -10, 10), GameUtils.ClampEuler(new Vector3(1, 300, 20), 5, 10, -10, 10, -10, 10));
    }

    [Fact]
    public void LineAndPlaneMaths()
    {
        // Parallel lines have no single closest pair, so the result is false with both points
        // zeroed. The second direction has length 2, so the parallel check has to hold for
        // directions that are not unit length.
        Assert.False(GameUtils.ClosestPointsOnTwoLines(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitX * 2, out var p, out var q));
        Assert.Equal(Vector3.Zero, p);
        Assert.Equal(Vector3.Zero, q);
        // The lines are infinite: the second starts at z = 5 and has to run back five units to
        // reach its closest point at z = 0.
        Assert.True(GameUtils.ClosestPointsOnTwoLines(new Vector3(0, 0, 0), Vector3.UnitX, new Vector3(3, 1, 5), Vector3.UnitZ, out p, out q));
        Assert.Equal(new Vector3(3, 0, 0), p);
        Assert.Equal(new Vector3(3, 1, 0), q);

        var ground = new Plane(Vector3.UnitY, -1f); // y = 1
        // The last two arguments are points on the line, not a point and a direction. From (0, 3,
        // 0) towards (1, 2, 0) the height falls by 1 per step, so y = 1 is reached after two
        // steps, at x = 2, beyond the second point.
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), GameUtils.IntersectLineWithPlane(ground, new Vector3(0, 3, 0), new Vector3(1, 2, 0))) < 1e-5f);
        // Two equal points give no direction, and the first point comes back.
        Assert.Equal(new Vector3(0, 3, 0), GameUtils.IntersectLineWithPlane(ground, new Vector3(0, 3, 0), new Vector3(0, 3, 0)));

        // The sign follows the cross product of the two vectors against the axis: Z cross X is Y,
        // hence 1. Parallel vectors give 0.
        Assert.Equal(1, GameUtils.SignedAngleSign(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY));
        Assert.Equal(-1, GameUtils.SignedAngleSign(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY));
        Assert.Equal(0, GameUtils.SignedAngleSign(Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY));
        // A quaternion and its negation describe the same rotation, so a plain comparison of
        // components would fail here.
        Assert.True(GameUtils.QuaternionsNearlyEqual(Quaternion.Identity, new Quaternion(0, 0, 0, -1), 0.001f));
    }

    [Fact]
    public void HierarchySearchesWalkDepthFirstInChildOrder()
    {
        using var host = new HeadlessHost();
        //  Body ─ HIP ─ Thigh ─ hand (1)
        //       │     └ KNEE_LEFT ─ Pad
        //       └ hand (2)
        var body = new GameObject("Body");
        var hip = Child(body, "HIP");
        var thigh = Child(hip, "Thigh");
        var hand1 = Child(thigh, "hand");
        var knee = Child(hip, "KNEE_LEFT");
        var pad = Child(knee, "Pad");
        var hand2 = Child(body, "hand");
        knee.AddComponent<Marker>();
        hand2.AddComponent<Marker>();

        // The deeper hand wins because the whole HIP branch is searched before Body's next child.
        Assert.Same(hand1.Transform, GameUtils.FindChildByName(body.Transform, "hand"));
        // The third argument names the required parent, which rules out the hand under Thigh.
        Assert.Same(hand2.Transform, GameUtils.FindChildByName(body.Transform, "hand", "Body"));
        // The starting transform is not itself a candidate.
        Assert.Null(GameUtils.FindChildByName(body.Transform, "Body"));
        // Matching by part ignores case, so "knee" finds KNEE_LEFT.
        Assert.Same(knee.Transform, GameUtils.FindChildByNamePart(body.Transform, "knee"));
        Assert.Same(knee.Transform, GameUtils.FindParentWithoutLowercase(pad.Transform));
        Assert.Same(hip.Transform, GameUtils.FindParentWithoutLowercase(thigh.Transform));
        Assert.Same(hip.Transform, GameUtils.FindParentByName(hand1.Transform, "HIP"));
        Assert.Same(knee.Transform, GameUtils.FindParentWithComponent(pad.Transform, typeof(Marker)));
        // Thigh, HIP and Body carry no Marker; the one on KNEE_LEFT is on a side branch, not among
        // the ancestors.
        Assert.Null(GameUtils.FindParentWithComponent(hand1.Transform, typeof(Marker)));
        Assert.Equal(new[] { knee.Transform, hand2.Transform }, GameUtils.FindChildrenWithComponent(body.Transform, typeof(Marker)));
        Assert.Equal(2, GameUtils.FindComponentsInChildren<Marker>(body.Transform).Count);
    }

    /// <summary>
    /// In the last two cases the rectangles are shifted by exactly one width or height, so they
    /// share an edge but no area, which does not count as overlap.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 5, 5, 10, 10, true)]
    [InlineData(0, 0, 10, 10, 10, 0, 10, 10, false)]
    [InlineData(0, 0, 10, 10, 0, -10, 10, 10, false)]
    public void RectsOverlapOnlyWhenTheyShareArea(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, bool overlap) =>
        Assert.Equal(overlap, GameUtils.RectsOverlap(new(ax, ay), new(aw, ah), new(bx, by), new(bw, bh)));

    [Fact]
    public void DeepCopyIsIndependent()
    {
        var original = new BanList { entries = { new BanEntry { address = "a", serverType = ConnectionKind.DirectIp } } };
        var copy = GameUtils.DeepCopy(original);
        // Changes an entry inside the list, since a copy that shared its elements would pass a
        // check on the list alone.
        copy.entries[0].address = "b";
        Assert.Equal("a", original.entries[0].address);
        Assert.Equal(ConnectionKind.DirectIp, copy.entries[0].serverType);

        var camera = new CameraSettings { fieldOfView = 90, Offset = new Vector3(1f, 2f, 3f) };
        var cameraCopy = GameUtils.DeepCopy(camera);
        Assert.Equal((90, new Vector3(1f, 2f, 3f), camera.LookAt), (cameraCopy.fieldOfView, cameraCopy.Offset, cameraCopy.LookAt));
        Assert.Equal(new UserResolution(800, 600, 60), GameUtils.DeepCopy(new UserResolution(800, 600, 60)));
    }

    [Fact]
    public void DeepCopyOfAMovesetKeepsEveryStoredValueAndTheRunTimeFlags()
    {
        var keyframes = new List<JointMove>
        {
            new(JointType.KNEE_LEFT, 0.5, new NullableVector3(10f, null, -20f), HoldType.LooseHold),
            new(JointType.HIP, 0.25, null),
        };
        var original = new MoveSet
        {
            name = "shown",
            unlocalizedName = "moveset_basic_katar",
            creator = "me",
            fileName = "file.json",
            defaultMoveset = true,
            loaded = true,
            stanceList = [new Stance { name = "s", isDefault = true, moveList = [new Move { name = "m", jointMoveList = keyframes, stanceGuid = "x" }] }],
            defaultEquipment = [new EquippedEquipment(EquipmentSlot.HandRight, EquipmentType.Katar, HoldType.Hold, 0.25f)],
        };

        // The move player links each keyframe to the next of its joint, round to the first.
        keyframes[0].nextJointMove = keyframes[0];

        var copy = GameUtils.DeepCopy(original);

        // Asserted on the source after copying: the missing rotation must still be null, so
        // copying may not fill it in.
        Assert.Null(keyframes[1].StoredTargetRotation);
        Assert.Equal(original.GetJson(), copy.GetJson());
        var copiedKeyframe = copy.stanceList[0].moveList[0].jointMoveList[0];
        // The link must lead to the copied keyframe; pointing back at the source would tie the two
        // movesets together.
        Assert.Same(copiedKeyframe, copiedKeyframe.nextJointMove);
        Assert.Equal(("file.json", true, true, "moveset_basic_katar"), (copy.fileName, copy.defaultMoveset, copy.loaded, copy.unlocalizedName));
        Assert.Null(copy.stanceList[0].moveList[0].jointMoveList[1].StoredTargetRotation);
        copy.stanceList[0].moveList[0].jointMoveList[0].targetRotation.x = 5f;
        copy.defaultEquipment[0].equipmentStartHoldPosition = 1f;
        Assert.Equal(10f, keyframes[0].targetRotation.x);
        Assert.Equal(0.25f, original.defaultEquipment[0].equipmentStartHoldPosition);
    }

    [Fact]
    public void UniqueAndBackupFileNames()
    {
        var folder = Directory.CreateTempSubdirectory("ms-utils-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "A_0.json"), "");
            File.WriteAllText(Path.Combine(folder, "A_1.json"), "");
            // The number goes up until a name is free: 0 and 1 are taken, so 2 is returned.
            Assert.Equal(Path.Combine(folder, "A_2.json"), GameUtils.GetUniqueFilePath(folder, "A"));

            var sword = Path.Combine(folder, "Sword.json");
            // A missing source file and an empty path both give null instead of an exception.
            Assert.Null(GameUtils.CreateBackupForMovesetFile(sword));
            Assert.Null(GameUtils.CreateBackupForMovesetFile(""));
            File.WriteAllText(sword, "{\"name\":\"Sword\"}");
            Assert.Equal(Path.Combine(folder, "Sword_0.json"), GameUtils.CreateBackupForMovesetFile(sword));
            Assert.Equal(Path.Combine(folder, "Sword_1.json"), GameUtils.CreateBackupForMovesetFile(sword));
            Assert.Equal("{\"name\":\"Sword\"}", File.ReadAllText(Path.Combine(folder, "Sword_1.json")));

            // Reading a missing file gives an empty string, so the result alone does not tell it
            // from an empty file.
            Assert.Equal("", GameUtils.ReadTextFile(Path.Combine(folder, "missing.json")));
            // A character outside ASCII shows whether writing and reading use the same encoding.
            Assert.True(GameUtils.WriteTextFile(Path.Combine(folder, "t.txt"), "ü"));
            Assert.Equal("ü", GameUtils.ReadTextFile(Path.Combine(folder, "t.txt")));
            GameUtils.DeleteFile(Path.Combine(folder, "t.txt"));
            Assert.False(File.Exists(Path.Combine(folder, "t.txt")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Call order matters: the searches expect siblings in the order in which they were attached.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    private sealed class Marker : Component
    {
    }
}
