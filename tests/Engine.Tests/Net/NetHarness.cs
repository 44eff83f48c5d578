/*
 * Builds networked sessions inside one process: a host or dedicated server plus clients, stepped
 * frame by frame. NetHarness gives each peer a HeadlessHost and a NetworkManager and joins them
 * through one shared InProcessNetwork; tests change the server's objects, step, then look at the
 * clients' copies. SyncedBase and SyncedThing are such objects, Greeting is a message with a
 * hand-registered codec, and LogRecorder captures the warnings and errors a test expects. The
 * harness holds the host's world current until it is disposed, so it belongs in a using statement.
 */
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Net;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Engine.Tests.Net;

/// <summary>A networked test object: synced values on two class levels, and one call of each kind.</summary>
public class SyncedBase : NetworkBehaviour
{
    /// <summary>
    /// A new client copy starts from these values too, so a spawn with health 80 reports the change
    /// (100, 80) to its hook.
    /// </summary>
    private int healthValue = 100;
    private string? labelValue = "";

    public readonly List<(int Old, int New)> healthChanges = new();

    public int health
    {
        get => healthValue;
        // 0 is the value's bit in the mask and must match the one tested in both serialize
        // methods. The hook runs at assignment only where the server is also a client; remote
        // copies run it through ApplySyncVar.
        set => SetSyncVar(ref healthValue, value, 0, HealthChanged);
    }

    public string? label
    {
        get => labelValue;
        set => SetSyncVar(ref labelValue, value, 1);
    }

    /// <summary>Makes the health hook fail, as a game bug would.</summary>
    public bool hookThrows;

    private void HealthChanged(int old, int value)
    {
        // Recorded before the throw, so the change is listed even when the hook fails.
        healthChanges.Add((old, value));
        if (hookThrows)
            throw new InvalidOperationException("hook failed");
    }

    protected override void SerializeSyncVars(NetWriter writer, bool initialState)
    {
        base.SerializeSyncVars(writer, initialState);
        // In a delta this writes the mask; in a full state it writes none and each value counts as
        // set. With only items changed, to [7], this level writes 4 and no value, then SyncedThing
        // writes 4 again and the list as 2, 14.
        var mask = BeginLevel(writer, initialState);
        if (Has(mask, 0))
            writer.WriteVarInt(healthValue);
        if (Has(mask, 1))
            writer.WriteString(labelValue);
    }

    protected override void DeserializeSyncVars(NetReader reader, bool initialState)
    {
        // Reads in the order of SerializeSyncVars, base level first. The bytes do not name their
        // fields, so a step out of order would misread what follows.
        base.DeserializeSyncVars(reader, initialState);
        var mask = BeginLevel(reader, initialState);
        if (Has(mask, 0))
            ApplySyncVar(ref healthValue, reader.ReadVarInt(), HealthChanged);
        if (Has(mask, 1))
            ApplySyncVar(ref labelValue, reader.ReadString());
    }
}

public sealed class SyncedThing : SyncedBase
{
    /// <summary>
    /// Each of these pairs a method's name with the body that runs on the receiving side; the
    /// methods of those names only send. CmdAdd is accepted from the owner, CmdPoke from any
    /// client, whose connection arrives as sender. Adding through the health property marks the
    /// value changed, so the sum goes back to the clients.
    /// </summary>
    private static readonly RemoteCall<SyncedThing, int> AddCall = RemoteCalls.Command<SyncedThing, int>(nameof(CmdAdd), static (t, n) => t.health += n);
    private static readonly RemoteCall<SyncedThing> PokeCall = RemoteCalls.CommandFromAnyone<SyncedThing>(nameof(CmdPoke), static (t, sender) => t.pokedBy.Add(sender.connectionId));
    private static readonly RemoteCall<SyncedThing, string?> ShoutCall = RemoteCalls.ClientRpc<SyncedThing, string?>(nameof(RpcShout), static (t, text) => t.heard.Add(text));
    private static readonly RemoteCall<SyncedThing, string?> WhisperCall = RemoteCalls.TargetRpc<SyncedThing, string?>(nameof(TargetWhisper), static (t, text) => t.heard.Add("whisper " + text));

