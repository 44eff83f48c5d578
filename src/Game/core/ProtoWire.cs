using System.Buffers.Binary;
using System.Text;

namespace Marrowsteel.Game.Core;

/// <summary>The four wire types of the protocol-buffers format that our files use.</summary>
public static class WireType
{
    public const int Varint = 0, Fixed64 = 1, Delimited = 2, Fixed32 = 5;
}

/// <summary>
/// Writes protocol-buffers messages into one growing buffer. A nested message is written in place:
/// one byte is kept for its length, and the body is moved up only in the rare case that the length
/// needs more than one byte, so no temporary buffer is made per message.
/// </summary>
public sealed class ProtoWriter
{
    private byte[] buffer;
    private int length;
    private readonly Stack<int> open = new();

    public ProtoWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => length;

    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Clear()
    {
        length = 0;
        open.Clear();
    }

    private void Ensure(int extra)
    {
        if (length + extra <= buffer.Length)
            return;
        var grown = new byte[Math.Max(buffer.Length * 2, length + extra)];
        buffer.AsSpan(0, length).CopyTo(grown);
        buffer = grown;
    }

    private static int VarintSize(ulong value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    private void Raw(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            buffer[length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[length++] = (byte)value;
    }

    private void Key(int field, int type) => Raw((ulong)(uint)((field << 3) | type));

    /// <summary>An int32 field, left out when it equals <paramref name="omitted"/>.</summary>
    public void Int(int field, int value, int omitted = 0)
    {
        if (value != omitted)
            IntAlways(field, value);
    }

    /// <summary>An int32 as the format writes it: a negative value sign-extended to ten bytes.</summary>
    public void IntAlways(int field, int value)
    {
        Key(field, WireType.Varint);
        Raw((ulong)(long)value);
    }

    /// <summary>A float field, left out only when its bits equal those of <paramref name="omitted"/>.</summary>
    public void Float(int field, float value, float omitted = 0f)
    {
        if (BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(omitted))
            FloatAlways(field, value);
    }

    public void FloatAlways(int field, float value)
    {
        Key(field, WireType.Fixed32);
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    /// <summary>A bool field, left out when false.</summary>
    public void Bool(int field, bool value)
    {
        if (value)
            IntAlways(field, 1);
    }

    /// <summary>A double field, left out only when it is positive zero.</summary>
    public void Double(int field, double value)
    {
        if (BitConverter.DoubleToInt64Bits(value) == 0)
            return;
        Key(field, WireType.Fixed64);
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(length), value);
        length += 8;
    }

    /// <summary>A string field; null writes nothing, an empty string is written.</summary>
    public void String(int field, string? value)
    {
        if (value == null)
            return;
        Key(field, WireType.Delimited);
        var count = Encoding.UTF8.GetByteCount(value);
        Raw((ulong)count);
        Ensure(count);
        length += Encoding.UTF8.GetBytes(value, buffer.AsSpan(length));
    }

    /// <summary>Starts a nested message of <paramref name="field"/>; every call is closed by <see cref="EndMessage"/>.</summary>
    public void BeginMessage(int field)
    {
        Key(field, WireType.Delimited);
        Ensure(1);
        open.Push(length);
        length++;
    }

    public void EndMessage()
    {
        var start = open.Pop();
        var body = length - start - 1;
        var size = VarintSize((ulong)body);
        if (size > 1)
        {
            Ensure(size - 1);
            buffer.AsSpan(start + 1, body).CopyTo(buffer.AsSpan(start + size));
            length += size - 1;
        }
        var at = start;
        var value = (uint)body;
        while (value >= 0x80)
        {
            buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[at] = (byte)value;
    }
}

/// <summary>
/// Reads protocol-buffers messages from bytes that may come from anywhere: every length is held
/// against the bytes that remain, and a broken message ends in a <see cref="FormatException"/>.
/// </summary>
public ref struct ProtoReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int position;

    public readonly int Remaining => data.Length - position;

    public bool Next(out int field, out int type)
    {
        if (position >= data.Length)
        {
            field = type = 0;
            return false;
        }
        var key = Varint();
        if (key >> 3 == 0 || key >> 3 > int.MaxValue >> 3)
            throw new FormatException("Bad field number");
        field = (int)(key >> 3);
        type = (int)(key & 7);
        return true;
    }

    public ulong Varint()
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (position >= data.Length)
                throw new FormatException("Varint runs past the end");
            var b = data[position++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return value;
        }
        throw new FormatException("Varint longer than ten bytes");
    }

    /// <summary>An int32 or enum value: the low 32 bits, as the format defines it.</summary>
    public int Int() => (int)Varint();

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > data.Length - position)
            throw new FormatException("Field runs past the end");
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    /// <summary>The bytes of a length-delimited field.</summary>
    public ReadOnlySpan<byte> Delimited()
    {
        var count = Varint();
        if (count > (ulong)(data.Length - position))
            throw new FormatException("Field runs past the end");
        return Take((int)count);
    }

    public string String() => Encoding.UTF8.GetString(Delimited());

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public void Skip(int type)
    {
        switch (type)
        {
            case WireType.Varint: Varint(); break;
            case WireType.Fixed64: Take(8); break;
            case WireType.Delimited: Delimited(); break;
            case WireType.Fixed32: Take(4); break;
            default: throw new FormatException("Wire type " + type + " cannot be skipped");
        }
    }
}
