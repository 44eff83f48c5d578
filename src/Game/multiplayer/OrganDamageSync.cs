using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using ProtoBuf;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>
/// Carries a fighter's cuts and stopped bleeding from the host to the clients. Parts are named by
/// their position in <see cref="parts"/>, which is the fighter's own order of cuttable parts. The
/// host hands each message to <see cref="sendToClients"/> (the room's transport); a client feeds what
/// arrives to <see cref="ReceiveClientRpc"/>.
/// </summary>
public sealed class OrganDamageSync : Component, IDamageRelay
{
    public const byte CutMessage = 1;
    public const byte StopBleedingMessage = 2;

    /// <summary>Largest message accepted: kind, a 10-byte varint id, and a small origin.</summary>
    public const int MaxMessageBytes = 32;

    public readonly List<CuttableBodyPart> parts = new();
    public Action<byte[]>? sendToClients;

    /// <summary>Takes the fighter's cuttable parts in their id order and links each to this relay.</summary>
    public void CollectParts()
    {
        parts.Clear();
        parts.AddRange(GetComponentsInChildren<CuttableBodyPart>(true));
        foreach (var part in parts)
            part.damageSync = this;
    }

    /// <summary>On the host, tells the clients that the part was cut; elsewhere nothing.</summary>
    public void Destroyed(int partId, DamageOrigin origin)
    {
        if (!NetworkFacts.IsServerActive)
            return;
        sendToClients?.Invoke(EncodeCut(partId, origin));
    }

    /// <summary>On the host, tells the clients that the part stopped bleeding; elsewhere nothing.</summary>
    public void StopBleeding(int partId)
    {
        if (!NetworkFacts.IsServerActive)
            return;
        sendToClients?.Invoke(EncodeStopBleeding(partId));
    }

    public static byte[] EncodeCut(int partId, DamageOrigin origin)
    {
        using var stream = new MemoryStream();
        stream.WriteByte(CutMessage);
        WriteVarint(stream, partId);
        Serializer.Serialize(stream, origin);
        return stream.ToArray();
    }

    public static byte[] EncodeStopBleeding(int partId)
    {
        using var stream = new MemoryStream();
        stream.WriteByte(StopBleedingMessage);
        WriteVarint(stream, partId);
        return stream.ToArray();
    }

    /// <summary>A message from the host: checked, then applied to the part it names. Anything malformed is dropped with a log line.</summary>
    public void ReceiveClientRpc(ReadOnlySpan<byte> message)
    {
        if (message.Length < 2 || message.Length > MaxMessageBytes)
        {
            Log.Warning("Organ damage message of " + message.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes dropped", this);
            return;
        }
        var offset = 1;
        if (!TryReadVarint(message, ref offset, out var partId))
        {
            Log.Warning("Organ damage message with a broken part id dropped", this);
            return;
        }
        switch (message[0])
        {
            case CutMessage:
                DamageOrigin origin;
                try
                {
                    origin = Serializer.Deserialize<DamageOrigin>(message[offset..]);
                }
                catch (Exception e)
                {
                    // The decoder throws more kinds than it documents (an overlong varint overflows),
                    // and no peer's bytes may take the client down.
                    Log.Warning("Organ damage message with a broken origin dropped: " + e.Message, this);
                    return;
                }
                RpcDestroyed(partId, origin);
                break;
            case StopBleedingMessage:
                RpcStopBleeding(partId);
                break;
            default:
                Log.Warning("Organ damage message of unknown kind dropped", this);
                break;
        }
    }

    /// <summary>The cut as a client shows it. Ids outside the list, negative ones included, are ignored.</summary>
    public void RpcDestroyed(int partId, DamageOrigin origin)
    {
        var part = PartAt(partId);
        if (part == null)
            return;
        part.PlayCutEffects(origin);
        part.AddBleed();
    }

    public void RpcStopBleeding(int partId)
    {
        var part = PartAt(partId);
        if (part != null)
            part.StopBloodEffects();
    }

    private CuttableBodyPart? PartAt(int partId) => partId >= 0 && partId < parts.Count ? parts[partId] : null;

    private static void WriteVarint(Stream stream, int value)
    {
        // Negative ids go out as ten bytes, like any int32 varint, so they can be read back and refused.
        var v = (ulong)(long)value;
        while (v >= 0x80)
        {
            stream.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        stream.WriteByte((byte)v);
    }

    private static bool TryReadVarint(ReadOnlySpan<byte> data, ref int offset, out int value)
    {
        ulong result = 0;
        for (var shift = 0; shift < 70 && offset < data.Length; shift += 7)
        {
            var b = data[offset++];
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                value = (int)(long)result;
                return true;
            }
        }
        value = 0;
        return false;
    }
}
