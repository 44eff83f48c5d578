using System.Numerics;

namespace Marrowsteel.Engine.Net;

public enum CoordinateSpace
{
    Local,
    World,
}

/// <summary>One pose of a synced transform at a time on the server's clock.</summary>
public readonly record struct TransformSnapshot(double remoteTime, Vector3 position, Quaternion rotation, Vector3 scale);

/// <summary>
/// Syncs a transform from the server to the clients, reliably: the server sends the pose at a
/// network tick when it changed beyond the precisions (or every tick), and each client keeps a short
/// buffer of received poses and shows the one interpolated a little behind the newest, so motion
/// stays smooth when poses arrive unevenly.
/// </summary>
public class NetworkTransformReliable : NetworkBehaviour
{
    /// <summary>The transform synced; the component's own when unset.</summary>
    public Transform? target;

    public CoordinateSpace coordinateSpace = CoordinateSpace.Local;

    public bool syncPosition = true;
    public bool syncRotation = true;
    public bool syncScale;

    public bool interpolatePosition = true;
    public bool interpolateRotation = true;
    public bool interpolateScale = true;

    /// <summary>Send at every n-th network tick; 0 and 1 both mean every tick.</summary>
    public int sendIntervalMultiplier = 1;

    /// <summary>Send only when the pose changed; otherwise at every send interval.</summary>
    public bool onlySyncOnChange = true;

    /// <summary>After a pause longer than this many send intervals, a client starts the next motion from rest.</summary>
    public float onlySyncOnChangeCorrectionMultiplier = 2f;

    public float positionPrecision = 0.01f;
    public float scalePrecision = 0.01f;

    /// <summary>Smallest rotation in degrees that counts as a change.</summary>
    public float rotationSensitivity = 0.01f;

    /// <summary>How many send intervals the shown pose runs behind the newest one.</summary>
    public double bufferTimeMultiplier = 2;

    /// <summary>Snapshots kept at most; older ones are dropped first.</summary>
    public const int MaxBufferedSnapshots = 64;

    protected readonly List<TransformSnapshot> buffer = new(MaxBufferedSnapshots);

    private int ticksSinceSend;
    private double newestArrival;

    /// <summary>The pose last sent (server) or last received (client).</summary>
    protected TransformSnapshot? lastSnapshot;

    public Transform Target => target ? target! : Transform;

    /// <summary>Seconds between the server's sends.</summary>
    public double SendInterval
    {
        get
        {
            var rate = netIdentity.Server?.tickRate ?? netIdentity.Client?.manager?.sendRate ?? 30;
            return Math.Max(1, sendIntervalMultiplier) / (double)rate;
        }
    }

    public TransformSnapshot Capture(double time)
    {
        var t = Target;
        return coordinateSpace == CoordinateSpace.World
            ? new TransformSnapshot(time, t.Position, t.Rotation, t.LocalScale)
            : new TransformSnapshot(time, t.LocalPosition, t.LocalRotation, t.LocalScale);
    }

    public override void OnServerTick(double time)
    {
        if (++ticksSinceSend < Math.Max(1, sendIntervalMultiplier))
            return;
        ticksSinceSend = 0;
        var current = Capture(time);
        if (onlySyncOnChange && lastSnapshot is not null && !Changed(current))
            return;
        lastSnapshot = current;
        SetSyncVarDirtyBit(0);
    }

    /// <summary>Whether the pose differs from the last one sent by more than the precisions.</summary>
    protected virtual bool Changed(TransformSnapshot current)
    {
        var last = lastSnapshot!.Value;
        if (syncPosition && Vector3.Distance(current.position, last.position) > positionPrecision)
            return true;
        if (syncScale && Vector3.Distance(current.scale, last.scale) > scalePrecision)
            return true;
        if (!syncRotation)
            return false;
        var dot = Math.Min(1f, Math.Abs(Quaternion.Dot(current.rotation, last.rotation)));
        return 2 * MathF.Acos(dot) * (180f / MathF.PI) > rotationSensitivity;
    }

