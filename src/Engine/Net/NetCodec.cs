using System.Numerics;
using System.Runtime.CompilerServices;

namespace Marrowsteel.Engine.Net;

public delegate void NetWriteFn<in T>(NetWriter writer, T value);

public delegate T NetReadFn<out T>(NetReader reader);

/// <summary>
/// How a type goes on the wire, found by type without boxing. The primitives are built in and every
/// enum is a varint of its numeric value (reading refuses numbers the enum does not define); other types are registered once at start
/// (<see cref="Register"/>), as the game does for its own records.
/// </summary>
public static class NetCodec<T>
{
    private static NetWriteFn<T>? write;
    private static NetReadFn<T>? read;
    private static HashSet<int>? definedValues;
    private static int minSize = 1;

    static NetCodec()
    {
        if (NetCodecs.BuiltIn.TryGetValue(typeof(T), out var builtIn))
        {
            write = (NetWriteFn<T>)builtIn.Write;
            read = (NetReadFn<T>)builtIn.Read;
            minSize = builtIn.MinBytes;
        }
        else if (typeof(T).IsEnum)
        {
            definedValues = [];
            foreach (var value in Enum.GetValuesAsUnderlyingType(typeof(T)))
                definedValues.Add(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
            write = static (w, v) => w.WriteVarInt(EnumToInt(v));
            read = static r => IntToEnum(r.ReadVarInt());
        }
    }

    /// <param name="minBytes">The fewest bytes any value of the type takes on the wire (1 unless it is wider).</param>
    public static void Register(NetWriteFn<T> writer, NetReadFn<T> reader, int minBytes = 1)
    {
        write = writer;
        read = reader;
        minSize = Math.Max(1, minBytes);
    }

    /// <summary>The fewest bytes a value takes on the wire: a list of n values needs n times this many.</summary>
    public static int MinSize => minSize;

    public static bool IsRegistered => write != null;

    public static NetWriteFn<T> WriteFn => write ?? throw new InvalidOperationException("No wire encoding for " + typeof(T));

    public static NetReadFn<T> ReadFn => read ?? throw new InvalidOperationException("No wire encoding for " + typeof(T));

    private static int EnumToInt(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        _ => Unsafe.As<T, int>(ref value),
    };

    /// <summary>Only the enum's own values are read back; any other number is a broken payload.</summary>
    private static T IntToEnum(int value)
    {
        if (!definedValues!.Contains(value))
            throw new NetReadException(value + " is no value of " + typeof(T).Name);
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                var b = (byte)value;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                var s = (short)value;
                return Unsafe.As<short, T>(ref s);
            default:
                return Unsafe.As<int, T>(ref value);
        }
    }
}

// The primitives' encodings, looked up by each codec's own static constructor: no codec waits for
// another type's set-up, so codecs first used on two threads at once are both complete.
internal static class NetCodecs
{
    internal static readonly Dictionary<Type, (Delegate Write, Delegate Read, int MinBytes)> BuiltIn = new()
    {
        [typeof(bool)] = Codec<bool>(static (w, v) => w.WriteBool(v), static r => r.ReadBool(), 1),
        [typeof(byte)] = Codec<byte>(static (w, v) => w.WriteByte(v), static r => r.ReadByte(), 1),
        [typeof(ushort)] = Codec<ushort>(static (w, v) => w.WriteUShort(v), static r => r.ReadUShort(), 2),
        [typeof(int)] = Codec<int>(static (w, v) => w.WriteVarInt(v), static r => r.ReadVarInt(), 1),
        [typeof(uint)] = Codec<uint>(static (w, v) => w.WriteVarUInt(v), static r => r.ReadVarUInt32(), 1),
        [typeof(ulong)] = Codec<ulong>(static (w, v) => w.WriteVarUInt(v), static r => r.ReadVarUInt(), 1),
        [typeof(float)] = Codec<float>(static (w, v) => w.WriteFloat(v), static r => r.ReadFloat(), 4),
        [typeof(double)] = Codec<double>(static (w, v) => w.WriteDouble(v), static r => r.ReadDouble(), 8),
        [typeof(string)] = Codec<string?>(static (w, v) => w.WriteString(v), static r => r.ReadString(), 2),
        [typeof(byte[])] = Codec<byte[]?>(static (w, v) => w.WriteBytes(v), static r => r.ReadBytes(), 1),
        [typeof(Vector3)] = Codec<Vector3>(static (w, v) => w.WriteVector3(v), static r => r.ReadVector3(), 12),
        [typeof(Quaternion)] = Codec<Quaternion>(static (w, v) => w.WriteQuaternion(v), static r => r.ReadQuaternion(), 16),
        [typeof(float?)] = Codec<float?>(static (w, v) => w.WriteOptionalFloat(v), static r => r.ReadOptionalFloat(), 1),
        [typeof(uint?)] = Codec<uint?>(static (w, v) => w.WriteOptionalUInt(v), static r => r.ReadOptionalUInt(), 1),
    };

    private static (Delegate, Delegate, int) Codec<T>(NetWriteFn<T> write, NetReadFn<T> read, int minBytes) => (write, read, minBytes);
}
