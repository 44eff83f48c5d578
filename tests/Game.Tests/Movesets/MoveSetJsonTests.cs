/*
 * Pins the two JSON forms of a moveset: the file form, which leaves out default values, and the
 * clipboard form, which writes them all. SmallMoveSet builds one sample whose expected text is
 * held in two constants, and the tests convert between object and text in both directions. The
 * rest cover what the reader accepts, such as long and short keyframe keys, unknown keys and
 * out-of-range angles, and what it rejects. Expected texts are compared as whole strings, so key
 * order and number format are part of the contract.
 */
using System.Text.Json;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Movesets;

public class MoveSetJsonTests
{
    // Every value that is 0 here (HIP, Spear, HandLeft, NoHold, OnClick) is also a real choice.
    private static MoveSet SmallMoveSet()
    {
        var move = new Move
        {
            guid = "m1",
            name = "cut",
            playerInput = "Action1",
            duration = 0.5f,
            jointMoveList =
            [
                new JointMove(JointType.HIP, 0, new NullableVector3(10f, null, 0f), HoldType.NoHold),
                new JointMove(JointType.ELBOW_RIGHT, 0.25, null),
            ],
        };
        return new MoveSet
        {
            guid = "g1",
            name = "Small",
            stanceList = [new Stance { guid = "s1", name = "stance", isDefault = true, moveList = [move] }],
            defaultEquipment = [new EquippedEquipment(EquipmentSlot.HandLeft, EquipmentType.Spear)],
        };
    }

    /// <summary>
    /// The HIP keyframe has no "j" or "et" because both are 0, and no "y" because it is null, yet
    /// "hs":0 stays, since a hand state's default is null and 0 is NoHold. The equipment entry
    /// shrinks to {} because its four values are all 0.
    /// </summary>
    private const string SmallFileForm =
        "{\"guid\":\"g1\",\"name\":\"Small\",\"stanceList\":[{\"guid\":\"s1\",\"name\":\"stance\",\"isDefault\":true,\"moveList\":[" +
        "{\"guid\":\"m1\",\"name\":\"cut\",\"jointMoveList\":[{\"hs\":0,\"tr\":{\"x\":10,\"z\":0}},{\"j\":7,\"et\":0.25}]," +
        "\"playerInput\":\"Action1\",\"duration\":0.5}]}],\"defaultEquipment\":[{}]}";

    /// <summary>
    /// Here null and 0 are both spelled out, so an unset hand state reads "hs":null and NoHold
    /// reads "hs":0.
    /// </summary>
    private const string SmallClipboardForm =
        "{\"guid\":\"g1\",\"name\":\"Small\",\"creator\":null,\"stanceList\":[{\"guid\":\"s1\",\"name\":\"stance\",\"isDefault\":true,\"moveList\":[" +
        "{\"guid\":\"m1\",\"name\":\"cut\",\"layer\":0,\"jointMoveList\":[{\"j\":0,\"hs\":0,\"tr\":{\"x\":10,\"y\":null,\"z\":0},\"et\":0},{\"j\":7,\"hs\":null,\"tr\":null,\"et\":0.25}]," +
        "\"playerInput\":\"Action1\",\"inputType\":0,\"duration\":0.5,\"stanceGuid\":null,\"stanceChange\":false,\"stanceChangeType\":0}]}]," +
        "\"defaultEquipment\":[{\"positionInt\":0,\"equipmentTypeInt\":0,\"equipmentStartHoldTypeInt\":0,\"equipmentStartHoldPosition\":0}],\"notUsableByAI\":false}";

