using System.Buffers.Binary;
using System.Text;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>
/// A moveset in the protocol-buffers wire format, by the field numbers the transfer fixes. Only the
/// shape travels: creator, default equipment, flags and run-time fields stay behind. Decoding is
/// written for bytes from a peer: every length is held against the bytes that remain, nesting is
/// fixed, and unknown fields are skipped. A missing text field reads as the model's empty text where
/// the model has no null (guid, names), else as null.
/// </summary>
internal static class MovesetProto
{
    private const int VarintType = 0, Fixed64 = 1, Delimited = 2, Fixed32 = 5;

    public static byte[] Encode(MoveSet moveSet)
    {
        var w = new ProtoWriter();
        w.String(1, moveSet.guid);
        w.String(2, moveSet.name);
        foreach (var stance in moveSet.stanceList)
            w.Message(3, stance, WriteStance);
        w.String(4, moveSet.fileName);
        return w.ToArray();
    }

    private static void WriteStance(ProtoWriter w, Stance stance)
    {
        w.String(1, stance.guid);
        w.String(2, stance.name);
        w.Bool(3, stance.isDefault);
        foreach (var move in stance.moveList)
            w.Message(4, move, WriteMove);
    }

    private static void WriteMove(ProtoWriter w, Move move)
    {
        w.String(1, move.guid);
        w.String(2, move.name);
        w.Int(3, move.layer);
        foreach (var jointMove in move.jointMoveList)
            w.Message(4, jointMove, WriteJointMove);
        w.String(5, move.playerInput);
        w.Int(6, (int)move.inputType);
        w.Float(7, move.duration);
        w.String(8, move.stanceGuid);
        w.Bool(9, move.stanceChange);
        w.Int(10, (int)move.stanceChangeType);
    }

    private static void WriteJointMove(ProtoWriter w, JointMove jointMove)
    {
        w.Int(1, (int)jointMove.joint);
        if (jointMove.handState is { } hold)
            w.IntAlways(2, (int)hold);
        if (jointMove.StoredTargetRotation is { } rotation)
            w.Message(3, rotation, WriteVector);
        w.Double(4, jointMove.executionTime);
    }

    private static void WriteVector(ProtoWriter w, NullableVector3 v)
    {
        if (v.x is { } x)
            w.FloatAlways(1, x);
        if (v.y is { } y)
            w.FloatAlways(2, y);
        if (v.z is { } z)
            w.FloatAlways(3, z);
    }

