using System.Buffers.Binary;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>
/// Relays the host's collision sounds to the clients. On a pure client it silences the local
/// impact sounds, since every sound then comes from the host.
/// </summary>
public sealed class MultiplayerSoundManager : Component, IImpactSoundRelay
{
    /// <summary>Type, position and volume: one byte and four floats.</summary>
    public const int MessageBytes = 17;

    public Action<byte[]>? sendToClients;

    protected override void Start()
    {
        var sounds = ImpactSoundManager.instance;
        if (sounds == null)
            return;
        if (NetworkFacts.IsClientOnly)
            sounds.DisableLocalSounds();
        sounds.networkSoundRelay = this;
    }

    /// <summary>On the host, sends the sound to the clients; elsewhere nothing.</summary>
    public void PlayImpactSound(CollisionSoundType type, Vector3 position, float volume)
    {
        if (!NetworkFacts.IsServerActive)
            return;
        sendToClients?.Invoke(Encode(type, position, volume));
    }

    public static byte[] Encode(CollisionSoundType type, Vector3 position, float volume)
    {
        var data = new byte[MessageBytes];
        data[0] = (byte)type;
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(1), position.X);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(5), position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(9), position.Z);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(13), volume);
        return data;
    }

    /// <summary>A sound from the host, checked and played here.</summary>
    public void ReceiveClientRpc(ReadOnlySpan<byte> message)
    {
        if (message.Length != MessageBytes || !Enum.IsDefined((CollisionSoundType)message[0]))
        {
            Log.Warning("Impact sound message dropped", this);
            return;
        }
        var position = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(message[1..]),
            BinaryPrimitives.ReadSingleLittleEndian(message[5..]),
            BinaryPrimitives.ReadSingleLittleEndian(message[9..]));
        var volume = BinaryPrimitives.ReadSingleLittleEndian(message[13..]);
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || !float.IsFinite(volume))
        {
            Log.Warning("Impact sound message dropped", this);
            return;
        }
        ImpactSoundManager.instance?.PlaySoundType((CollisionSoundType)message[0], position, Math.Clamp(volume, 0f, 1f));
    }
}
