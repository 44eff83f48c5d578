/*
 * Pins down the bytes NetWriter produces and NetReader accepts, and the FNV-1a ids that name
 * messages and calls. Most tests compare written bytes with a hex literal or feed one to a reader,
 * through the helpers Written and Hex; ValuesRoundTrip instead sends many types through one writer
 * and reads them back in the same order. Others cover refusals: a value over its limit throws on
 * writing, and a truncated, oversized or invalid payload throws on reading. Peers must agree on
 * these bytes, so changing an expected value means changing the protocol.
 */
using System.Numerics;
using Marrowsteel.Engine.Net;
using Xunit;

namespace Marrowsteel.Engine.Tests.Net;

public sealed class EncodingTests
{
    private static byte[] Written(Action<NetWriter> write)
    {
        var writer = new NetWriter();
        write(writer);
        return writer.ToArray();
    }

    /// <summary>
    /// Convert.FromHexString throws on spaces, so the ones that group the literals are taken out
    /// first.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Up to 240 the value is its own byte. F1 to F8 add one byte: 240 + 256 * (first - 241) +
    /// second, so F8 FF is 240 + 1792 + 255 = 2287. F9 adds two bytes, counted from 2288. From FA
    /// on the prefix only tells how many little-endian bytes follow, three for FA up to eight for
    /// FF: F0 08 01 is 0x0108F0 = 67824.
    /// </summary>
    [Theory]
    [InlineData(0UL, "00")]
    [InlineData(240UL, "F0")]
    [InlineData(241UL, "F1 01")]
    [InlineData(2287UL, "F8 FF")]
    [InlineData(2288UL, "F9 00 00")]
    [InlineData(67823UL, "F9 FF FF")]
    [InlineData(67824UL, "FA F0 08 01")]
    [InlineData(16_777_215UL, "FA FF FF FF")]
    [InlineData(16_777_216UL, "FB 00 00 00 01")]
    [InlineData(1UL << 32, "FC 00 00 00 00 01")]
    [InlineData(1UL << 48, "FE 00 00 00 00 00 00 01")]
    [InlineData(ulong.MaxValue, "FF FF FF FF FF FF FF FF FF")]
    public void VarUIntsHaveTheirFixedBytes(ulong value, string hex)
    {
        var bytes = Written(w => w.WriteVarUInt(value));
        Assert.Equal(Hex(hex), bytes);
        var reader = new NetReader(bytes);
        Assert.Equal(value, reader.ReadVarUInt());
        // Nothing left over shows that the reader takes the same length from the prefix as the
        // writer gave it.
        Assert.Equal(0, reader.Remaining);
    }

    /// <summary>
    /// Zero and above become 2n, negatives -2n - 1, so small numbers of either sign stay one byte.
    /// int.MinValue becomes 4,294,967,295, which still fits the four bytes after FB.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(-1, "01")]
    [InlineData(1, "02")]
    [InlineData(-2, "03")]
    [InlineData(int.MaxValue, "FB FE FF FF FF")]
    [InlineData(int.MinValue, "FB FF FF FF FF")]
    public void VarIntsAreZigzagged(int value, string hex)
    {
        var bytes = Written(w => w.WriteVarInt(value));
        Assert.Equal(Hex(hex), bytes);
        Assert.Equal(value, new NetReader(bytes).ReadVarInt());
    }

    /// <summary>
    /// Lengths and counts go out plus one, which leaves zero for null: a string's in two
    /// little-endian bytes, a list's or byte array's as a var uint. The accented letter is two
    /// UTF-8 bytes, so its prefix is 3.
    /// </summary>
    [Fact]
    public void NullAndEmptyDifferOnTheWire()
    {
        Assert.Equal(Hex("00 00"), Written(w => w.WriteString(null)));
        Assert.Equal(Hex("01 00"), Written(w => w.WriteString("")));
        Assert.Equal(Hex("03 00 C3 A9"), Written(w => w.WriteString("é")));
        Assert.Equal(Hex("00"), Written(w => w.WriteList<int>(null)));
        Assert.Equal(Hex("01"), Written(w => w.WriteList<int>(new List<int>())));
        Assert.Equal(Hex("00"), Written(w => w.WriteBytes((byte[]?)null)));
        Assert.Equal(Hex("01"), Written(w => w.WriteBytes(Array.Empty<byte>())));

        var reader = new NetReader(Hex("00 00 01 00 00 01"));
        Assert.Null(reader.ReadString());
        Assert.Equal("", reader.ReadString());
        Assert.Null(reader.ReadList<int>());
        Assert.Empty(reader.ReadList<int>()!);
    }

    [Fact]
    public void FixedWidthValuesAreLittleEndian()
    {
        Assert.Equal(Hex("34 12"), Written(w => w.WriteUShort(0x1234)));
        Assert.Equal(Hex("00 00 80 3F 00 00 00 40 00 00 40 40"), Written(w => w.WriteVector3(new Vector3(1, 2, 3))));
        // A presence byte comes first: 01 is followed by the four value bytes, 00 by nothing.
        Assert.Equal(Hex("01 78 56 34 12"), Written(w => w.WriteOptionalUInt(0x12345678)));
        Assert.Equal(Hex("00"), Written(w => w.WriteOptionalUInt(null)));
        Assert.Equal(Hex("01 00 00 80 3E"), Written(w => w.WriteOptionalFloat(0.25f)));
    }

    private enum Small : byte { A, B }

