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

    /// <summary>The bad network of the tests: 200 ms each way, a little jitter, one message in ten lost and sent again.</summary>
    private static void Lossy(LatencySimulatorTransport sim)
    {
        sim.latency = 0.2;
        sim.jitter = 0.02;
        sim.loss = 0.1;
    }

    public static TheoryData<bool, bool> Sessions() => new()
    {
        { false, false },
        { true, false },
        { false, true },
        { true, true },
    };

    /// <summary>
    /// A host (or a dedicated server) and two clients, on a clean link or a lossy one: every step,
    /// whatever it sends, has reached every peer one second later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sessions))]
    public void TwoClientsFollowTheServerWithinASecond(bool dedicated, bool lossy)
    {
        using var net = new NetHarness(2, lossy ? Lossy : null, dedicated: dedicated);
        var peers = dedicated ? 2 : 3;
        Assert.True(net.StepUntil(() => net.Server.connections.Values.Count(c => c.isReady) == peers, 3));
        Assert.Equal(peers, net.Server.connections.Count);
        Assert.Equal(dedicated, net.Server.localConnection == null);
        // Each world has its own manager.
        Assert.Same(net.Host, NetworkManager.singleton);
        net.OnClient(1, () => Assert.Same(net.Clients[1], NetworkManager.singleton));

        // First sight: the full state, with the hook run once for each changed value.
        var thing = SpawnThing(net, net.ConnectionOf(0));
        net.Step(1);
        Assert.Equal(dedicated, thing.isServerOnly);
        for (var i = 0; i < 2; i++)
        {
            var copy = net.CopyOn<SyncedThing>(i, thing);
            Assert.NotSame(thing, copy);
            Assert.True(copy.isClientOnly);
            Assert.Equal((80, "first"), (copy.health, copy.label));
            Assert.Equal([(100, 80)], copy.healthChanges);
            Assert.Equal(i == 0, copy.isOwned);
        }

        // Deltas. A list changed in place and assigned again is the same list: nothing marks it changed.
        thing.health = 55;
        // Only a host's server is also a client, and only there does the hook run at assignment.
        Assert.Equal(dedicated ? [] : [(80, 55)], thing.healthChanges);
        var sameList = thing.items;
        sameList!.Add(3);
        thing.items = sameList;
        net.Step(1);
        for (var i = 0; i < 2; i++)
        {
            var copy = net.CopyOn<SyncedThing>(i, thing);
            Assert.Equal(55, copy.health);
            Assert.Equal([(100, 80), (80, 55)], copy.healthChanges);
            Assert.Empty(copy.items!);
        }
        thing.items = [3];
        thing.label = null;
        net.Step(1);
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal([3], net.CopyOn<SyncedThing>(i, thing).items);
            Assert.Null(net.CopyOn<SyncedThing>(i, thing).label);
        }

        // Commands: the owner's, and one that anyone may send, which names its sender.
        var owned = net.CopyOn<SyncedThing>(0, thing);
        var other = net.CopyOn<SyncedThing>(1, thing);
        net.OnClient(0, () =>
        {
            owned.CmdAdd(5);
            owned.CmdPoke();
        });
        net.OnClient(1, other.CmdPoke);
        net.Step(1);
        Assert.Equal(60, thing.health);
        Assert.Equal([1, 2], thing.pokedBy.Order());
        net.Step(1);
        Assert.Equal(60, other.health);

        // A command for an object the client does not own: its client refuses to send it, and a
        // client that sends it all the same is refused by the server and stays connected.
        using (var log = new LogRecorder())
        {
            net.OnClient(1, () => other.CmdAdd(50));
            Assert.Contains(log.Lines, l => l.StartsWith("Command CmdAdd not sent"));
            net.OnClient(1, () =>
            {
                var conn = net.Clients[1].client!.connection!;
                var w = conn.BeginMessage(Fnv1a.MessageId("CommandMessage"));
                w.WriteVarUInt(thing.netId);
                w.WriteByte(thing.ComponentIndex);
                w.WriteUShort(Fnv1a.CallId("System.Void SyncedThing::CmdAdd(System.Int32)"));
                w.WriteBytes(new byte[] { 100 });
                conn.EndMessage();
            });
            net.Step(1);
            Assert.Equal(60, thing.health);
            Assert.Contains(log.Lines, l => l.Contains("Command CmdAdd for SyncedThing(Clone) dropped: connection 2"));
            Assert.True(net.Clients[1].client!.isConnected);
        }

        // A client RPC reaches every client (on a host, the server's own object too); a target RPC
        // reaches the owner, or the connection named.
        thing.RpcShout("hello");
        thing.TargetWhisper("psst");
        thing.TargetWhisper("you", net.ConnectionOf(1));
        net.Step(1);
        Assert.Equal(["hello", "whisper psst"], owned.heard);
        Assert.Equal(["hello", "whisper you"], other.heard);
        Assert.Equal(dedicated ? [] : ["hello"], thing.heard);

        // Custom messages: a client's reaches the server, whose answer reaches every client.
        Greeting.Register();
        var serverGot = new List<(int, Greeting)>();
        net.Server.RegisterHandler<Greeting>((conn, g) =>
        {
            serverGot.Add((conn.connectionId, g));
            net.Server.SendToAll(g with { number = g.number + 1 });
        });
        var clientsGot = new List<Greeting>[3];
        var receivers = net.Clients.Select(m => m.client!).Append(net.Host.client).ToList();
        for (var i = 0; i < receivers.Count; i++)
        {
            var got = clientsGot[i] = new List<Greeting>();
            receivers[i]?.RegisterHandler<Greeting>(got.Add);
        }
        net.OnClient(1, () => net.Clients[1].client!.Send(new Greeting(1, "hi")));
        net.Step(1);
        Assert.Equal([(2, new Greeting(1, "hi"))], serverGot);
        net.Step(1);
        Assert.All(clientsGot[..(dedicated ? 2 : 3)], got => Assert.Equal([new Greeting(2, "hi")], got));

        net.Server.Destroy(thing.GameObject);
        net.Step(1);
        Assert.False(net.HasCopy(0, thing) || net.HasCopy(1, thing));
        Assert.False(owned || other);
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

    public static TheoryData<byte[], bool> BrokenBatches()
    {
        var data = new TheoryData<byte[], bool>();
        foreach (var toServer in new[] { true, false })
        {
            data.Add([0xFF], toServer);
            data.Add([3, 0x12, 0x34], toServer);
            data.Add([0xFA, 0xFF, 0xFF, 0xFF, 1, 2], toServer);
            // A whole message of an id nobody handles.
            data.Add([3, 0x34, 0x12], toServer);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenBatches))]
    public void BrokenBytesEndThatOneLinkWithALogLineAndTheOthersCarryOn(byte[] batch, bool toServer)
    {
        using var net = new NetHarness(2);
        net.Step(0.1);
        var thing = SpawnThing(net, null);
        net.Step(0.1);
        using var log = new LogRecorder();
        if (toServer)
            net.Clients[0].transport!.ClientSend(batch);
        else
            net.Host.transport!.ServerSend(net.ConnectionOf(0).connectionId, batch);
        net.Step(0.1);
        Assert.Contains(log.Lines, l => l.StartsWith(toServer ? "Disconnecting connection 1" : "Disconnecting from the server") && l.Contains("malformed message"));
        Assert.Null(net.Clients[0].client);
        Assert.False(net.Server.connections.ContainsKey(1));
        thing.health = 1;
        net.Step(0.1);
        Assert.Equal(1, net.CopyOn<SyncedThing>(1, thing).health);
    }

    [Fact]
    public void AValueTooLongToWriteFailsItsOwnSendAndNothingElse()
    {
        using var net = new NetHarness(1);
        net.Step(0.1);
        var big = SpawnThing(net, null);
        var small = SpawnThing(net, null);
        net.Step(0.1);
        using var log = new LogRecorder();
        var tooLong = new string('x', NetWriter.MaxStringBytes + 1);

        // A delta holding it is not sent; the other object's delta goes out all the same.
        big.label = tooLong;
        big.health = 1;
        small.health = 2;
        net.Step(0.1);
        Assert.Single(log.Lines, l => l.StartsWith("State of SyncedThing(Clone) not sent"));
        Assert.Equal(2, net.CopyOn<SyncedThing>(0, small).health);
        Assert.Equal((80, "first"), (net.CopyOn<SyncedThing>(0, big).health, net.CopyOn<SyncedThing>(0, big).label));

        // A client that joins meanwhile gets every object but that one, and stays.
        var late = net.AddClient();
        net.Step(0.2);
        Assert.True(net.Clients[late].client!.isConnected);
        Assert.True(net.HasCopy(late, small));
        Assert.False(net.HasCopy(late, big));
        Assert.Single(log.Lines, l => l.StartsWith("Spawn of SyncedThing(Clone) for connection 2") && l.Contains("not sent"));
        Assert.Equal(2, log.Lines.Count);

        // Once the value fits again, the whole of what was held back goes out, and the late client gets the object.
        big.label = "short";
        net.Step(0.1);
        Assert.Equal((1, "short"), (net.CopyOn<SyncedThing>(0, big).health, net.CopyOn<SyncedThing>(0, big).label));
        Assert.Equal((1, "short"), (net.CopyOn<SyncedThing>(late, big).health, net.CopyOn<SyncedThing>(late, big).label));
    }

    [Fact]
    public void AHookThatThrowsIsLoggedAndTheStateStillArrives()
    {
        using var net = new NetHarness(1);
        net.Step(0.1);
        var thing = SpawnThing(net, null);
        net.Step(0.1);
        var copy = net.CopyOn<SyncedThing>(0, thing);
        copy.hookThrows = true;
        using var log = new LogRecorder();
        thing.health = 7;
        thing.label = "after the hook";
        net.Step(0.1);
        Assert.Contains(log.Lines, l => l.Contains("hook failed"));
        Assert.Equal((7, "after the hook"), (copy.health, copy.label));
        Assert.True(net.Clients[0].client!.isConnected);
    }

    [Fact]
    public void ServerAndClientOnlyFunctionsLogAndDoNothingOnTheOtherSide()
    {
        using var net = new NetHarness(1, dedicated: true);
        net.Step(0.1);
        var thing = SpawnThing(net, null);
        net.Step(0.1);
        var copy = net.CopyOn<SyncedThing>(0, thing);
        using var log = new LogRecorder();
        Assert.True(thing.ServerOnlyThing());
        Assert.True(copy.ClientOnlyThing());
        Assert.Empty(log.Lines);
        Assert.False(copy.ServerOnlyThing());
        Assert.False(thing.ClientOnlyThing());
        Assert.Equal(2, log.Lines.Count);
        Assert.StartsWith("[Server] function 'System.Void SyncedThing::ServerOnlyThing()' called when server was not active", log.Lines[0]);
        Assert.StartsWith("[Client] function 'System.Void SyncedThing::ClientOnlyThing()' called when client was not active", log.Lines[1]);
        copy.RpcShout("no");
        Assert.StartsWith("RPC RpcShout called without an active server.", log.Lines[^1]);
        thing.CmdAdd(1);
        Assert.StartsWith("Command CmdAdd called without an active client.", log.Lines[^1]);
    }
}
