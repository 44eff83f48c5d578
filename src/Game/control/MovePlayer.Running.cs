using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Control;

public sealed partial class MovePlayer
{
    private const int RecordPoolSize = 512;
    private const int RecordListCapacity = 1024;

    /// <summary>Every scheduled keyframe of every started move.</summary>
    public readonly List<RunningJointMove> runningMoves = new(RecordListCapacity);

    /// <summary>The sort and both apply passes run only when set.</summary>
    public bool applyKeyframes = true;

    /// <summary>The physics-step callback runs <see cref="PhysicsStep"/> only when set; the move editor steps by hand.</summary>
    public bool stepInPhysicsCallback = true;

    /// <summary>Some running record belongs to a move that is neither Passive nor PlayAtStart.</summary>
    public bool activeMovesRunning;

    public bool activeMovesWereRunning;

    /// <summary>Game time at which active moves last started to run; passive moves are frozen from here.</summary>
    public double passiveFreezeTime;

    /// <summary>Set by every stance change so the restarted idle move is not shifted by the freeze.</summary>
    public bool skipPassiveShift;

    /// <summary>The time passive records are compared with in this step.</summary>
    public double passiveClock;

    private readonly List<RunningJointMove> recordPool = new(RecordListCapacity);
    private readonly List<RunningJointMove> heldRecords = new(64);
    private readonly List<JointLayer> jointLayers = new(32);
    private readonly JointLayer?[] jointLayerByType = new JointLayer?[JointTypeCount];
    private readonly List<RunningJointMove>[] recordsByJoint = new List<RunningJointMove>[JointTypeCount];
    private readonly RunningJointMove wrapScratch = new();
    private readonly NullableVector3 scratchRotation = new();
    /// <summary>The previewed move's keyframes made by the move editor while editing.</summary>
    private readonly List<JointMove> previewRuntimeKeys = new(128);
    private readonly List<JointMove> idleFillers = new(32);
    private readonly List<JointMove> playAtStartFillers = new(32);
    private readonly JointMove?[] idleFillerByType = new JointMove?[JointTypeCount];
    private Move? idleFillerMove;
    private double stepNow;

    private void CreatePools()
    {
        for (var i = 0; i < RecordPoolSize; i++)
            recordPool.Add(new RunningJointMove());
        for (var i = 0; i < recordsByJoint.Length; i++)
            recordsByJoint[i] = new List<RunningJointMove>(64);
    }

    // ---- pool ----

    private RunningJointMove TakeRecord()
    {
        if (recordPool.Count == 0)
            return new RunningJointMove();
        var record = recordPool[^1];
        recordPool.RemoveAt(recordPool.Count - 1);
        record.Reset();
        return record;
    }

    private void ReturnToPool(RunningJointMove record, bool force)
    {
        // In editor mode a held keyframe's record lives on in the held list until released.
        if (!force && editorMode && record.jointMove != null && record.jointMove.heldInEditor)
            return;
        recordPool.Add(record);
    }

    // ---- starting and stopping ----

