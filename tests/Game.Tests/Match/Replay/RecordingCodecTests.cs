/*
 * Checks the binary format of replay recordings, which uses the Protocol Buffers wire encoding.
 * Builders make small recordings whose bytes are compared with hand-written hex, and WireMessage
 * parses the same bytes against Schema.Recording. Other tests feed Decode hand-made bytes to cover
 * fields left out, packed and unpacked numbers, and broken input, which must end in a
 * FormatException. A long generated match then goes through encoding and decoding, and the size
 * text of a recording is checked on its own.
 */
using System.Globalization;
using System.Numerics;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Replay;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Replays;

public sealed class RecordingCodecTests
{
    // Little-endian floats used below: 0.5, 1, 2, 3, 90 and 0.
    private const string Half = "0000003F", One = "0000803F", Two = "00000040", Three = "00004040", Ninety = "0000B442", Zero = "00000000";

    // Every recording the game makes ends with its tick rate (30) and a time scale of 0.
    private const string Tail = "301E" + "3D" + Zero;

    /// <summary>
    /// Sets the rate and scale that Tail spells out, so a case only has to add its own bytes in
    /// front.
    /// </summary>
    private static Recording Minimal() => new() { tickRate = 30, timeScale = 0f };

    /// <summary>
    /// Each key byte is the field number times 8 plus the wire type: 0A is field 1 with a length,
    /// 18 is field 3 as a varint, 3D is field 7 as four fixed bytes. So 0A0161 is field 1, one byte
    /// long, holding "a". A length covers all that is nested inside it, so a change to an inner
    /// field also changes the lengths around it.
    /// </summary>
    public static TheoryData<string, Func<Recording>, string> Encodings => new()
    {
        { "minimal", () => { var r = Minimal(); r.name = "a"; r.map = "b"; return r; }, "0A0161" + "120162" + Tail },
        { "empty name written, defaults of tick rate 4 and time scale 1 left out", () => new Recording { name = "", tickRate = 4, timeScale = 1f }, "0A00" },
        { "a part with a mode and two ticks, the second empty", PartWithTwoTicks,
            "1802" + "223A" + "0A0178" + "1209" + "65717569706D656E74" + "222A"
            + "0A0153" + "121E" + "0D" + One + "0D" + Two + "0D" + Three + "15" + Zero + "15" + Ninety + "15" + Zero + "1200" + "1802" + "220148"
            + Tail },
        { "equipped equipment with -1 as ten bytes", EquipmentWithNone,
            "2220" + "1206" + "706C61796572" + "1A14" + "0801" + "10FFFFFFFFFFFFFFFFFF01" + "1802" + "25" + Half + "4003" + Tail },
        { "damage open and stopped, an origin of None kept as an empty entry, and a death", Damage,
            "180A" + "221C" + "2A06" + "08051007" + "2200" + "2A0A" + "080110021809" + "22020801" + "3004" + "3A04" + "08061006" + Tail },
        { "a sound", Sound, "2A18" + "08031005" + "1D" + One + "1D" + Two + "1D" + Three + "25" + Half + Tail },
    };

    /// <summary>
    /// The first tick becomes three floats in field 1 for the position and three in field 2 for the
    /// Euler angles in degrees, 30 bytes (1E) in all, with zeros written out. The empty tick still
    /// takes two bytes, 1200, which keeps later ticks at their index.
    /// </summary>
    private static Recording PartWithTwoTicks()
    {
        var r = Minimal();
        r.ticks = 2;
        var part = new RCGO { name = "S", tickMode = TickMode.GlobalRotationAndPosition, parentName = "H" };
        part.recordedTicks.Add(RecordedTick.OfEuler(new Vector3(0f, 90f, 0f), new Vector3(1f, 2f, 3f)));
        part.recordedTicks.Add(RecordedTick.Empty);
        var record = new RecordableObject { name = "x", prefabName = "equipment" };
        record.recordableChildGameObject.Add(part);
        r.recRGO.Add(record);
        return r;
    }

