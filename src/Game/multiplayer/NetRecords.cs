using Marrowsteel.Engine.Net;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>A numbered piece of a byte message (a custom texture); see <see cref="MessageChunker"/>.</summary>
public record struct ByteChunk(int id, int index, int count, byte[]? data);

/// <summary>Sent by the host to every client once every connection has loaded the new scene.</summary>
public record struct SceneLoaded(bool loaded);

/// <summary>
/// The wire form of the game's own records: equipment entries and lists, default-moveset settings,
/// damage origins, byte chunks and the scene-loaded message. <see cref="Register"/> hands them to the
/// network layer; it is called before any networked object of the game starts.
/// </summary>
public static class NetRecords
{
    private static readonly Lock gate = new();
    private static volatile bool registered;

    /// <summary>
    /// Registers the records once. A caller on another thread meanwhile waits until they all are: worlds on
    /// two threads may start their first networked objects at the same moment.
    /// </summary>
    public static void Register()
    {
        if (registered)
            return;
        lock (gate)
        {
            if (registered)
                return;
            RegisterAll();
            registered = true;
        }
    }

    private static void RegisterAll()
    {
        NetCodec<EquippedEquipment?>.Register(WriteEquipment, ReadEquipment);
        NetCodec<List<EquippedEquipment?>?>.Register(static (w, v) => w.WriteList(v), static r => r.ReadList<EquippedEquipment?>());
        NetCodec<List<EquipmentType>?>.Register(static (w, v) => w.WriteList(v), static r => r.ReadList<EquipmentType>());
        NetCodec<DefaultMovesetSettings?>.Register(WriteDefaultMovesetSettings, ReadDefaultMovesetSettings);
        NetCodec<DamageOrigin>.Register(static (w, v) => w.Write(v.EnvironmentSoundType), static r => new DamageOrigin(r.Read<EnvironmentSoundType>()));
        // Three varints and a byte block header.
        NetCodec<ByteChunk>.Register(WriteByteChunk, ReadByteChunk, 4);
        NetCodec<SceneLoaded>.Register(static (w, v) => w.WriteBool(v.loaded), static r => new SceneLoaded(r.ReadBool()));
    }

    /// <summary>Presence, then slot, type, starting hold and hold position; the cached type definition stays behind.</summary>
    public static void WriteEquipment(NetWriter writer, EquippedEquipment? entry)
    {
        writer.WriteBool(entry != null);
        if (entry == null)
            return;
        writer.WriteVarInt(entry.positionInt);
        writer.WriteVarInt(entry.equipmentTypeInt);
        writer.WriteVarInt(entry.equipmentStartHoldTypeInt);
        writer.WriteFloat(entry.equipmentStartHoldPosition);
    }

    public static EquippedEquipment? ReadEquipment(NetReader reader)
    {
        if (!reader.ReadBool())
            return null;
        return new EquippedEquipment
        {
            positionInt = reader.ReadVarInt(),
            equipmentTypeInt = reader.ReadVarInt(),
            equipmentStartHoldTypeInt = reader.ReadVarInt(),
            equipmentStartHoldPosition = reader.ReadFloat(),
        };
    }

    public static void WriteDefaultMovesetSettings(NetWriter writer, DefaultMovesetSettings? settings)
    {
        writer.WriteBool(settings != null);
        if (settings == null)
            return;
        writer.WriteBool(settings.invertVerticalAttacks);
        writer.WriteBool(settings.invertHorizontalAttacks);
        writer.WriteBool(settings.invertVerticalBlocks);
        writer.WriteBool(settings.invertHorizontalBlocks);
    }

    public static DefaultMovesetSettings? ReadDefaultMovesetSettings(NetReader reader)
    {
        if (!reader.ReadBool())
            return null;
        return new DefaultMovesetSettings
        {
            invertVerticalAttacks = reader.ReadBool(),
            invertHorizontalAttacks = reader.ReadBool(),
            invertVerticalBlocks = reader.ReadBool(),
            invertHorizontalBlocks = reader.ReadBool(),
        };
    }

    public static void WriteByteChunk(NetWriter writer, ByteChunk chunk)
    {
        writer.WriteVarInt(chunk.id);
        writer.WriteVarInt(chunk.index);
        writer.WriteVarInt(chunk.count);
        writer.WriteBytes(chunk.data);
    }

    public static ByteChunk ReadByteChunk(NetReader reader) =>
        new(reader.ReadVarInt(), reader.ReadVarInt(), reader.ReadVarInt(), reader.ReadBytes());
}