    /// <summary>
    /// Schedules every keyframe of a move. The move starts now, or <paramref name="runningTime"/> seconds
    /// ago. <paramref name="movePreviewActive"/> is the move editor's preview: the running list is emptied
    /// and the idle move is laid under the previewed one. <paramref name="playOnlyActive"/> changes nothing.
    /// </summary>
    public void PlayMove(Move move, bool movePreviewActive, bool playOnlyActive, double runningTime, bool runOnce)
    {
        EnsureJointsCollected();
        var now = Time.TimeAsDouble;
        var start = runningTime != 0 ? now - runningTime : now;
        var keys = move.jointMoveList;
        if (keys == null)
            return;

        // Joints a play-at-start move lacks at time 0 get a filler keyframe, scheduled without entering the
        // move itself: movesets are shared and saved.
        playAtStartFillers.Clear();
        if (move.inputType == MoveInputType.PlayAtStart)
        {
            foreach (var joint in fighterJoints)
            {
                if (HasKeyAtZero(keys, joint.jointType))
                    continue;
                var filler = NewFiller(joint.jointType);
                filler.heldInEditor = true;
                playAtStartFillers.Add(filler);
            }
        }

        previewRuntimeKeys.Clear();
        if (movePreviewActive)
        {
            foreach (var key in keys)
                if (key.runtimeCreated)
                    previewRuntimeKeys.Add(key);
            for (var i = 0; i < runningMoves.Count; i++)
                ReturnToPool(runningMoves[i], false);
            runningMoves.Clear();
            var idle = ChooseIdleMove();
            if (idle != null && move.inputType != MoveInputType.Passive)
                ScheduleIdleUnderPreview(idle, start);
            PrepareMoveForUse(move);
        }

        if (move.inputType == MoveInputType.Passive)
        {
            foreach (var record in runningMoves)
                if (record.move!.inputType == MoveInputType.Passive)
                    return;
        }

        foreach (var key in keys)
        {
            if (movePreviewActive && IsShadowedInPreview(key))
                continue;
            Schedule(move, key, start, movePreviewActive, runOnce, runningTime);
        }
        if (move == idleFillerMove)
        {
            foreach (var filler in idleFillers)
            {
                // The idle move's fillers give way to the editor's new keyframes like its own keyframes do.
                if (!movePreviewActive || !IsShadowedInPreview(filler))
                    Schedule(move, filler, start, movePreviewActive, runOnce, runningTime);
            }
        }
        foreach (var filler in playAtStartFillers)
            Schedule(move, filler, start, movePreviewActive, runOnce, runningTime);
        playAtStartFillers.Clear();
    }

    private void Schedule(Move move, JointMove key, double start, bool preview, bool runOnce, double runningTime)
    {
        var record = TakeRecord();
        record.move = move;
        record.jointMove = key;
        record.startTime = start + key.executionTime;
        record.endTime = start + move.duration;
        var next = key.nextJointMove;
        if (move.inputType == MoveInputType.Passive && next != null && !key.loopsToFirst)
            record.endTime = start + next.executionTime;
        if (move.inputType == MoveInputType.Continuous && next != null)
            record.endTime = start + next.executionTime + (key.loopsToFirst ? move.duration : 0);
        record.runOnce = runOnce;
        record.isPreview = preview;
        if (preview && GameUtils.NearlyEqual(key.executionTime, runningTime))
        {
            record.fixedProgress = 0;
            record.pinned = true;
        }
        runningMoves.Add(record);
    }

    private void ScheduleIdleUnderPreview(Move idle, double start)
    {
        var duration = (double)idle.duration;
        for (var t = 0; t < JointTypeCount; t++)
        {
            var key = EarliestKeyOfJoint(idle, (JointType)t);
            if (key == null || IsShadowedInPreview(key))
                continue;
            for (var loop = 0; loop < 2; loop++)
            {
                var record = TakeRecord();
                record.move = idle;
                record.jointMove = key;
                record.startTime = start + loop * duration + key.executionTime;
                record.endTime = start + (loop + 1) * duration;
                record.isPreview = true;
                runningMoves.Add(record);
            }
        }
    }

    private JointMove? EarliestKeyOfJoint(Move move, JointType joint)
    {
        var earliest = move.jointMoveList == null ? null : EarliestKeyOfJoint(move.jointMoveList, joint);
        if (earliest == null && move == idleFillerMove)
            earliest = idleFillerByType[(int)joint] is { } filler && idleFillers.Contains(filler) ? filler : null;
        return earliest;
    }

    /// <summary>A stored keyframe gives way, in preview, to a keyframe the editor created at its joint and time.</summary>
    private bool IsShadowedInPreview(JointMove key)
    {
        if (key.runtimeCreated)
            return false;
        foreach (var created in previewRuntimeKeys)
            if (created.joint == key.joint && GameUtils.NearlyEqual(created.executionTime, key.executionTime))
                return true;
        return false;
    }