    /// <summary>
    /// A negative int is sign-extended to 64 bits before it is written, hence the ten bytes for -1.
    /// The record's name stays null and the tick count stays 0, so neither appears in the bytes.
    /// </summary>
    private static Recording EquipmentWithNone()
    {
        var r = Minimal();
        var record = new RecordableObject { prefabName = "player", SkinIndex = 3 };
        record.equippedEquipment.Add(new EquippedEquipment { positionInt = 1, equipmentTypeInt = -1, equipmentStartHoldTypeInt = 2, equipmentStartHoldPosition = 0.5f });
        r.recRGO.Add(record);
        return r;
    }

    /// <summary>
    /// The first part leaves out its sd of 0, and its origin of None becomes 2200, an entry of no
    /// length, which a reader can tell from having no origin at all. The second part writes both,
    /// as 1809 and 22020801.
    /// </summary>
    private static Recording Damage()
    {
        var r = Minimal();
        r.ticks = 10;
        var record = new RecordableObject { startTick = 4, deathEvent = new DE { tick = 6, deathReason = DeathReason.Aorta } };
        record.recordableDamageablePart.Add(new RDP { tick = 5, id = 7, sd = 0, dO = new DamageOrigin(EnvironmentSoundType.None) });
        record.recordableDamageablePart.Add(new RDP { tick = 1, id = 2, sd = 9, dO = new DamageOrigin(EnvironmentSoundType.Lava) });
        r.recRGO.Add(record);
        return r;
    }

    /// <summary>
    /// The three values of p go out unpacked, each behind its own key 1D.
    /// </summary>
    private static Recording Sound()
    {
        var r = Minimal();
        r.recS.Add(new RecordedSound { tick = 3, cst = CollisionSoundType.PlayerOnPlayer, p = [1f, 2f, 3f], v = 0.5f });
        return r;
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void RecordsEncodeByteForByteAndTheFormatDecodesThem(string what, Func<Recording> build, string hex)
    {
        var bytes = RecordingCodec.Encode(build());
        Assert.True(Convert.FromHexString(hex).AsSpan().SequenceEqual(bytes), what + ": " + Convert.ToHexString(bytes));
        WireMessage.Parse(bytes).Check(Schema.Recording);
    }

    /// <summary>
    /// No bytes at all is a valid recording. The reader's starting values then stand: tickRate 0
    /// and timeScale 0, not the 4 and 1 that the writer leaves out.
    /// </summary>
    [Fact]
    public void ReadingGivesTheInitialValuesOfFieldsLeftOut()
    {
        var empty = RecordingCodec.Decode([]);
        Assert.Null(empty.name);
        Assert.Empty(empty.recRGO);
        Assert.Equal(0, empty.tickRate);
        Assert.Equal(0f, empty.timeScale);

        var damage = RecordingCodec.Decode(RecordingCodec.Encode(Damage())).recRGO[0];
        // The builder set 0, which is not written, so the reader's starting value of -1 comes
        // back.
        Assert.Equal(-1, damage.recordableDamageablePart[0].sd);
        Assert.Equal(EnvironmentSoundType.None, damage.recordableDamageablePart[0].dO!.Value.EnvironmentSoundType);
        Assert.Equal(9, damage.recordableDamageablePart[1].sd);
        Assert.Equal(6, damage.deathEvent!.tick);
        Assert.Equal(DeathReason.Aorta, damage.deathEvent.deathReason);
    }

    // A recording of one object with one part whose only tick holds the given RecordedTick bytes.
    private static byte[] WithTick(string tickHex)
    {
        // The tick is wrapped from the inside out: field 2 of a part, field 4 of an object, field
        // 4 of a recording with one tick. Each length is a single byte, which is a whole varint
        // only below 128, so the tick may have at most 123 bytes.
        var tick = Convert.FromHexString(tickHex);
        var part = new byte[] { 0x12, (byte)tick.Length }.Concat(tick).ToArray();
        var record = new byte[] { 0x22, (byte)part.Length }.Concat(part).ToArray();
        return new byte[] { 0x18, 0x01, 0x22, (byte)record.Length }.Concat(record).ToArray();
    }

    [Fact]
    public void TicksReadPackedOrUnpackedAndOnlyTheRightCountsGiveAPoseOrPosition()
    {
        RecordedTick Read(string hex) => RecordingCodec.Decode(WithTick(hex)).recRGO[0].recordableChildGameObject[0].recordedTicks[0];

        // Four unpacked values are a quaternion taken as stored, not normalised.
        Assert.Equal(new Quaternion(1f, 2f, 3f, 0.5f), Read("15" + One + "15" + Two + "15" + Three + "15" + Half).rotation);
        // The same four packed.
        Assert.Equal(new Quaternion(1f, 2f, 3f, 0.5f), Read("1210" + One + Two + Three + Half).rotation);
        // Packed and unpacked values of one field add up.
        Assert.Equal(new Vector3(1f, 2f, 3f), Read("0A08" + One + Two + "0D" + Three).position);
        // Two or five rotation values, or two position values, fit no known shape and give null
        // instead of an error.
        Assert.Null(Read("15" + One + "15" + Two).rotation);
        Assert.Null(Read("1214" + One + Two + Three + Half + One).rotation);
        Assert.Null(Read("0D" + One + "0D" + Two).position);
        // Three values are Euler angles in degrees, here 90 about Y. The dot product is taken
        // without its sign because q and -q are the same rotation.
        var euler = Read("15" + Zero + "15" + Ninety + "15" + Zero).rotation!.Value;
        Assert.True(MathF.Abs(Quaternion.Dot(euler, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f))) > 0.9999f);
        // An unknown field inside a tick is skipped.
        Assert.Null(Read("1801").rotation);
    }

