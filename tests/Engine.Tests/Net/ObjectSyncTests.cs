using Marrowsteel.Engine.Net;
using Xunit;

namespace Marrowsteel.Engine.Tests.Net;

public sealed class ObjectSyncTests
{
    private static SyncedThing SpawnThing(NetHarness net, NetworkConnectionToClient? owner)
    {
        var obj = NetHarness.Thing.Instantiate();
        var thing = obj.GetComponent<SyncedThing>()!;
        thing.health = 80;
        thing.label = "first";
        net.Server.Spawn(obj, owner);
        return thing;
    }

    [Fact]
    public void ClientsSeeTheFullStateAndThenDeltas()
    {
        using var net = new NetHarness(2);
        net.Step(0.1);
        Assert.Equal(3, net.Server.connections.Count);
        Assert.All(net.Server.connections.Values, c => Assert.True(c.isReady));
        // Each world has its own manager.
        Assert.Same(net.Host, NetworkManager.singleton);
        net.OnClient(1, () => Assert.Same(net.Clients[1], NetworkManager.singleton));

        var thing = SpawnThing(net, net.ConnectionOf(0));
        net.Step(0.1);
        for (var i = 0; i < 2; i++)
        {
            var copy = net.CopyOn<SyncedThing>(i, thing);
            Assert.NotSame(thing, copy);
            Assert.Equal((80, "first"), (copy.health, copy.label));
            Assert.Equal([(100, 80)], copy.healthChanges);
            Assert.Equal(i == 0, copy.isOwned);
        }

        thing.health = 55;
        Assert.Equal((80, 55), thing.healthChanges[^1]);
        var sameList = thing.items;
        sameList!.Add(3);
        thing.items = sameList;
        net.Step(0.1);
        for (var i = 0; i < 2; i++)
        {
            var copy = net.CopyOn<SyncedThing>(i, thing);
            Assert.Equal(55, copy.health);
            Assert.Equal([(100, 80), (80, 55)], copy.healthChanges);
            // The list changed in place and was assigned again: nothing marked it changed.
            Assert.Empty(copy.items!);
        }

        thing.items = new List<int> { 3 };
        thing.label = null;
        net.Step(0.1);
        Assert.Equal([3], net.CopyOn<SyncedThing>(1, thing).items);
        Assert.Null(net.CopyOn<SyncedThing>(1, thing).label);

        net.Server.Destroy(thing.GameObject);
        net.Step(0.1);
        Assert.False(net.HasCopy(0, thing) || net.HasCopy(1, thing));
    }

    [Fact]
    public void ADeltaRepeatsTheMaskForEachClassLevel()
    {
        using var net = new NetHarness(0);
        var thing = SpawnThing(net, null);
        net.Step(0.1);
        thing.items = new List<int> { 7 };
        var writer = new NetWriter();
        thing.OnSerialize(writer, false);
        // Bit 2 alone: the base level's mask with no values of its own, the same mask again, then the list.
        Assert.Equal(new byte[] { 4, 4, 2, 14 }, writer.ToArray());

        writer.Reset();
        thing.OnSerialize(writer, true);
        // The full state has no masks: health 80, "first", then the list.
        Assert.Equal(Convert.FromHexString("A0" + "0600" + "6669727374" + "020E"), writer.ToArray());
    }

    [Fact]
    public void CommandsAndBothKindsOfRpcRoundTrip()
    {
        using var net = new NetHarness(2);
        net.Step(0.1);
        var thing = SpawnThing(net, net.ConnectionOf(0));
        net.Step(0.1);
        var owned = net.CopyOn<SyncedThing>(0, thing);
        var other = net.CopyOn<SyncedThing>(1, thing);

        owned.CmdAdd(5);
        owned.CmdPoke();
        other.CmdPoke();
        net.Step(0.1);
        Assert.Equal(85, thing.health);
        Assert.Equal(85, other.health);
        Assert.Equal([1, 2], thing.pokedBy.Order());

        thing.RpcShout("hello");
        thing.TargetWhisper("psst");
        net.Step(0.1);
        Assert.Equal(["hello", "whisper psst"], owned.heard);
        Assert.Equal(["hello"], other.heard);
        // The host's own client runs the RPC on the server's object.
        Assert.Equal(["hello"], thing.heard);

        thing.TargetWhisper("you", net.ConnectionOf(1));
        net.Step(0.1);
        Assert.Equal("whisper you", other.heard[^1]);
    }

