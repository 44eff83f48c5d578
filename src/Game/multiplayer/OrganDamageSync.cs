using Marrowsteel.Engine.Net;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>
/// Carries a fighter's cuts and stopped bleeding from the host to the clients as client RPCs. A part
/// is named by its <see cref="CuttableBodyPart.partId"/>, unique within the fighter; an id that names
/// no part of this fighter changes nothing. Arguments that do not read back are dropped by the
/// network layer with one log line.
/// </summary>
public sealed class OrganDamageSync : NetworkBehaviour, IDamageRelay
{
    private static readonly RemoteCall<OrganDamageSync, int, DamageOrigin> CutPartCall =
        RemoteCalls.ClientRpc<OrganDamageSync, int, DamageOrigin>(nameof(RpcCutPart), static (s, id, origin) => s.RpcCutPart(id, origin));

    private static readonly RemoteCall<OrganDamageSync, int> StopBleedingCall =
        RemoteCalls.ClientRpc<OrganDamageSync, int>(nameof(RpcStopBleeding), static (s, id) => s.RpcStopBleeding(id));

    static OrganDamageSync() => NetRecords.Register();

    public readonly List<CuttableBodyPart> parts = new();

    /// <summary>Takes the fighter's cuttable parts and links each to this relay.</summary>
    public void CollectParts()
    {
        parts.Clear();
        parts.AddRange(GetComponentsInChildren<CuttableBodyPart>(true));
        foreach (var part in parts)
            part.damageSync = this;
    }

    /// <summary>On the server, tells every client that the part was cut; elsewhere nothing.</summary>
    public void Destroyed(int partId, DamageOrigin origin)
    {
        if (isServer)
            Send(CutPartCall, partId, origin);
    }

    /// <summary>On the server, tells every client that the part stopped bleeding; elsewhere nothing.</summary>
    public void StopBleeding(int partId)
    {
        if (isServer)
            Send(StopBleedingCall, partId);
    }

    /// <summary>The cut as a client shows it. The host cut the part itself and shows nothing twice.</summary>
    public void RpcCutPart(int partId, DamageOrigin origin)
    {
        if (isServer || PartWithId(partId) is not { } part)
            return;
        part.PlayCutEffects(origin);
        part.AddBleed();
    }

    public void RpcStopBleeding(int partId)
    {
        if (!isServer && PartWithId(partId) is { } part)
            part.StopBloodEffects();
    }

    private CuttableBodyPart? PartWithId(int partId)
    {
        foreach (var part in parts)
        {
            if (part != null && part.partId == partId)
                return part;
        }
        return null;
    }
}
