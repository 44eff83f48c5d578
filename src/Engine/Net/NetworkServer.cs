using System.Numerics;

namespace Marrowsteel.Engine.Net;

/// <summary>
/// The server side of a session, as an instance: its connections, the objects it spawned and the
/// handlers of what clients send. <see cref="EarlyUpdate"/> takes in what arrived (at the start of a
/// frame) and <see cref="LateUpdate"/> sends the state of every changed object at the network tick
/// rate and flushes each connection (at its end). Anything broken that a client sends disconnects
/// that client with a log line; nothing a client sends throws into the frame.
/// </summary>
public sealed class NetworkServer
{
    private readonly Dictionary<ushort, Action<NetworkConnectionToClient, NetReader>> handlers = new();
    private readonly NetReader batchReader = new();
    private readonly NetReader messageReader = new();
    private readonly NetReader argsReader = new();
    private readonly NetReader blockReader = new();
    private readonly NetWriter stateWriter = new();
    private readonly NetWriter stateScratch = new();
    private readonly NetWriter componentScratch = new();
    private readonly Queue<byte[]> localInbox = new();
    private readonly List<NetworkIdentity> spawnedList = new();
    private uint nextNetId = 1;
    private double lastTick = double.NegativeInfinity;
    private double lastPing = double.NegativeInfinity;

    internal readonly NetWriter callArgs = new();

    public NetworkServer(Transport? transport, Func<double>? clock = null)
    {
        this.transport = transport;
        Clock = clock ?? (static () => Time.UnscaledTimeAsDouble);
        RegisterHandler(NetMessages.Ready, OnReadyMessage);
        RegisterHandler(NetMessages.AddPlayer, (conn, _) => OnAddPlayer?.Invoke(conn));
        RegisterHandler(NetMessages.Command, OnCommandMessage);
        RegisterHandler(NetMessages.Ping, OnPingMessage);
        RegisterHandler(NetMessages.Pong, OnPongMessage);
    }

    public readonly Transport? transport;

    public Func<double> Clock { get; set; }

    public bool active { get; private set; }

    /// <summary>Network ticks per second: how often changed state goes out.</summary>
    public int tickRate = 30;

    /// <summary>Seconds between round-trip measurements of each connection.</summary>
    public double pingInterval = 0.5;

    public int maxConnections = 16;

    public readonly Dictionary<int, NetworkConnectionToClient> connections = new();

    /// <summary>The host's own client, when this server runs one.</summary>
    public NetworkConnectionToClient? localConnection { get; private set; }

    public readonly Dictionary<uint, NetworkIdentity> spawned = new();

    /// <summary>The manager that runs this server, if any (room players find their room this way).</summary>
    public NetworkManager? manager;

    public event Action<NetworkConnectionToClient>? OnConnected;
    public event Action<NetworkConnectionToClient>? OnDisconnected;
    public event Action<NetworkConnectionToClient>? OnReady;
    public event Action<NetworkConnectionToClient>? OnAddPlayer;

    /// <summary>Starts listening. Fails when two declared remote calls share an id.</summary>
    public void Listen()
    {
        if (active)
            return;
        RemoteCalls.CheckCollisions();
        if (transport != null)
        {
            transport.OnServerConnected = OnTransportConnected;
            transport.OnServerDataReceived = OnTransportData;
            transport.OnServerDisconnected = OnTransportDisconnected;
            transport.ServerStart();
        }
        active = true;
    }

    /// <summary>Registers the handler of a custom message type.</summary>
    public void RegisterHandler<T>(Action<NetworkConnectionToClient, T> handler) =>
        RegisterHandler(NetMessages.IdOf<T>(), (conn, reader) =>
        {
            var message = reader.Read<T>();
            reader.ExpectEnd();
            handler(conn, message);
        });

    public void UnregisterHandler<T>() => handlers.Remove(NetMessages.IdOf<T>());

    private void RegisterHandler(ushort id, Action<NetworkConnectionToClient, NetReader> handler) => handlers[id] = handler;

    internal NetworkConnectionToClient ConnectLocalClient(NetworkClient client)
    {
        var local = new LocalConnectionToClient(this);
        var toServer = new LocalConnectionToServer(client) { peer = local };
        local.peer = toServer;
        localConnection = local;
        client.AttachLocal(toServer);
        connections[0] = local;
        OnConnected?.Invoke(local);
        return local;
    }