    [Fact]
    public void ACommandForAnObjectTheClientDoesNotOwnIsDropped()
    {
        using var net = new NetHarness(2);
        net.Step(0.1);
        var thing = SpawnThing(net, net.ConnectionOf(0));
        net.Step(0.1);
        var notOwned = net.CopyOn<SyncedThing>(1, thing);
        using var log = new LogRecorder();

        // The client refuses to send it...
        notOwned.CmdAdd(50);
        Assert.Contains(log.Lines, l => l.StartsWith("Command CmdAdd not sent"));

        // ...and a client that sends it anyway is refused by the server.
        var conn = net.Clients[1].client!.connection!;
        var w = conn.BeginMessage(Fnv1a.MessageId("CommandMessage"));
        w.WriteVarUInt(thing.netId);
        w.WriteByte(thing.ComponentIndex);
        w.WriteUShort(Fnv1a.CallId("System.Void SyncedThing::CmdAdd(System.Int32)"));
        w.WriteBytes(new byte[] { 100 });
        conn.EndMessage();
        net.Step(0.1);
        Assert.Equal(80, thing.health);
        Assert.Contains(log.Lines, l => l.Contains("Command CmdAdd for SyncedThing(Clone) dropped"));
        Assert.True(net.Clients[1].client!.isConnected);
    }

    public static TheoryData<byte[]> BrokenBatches() => new()
    {
        new byte[] { 0xFF },
        new byte[] { 3, 0x12, 0x34 },
        new byte[] { 0xFA, 0xFF, 0xFF, 0xFF, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(BrokenBatches))]
    public void AClientSendingBrokenBytesIsDisconnectedAndTheOthersCarryOn(byte[] batch)
    {
        using var net = new NetHarness(2);
        net.Step(0.1);
        var thing = SpawnThing(net, null);
        net.Step(0.1);
        using var log = new LogRecorder();
        net.Clients[0].transport!.ClientSend(batch);
        net.Step(0.1);
        Assert.Contains(log.Lines, l => l.StartsWith("Disconnecting connection 1") && l.Contains("malformed message"));
        Assert.Null(net.Clients[0].client);
        thing.health = 1;
        net.Step(0.1);
        Assert.Equal(1, net.CopyOn<SyncedThing>(1, thing).health);
    }

    [Fact]
    public void ServerOnlyFunctionsLogAndDoNothingOnAClient()
    {
        using var net = new NetHarness(1);
        net.Step(0.1);
        var thing = SpawnThing(net, null);
        net.Step(0.1);
        using var log = new LogRecorder();
        Assert.True(thing.ServerOnlyThing());
        Assert.False(net.CopyOn<SyncedThing>(0, thing).ServerOnlyThing());
        Assert.StartsWith("[Server] function 'System.Void SyncedThing::ServerOnlyThing()' called when server was not active", Assert.Single(log.Lines));
        net.CopyOn<SyncedThing>(0, thing).RpcShout("no");
        Assert.StartsWith("RPC RpcShout called without an active server.", log.Lines[^1]);
    }

    [Fact]
    public void UnderLossAndLatencyTheClientsConvergeWithinASecond()
    {
        using var net = new NetHarness(2, sim =>
        {
            sim.latency = 0.2;
            sim.jitter = 0.02;
            sim.loss = 0.1;
        });
        Assert.True(net.StepUntil(() => net.Server.connections.Values.Count(c => c.isReady) == 3, 3));
        var thing = SpawnThing(net, net.ConnectionOf(0));
        Assert.True(net.StepUntil(() => net.HasCopy(0, thing) && net.HasCopy(1, thing), 2));
        for (var round = 0; round < 5; round++)
        {
            thing.health = round;
            thing.items = [round, round];
            thing.RpcShout("round " + round);
            net.Step(1.0);
            for (var i = 0; i < 2; i++)
            {
                var copy = net.CopyOn<SyncedThing>(i, thing);
                Assert.Equal(round, copy.health);
                Assert.Equal([round, round], copy.items);
                Assert.Equal("round " + round, copy.heard[^1]);
            }
        }
        net.CopyOn<SyncedThing>(0, thing).CmdAdd(10);
        net.Step(1.0);
        Assert.Equal(14, thing.health);
    }
}
