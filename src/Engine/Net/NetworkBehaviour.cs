namespace Marrowsteel.Engine.Net;

/// <summary>
/// Base of every networked component. Synced variables are properties that assign through
/// <see cref="SetSyncVar"/>: the server marks a changed one dirty and its owner's frame carries it
/// to the clients; a client stores what arrives and runs the change hook (on a host the hook runs at
/// assignment). Each class level writes its own part of the frame (<see cref="SerializeSyncVars"/>):
/// the full state has every variable of each level from the base down; a delta has, per level, the
/// whole dirty mask and the variables whose bits are set. Bits run across the class chain: a base's
/// variables take the lowest bits.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private NetworkIdentity? identity;
    private ulong hookGuard;

    internal ulong syncVarDirtyBits;

    public NetworkIdentity netIdentity => identity ??= GetComponent<NetworkIdentity>()
        ?? throw new InvalidOperationException(GameObject.Name + " has no NetworkIdentity");

    internal bool HasIdentity => (identity ??= GetComponent<NetworkIdentity>()) != null;

    public byte ComponentIndex { get; internal set; }

    public uint netId => HasIdentity ? netIdentity.netId : 0;

    public bool isServer => HasIdentity && netIdentity.isServer;

    public bool isClient => HasIdentity && netIdentity.isClient;

    public bool isServerOnly => HasIdentity && netIdentity.isServerOnly;

    public bool isClientOnly => HasIdentity && netIdentity.isClientOnly;

    public bool isOwned => HasIdentity && netIdentity.isOwned;

    public bool isLocalPlayer => HasIdentity && netIdentity.isLocalPlayer;

    public NetworkConnectionToClient? connectionToClient => HasIdentity ? netIdentity.connectionToClient : null;

    public NetworkConnectionToServer? connectionToServer => HasIdentity ? netIdentity.connectionToServer : null;

    /// <summary>The dirty mask of every synced variable of this component, across its class chain.</summary>
    public ulong SyncVarDirtyBits => syncVarDirtyBits;

    public virtual void OnStartServer() { }

    public virtual void OnStopServer() { }

    public virtual void OnStartClient() { }

    public virtual void OnStopClient() { }

    public virtual void OnStartLocalPlayer() { }

    public virtual void OnStopLocalPlayer() { }

    public virtual void OnStartAuthority() { }

    public virtual void OnStopAuthority() { }

    /// <summary>Called on the server once per network tick before state goes out; a component that syncs by itself marks what changed here.</summary>
    public virtual void OnServerTick(double time) { }

    /// <summary>Marks a synced variable changed without assigning it.</summary>
    public void SetSyncVarDirtyBit(int bit) => syncVarDirtyBits |= 1UL << bit;

    protected static bool Has(ulong mask, int bit) => (mask & (1UL << bit)) != 0;

    /// <summary>
    /// Assigns a synced variable. Only a changed value counts (lists by identity: a list changed in
    /// place is not sent; assign a new one). On the server it marks the bit dirty; on a host the hook
    /// runs at once with the old and new values.
    /// </summary>
    protected void SetSyncVar<T>(ref T field, T value, int bit, Action<T, T>? hook = null)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        var old = field;
        field = value;
        if (!isServer)
            return;
        SetSyncVarDirtyBit(bit);
        if (hook == null || !isClient || Has(hookGuard, bit))
            return;
        // A hook that assigns its own variable again must not run itself in a loop.
        hookGuard |= 1UL << bit;
        try
        {
            hook(old, value);
        }
        finally
        {
            hookGuard &= ~(1UL << bit);
        }
    }

    /// <summary>
    /// Stores a received value and runs the hook when it differs from the current one. A hook that
    /// throws is game code at fault, not the message: it is logged and the rest of the state is read.
    /// </summary>
    protected static void ApplySyncVar<T>(ref T field, T value, Action<T, T>? hook = null)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        var old = field;
        field = value;
        if (hook == null)
            return;
        try
        {
            hook(old, value);
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e);
        }
    }

    /// <summary>Writes this level's part of the frame; a derived class writes its base's part first.</summary>
    protected virtual void SerializeSyncVars(NetWriter writer, bool initialState) { }

    protected virtual void DeserializeSyncVars(NetReader reader, bool initialState) { }

    /// <summary>Starts a level's part: in a delta the whole dirty mask goes first and is returned; a full state has every bit.</summary>
    protected ulong BeginLevel(NetWriter writer, bool initialState)
    {
        if (initialState)
            return ulong.MaxValue;
        writer.WriteVarUInt(syncVarDirtyBits);
        return syncVarDirtyBits;
    }

    protected static ulong BeginLevel(NetReader reader, bool initialState) => initialState ? ulong.MaxValue : reader.ReadVarUInt();

    /// <summary>The component's payload. Override to add state beyond synced variables; call the base.</summary>
    public virtual void OnSerialize(NetWriter writer, bool initialState) => SerializeSyncVars(writer, initialState);

    public virtual void OnDeserialize(NetReader reader, bool initialState) => DeserializeSyncVars(reader, initialState);

    internal void Serialize(NetWriter writer, bool initialState) => OnSerialize(writer, initialState);

    internal void Deserialize(NetReader reader, bool initialState) => OnDeserialize(reader, initialState);

    /// <summary>
    /// Logs that a server-only function ran where no server is active, in the form
    /// "[Server] function '...' called when server was not active", and returns false; true on the server.
    /// </summary>
    protected bool ServerActive(string function)
    {
        if (isServer)
            return true;
        Platform.Log.Warning("[Server] function '" + function + "' called when server was not active", this);
        return false;
    }

    /// <summary>The same for client-only functions: "[Client] function '...' called when client was not active".</summary>
    protected bool ClientActive(string function)
    {
        if (isClient)
            return true;
        Platform.Log.Warning("[Client] function '" + function + "' called when client was not active", this);
        return false;
    }

    private NetWriter? BeginCall(RemoteCall call, out NetworkConnection? via)
    {
        via = null;
        switch (call.Kind)
        {
            case RemoteCallKind.Command:
                if (!isClient)
                {
                    Platform.Log.Error("Command " + call.Name + " called without an active client.", this);
                    return null;
                }
                if (call.RequiresAuthority && !isOwned)
                {
                    Platform.Log.Warning("Command " + call.Name + " not sent: this client does not own " + GameObject.Name, this);
                    return null;
                }
                via = netIdentity.connectionToServer;
                break;
            default:
                if (!isServer)
                {
                    Platform.Log.Error((call.Kind == RemoteCallKind.ClientRpc ? "RPC " : "TargetRPC ") + call.Name + " called without an active server.", this);
                    return null;
                }
                break;
        }
        var args = netIdentity.Server?.callArgs ?? netIdentity.Client!.callArgs;
        args.Reset();
        return args;
    }

    private void EndCall(RemoteCall call, NetWriter args, NetworkConnection? via, NetworkConnectionToClient? target)
    {
        var id = netIdentity;
        switch (call.Kind)
        {
            case RemoteCallKind.Command:
                WriteCall(via!, NetMessages.Command, id.netId, ComponentIndex, call.Id, args);
                break;
            case RemoteCallKind.TargetRpc:
                target ??= id.connectionToClient;
                if (target == null)
                {
                    Platform.Log.Warning("TargetRPC " + call.Name + " has no connection to go to", this);
                    return;
                }
                WriteCall(target, NetMessages.Rpc, id.netId, ComponentIndex, call.Id, args);
                break;
            default:
                foreach (var observer in id.observers)
                {
                    if (observer.isReady && (call.IncludeOwner || observer != id.connectionToClient))
                        WriteCall(observer, NetMessages.Rpc, id.netId, ComponentIndex, call.Id, args);
                }
                break;
        }
    }

    private static void WriteCall(NetworkConnection connection, ushort message, uint netId, byte component, ushort callId, NetWriter args)
    {
        var w = connection.BeginMessage(message);
        w.WriteVarUInt(netId);
        w.WriteByte(component);
        w.WriteUShort(callId);
        w.WriteBytes(args.WrittenSpan);
        connection.EndMessage();
    }

    // The send fails as a whole when an argument cannot be written (a string over its limit).
    private bool TryWrite<T>(NetWriter args, T value, RemoteCall call)
    {
        try
        {
            args.Write(value);
            return true;
        }
        catch (NetWriteException e)
        {
            Platform.Log.Error(call.Name + " not sent: " + e.Message, this);
            return false;
        }
    }

    /// <summary>Sends a command, client RPC or target RPC (to <paramref name="target"/>, else the owner).</summary>
    protected void Send(RemoteCall call, NetworkConnectionToClient? target = null)
    {
        var args = BeginCall(call, out var via);
        if (args != null)
            EndCall(call, args, via, target);
    }

    protected void Send<T1>(RemoteCall call, T1 a, NetworkConnectionToClient? target = null)
    {
        var args = BeginCall(call, out var via);
        if (args != null && TryWrite(args, a, call))
            EndCall(call, args, via, target);
    }

    protected void Send<T1, T2>(RemoteCall call, T1 a, T2 b, NetworkConnectionToClient? target = null)
    {
        var args = BeginCall(call, out var via);
        if (args != null && TryWrite(args, a, call) && TryWrite(args, b, call))
            EndCall(call, args, via, target);
    }

    protected void Send<T1, T2, T3>(RemoteCall call, T1 a, T2 b, T3 c, NetworkConnectionToClient? target = null)
    {
        var args = BeginCall(call, out var via);
        if (args != null && TryWrite(args, a, call) && TryWrite(args, b, call) && TryWrite(args, c, call))
            EndCall(call, args, via, target);
    }
}
