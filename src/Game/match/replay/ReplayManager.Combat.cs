using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Match.Replay;

/// <summary>A cut part of a recorded fighter, from its cut until its bleeding stopped (0 while it still bleeds).</summary>
public sealed class DamageEvent
{
    public RecordableObject? owner;
    public int partId;
    public DamageOrigin? origin;
    public int tick;
    public int stopTick;
}

/// <summary>A collision sound heard during the recording.</summary>
public readonly record struct SoundEvent(CollisionSoundType Type, Vector3 Position, float Volume, int Tick);

public partial class ReplayManager
{
    public readonly List<DamageEvent> damageEvents = new();
    public readonly List<SoundEvent> soundEvents = new();

    /// <summary>While recording, a cut adds a damage event of the fighter; stopped bleeding stamps the stop tick on all of its events.</summary>
    public void RecordDamageablePart(int partId, GameObject fighterObject, DamageRecordKind kind, DamageOrigin? origin)
    {
        if (state != ReplayState.Record)
            return;
        var record = Find(fighterObject);
        if (record == null)
            return;
        if (kind == DamageRecordKind.Cut)
        {
            damageEvents.Add(new DamageEvent { owner = record, partId = partId, origin = origin, tick = ticks });
            return;
        }
        foreach (var e in damageEvents)
            if (e.owner == record)
                e.stopTick = ticks;
    }

    public void RecordSound(CollisionSoundType type, Vector3 position, float volume)
    {
        if (state == ReplayState.Record)
            soundEvents.Add(new SoundEvent(type, position, volume, ticks));
    }

    /// <summary>While recording, a piece of equipment joins the recording under its name without "(Clone)".</summary>
    public void AddEquipment(ImpactBody body)
    {
        if (state != ReplayState.Record)
            return;
        recRGO.Add(new RecordableObject
        {
            startTick = ticks,
            name = body.Name.Replace("(Clone)", "", StringComparison.Ordinal),
            prefabName = "equipment",
            spawnedObject = body.GameObject,
        });
    }
}
