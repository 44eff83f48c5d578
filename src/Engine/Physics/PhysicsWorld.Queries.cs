using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Marrowsteel.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private int queryMask;
    private bool queryTriggers;
    private DynamicTree.RayCastFilterPre preFilter = null!;
    private DynamicTree.RayCastFilterPost postFilter = null!;
    private readonly List<IDynamicTreeProxy> candidates = new(64);

    // The ray of the nearest-hit query under way and the nearest hit it has taken so far.
    private JVector queryOrigin;
    private JVector queryDirection;
    private float queryReach;
    private Transform? queryExcept;

    private void InitQueries()
    {
        // Cached delegates: queries read the mask and the ray from fields and allocate nothing. The tree tests a
        // shape exactly whenever the ray enters its node's box, which is grown ahead of the body's motion (by a
        // tenth of a second or more of its velocity); a ray that cannot reach the shape's own box before the
        // nearest hit so far is not tested.
        preFilter = proxy => proxy is ColliderShape cs && Accepts(cs.Collider) && (queryExcept == null || !cs.Collider.Transform.IsChildOf(queryExcept))
            && MayHit(cs, queryOrigin, queryDirection, queryReach);
        postFilter = result =>
        {
            if (!(result.Lambda > 0f || result.Normal.LengthSquared() > 0f))
                return false;
            // The tree keeps every hit this accepts as its nearest so far.
            queryReach = result.Lambda;
            return true;
        };
    }

    /// <summary>
    /// False only when the ray cannot hit the shape within <paramref name="reach"/>: it misses the shape's world
    /// box, grown by a margin, or enters it beyond the reach. The exact ray cast stops within 0.1 mm of the
    /// surface (of the shape's own units), so a hit always lies inside the grown box; the margin covers that
    /// and rounding, with room to spare.
    /// </summary>
    private static bool MayHit(ColliderShape cs, in JVector origin, in JVector direction, float reach)
    {
        var box = cs.WorldBoundingBox;
        var margin = RayBoxMargin + RayBoxMarginPerMetre * (box.Max - box.Min).Length();
        var grow = new JVector(margin);
        box.Min -= grow;
        box.Max += grow;
        return box.RayIntersect(origin, direction, out var enter) && enter <= reach * 1.0001f + margin;
    }

    private const float RayBoxMargin = 2e-3f;
    private const float RayBoxMarginPerMetre = 1e-3f;

    private bool Accepts(Collider c) =>
        (queryMask & (1 << c.GameObject.Layer)) != 0 && (queryTriggers || !c.IsTrigger);

    private void SetQuery(int mask, QueryTriggerInteraction q)
    {
        queryMask = mask;
        queryTriggers = q switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit) =>
        NearestHit(origin, direction, maxDistance, mask, q, null, false, out hit);

    /// <summary>The nearest hit up to and at the distance on a collider outside <paramref name="except"/>'s hierarchy.</summary>
    internal bool RaycastOutside(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, Transform? except, out RaycastHit hit) =>
        NearestHit(origin, direction, maxDistance, mask, q, except, true, out hit);

    private bool NearestHit(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, Transform? except, bool hitAtEnd, out RaycastHit hit)
    {
        hit = default;
        Flush();
        var ray = new Ray(origin, direction);
        if (!(direction.LengthSquared() > 1e-10f) || !JMath.IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0f)
            return false;
        SetQuery(mask, q);
        // The tree takes only hits nearer than its bound.
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : hitAtEnd ? MathF.BitIncrement(maxDistance) : maxDistance;
        queryExcept = except;
        queryOrigin = origin.J();
        queryDirection = ray.Direction.J();
        queryReach = max;
        if (!Jitter.DynamicTree.RayCast(queryOrigin, queryDirection, max, preFilter, postFilter, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not ColliderShape cs || lambda > maxDistance)
            return false;
        hit = new RaycastHit
        {
            Point = origin + ray.Direction * lambda,
            Normal = normal.N(),
            Distance = lambda,
            Collider = cs.Collider,
        };
        return true;
    }

    /// <summary>All hits along the ray into <paramref name="results"/>, in no particular order; returns the count.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        Flush();
        var ray = new Ray(origin, direction);
        if (results.Length == 0 || !(direction.LengthSquared() > 1e-10f) || !JMath.IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0f)
            return 0;
        SetQuery(mask, q);
        candidates.Clear();
        var o = origin.J();
        var d = ray.Direction.J();
        if (float.IsPositiveInfinity(maxDistance))
        {
            Jitter.DynamicTree.Query(candidates, o, d);
        }
        else
        {
            // A short ray (a foot's look for the ground) asks the tree only for the box around its segment, not
            // for everything along the whole line; the tree walks in the same order, so the hits come as before.
            var end = o + d * maxDistance;
            var segment = new JBoundingBox(JVector.Min(o, end), JVector.Max(o, end));
            Jitter.DynamicTree.Query(candidates, segment);
        }
        var n = 0;
        foreach (var proxy in candidates)
        {
            if (n >= results.Length)
                break;
            if (proxy is not ColliderShape cs || !Accepts(cs.Collider))
                continue;
            // The tree answers for the whole line; a shape whose box the ray enters beyond the distance
            // cannot be hit within it (a margin keeps rounding from dropping a hit at the very end).
            if (cs.WorldBoundingBox.RayIntersect(o, d, out var enter) && enter > maxDistance * 1.0001f + 1e-4f)
                continue;
            if (!cs.RayCast(o, d, out var normal, out var lambda))
                continue;
            if (lambda <= 0f && normal.LengthSquared() == 0f || lambda > maxDistance)
                continue;
            results[n++] = new RaycastHit
            {
                Point = origin + ray.Direction * lambda,
                Normal = normal.N(),
                Distance = lambda,
                Collider = cs.Collider,
            };
        }
        candidates.Clear();
        return n;
    }

    internal bool RaycastOne(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var shape = c.shape;
        if (shape == null || !JMath.IsFinite(ray.Origin) || !JMath.IsFinite(ray.Direction))
            return false;
        var o = ray.Origin.J();
        var d = ray.Direction.J();
        JVector normal;
        float lambda;
        if (InnerPose(c, out var orientation, out var position))
        {
            if (!NarrowPhase.RayCast(shape, orientation, position, o, d, out lambda, out normal))
                return false;
        }
        else if (!shape.RayCast(o, d, out normal, out lambda))
            return false;
        if (lambda <= 0f && normal.LengthSquared() == 0f || lambda > maxDistance)
            return false;
        hit = new RaycastHit { Point = ray.Origin + ray.Direction * lambda, Normal = normal.N(), Distance = lambda, Collider = c };
        return true;
    }

    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        var shape = c.shape!;
        var point = SupportPrimitives.CreatePoint();
        var orientation = JQuaternion.Identity;
        var p = position.J();
        JVector pointA, pointB;
        float distance;
        if (InnerPose(c, out var innerOrientation, out var innerPosition))
        {
            if (!NarrowPhase.Distance(shape, point, innerOrientation, orientation, innerPosition, p, out pointA, out pointB, out _, out distance) || distance <= 0f)
                return position;
        }
        else if (!shape.Distance(point, orientation, p, out pointA, out pointB, out _, out distance) || distance <= 0f)
            return position;
        // One of the two points is the query point itself; the other lies on the collider.
        var a = pointA.N();
        var b = pointB.N();
        return Vector3.DistanceSquared(a, position) > Vector3.DistanceSquared(b, position) ? a : b;
    }
}
