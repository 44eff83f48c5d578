namespace Marrowsteel.Engine.Net;

/// <summary>The channels every transport offers.</summary>
public static class Channels
{
    /// <summary>Reliable and ordered: all of the game's own traffic.</summary>
    public const int Reliable = 0;

    /// <summary>Unreliable and unordered.</summary>
    public const int Unreliable = 1;
}

/// <summary>
/// Moves messages between one server and its clients; the network layer above knows only this.
/// A transport answers both halves, so one component can serve a host. Received data is handed
/// over inside the callbacks and is valid only while they run. Events arrive on the main thread,
/// from the early updates the network layer calls every frame.
/// </summary>
public abstract class Transport : Component
{
    public Action? OnClientConnected;
    public Action<ArraySegment<byte>, int>? OnClientDataReceived;
    public Action<ArraySegment<byte>, int>? OnClientDataSent;
    public Action? OnClientDisconnected;

    /// <summary>A client connected: its connection id and address.</summary>
    public Action<int, string>? OnServerConnected;
    public Action<int, ArraySegment<byte>, int>? OnServerDataReceived;
    public Action<int, ArraySegment<byte>, int>? OnServerDataSent;
    public Action<int>? OnServerDisconnected;

    public virtual bool Available() => true;

    public abstract bool ClientConnected();

    /// <summary>Connects to an address such as "kcp://localhost:7777"; the outcome arrives as an event.</summary>
    public abstract void ClientConnect(string address);

    public abstract void ClientSend(ArraySegment<byte> segment, int channel = Channels.Reliable);

    public abstract void ClientDisconnect();

    /// <summary>Round trip to the server in seconds, 0 when unknown.</summary>
    public virtual double ClientRoundTripTime => 0;

    /// <summary>Where clients reach this server, or an empty text.</summary>
    public abstract string ServerAddress();

    public abstract bool ServerActive();

    public abstract void ServerStart();

    public abstract void ServerSend(int connectionId, ArraySegment<byte> segment, int channel = Channels.Reliable);

    public abstract void ServerDisconnect(int connectionId);

    public abstract string ServerGetClientAddress(int connectionId);

    public abstract void ServerStop();

    /// <summary>Largest message the channel carries; the network layer refuses larger ones on both ends.</summary>
    public abstract int GetMaxPacketSize(int channel = Channels.Reliable);

    public virtual void ClientEarlyUpdate() { }

    public virtual void ServerEarlyUpdate() { }

    public virtual void ClientLateUpdate() { }

    public virtual void ServerLateUpdate() { }

    public abstract void Shutdown();

    protected override void OnDestroy() => Shutdown();

    /// <summary>
    /// Host and port of "kcp://host:port", "host:port" or a plain host (then the default port).
    /// False for an address whose port is not a 16-bit number.
    /// </summary>
    public static bool TryParseAddress(string address, int defaultPort, out string host, out int port)
    {
        var text = address.Trim();
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
            text = text[(scheme + 3)..];
        text = text.TrimEnd('/');
        host = text;
        port = defaultPort;
        var colon = text.LastIndexOf(':');
        // A bare IPv6 address has several colons and no port.
        if (colon >= 0 && (text.IndexOf(':') == colon || text.StartsWith('[')))
        {
            host = text[..colon].Trim('[', ']');
            if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port > ushort.MaxValue)
                return false;
        }
        if (host.Length == 0)
            host = "localhost";
        return true;
    }
}