    public override void OnSerialize(NetWriter writer, bool initialState)
    {
        base.OnSerialize(writer, initialState);
        var pose = initialState || lastSnapshot is null ? Capture(0) : lastSnapshot.Value;
        if (syncPosition)
            writer.WriteVector3(pose.position);
        if (syncRotation)
            writer.WriteQuaternion(pose.rotation);
        if (syncScale)
            writer.WriteVector3(pose.scale);
    }

    public override void OnDeserialize(NetReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);
        var current = Capture(0);
        var position = syncPosition ? reader.ReadVector3() : current.position;
        var rotation = syncRotation ? reader.ReadQuaternion() : current.rotation;
        var scale = syncScale ? reader.ReadVector3() : current.scale;
        if (!IsFinite(position) || !IsFinite(scale) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            throw new NetReadException("pose of " + GameObject.Name + " is not finite");
        rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        var client = netIdentity.Client;
        var time = client?.snapshotTime ?? 0;
        var snapshot = new TransformSnapshot(time, position, rotation, scale);
        if (initialState)
        {
            buffer.Clear();
            Apply(snapshot, snapshot);
        }
        else
        {
            Insert(snapshot);
        }
        lastSnapshot = snapshot;
        newestArrival = client?.Clock() ?? 0;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Insert(TransformSnapshot snapshot)
    {
        var interval = SendInterval;
        // After a still spell the last pose is older than one interval: start the motion from it, as of one interval ago.
        if (lastSnapshot is { } last && snapshot.remoteTime - last.remoteTime > interval * onlySyncOnChangeCorrectionMultiplier)
            Add(last with { remoteTime = snapshot.remoteTime - interval });
        Add(snapshot);
    }

    private void Add(TransformSnapshot snapshot)
    {
        if (buffer.Count > 0 && snapshot.remoteTime <= buffer[^1].remoteTime)
        {
            buffer[^1] = snapshot;
            return;
        }
        if (buffer.Count == MaxBufferedSnapshots)
            buffer.RemoveAt(0);
        buffer.Add(snapshot);
    }

    /// <summary>Forgets every received pose, so the next one starts afresh.</summary>
    public void ResetState()
    {
        buffer.Clear();
        lastSnapshot = null;
    }

    protected override void Update()
    {
        if (!isClientOnly || buffer.Count == 0)
            return;
        var client = netIdentity.Client!;
        // The server's clock as of now, from the newest pose's time and how long ago it came.
        var renderTime = buffer[^1].remoteTime + (client.Clock() - newestArrival) - SendInterval * bufferTimeMultiplier;
        while (buffer.Count > 2 && buffer[1].remoteTime <= renderTime)
            buffer.RemoveAt(0);
        var from = buffer[0];
        if (buffer.Count == 1 || renderTime <= from.remoteTime)
        {
            Apply(from, buffer[^1]);
            return;
        }
        var to = buffer[1];
        var span = to.remoteTime - from.remoteTime;
        var t = span <= 0 ? 1f : (float)Math.Clamp((renderTime - from.remoteTime) / span, 0, 1);
        var pose = new TransformSnapshot(
            renderTime,
            interpolatePosition ? Vector3.Lerp(from.position, to.position, t) : to.position,
            interpolateRotation ? Quaternion.Slerp(from.rotation, to.rotation, t) : to.rotation,
            interpolateScale ? Vector3.Lerp(from.scale, to.scale, t) : to.scale);
        Apply(pose, buffer[^1]);
    }

    /// <summary>Puts a pose on the target.</summary>
    protected virtual void Apply(TransformSnapshot interpolated, TransformSnapshot endGoal)
    {
        var t = Target;
        if (coordinateSpace == CoordinateSpace.World)
        {
            if (syncPosition)
                t.Position = interpolated.position;
            if (syncRotation)
                t.Rotation = interpolated.rotation;
        }
        else
        {
            if (syncPosition)
                t.LocalPosition = interpolated.position;
            if (syncRotation)
                t.LocalRotation = interpolated.rotation;
        }
        if (syncScale)
            t.LocalScale = interpolated.scale;
    }
}
