/*
 * Runs the client's end of a session between two calls per frame: EarlyUpdate takes in what has
 * arrived, LateUpdate sends what was queued. Remote data comes through the transport callbacks set
 * in Connect, a host's data through a local queue, and both end in HandleBatch, which cuts a batch
 * into messages and picks a handler by id. The handlers keep the table of spawned objects, which
 * state, ownership and RPC messages look up by network id. Disconnects from either side go through
 * Cleanup, which resets the session but keeps handlers and templates for the next one.
 */
namespace Marrowsteel.Engine.Net;

/// <summary>
/// The client side of a session, as an instance: its connection to the server, its copies of the
/// server's objects (made from registered templates) and the handlers of what the server sends. On a
/// host it shares the server's objects instead of making copies. Anything broken that arrives is
/// logged and ends the connection; nothing the server sends throws into the frame.
/// </summary>
public sealed class NetworkClient
{
    /// <summary>
    /// Keyed by message id. Registering an id again replaces its handler, and a message whose id is
    /// missing here ends the connection.
    /// </summary>
    private readonly Dictionary<ushort, Action<NetReader>> handlers = new();
    /// <summary>
    /// Keyed by the hash of the template's name, which a spawn message carries as its asset id.
    /// </summary>
    private readonly Dictionary<uint, Prefab> prefabs = new();
    /// <summary>
    /// The readers nest: a batch holds messages, and a message holds a state or argument block.
    /// Each level needs its own reader because the outer one is still in use while the inner is
    /// read. They are reused, so a handler must not keep one after it returns.
    /// </summary>
    private readonly NetReader batchReader = new();
    private readonly NetReader messageReader = new();
    private readonly NetReader argsReader = new();
    private readonly NetReader stateReader = new();
    private readonly NetReader blockReader = new();
    private readonly Queue<byte[]> localInbox = new();
    /// <summary>
    /// Negative infinity makes the first LateUpdate after connecting send a ping at once.
    /// </summary>
    private double lastPing = double.NegativeInfinity;
    private bool connecting;

    /// <summary>
    /// Scratch buffer in which NetworkBehaviour gathers a call's arguments when its identity has no
    /// server; it is reset at the start of each call.
    /// </summary>
    internal readonly NetWriter callArgs = new();

    /// <summary>
    /// The transport may be null for a client that joins through ConnectHost; Connect throws
    /// without one.
    /// </summary>
    public NetworkClient(Transport? transport, Func<double>? clock = null)
    {
        this.transport = transport;
        Clock = clock ?? (static () => Time.UnscaledTimeAsDouble);
        RegisterHandler(NetMessages.Spawn, OnSpawnMessage);
        RegisterHandler(NetMessages.Destroy, OnDestroyMessage);
        RegisterHandler(NetMessages.ChangeOwner, OnChangeOwnerMessage);
        RegisterHandler(NetMessages.EntityState, OnEntityStateMessage);
        RegisterHandler(NetMessages.Rpc, OnRpcMessage);
        RegisterHandler(NetMessages.TimeSnapshot, r =>
        {
            snapshotTime = r.ReadDouble();
            r.ExpectEnd();
        });
        RegisterHandler(NetMessages.Ping, OnPingMessage);
        RegisterHandler(NetMessages.Pong, OnPongMessage);
        RegisterHandler(NetMessages.NotReady, r =>
        {
            r.ExpectEnd();
            // Cleared before the event, so a listener may call Ready again at once; Ready does
            // nothing while the flag is set.
            ready = false;
            OnNotReady?.Invoke();
        });
        RegisterHandler(NetMessages.Scene, r =>
        {
            var scene = r.ReadString() ?? throw new NetReadException("scene change without a scene");
            r.ExpectEnd();
            OnSceneChange?.Invoke(scene);
        });
    }

    public readonly Transport? transport;

    public Func<double> Clock { get; set; }

    /// <summary>Connecting or connected.</summary>
    public bool active { get; private set; }

    /// <summary>
    /// Unlike active, this stays false while a remote connection is still being made.
    /// </summary>
    public bool isConnected { get; private set; }