    /// <summary>
    /// Checks that omission loses nothing: the {} entry comes back as a Spear in HandLeft, the
    /// missing "j" as HIP and the missing "y" as null, not 0.
    /// </summary>
    [Fact]
    public void FileFormLeavesOutDefaultsAndReadsBackTheSameMoveset()
    {
        var text = MoveSetJson.ToJson(SmallMoveSet(), MoveSetJsonForm.File);
        Assert.Equal(SmallFileForm, text);

        var back = MoveSetJson.ParseMoveSet(text)!;
        Assert.Equal(text, MoveSetJson.ToJson(back, MoveSetJsonForm.File));
        Assert.Null(back.creator);
        Assert.False(back.notUsableByAI);
        var entry = Assert.Single(back.defaultEquipment);
        Assert.Equal(new EquippedEquipment(EquipmentSlot.HandLeft, EquipmentType.Spear), entry);
        var keyframes = back.stanceList[0].moveList[0].jointMoveList;
        Assert.Equal(JointType.HIP, keyframes[0].joint);
        Assert.Equal(HoldType.NoHold, keyframes[0].handState);
        Assert.Equal(10f, keyframes[0].targetRotation.x);
        Assert.Null(keyframes[0].targetRotation.y);
        Assert.Equal(0f, keyframes[0].targetRotation.z);
        Assert.Null(keyframes[1].handState);
        Assert.Equal(MoveInputType.OnClick, back.stanceList[0].moveList[0].inputType);
    }

    [Fact]
    public void ClipboardFormWritesEverythingAndReadsBackTheSameMoveset()
    {
        var moveSet = SmallMoveSet();
        Assert.Equal(SmallClipboardForm, moveSet.GetJson());
        Assert.Equal(SmallClipboardForm, MoveSetJson.ParseMoveSet(SmallClipboardForm)!.GetJson());
        // Going from clipboard text to file text gives the same result as writing the sample
        // directly, so neither form carries data the other loses.
        Assert.Equal(SmallFileForm, MoveSetJson.ToJson(MoveSetJson.ParseMoveSet(SmallClipboardForm)!, MoveSetJsonForm.File));
    }

    [Fact]
    public void StanceAndMoveCopiesAreTheirClipboardForm()
    {
        var stance = SmallMoveSet().stanceList[0];
        var stanceText = stance.GetJsonCopyString();
        Assert.StartsWith("{\"guid\":\"s1\",\"name\":\"stance\",\"isDefault\":true,\"moveList\":[{\"guid\":\"m1\",\"name\":\"cut\",\"layer\":0,", stanceText);
        Assert.Equal(stanceText, MoveSetJson.ParseStance(stanceText)!.GetJsonCopyString());
        var moveText = stance.moveList[0].GetJsonCopyString();
        Assert.Equal(moveText, MoveSetJson.ParseMove(moveText)!.GetJsonCopyString());
    }

    /// <summary>
    /// Each row pairs a text with a short-key text that must read the same. Angles outside the
    /// range shift by one full turn: 200 becomes -160, 540 becomes 180 and -400 becomes -40.
    /// </summary>
    public static TheoryData<string, string> SameKeyframes() => new()
    {
        { "{\"joint\":5,\"handState\":1,\"targetRotation\":{\"x\":10.0,\"y\":null,\"z\":0.0},\"executionTime\":0.25}", "{\"j\":5,\"hs\":1,\"tr\":{\"x\":10.0,\"y\":null,\"z\":0.0},\"et\":0.25}" },
        // The later of the two forms wins, in either order.
        { "{\"j\":2,\"joint\":5,\"hs\":2,\"handState\":1,\"et\":9,\"executionTime\":0.25,\"tr\":{\"x\":1},\"targetRotation\":{\"x\":10,\"z\":0}}", "{\"j\":5,\"hs\":1,\"tr\":{\"x\":10,\"z\":0},\"et\":0.25}" },
        { "{\"joint\":2,\"j\":5,\"handState\":null,\"hs\":1,\"executionTime\":9,\"et\":0.25,\"targetRotation\":null,\"tr\":{\"x\":10,\"z\":0}}", "{\"j\":5,\"hs\":1,\"tr\":{\"x\":10,\"z\":0},\"et\":0.25}" },
        // Values outside -180..180 wrap once on read.
        { "{\"j\":5,\"tr\":{\"x\":200,\"y\":540,\"z\":-400},\"et\":0.25}", "{\"j\":5,\"tr\":{\"x\":-160,\"y\":180,\"z\":-40},\"et\":0.25}" },
        // Unknown keys of old texts are skipped, whatever their value.
        { "{\"guid\":\"x\",\"duration\":3,\"positive\":true,\"notSaved\":{\"a\":[1,2]},\"animationActive\":null,\"j\":5,\"et\":0.25}", "{\"j\":5,\"et\":0.25}" },
        // Whole numbers written with a fraction still read as enums.
        { "{\"j\":5.0,\"hs\":1.0}", "{\"j\":5,\"hs\":1}" },
    };

