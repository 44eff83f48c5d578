namespace Marrowsteel.Engine.Net;

/// <summary>
/// The wire between in-process transports: servers listen on a port of it, clients connect to that
/// port. Nothing is shared between two networks, so tests can run many side by side.
/// </summary>
public sealed class InProcessNetwork
{
    internal readonly Dictionary<int, InProcessTransport> servers = new();
}

/// <summary>
/// A transport inside one process, for tests: reliable and ordered on every channel, with each
/// message, connect and disconnect delivered at the receiver's next early update, as a network
/// would deliver it a little later.
/// </summary>
public sealed class InProcessTransport : Transport
{
    public const int MaxPacketSize = 1 << 20;

    private enum Kind { Connected, Data, Disconnected }

    // Server events carry the connection id; client events carry their link, so a stale event of an
    // earlier connection is told apart from the current one.
    private readonly record struct Event(Kind kind, int connectionId, byte[]? data, int channel, Link? link = null);

    private sealed class Link(InProcessTransport client, InProcessTransport server, int id)
    {
        public readonly InProcessTransport client = client;
        public readonly InProcessTransport server = server;
        public readonly int id = id;
        public bool closed;
    }

    private readonly Queue<Event> inbox = new();
    private readonly Dictionary<int, Link> links = new();
    private Link? clientLink;
    private bool clientConnected;
    private bool serverActive;
    private int nextConnectionId = 1;

    public InProcessTransport()
    {
    }

    public InProcessTransport(InProcessNetwork network) => Network = network;

    public InProcessNetwork? Network { get; set; }

    public int Port { get; set; } = 7777;

    public override bool ClientConnected() => clientConnected;

    public override void ClientConnect(string address)
    {
        if (clientLink != null)
            return;
        if (Network != null && TryParseAddress(address, Port, out _, out var port) && Network.servers.TryGetValue(port, out var server) && server.serverActive)
        {
            clientLink = new Link(this, server, server.nextConnectionId++);
            server.links[clientLink.id] = clientLink;
            server.inbox.Enqueue(new Event(Kind.Connected, clientLink.id, null, 0));
            inbox.Enqueue(new Event(Kind.Connected, 0, null, 0, clientLink));
        }
        else
        {
            // Nobody listens there: the attempt fails at the next update, as a timeout would.
            clientLink = new Link(this, this, 0) { closed = true };
            inbox.Enqueue(new Event(Kind.Disconnected, 0, null, 0, clientLink));
        }
    }

    public override void ClientSend(ArraySegment<byte> segment, int channel = Channels.Reliable)
    {
        if (clientLink is not { closed: false } link)
            return;
        link.server.inbox.Enqueue(new Event(Kind.Data, link.id, segment.ToArray(), channel));
        OnClientDataSent?.Invoke(segment, channel);
    }

    public override void ClientDisconnect()
    {
        if (clientLink == null)
            return;
        Close(clientLink);
        clientLink = null;
        clientConnected = false;
        OnClientDisconnected?.Invoke();
    }

    public override string ServerAddress() => "kcp://localhost:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override bool ServerActive() => serverActive;

    public override void ServerStart()
    {
        if (serverActive || Network == null)
            return;
        if (Network.servers.TryGetValue(Port, out var other) && other.serverActive)
            throw new InvalidOperationException("Port " + Port + " is taken");
        Network.servers[Port] = this;
        serverActive = true;
    }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channel = Channels.Reliable)
    {
        if (!links.TryGetValue(connectionId, out var link) || link.closed)
            return;
        link.client.inbox.Enqueue(new Event(Kind.Data, 0, segment.ToArray(), channel, link));
        OnServerDataSent?.Invoke(connectionId, segment, channel);
    }

    public override void ServerDisconnect(int connectionId)
    {
        if (!links.Remove(connectionId, out var link))
            return;
        Close(link);
        OnServerDisconnected?.Invoke(connectionId);
    }

    public override string ServerGetClientAddress(int connectionId) => links.ContainsKey(connectionId) ? "inproc:" + connectionId : string.Empty;

    public override void ServerStop()
    {
        if (!serverActive)
            return;
        foreach (var link in links.Values.ToList())
            Close(link);
        links.Clear();
        serverActive = false;
        if (Network != null && Network.servers.TryGetValue(Port, out var listed) && listed == this)
            Network.servers.Remove(Port);
    }

    /// <summary>Ends the link for both sides; each hears of it at its next early update.</summary>
    private static void Close(Link link)
    {
        if (link.closed)
            return;
        link.closed = true;
        link.server.inbox.Enqueue(new Event(Kind.Disconnected, link.id, null, 0));
        link.client.inbox.Enqueue(new Event(Kind.Disconnected, 0, null, 0, link));
    }

    public override int GetMaxPacketSize(int channel = Channels.Reliable) => MaxPacketSize;

    public override void ClientEarlyUpdate() => Drain(server: false);

    public override void ServerEarlyUpdate() => Drain(server: true);

    // One inbox serves both halves; each half takes only the events addressed to it.
    private void Drain(bool server)
    {
        var count = inbox.Count;
        for (var i = 0; i < count; i++)
        {
            var e = inbox.Dequeue();
            var forServer = e.connectionId != 0;
            if (forServer != server)
            {
                inbox.Enqueue(e);
                continue;
            }
            if (server)
                DeliverToServer(e);
            else
                DeliverToClient(e);
        }
    }

    private void DeliverToServer(Event e)
    {
        switch (e.kind)
        {
            case Kind.Connected:
                if (links.TryGetValue(e.connectionId, out var link) && !link.closed)
                    OnServerConnected?.Invoke(e.connectionId, ServerGetClientAddress(e.connectionId));
                break;
            case Kind.Data:
                if (links.TryGetValue(e.connectionId, out var open) && !open.closed)
                    OnServerDataReceived?.Invoke(e.connectionId, e.data!, e.channel);
                break;
            case Kind.Disconnected:
                if (links.Remove(e.connectionId))
                    OnServerDisconnected?.Invoke(e.connectionId);
                break;
        }
    }

    private void DeliverToClient(Event e)
    {
        if (e.link != clientLink)
            return;
        switch (e.kind)
        {
            case Kind.Connected:
                if (!e.link!.closed)
                {
                    clientConnected = true;
                    OnClientConnected?.Invoke();
                }
                break;
            case Kind.Data:
                if (clientConnected)
                    OnClientDataReceived?.Invoke(e.data!, e.channel);
                break;
            case Kind.Disconnected:
                clientLink = null;
                clientConnected = false;
                OnClientDisconnected?.Invoke();
                break;
        }
    }

    public override void Shutdown()
    {
        ClientDisconnect();
        ServerStop();
    }
}