    private static bool HasKeyAtZero(List<JointMove> keys, JointType joint)
    {
        foreach (var key in keys)
            if (key.joint == joint && GameUtils.NearlyEqual(key.executionTime, 0.0))
                return true;
        return false;
    }

    private static JointMove NewFiller(JointType joint) => new()
    {
        joint = joint,
        targetRotation = new NullableVector3(0f, 0f, 0f),
        executionTime = 0,
        isFiller = true,
        loopsToFirst = true,
    };

    /// <summary>
    /// Fillers hold the joints the idle move does not name at rest. They live here, not in the move:
    /// built-in movesets are shared between fighters and can be saved.
    /// </summary>
    private void BuildIdleFillers(Move idle)
    {
        idleFillerMove = idle;
        idleFillers.Clear();
        if (editorMode)
            return;
        foreach (var joint in fighterJoints)
        {
            if (HasKeyOfJoint(idle, joint.jointType) || ContainsFillerOf(joint.jointType))
                continue;
            var filler = idleFillerByType[(int)joint.jointType] ??= NewFiller(joint.jointType);
            idleFillers.Add(filler);
        }
    }

    private bool ContainsFillerOf(JointType joint)
    {
        foreach (var filler in idleFillers)
            if (filler.joint == joint)
                return true;
        return false;
    }

    private static bool HasKeyOfJoint(Move move, JointType joint)
    {
        if (move.jointMoveList == null)
            return false;
        foreach (var key in move.jointMoveList)
            if (key.joint == joint)
                return true;
        return false;
    }

    /// <summary>Removes every running keyframe of the move with this guid and recycles it.</summary>
    public void StopMove(string moveGuid)
    {
        for (var i = runningMoves.Count - 1; i >= 0; i--)
        {
            var record = runningMoves[i];
            if (record.move!.guid != moveGuid)
                continue;
            runningMoves.RemoveAt(i);
            ReturnToPool(record, false);
        }
    }

    /// <summary>Returns every running keyframe to the pool and empties the running list.</summary>
    public void ClearRunningMoves()
    {
        foreach (var record in runningMoves)
            ReturnToPool(record, false);
        runningMoves.Clear();
    }

    /// <summary>Stops every running move.</summary>
    public void StopAllMoves() => ClearRunningMoves();

    /// <summary>
    /// Clears the editor hold of every keyframe held for the move editor and recycles those records, so
    /// the next play or pose starts from free joints.
    /// </summary>
    public void ReleaseHeldJointMoves()
    {
        foreach (var record in heldRecords)
        {
            if (record.jointMove != null)
                record.jointMove.heldInEditor = false;
            ReturnToPool(record, true);
        }
        heldRecords.Clear();
        foreach (var record in runningMoves)
            if (!record.pinned)
                record.fixedProgress = null;
    }

    // ---- the step ----

