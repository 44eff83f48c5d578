using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Marrowsteel.Engine.Net;

/// <summary>
/// Reads what <see cref="NetWriter"/> writes. Every read checks the bytes that remain first, and
/// every count or length is held against them before anything is allocated, so a short or lying
/// payload fails with <see cref="NetReadException"/> and never makes the reader allocate past it.
/// </summary>
public sealed class NetReader
{
    private static readonly UTF8Encoding Utf8 = new(false, false);

    private byte[] buffer = [];
    private int end;

    public NetReader()
    {
    }

    public NetReader(ArraySegment<byte> data) => Reset(data);

    public NetReader(byte[] data) => Reset(data);

    public int Position { get; private set; }

    public int Remaining => end - Position;

    public void Reset(ArraySegment<byte> data)
    {
        buffer = data.Array ?? [];
        Position = data.Offset;
        end = data.Offset + data.Count;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
            throw new NetReadException("Read of " + count + " bytes with " + Remaining + " left");
        var span = buffer.AsSpan(Position, count);
        Position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    /// <summary>Only 0 and 1 are booleans; anything else is a broken payload.</summary>
    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new NetReadException("Byte " + b + " is not a bool"),
    };

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public Vector3 ReadVector3()
    {
        var span = Take(12);
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]));
    }

    public Quaternion ReadQuaternion()
    {
        var span = Take(16);
        return new Quaternion(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[12..]));
    }

    public ulong ReadVarUInt()
    {
        var a0 = ReadByte();
        if (a0 <= 240)
            return a0;
        if (a0 <= 248)
            return 240 + ((ulong)(a0 - 241) << 8) + ReadByte();
        if (a0 == 249)
        {
            var span = Take(2);
            return 2288 + ((ulong)span[0] << 8) + span[1];
        }
        var bytes = Take(a0 - 247);
        ulong value = 0;
        for (var i = 0; i < bytes.Length; i++)
            value |= (ulong)bytes[i] << (8 * i);
        return value;
    }

    public int ReadVarInt()
    {
        var u = ReadVarUInt();
        var v = (long)(u >> 1) ^ -(long)(u & 1);
        if (v < int.MinValue || v > int.MaxValue)
            throw new NetReadException("Varint " + v + " is outside 32 bits");
        return (int)v;
    }

    public uint ReadVarUInt32()
    {
        var v = ReadVarUInt();
        if (v > uint.MaxValue)
            throw new NetReadException("Varuint " + v + " is outside 32 bits");
        return (uint)v;
    }

    public string? ReadString()
    {
        var field = ReadUShort();
        if (field == 0)
            return null;
        return Utf8.GetString(Take(field - 1));
    }

    /// <summary>A byte block as a fresh array, or null.</summary>
    public byte[]? ReadBytes()
    {
        var count = ReadBlockCount();
        return count < 0 ? null : Take(count).ToArray();
    }

    /// <summary>A byte block as a view into the payload (valid while the payload is); an empty view for null.</summary>
    public ArraySegment<byte> ReadBytesSegment()
    {
        var count = ReadBlockCount();
        if (count < 0)
            return ArraySegment<byte>.Empty;
        var start = Position;
        Take(count);
        return new ArraySegment<byte>(buffer, start, count);
    }

    private int ReadBlockCount()
    {
        var field = ReadVarUInt();
        if (field == 0)
            return -1;
        if (field - 1 > (ulong)Remaining)
            throw new NetReadException("Byte block of " + (field - 1) + " bytes with " + Remaining + " left");
        return (int)(field - 1);
    }

    /// <summary>
    /// The element count of a list, or -1 for null. Each element takes at least one byte, so a count
    /// above the bytes that remain is refused before the list is made.
    /// </summary>
    public int ReadListCount()
    {
        var field = ReadVarUInt();
        if (field == 0)
            return -1;
        var count = field - 1;
        if (count > NetWriter.MaxListCount || count > (ulong)Remaining)
            throw new NetReadException("List of " + count + " elements with " + Remaining + " bytes left");
        return (int)count;
    }

    /// <summary>A list, or null; its count is held against what its elements need at the least before the list is made.</summary>
    public List<T>? ReadList<T>()
    {
        var count = ReadListCount();
        if (count < 0)
            return null;
        if ((long)count * NetCodec<T>.MinSize > Remaining)
            throw new NetReadException("List of " + count + " " + typeof(T).Name + " values with " + Remaining + " bytes left");
        var read = NetCodec<T>.ReadFn;
        var list = new List<T>(count);
        for (var i = 0; i < count; i++)
            list.Add(read(this));
        return list;
    }

    public float? ReadOptionalFloat() => ReadBool() ? ReadFloat() : null;

    public uint? ReadOptionalUInt() => ReadBool() ? ReadUInt() : null;

    public T Read<T>() => NetCodec<T>.ReadFn(this);

    /// <summary>Fails unless the payload was read to its last byte.</summary>
    public void ExpectEnd()
    {
        if (Remaining != 0)
            throw new NetReadException(Remaining + " bytes left over");
    }
}
