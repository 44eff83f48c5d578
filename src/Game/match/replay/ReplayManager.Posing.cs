using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Match.Replay;

/// <summary>Posing the copies for a tick, and the blood of their recorded cuts.</summary>
public partial class ReplayManager
{
    /// <summary>
    /// Poses every copy for <paramref name="tickNumber"/>, on the way to the next tick by the time passed
    /// since the tick. <paramref name="onlyAnimation"/> leaves the blood alone (the frames between ticks);
    /// <paramref name="findLastValues"/> (seeking) takes what a tick did not store from the entries before it.
    /// </summary>
    public void ApplyTick(int tickNumber, bool onlyAnimation, bool findLastValues)
    {
        var rec = recording;
        if (rec == null || tickNumber + 1 > rec.ticks)
            return;
        var interval = TickInterval;
        var t = interval > 0d ? (float)((Time.TimeAsDouble - lastTickTime) / interval) : 1f;
        if (!float.IsFinite(t))
            t = 1f;
        t = Math.Clamp(t, 0f, 1f);
        foreach (var record in rec.recRGO)
        {
            var copy = record.spawnedObject;
            if (copy == null)
                continue;
            if (tickNumber < record.startTick)
            {
                if (copy.ActiveSelf)
                    copy.SetActive(false);
            }
            else if (!copy.ActiveSelf)
                copy.SetActive(true);
            var i = tickNumber - record.startTick;
            if (i >= 0)
            {
                foreach (var part in record.recordableChildGameObject)
                    PosePart(part, i, t, findLastValues);
                // The hip's anchor, which carries the facing object the cameras look at, follows the hip in the
                // physics steps; paused there are none, so a seek takes it along at once.
                if (findLastValues && record.isPlayer)
                    foreach (var anchor in copy.GetComponentsInChildren<HipAnchor>(true))
                        if (anchor.hip != null)
                            anchor.Transform.Position = anchor.hip.Transform.Position;
            }
            if (!onlyAnimation)
                ApplyDamage(record, tickNumber, findLastValues);
        }
    }

    private static void PosePart(RCGO part, int i, float t, bool seeking)
    {
        var target = part.target;
        var entries = part.recordedTicks;
        if (target == null || i >= entries.Count)
            return;
        var cur = entries[i];
        var withPosition = part.tickMode == TickMode.GlobalRotationAndPosition;
        if (seeking && i > 0)
        {
            // What tick i shows is its own value or, when it stored none, the last one stored before it:
            // the values left from wherever playback stood before the seek are not that.
            if (RotationAt(entries, i) is { } r)
                part.lastRotation = r;
            if (withPosition && PositionAt(entries, i) is { } p)
                part.lastPosition = p;
        }
        else
        {
            if (Usable(cur.rotation) is { } r)
                part.lastRotation = r;
            if (Usable(cur.position) is { } p)
                part.lastPosition = p;
        }
        if (i + 1 >= entries.Count)
            return;
        // An empty next entry means the next tick is unchanged: the object holds this tick's value. Leaving
        // it where the last frame put it would freeze it short of this tick, part way from the one before.
        var next = entries[i + 1];
        var targetRotation = Usable(next.rotation) ?? part.lastRotation;
        var targetPosition = withPosition ? Usable(next.position) ?? part.lastPosition : (Vector3?)null;
        var transform = target.Transform;
        if (targetPosition is { } to)
            transform.Position = part.lastPosition + t * (to - part.lastPosition);
        var q = Quaternion.Lerp(part.lastRotation, targetRotation, t);
        if (!Usable(q))
            return;
        if (part.tickMode == TickMode.LocalRotation)
            transform.LocalRotation = q;
        else
            transform.Rotation = q;
    }

    private static Quaternion? RotationAt(List<RecordedTick> entries, int i)
    {
        for (var j = i; j >= 0; j--)
            if (Usable(entries[j].rotation) is { } r)
                return r;
        return null;
    }

    private static Vector3? PositionAt(List<RecordedTick> entries, int i)
    {
        for (var j = i; j >= 0; j--)
            if (Usable(entries[j].position) is { } p)
                return p;
        return null;
    }

    // A value from a file can be anything; one that would put a body at infinity or nowhere is no value.
    private static bool Usable(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-8f;

    private static Quaternion? Usable(Quaternion? q) => q is { } v && Usable(v) ? Quaternion.Normalize(v) : null;

    private static Vector3? Usable(Vector3? p) => p is { } v && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : null;

    private void ApplyDamage(RecordableObject record, int tickNumber, bool seeking)
    {
        foreach (var damage in record.recordableDamageablePart)
        {
            var part = damage.bodyPart;
            if (part == null)
                continue;
            if (seeking)
            {
                if (tickNumber < damage.tick || (damage.sd != -1 && tickNumber >= damage.sd))
                    part.ClearBloodEffects();
                else
                    part.SeekBloodEffects(MathF.Min((tickNumber - damage.tick) / (float)tickRate, MaxBloodSeekSeconds));
            }
            else if (Time.TimeScale != 0f)
            {
                if (tickNumber == damage.tick)
                    part.PlayCutEffects(damage.dO);
                else if (tickNumber == damage.sd)
                    part.StopBloodEffects();
            }
        }
    }

    /// <summary>
    /// Seeking far past a cut shows the blood as it stands this long after it: a drop lives about a second,
    /// so the wound looks the same by then, and simulating minutes of drops would stall the frame.
    /// </summary>
    public const float MaxBloodSeekSeconds = 3f;
}
