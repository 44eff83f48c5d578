namespace Marrowsteel.Engine.Net;

/// <summary>
/// Wraps any transport and holds back what this peer sends, as a bad network would: a delay with
/// jitter, and on the unreliable channel loss, duplicates and reordering. The reliable channel
/// stays reliable and ordered, as the real one does: a lost message comes late, after the resend a
/// reliable transport would make, and holds back the messages behind it.
/// </summary>
public sealed class LatencySimulatorTransport : Transport
{
    private readonly record struct Pending(double deliverAt, long order, int connectionId, byte[] data, int channel);

    private readonly List<Pending> pending = new();
    private readonly Dictionary<int, double> lastReliable = new();
    private Transport? wrapped;
    private long order;

    /// <summary>One-way delay in seconds.</summary>
    public double latency = 0.1;

    /// <summary>Up to this many seconds more, drawn for each message.</summary>
    public double jitter;

    /// <summary>Chance from 0 to 1 that a message is lost once (again and again, at this chance).</summary>
    public double loss;

    /// <summary>Chance that an unreliable message arrives twice.</summary>
    public double duplication;

    /// <summary>Chance that an unreliable message is held back past later ones.</summary>
    public double reordering;

    /// <summary>The wait before a reliable transport sends a lost message again, beyond a round trip.</summary>
    public double resendDelay = 0.03;

    public int seed = 1;

    public Func<double> Clock { get; set; } = static () => Time.UnscaledTimeAsDouble;

    private Random random = new(1);

    public LatencySimulatorTransport()
    {
    }

    public LatencySimulatorTransport(Transport wrapped) => Wrapped = wrapped;

    public Transport? Wrapped
    {
        get => wrapped;
        set
        {
            if (wrapped != null)
                Unhook(wrapped);
            wrapped = value;
            if (wrapped != null)
                Hook(wrapped);
            random = new Random(seed);
        }
    }

    private Transport Inner => wrapped ?? throw new InvalidOperationException("The latency simulator wraps no transport");

    private void Hook(Transport t)
    {
        t.OnClientConnected = () => OnClientConnected?.Invoke();
        t.OnClientDataReceived = (data, channel) => OnClientDataReceived?.Invoke(data, channel);
        t.OnClientDataSent = (data, channel) => OnClientDataSent?.Invoke(data, channel);
        t.OnClientDisconnected = ClientDisconnectedInner;
        t.OnServerConnected = (id, address) => OnServerConnected?.Invoke(id, address);
        t.OnServerDataReceived = (id, data, channel) => OnServerDataReceived?.Invoke(id, data, channel);
        t.OnServerDataSent = (id, data, channel) => OnServerDataSent?.Invoke(id, data, channel);
        t.OnServerDisconnected = ServerDisconnectedInner;
    }

    private static void Unhook(Transport t)
    {
        t.OnClientConnected = null;
        t.OnClientDataReceived = null;
        t.OnClientDataSent = null;
        t.OnClientDisconnected = null;
        t.OnServerConnected = null;
        t.OnServerDataReceived = null;
        t.OnServerDataSent = null;
        t.OnServerDisconnected = null;
    }

    private void ClientDisconnectedInner()
    {
        Drop(ClientSide);
        OnClientDisconnected?.Invoke();
    }

    private void ServerDisconnectedInner(int connectionId)
    {
        Drop(connectionId);
        OnServerDisconnected?.Invoke(connectionId);
    }

    // Messages this peer sends as a client are kept under an id no server connection uses.
    private const int ClientSide = int.MinValue;

    private void Drop(int connectionId)
    {
        pending.RemoveAll(p => p.connectionId == connectionId);
        lastReliable.Remove(connectionId);
    }

    private void Enqueue(int connectionId, ArraySegment<byte> segment, int channel)
    {
        var now = Clock();
        var delay = latency + random.NextDouble() * jitter;
        if (channel == Channels.Reliable)
        {
            while (loss > 0 && random.NextDouble() < loss)
                delay += 2 * latency + resendDelay;
            var at = now + delay;
            if (lastReliable.TryGetValue(connectionId, out var last) && last > at)
                at = last;
            lastReliable[connectionId] = at;
            pending.Add(new Pending(at, order++, connectionId, segment.ToArray(), channel));
            return;
        }
        if (loss > 0 && random.NextDouble() < loss)
            return;
        if (reordering > 0 && random.NextDouble() < reordering)
            delay += latency + jitter;
        var data = segment.ToArray();
        pending.Add(new Pending(now + delay, order++, connectionId, data, channel));
        if (duplication > 0 && random.NextDouble() < duplication)
            pending.Add(new Pending(now + delay + random.NextDouble() * jitter, order++, connectionId, data, channel));
    }

    /// <summary>Hands on every message that is due, oldest due first.</summary>
    private void Flush(bool clientSide)
    {
        if (pending.Count == 0)
            return;
        var now = Clock();
        pending.Sort(static (a, b) => a.deliverAt != b.deliverAt ? a.deliverAt.CompareTo(b.deliverAt) : a.order.CompareTo(b.order));
        var i = 0;
        while (i < pending.Count)
        {
            var p = pending[i];
            if (p.deliverAt > now)
                break;
            if ((p.connectionId == ClientSide) != clientSide)
            {
                i++;
                continue;
            }
            pending.RemoveAt(i);
            if (clientSide)
                Inner.ClientSend(p.data, p.channel);
            else
                Inner.ServerSend(p.connectionId, p.data, p.channel);
        }
    }

    public override bool Available() => Inner.Available();

    public override bool ClientConnected() => Inner.ClientConnected();

    public override void ClientConnect(string address) => Inner.ClientConnect(address);

    public override void ClientSend(ArraySegment<byte> segment, int channel = Channels.Reliable) => Enqueue(ClientSide, segment, channel);

    public override void ClientDisconnect()
    {
        Drop(ClientSide);
        Inner.ClientDisconnect();
    }

    public override double ClientRoundTripTime => Inner.ClientRoundTripTime;

    public override string ServerAddress() => Inner.ServerAddress();

    public override bool ServerActive() => Inner.ServerActive();

    public override void ServerStart() => Inner.ServerStart();

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channel = Channels.Reliable) => Enqueue(connectionId, segment, channel);

    public override void ServerDisconnect(int connectionId)
    {
        Drop(connectionId);
        Inner.ServerDisconnect(connectionId);
    }

    public override string ServerGetClientAddress(int connectionId) => Inner.ServerGetClientAddress(connectionId);

    public override void ServerStop()
    {
        pending.RemoveAll(p => p.connectionId != ClientSide);
        Inner.ServerStop();
    }

    public override int GetMaxPacketSize(int channel = Channels.Reliable) => Inner.GetMaxPacketSize(channel);

    public override void ClientEarlyUpdate() => Inner.ClientEarlyUpdate();

    public override void ServerEarlyUpdate() => Inner.ServerEarlyUpdate();

    public override void ClientLateUpdate()
    {
        Flush(clientSide: true);
        Inner.ClientLateUpdate();
    }

    public override void ServerLateUpdate()
    {
        Flush(clientSide: false);
        Inner.ServerLateUpdate();
    }

    public override void Shutdown()
    {
        pending.Clear();
        lastReliable.Clear();
        wrapped?.Shutdown();
    }
}