    [Theory]
    [MemberData(nameof(SameKeyframes))]
    public void KeyframeTextsReadTheSame(string text, string expected)
    {
        Assert.Equal(ReadKeyframe(expected), ReadKeyframe(text));
    }

    /// <summary>
    /// Wraps the keyframe in a minimal move, so it passes through the normal move reader, then
    /// writes it in clipboard form. That form shows nulls and zeros, so a missing value and a wrong
    /// one both appear in the comparison.
    /// </summary>
    private static string ReadKeyframe(string keyframe)
    {
        var move = MoveSetJson.ParseMove("{\"jointMoveList\":[" + keyframe + "]}")!;
        return JsonSerializer.Serialize(move.jointMoveList[0], MoveSetJson.ClipboardOptions);
    }

    /// <summary>
    /// Reading targetRotation has a side effect: a missing rotation is created as zeros and kept,
    /// so later file texts contain it. The first text must therefore be written before the property
    /// is touched. Code that only inspects a keyframe can change what is saved.
    /// </summary>
    [Fact]
    public void AMissingRotationStaysMissingUntilReadThenBecomesZero()
    {
        var move = MoveSetJson.ParseMove("{\"guid\":\"m\",\"jointMoveList\":[{\"j\":3}]}")!;
        Assert.DoesNotContain("\"tr\"", MoveSetJson.ToJson(move, MoveSetJsonForm.File));

        var rotation = move.jointMoveList[0].targetRotation;
        Assert.Equal((0f, 0f, 0f), (rotation.x!.Value, rotation.y!.Value, rotation.z!.Value));
        Assert.Same(rotation, move.jointMoveList[0].targetRotation);
        Assert.Contains("\"tr\":{\"x\":0,\"y\":0,\"z\":0}", MoveSetJson.ToJson(move, MoveSetJsonForm.File));
    }

    /// <summary>
    /// A fileName inside the text never reaches the object, which keeps an empty one. Lists end up
    /// empty instead of null, whether the text says null, as for stanceList, or leaves the key out,
    /// as for defaultEquipment.
    /// </summary>
    [Fact]
    public void FileNameAndUnknownKeysInATextAreIgnored()
    {
        var moveSet = MoveSetJson.ParseMoveSet("{\"guid\":\"g\",\"name\":\"n\",\"fileName\":\"../../etc/passwd\",\"testduration\":4,\"stanceList\":null}")!;
        Assert.Equal(string.Empty, moveSet.fileName);
        Assert.Empty(moveSet.stanceList);
        Assert.Equal("{\"guid\":\"g\",\"name\":\"n\",\"stanceList\":[],\"defaultEquipment\":[]}", MoveSetJson.ToJson(moveSet, MoveSetJsonForm.File));
    }

    /// <summary>
    /// The rows are an empty text, a cut-off one, an array at the root, a number where a string
    /// belongs, and 1e40, which exceeds the float maximum of about 3.4e38. Assert.Throws wants
    /// exactly JsonException; a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"name\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"name\":5}")]
    [InlineData("{\"stanceList\":[{\"moveList\":[{\"jointMoveList\":[{\"tr\":{\"x\":1e40}}]}]}]}")]
    public void BrokenTextsThrowAJsonError(string text)
    {
        Assert.Throws<JsonException>(() => MoveSetJson.ParseMoveSet(text));
    }

    /// <summary>
    /// The literal null is valid JSON, so it gives a null moveset and no exception. Callers have to
    /// handle both outcomes.
    /// </summary>
    [Fact]
    public void TheTextNullParsesToNothing()
    {
        Assert.Null(MoveSetJson.ParseMoveSet("null"));
    }

    [Fact]
    public void NamesKeepTheirCharactersReadable()
    {
        var moveSet = new MoveSet { guid = "g", name = "Сабля <&> \"q\" 刀" };
        var text = MoveSetJson.ToJson(moveSet, MoveSetJsonForm.File);
        Assert.Contains("Сабля <&> \\\"q\\\" 刀", text);
        Assert.Equal(moveSet.name, MoveSetJson.ParseMoveSet(text)!.name);
    }
}