    /// <summary>
    /// In these rows 22FFFFFFFF0F claims 4294967295 bytes for one object, nine FF bytes and an 01
    /// spell -1, and the late object starts at tick 5 of a recording with one tick. Packed floats
    /// need a length divisible by four, and theirs is 3.
    /// </summary>
    [Theory]
    [InlineData("truncated key of a length-delimited field", "0A")]
    [InlineData("length past the end", "0A0561")]
    [InlineData("a length beyond any file", "22FFFFFFFF0F")]
    [InlineData("a varint longer than ten bytes", "18FFFFFFFFFFFFFFFFFFFF01")]
    [InlineData("field number 0", "0001")]
    [InlineData("an end-group wire type", "1C")]
    [InlineData("negative tick count", "18FFFFFFFFFFFFFFFFFF01")]
    [InlineData("negative skin index", "1801220B40FFFFFFFFFFFFFFFFFF01")]
    [InlineData("negative start tick", "1801220B30FFFFFFFFFFFFFFFFFF01")]
    [InlineData("an object starting after the last tick", "1801220230" + "05")]
    [InlineData("packed floats of a broken length", "18012209220712050A03000000")]
    [InlineData("a damage tick below zero", "1801220D2A0B08FFFFFFFFFFFFFFFFFF01")]
    public void BrokenOrHostileFilesAreRefused(string what, string hex)
    {
        // Catching whatever is thrown lets the message name the row and the wrong exception type,
        // or show nothing after the colon when there was no exception.
        var e = Record.Exception(() => RecordingCodec.Decode(Convert.FromHexString(hex)));
        Assert.True(e is FormatException, what + ": " + e?.GetType().Name);
    }

