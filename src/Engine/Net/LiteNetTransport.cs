using System.Globalization;
using System.Net;
using LiteNetLib;

namespace Marrowsteel.Engine.Net;

/// <summary>
/// Reliable UDP over LiteNetLib. Clients connect to "kcp://host:port" addresses; the server listens
/// on <see cref="Port"/>. Channel 0 is reliable and ordered, every other channel unreliable. All
/// events are polled in the early updates, so they arrive on the main thread.
/// </summary>
public sealed class LiteNetTransport : Transport
{
    public const int DefaultPort = 7777;

    /// <summary>Largest reliable message; LiteNetLib splits it into packets.</summary>
    public const int MaxReliablePacketSize = 1 << 18;

    /// <summary>Largest unreliable message, one packet below the smallest usual MTU.</summary>
    public const int MaxUnreliablePacketSize = 1100;

    /// <summary>Tells the game's own peers from anything else that knocks at the port; it is no secret.</summary>
    public string connectionKey = "Marrowsteel";

    public int Port { get; set; } = DefaultPort;

    /// <summary>Seconds without a packet before a peer counts as gone.</summary>
    public float disconnectTimeout = 10f;

    /// <summary>At most this many clients are accepted; later ones are refused at the door.</summary>
    public int maxConnections = 16;

    /// <summary>Counts what goes over the wire to each peer (<see cref="ServerWireBytesSent"/>); set before starting.</summary>
    public bool enableStatistics;

    private NetManager? server;
    private NetManager? client;
    private NetPeer? serverPeer;
    private bool clientConnected;
    private readonly Dictionary<int, NetPeer> peers = new();

    public override bool Available() => true;

    public override bool ClientConnected() => clientConnected;

    public override void ClientConnect(string address)
    {
        if (client != null)
            return;
        if (!TryParseAddress(address, Port, out var host, out var port))
        {
            Platform.Log.Error("Cannot connect to '" + address + "': the port is not a number from 0 to 65535");
            OnClientDisconnected?.Invoke();
            return;
        }
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += _ =>
        {
            clientConnected = true;
            OnClientConnected?.Invoke();
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            clientConnected = false;
            serverPeer = null;
            StopClientManager();
            OnClientDisconnected?.Invoke();
        };
        listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            var channel = method == DeliveryMethod.ReliableOrdered ? Channels.Reliable : Channels.Unreliable;
            var segment = reader.GetRemainingBytesSegment();
            if (segment.Count <= GetMaxPacketSize(channel))
                OnClientDataReceived?.Invoke(segment, channel);
            reader.Recycle();
        };
        client = new NetManager(listener) { DisconnectTimeout = (int)(disconnectTimeout * 1000), AutoRecycle = false, UnsyncedEvents = false };
        client.Start();
        serverPeer = client.Connect(host == "localhost" ? "127.0.0.1" : host, port, connectionKey);
        if (serverPeer == null)
        {
            StopClientManager();
            OnClientDisconnected?.Invoke();
        }
    }

    public override void ClientSend(ArraySegment<byte> segment, int channel = Channels.Reliable)
    {
        if (serverPeer == null || !clientConnected)
            return;
        serverPeer.Send(segment.Array!, segment.Offset, segment.Count, Delivery(channel));
        OnClientDataSent?.Invoke(segment, channel);
    }

    public override void ClientDisconnect()
    {
        if (client == null)
            return;
        var was = clientConnected;
        clientConnected = false;
        serverPeer = null;
        StopClientManager();
        if (was)
            OnClientDisconnected?.Invoke();
    }

    private void StopClientManager()
    {
        client?.Stop(true);
        client = null;
    }

    public override double ClientRoundTripTime => serverPeer != null ? serverPeer.RoundTripTime / 1000.0 : 0;

    public override string ServerAddress() => "kcp://localhost:" + Port.ToString(CultureInfo.InvariantCulture);

    public override bool ServerActive() => server != null;

    public override void ServerStart()
    {
        if (server != null)
            return;
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request =>
        {
            if (peers.Count >= maxConnections)
                request.Reject();
            else
                request.AcceptIfKey(connectionKey);
        };
        listener.PeerConnectedEvent += peer =>
        {
            peers[peer.Id] = peer;
            OnServerConnected?.Invoke(ConnectionId(peer), AddressOf(peer));
        };
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (peers.Remove(peer.Id))
                OnServerDisconnected?.Invoke(ConnectionId(peer));
        };
        listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            var channel = method == DeliveryMethod.ReliableOrdered ? Channels.Reliable : Channels.Unreliable;
            var segment = reader.GetRemainingBytesSegment();
            if (segment.Count <= GetMaxPacketSize(channel))
                OnServerDataReceived?.Invoke(ConnectionId(peer), segment, channel);
            else
                ServerDisconnect(ConnectionId(peer));
            reader.Recycle();
        };
        server = new NetManager(listener) { DisconnectTimeout = (int)(disconnectTimeout * 1000), AutoRecycle = false, UnsyncedEvents = false, EnableStatistics = enableStatistics };
        if (!server.Start(Port))
        {
            server = null;
            throw new InvalidOperationException("Cannot listen on port " + Port);
        }
        // Port 0 asks the system for a free one; report the one it gave.
        Port = server.LocalPort;
    }

    // Connection ids start at 1: 0 is the host's own client.
    private static int ConnectionId(NetPeer peer) => peer.Id + 1;

    private static string AddressOf(NetPeer peer) => ((IPEndPoint)peer).Address.ToString();

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channel = Channels.Reliable)
    {
        if (!peers.TryGetValue(connectionId - 1, out var peer))
            return;
        peer.Send(segment.Array!, segment.Offset, segment.Count, Delivery(channel));
        OnServerDataSent?.Invoke(connectionId, segment, channel);
    }

    public override void ServerDisconnect(int connectionId)
    {
        if (!peers.Remove(connectionId - 1, out var peer))
            return;
        server?.DisconnectPeer(peer);
        OnServerDisconnected?.Invoke(connectionId);
    }

    public override string ServerGetClientAddress(int connectionId) =>
        peers.TryGetValue(connectionId - 1, out var peer) ? AddressOf(peer) : string.Empty;

    /// <summary>
    /// Bytes of UDP payload sent to one client so far, LiteNetLib's own headers, acknowledgements and
    /// resends included; 0 unless <see cref="enableStatistics"/> was set.
    /// </summary>
    public long ServerWireBytesSent(int connectionId) =>
        peers.TryGetValue(connectionId - 1, out var peer) ? peer.Statistics.BytesSent : 0;

    /// <summary>Round trip to one client in seconds.</summary>
    public double ServerRoundTripTime(int connectionId) =>
        peers.TryGetValue(connectionId - 1, out var peer) ? peer.RoundTripTime / 1000.0 : 0;

    public override void ServerStop()
    {
        if (server == null)
            return;
        server.Stop(true);
        server = null;
        peers.Clear();
    }

    public override int GetMaxPacketSize(int channel = Channels.Reliable) =>
        channel == Channels.Reliable ? MaxReliablePacketSize : MaxUnreliablePacketSize;

    private static DeliveryMethod Delivery(int channel) =>
        channel == Channels.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;

    public override void ClientEarlyUpdate() => client?.PollEvents();

    public override void ServerEarlyUpdate() => server?.PollEvents();

    public override void Shutdown()
    {
        ClientDisconnect();
        ServerStop();
    }
}
