/*
 * Drives the in-process, latency-simulating and LiteNetLib transports through the same callbacks
 * and checks what each side reports. TransportLog turns callbacks into text lines and Pump gives
 * each transport its updates, without which nothing is delivered. The simulator tests run on a
 * hand-moved clock, so their delays are exact and need no waiting. The LiteNetLib test uses real
 * sockets and therefore polls through SpinUntil.
 */
using Marrowsteel.Engine.Net;
using Xunit;

namespace Marrowsteel.Engine.Tests.Net;

/// <summary>Records what a transport reports, in order, as text lines.</summary>
internal sealed class TransportLog
{
    public readonly List<string> Lines = new();

    /// <summary>
    /// Assigns the handlers rather than adding to them, so a later assignment silences that part of
    /// the log. Create it before connecting, or early events are lost.
    /// </summary>
    public TransportLog(Transport t)
    {
        t.OnClientConnected = () => Lines.Add("client connected");
        t.OnClientDisconnected = () => Lines.Add("client disconnected");
        t.OnClientDataReceived = (data, channel) => Lines.Add("client got " + string.Join(",", data) + " on " + channel);
        t.OnServerConnected = (id, _) => Lines.Add("server connected " + id);
        t.OnServerDisconnected = id => Lines.Add("server disconnected " + id);
        t.OnServerDataReceived = (id, data, channel) => Lines.Add("server got " + string.Join(",", data) + " from " + id + " on " + channel);
    }
}

public sealed class TransportTests
{
    /// <summary>
    /// Updates the transports one after another in argument order, so a message may be seen in the
    /// same round or the next depending on who comes first.
    /// </summary>
    private static void Pump(params Transport[] transports)
    {
        foreach (var t in transports)
        {
            t.ServerEarlyUpdate();
            t.ClientEarlyUpdate();
            t.ServerLateUpdate();
            t.ClientLateUpdate();
        }
    }