    /// <summary>
    /// One step of the move player: freezes or resumes the passive moves, orders the running keyframes
    /// (higher layer first, then later start first), applies the due ones to the target bones, and recycles
    /// finished records. Uses the game clock of the moment, so the move editor may call it at any time.
    /// </summary>
    public void PhysicsStep()
    {
        var now = Time.TimeAsDouble;
        stepNow = now;
        foreach (var jointLayer in jointLayers)
            jointLayer.layer = -1;

        activeMovesRunning = false;
        foreach (var record in runningMoves)
        {
            if (IsActive(record.move!))
            {
                activeMovesRunning = true;
                break;
            }
        }

        if (activeMovesWereRunning && !activeMovesRunning && !skipPassiveShift)
        {
            // Passive moves resume where the active ones froze them.
            var shift = now - passiveFreezeTime;
            foreach (var record in runningMoves)
            {
                if (record.move!.inputType != MoveInputType.Passive)
                    continue;
                record.finished = false;
                record.startTime += shift;
                record.endTime += shift;
            }
        }
        skipPassiveShift = false;

        if (applyKeyframes)
        {
            GameUtils.QuickSort(runningMoves, new HigherLayerThenLaterStart());
            GroupByJoint();
            for (var i = 0; i < runningMoves.Count; i++)
            {
                var record = runningMoves[i];
                if ((record.startTime <= now && record.move!.inputType != MoveInputType.Passive) || record.pinned)
                    ApplyJointMove(record);
            }
            passiveClock = activeMovesRunning && activeMovesWereRunning && !editorMode ? passiveFreezeTime : now;
            for (var i = 0; i < runningMoves.Count; i++)
            {
                var record = runningMoves[i];
                if ((record.startTime <= passiveClock && record.move!.inputType == MoveInputType.Passive) || record.pinned)
                    ApplyJointMove(record);
            }
        }

        foreach (var record in runningMoves)
        {
            if (record.finished && record.move!.inputType == MoveInputType.Continuous)
                Rearm(record);
        }

        // Keep the unfinished (and the passive) records in order, recycle the rest.
        var kept = 0;
        for (var i = 0; i < runningMoves.Count; i++)
        {
            var record = runningMoves[i];
            if ((record.finished && record.move!.inputType != MoveInputType.Passive) || record.isPreview)
                ReturnToPool(record, false);
            else
                runningMoves[kept++] = record;
        }
        runningMoves.RemoveRange(kept, runningMoves.Count - kept);

        if (!activeMovesRunning)
        {
            foreach (var record in runningMoves)
                if (record.finished && record.move!.inputType == MoveInputType.Passive)
                    Rearm(record);
        }
        if (activeMovesRunning && !activeMovesWereRunning)
            passiveFreezeTime = now;
        activeMovesWereRunning = activeMovesRunning;
    }

    private static bool IsActive(Move move) => move.inputType is not (MoveInputType.Passive or MoveInputType.PlayAtStart);

    private static void Rearm(RunningJointMove record)
    {
        var duration = (double)record.move!.duration;
        record.finished = false;
        record.startTime += duration;
        record.endTime += duration;
    }

    /// <summary>Higher layer first; at equal layer, later start first.</summary>
    private readonly struct HigherLayerThenLaterStart : GameUtils.IOrder<RunningJointMove>
    {
        public bool Before(RunningJointMove a, RunningJointMove b)
        {
            var la = a.move!.layer;
            var lb = b.move!.layer;
            return la != lb ? la > lb : a.startTime > b.startTime;
        }
    }

    private void GroupByJoint()
    {
        foreach (var bucket in recordsByJoint)
            bucket.Clear();
        foreach (var record in runningMoves)
        {
            var index = (int)record.jointMove!.joint;
            if (index >= 0 && index < recordsByJoint.Length)
                recordsByJoint[index].Add(record);
        }
    }

    private JointLayer LayerOf(JointType joint)
    {
        var index = (int)joint;
        var layer = jointLayerByType[index];
        if (layer == null)
        {
            layer = new JointLayer { joint = joint };
            jointLayerByType[index] = layer;
            jointLayers.Add(layer);
        }
        return layer;
    }

