/*
 * Fuzzes both directions of the network protocol with damaged copies of real traffic.
 * RecordSession plays a short session on a NetHarness and keeps the frames sent, one Mutator per
 * direction edits random picks from them, and Deliver hands the result to a live client or server
 * behind a StubTransport. The test passes if no exception leaves a receive call, each message
 * stays under AllocationCap, and the server is still active at the end. A peer that dropped its
 * link over a bad frame is connected again before the next round.
 */
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Net;
using Marrowsteel.Engine.Platform;
using Xunit;

namespace Marrowsteel.Engine.Tests.Net;

/// <summary>A transport that sends nowhere; the test hands its peer what "arrives".</summary>
internal sealed class StubTransport : Transport
{
    public override bool ClientConnected() => true;

    public override void ClientConnect(string address) { }

    public override void ClientSend(ArraySegment<byte> segment, int channel = Channels.Reliable) { }

    public override void ClientDisconnect() { }

    public override string ServerAddress() => string.Empty;

    public override bool ServerActive() => true;

    public override void ServerStart() { }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channel = Channels.Reliable) { }

    /// <summary>
    /// Unlike the empty methods, this one reports back at once, so the server learns that the link
    /// is gone and the fuzz loop can open it anew.
    /// </summary>
    public override void ServerDisconnect(int connectionId) => OnServerDisconnected?.Invoke(connectionId);

    public override string ServerGetClientAddress(int connectionId) => "stub";

    public override void ServerStop() { }

    public override int GetMaxPacketSize(int channel = Channels.Reliable) => 1 << 16;

    public override void Shutdown() { }
}

public sealed class FrameFuzzTests
{
    /// <summary>No single message may make a peer allocate more than this, whatever its counts claim.</summary>
    private const long AllocationCap = 1 << 20;

    /// <summary>Real traffic of a short session: what the server sent a client and what the client sent back.</summary>
    private static (List<byte[]> ToClient, List<byte[]> ToServer) RecordSession()
    {
        var toClient = new List<byte[]>();
        var toServer = new List<byte[]>();
        using var net = new NetHarness(1);
        // Copied, so a buffer used again by the sender cannot change the recorded frame.
        net.Host.transport!.OnServerDataSent = (_, data, _) => toClient.Add(data.ToArray());
        net.Clients[0].transport!.OnClientDataSent = (data, _) => toServer.Add(data.ToArray());
        net.Step(0.1);
        var obj = NetHarness.Thing.Instantiate();
        var thing = obj.GetComponent<SyncedThing>()!;
        // Client 0 owns the object, which CmdAdd needs. The step that follows lets the copy arrive
        // before CopyOn looks it up.
        net.Server.Spawn(obj, net.ConnectionOf(0));
        net.Step(0.1);
        thing.health = 3;
        thing.items = [1, 2, 3];
        thing.label = "a label";
        thing.RpcShout("shout");
        thing.TargetWhisper("whisper");
        var copy = net.CopyOn<SyncedThing>(0, thing);
        copy.CmdAdd(7);
        copy.CmdPoke();
        net.Step(0.6);
        net.Server.Destroy(obj);
        net.Step(0.1);
        return (toClient, toServer);
    }

    private sealed class Mutator(int seed, List<byte[]> corpus)
    {
        /// <summary>
        /// 0xF0 is the largest var uint of one byte, and 0xF1, 0xF8 to 0xFB and 0xFF are prefixes
        /// of longer ones, so planting them can turn a small count or id into a huge or truncated
        /// one.
        /// </summary>
        private static readonly byte[] Interesting = [0, 1, 2, 0x7F, 0x80, 0xF0, 0xF1, 0xF8, 0xF9, 0xFA, 0xFB, 0xFF];
        private readonly Random random = new(seed);

        public byte[] Next()
        {
            // A copy, so edits do not pile up in the corpus: each result is one to four edits away
            // from a recorded frame.
            var data = new List<byte>(corpus[random.Next(corpus.Count)]);
            var edits = 1 + random.Next(4);
            for (var e = 0; e < edits; e++)
            {
                var at = data.Count == 0 ? 0 : random.Next(data.Count);
                switch (random.Next(6))
                {
                    case 0 when data.Count > 0: data[at] ^= (byte)(1 << random.Next(8)); break;
                    case 1 when data.Count > 0: data[at] = Interesting[random.Next(Interesting.Length)]; break;
                    case 2: data.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256))); break;
                    case 3 when data.Count > 0: data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(8))); break;
                    case 4 when data.Count > 0: data.RemoveRange(at, data.Count - at); break;
                    // Reached by 5, and by 0, 1, 3 and 4 when the data is empty: splices in up to
                    // 16 bytes of a recorded frame, which can put valid pieces in the wrong place.
                    default:
                        var other = corpus[random.Next(corpus.Count)];
                        var from = random.Next(other.Length);
                        data.InsertRange(at, other.Skip(from).Take(1 + random.Next(16)));
                        break;
                }
            }
            return data.ToArray();
        }
    }

    private static void Deliver(Action receive)
    {
        // The counter covers this thread alone, so only work done before the receive call returns
        // on it is measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        receive();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < AllocationCap, "One message allocated " + allocated + " bytes");
    }

    [Fact]
    public void MutatedFramesNeverThrowNorAllocatePastTheCap()
    {
        var (toClient, toServer) = RecordSession();
        // With too little recorded, the fuzzing could pass without testing much.
        Assert.True(toClient.Count > 5 && toServer.Count >= 3, toClient.Count + " " + toServer.Count);
        using var engine = new HeadlessHost();
        var clientTransport = new StubTransport();
        var client = new NetworkClient(clientTransport);
        client.RegisterPrefab(NetHarness.Thing);
        var serverTransport = new StubTransport();
        var server = new NetworkServer(serverTransport);
        server.Listen();
        var serverThing = NetHarness.Thing.Instantiate();
        server.Spawn(serverThing);

        var toClientMutator = new Mutator(1, toClient);
        var toServerMutator = new Mutator(2, toServer);
        // This setting is static, so the finally block puts it back even when a frame fails the
        // test.
        Log.WriteToConsole = false;
        try
        {
            for (var i = 0; i < 50_000; i++)
            {
                if (!client.active)
                {
                    client.Connect("stub");
                    // The stub connects to nothing, so the test raises the connected event itself.
                    clientTransport.OnClientConnected!();
                }
                if (!server.connections.ContainsKey(1))
                    serverTransport.OnServerConnected!(1, "stub");
                // Made outside Deliver, so the mutators' own allocations do not count against the
                // cap.
                var toClientBytes = toClientMutator.Next();
                var toServerBytes = toServerMutator.Next();
                Deliver(() => clientTransport.OnClientDataReceived!(toClientBytes, Channels.Reliable));
                Deliver(() => serverTransport.OnServerDataReceived!(1, toServerBytes, Channels.Reliable));
                // Runs on rounds 0, 1,000 and so on, 50 times in all. No NetworkManager drives
                // this server, so the test calls LateUpdate itself.
                if (i % 1000 == 0)
                {
                    server.LateUpdate();
                    engine.StepFrames(1);
                }
            }
        }
        finally
        {
            Log.WriteToConsole = true;
        }
        Assert.True(server.active);
    }
}
