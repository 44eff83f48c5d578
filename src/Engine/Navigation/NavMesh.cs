using System.Numerics;

namespace Marrowsteel.Engine.Navigation;

/// <summary>
/// Path finding on the walkable area of the current world. A scene bakes its area once after it
/// built its static geometry (<see cref="Bake"/>); queries then run on that grid until another is
/// baked or cleared. Without a baked area every query fails.
/// </summary>
public static class NavMesh
{
    /// <summary>Every area type.</summary>
    public const int AllAreas = -1;

    /// <summary>The area every walkable cell starts in.</summary>
    public const int WalkableArea = 0;

    /// <summary>Cells nobody walks on: off the floor, inside obstacles, too near a wall or ledge, or hazards.</summary>
    public const int NotWalkableArea = 1;

    /// <summary>The area baked for the current world, or null.</summary>
    public static NavGrid? Active
    {
        get => World.Current.Get<NavGrid>();
        set => World.Current.Set(value);
    }

    /// <summary>Bakes the static colliders of the loaded scenes inside the settings' bounds and makes the result active.</summary>
    public static NavGrid Bake(NavMeshBuildSettings settings)
    {
        var grid = NavGrid.Bake(settings);
        Active = grid;
        return grid;
    }

    /// <summary>The nearest point of the walkable area within <paramref name="maxDistance"/> whose area is in the mask.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        var grid = Active;
        if (grid == null)
        {
            hit = default;
            return false;
        }
        return grid.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
    }

    /// <summary>Finds a path into <paramref name="path"/>; false when it is invalid (the source is off the walkable area).</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        var grid = Active;
        if (grid == null)
        {
            path.ClearCorners();
            return false;
        }
        return grid.CalculatePath(sourcePosition, targetPosition, areaMask, path);
    }
}

/// <summary>The result of sampling the walkable area.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    public bool hit;

    /// <summary>The area bit of the cell found (1 &lt;&lt; area).</summary>
    public int mask;
}

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the target.</summary>
    PathComplete = 0,

    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,

    /// <summary>No path: the source is not on the walkable area.</summary>
    PathInvalid = 2,
}

/// <summary>
/// A path's corners: the start, every turn and the end, on the walkable surface. The corner buffer
/// grows only when a longer path comes along, so a reused path allocates nothing per query.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] buffer = new Vector3[16];

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int CornerCount { get; private set; }

    /// <summary>The corners, without copying; valid until the next query into this path.</summary>
    public ReadOnlySpan<Vector3> Corners => buffer.AsSpan(0, CornerCount);

    /// <summary>A copy of the corners.</summary>
    public Vector3[] corners => Corners.ToArray();

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, CornerCount);
        buffer.AsSpan(0, n).CopyTo(results);
        return n;
    }

    public void ClearCorners()
    {
        CornerCount = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Sum of the segment lengths.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 1; i < CornerCount; i++)
                total += Vector3.Distance(buffer[i - 1], buffer[i]);
            return total;
        }
    }

    internal void AddCorner(Vector3 corner)
    {
        if (CornerCount == buffer.Length)
            Array.Resize(ref buffer, buffer.Length * 2);
        buffer[CornerCount++] = corner;
    }

    internal void ReverseCorners(int from) => Array.Reverse(buffer, from, CornerCount - from);
}

/// <summary>What to bake: the region, the agent's size, and which colliders are ground, obstacle or hazard.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>The baked box; surfaces outside its height range do not count as ground.</summary>
    public Vector3 boundsMin = new(-15f, -1f, -15f);
    public Vector3 boundsMax = new(15f, 1f, 15f);

    public float cellSize = 0.2f;
    public float agentRadius = 0.3f;
    public float agentHeight = 1.8f;

    /// <summary>The largest height difference between neighbouring cells that is still walked over.</summary>
    public float maxStep = 0.35f;

    /// <summary>Degrees; steeper ground is not walked on.</summary>
    public float maxSlope = 45f;

    /// <summary>Layers of the colliders that are ground and obstacles. Bodies that move (not kinematic) never count.</summary>
    public int layerMask = ~0;

    /// <summary>Layers of colliders (triggers too) whose space nobody walks into.</summary>
    public int hazardMask;

    /// <summary>Boxes whose cells get another area type, applied after the walls and ledges were taken off.</summary>
    public List<(Vector3 min, Vector3 max, int area)> areas = new();
}