    private List<int>? itemsValue = new();

    public readonly List<int> pokedBy = new();
    public readonly List<string?> heard = new();

    public List<int>? items
    {
        get => itemsValue;
        // The class levels share one mask, and SyncedBase has bits 0 and 1. To send a change,
        // assign a new list: the same one edited in place does not count as changed.
        set => SetSyncVar(ref itemsValue, value, 2);
    }

    public void CmdAdd(int amount) => Send(AddCall, amount);

    public void CmdPoke() => Send(PokeCall);

    public void RpcShout(string? text) => Send(ShoutCall, text);

    /// <summary>
    /// With no connection named, the call goes to the object's owner.
    /// </summary>
    public void TargetWhisper(string? text, NetworkConnectionToClient? to = null) => Send(WhisperCall, text, to);

    /// <summary>
    /// Returns true where the server is active; elsewhere it logs a line holding this text and
    /// returns false. ClientOnlyThing mirrors it for the client side.
    /// </summary>
    public bool ServerOnlyThing() => ServerActive("System.Void SyncedThing::ServerOnlyThing()");

    public bool ClientOnlyThing() => ClientActive("System.Void SyncedThing::ClientOnlyThing()");

    protected override void SerializeSyncVars(NetWriter writer, bool initialState)
    {
        base.SerializeSyncVars(writer, initialState);
        var mask = BeginLevel(writer, initialState);
        if (Has(mask, 2))
            writer.WriteList(itemsValue);
    }

    protected override void DeserializeSyncVars(NetReader reader, bool initialState)
    {
        base.DeserializeSyncVars(reader, initialState);
        var mask = BeginLevel(reader, initialState);
        if (Has(mask, 2))
            ApplySyncVar(ref itemsValue, reader.ReadList<int>());
    }
}

/// <summary>A custom message: a number and a text.</summary>
public readonly record struct Greeting(int number, string? text)
{
    /// <summary>
    /// Call this before a Greeting is sent or handled. The reader must take number and text in the
    /// order the writer puts them.
    /// </summary>
    public static void Register() => NetCodec<Greeting>.Register(
        static (w, g) =>
        {
            w.WriteVarInt(g.number);
            w.WriteString(g.text);
        },
        static r => new Greeting(r.ReadVarInt(), r.ReadString()));
}

/// <summary>Collects the warning and error lines this test's thread logs while alive (tests beside it run on other threads).</summary>
internal sealed class LogRecorder : IDisposable
{
    public readonly List<string> Lines = new();
    private readonly int thread = Environment.CurrentManagedThreadId;

    public LogRecorder() => Log.MessageReceived += OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Log || Environment.CurrentManagedThreadId != thread)
            return;
        lock (Lines)
            Lines.Add(message);
    }

    /// <summary>
    /// The event is static, so without this the recorder would stay alive and go on collecting
    /// after its test.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>
