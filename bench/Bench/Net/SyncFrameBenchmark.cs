/*
 * Measures writing and reading one frame of changed synced values, without any transport in
 * between. BenchState supplies the values and their serialization. SyncFrameBenchmark.Encode
 * changes them on spawned server objects and writes the dirty parts into a shared frame buffer,
 * and Decode reads that same buffer into separate copies. Setup must run Encode once, because
 * Decode depends on a filled frame.
 */
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Net;

namespace Marrowsteel.Bench.Net;

/// <summary>A networked component with three synced numbers, as a fighter's small state would be.</summary>
public sealed class BenchState : NetworkBehaviour
{
    private int healthValue;
    private float staminaValue;
    private bool guardValue;

    /// <summary>
    /// The number passed to SetSyncVar is this value's bit in the dirty mask. The same number must
    /// be used in SerializeSyncVars and DeserializeSyncVars; the other two properties follow the
    /// same rule with 1 and 2.
    /// </summary>
    public int health
    {
        get => healthValue;
        set => SetSyncVar(ref healthValue, value, 0);
    }

    public float stamina
    {
        get => staminaValue;
        set => SetSyncVar(ref staminaValue, value, 1);
    }

    public bool guard
    {
        get => guardValue;
        set => SetSyncVar(ref guardValue, value, 2);
    }

    /// <summary>
    /// Writes the base class's values, then the mask, then just the values whose bit is set. With
    /// bits 0 and 2 set, the stream holds the mask, the health and the guard.
    /// </summary>
    protected override void SerializeSyncVars(NetWriter writer, bool initialState)
    {
        base.SerializeSyncVars(writer, initialState);
        var mask = BeginLevel(writer, initialState);
        if (Has(mask, 0))
            writer.WriteVarInt(healthValue);
        if (Has(mask, 1))
            writer.WriteFloat(staminaValue);
        if (Has(mask, 2))
            writer.WriteBool(guardValue);
    }

    /// <summary>
    /// Must read in exactly the order and types that SerializeSyncVars writes. The stream carries
    /// no field names, so one mismatch shifts everything after it.
    /// </summary>
    protected override void DeserializeSyncVars(NetReader reader, bool initialState)
    {
        base.DeserializeSyncVars(reader, initialState);
        var mask = BeginLevel(reader, initialState);
        if (Has(mask, 0))
            ApplySyncVar(ref healthValue, reader.ReadVarInt());
        if (Has(mask, 1))
            ApplySyncVar(ref staminaValue, reader.ReadFloat());
        if (Has(mask, 2))
            ApplySyncVar(ref guardValue, reader.ReadBool());
    }
}

/// <summary>
/// One synced-variable delta frame of 16 objects, every value changed: written on the server and
/// read back into the clients' copies. Neither side may allocate.
/// </summary>
[MemoryDiagnoser]
public class SyncFrameBenchmark
{
    private static readonly Prefab Template = new("BenchState", go =>
    {
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<BenchState>();
    });

    private HeadlessHost host = null!;
    private readonly NetworkIdentity[] servers = new NetworkIdentity[16];
    private readonly BenchState[] serverStates = new BenchState[16];
    private readonly NetworkIdentity[] copies = new NetworkIdentity[16];
    private readonly NetWriter frame = new();
    private readonly NetWriter scratch = new();
    private readonly NetReader reader = new();
    private readonly NetReader block = new();
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        host = new HeadlessHost();
        var server = new NetworkServer(null);
        server.Listen();
        for (var i = 0; i < 16; i++)
        {
            var obj = Template.Instantiate();
            server.Spawn(obj);
            servers[i] = obj.GetComponent<NetworkIdentity>()!;
            serverStates[i] = obj.GetComponent<BenchState>()!;
            // The copy comes from the same prefab, so its components line up with the server
            // object's, but it is not spawned on the server.
            copies[i] = Template.Instantiate().GetComponent<NetworkIdentity>()!;
        }
        // Fills the frame so that Decode has data even when it is the only benchmark run.
        Encode();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Encode()
    {
        // A new round gives new values, so the setters have changes to mark: round 6 sets 6, 3 and
        // true, round 7 sets 7, 3.5 and false.
        round++;
        frame.Reset();
        for (var i = 0; i < servers.Length; i++)
        {
            var state = serverStates[i];
            state.health = round;
            state.stamina = round * 0.5f;
            state.guard = (round & 1) == 0;
            frame.WriteVarUInt(servers[i].netId);
            servers[i].SerializeDirty(frame, scratch, servers[i].DirtyComponents());
            // Clearing after the write means the next round sends only its own changes.
            servers[i].ClearDirty();
        }
        // Returning the length gives BenchmarkDotNet a result to consume, so the work cannot be
        // optimized away.
        return frame.Position;
    }

    [Benchmark]
    public int Decode()
    {
        // Starts again at the beginning of the last encoded frame, so repeated calls decode the
        // same bytes.
        reader.Reset(frame.ToArraySegment());
        var read = 0;
        for (var i = 0; i < copies.Length; i++)
        {
            // The id has to be read to reach the object's data, but the copy is chosen by
            // position: Encode writes the objects in the same index order. The sum only serves as
            // the returned result.
            read += (int)reader.ReadVarUInt32();
            copies[i].DeserializeDirty(reader, block);
        }
        return read;
    }
}
