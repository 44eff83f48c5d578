using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Match.Replay;

/// <summary>The tick clock and what one recorded tick stores.</summary>
public partial class ReplayManager
{
    /// <summary>Recording stops at this many ticks: ten minutes at 30 ticks a second.</summary>
    public static int MaxTicks = Recording.ListCapacity;

    /// <summary>Ticks a second, of recording and playback.</summary>
    public int tickRate = 30;

    /// <summary>Scaled-clock time of the last tick, always on the grid of tick intervals.</summary>
    public double lastTickTime;

    // A frame that spans more ticks than this (a stall of seconds) takes only this many.
    private const int MaxTicksPerFrame = 30;

    /// <summary>The length of one tick in seconds, computed in single precision; 0 for the largest tick rate.</summary>
    public double TickInterval => tickRate == int.MaxValue ? 0d : (double)(1f / tickRate);

    // The clock starts one tick back, so the first frame of a recording takes its first tick and no backlog.
    private void RestartClock(double now)
    {
        var interval = TickInterval;
        if (interval > 0d)
            lastTickTime = interval * (Math.Floor(now / interval) - 1d);
    }

    protected override void Update()
    {
        if (state == ReplayState.Replay)
            WatchMenu();
        StepClock(Time.TimeAsDouble);
    }

    /// <summary>
    /// Takes the ticks that the scaled clock passed since the last one. A long frame takes every tick it
    /// spanned (the poses of the frame fill them), so a recording keeps time with the game and playback
    /// with the recording. In a frame without a tick, playback moves the poses on towards the next tick.
    /// </summary>
    public int StepClock(double now)
    {
        var interval = TickInterval;
        if (interval <= 0d || now < lastTickTime + interval)
        {
            if (state == ReplayState.Replay && recording != null && Time.TimeScale != 0f)
                ApplyTick(currentTick, true, false);
            return 0;
        }
        var grid = Math.Floor(now / interval);
        var passed = double.IsInfinity(grid) ? 1d : Math.Max(1d, grid - Math.Round(lastTickTime / interval));
        lastTickTime = double.IsInfinity(grid) ? interval * -9.2233720368547758E+18 : interval * grid;
        var count = (int)Math.Min(passed, MaxTicksPerFrame);
        for (var i = 0; i < count && state is ReplayState.Record or ReplayState.Replay; i++)
            RecordTick();
        return count;
    }

    /// <summary>
    /// One tick: while recording, every registered object is recorded (the recording ends at the tick limit
    /// or when an object is gone); during playback, playback advances.
    /// </summary>
    public void RecordTick()
    {
        if (state == ReplayState.Replay)
        {
            AdvanceTick();
            return;
        }
        if (state != ReplayState.Record || recording == null)
            return;
        if (recording.ticks >= MaxTicks)
        {
            state = ReplayState.None;
            return;
        }
        foreach (var record in recording.recRGO)
        {
            foreach (var part in record.recordableChildGameObject)
            {
                var target = part.target;
                if (target == null)
                {
                    Log.Info("Recordable gameObject has been destroyed");
                    DropTick(recording);
                    state = ReplayState.None;
                    return;
                }
                var t = target.Transform;
                var tick = part.tickMode switch
                {
                    TickMode.GlobalRotationAndPosition => BuildTick(part, t.Rotation, t.Position),
                    TickMode.GlobalRotation => BuildTick(part, t.Rotation, null),
                    _ => BuildTick(part, t.LocalRotation, null),
                };
                part.recordedTicks.Add(tick);
            }
        }
        recording.ticks++;
    }

    // A tick left unfinished is taken back, so that every part keeps one entry per counted tick.
    private static void DropTick(Recording recording)
    {
        foreach (var record in recording.recRGO)
            foreach (var part in record.recordableChildGameObject)
            {
                var expected = recording.ticks - record.startTick;
                if (part.recordedTicks.Count > expected && expected >= 0)
                    part.recordedTicks.RemoveRange(expected, part.recordedTicks.Count - expected);
            }
    }

    /// <summary>One entry: the rotation when it changed (always in the first tick), the position when it moved more than 0.1 mm.</summary>
    private RecordedTick BuildTick(RCGO part, Quaternion rotation, Vector3? position)
    {
        var first = recording!.ticks == 0;
        Quaternion? storedRotation = null;
        if (first || MathF.Abs(Quaternion.Dot(part.lastRotation, rotation)) < 1f - 1e-8f)
        {
            storedRotation = rotation;
            part.lastRotation = rotation;
        }
        Vector3? storedPosition = null;
        if (position is { } at && (first || (double)Vector3.Distance(part.lastPosition, at) > 1e-4))
        {
            storedPosition = at;
            part.lastPosition = at;
        }
        return RecordedTick.Of(storedPosition, storedRotation);
    }

    /// <summary>
    /// The bodies of a fighter, depth first: children without a rigid body are passed over with their
    /// subtree unless they are the physics model or a hand; inactive children and equipment (which
    /// registers itself) are passed over too.
    /// </summary>
    private static void CollectBodies(Transform parent, RecordableObject record)
    {
        foreach (var child in parent.Children)
        {
            var go = child.GameObject;
            var hasBody = go.GetComponent<Rigidbody>() != null;
            if (!hasBody && go.Name != "PlayerModelPhysics" && !go.Name.Contains("Hand_", StringComparison.Ordinal))
                continue;
            if (!go.ActiveInHierarchy || go.GetComponent<ImpactBody>() != null)
                continue;
            if (hasBody)
                record.recordableChildGameObject.Add(RecordedPart(go));
            CollectBodies(child, record);
        }
    }

    private static RCGO RecordedPart(GameObject go)
    {
        var isEquipment = go.GetComponent<ImpactBody>() != null;
        return new RCGO
        {
            name = go.Name,
            target = go,
            tickMode = isEquipment || go.Name == "HIP" ? TickMode.GlobalRotationAndPosition
                : go.Name == "HipSphere" ? TickMode.GlobalRotation
                : TickMode.LocalRotation,
            parentName = isEquipment ? go.Transform.Parent?.GameObject.Name : null,
        };
    }
}