    /// <summary>
    /// Follows from the connection's type, so it turns false as soon as Cleanup drops the
    /// connection.
    /// </summary>
    public bool isHost => connection is LocalConnectionToServer;

    /// <summary>Spawns and state arrive: the client has reported its scene loaded.</summary>
    public bool ready { get; private set; }

    public NetworkConnectionToServer? connection { get; private set; }

    /// <summary>
    /// By network id. On a host these are the server's own identities, not copies.
    /// </summary>
    public readonly Dictionary<uint, NetworkIdentity> spawned = new();

    public NetworkIdentity? localPlayer { get; private set; }

    public NetworkManager? manager;

    /// <summary>Server time of the newest state received, for interpolation.</summary>
    public double snapshotTime { get; private set; }

    /// <summary>Estimate of the server's clock: local time plus the measured offset.</summary>
    public double ServerTime => Clock() + serverTimeOffset;

    /// <summary>
    /// Zero means no sample yet: the first pong then sets it whole instead of blending.
    /// </summary>
    private double serverTimeOffset;

    /// <summary>Round trip to the server in seconds, smoothed.</summary>
    public double rtt => connection?.rtt ?? 0;

    public event Action? OnConnected;
    public event Action? OnDisconnected;
    public event Action? OnNotReady;
    public event Action<string>? OnSceneChange;

    public void RegisterPrefab(Prefab prefab)
    {
        var id = Fnv1a.Hash(prefab.Name);
        // Registering the same name again replaces the template; two names with one hash are
        // refused, since a spawn could not tell them apart.
        if (prefabs.TryGetValue(id, out var existing) && existing.Name != prefab.Name)
            throw new InvalidOperationException("Templates '" + existing.Name + "' and '" + prefab.Name + "' share the id " + id);
        prefabs[id] = prefab;
    }

    /// <summary>
    /// The message is read whole and checked for leftover bytes before the handler runs. An
    /// exception from the handler reaches HandleBatch and ends the connection.
    /// </summary>
    public void RegisterHandler<T>(Action<T> handler) =>
        RegisterHandler(NetMessages.IdOf<T>(), reader =>
        {
            var message = reader.Read<T>();
            reader.ExpectEnd();
            handler(message);
        });

    public void UnregisterHandler<T>() => handlers.Remove(NetMessages.IdOf<T>());

    private void RegisterHandler(ushort id, Action<NetReader> handler) => handlers[id] = handler;

    public void Connect(string address)
    {
        if (active)
            return;
        if (transport == null)
            throw new InvalidOperationException("A remote client needs a transport");
        RemoteCalls.CheckCollisions();
        // The callbacks and the state below are set before ClientConnect, so an event raised
        // inside that call already finds them in place.
        transport.OnClientConnected = OnTransportConnected;
        transport.OnClientDataReceived = (data, _) => HandleBatch(data);
        transport.OnClientDisconnected = OnTransportDisconnected;
        active = true;
        connecting = true;
        connection = new NetworkConnectionToServer(this, address) { lastMessageTime = Clock() };
        transport.ClientConnect(address);
    }

    /// <summary>Becomes the host's own client of <paramref name="server"/>.</summary>
    public void ConnectHost(NetworkServer server)
    {
        if (active)
            return;
        // The connecting flag is left false, so isConnecting does not report a host as waiting.
        active = true;
        server.ConnectLocalClient(this);
    }

    internal void AttachLocal(LocalConnectionToServer local)
    {
        // Set before the event, so listeners already see isHost as true.
        connection = local;
        isConnected = true;
        OnConnected?.Invoke();
    }

    /// <summary>
    /// The copy frees the sender to reuse its buffer. The data waits for EarlyUpdate, so handlers
    /// do not run inside the server's send.
    /// </summary>
    internal void EnqueueLocal(ArraySegment<byte> data) => localInbox.Enqueue(data.ToArray());

    private void OnTransportConnected()
    {
        connecting = false;
        isConnected = true;
        OnConnected?.Invoke();
    }

    private void OnTransportDisconnected()
    {
        // Disconnect has already cleared active when the transport reports back, so the event is
        // not raised twice.
        if (!active)
            return;
        Cleanup();
        OnDisconnected?.Invoke();
    }

