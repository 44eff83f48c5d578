/*
 * Decodes protocol-buffers bytes into a flat list of fields and checks that list against a table
 * of expected fields. WireMessage.Parse reads one level only; a nested message stays as bytes
 * until WireField.Message parses it, which Check does wherever the Schema names a nested one.
 * Malformed input fails the running test through xUnit's asserts.
 */
using System.Buffers.Binary;
using System.Text;
using Xunit;

namespace Marrowsteel.Game.Tests.Replays;

/// <summary>
/// A protocol-buffers decoder of the tests' own, written from the wire rules alone, so that what the
/// game writes is checked against the format and not against the game's reader.
/// </summary>
internal sealed class WireField
{
    public int Number;
    public int Type;
    /// <summary>
    /// Type decides which value is filled: 0 Varint, 5 Fixed32, 2 Bytes. The others keep their
    /// defaults.
    /// </summary>
    public ulong Varint;
    public float Fixed32;
    public byte[] Bytes = [];

    /// <summary>
    /// Parsed anew on every access; empty bytes give a message without fields.
    /// </summary>
    public WireMessage Message => WireMessage.Parse(Bytes);

    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>
    /// Keeps the low 32 bits, so a negative number sent as a ten-byte varint comes back negative.
    /// </summary>
    public int Int32 => (int)Varint;
}

internal sealed class WireMessage
{
    public readonly List<WireField> Fields = new();

    public static WireMessage Parse(byte[] data)
    {
        var message = new WireMessage();
        var at = 0;
        while (at < data.Length)
        {
            var key = ReadVarint(data, ref at);
            // The low three bits are the wire type, the rest the field number: key 34 is field 4
            // of type 2.
            var field = new WireField { Number = (int)(key >> 3), Type = (int)(key & 7) };
            Assert.True(field.Number > 0, "field number 0");
            switch (field.Type)
            {
                case 0: field.Varint = ReadVarint(data, ref at); break;
                case 5:
                    Assert.True(at + 4 <= data.Length, "fixed32 past the end");
                    field.Fixed32 = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at, 4));
                    at += 4;
                    break;
                case 2:
                    // A length of 0 is valid and leaves Bytes empty.
                    var length = (int)ReadVarint(data, ref at);
                    Assert.True(at + length <= data.Length, "length past the end");
                    field.Bytes = data[at..(at + length)];
                    at += length;
                    break;
                default: Assert.Fail("unexpected wire type " + field.Type); break;
            }
            message.Fields.Add(field);
        }
        return message;
    }

    /// <summary>
    /// Seven bits per byte, lowest first, the top bit meaning that more follow: AC 02 gives 44 + (2
    /// &lt;&lt; 7) = 300. Ten bytes are the most a 64-bit value needs.
    /// </summary>
    private static ulong ReadVarint(byte[] data, ref int at)
    {
        ulong value = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            Assert.True(at < data.Length, "varint past the end");
            var b = data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return value;
        }
        Assert.Fail("varint too long");
        return 0;
    }

    public IEnumerable<WireField> All(int number) => Fields.Where(f => f.Number == number);

    /// <summary>
    /// Null when the field is absent; throws when it occurs twice.
    /// </summary>
    public WireField? One(int number) => Fields.SingleOrDefault(f => f.Number == number);

    /// <summary>
    /// Checks the message against a schema of field number to wire type and nested schema: fields
    /// ascending (repeats of one field together), known wire types, nested records that parse.
    /// </summary>
    public void Check(Schema schema)
    {
        // Absent fields are not reported, only unknown, misplaced or wrongly typed ones.
        var last = 0;
        foreach (var field in Fields)
        {
            Assert.True(field.Number >= last, "field " + field.Number + " after " + last);
            last = field.Number;
            Assert.True(schema.Fields.TryGetValue(field.Number, out var rule), "unknown field " + field.Number);
            Assert.Equal(rule.Type, field.Type);
            if (rule.Nested != null)
                field.Message.Check(rule.Nested);
        }
    }
}

internal sealed class Schema(Dictionary<int, (int Type, Schema? Nested)> fields)
{
    public Dictionary<int, (int Type, Schema? Nested)> Fields { get; } = fields;

    /// <summary>
    /// Static fields are set in the order written, so a nested schema must stand above its user.
    /// Below it, null would be stored and Check would silently skip that level.
    /// </summary>
    public static readonly Schema Tick = new(new() { [1] = (5, null), [2] = (5, null) });
    public static readonly Schema Part = new(new() { [1] = (2, null), [2] = (2, Tick), [3] = (0, null), [4] = (2, null) });
    public static readonly Schema Equipment = new(new() { [1] = (0, null), [2] = (0, null), [3] = (0, null), [4] = (5, null) });
    public static readonly Schema Origin = new(new() { [1] = (0, null) });
    public static readonly Schema Damage = new(new() { [1] = (0, null), [2] = (0, null), [3] = (0, null), [4] = (2, Origin) });
    public static readonly Schema Death = new(new() { [1] = (0, null), [2] = (0, null) });
    public static readonly Schema Object = new(new()
    {
        [1] = (2, null), [2] = (2, null), [3] = (2, Equipment), [4] = (2, Part), [5] = (2, Damage),
        [6] = (0, null), [7] = (2, Death), [8] = (0, null),
    });
    public static readonly Schema Sound = new(new() { [1] = (0, null), [2] = (0, null), [3] = (5, null), [4] = (5, null) });
    public static readonly Schema Recording = new(new()
    {
        [1] = (2, null), [2] = (2, null), [3] = (0, null), [4] = (2, Object), [5] = (2, Sound), [6] = (0, null), [7] = (5, null),
    });
}
