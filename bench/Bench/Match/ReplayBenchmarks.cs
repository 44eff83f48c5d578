using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Replay;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Bench.Match;

/// <summary>
/// A replay at the recording limit: ten minutes (18000 ticks) of four fighters with a sword each, every body
/// turning and the hips and swords moving in every tick, so no entry is left empty: the largest file such a
/// match makes. <see cref="Save"/> writes it to the replay folder (encoding and the atomic write),
/// <see cref="Load"/> reads it back. The file's size is printed when the benchmark sets up.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class ReplayFileBenchmark
{
    public const string Name = "ten minutes";

    private Recording recording = null!;
    private string dataDir = null!, saveFolder = null!, loadFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        dataDir = Directory.CreateTempSubdirectory("marrowsteel-bench-replay-").FullName;
        saveFolder = Path.Combine(dataDir, "save") + "/";
        loadFolder = Path.Combine(dataDir, "load") + "/";
        recording = TenMinutes();
        recording.name = Name;
        ReplayFiles.SaveReplay(loadFolder, recording);
        var size = new FileInfo(Path.Combine(loadFolder, Name + ReplayFiles.Extension)).Length;
        Console.WriteLine($"// Replay file of {recording.ticks} ticks, {recording.recRGO.Count} records: {size} bytes ({size / 1048576.0:F2} MiB)");
    }

    [IterationSetup(Target = nameof(Save))]
    public void ClearSaveFolder()
    {
        recording.name = Name;
        if (Directory.Exists(saveFolder))
            Directory.Delete(saveFolder, true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dataDir, true);

    [Benchmark]
    public bool Save() => ReplayFiles.SaveReplay(saveFolder, recording);

    [Benchmark]
    public Recording? Load() => ReplayFiles.LoadReplay(loadFolder, Name);

    /// <summary>Four fighters' bodies as the recorder lists them, and a sword each, every value new in every tick.</summary>
    public static Recording TenMinutes()
    {
        var recording = new Recording { map = "box_Colosseum1", ticks = ReplayManager.MaxTicks, tickRate = 30 };
        var random = new Random(5);
        for (var f = 0; f < 4; f++)
        {
            var fighter = new RecordableObject { name = "Fighter " + (f + 1), prefabName = "player", SkinIndex = f };
            fighter.equippedEquipment.Add(new EquippedEquipment(EquipmentSlot.HandRight, EquipmentType.Sword));
            foreach (var (name, mode) in FighterParts)
                fighter.recordableChildGameObject.Add(Filled(new RCGO { name = name, tickMode = mode }, recording.ticks, random));
            fighter.recordableDamageablePart.Add(new RDP { tick = 9000, id = 3, sd = 9300 });
            fighter.deathEvent = f == 0 ? null : new DE { tick = 9000 + f * 1000, deathReason = DeathReason.Bleedout };
            recording.recRGO.Add(fighter);
        }
        for (var f = 0; f < 4; f++)
        {
            var sword = new RecordableObject { name = "Sword", prefabName = "equipment" };
            sword.recordableChildGameObject.Add(Filled(new RCGO { name = "Sword", tickMode = TickMode.GlobalRotationAndPosition, parentName = "WRIST_RIGHT" }, recording.ticks, random));
            recording.recRGO.Add(sword);
        }
        for (var i = 0; i < 3000; i++)
            recording.recS.Add(new RecordedSound { tick = i * 6, cst = CollisionSoundType.MetalOnMetal, p = [1f, 1.2f, 0.5f], v = 0.8f });
        return recording;
    }

    // What the recorder collects of a fighter: the hip with its position, the hip's anchor turned only, the rest turned in their parents.
    private static readonly (string name, TickMode mode)[] FighterParts =
    [
        ("HIP", TickMode.GlobalRotationAndPosition), ("SPINE1", TickMode.LocalRotation), ("SPINE2", TickMode.LocalRotation),
        ("NECK", TickMode.LocalRotation), ("SHOULDER_RIGHT", TickMode.LocalRotation), ("ELBOW_RIGHT", TickMode.LocalRotation),
        ("WRIST_RIGHT", TickMode.LocalRotation), ("SHOULDER_LEFT", TickMode.LocalRotation), ("ELBOW_LEFT", TickMode.LocalRotation),
        ("WRIST_LEFT", TickMode.LocalRotation), ("HIP_JOINT_RIGHT", TickMode.LocalRotation), ("KNEE_RIGHT", TickMode.LocalRotation),
        ("BallFootRight", TickMode.LocalRotation), ("HIP_JOINT_LEFT", TickMode.LocalRotation), ("KNEE_LEFT", TickMode.LocalRotation),
        ("BallFootLeft", TickMode.LocalRotation), ("HipSphere", TickMode.GlobalRotation),
    ];

    private static RCGO Filled(RCGO part, int ticks, Random random)
    {
        for (var t = 0; t < ticks; t++)
        {
            var turn = new Vector3(random.NextSingle() * 360f, random.NextSingle() * 360f, random.NextSingle() * 360f);
            Vector3? at = part.tickMode == TickMode.GlobalRotationAndPosition ? new Vector3(random.NextSingle() * 8f - 4f, random.NextSingle() * 2f, random.NextSingle() * 8f - 4f) : null;
            part.recordedTicks.Add(RecordedTick.OfEuler(turn, at));
        }
        return part;
    }
}

/// <summary>
/// One recorded tick of a four-fighter match with a sword each (72 bodies), every body turned anew before
/// each tick so every entry stores its values: the recorder's worst case. The recording starts over at the
/// tick limit, into the lists it already holds.
/// </summary>
[MemoryDiagnoser]
public class ReplayRecordTickBenchmark
{
    private HeadlessHost host = null!;
    private ReplayManager replay = null!;
    private Transform[] bodies = [];
    private readonly Quaternion[] turns = new Quaternion[2];
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost(200);
        replay = new GameObject("ReplayManager").AddComponent<ReplayManager>();
        replay.StartRecording();
        for (var f = 0; f < 4; f++)
        {
            var fighter = FighterTemplate.Prefab.Instantiate(new Vector3(f * 2f, 0f, 0f), Quaternion.Identity).GetComponent<PlayerCharacter>()!;
            fighter.EquipEquipment([new EquippedEquipment(EquipmentSlot.HandRight, EquipmentType.Sword)]);
        }
        host.StepFrames(2);
        // The recorder is driven by hand from here on.
        replay.Enabled = false;
        bodies = replay.recording!.recRGO.SelectMany(r => r.recordableChildGameObject).Select(p => p.target!.Transform).ToArray();
        turns[0] = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        turns[1] = Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0.05f);
        Console.WriteLine($"// {bodies.Length} recorded bodies");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int RecordTick()
    {
        var rec = replay.recording!;
        if (rec.ticks >= ReplayManager.MaxTicks - 1)
        {
            rec.ticks = 0;
            foreach (var record in rec.recRGO)
                foreach (var part in record.recordableChildGameObject)
                    part.recordedTicks.Clear();
        }
        var turn = turns[++tick & 1];
        foreach (var body in bodies)
            body.LocalRotation = turn;
        replay.RecordTick();
        return rec.ticks;
    }
}