    private void OnTransportConnected(int connectionId, string address)
    {
        if (connections.ContainsKey(connectionId) || connections.Count >= maxConnections + (localConnection != null ? 1 : 0))
        {
            Platform.Log.Warning("Connection " + connectionId + " (" + address + ") refused: the server is full");
            transport!.ServerDisconnect(connectionId);
            return;
        }
        var conn = new NetworkConnectionToClient(this, connectionId, address) { lastMessageTime = Clock() };
        connections[connectionId] = conn;
        OnConnected?.Invoke(conn);
    }

    private void OnTransportDisconnected(int connectionId)
    {
        if (!connections.Remove(connectionId, out var conn))
            return;
        RemoveConnection(conn);
    }

    private void RemoveConnection(NetworkConnectionToClient conn)
    {
        try
        {
            OnDisconnected?.Invoke(conn);
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e);
        }
        foreach (var identity in spawnedList)
            identity.observers.Remove(conn);
        // A client that leaves takes the objects it owned with it.
        foreach (var owned in conn.owned.ToList())
            Destroy(owned.GameObject);
        conn.owned.Clear();
        conn.identity = null;
        conn.isReady = false;
    }

    private void OnTransportData(int connectionId, ArraySegment<byte> data, int channel)
    {
        if (connections.TryGetValue(connectionId, out var conn))
            HandleBatch(conn, data);
    }

    internal void EnqueueLocal(ArraySegment<byte> data) => localInbox.Enqueue(data.ToArray());

    /// <summary>Takes one batch apart and runs each message's handler; a broken batch ends the connection.</summary>
    private void HandleBatch(NetworkConnectionToClient conn, ArraySegment<byte> data)
    {
        conn.lastMessageTime = Clock();
        batchReader.Reset(data);
        try
        {
            while (batchReader.Remaining > 0)
            {
                messageReader.Reset(batchReader.ReadBytesSegment());
                var id = messageReader.ReadUShort();
                if (!handlers.TryGetValue(id, out var handler))
                    throw new NetReadException("unknown message id " + id);
                handler(conn, messageReader);
                if (!connections.ContainsKey(conn.connectionId))
                    return;
            }
        }
        catch (Exception e)
        {
            Platform.Log.Warning("Disconnecting " + conn + ": malformed message (" + e.Message + ")");
            Disconnect(conn);
        }
    }

    private void OnReadyMessage(NetworkConnectionToClient conn, NetReader reader)
    {
        reader.ExpectEnd();
        SetClientReady(conn);
        OnReady?.Invoke(conn);
    }

    private void OnCommandMessage(NetworkConnectionToClient conn, NetReader reader)
    {
        var netId = reader.ReadVarUInt32();
        var component = reader.ReadByte();
        var callId = reader.ReadUShort();
        argsReader.Reset(reader.ReadBytesSegment());
        reader.ExpectEnd();
        if (!spawned.TryGetValue(netId, out var identity))
        {
            // The object may have gone while the command travelled.
            Platform.Log.Warning("Command for object " + netId + ", which does not exist, dropped (" + conn + ")");
            return;
        }
        var behaviours = identity.NetworkBehaviours;
        var call = RemoteCalls.Find(callId);
        if (component >= behaviours.Length || call == null || call.Kind != RemoteCallKind.Command || !call.DeclaringType.IsInstanceOfType(behaviours[component]))
            throw new NetReadException("no command " + callId + " on component " + component + " of " + identity.GameObject.Name);
        if (call.RequiresAuthority && identity.connectionToClient != conn)
        {
            Platform.Log.Warning("Command " + call.Name + " for " + identity.GameObject.Name + " dropped: " + conn + " does not own it");
            return;
        }
        Invoke(call, behaviours[component], argsReader, conn);
    }

    /// <summary>Runs a received call. Arguments that do not read back are the sender's fault; game code that throws is only logged.</summary>
    internal static void Invoke(RemoteCall call, NetworkBehaviour target, NetReader args, NetworkConnectionToClient? sender)
    {
        if (call.Kind == RemoteCallKind.Command && !target.isServer)
        {
            Platform.Log.Error("Command " + call.Name + " called on client.", target);
            return;
        }
        if (call.Kind != RemoteCallKind.Command && !target.isClient)
        {
            Platform.Log.Error((call.Kind == RemoteCallKind.ClientRpc ? "RPC " : "TargetRPC ") + call.Name + " called on server.", target);
            return;
        }
        try
        {
            call.Invoke(target, args, sender);
        }
        catch (NetReadException)
        {
            throw;
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e, target);
        }
    }

    private void OnPingMessage(NetworkConnectionToClient conn, NetReader reader)
    {
        var clientTime = reader.ReadDouble();
        reader.ExpectEnd();
        var w = conn.BeginMessage(NetMessages.Pong);
        w.WriteDouble(clientTime);
        w.WriteDouble(Clock());
        conn.EndMessage();
    }

    private void OnPongMessage(NetworkConnectionToClient conn, NetReader reader)
    {
        var sentAt = reader.ReadDouble();
        reader.ReadDouble();
        reader.ExpectEnd();
        var sample = Math.Max(0, Clock() - sentAt);
        conn.rtt = conn.rtt == 0 ? sample : conn.rtt + (sample - conn.rtt) * 0.25;
    }

    /// <summary>Gives the object a network id and an owner and sends it to every ready client.</summary>
    public void Spawn(GameObject obj, NetworkConnectionToClient? owner = null)
    {
        if (!active)
        {
            Platform.Log.Warning("Spawn of " + obj.Name + " without an active server");
            return;
        }
        var identity = obj.GetComponent<NetworkIdentity>() ?? throw new InvalidOperationException(obj.Name + " has no NetworkIdentity");
        if (identity.netId != 0 && spawned.ContainsKey(identity.netId))
            return;
        if (identity.assetId == 0 && identity.sceneId == 0)
            identity.assetId = AssetIdOf(obj.Name);
        identity.netId = nextNetId++;
        identity.Server = this;
        identity.connectionToClient = owner;
        owner?.owned.Add(identity);
        spawned[identity.netId] = identity;
        spawnedList.Add(identity);
        identity.CallStartServer();
        foreach (var conn in connections.Values)
        {
            if (conn.isReady)
                SendSpawn(identity, conn);
        }
    }

    /// <summary>Spawns every scene object of the current scene (a non-zero scene id) not spawned yet.</summary>
    public void SpawnObjects()
    {
        if (!active)
            return;
        var sceneObjects = EngineObject.FindObjectsOfType<NetworkIdentity>(true);
        sceneObjects.Sort(static (a, b) => a.sceneId.CompareTo(b.sceneId));
        foreach (var identity in sceneObjects)
        {
            if (identity.sceneId != 0 && !spawned.ContainsKey(identity.netId))
                Spawn(identity.GameObject);
        }
    }

    /// <summary>The id of the template an instance was made from: instances are named after it with "(Clone)".</summary>
    public static uint AssetIdOf(string objectName) =>
        Fnv1a.Hash(objectName.EndsWith("(Clone)", StringComparison.Ordinal) ? objectName[..^"(Clone)".Length] : objectName);

    /// <summary>
    /// Sends the object with its full state. A state that cannot be written (a value over its limit)
    /// fails this spawn alone: it is logged once and tried again at each network tick until it fits.
    /// </summary>
    private void SendSpawn(NetworkIdentity identity, NetworkConnectionToClient conn)
    {
        // The host's client shares the server's objects, so it needs no state.
        var local = conn == localConnection;
        if (!local)
        {
            if (!TrySerialize(identity, conn, 0, !conn.pendingSpawns.Contains(identity)))
            {
                if (!conn.pendingSpawns.Contains(identity))
                    conn.pendingSpawns.Add(identity);
                return;
            }
        }
        conn.pendingSpawns.Remove(identity);
        identity.observers.Add(conn);
        var transform = identity.Transform;
        var w = conn.BeginMessage(NetMessages.Spawn);
        w.WriteVarUInt(identity.netId);
        w.WriteBool(identity.connectionToClient == conn);
        w.WriteBool(conn.identity == identity);
        w.WriteUInt(identity.assetId);
        w.WriteVarUInt(identity.sceneId);
        w.WriteVector3(transform.LocalPosition);
        w.WriteQuaternion(transform.LocalRotation);
        w.WriteVector3(transform.LocalScale);
        w.WriteBytes(local ? ReadOnlySpan<byte>.Empty : stateWriter.WrittenSpan);
        conn.EndMessage();
    }

    /// <summary>
    /// Writes the object's full state for <paramref name="spawnFor"/> into the state writer, or else the
    /// delta of the components in <paramref name="mask"/> into the scratch writer. False when it cannot
    /// be written; the failure is logged when <paramref name="log"/> is set.
    /// </summary>
    private bool TrySerialize(NetworkIdentity identity, NetworkConnectionToClient? spawnFor, ulong mask, bool log)
    {
        try
        {
            if (spawnFor != null)
            {
                stateWriter.Reset();
                identity.SerializeAll(stateWriter, stateScratch);
            }
            else
            {
                stateScratch.Reset();
                identity.SerializeDirty(stateScratch, componentScratch, mask);
            }
            return true;
        }
        catch (Exception e)
        {
            if (!log)
                return false;
            var what = spawnFor != null ? "Spawn of " + identity.GameObject.Name + " for " + spawnFor : "State of " + identity.GameObject.Name;
            if (e is NetWriteException)
                Platform.Log.Error(what + " not sent: " + e.Message, identity);
            else
                Platform.Log.Exception(e, identity);
            return false;
        }
    }

    /// <summary>Removes the object from every client and destroys it here.</summary>
    public void Destroy(GameObject obj)
    {
        var identity = obj.GetComponent<NetworkIdentity>();
        if (identity != null)
            UnSpawn(identity);
        EngineObject.Destroy(obj);
    }

    /// <summary>Removes the object from every client but keeps it here.</summary>
    public void UnSpawn(NetworkIdentity identity)
    {
        if (identity.Server != this || !spawned.Remove(identity.netId))
            return;
        spawnedList.Remove(identity);
        foreach (var conn in identity.observers)
        {
            var w = conn.BeginMessage(NetMessages.Destroy);
            w.WriteVarUInt(identity.netId);
            conn.EndMessage();
        }
        identity.observers.Clear();
        identity.connectionToClient?.owned.Remove(identity);
        identity.CallStopServer();
        if (identity.Client == null)
            identity.netId = 0;
    }

    internal void OnIdentityDestroyed(NetworkIdentity identity)
    {
        if (spawned.TryGetValue(identity.netId, out var listed) && listed == identity)
            UnSpawn(identity);
    }

    /// <summary>Spawns the object as the connection's player, owned by it.</summary>
    public void AddPlayerForConnection(NetworkConnectionToClient conn, GameObject player)
    {
        var identity = player.GetComponent<NetworkIdentity>() ?? throw new InvalidOperationException(player.Name + " has no NetworkIdentity");
        conn.identity = identity;
        Spawn(player, conn);
    }

    /// <summary>Makes another object the connection's player; the old one stays, with or without its owner.</summary>
    public void ReplacePlayerForConnection(NetworkConnectionToClient conn, GameObject player, bool keepAuthority = false)
    {
        var identity = player.GetComponent<NetworkIdentity>() ?? throw new InvalidOperationException(player.Name + " has no NetworkIdentity");
        var previous = conn.identity;
        conn.identity = identity;
        if (previous != null && previous != identity)
        {
            if (!keepAuthority)
            {
                previous.connectionToClient = null;
                conn.owned.Remove(previous);
            }
            SendOwnership(previous, conn);
        }
        if (!spawned.ContainsKey(identity.netId) || identity.Server != this)
        {
            Spawn(player, conn);
            return;
        }
        identity.connectionToClient = conn;
        conn.owned.Add(identity);
        SendOwnership(identity, conn);
    }

    private void SendOwnership(NetworkIdentity identity, NetworkConnectionToClient conn)
    {
        if (!identity.observers.Contains(conn))
            return;
        var w = conn.BeginMessage(NetMessages.ChangeOwner);
        w.WriteVarUInt(identity.netId);
        w.WriteBool(identity.connectionToClient == conn);
        w.WriteBool(conn.identity == identity);
        conn.EndMessage();
    }

    /// <summary>The connection has loaded the scene: it gets every object spawned so far.</summary>
    public void SetClientReady(NetworkConnectionToClient conn)
    {
        if (conn.isReady)
            return;
        conn.isReady = true;
        foreach (var identity in spawnedList)
            SendSpawn(identity, conn);
    }

    /// <summary>Every connection waits for a new scene: it gets nothing until it reports ready again.</summary>
    public void SetAllClientsNotReady()
    {
        foreach (var conn in connections.Values)
        {
            conn.isReady = false;
            conn.BeginMessage(NetMessages.NotReady);
            conn.EndMessage();
        }
        foreach (var identity in spawnedList)
            identity.observers.Clear();
    }

    public void SendToAll<T>(T message, bool readyOnly = false)
    {
        foreach (var conn in connections.Values)
        {
            if (!readyOnly || conn.isReady)
                conn.Send(message);
        }
    }

    /// <summary>Tells every client to load a scene.</summary>
    public void SendSceneChange(string sceneName)
    {
        foreach (var conn in connections.Values)
        {
            var w = conn.BeginMessage(NetMessages.Scene);
            w.WriteString(sceneName);
            conn.EndMessage();
        }
    }

    public void Disconnect(NetworkConnectionToClient conn)
    {
        if (!connections.Remove(conn.connectionId))
            return;
        if (conn == localConnection)
        {
            localConnection = null;
            (conn as LocalConnectionToClient)?.peer?.client.OnLocalDisconnected();
        }
        else
        {
            conn.Flush();
            transport?.ServerDisconnect(conn.connectionId);
        }
        RemoveConnection(conn);
    }

    public void EarlyUpdate()
    {
        if (!active)
            return;
        transport?.ServerEarlyUpdate();
        while (localInbox.Count > 0 && localConnection != null)
            HandleBatch(localConnection, localInbox.Dequeue());
    }

    public void LateUpdate()
    {
        if (!active)
            return;
        var now = Clock();
        if (now - lastTick >= 1.0 / tickRate - 1e-9)
        {
            lastTick = now;
            Broadcast(now);
        }
        if (now - lastPing >= pingInterval)
        {
            lastPing = now;
            foreach (var conn in connections.Values)
            {
                if (conn == localConnection)
                    continue;
                var w = conn.BeginMessage(NetMessages.Ping);
                w.WriteDouble(now);
                conn.EndMessage();
            }
        }
        foreach (var conn in connections.Values)
            conn.Flush();
        transport?.ServerLateUpdate();
    }

    /// <summary>One network tick: each changed object's delta, built once and sent to every observer.</summary>
    private void Broadcast(double now)
    {
        RetryPendingSpawns();
        var stamped = false;
        for (var i = 0; i < spawnedList.Count; i++)
        {
            var identity = spawnedList[i];
            if (!identity)
                continue;
            foreach (var behaviour in identity.NetworkBehaviours)
                behaviour.OnServerTick(now);
            var mask = identity.DirtyComponents();
            if (mask == 0)
                continue;
            if (!stamped)
            {
                stamped = true;
                foreach (var conn in connections.Values)
                {
                    if (conn.isReady && conn != localConnection)
                    {
                        var t = conn.BeginMessage(NetMessages.TimeSnapshot);
                        t.WriteDouble(now);
                        conn.EndMessage();
                    }
                }
            }
            // A delta that cannot be written stays dirty and goes whole once it can; it is logged once.
            if (!TrySerialize(identity, null, mask, !identity.stateUnsendable))
            {
                identity.stateUnsendable = true;
                continue;
            }
            identity.stateUnsendable = false;
            stateWriter.Reset();
            stateWriter.WriteUShort(NetMessages.EntityState);
            stateWriter.WriteVarUInt(identity.netId);
            stateWriter.WriteBytes(stateScratch.WrittenSpan);
            var message = stateWriter.ToArraySegment();
            foreach (var conn in identity.observers)
            {
                if (conn.isReady && conn != localConnection)
                    conn.SendRaw(message);
            }
            identity.ClearDirty();
        }
    }

    private void RetryPendingSpawns()
    {
        foreach (var conn in connections.Values)
        {
            for (var i = conn.pendingSpawns.Count - 1; i >= 0; i--)
            {
                var identity = conn.pendingSpawns[i];
                if (!conn.isReady || !identity || !spawned.ContainsKey(identity.netId))
                    conn.pendingSpawns.RemoveAt(i);
                else
                    SendSpawn(identity, conn);
            }
        }
    }

    /// <summary>Stops listening, drops every connection and destroys every object this server spawned.</summary>
    public void Shutdown()
    {
        if (!active)
            return;
        foreach (var conn in connections.Values.ToList())
            Disconnect(conn);
        foreach (var identity in spawnedList.ToList())
        {
            UnSpawn(identity);
            if (identity && identity.Client == null && identity.sceneId == 0)
                EngineObject.Destroy(identity.GameObject);
        }
        transport?.ServerStop();
        active = false;
    }
}