/// A host and clients in one process, each in a world of its own with its own network manager, over
/// in-process transports (each optionally behind a latency simulator). Frames run in lockstep, the
/// host's first; between frames the host's world is current, so test code acts as the host does.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    public static readonly Prefab Thing = new("SyncedThing", go =>
    {
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<SyncedThing>();
    });

    public static readonly Prefab Moving = new("MovingThing", go =>
    {
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<NetworkTransformReliable>().positionPrecision = 0.001f;
    });

    public readonly HeadlessHost Engine;
    public readonly List<HeadlessHost> ClientEngines = new();
    public readonly InProcessNetwork Network = new();
    public readonly NetworkManager Host;
    public readonly List<NetworkManager> Clients = new();
    private readonly Func<GameObject, NetworkManager> make;
    private readonly Action<LatencySimulatorTransport>? simulate;
    private readonly World.Scope hostCurrent;

    /// <param name="dedicated">The server runs alone, with no client of its own, instead of as a host.</param>
    public NetHarness(int clients, Action<LatencySimulatorTransport>? simulate = null, Func<GameObject, NetworkManager>? make = null, bool dedicated = false)
    {
        // By default no player is created, so the tests work only with objects they spawn
        // themselves.
        this.make = make ?? (static go =>
        {
            var plain = go.AddComponent<NetworkManager>();
            plain.autoCreatePlayer = false;
            return plain;
        });
        // Made before the manager, whose GameObject goes into the current world, which a new
        // HeadlessHost sets.
        Engine = new HeadlessHost();
        Host = Manager("Host", simulate, 1);
        if (dedicated)
            Host.StartServer();
        else
            Host.StartHost();
        // Set before the loop, because AddClient reads the field.
        this.simulate = simulate;
        for (var i = 0; i < clients; i++)
            AddClient();
        hostCurrent = Engine.World.MakeCurrent();
    }

    /// <summary>Starts one more client, in a world of its own; returns its index.</summary>
    public int AddClient()
    {
        // The index also sets the seeds, i + 1 for the engine and 10 + i for the latency
        // simulator, so clients differ from each other but keep their seeds from run to run.
        var i = Clients.Count;
        var engine = new HeadlessHost(seed: i + 1);
        ClientEngines.Add(engine);
        var client = Manager("Client" + i, simulate, 10 + i);
        client.StartClient("kcp://localhost:7777");
        Clients.Add(client);
        // Back to the host's world, which is current between frames.
        Engine.World.MakeCurrent();
        return i;
    }

    private NetworkManager Manager(string name, Action<LatencySimulatorTransport>? simulate, int seed)
    {
        var manager = make(new GameObject(name));
        Transport transport = new InProcessTransport(Network);
        if (simulate != null)
        {
            // The callback runs after the seed is set, so it may choose another.
            var sim = new LatencySimulatorTransport { seed = seed };
            simulate(sim);
            sim.Wrapped = transport;
            transport = sim;
        }
        manager.transport = transport;
        manager.spawnPrefabs.Add(Thing);
        manager.spawnPrefabs.Add(Moving);
        return manager;
    }

    public NetworkServer Server => Host.server!;

    /// <summary>The server's connection to client <paramref name="index"/>.</summary>
    public NetworkConnectionToClient ConnectionOf(int index) =>
        Server.connections.Values.Single(c => c != Server.localConnection && c.connectionId == index + 1);

    /// <summary>Client <paramref name="index"/>'s copy of a server object.</summary>
    public T CopyOn<T>(int index, NetworkBehaviour original) where T : NetworkBehaviour =>
        Clients[index].client!.spawned[original.netId].GetComponent<T>()!;

    /// <summary>
    /// Throws if that client has stopped or lost its link, since its client is then null.
    /// </summary>
    public bool HasCopy(int index, NetworkBehaviour original) => Clients[index].client!.spawned.ContainsKey(original.netId);

    /// <summary>Runs <paramref name="action"/> in client <paramref name="index"/>'s world.</summary>
    public void OnClient(int index, Action action)
    {
        using var scope = ClientEngines[index].World.MakeCurrent();
        action();
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.StepFrames(1);
            foreach (var engine in ClientEngines)
                engine.StepFrames(1);
        }
    }

    /// <summary>
    /// Rounding keeps a product just below a whole number from losing a frame. At 60 frames a
    /// second, 0.1 gives 6.
    /// </summary>
    public void Step(double seconds) => StepFrames((int)Math.Round(seconds * Engine.FrameRate));

    public bool StepUntil(Func<bool> condition, double seconds)
    {
        var frames = (int)Math.Round(seconds * Engine.FrameRate);
        // Checks before each frame, so a condition that already holds costs none, and once more
        // after the last.
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            StepFrames(1);
        }
        return condition();
    }

    public void Dispose()
    {
        // Clients stop first, each in its own world, then the host. The engines are disposed last,
        // because stopping still uses their worlds.
        for (var i = 0; i < Clients.Count; i++)
            OnClient(i, () => Clients[i].StopClient());
        Host.StopHost();
        hostCurrent.Dispose();
        foreach (var engine in ClientEngines)
            engine.Dispose();
        Engine.Dispose();
    }
}