    internal void OnLocalDisconnected()
    {
        if (!active)
            return;
        Cleanup();
        OnDisconnected?.Invoke();
    }

    /// <summary>Whether the last attempt is still waiting for the server to answer.</summary>
    public bool isConnecting => active && connecting;

    /// <summary>Reports the scene loaded: from now on the server sends its objects.</summary>
    public void Ready()
    {
        if (connection == null || ready)
            return;
        ready = true;
        connection.BeginMessage(NetMessages.Ready);
        connection.EndMessage();
    }

    /// <summary>
    /// Unlike Ready, this keeps no flag: each call with a connection sends a request.
    /// </summary>
    public void AddPlayer()
    {
        if (connection == null)
            return;
        connection.BeginMessage(NetMessages.AddPlayer);
        connection.EndMessage();
    }

    public void Send<T>(T message) => connection?.Send(message);

    private void HandleBatch(ArraySegment<byte> data)
    {
        if (connection == null)
            return;
        connection.lastMessageTime = Clock();
        batchReader.Reset(data);
        try
        {
            // Active is checked again for each message because a handler may disconnect, and the
            // rest of the batch then no longer applies.
            while (batchReader.Remaining > 0 && active)
            {
                // Each message is a block with its own length, so a handler cannot read into the
                // next one. A null or empty block has no id and fails in ReadUShort.
                messageReader.Reset(batchReader.ReadBytesSegment());
                var id = messageReader.ReadUShort();
                if (!handlers.TryGetValue(id, out var handler))
                    throw new NetReadException("unknown message id " + id);
                handler(messageReader);
            }
        }
        catch (Exception e)
        {
            // Catches whatever a handler throws, not just read errors.
            Platform.Log.Warning("Disconnecting from the server: malformed message (" + e.Message + ")");
            Disconnect();
        }
    }

    /// <summary>
    /// Finds or makes the object for a network id, then gives it ownership, state and its start
    /// callbacks. All fields are read in wire order and checked before anything changes. An id
    /// already in the table reuses its object: ownership and state are applied again, but the
    /// transform in the message is not.
    /// </summary>
    private void OnSpawnMessage(NetReader r)
    {
        var netId = r.ReadVarUInt32();
        var isOwner = r.ReadBool();
        var isLocalPlayer = r.ReadBool();
        var assetId = r.ReadUInt();
        var sceneId = r.ReadVarUInt32();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var scale = r.ReadVector3();
        stateReader.Reset(r.ReadBytesSegment());
        r.ExpectEnd();
        if (netId == 0)
            throw new NetReadException("spawn with network id 0");
        NetworkIdentity? identity;
        if (isHost)
        {
            var server = ((LocalConnectionToServer)connection!).peer!.server;
            // Local messages wait in a queue, so the server's object may be gone by the time its
            // spawn is read; there is then nothing to show.
            if (!server.spawned.TryGetValue(netId, out identity))
                return;
        }
        else if (!spawned.TryGetValue(netId, out identity) && sceneId != 0)
        {
            // The object already stands in the loaded scene and is matched by scene id; the
            // message's transform is not applied to it here.
            identity = FindSceneObject(sceneId);
            if (identity == null)
            {
                Platform.Log.Error("Spawn of scene object " + sceneId + ", which this client's scene does not have");
                return;
            }
            identity.netId = netId;
        }
        else if (identity == null)
        {
            if (!prefabs.TryGetValue(assetId, out var prefab))
            {
                // Logged rather than thrown, so one missing template does not end the session. The
                // id stays out of the table, and later messages about it are ignored.
                Platform.Log.Error("Spawn of object " + netId + " with template id " + assetId + ", which this client has not registered");
                return;
            }
            var obj = prefab.Instantiate(position, rotation);
            obj.Transform.LocalScale = scale;
            identity = obj.GetComponent<NetworkIdentity>();
            if (identity == null)
            {
                EngineObject.Destroy(obj);
                Platform.Log.Error("Template '" + prefab.Name + "' has no NetworkIdentity");
                return;
            }
            identity.netId = netId;
            identity.assetId = assetId;
        }
        // Ownership and the table entry come before the state, so change hooks that run while it
        // is read can rely on them. If reading throws, the entry also lets Cleanup find the object
        // and remove it.
        identity.Client = this;
        identity.isOwned = isOwner;
        identity.isLocalPlayer = isLocalPlayer;
        spawned[netId] = identity;
        if (isLocalPlayer)
            localPlayer = identity;
        // A host's object already holds the server's live values, so the state block is skipped.
        if (!isHost)
            identity.DeserializeAll(stateReader, blockReader);
        identity.CallStartClient();
    }

