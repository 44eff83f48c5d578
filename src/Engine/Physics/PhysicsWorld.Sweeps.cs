using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marrowsteel.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Jitter2's own flag for its sweep pass. Its broad-phase filter is asked about a pair in two places of a
    /// step: for the pairs the tree holds (discrete contacts) and, in the sweep pass, for every shape a
    /// continuous shape's swept box meets, just before it sweeps the pair. Only the flag tells the two apart.
    /// </summary>
    private readonly Func<bool>? sweepPassProbe;

    /// <summary>Off: Jitter2 sweeps every pair itself, from both sides (for comparisons in tests and benchmarks).</summary>
    internal bool ShareSweeps { get; set; } = true;

    // Room for the busiest step of a four-fighter fight (up to about a thousand pairs once the fighters close in), so
    // the table does not grow in the first fight.
    private readonly Dictionary<ulong, SweptPair> sweptPairs = new(2048);
    private float sweepDt;

    /// <summary>
    /// The outcome of one pair's sweep with the velocities it was swept at. Positions and filters do not
    /// change within a step; velocities change only between the sweep passes, for the bodies a swept
    /// contact was solved on.
    /// </summary>
    private struct SweptPair
    {
        public JVector VelocityA, VelocityB, SpinA, SpinB;
        public bool Hits;
    }

    private static Func<bool>? FindSweepPassProbe(Jitter2.World jitter)
    {
        var getter = typeof(Jitter2.World).GetProperty("IsDiscoveringCcdContacts", BindingFlags.Instance | BindingFlags.NonPublic)?.GetMethod;
        if (getter == null || getter.ReturnType != typeof(bool))
        {
            Platform.Log.Warning("Jitter2 no longer shows its sweep pass; every continuous pair is swept from both sides again");
            return null;
        }
        return getter.CreateDelegate<Func<bool>>(jitter);
    }

    /// <summary>Whether the sweep pass of a single-threaded step is asking (its searches then run one after another).</summary>
    internal bool InSweepPass => sweepPassProbe != null && ShareSweeps && !Multithreaded && sweepPassProbe();

    /// <summary>
    /// Jitter2 sweeps a pair of two continuous shapes twice in each pass, once from each side, and again in
    /// each further pass (up to four a step) though most of the bodies kept their velocities. The pair is
    /// swept here instead, exactly as Jitter2 would (its speed threshold, reaches and sweep, with the same
    /// arguments in the same order), and the outcome is kept for the step: a pair that misses is answered
    /// from that without a second sweep, and only a hit goes on to Jitter2, which sweeps it again and
    /// registers the contact. The contacts and the motion are the same bit for bit.
    /// </summary>
    private bool FilterSweptPair(ColliderShape a, ColliderShape b)
    {
        // Jitter2 hands the shape with the lower id first, as it sweeps them.
        if (b.ShapeId < a.ShapeId)
            (a, b) = (b, a);
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null)
            return false;
        ref var da = ref ba.Data;
        ref var db = ref bb.Data;
        // Both ids in one key: Jitter2 numbers shapes from one counter, far below 2^32 in any match; a pair
        // beyond it is swept without keeping the outcome.
        if ((a.ShapeId | b.ShapeId) > uint.MaxValue)
            return SweepHits(a, b, NoPairKey, ref da, ref db);
        var key = ShapePairKey(a, b);
        if (sweptPairs.TryGetValue(key, out var known) && known.VelocityA == da.Velocity && known.VelocityB == db.Velocity
            && known.SpinA == da.AngularVelocity && known.SpinB == db.AngularVelocity)
            return known.Hits;
        var hits = SweepHits(a, b, key, ref da, ref db);
        sweptPairs[key] = new SweptPair { VelocityA = da.Velocity, VelocityB = db.Velocity, SpinA = da.AngularVelocity, SpinB = db.AngularVelocity, Hits = hits };
        return hits;
    }

    /// <summary>
    /// The filter's answer for a pair in the sweep pass. A trigger pair that overlaps was already reported
    /// when the tree's pairs were tested earlier in the step, and such a pair's sweep starts touching, which
    /// Jitter2 ignores; so only the sweep remains to find a fast body crossing the trigger.
    /// </summary>
    private bool SweepCandidate(ColliderShape a, ColliderShape b)
    {
        if (!ShouldCollide(a.Collider, b.Collider))
            return false;
        if (!a.Collider.IsTrigger && !b.Collider.IsTrigger)
            return true;
        if (!ListensToTriggers(a.Collider) && !ListensToTriggers(b.Collider))
            return false;
        return Sweeps(a.RigidBody!) || Sweeps(b.RigidBody!);
    }

    /// <summary>
    /// Jitter2's test of a swept pair: whether it registers a contact for it. Most pairs a sweep pass meets are
    /// answered without the sweep: a pair that starts touching registers nothing (the sweep's own first distance
    /// test, made once a step, since positions do not change between the passes), and a pair farther apart than
    /// it can close in the step cannot come within the sweep's touch distance, which a point of either shape
    /// could only do by moving faster than the relative velocity plus its reach times its spin.
    /// </summary>
    private bool SweepHits(ColliderShape a, ColliderShape b, ulong key, ref RigidBodyData da, ref RigidBodyData db)
    {
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)
            return false;
        MeasurePose(a, ref da);
        MeasurePose(b, ref db);
        var reachA = a.SweepReach;
        var reachB = b.SweepReach;
        var closing = (db.Velocity - da.Velocity).Length() + reachA * da.AngularVelocity.Length() + reachB * db.AngularVelocity.Length();
        if (closing < Jitter.CcdVelocityThreshold)
            return false;
        // The sweep pass's filter, between the cheap box test and the dearer ones.
        var reach = MissBound(closing);
        if (BoxGap(a.PoseBox, b.PoseBox) > reach || !SweepCandidate(a, b) || FramesApart(a, b, ref da, ref db, reach))
            return false;
        var distance = StartDistance(a, b, key, ref da, ref db);
        if (distance <= SweepTouchDistance || distance > reach)
            return false;
        RigidBodyShape sa = a;
        RigidBodyShape sb = b;
        var status = NarrowPhase.Sweep(in sa, in sb, in da.Orientation, in db.Orientation, in da.Position, in db.Position, in da.Velocity, in db.Velocity,
            in da.AngularVelocity, in db.AngularVelocity, in reachA, in reachB, sweepDt, out _, out _, out _, out var lambda);
        return status == NarrowPhase.SweepStatus.Hit && lambda != 0f;
    }

    /// <summary>
    /// The distance beyond which a pair closing at <paramref name="closing"/> surely stays apart for the whole
    /// step: what it closes, with room for the rounding of the distance tests, and the sweep's touch distance.
    /// </summary>
    private float MissBound(float closing) => closing * sweepDt * 1.01f + MissRoom;

    /// <summary>Room for rounding in a bound of a miss, far above the error of a distance test at this world's sizes and far below any distance that matters.</summary>
    private const float MissRoom = 0.001f;

    /// <summary>
    /// The sweep's first distance test of a pair, made with the same arguments in the same order (so its answer
    /// is the sweep's own), once a step: below zero when the shapes overlap.
    /// </summary>
    private float StartDistance(ColliderShape a, ColliderShape b, ulong key, ref RigidBodyData da, ref RigidBodyData db)
    {
        if (key != NoPairKey && startDistances.TryGetValue(key, out var known))
            return known;
        RigidBodyShape sa = a;
        RigidBodyShape sb = b;
        var apart = NarrowPhase.Distance(in sa, in sb, in da.Orientation, in db.Orientation, in JVector.Zero, db.Position - da.Position, out _, out _, out _, out var distance);
        distance = apart ? distance : -1f;
        if (key != NoPairKey)
            startDistances[key] = distance;
        return distance;
    }

    /// <summary>Both shape ids in one key, the lower first (see <see cref="FilterSweptPair"/>); <see cref="NoPairKey"/> for ids beyond 2^32.</summary>
    private static ulong ShapePairKey(ColliderShape a, ColliderShape b) => (a.ShapeId | b.ShapeId) > uint.MaxValue ? NoPairKey : (a.ShapeId << 32) | b.ShapeId;

    /// <summary>No two shapes have this key: it would need both ids equal.</summary>
    private const ulong NoPairKey = ulong.MaxValue;

    /// <summary>Start distances of shape pairs (lower shape id in the high half of the key), for the current step.</summary>
    private readonly Dictionary<ulong, float> startDistances = new(2048);

    /// <summary>Steps counted for <see cref="MeasurePose"/>: a shape measured in an earlier step is measured again.</summary>
    private int poseStep;

    /// <summary>The shape's box and reach at its body's pose in this step, measured once a step.</summary>
    private void MeasurePose(ColliderShape shape, ref RigidBodyData data)
    {
        if (shape.poseStamp == poseStep)
            return;
        shape.poseStamp = poseStep;
        shape.CalculateBoundingBox(in data.Orientation, in data.Position, out var box);
        shape.PoseBox = box;
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out shape.BodyBox);
        // Jitter2's own measure of a shape's reach for a sweep, from the same box.
        shape.SweepReach = JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
    }

    /// <summary>
    /// Whether the two shapes (measured by <see cref="MeasurePose"/>) lie farther apart than the distance along
    /// one body's own axes, where their boxes may part though their boxes in the world's axes do not (a blade
    /// held askew has a large box in the world's axes and a tight one in its own).
    /// </summary>
    private static bool FramesApart(ColliderShape a, ColliderShape b, ref RigidBodyData da, ref RigidBodyData db, float distance) =>
        FrameGap(a, ref da, b, ref db) > distance || FrameGap(b, ref db, a, ref da) > distance;

    /// <summary>How far the other shape's box lies from this shape's box, both in the axes of this shape's body.</summary>
    private static float FrameGap(ColliderShape shape, ref RigidBodyData data, ColliderShape other, ref RigidBodyData otherData)
    {
        var turn = JQuaternion.ConjugateMultiply(in data.Orientation, in otherData.Orientation);
        var at = JVector.ConjugatedTransform(otherData.Position - data.Position, data.Orientation);
        other.CalculateBoundingBox(in turn, in at, out var box);
        return BoxGap(shape.BodyBox, box);
    }

    /// <summary>How far apart two boxes are along the axis that parts them most (zero or less when they overlap): no point of one lies nearer to the other.</summary>
    private static float BoxGap(in JBoundingBox a, in JBoundingBox b)
    {
        var lo = a.Min - b.Max;
        var hi = b.Min - a.Max;
        return MathF.Max(MathF.Max(MathF.Max(lo.X, hi.X), MathF.Max(lo.Y, hi.Y)), MathF.Max(lo.Z, hi.Z));
    }
}
