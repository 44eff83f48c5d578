namespace Marrowsteel.Engine.Net;

/// <summary>
/// One end of a link between server and client. Messages sent in a frame are gathered into one
/// batch (each a byte block holding an id and its fields) and handed to the transport when the frame ends.
/// </summary>
public abstract class NetworkConnection
{
    private readonly NetWriter batch = new();
    private readonly NetWriter scratch = new();
    private bool inMessage;

    protected NetworkConnection(int connectionId, string address)
    {
        this.connectionId = connectionId;
        this.address = address;
    }

    public readonly int connectionId;

    /// <summary>The remote peer's address as the transport reports it.</summary>
    public readonly string address;

    /// <summary>The peer has loaded the scene and receives spawns and state.</summary>
    public bool isReady;

    /// <summary>The connection's player object, if it has one.</summary>
    public NetworkIdentity? identity;

    /// <summary>Every object this connection owns: its player and whatever was spawned with it as owner.</summary>
    public readonly HashSet<NetworkIdentity> owned = new();

    /// <summary>Round trip in seconds, smoothed; 0 until measured.</summary>
    public double rtt;

    /// <summary>Local time of the last message from the peer.</summary>
    public double lastMessageTime;

    /// <summary>Bytes handed to the transport so far.</summary>
    public long bytesSent;

    internal abstract int MaxMessageSize { get; }

    /// <summary>Starts a message with its id; write its fields to the writer, then <see cref="EndMessage"/>.</summary>
    public NetWriter BeginMessage(ushort messageId)
    {
        if (inMessage)
            throw new InvalidOperationException("A message is already being written");
        inMessage = true;
        scratch.Reset();
        scratch.WriteUShort(messageId);
        return scratch;
    }

    public void EndMessage()
    {
        inMessage = false;
        SendRaw(scratch.ToArraySegment());
    }

    /// <summary>Drops a message begun but not ended (its fields could not be written).</summary>
    public void AbortMessage() => inMessage = false;

    public void Send<T>(T message)
    {
        var w = BeginMessage(NetMessages.IdOf<T>());
        try
        {
            w.Write(message);
        }
        catch
        {
            AbortMessage();
            throw;
        }
        EndMessage();
    }

    /// <summary>Adds one whole message (id and fields) to this frame's batch.</summary>
    public void SendRaw(ArraySegment<byte> message)
    {
        // The length prefix takes at most 5 bytes for any size a transport carries.
        if (message.Count + 5 > MaxMessageSize)
        {
            Platform.Log.Error("Message of " + message.Count + " bytes is too large to send to connection " + connectionId);
            return;
        }
        if (batch.Position + message.Count + 5 > MaxMessageSize)
            Flush();
        batch.WriteBytes(message.AsSpan());
    }

    /// <summary>Hands the batch to the transport.</summary>
    public void Flush()
    {
        if (batch.Position == 0)
            return;
        bytesSent += batch.Position;
        Transmit(batch.ToArraySegment());
        batch.Reset();
    }

    protected abstract void Transmit(ArraySegment<byte> data);

    public abstract void Disconnect();

    public override string ToString() => "connection " + connectionId + " (" + address + ")";
}

/// <summary>The server's end of a link to one client.</summary>
public class NetworkConnectionToClient : NetworkConnection
{
    internal readonly NetworkServer server;

    /// <summary>Objects whose spawn could not be written yet; tried again at each network tick.</summary>
    internal readonly List<NetworkIdentity> pendingSpawns = new();

    internal NetworkConnectionToClient(NetworkServer server, int connectionId, string address) : base(connectionId, address) => this.server = server;

    internal override int MaxMessageSize => server.transport?.GetMaxPacketSize(Channels.Reliable) ?? InProcessTransport.MaxPacketSize;

    protected override void Transmit(ArraySegment<byte> data) => server.transport?.ServerSend(connectionId, data, Channels.Reliable);

    public override void Disconnect() => server.Disconnect(this);
}

/// <summary>The client's end of its link to the server.</summary>
public class NetworkConnectionToServer : NetworkConnection
{
    internal readonly NetworkClient client;

    internal NetworkConnectionToServer(NetworkClient client, string address) : base(0, address) => this.client = client;

    internal override int MaxMessageSize => client.transport?.GetMaxPacketSize(Channels.Reliable) ?? InProcessTransport.MaxPacketSize;

    protected override void Transmit(ArraySegment<byte> data) => client.transport?.ClientSend(data, Channels.Reliable);

    public override void Disconnect() => client.Disconnect();
}

/// <summary>The host's server-side end of its own client: batches go straight into the client's inbox.</summary>
internal sealed class LocalConnectionToClient : NetworkConnectionToClient
{
    internal LocalConnectionToServer? peer;

    internal LocalConnectionToClient(NetworkServer server) : base(server, 0, "localhost")
    {
    }

    internal override int MaxMessageSize => InProcessTransport.MaxPacketSize;

    protected override void Transmit(ArraySegment<byte> data) => peer?.client.EnqueueLocal(data);
}

/// <summary>The host's client-side end: batches go straight into the server's inbox.</summary>
internal sealed class LocalConnectionToServer : NetworkConnectionToServer
{
    internal LocalConnectionToClient? peer;

    internal LocalConnectionToServer(NetworkClient client) : base(client, "localhost")
    {
    }

    internal override int MaxMessageSize => InProcessTransport.MaxPacketSize;

    protected override void Transmit(ArraySegment<byte> data) => peer?.server.EnqueueLocal(data);
}