    private NetworkIdentity? FindSceneObject(uint sceneId)
    {
        foreach (var identity in EngineObject.FindObjectsOfType<NetworkIdentity>(true))
        {
            // An identity with a client is already in use and is passed over. Destroy and Cleanup
            // set it back to null, which lets the object be matched again.
            if (identity.sceneId == sceneId && identity.Client == null)
                return identity;
        }
        return null;
    }

    private void OnDestroyMessage(NetReader r)
    {
        var netId = r.ReadVarUInt32();
        r.ExpectEnd();
        // Removing the entry first means OnIdentityDestroyed finds nothing more to do when the
        // object goes.
        if (!spawned.Remove(netId, out var identity))
            return;
        // Runs while localPlayer and Client are still set, so the stop callbacks can use them.
        identity.CallStopClient();
        if (localPlayer == identity)
            localPlayer = null;
        identity.Client = null;
        // On a host the server destroys its own object; a scene object stays in the scene.
        if (!isHost && identity && identity.sceneId == 0)
            EngineObject.Destroy(identity.GameObject);
    }

    private void OnChangeOwnerMessage(NetReader r)
    {
        var netId = r.ReadVarUInt32();
        var isOwner = r.ReadBool();
        var isLocalPlayer = r.ReadBool();
        r.ExpectEnd();
        if (!spawned.TryGetValue(netId, out var identity))
            return;
        identity.SetOwnership(isOwner, isLocalPlayer);
        // Losing the role clears localPlayer just when it pointed at this object; a change to
        // another object leaves it alone.
        if (isLocalPlayer)
            localPlayer = identity;
        else if (localPlayer == identity)
            localPlayer = null;
    }

    private void OnEntityStateMessage(NetReader r)
    {
        var netId = r.ReadVarUInt32();
        stateReader.Reset(r.ReadBytesSegment());
        r.ExpectEnd();
        // State can overtake nothing on a reliable channel, but an object this client failed to make has none to take.
        if (spawned.TryGetValue(netId, out var identity) && !isHost)
            identity.DeserializeDirty(stateReader, blockReader);
    }

    /// <summary>
    /// An unknown object drops the call quietly, as its spawn may have failed here. A bad component
    /// index, an unknown call id, a command, or a component of the wrong type throws and so ends
    /// the connection.
    /// </summary>
    private void OnRpcMessage(NetReader r)
    {
        var netId = r.ReadVarUInt32();
        var component = r.ReadByte();
        var callId = r.ReadUShort();
        argsReader.Reset(r.ReadBytesSegment());
        r.ExpectEnd();
        if (!spawned.TryGetValue(netId, out var identity))
            return;
        var behaviours = identity.NetworkBehaviours;
        var call = RemoteCalls.Find(callId);
        if (component >= behaviours.Length || call == null || call.Kind == RemoteCallKind.Command || !call.DeclaringType.IsInstanceOfType(behaviours[component]))
            throw new NetReadException("no RPC " + callId + " on component " + component + " of " + identity.GameObject.Name);
        try
        {
            NetworkServer.Invoke(call, behaviours[component], argsReader, null);
        }
        catch (NetReadException e)
        {
            // The call's arguments are broken, not the message around them: drop the call alone.
            Platform.Log.Warning(call.Name + " with unreadable arguments dropped (" + e.Message + ")", behaviours[component]);
        }
    }