    /// <summary>
    /// The record a keyframe blends toward: a later record of the same joint, or a passive one under an
    /// active keyframe. Higher layer first; at equal layer an active record of the same move; then the
    /// earlier start; a full tie keeps the first met in list order.
    /// </summary>
    private RunningJointMove? FindNextRecord(RunningJointMove record)
    {
        var move = record.move!;
        var thisPassive = move.inputType == MoveInputType.Passive;
        RunningJointMove? best = null;
        var bestOwn = false;
        foreach (var other in recordsByJoint[(int)record.jointMove!.joint])
        {
            if (other == record)
                continue;
            var otherPassive = other.move!.inputType == MoveInputType.Passive;
            if (!(other.startTime > record.startTime || (otherPassive && !thisPassive)))
                continue;
            var own = !otherPassive && other.move.guid == move.guid;
            if (best != null)
            {
                var bestLayer = best.move!.layer;
                if (other.move.layer != bestLayer)
                {
                    if (other.move.layer < bestLayer)
                        continue;
                }
                else if (own != bestOwn)
                {
                    if (!own)
                        continue;
                }
                else if (other.startTime >= best.startTime)
                {
                    continue;
                }
            }
            best = other;
            bestOwn = own;
        }
        var key = record.jointMove!;
        if (move.inputType == MoveInputType.Continuous && key.loopsToFirst && key.nextJointMove != null)
        {
            wrapScratch.Reset();
            wrapScratch.move = move;
            wrapScratch.jointMove = key.nextJointMove;
            wrapScratch.startTime = record.startTime + (move.duration - key.executionTime) + key.nextJointMove.executionTime;
            wrapScratch.runOnce = record.runOnce;
            wrapScratch.isPreview = record.isPreview;
            return wrapScratch;
        }
        return best;
    }

    private void ApplyJointMove(RunningJointMove record)
    {
        var now = stepNow;
        var key = record.jointMove!;
        var move = record.move!;
        var mayHold = false;
        if (editorMode && record.fixedProgress == null)
        {
            mayHold = true;
            if (key.heldInEditor)
                TakeOverHeldProgress(record);
        }

        var joint = GetFighterJoint(key.joint);
        if (joint != null)
        {
            var written = jointLayerByType[(int)key.joint];
            if (written == null || written.layer < move.layer)
            {
                WriteKeyframe(record, joint, now);
                LayerOf(key.joint).layer = move.layer;
            }
            if (mayHold && !key.runtimeCreated && !heldRecords.Contains(record))
            {
                key.heldInEditor = true;
                heldRecords.Add(record);
            }
        }

        if (record.endTime <= now && !(move.inputType == MoveInputType.HoldDown && key.loopsToFirst))
            record.finished = true;
    }

    /// <summary>A keyframe held for the editor takes the progress of the record that held it (or of a filler at its joint and time).</summary>
    private void TakeOverHeldProgress(RunningJointMove record)
    {
        var key = record.jointMove!;
        for (var i = 0; i < heldRecords.Count; i++)
        {
            var held = heldRecords[i];
            if (held == record)
                continue;
            var heldKey = held.jointMove!;
            if (heldKey == key || (heldKey.isFiller && heldKey.joint == key.joint && GameUtils.NearlyEqual(heldKey.executionTime, key.executionTime)))
            {
                record.fixedProgress = held.fixedProgress;
                heldRecords.RemoveAt(i);
                ReturnToPool(held, true);
                return;
            }
        }
    }

    private void WriteKeyframe(RunningJointMove record, FighterJoint joint, double now)
    {
        var key = record.jointMove!;
        var move = record.move!;
        var target = key.targetRotation;
        scratchRotation.x = target.x;
        scratchRotation.y = target.y;
        scratchRotation.z = target.z;

        var next = FindNextRecord(record);
        if (next != null)
            Blend(record, next, now);

        var transform = joint.targetObject.Transform;
        Vector3 angles;
        if (scratchRotation.x is { } x && scratchRotation.y is { } y && scratchRotation.z is { } z)
        {
            angles = new Vector3(x, y, z);
        }
        else
        {
            var current = transform.LocalEulerAngles;
            angles = new Vector3(scratchRotation.x ?? current.X, scratchRotation.y ?? current.Y, scratchRotation.z ?? current.Z);
        }
        if (key.joint == JointType.HIP)
        {
            var limit = MoveSetLibrary.hipTiltLimit;
            angles.X = Math.Clamp(Signed(angles.X), -limit, limit);
            angles.Z = Math.Clamp(Signed(angles.Z), -limit, limit);
        }
        if (float.IsFinite(angles.X) && float.IsFinite(angles.Y) && float.IsFinite(angles.Z))
        {
            transform.LocalEulerAngles = angles;
            if (key.joint is JointType.SCAPULA_RIGHT or JointType.SCAPULA_LEFT)
                CorrectScapula(transform);
        }

        if (joint.handGrip != null && key.handState is { } hold)
            joint.handGrip.SetHoldType(hold);
        if (record.runOnce)
            record.finished = true;
    }

