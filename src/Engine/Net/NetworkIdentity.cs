namespace Marrowsteel.Engine.Net;

/// <summary>
/// Makes an object networked: gives it a network id, an owner and the list of its networked
/// components, which the wire addresses by their position among the object's networked components.
/// An object belongs to the server that spawned it and to the client that spawned its copy; on a
/// host both are the same object.
/// </summary>
public sealed class NetworkIdentity : Component
{
    private NetworkBehaviour[]? behaviours;

    public uint netId { get; internal set; }

    /// <summary>The template's id (the FNV-1a hash of its name), by which clients make their copy.</summary>
    public uint assetId { get; set; }

    /// <summary>
    /// Non-zero for an object the scene itself builds on every peer: the server spawns it as it is,
    /// and each client takes its own scene object with the same id instead of making a copy.
    /// </summary>
    public uint sceneId { get; set; }

    /// <summary>The server this object was spawned on, or null.</summary>
    public NetworkServer? Server { get; internal set; }

    /// <summary>The client that holds this object (its copy, or on a host the server's own), or null.</summary>
    public NetworkClient? Client { get; internal set; }

    public bool isServer => Server is { active: true };

    public bool isClient => Client is { active: true };

    public bool isServerOnly => isServer && !isClient;

    public bool isClientOnly => isClient && !isServer;

    /// <summary>This client owns the object.</summary>
    public bool isOwned { get; internal set; }

    /// <summary>This client's own player object.</summary>
    public bool isLocalPlayer { get; internal set; }

    /// <summary>Server side: the owner's connection, or null for an object the server keeps.</summary>
    public NetworkConnectionToClient? connectionToClient { get; internal set; }

    public NetworkConnectionToServer? connectionToServer => Client?.connection;

    /// <summary>Server side: the connections that have this object spawned.</summary>
    public readonly HashSet<NetworkConnectionToClient> observers = new();

    public NetworkBehaviour[] NetworkBehaviours
    {
        get
        {
            if (behaviours == null)
            {
                behaviours = GameObject.GetComponents<NetworkBehaviour>();
                if (behaviours.Length > 64)
                    throw new InvalidOperationException(GameObject.Name + " has more than 64 networked components");
                for (var i = 0; i < behaviours.Length; i++)
                {
                    behaviours[i].ComponentIndex = (byte)i;
                    // The class's calls are declared in its static fields; make sure they are before any call arrives.
                    System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(behaviours[i].GetType().TypeHandle);
                }
            }
            return behaviours;
        }
    }

    internal bool clientStarted;
    internal bool serverStarted;

    /// <summary>The server's last delta of this object could not be written (and was logged).</summary>
    internal bool stateUnsendable;

    internal ulong DirtyComponents()
    {
        ulong mask = 0;
        var list = NetworkBehaviours;
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i].syncVarDirtyBits != 0)
                mask |= 1UL << i;
        }
        return mask;
    }

    /// <summary>Every component's full state: each as a length-prefixed block.</summary>
    internal void SerializeAll(NetWriter writer, NetWriter scratch)
    {
        foreach (var behaviour in NetworkBehaviours)
        {
            scratch.Reset();
            behaviour.Serialize(scratch, true);
            writer.WriteBytes(scratch.WrittenSpan);
        }
    }

    /// <summary>The dirty components' deltas: a component mask, then each one's block.</summary>
    internal void SerializeDirty(NetWriter writer, NetWriter scratch, ulong mask)
    {
        writer.WriteVarUInt(mask);
        var list = NetworkBehaviours;
        for (var i = 0; i < list.Length; i++)
        {
            if ((mask & (1UL << i)) == 0)
                continue;
            scratch.Reset();
            list[i].Serialize(scratch, false);
            writer.WriteBytes(scratch.WrittenSpan);
        }
    }

    internal void DeserializeAll(NetReader reader, NetReader block)
    {
        foreach (var behaviour in NetworkBehaviours)
            DeserializeBlock(behaviour, reader, block, true);
    }

    internal void DeserializeDirty(NetReader reader, NetReader block)
    {
        var mask = reader.ReadVarUInt();
        var list = NetworkBehaviours;
        if (list.Length < 64 && mask >> list.Length != 0)
            throw new NetReadException("State for component " + System.Numerics.BitOperations.Log2(mask) + " of " + GameObject.Name + ", which has " + list.Length);
        for (var i = 0; i < list.Length; i++)
        {
            if ((mask & (1UL << i)) != 0)
                DeserializeBlock(list[i], reader, block, false);
        }
    }

    // Each component reads exactly its own block; one that reads less or more is a broken payload.
    private static void DeserializeBlock(NetworkBehaviour behaviour, NetReader reader, NetReader block, bool initial)
    {
        block.Reset(reader.ReadBytesSegment());
        behaviour.Deserialize(block, initial);
        block.ExpectEnd();
    }

    internal void ClearDirty()
    {
        foreach (var behaviour in NetworkBehaviours)
            behaviour.syncVarDirtyBits = 0;
    }

    internal void CallStartServer()
    {
        if (serverStarted)
            return;
        serverStarted = true;
        foreach (var b in NetworkBehaviours)
            Guarded(b, static b => b.OnStartServer());
    }

    internal void CallStopServer()
    {
        if (!serverStarted)
            return;
        serverStarted = false;
        foreach (var b in NetworkBehaviours)
            Guarded(b, static b => b.OnStopServer());
    }

    internal void CallStartClient()
    {
        if (clientStarted)
            return;
        clientStarted = true;
        foreach (var b in NetworkBehaviours)
            Guarded(b, static b => b.OnStartClient());
        if (isLocalPlayer)
        {
            foreach (var b in NetworkBehaviours)
                Guarded(b, static b => b.OnStartLocalPlayer());
        }
        if (isOwned)
        {
            foreach (var b in NetworkBehaviours)
                Guarded(b, static b => b.OnStartAuthority());
        }
    }

    internal void CallStopClient()
    {
        if (!clientStarted)
            return;
        clientStarted = false;
        if (isOwned)
        {
            foreach (var b in NetworkBehaviours)
                Guarded(b, static b => b.OnStopAuthority());
        }
        if (isLocalPlayer)
        {
            foreach (var b in NetworkBehaviours)
                Guarded(b, static b => b.OnStopLocalPlayer());
        }
        foreach (var b in NetworkBehaviours)
            Guarded(b, static b => b.OnStopClient());
    }

    /// <summary>Ownership changed on this client (the server handed the player object over).</summary>
    internal void SetOwnership(bool owned, bool localPlayer)
    {
        if (owned != isOwned && clientStarted)
        {
            isOwned = owned;
            foreach (var b in NetworkBehaviours)
                Guarded(b, owned ? static b => b.OnStartAuthority() : static b => b.OnStopAuthority());
        }
        isOwned = owned;
        if (localPlayer != isLocalPlayer && clientStarted)
        {
            isLocalPlayer = localPlayer;
            foreach (var b in NetworkBehaviours)
                Guarded(b, localPlayer ? static b => b.OnStartLocalPlayer() : static b => b.OnStopLocalPlayer());
        }
        isLocalPlayer = localPlayer;
    }

    // Game code in a callback never breaks the network layer's loop.
    internal static void Guarded(NetworkBehaviour behaviour, Action<NetworkBehaviour> call)
    {
        try
        {
            call(behaviour);
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e, behaviour);
        }
    }

    protected override void OnDestroy()
    {
        // An object destroyed by game code leaves the server's and client's books with it.
        Server?.OnIdentityDestroyed(this);
        Client?.OnIdentityDestroyed(this);
    }
}