    [Fact]
    public void ATickListIsSizedByTheBytesThatCouldFillIt()
    {
        // The single empty tick is 1200, two bytes, the least a tick can take. The size of a part
        // therefore bounds how many ticks it can hold, and its list can start far smaller than a
        // claimed count.
        var read = RecordingCodec.Decode(WithTick("")).recRGO[0].recordableChildGameObject[0];
        Assert.Single(read.recordedTicks);
        Assert.True(read.recordedTicks.Capacity < 16, "capacity " + read.recordedTicks.Capacity);
        Assert.Equal(Recording.ListCapacity, new RCGO().recordedTicks.Capacity);
    }

    [Fact]
    public void ALongMatchEncodesLongLengthsThatTheFormatDecodes()
    {
        // The match is long enough that the lengths of objects and parts no longer fit in one
        // varint byte.
        var recording = Minimal();
        recording.name = "2026-12-31 15-00-00";
        recording.map = "box_arena";
        recording.ticks = 300;
        // A fixed seed keeps the generated rotations repeatable.
        var random = new Random(7);
        for (var o = 0; o < 3; o++)
        {
            var record = new RecordableObject { name = "fighter " + o, prefabName = "player", startTick = o * 10 };
            for (var b = 0; b < 4; b++)
            {
                var part = new RCGO { name = "bone" + b, tickMode = (TickMode)(b % 3) };
                // Ticks run from the object's start, so object 1 has 290 entries and its entry 0
                // is tick 10. Ticks divisible by 5 are empty, and only bone2 has positions. The
                // fixed w of 1 keeps the quaternion from having zero length before it is
                // normalised.
                for (var t = record.startTick; t < recording.ticks; t++)
                    part.recordedTicks.Add(t % 5 == 0 ? RecordedTick.Empty
                        : RecordedTick.Of(b == 2 ? new Vector3(t, 1f, -t) : null, Quaternion.Normalize(new Quaternion(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f))));
                record.recordableChildGameObject.Add(part);
            }
            recording.recRGO.Add(record);
        }
        var bytes = RecordingCodec.Encode(recording);

        var message = WireMessage.Parse(bytes);
        message.Check(Schema.Recording);
        Assert.Equal(300, message.One(3)!.Int32);
        var objects = message.All(4).Select(f => f.Message).ToList();
        Assert.Equal(3, objects.Count);
        for (var o = 0; o < 3; o++)
        {
            Assert.Equal("fighter " + o, objects[o].One(1)!.Text);
            foreach (var part in objects[o].All(4).Select(f => f.Message))
            {
                var ticks = part.All(2).Select(f => f.Message).ToList();
                Assert.Equal(300 - o * 10, ticks.Count);
                // Although the ticks were built from quaternions, the bytes hold three angles for
                // each, or none for an empty tick.
                Assert.All(ticks, t => Assert.True(t.All(2).Count() is 0 or 3));
            }
        }
        var back = RecordingCodec.Decode(bytes);
        // Comparing bytes demands that a decoded recording is written out exactly as it was read,
        // with no drift in the angles.
        Assert.Equal(bytes, RecordingCodec.Encode(back));
        // Object 0 starts at 0, so index 299 is tick 299, which is not divisible by 5 and so has a
        // position.
        Assert.Equal(new Vector3(299f, 1f, -299f), back.recRGO[0].recordableChildGameObject[2].recordedTicks[299].position);
    }

    /// <summary>
    /// A megabyte is 1048576 bytes, shown with at most two decimals and no trailing zeros: 1572864
    /// gives 1.5 and 125829 gives 0.12.
    /// </summary>
    [Theory]
    [InlineData(1572864L, "1.5 MB")]
    [InlineData(0L, "0 MB")]
    [InlineData(125829L, "0.12 MB")]
    [InlineData(398459L, "0.38 MB")]
    [InlineData(5001708L, "4.77 MB")]
    public void SizeTexts(long bytes, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // The invariant culture fixes the decimal point, and the old culture is put back even if
        // the assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(text, new Recording { fileSize = bytes }.SizeText);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
