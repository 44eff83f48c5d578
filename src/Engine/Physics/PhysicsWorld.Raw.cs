using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Marrowsteel.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// For measuring this layer against Jitter2 alone: leaves the Jitter2 world as a program written straight
    /// on Jitter2 would hold the same bodies, shapes and joints. The pairs the layer's rules keep apart now
    /// are kept apart by a fixed set of shape pairs, trigger shapes touch nothing, and the per-substep work
    /// (collider materials, summed impulses) is unhooked. With <paramref name="sweeps"/> every body sweeps as
    /// its own setting asks, in every step (the layer's gate no longer chooses the steps); without, none does.
    /// The world is not to be stepped through the layer again after this.
    /// </summary>
    internal void HandOverToRawJitter(bool sweeps)
    {
        foreach (var rb in bodies)
            rb.body!.EnableCcd = sweeps && rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        Jitter.PreSubStep -= BeforeSubstep;
        Jitter.PostSubStep -= AfterSubstep;
        var shapes = byShapeId.Values.Where(c => c.shape != null).ToList();
        var apart = new HashSet<(ulong, ulong)>();
        for (var i = 0; i < shapes.Count; i++)
            for (var j = i + 1; j < shapes.Count; j++)
                if (shapes[i].IsTrigger || shapes[j].IsTrigger || !ShouldCollide(shapes[i], shapes[j]))
                    apart.Add(RawPairFilter.Key(shapes[i].shape!, shapes[j].shape!));
        Jitter.BroadPhaseFilter = new RawPairFilter(apart);
        Jitter.NarrowPhaseFilter = null;
    }

    private sealed class RawPairFilter(HashSet<(ulong, ulong)> apart) : IBroadPhaseFilter
    {
        public static (ulong, ulong) Key(RigidBodyShape a, RigidBodyShape b) =>
            a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId);

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || !apart.Contains(Key(a, b));
    }
}
