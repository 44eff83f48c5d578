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

    static NetCodec()
    {
        if (NetCodecs.BuiltIn.TryGetValue(typeof(T), out var builtIn))
        {
            write = (NetWriteFn<T>)builtIn.Write;
            read = (NetReadFn<T>)builtIn.Read;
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

    public static void Register(NetWriteFn<T> writer, NetReadFn<T> reader)
    {
        write = writer;
        read = reader;
    }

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
    internal static readonly Dictionary<Type, (Delegate Write, Delegate Read)> BuiltIn = new()
    {
        [typeof(bool)] = Codec<bool>(static (w, v) => w.WriteBool(v), static r => r.ReadBool()),
        [typeof(byte)] = Codec<byte>(static (w, v) => w.WriteByte(v), static r => r.ReadByte()),
        [typeof(ushort)] = Codec<ushort>(static (w, v) => w.WriteUShort(v), static r => r.ReadUShort()),
        [typeof(int)] = Codec<int>(static (w, v) => w.WriteVarInt(v), static r => r.ReadVarInt()),
        [typeof(uint)] = Codec<uint>(static (w, v) => w.WriteVarUInt(v), static r => r.ReadVarUInt32()),
        [typeof(ulong)] = Codec<ulong>(static (w, v) => w.WriteVarUInt(v), static r => r.ReadVarUInt()),
        [typeof(float)] = Codec<float>(static (w, v) => w.WriteFloat(v), static r => r.ReadFloat()),
        [typeof(double)] = Codec<double>(static (w, v) => w.WriteDouble(v), static r => r.ReadDouble()),
        [typeof(string)] = Codec<string?>(static (w, v) => w.WriteString(v), static r => r.ReadString()),
        [typeof(byte[])] = Codec<byte[]?>(static (w, v) => w.WriteBytes(v), static r => r.ReadBytes()),
        [typeof(Vector3)] = Codec<Vector3>(static (w, v) => w.WriteVector3(v), static r => r.ReadVector3()),
        [typeof(Quaternion)] = Codec<Quaternion>(static (w, v) => w.WriteQuaternion(v), static r => r.ReadQuaternion()),
        [typeof(float?)] = Codec<float?>(static (w, v) => w.WriteOptionalFloat(v), static r => r.ReadOptionalFloat()),
        [typeof(uint?)] = Codec<uint?>(static (w, v) => w.WriteOptionalUInt(v), static r => r.ReadOptionalUInt()),
    };

    private static (Delegate, Delegate) Codec<T>(NetWriteFn<T> write, NetReadFn<T> read) => (write, read);
}
