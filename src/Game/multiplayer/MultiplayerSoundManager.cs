using System.Numerics;
using Marrowsteel.Engine.Net;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>
/// Relays the host's collision sounds to the clients as a client RPC. On a pure client it silences
/// the local impact sounds, since every sound then comes from the host; the host, which played each
/// sound already, ignores the relay.
/// </summary>
public sealed class MultiplayerSoundManager : NetworkBehaviour, IImpactSoundRelay
{
    private static readonly RemoteCall<MultiplayerSoundManager, CollisionSoundType, Vector3, float> PlayImpactSoundCall =
        RemoteCalls.ClientRpc<MultiplayerSoundManager, CollisionSoundType, Vector3, float>(
            nameof(PlayImpactSoundClientRpc), static (m, type, position, volume) => m.PlayImpactSoundClientRpc(type, position, volume));

    public ImpactSoundManager? impactSoundManager;

    protected override void Awake()
    {
        impactSoundManager = ImpactSoundManager.instance;
        if (impactSoundManager == null)
            return;
        impactSoundManager.networkSoundRelay = this;
        Log.Info("Multiplayer sound manager setup", this);
    }

    protected override void Start()
    {
        if (impactSoundManager != null && (isClientOnly || NetworkFacts.IsClientOnly))
            impactSoundManager.DisableLocalSounds();
    }

    /// <summary>On the server, sends the sound to the clients; elsewhere nothing.</summary>
    public void PlayImpactSound(CollisionSoundType type, Vector3 position, float volume)
    {
        if (isServer)
            Send(PlayImpactSoundCall, type, position, volume);
    }

    /// <summary>A sound from the host. A point or volume that is not a finite number is dropped.</summary>
    public void PlayImpactSoundClientRpc(CollisionSoundType type, Vector3 position, float volume)
    {
        if (isServer)
            return;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || !float.IsFinite(volume))
        {
            Log.Warning("Impact sound message dropped", this);
            return;
        }
        impactSoundManager?.PlaySoundType(type, position, Math.Clamp(volume, 0f, 1f));
    }
}