    /// <summary>The moveset in <paramref name="data"/>; <see cref="FormatException"/> when the bytes are not one.</summary>
    public static MoveSet Decode(ReadOnlySpan<byte> data)
    {
        var moveSet = new MoveSet { guid = string.Empty };
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, Delimited): moveSet.guid = r.String(); break;
                case (2, Delimited): moveSet.name = r.String(); break;
                case (3, Delimited): moveSet.stanceList.Add(ReadStance(r.Message())); break;
                case (4, Delimited): moveSet.fileName = r.String(); break;
                default: r.Skip(type); break;
            }
        }
        return moveSet;
    }

    private static Stance ReadStance(ReadOnlySpan<byte> data)
    {
        var stance = new Stance { guid = string.Empty };
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, Delimited): stance.guid = r.String(); break;
                case (2, Delimited): stance.name = r.String(); break;
                case (3, VarintType): stance.isDefault = r.Varint() != 0; break;
                case (4, Delimited): stance.moveList.Add(ReadMove(r.Message())); break;
                default: r.Skip(type); break;
            }
        }
        return stance;
    }

    private static Move ReadMove(ReadOnlySpan<byte> data)
    {
        var move = new Move { guid = string.Empty, inputType = 0, stanceChangeType = 0 };
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, Delimited): move.guid = r.String(); break;
                case (2, Delimited): move.name = r.String(); break;
                case (3, VarintType): move.layer = (int)r.Varint(); break;
                case (4, Delimited): move.jointMoveList.Add(ReadJointMove(r.Message())); break;
                case (5, Delimited): move.playerInput = r.String(); break;
                case (6, VarintType): move.inputType = (MoveInputType)(int)r.Varint(); break;
                case (7, Fixed32): move.duration = r.Float(); break;
                case (8, Delimited): move.stanceGuid = r.String(); break;
                case (9, VarintType): move.stanceChange = r.Varint() != 0; break;
                case (10, VarintType): move.stanceChangeType = (StanceChangeType)(int)r.Varint(); break;
                default: r.Skip(type); break;
            }
        }
        return move;
    }

    private static JointMove ReadJointMove(ReadOnlySpan<byte> data)
    {
        var jointMove = new JointMove();
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, VarintType): jointMove.joint = (JointType)(int)r.Varint(); break;
                case (2, VarintType): jointMove.handState = (HoldType)(int)r.Varint(); break;
                case (3, Delimited): jointMove.StoredTargetRotation = ReadVector(r.Message()); break;
                case (4, Fixed64): jointMove.executionTime = r.Double(); break;
                default: r.Skip(type); break;
            }
        }
        return jointMove;
    }

    private static NullableVector3 ReadVector(ReadOnlySpan<byte> data)
    {
        var v = new NullableVector3();
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, Fixed32): v.x = r.Float(); break;
                case (2, Fixed32): v.y = r.Float(); break;
                case (3, Fixed32): v.z = r.Float(); break;
                default: r.Skip(type); break;
            }
        }
        return v;
    }

    private sealed class ProtoWriter
    {
        private readonly MemoryStream stream = new();

        public byte[] ToArray() => stream.ToArray();

        private void Tag(int field, int type) => Raw((ulong)((field << 3) | type));

        private void Raw(ulong value)
        {
            while (value >= 0x80)
            {
                stream.WriteByte((byte)(value | 0x80));
                value >>= 7;
            }
            stream.WriteByte((byte)value);
        }

        public void String(int field, string? value)
        {
            if (string.IsNullOrEmpty(value))
                return;
            var bytes = Encoding.UTF8.GetBytes(value);
            Tag(field, Delimited);
            Raw((ulong)bytes.Length);
            stream.Write(bytes);
        }

        public void Bool(int field, bool value)
        {
            if (value)
                IntAlways(field, 1);
        }

        public void Int(int field, int value)
        {
            if (value != 0)
                IntAlways(field, value);
        }

        /// <summary>An int32 as protocol buffers write it: negative values sign-extended to ten bytes.</summary>
        public void IntAlways(int field, int value)
        {
            Tag(field, VarintType);
            Raw((ulong)(long)value);
        }

        public void Float(int field, float value)
        {
            if (value != 0f || float.IsNegative(value))
                FloatAlways(field, value);
        }

        public void FloatAlways(int field, float value)
        {
            Tag(field, Fixed32);
            Span<byte> bytes = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
            stream.Write(bytes);
        }

        public void Double(int field, double value)
        {
            if (value == 0d && !double.IsNegative(value))
                return;
            Tag(field, Fixed64);
            Span<byte> bytes = stackalloc byte[8];
            BinaryPrimitives.WriteDoubleLittleEndian(bytes, value);
            stream.Write(bytes);
        }

        public void Message<T>(int field, T value, Action<ProtoWriter, T> write)
        {
            var inner = new ProtoWriter();
            write(inner, value);
            var bytes = inner.stream.GetBuffer().AsSpan(0, (int)inner.stream.Length);
            Tag(field, Delimited);
            Raw((ulong)bytes.Length);
            stream.Write(bytes);
        }
    }

    private ref struct ProtoReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int position;

        public bool Next(out int field, out int type)
        {
            if (position >= data.Length)
            {
                field = type = 0;
                return false;
            }
            var tag = Varint();
            field = (int)(tag >> 3);
            type = (int)(tag & 7);
            if (field <= 0 || tag >> 3 > int.MaxValue)
                throw new FormatException("Bad field number");
            return true;
        }

        public ulong Varint()
        {
            ulong value = 0;
            for (var shift = 0; shift < 64; shift += 7)
            {
                if (position >= data.Length)
                    throw new FormatException("Varint past the end");
                var b = data[position++];
                value |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    return value;
            }
            throw new FormatException("Varint longer than ten bytes");
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count < 0 || count > data.Length - position)
                throw new FormatException("Field runs past the end");
            var span = data.Slice(position, count);
            position += count;
            return span;
        }

        public ReadOnlySpan<byte> Message()
        {
            var length = Varint();
            if (length > (ulong)(data.Length - position))
                throw new FormatException("Field runs past the end");
            return Take((int)length);
        }

        public string String() => Encoding.UTF8.GetString(Message());

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

        public void Skip(int type)
        {
            switch (type)
            {
                case VarintType: Varint(); break;
                case Fixed64: Take(8); break;
                case Delimited: Message(); break;
                case Fixed32: Take(4); break;
                default: throw new FormatException("Wire type " + type + " cannot be skipped");
            }
        }
    }
}