    /// <summary>
    /// Sends the server's own timestamp back unchanged, with this client's clock beside it.
    /// </summary>
    private void OnPingMessage(NetReader r)
    {
        var serverTime = r.ReadDouble();
        r.ExpectEnd();
        var w = connection!.BeginMessage(NetMessages.Pong);
        w.WriteDouble(serverTime);
        w.WriteDouble(Clock());
        connection.EndMessage();
    }

    /// <summary>
    /// The first value is this client's own clock as sent in the ping, so the round trip needs no
    /// shared clock. The offset assumes both directions take equally long. Sent at 10.0, received
    /// at 10.1 with server time 50.0: the sample is 0.1 and the offset 50.0 + 0.05 - 10.1 = 39.95,
    /// so ServerTime reads 50.05.
    /// </summary>
    private void OnPongMessage(NetReader r)
    {
        var sentAt = r.ReadDouble();
        var serverTime = r.ReadDouble();
        r.ExpectEnd();
        var now = Clock();
        // Clock can be replaced, so a time that ran backwards is held at zero.
        var sample = Math.Max(0, now - sentAt);
        var conn = connection!;
        // Later samples move the value a quarter of the way: 0.1 with a sample of 0.2 becomes
        // 0.125.
        conn.rtt = conn.rtt == 0 ? sample : conn.rtt + (sample - conn.rtt) * 0.25;
        var offset = serverTime + sample / 2 - now;
        serverTimeOffset = serverTimeOffset == 0 ? offset : serverTimeOffset + (offset - serverTimeOffset) * 0.25;
    }

    internal void OnIdentityDestroyed(NetworkIdentity identity)
    {
        // The identity itself is compared too, so destroying an old object does not drop a newer
        // one listed under the same id.
        if (spawned.TryGetValue(identity.netId, out var listed) && listed == identity)
        {
            spawned.Remove(identity.netId);
            if (localPlayer == identity)
                localPlayer = null;
        }
    }

    public void EarlyUpdate()
    {
        if (!active)
            return;
        transport?.ClientEarlyUpdate();
        // Messages queued while this loop runs are handled in the same pass. A disconnect ends it.
        while (localInbox.Count > 0 && active)
            HandleBatch(localInbox.Dequeue());
    }

    public void LateUpdate()
    {
        if (!active)
            return;
        var now = Clock();
        // At most one ping each half second, queued before the flush below so it leaves in the
        // same frame. A host measures nothing.
        if (isConnected && !isHost && now - lastPing >= 0.5)
        {
            lastPing = now;
            var w = connection!.BeginMessage(NetMessages.Ping);
            w.WriteDouble(now);
            connection.EndMessage();
        }
        connection?.Flush();
        transport?.ClientLateUpdate();
    }

    /// <summary>Leaves the server and drops every copy this client made.</summary>
    public void Disconnect()
    {
        if (!active)
            return;
        // What is still queued goes out before the connection is dropped.
        connection?.Flush();
        if (connection is LocalConnectionToServer local)
        {
            var server = local.peer!.server;
            // Cleared before the server is told, so a call back into OnLocalDisconnected returns
            // early and the event below is raised once.
            Cleanup();
            server.Disconnect(local.peer);
        }
        else
        {
            // Cleared first, so the transport's own disconnect event finds the client gone and reports nothing twice.
            Cleanup();
            transport?.ClientDisconnect();
        }
        OnDisconnected?.Invoke();
    }

    private void Cleanup()
    {
        // Read before the connection is set to null, because isHost depends on it.
        var wasHost = isHost;
        // Works on a copy of the list, since destroying an object can remove its entry through
        // OnIdentityDestroyed.
        foreach (var identity in spawned.Values.ToList())
        {
            if (!identity)
                continue;
            identity.CallStopClient();
            identity.Client = null;
            // A host's objects belong to the server, and scene objects belong to the scene; just
            // the copies made from templates are destroyed.
            if (!wasHost && identity.sceneId == 0)
                EngineObject.Destroy(identity.GameObject);
        }
        spawned.Clear();
        localPlayer = null;
        localInbox.Clear();
        active = false;
        isConnected = false;
        connecting = false;
        ready = false;
        connection = null;
    }
}
