using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Engine.Physics;
using Xunit;

namespace Marrowsteel.Engine.Tests.NavigationLayer;

public class NavGridTests
{
    private const int HazardLayer = 5;

    /// <summary>
    /// A 12 m square floor with its top at 0 and, on it: a pillar of 1 m at the origin, a pen of walls
    /// round (4, 4) with nothing inside reachable from out, a step of 0.2 m and a ledge of 1 m up,
    /// a burning patch (a trigger on the hazard layer) and a rolling ball, which is no ground.
    /// </summary>
    private static NavGrid Bake(Action<NavMeshBuildSettings>? configure = null)
    {
        Solid("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 12f));
        Solid("Pillar", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
        Solid("PenNorth", new Vector3(4f, 1f, 5f), new Vector3(2.2f, 2f, 0.2f));
        Solid("PenSouth", new Vector3(4f, 1f, 3f), new Vector3(2.2f, 2f, 0.2f));
        Solid("PenEast", new Vector3(5f, 1f, 4f), new Vector3(0.2f, 2f, 2.2f));
        Solid("PenWest", new Vector3(3f, 1f, 4f), new Vector3(0.2f, 2f, 2.2f));
        Solid("Step", new Vector3(-4f, 0.1f, -4f), new Vector3(2f, 0.2f, 2f));
        Solid("Ledge", new Vector3(-4f, 0.5f, 4f), new Vector3(2f, 1f, 2f));
        var fire = Solid("Fire", new Vector3(4f, 0.05f, -4f), new Vector3(1.5f, 0.1f, 1.5f));
        fire.IsTrigger = true;
        fire.GameObject.Layer = HazardLayer;
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(-2f, 0.3f, 2f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>();
        var settings = new NavMeshBuildSettings
        {
            boundsMin = new Vector3(-6f, -0.5f, -6f),
            boundsMax = new Vector3(6f, 1.5f, 6f),
            hazardMask = 1 << HazardLayer,
        };
        configure?.Invoke(settings);
        return NavMesh.Bake(settings);
    }

    private static BoxCollider Solid(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Theory]
    [InlineData(-3f, -3f, true)] // open floor
    [InlineData(-5.8f, 0f, false)] // within the agent's radius of the floor's edge
    [InlineData(0f, 0f, false)] // inside the pillar
    [InlineData(0f, 0.7f, false)] // beside the pillar, nearer than the radius
    [InlineData(0f, 0.9f, true)]
    [InlineData(4f, 4f, true)] // inside the pen: walkable, only cut off
    [InlineData(-4f, -4f, true)] // on the low step
    [InlineData(-4f, 4f, true)] // on top of the ledge
    [InlineData(-4f, 2.9f, false)] // just off the ledge's top at its foot
    [InlineData(4f, -4f, false)] // in the fire
    [InlineData(-2f, 2f, true)] // under the ball
    public void TheBakedAreaIsTheFloorLessWallsLedgesHazardsAndTheAgentsRadius(float x, float z, bool walkable)
    {
        using var host = new HeadlessHost();
        var grid = Bake();
        Assert.Equal(walkable, grid.IsWalkable(new Vector3(x, 0f, z)));
    }

    [Fact]
    public void APathGoesRoundThePillarClimbsTheStepAndIsPartialIntoThePenOrInvalidFromOffTheArea()
    {
        using var host = new HeadlessHost();
        var grid = Bake();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-3f, 1f, 0f), new Vector3(3f, 1f, 0.1f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var corners = path.Corners.ToArray();
        Assert.True(corners.Length >= 3, "no turn round the pillar");
        Assert.Equal(-3f, corners[0].X, 0.01f);
        Assert.Equal(3f, corners[^1].X, 0.01f);
        Assert.InRange(path.Length, 6.2f, 7.5f);
        // Every segment keeps clear of the pillar's faces by most of the agent's radius.
        for (var i = 1; i < corners.Length; i++)
            for (var t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], t);
                Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > 0.5f + 0.15f, $"segment {i} passes {p}");
            }
        // Straight where nothing is in the way: the start, the end.
        Assert.True(NavMesh.CalculatePath(new Vector3(-3f, 1f, -2f), new Vector3(3f, 1f, -2.5f), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);

        // Up the low step; the ledge is too high to climb, so its top is cut off.
        Assert.True(NavMesh.CalculatePath(new Vector3(-1f, 1f, -4f), new Vector3(-4f, 1.2f, -4f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(0.2f + grid.SurfaceLift, path.Corners[^1].Y, 0.01f);
        Assert.True(NavMesh.CalculatePath(new Vector3(-1f, 1f, 4f), new Vector3(-4f, 2f, 4f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);

        // Into the pen: as near as the outside gets, just outside one of its walls.
        Assert.True(NavMesh.CalculatePath(new Vector3(0f, 1f, 4f), new Vector3(4f, 1f, 4f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.Corners[^1];
        Assert.InRange(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(4f, 4f)), 1.3f, 1.9f);
        Assert.True(grid.IsWalkable(end));

        Assert.False(NavMesh.CalculatePath(new Vector3(0f, 1f, 0f), new Vector3(3f, 1f, 0f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.CornerCount);
        Assert.False(NavMesh.CalculatePath(new Vector3(-3f, 1f, float.NaN), new Vector3(3f, 1f, 0f), NavMesh.AllAreas, path));
    }

    [Fact]
    public void SamplingFindsTheNearestPointWithinTheRadiusAndTheMaskedAreaOnly()
    {
        using var host = new HeadlessHost();
        var grid = Bake(s => s.areas.Add((new Vector3(-6f, -1f, -1f), new Vector3(-2f, 1f, 1f), 3)));

        Assert.True(NavMesh.SamplePosition(new Vector3(2f, 0.05f, 2f), out var hit, 0.1f, 1));
        Assert.True(hit.hit);
        Assert.Equal(new Vector3(2f, grid.SurfaceLift, 2f), hit.position);
        Assert.Equal(1, hit.mask);
        // Beside the pillar: the nearest walkable point is the eroded edge, 0.8 m from its middle.
        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 0.1f, 0.55f), out hit, 0.5f, NavMesh.AllAreas));
        Assert.InRange(hit.position.Z, 0.75f, 0.85f);
        Assert.False(NavMesh.SamplePosition(new Vector3(0f, 0.1f, 0.55f), out _, 0.1f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(2f, 3f, 2f), out _, 0.5f, NavMesh.AllAreas));

        // The marked strip is its own area: walkable for the mask that has it, not for the default one.
        Assert.False(NavMesh.SamplePosition(new Vector3(-4f, 0.1f, 0f), out _, 0.1f, 1));
        Assert.True(NavMesh.SamplePosition(new Vector3(-4f, 0.1f, 0f), out hit, 0.1f, 1 << 3));
        Assert.Equal(1 << 3, hit.mask);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-5f, 1f, -3f), new Vector3(-5f, 1f, 3f), 1, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        foreach (var c in path.Corners)
            Assert.False(c.Z is > -1f and < 1f && c.X < -2f, "walked the strip at " + c);

        NavMesh.Active = null;
        Assert.False(NavMesh.SamplePosition(new Vector3(2f, 0.05f, 2f), out _, 0.1f, 1));
        Assert.False(NavMesh.CalculatePath(new Vector3(-3f, 1f, 0f), new Vector3(3f, 1f, 0f), NavMesh.AllAreas, path));
    }

    [Fact]
    public void QueriesIntoAReusedPathAllocateNothing()
    {
        using var host = new HeadlessHost();
        Bake();
        var path = new NavMeshPath();
        void Queries()
        {
            NavMesh.CalculatePath(new Vector3(-5f, 1f, -5f), new Vector3(5f, 1f, 5.5f), NavMesh.AllAreas, path);
            NavMesh.CalculatePath(new Vector3(0f, 1f, 4f), new Vector3(4f, 1f, 4f), NavMesh.AllAreas, path);
            NavMesh.SamplePosition(new Vector3(1f, 0f, 1f), out _, 0.5f, 1);
        }
        Queries();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Queries();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
