/*
 * Checks how MessageChunker cuts text and bytes into numbered chunks, joins them again, and writes
 * chunks as JSON and movesets as Protocol Buffers in Base64. The splitting tests feed the split
 * result straight back into the join, shuffled or damaged by hand, so the two halves are held to
 * the same rules on id, index and count. Joining reports trouble through an error flag and
 * FromJson through null, while FromProtoBase64 throws. The tests share no state, and their
 * expected chunk counts rest on the chunk sizes, so changing a size means reworking those numbers.
 */
using Marrowsteel.Engine.Net;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Multiplayer;
using Xunit;

namespace Marrowsteel.Game.Tests.Net;

public sealed class ChunkerTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(10_000, 1)]
    [InlineData(10_001, 2)]
    [InlineData(210_000, 21)]
    public void TextIsCutIntoTenThousandCharacterChunks(int length, int chunks)
    {
        // The letters cycle with a period of 26, which does not divide 10,000: the second chunk
        // starts at letter 10,000 % 26 = 16, a 'q'. Chunks joined in the wrong order would
        // therefore give a different text.
        var text = string.Create(length, 0, static (span, _) =>
        {
            for (var i = 0; i < span.Length; i++)
                span[i] = (char)('a' + i % 26);
        });
        var split = MessageChunker.SplitString(text);
        Assert.Equal(chunks, split.Count);
        Assert.All(split, c => Assert.Equal(chunks, c.count));
        // Two different ids would survive Take(2) and fail Single. With no chunks, DefaultIfEmpty
        // supplies one element, so the zero-length row passes the same line.
        Assert.Single(split.Select(c => c.id).Distinct().Take(chunks == 0 ? 0 : 2).DefaultIfEmpty(""));
        // Of 10,001 characters the first chunk takes 10,000, which leaves exactly one for the
        // second.
        if (chunks == 2)
            Assert.Single(split[1].text);
        var joined = MessageChunker.JoinStrings(split);
        Assert.False(joined.error);
        // Empty text gives no chunks, and no chunks join to null rather than to an empty string,
        // still without an error.
        Assert.Equal(length == 0 ? null : text, joined.text);
    }

    [Fact]
    public void ChunksJoinInAnyOrderButNotWithAGapOrATwin()
    {
        // 25,000 characters make three chunks of 10,000, 10,000 and 5,000, each with a count of 3.
        var split = MessageChunker.SplitString(new string('m', 25_000));
        var shuffled = new List<StringChunk> { split[2], split[0], split[1] };
        Assert.Equal(new string('m', 25_000), MessageChunker.JoinStrings(shuffled).text);

        // Index 1 is missing: two chunks arrive where their count announces three.
        Assert.True(MessageChunker.JoinStrings([split[0], split[2]]).error);
        // The number of chunks matches the count here, so the repeated index 0 has to be noticed
        // by itself.
        Assert.True(MessageChunker.JoinStrings([split[0], split[0], split[1]]).error);
        // The two chunks disagree on the count, 1 against 3.
        Assert.True(MessageChunker.JoinStrings([split[0] with { count = 1 }, split[1]]).error);
        // Four chunks arrive for a count of 3, and index 3 lies outside the range 0 to 2.
        Assert.True(MessageChunker.JoinStrings([split[0], split[1], split[2], split[2] with { index = 3 }]).error);
        // A null list is an error, but an empty one is the valid result of splitting an empty
        // text.
        Assert.True(MessageChunker.JoinStrings(null).error);
        Assert.Equal(new StringChunkResult(null, false), MessageChunker.JoinStrings([]));
    }

    [Fact]
    public void AStringChunkTravelsAsFlatJson()
    {
        var chunk = new StringChunk("0f8fad5b-d9cb-469f-a165-70867728950e", 0, 3, "ab+/=\"");
        var json = MessageChunker.ToJson(chunk);
        Assert.Equal("{\"id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"index\":0,\"count\":3,\"text\":\"ab+/=\\\"\"}", json);
        Assert.Equal(chunk, MessageChunker.FromJson(json));
        // Input that does not fit gives null instead of an exception: a number as id with the
        // other fields absent, text that is not JSON, and an index with a fraction.
        Assert.Null(MessageChunker.FromJson("{\"id\":1}"));
        Assert.Null(MessageChunker.FromJson("[not json"));
        Assert.Null(MessageChunker.FromJson("{\"id\":\"x\",\"index\":1.5,\"count\":1,\"text\":\"\"}"));
    }

    [Fact]
    public void BytesAreCutIntoTextureChunksAndJoinedInAnyOrder()
    {
        var bytes = new byte[150_000];
        // The fixed seed keeps the data the same on each run, and random bytes make a misplaced
        // chunk visible in the comparison.
        new Random(3).NextBytes(bytes);
        var split = MessageChunker.SplitBytes(bytes);
        Assert.Equal(5, split.Count);
        // Four full chunks of 30,720 bytes hold 122,880, which leaves 27,120 of the 150,000 for
        // the fifth.
        Assert.Equal(27_120, split[4].data!.Length);
        // InRange includes both ends, so neither 0 nor int.MaxValue may be handed out as an id.
        Assert.All(split, c => Assert.InRange(c.id, 1, int.MaxValue - 1));
        // The 150,000 bytes above use up exactly this limit of five parts; the "over cap" case
        // below goes one past it.
        Assert.Equal(5, MessageChunker.maxPlayerCustomTextureMessageParts);
        Assert.Equal(21, MessageChunker.MaxMoveSetChunks);

        var (joined, error) = MessageChunker.JoinBytes([split[3], split[4], split[0], split[2], split[1]]);
        Assert.False(error);
        Assert.Equal(bytes, joined);
        // Empty input gives no chunks, yet JoinBytes treats an empty list as an error, unlike
        // JoinStrings.
        Assert.Empty(MessageChunker.SplitBytes([]));
    }

    /// <summary>
    /// Each name picks an arm of the switch in BrokenByteSetsAreErrors. "mixed counts" has no arm
    /// of its own and falls to the default, as would a new name added here without one.
    /// </summary>
    public static TheoryData<string> BrokenByteSets() => new() { "gap", "twin", "empty", "null", "short middle", "long last", "over cap", "mixed counts" };

    [Theory]
    [MemberData(nameof(BrokenByteSets))]
    public void BrokenByteSetsAreErrors(string fault)
    {
        // 70,000 bytes make three chunks: two full ones of 30,720 and a last one of 8,560.
        var split = MessageChunker.SplitBytes(new byte[70_000]);
        // Each arm spoils a valid set in one respect and leaves the rest plausible. "twin" still
        // has three chunks, and "over cap" has six full chunks with agreeing ids and counts, so
        // the limit of five parts is what must refuse it.
        List<ByteChunk>? chunks = fault switch
        {
            "gap" => [split[0], split[2]],
            "twin" => [split[0], split[0], split[2]],
            "empty" => [],
            "null" => null,
            "short middle" => [split[0], split[1] with { data = new byte[10] }, split[2]],
            // The last chunk sorted last sizes the buffer; one that is longer than a chunk is refused.
            "long last" => [split[0], split[1], split[2] with { data = new byte[MessageChunker.ByteChunkSize + 1] }],
            "over cap" => Enumerable.Range(0, 6).Select(i => new ByteChunk(1, i, 6, new byte[MessageChunker.ByteChunkSize])).ToList(),
            _ => [split[0], split[1] with { count = 2 }, split[2]],
        };
        Assert.True(MessageChunker.JoinBytes(chunks).error);
    }

    [Fact]
    public void AMovesetTravelsAsProtocolBuffersInBase64()
    {
        // The creator, the default flag and the equipment are filled in so that the checks below
        // can show they are not carried along.
        var moveSet = new MoveSet { name = "Mine", fileName = "mine", creator = "someone", defaultMoveset = true };
        moveSet.defaultEquipment.Add(new EquippedEquipment(EquipmentSlot.HandRight, EquipmentType.Longsword));
        var stance = new Stance { name = "Guard", isDefault = true };
        var move = new Move { name = "Cut", layer = -2, playerInput = "Action5", inputType = MoveInputType.Passive, duration = 0.3f, stanceChange = true, stanceChangeType = (StanceChangeType)1 };
        // The first joint move sets one axis and a hold; the second sets three axes and no hold.
        // Together they cover optional fields both present and absent.
        move.jointMoveList.Add(new JointMove(JointType.SHOULDER_RIGHT, 0.125, new NullableVector3(y: 40f), HoldType.NoHold));
        move.jointMoveList.Add(new JointMove(JointType.ELBOW_RIGHT, 0.25, new NullableVector3(1f, -2f, 3f)));
        stance.moveList.Add(move);
        moveSet.stanceList.Add(stance);

        var text = MessageChunker.ToProtoBase64(moveSet);
        Assert.DoesNotContain('\n', text);
        var back = MessageChunker.FromProtoBase64(text);

        Assert.Equal(moveSet.guid, back.guid);
        Assert.Equal("Mine", back.name);
        Assert.Equal("mine", back.fileName);
        // These three had values before the trip and come back as null, empty and false.
        Assert.Null(back.creator);
        Assert.Empty(back.defaultEquipment);
        Assert.False(back.defaultMoveset);
        var backStance = Assert.Single(back.stanceList);
        Assert.Equal((stance.guid, "Guard", true), (backStance.guid, backStance.name, backStance.isDefault));
        var backMove = Assert.Single(backStance.moveList);
        Assert.Equal((move.guid, "Cut", -2, "Action5", MoveInputType.Passive, 0.3f, true, (StanceChangeType)1),
            (backMove.guid, backMove.name, backMove.layer, backMove.playerInput, backMove.inputType, backMove.duration, backMove.stanceChange, backMove.stanceChangeType));
        Assert.Null(backMove.stanceGuid);
        var onlyY = backMove.jointMoveList[0];
        Assert.Equal((JointType.SHOULDER_RIGHT, 0.125, HoldType.NoHold), (onlyY.joint, onlyY.executionTime, onlyY.handState));
        // Axes that were not set return as null, not as 0, so an unset axis stays distinct from a
        // rotation of zero.
        Assert.Equal((null, 40f, null), (onlyY.targetRotation.x, onlyY.targetRotation.y, onlyY.targetRotation.z));
        var full = backMove.jointMoveList[1];
        // An absent hold stays null, while the explicit NoHold of the first joint move survived as
        // a value.
        Assert.Null(full.handState);
        Assert.Equal((1f, -2f, 3f), (full.targetRotation.x, full.targetRotation.y, full.targetRotation.z));
    }

    [Fact]
    public void TheMovesetBytesFollowTheFieldNumbers()
    {
        // Empty names and zero enum values are expected to take no bytes at all, so just the
        // guids, the nesting and the duration remain.
        var moveSet = new MoveSet { guid = "g", name = "", fileName = "" };
        var stance = new Stance { guid = "s", name = "" };
        stance.moveList.Add(new Move { guid = "m", name = "", inputType = 0, duration = 1f, stanceChangeType = 0 });
        moveSet.stanceList.Add(stance);
        // A tag byte is the field number times 8 plus the wire type: 0x1A is field 3 with type 2,
        // and 0x3D is field 7 with type 5. The stance length 0x0D is 3 bytes of guid, 2 of move
        // header and 8 of move.
        var bytes = Convert.FromBase64String(MessageChunker.ToProtoBase64(moveSet));
        // guid (1), stance (3) holding guid (1) and a move (4) holding guid (1) and duration (7, fixed 32).
        Assert.Equal(Convert.FromHexString("0A0167" + "1A0D" + "0A0173" + "2208" + "0A016D" + "3D0000803F"), bytes);
    }

    /// <summary>
    /// Three of these rows are valid Base64 that fails later, in the message itself. Throws wants
    /// the exact type, so parsing faults must surface as FormatException just as bad Base64 does.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("CgVhYg==")] // a guid field announcing 5 bytes with 2 present
    [InlineData("Gv////8P")] // a stance announcing 4 GB
    [InlineData("Bw==")] // wire type 7
    public void BrokenMovesetTextFails(string text) =>
        Assert.Throws<FormatException>(() => MessageChunker.FromProtoBase64(text));
}
