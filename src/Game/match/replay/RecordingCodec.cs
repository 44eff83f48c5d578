/*
 * Turns a Recording into bytes and back, with one write path and one read path that mirror each
 * other by field number. Write nests objects, parts, ticks, damage and sounds between BeginMessage
 * and EndMessage; Decode walks the same tree, handing each nested slice to a Read method with its
 * own reader. Field numbers start over inside each message, so a number only has meaning together
 * with its level. A change to a number or wire type has to be made on both sides, because the
 * readers skip a pair they don't know instead of failing.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Match.Replay;

/// <summary>
/// A <see cref="Recording"/> as one protocol-buffers message: fields ascending, defaults left out,
/// repeated floats written unpacked and read in either form, empty nested entries kept. Reading is
/// written for files from anywhere: lengths are held against the remaining bytes, lists are made
/// no larger than the bytes could fill, and negative ticks or indices refuse the file.
/// </summary>
public static class RecordingCodec
{
    public static byte[] Encode(Recording recording)
    {
        var w = new ProtoWriter(64 * 1024);
        Write(w, recording);
        return w.ToArray();
    }

    /// <summary>
    /// Appends to the given writer without clearing it. Everything between a BeginMessage and its
    /// EndMessage belongs to that entry, so the calls must stay paired and in nesting order.
    /// </summary>
    public static void Write(ProtoWriter w, Recording recording)
    {
        w.String(1, recording.name);
        w.String(2, recording.map);
        w.Int(3, recording.ticks);
        foreach (var record in recording.recRGO)
        {
            w.BeginMessage(4);
            WriteObject(w, record);
            w.EndMessage();
        }
        foreach (var sound in recording.recS)
        {
            w.BeginMessage(5);
            w.Int(1, sound.tick);
            w.Int(2, (int)sound.cst);
            // Zeros must be written too, because a position counts only with exactly three values:
            // (0, 1.5, 2) without its zero would read back as two values, and the sound would play
            // at the origin.
            foreach (var value in sound.p)
                w.FloatAlways(3, value);
            w.Float(4, sound.v);
            w.EndMessage();
        }
        w.Int(6, recording.tickRate, omitted: 4);
        w.Float(7, recording.timeScale, omitted: 1f);
    }

    private static void WriteObject(ProtoWriter w, RecordableObject record)
    {
        w.String(1, record.name);
        w.String(2, record.prefabName);
        foreach (var item in record.equippedEquipment)
        {
            w.BeginMessage(3);
            w.Int(1, item.positionInt);
            w.Int(2, item.equipmentTypeInt);
            w.Int(3, item.equipmentStartHoldTypeInt);
            w.Float(4, item.equipmentStartHoldPosition);
            w.EndMessage();
        }
        foreach (var part in record.recordableChildGameObject)
        {
            w.BeginMessage(4);
            WritePart(w, part);
            w.EndMessage();
        }
        foreach (var damage in record.recordableDamageablePart)
        {
            w.BeginMessage(5);
            w.Int(1, damage.tick);
            w.Int(2, damage.id);
            w.Int(3, damage.sd);
            // The presence of the nested entry is what tells a damage with an origin from one
            // without, so a null origin writes nothing at all.
            if (damage.dO is { } origin)
            {
                w.BeginMessage(4);
                w.Int(1, (int)origin.EnvironmentSoundType);
                w.EndMessage();
            }
            w.EndMessage();
        }
        w.Int(6, record.startTick);
        // A fighter who survived gets no entry. One who died in tick 0 still gets one, so the two
        // stay distinct even when the tick itself is zero.
        if (record.deathEvent is { } death)
        {
            w.BeginMessage(7);
            w.Int(1, death.tick);
            w.Int(2, (int)death.deathReason);
            w.EndMessage();
        }
        w.Int(8, record.SkinIndex);
    }

    private static void WritePart(ProtoWriter w, RCGO part)
    {
        w.String(1, part.name);
        // Entries carry no tick number; their place in the list is the tick. An entry that holds
        // nothing is therefore still written as an empty message, since leaving it out would move
        // all later ticks one place forward.
        foreach (var tick in part.recordedTicks)
        {
            w.BeginMessage(2);
            // Any other count means no position, so nothing is written for it; an entry with 2 or
            // 5 values reads back with a count of 0.
            if (tick.pCount == 3)
            {
                w.FloatAlways(1, tick.p.X);
                w.FloatAlways(1, tick.p.Y);
                w.FloatAlways(1, tick.p.Z);
            }
            // Rotations are written only as three Euler angles. A quaternion entry is converted
            // first, so it comes back with a count of 3 instead of 4, and counts other than 3 and
            // 4 are dropped.
            var angles = tick.rCount switch
            {
                3 => new Vector3(tick.r.X, tick.r.Y, tick.r.Z),
                4 => Euler.FromQuaternion(new Quaternion(tick.r.X, tick.r.Y, tick.r.Z, tick.r.W)),
                _ => (Vector3?)null,
            };
            if (angles is { } e)
            {
                w.FloatAlways(2, e.X);
                w.FloatAlways(2, e.Y);
                w.FloatAlways(2, e.Z);
            }
            w.EndMessage();
        }
        w.Int(3, (int)part.tickMode);
        w.String(4, part.parentName);
    }

    /// <summary>The recording in <paramref name="data"/>; <see cref="FormatException"/> when the bytes are not one.</summary>
    public static Recording Decode(ReadOnlySpan<byte> data)
    {
        var recording = new Recording();
        var r = new ProtoReader(data);
        // Fields are accepted in any order. A repeated single value overwrites the earlier one,
        // while repeated objects and sounds are appended in the order they appear.
        while (r.Next(out var field, out var type))
        {
            // Matching on number and wire type together means that a known field with an
            // unexpected type goes to Skip and leaves its default in place.
            switch (field, type)
            {
                case (1, WireType.Delimited): recording.name = r.String(); break;
                case (2, WireType.Delimited): recording.map = r.String(); break;
                case (3, WireType.Varint): recording.ticks = NotNegative(r.Int(), "tick count"); break;
                case (4, WireType.Delimited): recording.recRGO.Add(ReadObject(r.Delimited())); break;
                case (5, WireType.Delimited): recording.recS.Add(ReadSound(r.Delimited())); break;
                case (6, WireType.Varint): recording.tickRate = r.Int(); break;
                case (7, WireType.Fixed32): recording.timeScale = r.Float(); break;
                default: r.Skip(type); break;
            }
        }
        // Checked only after the whole message is read, because the tick count may follow the
        // objects. A start equal to the count is accepted; with 300 ticks, 300 passes and 301 is
        // refused. Without a count, only objects starting at 0 pass.
        foreach (var record in recording.recRGO)
            if (record.startTick > recording.ticks)
                throw new FormatException("An object starts after the last tick");
        return recording;
    }

    /// <summary>
    /// Returns the value so that the check can sit inside an assignment; zero passes, and the
    /// description ends up in the exception's message.
    /// </summary>
    private static int NotNegative(int value, string what) =>
        value >= 0 ? value : throw new FormatException("Negative " + what);

    /// <summary>
    /// Fills only the stored fields; the playback ones, such as the spawned object and its body
    /// parts, stay unset. A second death entry replaces the first, while equipment, parts and
    /// damage accumulate.
    /// </summary>
    private static RecordableObject ReadObject(ReadOnlySpan<byte> data)
    {
        var record = new RecordableObject();
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, WireType.Delimited): record.name = r.String(); break;
                case (2, WireType.Delimited): record.prefabName = r.String(); break;
                case (3, WireType.Delimited): record.equippedEquipment.Add(ReadEquipment(r.Delimited())); break;
                case (4, WireType.Delimited): record.recordableChildGameObject.Add(ReadPart(r.Delimited())); break;
                case (5, WireType.Delimited): record.recordableDamageablePart.Add(ReadDamage(r.Delimited())); break;
                case (6, WireType.Varint): record.startTick = NotNegative(r.Int(), "start tick"); break;
                case (7, WireType.Delimited): record.deathEvent = ReadDeath(r.Delimited()); break;
                case (8, WireType.Varint): record.SkinIndex = NotNegative(r.Int(), "skin index"); break;
                default: r.Skip(type); break;
            }
        }
        return record;
    }

    private static EquippedEquipment ReadEquipment(ReadOnlySpan<byte> data)
    {
        var item = new EquippedEquipment();
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, WireType.Varint): item.positionInt = r.Int(); break;
                case (2, WireType.Varint): item.equipmentTypeInt = r.Int(); break;
                case (3, WireType.Varint): item.equipmentStartHoldTypeInt = r.Int(); break;
                case (4, WireType.Fixed32): item.equipmentStartHoldPosition = r.Float(); break;
                default: r.Skip(type); break;
            }
        }
        return item;
    }

    /// <summary>
    /// The capacity is only a starting size: 100 bytes give room for 51 entries, and long parts
    /// start at 18000 and grow from there if needed.
    /// </summary>
    private static RCGO ReadPart(ReadOnlySpan<byte> data)
    {
        // Every tick entry takes at least two bytes, so the list is never made larger than the bytes could fill.
        var part = new RCGO(Math.Min(Recording.ListCapacity, data.Length / 2 + 1));
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, WireType.Delimited): part.name = r.String(); break;
                case (2, WireType.Delimited): part.recordedTicks.Add(ReadTick(r.Delimited())); break;
                // The cast does not check the number, so a value without a named mode is kept as
                // it is.
                case (3, WireType.Varint): part.tickMode = (TickMode)r.Int(); break;
                case (4, WireType.Delimited): part.parentName = r.String(); break;
                default: r.Skip(type); break;
            }
        }
        return part;
    }

    /// <summary>
    /// Values are gathered one at a time, whether they come as single floats or packed runs, and a
    /// mix of both forms continues the same count.
    /// </summary>
    private static RecordedTick ReadTick(ReadOnlySpan<byte> data)
    {
        var tick = default(RecordedTick);
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            // Lets through only positions and rotations in the two float forms, so below this
            // point the type is either Fixed32 or a packed run.
            if (field is not (1 or 2) || type is not (WireType.Fixed32 or WireType.Delimited))
            {
                r.Skip(type);
                continue;
            }
            if (type == WireType.Fixed32)
            {
                Append(ref tick, field, r.Float());
                continue;
            }
            var packed = new ProtoReader(r.Delimited());
            // A float takes four bytes, so this check ensures that the loop below ends exactly at
            // the end of the run: 12 bytes give three values, 13 refuse the file.
            if (packed.Remaining % 4 != 0)
                throw new FormatException("Packed floats of a broken length");
            while (packed.Remaining > 0)
                Append(ref tick, field, packed.Float());
        }
        return tick;
    }

    /// <summary>
    /// The tick is a struct and must be passed by reference, or the values would land in a copy.
    /// </summary>
    private static void Append(ref RecordedTick tick, int field, float value)
    {
        if (field == 1)
        {
            // The count rises even when there is no slot left. A fourth position value is not
            // stored but makes the count 4, and the entry then holds no position.
            switch (tick.pCount++)
            {
                case 0: tick.p.X = value; break;
                case 1: tick.p.Y = value; break;
                case 2: tick.p.Z = value; break;
            }
        }
        else
        {
            // The fourth value changes the meaning of the first three, from Euler degrees to
            // quaternion components; a fifth leaves the entry without a rotation.
            switch (tick.rCount++)
            {
                case 0: tick.r.X = value; break;
                case 1: tick.r.Y = value; break;
                case 2: tick.r.Z = value; break;
                case 3: tick.r.W = value; break;
            }
        }
    }

    private static RDP ReadDamage(ReadOnlySpan<byte> data)
    {
        var damage = new RDP();
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, WireType.Varint): damage.tick = NotNegative(r.Int(), "damage tick"); break;
                case (2, WireType.Varint): damage.id = r.Int(); break;
                // -1 stands for bleeding that never stopped, so it is the one negative value let
                // through; -2 refuses the file.
                case (3, WireType.Varint): damage.sd = r.Int() is var sd && sd >= -1 ? sd : throw new FormatException("Negative stop tick"); break;
                case (4, WireType.Delimited): damage.dO = ReadOrigin(r.Delimited()); break;
                default: r.Skip(type); break;
            }
        }
        return damage;
    }

    /// <summary>
    /// Starts from None, so an empty entry still gives an origin object and not null. The reader
    /// calls this only when the entry is present.
    /// </summary>
    private static DamageOrigin ReadOrigin(ReadOnlySpan<byte> data)
    {
        var origin = new DamageOrigin(EnvironmentSoundType.None);
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            if (field == 1 && type == WireType.Varint)
                origin = new DamageOrigin((EnvironmentSoundType)r.Int());
            else
                r.Skip(type);
        }
        return origin;
    }

    /// <summary>
    /// An empty entry still counts as a death, in tick 0 with the reason numbered 0.
    /// </summary>
    private static DE ReadDeath(ReadOnlySpan<byte> data)
    {
        var death = new DE();
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, WireType.Varint): death.tick = NotNegative(r.Int(), "death tick"); break;
                case (2, WireType.Varint): death.deathReason = (DeathReason)r.Int(); break;
                default: r.Skip(type); break;
            }
        }
        return death;
    }

    /// <summary>
    /// Keeps however many position values the file holds; RecordedSound.Position decides later
    /// whether they make a point.
    /// </summary>
    private static RecordedSound ReadSound(ReadOnlySpan<byte> data)
    {
        var sound = new RecordedSound();
        var r = new ProtoReader(data);
        while (r.Next(out var field, out var type))
        {
            switch (field, type)
            {
                case (1, WireType.Varint): sound.tick = NotNegative(r.Int(), "sound tick"); break;
                case (2, WireType.Varint): sound.cst = (CollisionSoundType)r.Int(); break;
                case (3, WireType.Fixed32): sound.p.Add(r.Float()); break;
                // The packed form adds to the same list as the single floats above, so both may
                // occur in one sound and keep their order.
                case (3, WireType.Delimited):
                    var packed = new ProtoReader(r.Delimited());
                    if (packed.Remaining % 4 != 0)
                        throw new FormatException("Packed floats of a broken length");
                    while (packed.Remaining > 0)
                        sound.p.Add(packed.Float());
                    break;
                case (4, WireType.Fixed32): sound.v = r.Float(); break;
                default: r.Skip(type); break;
            }
        }
        return sound;
    }
}
