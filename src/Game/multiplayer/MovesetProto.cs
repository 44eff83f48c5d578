/*
 * Turns a moveset into bytes for MessageChunker to pack as Base64, and builds it again from such
 * bytes. Encode walks down from the moveset through stances, moves and joint moves to rotation
 * vectors, nesting one message per object through Message. Decode goes down the same levels,
 * giving every nested message a reader of its own over just the bytes its parent cut out. The
 * Write and Read methods of a level form a pair: a field's number and wire type must agree in
 * both, or the reader skips the field and the value is lost without an error.
 */
using Marrowsteel.Game.Core;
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
    /// <summary>
    /// Constants under short names, because the read loops match them in case patterns such as (7,
    /// Fixed32).
    /// </summary>
    private const int VarintType = WireType.Varint, Fixed64 = WireType.Fixed64, Delimited = WireType.Delimited, Fixed32 = WireType.Fixed32;

    /// <summary>Text fields of the transfer are left out when empty as well as when null.</summary>
    private static void Text(ProtoWriter w, int field, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            w.String(field, value);
    }

    /// <summary>
    /// What the callback writes between the two calls becomes the content of the field. Callbacks
    /// call this method again for their children, so messages open inside one another and must
    /// close in reverse order.
    /// </summary>
    private static void Message<T>(ProtoWriter w, int field, T value, Action<ProtoWriter, T> write)
    {
        w.BeginMessage(field);
        write(w, value);
        w.EndMessage();
    }

    public static byte[] Encode(MoveSet moveSet)
    {
        var w = new ProtoWriter();
        Text(w, 1, moveSet.guid);
        Text(w, 2, moveSet.name);
        // A list travels as the same field repeated, one entry per stance in list order. Decode
        // appends entries as they arrive, so the order survives the trip.
        foreach (var stance in moveSet.stanceList)
            Message(w, 3, stance, WriteStance);
        Text(w, 4, moveSet.fileName);
        return w.ToArray();
    }

    private static void WriteStance(ProtoWriter w, Stance stance)
    {
        Text(w, 1, stance.guid);
        Text(w, 2, stance.name);
        w.Bool(3, stance.isDefault);
        foreach (var move in stance.moveList)
            Message(w, 4, move, WriteMove);
    }

    private static void WriteMove(ProtoWriter w, Move move)
    {
        Text(w, 1, move.guid);
        Text(w, 2, move.name);
        w.Int(3, move.layer);
        foreach (var jointMove in move.jointMoveList)
            Message(w, 4, jointMove, WriteJointMove);
        Text(w, 5, move.playerInput);
        // Enums travel as their numbers, so renumbering the members of MoveInputType would change
        // what already encoded text means.
        w.Int(6, (int)move.inputType);
        w.Float(7, move.duration);
        Text(w, 8, move.stanceGuid);
        w.Bool(9, move.stanceChange);
        w.Int(10, (int)move.stanceChangeType);
    }

    private static void WriteJointMove(ProtoWriter w, JointMove jointMove)
    {
        w.Int(1, (int)jointMove.joint);
        // A null hold is told by the field's absence, so a hold whose number is 0 still has to be
        // written to be told apart from it.
        if (jointMove.handState is { } hold)
            w.IntAlways(2, (int)hold);
        if (jointMove.StoredTargetRotation is { } rotation)
            Message(w, 3, rotation, WriteVector);
        // Goes out as a double, which ReadJointMove matches only as Fixed64. Changing the width
        // here alone would make the reader skip the time.
        w.Double(4, jointMove.executionTime);
    }

    /// <summary>
    /// An axis at 0 degrees is a real target while a missing axis is none, so zeros are written
    /// too: (0, null, 90) sends fields 1 and 3, and y reads back as null.
    /// </summary>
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
            // Number and wire type are matched together, so field 1 arriving as a varint goes to
            // the default case instead of being read as text. Skip needs the type to know how far
            // to move on to the next field. Fields may come in a different order than Encode wrote
            // them, and a repeated text field keeps its last value.
            switch (field, type)
            {
                case (1, Delimited): moveSet.guid = r.String(); break;
                case (2, Delimited): moveSet.name = r.String(); break;
                case (3, Delimited): moveSet.stanceList.Add(ReadStance(r.Delimited())); break;
                case (4, Delimited): moveSet.fileName = r.String(); break;
                default: r.Skip(type); break;
            }
        }
        return moveSet;
    }

    private static Stance ReadStance(ReadOnlySpan<byte> data)
    {
        // The Stance constructor makes a fresh random guid. Clearing it lets a stance sent without
        // one read back as empty, not with an identity that differs on each decode.
        var stance = new Stance { guid = string.Empty };
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, Delimited): stance.guid = r.String(); break;
                case (2, Delimited): stance.name = r.String(); break;
                case (3, VarintType): stance.isDefault = r.Varint() != 0; break;
                case (4, Delimited): stance.moveList.Add(ReadMove(r.Delimited())); break;
                default: r.Skip(type); break;
            }
        }
        return stance;
    }

    private static Move ReadMove(ReadOnlySpan<byte> data)
    {
        // Both enums start at 0, so a field absent from the bytes reads as 0 whatever a new Move
        // would hold.
        var move = new Move { guid = string.Empty, inputType = 0, stanceChangeType = 0 };
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, Delimited): move.guid = r.String(); break;
                case (2, Delimited): move.name = r.String(); break;
                // Protocol buffers sign-extend a negative int32 to a 64-bit varint; the cast keeps
                // the low 32 bits, so -1 comes back as -1.
                case (3, VarintType): move.layer = (int)r.Varint(); break;
                case (4, Delimited): move.jointMoveList.Add(ReadJointMove(r.Delimited())); break;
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
                case (3, Delimited): jointMove.StoredTargetRotation = ReadVector(r.Delimited()); break;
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
                // Assigning through the property wraps the received angle, so 270 is stored as
                // -90.
                case (1, Fixed32): v.x = r.Float(); break;
                case (2, Fixed32): v.y = r.Float(); break;
                case (3, Fixed32): v.z = r.Float(); break;
                default: r.Skip(type); break;
            }
        }
        return v;
    }
}