    /// <summary>Interpolates the keyframe toward the next record's keyframe into the scratch rotation.</summary>
    private void Blend(RunningJointMove record, RunningJointMove next, double now)
    {
        var key = record.jointMove!;
        var move = record.move!;
        var nextKey = next.jointMove!;
        var thisPassive = move.inputType == MoveInputType.Passive;
        var nextPassive = next.move!.inputType == MoveInputType.Passive;
        var heldLast = move.inputType == MoveInputType.HoldDown && key.loopsToFirst;

        var from = record.startTime;
        var to = next.startTime;
        if (heldLast || (thisPassive && !nextPassive))
            from = next.startTime - nextKey.executionTime;
        if (nextPassive && !thisPassive)
            to = record.endTime;
        // Keyframes that start together (a last keyframe at the move's end over an idle move, a looping
        // single keyframe of duration 0) count as reached. "Together" is the keyframe time tolerance: a
        // keyframe time of 0.3 against a move duration of 0.3f differs by a float rounding, and dividing by
        // that would throw the joint anywhere for a step.
        var span = to - from;
        var t = !GameUtils.NearlyEqual(span, 0.0) ? (now - from) / span : 1.0;
        // A held last keyframe stays in force over a lower layer, and over an idle move of its own layer:
        // its blend toward the idle move would run on without end while the input is held and spin the joint.
        var nextLayer = next.move.layer;
        if (heldLast && (nextLayer < move.layer || (nextPassive && nextLayer == move.layer)))
            t = 0;
        if (editorMode && record.fixedProgress is { } fixedT)
            t = fixedT;

        var qa = Euler.ToQuaternion(key.targetRotation.ConvertToVector3());
        var qb = Euler.ToQuaternion(nextKey.targetRotation.ConvertToVector3());
        if (!editorMode)
        {
            if (thisPassive && !nextPassive && record.savedRotation is { } saved)
                qa = saved;
            if (!thisPassive && nextPassive && next.savedRotation is { } nextSaved)
                qb = nextSaved;
        }

        Quaternion result;
        if (thisPassive && nextPassive && record.savedRotation is { } frozen && activeMovesRunning && !editorMode)
            result = frozen;
        else
            result = Quaternion.Slerp(qa, qb, (float)t);
        var euler = Euler.FromQuaternion(result);
        scratchRotation.x = euler.X;
        scratchRotation.y = euler.Y;
        scratchRotation.z = euler.Z;

        if (!activeMovesRunning)
        {
            if (thisPassive && nextPassive && key != nextKey)
                record.savedRotation = result;
            else
                record.savedRotation = null;
        }
        if (editorMode)
            record.fixedProgress = t;
    }

    private static float Signed(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
            degrees -= 360f;
        else if (degrees < -180f)
            degrees += 360f;
        return degrees;
    }

    /// <summary>
    /// Keeps a scapula from folding below its parent's horizon: when the bone toward its first child points
    /// more than 90 degrees away from the parent's up, it is turned back onto the horizon.
    /// </summary>
    private static void CorrectScapula(Transform scapula)
    {
        if (scapula.ChildCount == 0 || scapula.Parent == null)
            return;
        var d = scapula.GetChild(0).Position - scapula.Position;
        var u = scapula.Parent.Up;
        var angle = MathX.Angle(d, u);
        if (angle <= 90f)
            return;
        var axis = Vector3.Cross(d, u);
        // Pointing straight down the parent's up has no turning axis; leave such a pose as it is.
        if (axis.LengthSquared() < 1e-12f)
            return;
        scapula.Rotation = MathX.AngleAxis(angle - 90f, axis) * scapula.Rotation;
    }
}