    /// <summary>
    /// A missing port falls back to the 7777 passed in, an empty host becomes localhost, and an
    /// IPv6 address loses its brackets.
    /// </summary>
    [Theory]
    [InlineData("kcp://localhost:7777", "localhost", 7777)]
    [InlineData("kcp://10.0.0.2:1234", "10.0.0.2", 1234)]
    [InlineData("example.org", "example.org", 7777)]
    [InlineData("kcp://:80", "localhost", 80)]
    [InlineData("kcp://[::1]:9000", "::1", 9000)]
    public void AddressesGiveHostAndPort(string address, string host, int port)
    {
        Assert.True(Transport.TryParseAddress(address, 7777, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// One port above 65535, one below zero and one that is not a number: each fails rather than
    /// falling back to the default.
    /// </summary>
    [Theory]
    [InlineData("kcp://localhost:70000")]
    [InlineData("kcp://localhost:-1")]
    [InlineData("kcp://localhost:port")]
    public void PortsOutsideSixteenBitsAreRefused(string address) =>
        Assert.False(Transport.TryParseAddress(address, 7777, out _, out _));

    [Fact]
    public void InProcessPeersConnectExchangeAndDisconnect()
    {
        // Peers find each other only through the network object they share.
        var network = new InProcessNetwork();
        var server = new InProcessTransport(network) { Port = 9000 };
        var a = new InProcessTransport(network);
        var b = new InProcessTransport(network);
        var serverLog = new TransportLog(server);
        var aLog = new TransportLog(a);
        var bLog = new TransportLog(b);
        server.ServerStart();
        a.ClientConnect("kcp://localhost:9000");
        b.ClientConnect("kcp://localhost:9000");
        Pump(server, a, b);
        // Connection ids start at 1 and follow the order of connecting, so a is 1 and b is 2
        // below.
        Assert.Equal(["server connected 1", "server connected 2"], serverLog.Lines);
        Assert.True(a.ClientConnected() && b.ClientConnected());

        a.ClientSend(new byte[] { 1, 2 });
        a.ClientSend(new byte[] { 3 });
        server.ServerSend(2, new byte[] { 9 }, Channels.Unreliable);
        Pump(server, a, b);
        // The slice skips the two connection lines; both messages arrive separately and in the
        // order sent.
        Assert.Equal(["server got 1,2 from 1 on 0", "server got 3 from 1 on 0"], serverLog.Lines[2..]);
        Assert.Equal(["client connected", "client got 9 on 1"], bLog.Lines);

        // A disconnect made by the server is reported on both sides.
        server.ServerDisconnect(1);
        Pump(server, a, b);
        Assert.Equal("server disconnected 1", serverLog.Lines[^1]);
        Assert.Equal("client disconnected", aLog.Lines[^1]);
        Assert.False(a.ClientConnected());

        b.ClientDisconnect();
        Pump(server, a, b);
        Assert.Equal("server disconnected 2", serverLog.Lines[^1]);
        // Single also fails if b's own disconnect were reported twice.
        Assert.Single(bLog.Lines, "client disconnected");
    }

    [Fact]
    public void ConnectingWhereNobodyListensFails()
    {
        // This network has no server at all; the refusal comes as a disconnect with no connect
        // before it.
        var client = new InProcessTransport(new InProcessNetwork());
        var log = new TransportLog(client);
        client.ClientConnect("kcp://localhost:1");
        Pump(client);
        Assert.Equal(["client disconnected"], log.Lines);
    }

    /// <summary>
    /// A class, so that the simulator's lambda and the test read and move the same time.
    /// </summary>
    private sealed class Clock
    {
        public double Now;
    }

    /// <summary>
    /// Builds a connected pair in which only the client's side is simulated. The settings go in
    /// before the transport is used, and time stands at 0 on return. The server keeps its default
    /// port, which must match the 7777 dialled here.
    /// </summary>
    private static (LatencySimulatorTransport sim, InProcessTransport server, TransportLog serverLog, Clock clock) Simulated(Action<LatencySimulatorTransport> setup)
    {
        var network = new InProcessNetwork();
        var server = new InProcessTransport(network);
        var clock = new Clock();
        var sim = new LatencySimulatorTransport(new InProcessTransport(network)) { seed = 5 };
        setup(sim);
        sim.Wrapped = sim.Wrapped; // reseeds with the chosen seed
        sim.Clock = () => clock.Now;
        var serverLog = new TransportLog(server);
        server.ServerStart();
        sim.ClientConnect("kcp://localhost:7777");
        Pump(server, sim);
        return (sim, server, serverLog, clock);
    }

    [Fact]
    public void TheReliableChannelArrivesLateButWholeAndInOrder()
    {
        var (sim, server, log, clock) = Simulated(s =>
        {
            s.latency = 0.2;
            s.jitter = 0.05;
            s.loss = 0.1;
        });
        for (var i = 0; i < 200; i++)
            sim.ClientSend(new[] { (byte)i });
        Pump(server, sim);
        // Time has not moved since the sends, so the log holds just the connection line.
        Assert.Single(log.Lines);
        var firstAt = double.NaN;
        // Ends at 201 lines, the connection plus 200 messages, or after 200 steps of 0.01, two
        // simulated seconds.
        for (var step = 0; step < 200 && log.Lines.Count < 201; step++)
        {
            clock.Now += 0.01;
            Pump(sim, server);
            if (double.IsNaN(firstAt) && log.Lines.Count > 1)
                firstAt = clock.Now;
        }
        // The upper bound is latency 0.2 plus jitter 0.05 plus one clock step of 0.01.
        Assert.InRange(firstAt, 0.2, 0.26);
        // Despite a loss of 0.1 no number is missing, repeated or out of place. The values stay
        // below 256, so the byte cast never wraps.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "server got " + i + " from 1 on 0"), log.Lines.Skip(1));
    }

    [Fact]
    public void TheUnreliableChannelLosesDuplicatesAndReorders()
    {
        var (sim, server, log, clock) = Simulated(s =>
        {
            s.latency = 0.05;
            s.jitter = 0.02;
            s.loss = 0.2;
            s.duplication = 0.2;
            s.reordering = 0.2;
        });
        for (var i = 0; i < 200; i++)
            sim.ClientSend(new[] { (byte)i }, Channels.Unreliable);
        for (var step = 0; step < 100; step++)
        {
            clock.Now += 0.01;
            Pump(sim, server);
        }
        // Skips the connection line and takes the third word: "server got 17 from 1 on 1" gives
        // 17.
        var got = log.Lines.Skip(1).Select(l => int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // A loss of 0.2 leaves about 160 of 200; the wide range allows for chance in the draws.
        Assert.InRange(got.Distinct().Count(), 120, 190);
        Assert.True(got.Count > got.Distinct().Count(), "some arrive twice");
        Assert.NotEqual(got.OrderBy(x => x), got);
    }

    [Fact]
    public void LiteNetLibPeersTalkOverLoopback()
    {
        var server = new LiteNetTransport { Port = 0 };
        var client = new LiteNetTransport();
        var serverLog = new TransportLog(server);
        var clientLog = new TransportLog(client);
        try
        {
            server.ServerStart();
            client.ClientConnect("kcp://localhost:" + server.Port);
            // Both ends must have noticed the connection, as either may learn of it first.
            Assert.True(SpinUntil(() => client.ClientConnected() && serverLog.Lines.Count == 1, server, client));
            client.ClientSend(new byte[] { 7, 7 });
            // Larger than one UDP datagram can carry, so it has to be split and put together
            // again.
            var big = new byte[100_000];
            big[^1] = 42;
            var received = 0;
            // Replaces the log's data handler, so data no longer adds lines while connects and
            // disconnects still do. The two-byte message adds one; a message of full length ending
            // in 42 sets 2.
            server.OnServerDataReceived = (id, data, _) => received = data.Count == big.Length && data[^1] == 42 ? 2 : received + 1;
            client.ClientSend(big);
            Assert.True(SpinUntil(() => received == 2, server, client));
            server.ServerSend(1, new byte[] { 5 });
            Assert.True(SpinUntil(() => clientLog.Lines.Contains("client got 5 on 0"), server, client));
            client.ClientDisconnect();
            Assert.True(SpinUntil(() => serverLog.Lines.Contains("server disconnected 1"), server, client));
        }
        finally
        {
            client.Shutdown();
            server.Shutdown();
        }
    }

    /// <summary>
    /// Pumps before each test of the condition, for up to 500 rounds with 10 ms sleeps, at least
    /// five seconds in all. A timeout returns false, which the caller's assertion reports.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition, params Transport[] transports)
    {
        for (var i = 0; i < 500; i++)
        {
            Pump(transports);
            if (condition())
                return true;
            Thread.Sleep(10);
        }
        return false;
    }
}
