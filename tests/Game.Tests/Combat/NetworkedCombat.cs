/*
 * Builds two combat worlds in one process and links their network managers, so a test can act on
 * the host and watch the client. Objects are created in whichever world is current, so the
 * constructor finishes one side before it makes the other, then makes the host's world current for
 * the fixture's lifetime. Step advances both worlds together, and OnClient switches to the
 * client's world for one action.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Net;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Multiplayer;
using Marrowsteel.Game.Tests.Fighter;

namespace Marrowsteel.Game.Tests.Combat;

/// <summary>
/// A host and a pure client, each a combat world of its own with one fighter and a sound relay as
/// scene objects, joined over an in-process transport. Between frames the host's world is current.
/// </summary>
internal sealed class NetworkedCombat : IDisposable
{
    public readonly CombatFixture HostWorld;
    public readonly CombatFixture ClientWorld;
    public readonly (PlayerCharacter Fighter, OrganDamageSync Sync, MultiplayerSoundManager Relay) Host;
    public readonly (PlayerCharacter Fighter, OrganDamageSync Sync, MultiplayerSoundManager Relay) Client;
    public readonly NetworkManager HostNet;
    public readonly NetworkManager ClientNet;
    /// <summary>
    /// Held until Dispose; without it the client's world, made last, would stay current for the
    /// test's own calls.
    /// </summary>
    private readonly World.Scope hostCurrent;

    public NetworkedCombat()
    {
        var network = new InProcessNetwork();
        HostWorld = new CombatFixture();
        Host = Populate();
        HostNet = Manager(network);
        NetworkFacts.Role = NetworkRole.Host;
        HostNet.StartHost();
        ClientWorld = new CombatFixture();
        Client = Populate();
        ClientNet = Manager(network);
        NetworkFacts.Role = NetworkRole.Client;
        ClientNet.StartClient("kcp://localhost:7777");
        hostCurrent = HostWorld.Host.World.MakeCurrent();
        // Gives the connection frames to come up, so tests start with the client joined.
        Step(0.1);
    }

    private static (PlayerCharacter, OrganDamageSync, MultiplayerSoundManager) Populate()
    {
        var fighter = FighterStage.Spawn(Vector3.Zero);
        // Both worlds run this method, so the fighter is 1 and the relay 2 on either side, and the
        // ids pair each object with its counterpart.
        fighter.GameObject.AddComponent<NetworkIdentity>().sceneId = 1;
        var sync = fighter.GameObject.AddComponent<OrganDamageSync>();
        sync.CollectParts();
        var relayObject = new GameObject("SoundRelay");
        relayObject.AddComponent<NetworkIdentity>().sceneId = 2;
        return (fighter, sync, relayObject.AddComponent<MultiplayerSoundManager>());
    }

    private static NetworkManager Manager(InProcessNetwork network)
    {
        var manager = new GameObject("NetworkManager").AddComponent<NetworkManager>();
        manager.transport = new InProcessTransport(network);
        // The fighters are already in the scenes, so joining must not create another.
        manager.autoCreatePlayer = false;
        return manager;
    }

    /// <summary>Sends a client RPC message with raw argument bytes from the host to the client.</summary>
    public void SendRawRpc(NetworkBehaviour target, string signature, byte[] args)
    {
        // Writes the message by hand, so args need not match the signature. The order of net id,
        // component index, call id and arguments is the wire layout and must stay in step with the
        // receiver.
        var conn = HostNet.server!.connections[1];
        var w = conn.BeginMessage(Fnv1a.MessageId("RpcMessage"));
        w.WriteVarUInt(target.netId);
        w.WriteByte(target.ComponentIndex);
        w.WriteUShort(Fnv1a.CallId(signature));
        w.WriteBytes(args);
        conn.EndMessage();
    }

    public void Step(double seconds)
    {
        // Rounded, because a product just under a whole number would lose a frame if cut off.
        var frames = (int)Math.Round(seconds * CombatFixture.FrameRate);
        for (var i = 0; i < frames; i++)
        {
            HostWorld.Host.StepFrames(1);
            ClientWorld.Host.StepFrames(1);
        }
    }

    public void OnClient(Action action)
    {
        // Disposing the scope brings the host's world back even when the action throws.
        using var scope = ClientWorld.Host.World.MakeCurrent();
        action();
    }

    public void Dispose()
    {
        // The client leaves first, in its own world and while the host still runs. The host's
        // scope is released before either world is disposed.
        OnClient(() => ClientNet.StopClient());
        HostNet.StopHost();
        hostCurrent.Dispose();
        ClientWorld.Dispose();
        HostWorld.Dispose();
    }
}
