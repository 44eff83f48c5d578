/*
 * Measures what a network host spends per tick on moving and sending objects, and reports the
 * traffic that causes. Setup builds the host and client worlds, steps them until the clients are
 * ready and records the starting byte counters. HostTick then advances the host alone, while
 * LetClientsRead steps the clients outside the measured time. Cleanup turns the ticks and counters
 * into rates before it stops the clients and then the host. Each engine has its own world, so
 * objects must be created and stopped while the right world is current.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Net;

namespace Marrowsteel.Bench.Net;

/// <summary>
/// A host with 8 clients, each in a world of its own, over LiteNetLib on loopback; the host moves 16
/// network transforms every frame and sends them at 30 network ticks a second. One benchmark call is
/// one network tick of the host (two 60 Hz frames). The bytes sent to each client per second of the
/// session, as messages and as LiteNetLib puts them on the wire, are printed at the end.
/// </summary>
[MemoryDiagnoser]
public class HostLoopbackBenchmark
{
    private static readonly Prefab Template = new("BenchTransform", go =>
    {
        go.AddComponent<NetworkIdentity>();
        var sync = go.AddComponent<NetworkTransformReliable>();
        sync.positionPrecision = 0.001f;
        sync.rotationSensitivity = 0.01f;
    });

    private HeadlessHost host = null!;
    private NetworkManager hostManager = null!;
    private LiteNetTransport hostTransport = null!;
    private readonly Dictionary<int, long> wireAtStart = new();
    private readonly List<(HeadlessHost Engine, NetworkManager Manager)> clients = new();
    private readonly Transform[] moved = new Transform[16];
    private int ticks;

    /// <summary>
    /// Host and clients register the same Template, so that a client can build its copy of an
    /// object the host spawns. Setup calls this right after creating each HeadlessHost, which puts
    /// the manager into that world.
    /// </summary>
    private static NetworkManager Manager(string name, LiteNetTransport transport)
    {
        var manager = new GameObject(name).AddComponent<NetworkManager>();
        manager.transport = transport;
        manager.autoCreatePlayer = false;
        manager.spawnPrefabs.Add(Template);
        return manager;
    }

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        host = new HeadlessHost();
        // Port 0 leaves the choice of a free port to the system; the clients read the real one
        // from hostTransport.Port after the host has started. Statistics are needed for the wire
        // counts in Cleanup.
        hostTransport = new LiteNetTransport { Port = 0, enableStatistics = true };
        hostManager = Manager("Host", hostTransport);
        hostManager.StartHost();
        for (var i = 0; i < 16; i++)
        {
            var obj = Template.Instantiate(new Vector3(i, 0, 0), Quaternion.Identity);
            moved[i] = obj.Transform;
            hostManager.server!.Spawn(obj);
        }
        for (var i = 0; i < 8; i++)
        {
            var engine = new HeadlessHost(seed: i + 1);
            var manager = Manager("Client" + i, new LiteNetTransport());
            manager.StartClient("kcp://127.0.0.1:" + hostTransport.Port);
            clients.Add((engine, manager));
        }
        // Nine ready connections are the 8 clients and the host's own local one. The wait ends
        // after 600 rounds even if some are missing.
        for (var frame = 0; frame < 600 && hostManager.server!.connections.Values.Count(c => c.isReady) < 9; frame++)
            StepAll();
        foreach (var conn in hostManager.server!.connections.Values)
        {
            // Traffic from joining and spawning must not count: the message counter is set to
            // zero, while the wire counter is only read here and subtracted later.
            conn.bytesSent = 0;
            wireAtStart[conn.connectionId] = hostTransport.ServerWireBytesSent(conn.connectionId);
        }
        ticks = 0;
        // The benchmark moves the host's objects between frames: its world stays current.
        host.World.MakeCurrent();
    }

    private void StepAll()
    {
        host.StepFrames(1);
        foreach (var (engine, _) in clients)
            engine.StepFrames(1);
        // The short sleep gives the transport real time to deliver packets between steps.
        Thread.Sleep(1);
    }

    [Benchmark]
    public void HostTick()
    {
        ticks++;
        for (var frame = 0; frame < 2; frame++)
        {
            // Time runs on across calls: tick 1 uses 2/60 and 3/60 s, tick 2 uses 4/60 and 5/60.
            // The transforms therefore keep changing and there is something to send.
            var t = (ticks * 2 + frame) / 60f;
            for (var i = 0; i < moved.Length; i++)
            {
                moved[i].Position = new Vector3(i + MathF.Sin(t + i), 1 + 0.1f * MathF.Cos(t), 0);
                moved[i].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t + i);
            }
            host.StepFrames(1);
        }
    }

    /// <summary>
    /// Lets the clients take in what has arrived after each iteration, so that their work stays out
    /// of the timing and unread data does not keep piling up.
    /// </summary>
    [IterationCleanup]
    public void LetClientsRead()
    {
        foreach (var (engine, _) in clients)
            engine.StepFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Thirty ticks make one second of session time. Warm-up calls count as well, and so do
        // their bytes, so the rate stays consistent.
        var seconds = ticks / 30.0;
        var remote = hostManager.server!.connections.Values.Where(c => c != hostManager.server.localConnection).ToList();
        // Without ticks the division has no meaning, and Average throws on an empty list.
        if (seconds > 0 && remote.Count > 0)
        {
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            var wire = remote.Average(c => hostTransport.ServerWireBytesSent(c.connectionId) - wireAtStart.GetValueOrDefault(c.connectionId));
            Console.WriteLine("// bytes per second per client: " + (remote.Average(c => c.bytesSent) / seconds).ToString("F0", culture)
                + " of messages, " + (wire / seconds).ToString("F0", culture) + " on the wire (UDP payload with LiteNetLib's headers, acknowledgements and resends), over "
                + seconds.ToString("F1", culture) + " s of ticks, " + remote.Count + " clients");
        }
        foreach (var (engine, manager) in clients)
        {
            // A manager is stopped with its own world current, and before the engine that owns
            // that world is disposed.
            using (engine.World.MakeCurrent())
                manager.StopClient();
            engine.Dispose();
        }
        using (host.World.MakeCurrent())
            hostManager.StopHost();
        host.Dispose();
    }
}
