/*
 * Checks ray queries in small scenes whose distances can be worked out by hand: through the whole
 * world, against one collider, and past a body's own hierarchy. The tests open a HeadlessHost
 * first, then create objects, then query. Several scenes line up Wall slabs along the x axis in
 * front of a ray from the origin. The broadest test instead takes the colliders' own Raycast
 * answers as its reference and holds the world query to them exactly, before and after stepping
 * and after a transform change.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Xunit;
using static Marrowsteel.Engine.Tests.PhysicsLayer.PhysicsFixtures;

namespace Marrowsteel.Engine.Tests.PhysicsLayer;

using Physics = Marrowsteel.Engine.Physics.Physics;

public class QueryTests
{
    /// <summary>
    /// Makes a slab 0.2 thick centred on x, so a ray from the origin along +X meets its near face
    /// at x - 0.1: a wall at 2 is hit at 1.9.
    /// </summary>
    private static void Wall(string name, float x, int layer, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, 0f, 0f);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.2f, 2f, 2f);
        c.IsTrigger = trigger;
    }

    /// <summary>Every hit within the distance, none beyond it; a hit right at the distance counts.</summary>
    [Theory]
    [InlineData(10f, "Far Near")]
    [InlineData(3f, "Near")]
    [InlineData(1.9f, "Near")]
    [InlineData(1.85f, "")]
    public void RaycastNonAllocReturnsTheHitsWithinTheDistance(float maxDistance, string expected)
    {
        using var host = new HeadlessHost();
        // The near faces lie at 3.9 and 1.9, so 10 reaches both, 3 only the nearer, 1.9 ends right
        // on it and 1.85 falls short.
        Wall("Far", 4f, 0);
        Wall("Near", 2f, 0);
        var results = new RaycastHit[8];
        var n = Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, results, maxDistance);
        // Names are sorted before comparing, so the test does not depend on the order in which
        // hits land in the buffer.
        Assert.Equal(expected, string.Join(" ", results.Take(n).Select(h => h.Collider!.Name).Order()));
        Assert.All(results.Take(n), h => Assert.True(h.Distance <= maxDistance, h.Collider!.Name + " at " + h.Distance));
    }

    /// <summary>A short ray pointing down the axes (a foot looking for the ground) still finds what lies within it.</summary>
    [Theory]
    [InlineData(0.6f, 1)]
    [InlineData(0.45f, 0)]
    public void AShortRayDownwardFindsTheGroundOnlyWithinItsLength(float maxDistance, int hits)
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 1f, 4f);
        // The centre offset lowers the box, not the object, putting the top face at y = 0. The ray
        // starts at y = 0.5 and so needs a length of 0.5: 0.6 reaches, 0.45 does not.
        box.Center = new Vector3(0f, -0.5f, 0f);
        var results = new RaycastHit[4];
        var n = Physics.RaycastNonAlloc(new Vector3(-0.3f, 0.5f, -0.2f), -Vector3.UnitY, results, maxDistance);
        Assert.Equal(hits, n);
        if (n > 0)
            Assert.Equal(0.5f, results[0].Distance, 3);
    }

    /// <summary>
    /// The full mask finds Near on layer 8 at 1.9. Leaving out bit 8 lets the ray pass it and reach
    /// Far on layer 9 at 3.9. A mask of layer 10 alone matches no wall, so the distance in that row
    /// is never read.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, "Near", 1.9f)]
    [InlineData(~(1 << 8), "Far", 3.9f)]
    [InlineData(1 << 10, null, 0f)]
    public void RaycastReturnsNearestHitInTheMask(int mask, string? expected, float distance)
    {
        using var host = new HeadlessHost();
        Wall("Far", 4f, 9);
        Wall("Near", 2f, 8);
        // Stands in front of both walls, on a layer the first two masks accept, so only the Ignore
        // argument keeps it from being the nearest hit.
        Wall("Zone", 1f, 9, trigger: true);
        var hit = Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h, 10f, mask, QueryTriggerInteraction.Ignore);
        Assert.Equal(expected != null, hit);
        if (expected == null)
            return;
        Assert.Equal(expected, h.Collider!.Name);
        Assert.Equal(distance, h.Distance, 3);
        // The normal points back against the ray. As the ray starts at the origin and runs along
        // +X, the hit point's X equals the distance.
        Assert.Equal(-1f, h.Normal.X, 3);
        Assert.Equal(distance, h.Point.X, 3);
    }

    [Fact]
    public void TriggersAreSeenUnlessIgnoredAndRangeIsRespected()
    {
        using var host = new HeadlessHost();
        Wall("Zone", 1f, 0, trigger: true);
        Wall("Near", 2f, 0);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Equal("Zone", h.Collider!.Name);
        // The calls here pass no trigger argument, so they follow this global setting: the same
        // ray now goes through Zone and reaches Near.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out h));
        Assert.Equal("Near", h.Collider!.Name);
        // Near's face is at 1.9, beyond 1.5, and Zone at 0.9 is within range but ignored. The
        // linecast below ends at x = 3, past that face.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 1.5f));
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(3f, 0f, 0f), out h));
        Assert.Equal("Near", h.Collider!.Name);
    }

    [Fact]
    public void RaycastNonAllocFillsTheBufferWithEveryHit()
    {
        using var host = new HeadlessHost();
        Wall("A", 1f, 0);
        Wall("B", 2f, 0);
        Wall("C", 3f, 8);
        var buffer = new RaycastHit[8];
        // C lies on the ray within range, but its layer 8 is masked out, which leaves two hits.
        var n = Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitX), buffer, 10f, ~(1 << 8));
        Assert.Equal(2, n);
        Assert.Equal(new[] { "A", "B" }, buffer.Take(n).Select(x => x.Collider!.Name).OrderBy(x => x));
        var small = new RaycastHit[1];
        // The count is what was written, capped by the buffer length, not how many walls the ray
        // crosses. Which wall fills the single slot is left open.
        Assert.Equal(1, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, small, 10f));
    }

    [Fact]
    public void OneColliderQueries()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Ball");
        go.Transform.Position = new Vector3(0f, 0f, 5f);
        var ball = go.AddComponent<SphereCollider>();
        ball.Radius = 1f;
        // Lies on the +X ray tested below. The ball's own Raycast must still miss there, because
        // it tests the ball's shape alone.
        Wall("Other", 2f, 0);

        Assert.True(ball.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f));
        // The ball's centre is 5 away and its radius 1, so its surface is met at 4, which is also
        // why a limit of 3 misses.
        Assert.Equal(4f, hit.Distance, 3);
        Assert.False(ball.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _, 100f));
        Assert.False(ball.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 3f));
        // A ray that starts inside does not hit.
        Assert.False(ball.Raycast(new Ray(go.Transform.Position, Vector3.UnitZ), out _, 100f));

        // A point outside is pulled to the surface, here from y = 3 down to y = 1. A point inside
        // comes back unchanged.
        var p = ball.ClosestPoint(new Vector3(0f, 3f, 5f));
        Assert.True(Vector3.Distance(p, new Vector3(0f, 1f, 5f)) < 0.01f, "closest " + p);
        var inside = new Vector3(0.2f, 0f, 5f);
        Assert.Equal(inside, ball.ClosestPoint(inside));
    }

    /// <summary>
    /// The nearest hit of a ray through the world is the nearest of every collider's own hit, bit for bit: from
    /// inside a shape, grazing one, along a face, of no length, ending short of a hit, past a body whose tree box
    /// is grown far ahead by its speed, and through a static shape moved since the last step.
    /// </summary>
    [Fact]
    public void TheNearestHitIsTheNearestOfEveryCollidersOwnHit()
    {
        using var host = new HeadlessHost();
        Ground();
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0f, 1f, 5f);
        ball.AddComponent<SphereCollider>().Radius = 1f;
        var slab = new GameObject("Slab");
        slab.Transform.Position = new Vector3(3f, 0.5f, 0f);
        slab.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        slab.AddComponent<BoxCollider>().Size = Vector3.One;
        var thrown = Box("Thrown", new Vector3(-3f, 1f, 0f));
        // Without gravity the box keeps its height while it flies, so its top face stays at 1 +
        // 0.25 = 1.25, the height the grazing rays below are aimed at.
        thrown.UseGravity = false;
        thrown.Velocity = new Vector3(40f, 0f, 0f);
        var moved = new GameObject("Moved");
        moved.Transform.Position = new Vector3(0f, 0.5f, -4f);
        moved.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 0.4f);

        (Vector3 origin, Vector3 direction, float max)[] rays =
        [
            (new(0f, 1f, 5f), -Vector3.UnitY, 10f),            // from inside the ball
            (new(0.3f, 1.2f, 5f), Vector3.UnitX, 10f),
            (new(0f, 2f, 0f), Vector3.UnitZ, 10f),             // grazing the ball's top
            (new(0f, 2.00005f, 0f), Vector3.UnitZ, 10f),
            (new(0f, 1.99995f, 0f), Vector3.UnitZ, 10f),
            (new(-10f, 0f, 0.1f), Vector3.UnitX, 30f),         // along the ground's top face
            (new(-10f, 1e-4f, 0.1f), Vector3.UnitX, 30f),
            (new(-10f, 1.25f, 0f), Vector3.UnitX, 30f),        // along the thrown box's top face
            (new(-10f, 1.2501f, 0f), Vector3.UnitX, 30f),
            (new(0f, 3f, 5f), -Vector3.UnitY, 0f),             // no length
            (new(0f, 5f, 5f), -Vector3.UnitY, 2.9f),           // ends short of the ball
            (new(0f, 5f, 5f), -Vector3.UnitY, 3.1f),
            (new(0f, 5f, 5f), -Vector3.UnitY, float.PositiveInfinity),
            (new(-0.5f, 3f, 0f), Vector3.Normalize(new Vector3(1f, -1f, 0.02f)), 10f), // ahead of the thrown box
            (new(-8f, 1.1f, 0.2f), Vector3.UnitX, 0.5f),
            (new(0f, 0.5f, -8f), Vector3.UnitZ, 10f),          // through where the moved box stands now
            (new(2f, 0.5f, -8f), Vector3.UnitZ, 10f),
        ];
        // Finds the expected hit by asking the colliders one after another and keeping the
        // smallest distance, then asks the world the same ray. The reference does not go through
        // the world query, so a collider that query wrongly skips shows up as a difference.
        void Compare(string when)
        {
            var colliders = EngineObject.FindObjectsOfType<Collider>();
            foreach (var (origin, direction, max) in rays)
            {
                var ray = new Ray(origin, direction);
                RaycastHit expected = default;
                var any = false;
                foreach (var c in colliders)
                    if (c.Raycast(ray, out var h, max) && (!any || h.Distance < expected.Distance))
                    {
                        expected = h;
                        any = true;
                    }
                var got = Physics.Raycast(origin, direction, out var hit, max, Physics.AllLayers, QueryTriggerInteraction.Ignore);
                var what = $"{when}: ray from {origin} along {direction} up to {max}";
                Assert.True(any == got, $"{what}: expected {(any ? expected.Collider!.Name : "no hit")}");
                if (!any)
                    continue;
                Assert.Equal(expected.Collider, hit.Collider);
                // Compared without a tolerance: both ways must arrive at the same numbers, so even
                // a differently rounded calculation fails.
                Assert.True(expected.Distance.Equals(hit.Distance) && expected.Point.Equals(hit.Point) && expected.Normal.Equals(hit.Normal),
                    $"{what}: {expected.Distance} {expected.Point} {expected.Normal} against {hit.Distance} {hit.Point} {hit.Normal}");
            }
        }

        // Run before any frame, so the query must already know colliders that were only just
        // created.
        Compare("before a step");
        host.StepFrames(1);
        Compare("with the box thrown");
        host.StepFrames(6);
        Compare("with the box farther on");
        // No step follows this move, so the query has to use the new transform at once. The ray
        // from x = 2, z = -8 now meets the box and the one from x = 0 no longer does.
        moved.Transform.Position = new Vector3(2f, 0.5f, -4f);
        Compare("with the static box moved");
    }

    /// <summary>A body's look for what lies outside it skips every collider of its hierarchy, and takes a hit right at the distance.</summary>
    [Fact]
    public void ARayOutsideAHierarchySkipsItsCollidersAndTakesAHitAtTheDistance()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        var body = new GameObject("Body");
        body.Transform.Position = new Vector3(0f, 1f, 0f);
        var toe = new GameObject("Toe");
        toe.Transform.SetParent(body.Transform, false);
        // Puts the toe at y = 0.4, spanning 0.35 to 0.45. The downward ray from 0.6 meets it after
        // 0.15, well before the ground at 0.6, so only skipping it can yield the ground.
        toe.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
        toe.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.1f, 0.2f);
        var stranger = new GameObject("Stranger");
        var origin = new Vector3(0f, 0.6f, 0f);

        Assert.True(Physics.RaycastOutside(origin, -Vector3.UnitY, body.Transform, out var hit, 1f));
        Assert.Same(ground, hit.Collider);
        // Null excludes nothing and the stranger is no relative of the toe, so in both cases the
        // toe is hit first.
        foreach (var except in new Transform?[] { null, stranger.Transform })
        {
            Assert.True(Physics.RaycastOutside(origin, -Vector3.UnitY, except, out var own, 1f));
            Assert.Equal("Toe", own.Collider!.Name);
        }
        Assert.True(Physics.RaycastOutside(origin, -Vector3.UnitY, toe.Transform, out var below, 1f));
        Assert.Same(ground, below.Collider);

        // The ground's own ray gives the exact distance to use as the limit. A limit equal to it
        // must hit, and the next smaller float must miss, which pins the boundary as inclusive.
        Assert.True(ground.Raycast(new Ray(origin, -Vector3.UnitY), out var exact, 1f));
        Assert.True(Physics.RaycastOutside(origin, -Vector3.UnitY, body.Transform, out var atEnd, exact.Distance));
        Assert.Equal(exact.Point, atEnd.Point);
        Assert.False(Physics.RaycastOutside(origin, -Vector3.UnitY, body.Transform, out _, MathF.BitDecrement(exact.Distance)));
    }
}
