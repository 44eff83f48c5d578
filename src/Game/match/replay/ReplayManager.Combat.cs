using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Match.Replay;

public partial class ReplayManager
{
    /// <summary>While recording, a cut adds a damage event to the fighter's record; stopped bleeding stamps the stop tick on all of its events.</summary>
    public void RecordDamageablePart(int partId, GameObject fighterObject, DamageRecordKind kind, DamageOrigin? origin)
    {
        if (state != ReplayState.Record)
            return;
        var record = Find(fighterObject);
        if (record == null)
            return;
        if (kind == DamageRecordKind.Cut)
        {
            // 0 marks an event still open; it is left out of the file and reads back as never stopped.
            record.recordableDamageablePart.Add(new RDP { tick = ticks, id = partId, sd = 0, dO = origin });
            return;
        }
        foreach (var damage in record.recordableDamageablePart)
            damage.sd = ticks;
    }

    public void RecordSound(CollisionSoundType type, Vector3 position, float volume)
    {
        if (state == ReplayState.Record && recording != null)
            recording.recS.Add(new RecordedSound { tick = ticks, cst = type, p = [position.X, position.Y, position.Z], v = volume });
    }

    /// <summary>While recording, a piece of equipment joins the recording under its name without "(Clone)".</summary>
    public void AddEquipment(ImpactBody body)
    {
        if (state != ReplayState.Record || recording == null)
            return;
        var record = new RecordableObject
        {
            startTick = ticks,
            name = body.Name.Replace("(Clone)", "", StringComparison.Ordinal),
            prefabName = "equipment",
            spawnedObject = body.GameObject,
        };
        record.recordableChildGameObject.Add(RecordedPart(body.GameObject));
        recording.recRGO.Add(record);
    }
}