    [Fact]
    public void ValuesRoundTrip()
    {
        var list = new List<string?> { "a", null, "", "ünï" };
        var writer = new NetWriter(16);
        writer.WriteBool(true);
        writer.WriteFloat(-0.5f);
        writer.WriteVector3(new Vector3(1.5f, -2, 3e9f));
        writer.WriteQuaternion(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        writer.WriteList(list);
        writer.WriteBytes(new byte[] { 1, 2, 3 });
        writer.WriteOptionalFloat(null);
        writer.Write(Small.B);
        writer.Write(DayOfWeek.Saturday);
        writer.WriteString(new string('x', 5000));

        var reader = new NetReader(writer.ToArraySegment());
        Assert.True(reader.ReadBool());
        Assert.Equal(-0.5f, reader.ReadFloat());
        Assert.Equal(new Vector3(1.5f, -2, 3e9f), reader.ReadVector3());
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), reader.ReadQuaternion());
        Assert.Equal(list, reader.ReadList<string?>());
        Assert.Equal(new byte[] { 1, 2, 3 }, reader.ReadBytes());
        Assert.Null(reader.ReadOptionalFloat());
        Assert.Equal(Small.B, reader.Read<Small>());
        Assert.Equal(DayOfWeek.Saturday, reader.Read<DayOfWeek>());
        Assert.Equal(5000, reader.ReadString()!.Length);
        reader.ExpectEnd();
    }

    [Fact]
    public void ValuesOverTheirLimitsCannotBeWritten()
    {
        var writer = new NetWriter();
        // A string of just the limit must pass, so the refusal starts exactly one byte later.
        writer.WriteString(new string('x', NetWriter.MaxStringBytes));
        Assert.Throws<NetWriteException>(() => writer.WriteString(new string('x', NetWriter.MaxStringBytes + 1)));
        // Two-byte characters count as two bytes.
        Assert.Throws<NetWriteException>(() => writer.WriteString(new string('é', NetWriter.MaxStringBytes / 2 + 1)));
        Assert.Throws<NetWriteException>(() => writer.WriteListCount(NetWriter.MaxListCount + 1));
    }

    /// <summary>
    /// A bool takes one byte, so no count may exceed the bytes left. 05 means four elements with
    /// three bytes left, the narrowest miss.
    /// </summary>
    [Theory]
    [InlineData("FB 00 00 00 01 00 00 00 00 00")] // a 16,777,216-element list in ten bytes
    [InlineData("FA FF FF FF")]
    [InlineData("05 01 01 01")]
    public void ListCountsBeyondThePayloadAreRefusedBeforeAllocating(string hex)
    {
        // The first refusal also pays for what a process does once when it first throws.
        Assert.Throws<NetReadException>(() => new NetReader(Hex(hex)).ReadList<bool>());
        var reader = new NetReader(Hex(hex));
        // The reader and its bytes exist before counting starts, so the 4,096 bytes allowed need
        // to cover little more than the exception.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<NetReadException>(() => reader.ReadList<bool>());
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4096);
    }

    [Fact]
    public void AListOfWideValuesAllocatesNoMoreThanItsPayloadCouldHold()
    {
        // 60,000 quaternions announced and 60,000 bytes sent: room for 3,750 of them.
        var writer = new NetWriter();
        // WriteBytes adds a prefix of its own, so slightly more than 60,000 bytes follow the
        // count. A check of one byte per element would let it through; only one that reckons 16
        // bytes per quaternion refuses it.
        writer.WriteListCount(60_000);
        writer.WriteBytes(new byte[60_000]);
        var payload = writer.ToArray();
        // The first refusal also pays for what a process does once when it first throws.
        Assert.Throws<NetReadException>(() => new NetReader(payload).ReadList<Quaternion>());
        var reader = new NetReader(payload);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<NetReadException>(() => reader.ReadList<Quaternion>());
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4096);

        // The counterpart: two quaternions in exactly 32 bytes must still be read.
        writer.Reset();
        writer.WriteList<Quaternion>([new(1, 2, 3, 4), Quaternion.Identity]);
        Assert.Equal(2, new NetReader(writer.ToArray()).ReadList<Quaternion>()!.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("F1")]
    [InlineData("F9 00")]
    [InlineData("FF 00 00")]
    public void TruncatedVarUIntsFail(string hex) =>
        Assert.Throws<NetReadException>(() => new NetReader(Hex(hex)).ReadVarUInt());

    [Theory]
    [InlineData("05 00 61 62")] // four bytes announced, two there
    [InlineData("FF FF")]
    public void StringsLongerThanThePayloadFail(string hex) =>
        Assert.Throws<NetReadException>(() => new NetReader(Hex(hex)).ReadString());

    [Fact]
    public void BrokenValuesFail()
    {
        // In turn: a bool other than 0 or 1; 2^32, one more than the largest zigzagged int; a byte
        // array announcing over 2,000 bytes with none there; and bytes left unread. The enum case
        // further down holds 04, the zigzag form of 2.
        Assert.Throws<NetReadException>(() => new NetReader(Hex("02")).ReadBool());
        Assert.Throws<NetReadException>(() => new NetReader(Hex("FC 00 00 00 00 01")).ReadVarInt());
        Assert.Throws<NetReadException>(() => new NetReader(Hex("F9 00 05")).ReadBytes());
        Assert.Throws<NetReadException>(() => new NetReader(Hex("02 02")).ExpectEnd());
        // 2 is no value of the two-valued enum.
        Assert.Throws<NetReadException>(() => new NetReader(Hex("04")).Read<Small>());
    }

    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void Fnv1aMatchesTheReferenceValues(string text, uint hash)
    {
        Assert.Equal(hash, Fnv1a.Hash(text));
        // A call id keeps the low half of the hash, a message id folds the high half into it. For
        // "a", 0xE40C292C, that is 0x292C against 0xE40C ^ 0x292C = 0xCD20.
        Assert.Equal((ushort)hash, Fnv1a.CallId(text));
        Assert.Equal((ushort)(hash ^ (hash >> 16)), Fnv1a.MessageId(text));
    }
}
