/*
 * Turns values into bytes in one growing buffer, in the layout that NetReader takes apart again.
 * Every write goes through Take, which makes room, moves Position forward and hands back the span
 * to fill. Strings, blocks and lists put a size field first in which 0 stands for null and n + 1
 * for n, so null and empty stay apart. WriteList and Write pass elements to the codec of their
 * type, which is handed this same writer.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Marrowsteel.Engine.Net;

/// <summary>
/// Writes the wire encodings: little-endian fixed-width numbers, variable-length integers, length-prefixed
/// strings, byte blocks and lists. A writer is reused: <see cref="Reset"/> keeps its buffer.
/// </summary>
public sealed class NetWriter
{
    /// <summary>
    /// The length field is a ushort holding the byte count + 1, so 65534 is the largest count that
    /// fits (65535 on the wire).
    /// </summary>
    public const int MaxStringBytes = 65534;
    /// <summary>
    /// NetReader.ReadListCount refuses counts above the same constant, so both sides change
    /// together.
    /// </summary>
    public const int MaxListCount = 16_777_216;

    private static readonly UTF8Encoding Utf8 = new(false, false);

    private byte[] buffer;

    public NetWriter(int capacity = 1500) => buffer = new byte[Math.Max(16, capacity)];

    public int Position { get; set; }

    public void Reset() => Position = 0;

    /// <summary>
    /// A view of the live buffer, not a copy: writing after a Reset overwrites what it shows.
    /// ToArray gives bytes that last.
    /// </summary>
    public ArraySegment<byte> ToArraySegment() => new(buffer, 0, Position);

    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, Position);

    public byte[] ToArray() => WrittenSpan.ToArray();

    /// <summary>
    /// The span points into the current array, and a later Take may replace that array, so fill the
    /// span before taking more. Growth at least doubles: with 16 bytes, Position 10 and a count of
    /// 12, 22 are needed and the buffer becomes 32.
    /// </summary>
    private Span<byte> Take(int count)
    {
        if (Position + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Position + count));
        var span = buffer.AsSpan(Position, count);
        Position += count;
        return span;
    }

    public void WriteByte(byte value) => Take(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    public void WriteVector3(Vector3 value)
    {
        var span = Take(12);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        var span = Take(16);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], value.W);
    }

    /// <summary>
    /// The first byte tells the length: up to 240 it is the value itself, 241 to 248 mean one more
    /// byte, 249 two more, 250 to 255 three to eight more.
    /// </summary>
    public void WriteVarUInt(ulong value)
    {
        if (value <= 240)
        {
            WriteByte((byte)value);
        }
        else if (value <= 2287)
        {
            var span = Take(2);
            // 1000 - 240 = 760 = 2 * 256 + 248, written as 243, 248. The top value 2287 gives 248,
            // 255.
            span[0] = (byte)(241 + ((value - 240) >> 8));
            span[1] = (byte)(value - 240);
        }
        else if (value <= 67823)
        {
            var span = Take(3);
            span[0] = 249;
            span[1] = (byte)((value - 2288) >> 8);
            span[2] = (byte)(value - 2288);
        }
        else
        {
            // Here the low byte goes first, unlike the two forms above: 70000 (0x011170) becomes
            // 250, 0x70, 0x11, 0x01.
            var bytes = value < 1UL << 24 ? 3 : value < 1UL << 32 ? 4 : value < 1UL << 40 ? 5 : value < 1UL << 48 ? 6 : value < 1UL << 56 ? 7 : 8;
            var span = Take(bytes + 1);
            span[0] = (byte)(247 + bytes);
            for (var i = 0; i < bytes; i++)
                span[i + 1] = (byte)(value >> (8 * i));
        }
    }

    /// <summary>A 32-bit value sign-extended and zigzag-mapped, so small negative numbers stay short.</summary>
    public void WriteVarInt(int value)
    {
        long v = value;
        // 0, -1, 1, -2 map to 0, 1, 2, 3. Working in 64 bits keeps int.MinValue from overflowing;
        // it becomes 4294967295.
        WriteVarUInt((ulong)((v << 1) ^ (v >> 63)));
    }

    /// <summary>Length field (UTF-8 bytes + 1, 0 for null) then the bytes.</summary>
    public void WriteString(string? value)
    {
        if (value == null)
        {
            WriteUShort(0);
            return;
        }
        // Measured and checked before the first write, so a refused string leaves the writer as it
        // was.
        var count = Utf8.GetByteCount(value);
        if (count > MaxStringBytes)
            throw new NetWriteException("A string of " + count + " UTF-8 bytes is longer than " + MaxStringBytes);
        WriteUShort((ushort)(count + 1));
        Utf8.GetBytes(value, Take(count));
    }

    public void WriteBytes(byte[]? value)
    {
        if (value == null)
            WriteVarUInt(0);
        else
            WriteBytes(value.AsSpan());
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteVarUInt((ulong)value.Length + 1);
        value.CopyTo(Take(value.Length));
    }

    /// <summary>Count + 1 (0 for null), then each element in its own encoding.</summary>
    public void WriteList<T>(IReadOnlyList<T>? list)
    {
        if (!WriteListCount(list?.Count))
            return;
        var write = NetCodec<T>.WriteFn;
        for (var i = 0; i < list!.Count; i++)
            write(this, list[i]);
    }

    /// <summary>The list header alone; false for a null list, whose elements are not written.</summary>
    public bool WriteListCount(int? count)
    {
        if (count == null)
        {
            WriteVarUInt(0);
            return false;
        }
        if (count.Value > MaxListCount)
            throw new NetWriteException("A list of " + count.Value + " elements is longer than " + MaxListCount);
        // An empty list writes 1 and returns true; its element loop then runs zero times.
        WriteVarUInt((ulong)count.Value + 1);
        return true;
    }

    public void WriteOptionalFloat(float? value)
    {
        WriteBool(value.HasValue);
        if (value.HasValue)
            WriteFloat(value.Value);
    }

    public void WriteOptionalUInt(uint? value)
    {
        WriteBool(value.HasValue);
        if (value.HasValue)
            WriteUInt(value.Value);
    }

    public void Write<T>(T value) => NetCodec<T>.WriteFn(this, value);
}
