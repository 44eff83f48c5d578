using System.Numerics;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Engine.Navigation;

/// <summary>
/// A baked walkable area: a grid of square cells over the ground, one walkable surface a cell (the
/// highest ground with room for the agent above it). Cells are linked to their four neighbours when the
/// step between them is low enough; cells nearer than the agent's radius to a wall, a ledge or a hazard
/// are taken off. Queries reuse the grid's own buffers, so they allocate nothing; one query runs at a time.
/// </summary>
public sealed partial class NavGrid
{
    // Link bits to the four neighbours: +x, +z, -x, -z.
    private static readonly int[] Dx = [1, 0, -1, 0];
    private static readonly int[] Dz = [0, 1, 0, -1];

    private readonly float[] surface;
    private readonly byte[] area;
    private readonly byte[] links;

    public NavGrid(Vector3 origin, float cellSize, int width, int depth)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        var n = width * depth;
        surface = new float[n];
        area = new byte[n];
        links = new byte[n];
        Array.Fill(surface, float.NaN);
        Array.Fill(area, (byte)NavMesh.NotWalkableArea);
        gScore = new float[n];
        fScore = new float[n];
        parent = new int[n];
        visit = new int[n];
        heap = new int[n];
        heapIndex = new int[n];
        trail = new int[n];
    }

    /// <summary>The grid's corner at its lowest x and z; its y is the bottom of the baked box.</summary>
    public Vector3 Origin { get; }

    public float CellSize { get; }

    public int Width { get; }

    public int Depth { get; }

    /// <summary>Height reported to a point on the surface: a little above the ground, where line casts along a path meet what stands on it.</summary>
    public float SurfaceLift { get; set; } = 0.1f;

    public int WalkableCellCount
    {
        get
        {
            var count = 0;
            foreach (var a in area)
                if (a != NavMesh.NotWalkableArea)
                    count++;
            return count;
        }
    }

    public bool IsWalkable(int x, int z) => InGrid(x, z) && area[x + z * Width] != NavMesh.NotWalkableArea;

    public int AreaOf(int x, int z) => InGrid(x, z) ? area[x + z * Width] : NavMesh.NotWalkableArea;

    /// <summary>Whether the point lies over a walkable cell of the mask (height not checked).</summary>
    public bool IsWalkable(Vector3 point, int areaMask = NavMesh.AllAreas)
    {
        var (x, z) = CellOf(point);
        return InGrid(x, z) && Passable(x + z * Width, areaMask);
    }

    public (int x, int z) CellOf(Vector3 point) =>
        ((int)MathF.Floor((point.X - Origin.X) / CellSize), (int)MathF.Floor((point.Z - Origin.Z) / CellSize));

    public Vector3 CellCenter(int cell) =>
        new(Origin.X + (cell % Width + 0.5f) * CellSize, surface[cell] + SurfaceLift, Origin.Z + (cell / Width + 0.5f) * CellSize);

    private bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    private bool Passable(int cell, int areaMask)
    {
        var a = area[cell];
        return a != NavMesh.NotWalkableArea && (areaMask & (1 << a)) != 0;
    }

    private bool Linked(int cell, int direction, int areaMask)
    {
        if ((links[cell] & (1 << direction)) == 0)
            return false;
        var x = cell % Width + Dx[direction];
        var z = cell / Width + Dz[direction];
        return Passable(x + z * Width, areaMask);
    }

    // ---- sampling ----

    /// <summary>The nearest point of a walkable cell of the mask within <paramref name="maxDistance"/> (3-D) of the source.</summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!(maxDistance >= 0f) || !float.IsFinite(source.X) || !float.IsFinite(source.Y) || !float.IsFinite(source.Z))
            return false;
        var cell = Nearest(source, maxDistance, areaMask, out var point, out var distance);
        if (cell < 0)
            return false;
        hit = new NavMeshHit { position = point, distance = distance, hit = true, mask = 1 << area[cell] };
        return true;
    }

    /// <summary>The walkable cell of the mask nearest to the source within the distance, and the nearest point of it; -1 when none.</summary>
    private int Nearest(Vector3 source, float maxDistance, int areaMask, out Vector3 point, out float distance)
    {
        point = default;
        distance = float.PositiveInfinity;
        var (cx, cz) = CellOf(source);
        var reach = (int)MathF.Ceiling(Math.Min(maxDistance, Width * CellSize + Depth * CellSize) / CellSize) + 1;
        var best = -1;
        var x0 = Math.Max(0, cx - reach);
        var x1 = Math.Min(Width - 1, cx + reach);
        var z0 = Math.Max(0, cz - reach);
        var z1 = Math.Min(Depth - 1, cz + reach);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = x + z * Width;
                if (!Passable(cell, areaMask))
                    continue;
                var p = ClampToCell(cell, source);
                var d = Vector3.Distance(p, source);
                if (d <= maxDistance && d < distance)
                {
                    distance = d;
                    point = p;
                    best = cell;
                }
            }
        return best;
    }

    /// <summary>The point of the cell's surface nearest to the source.</summary>
    private Vector3 ClampToCell(int cell, Vector3 source)
    {
        var minX = Origin.X + cell % Width * CellSize;
        var minZ = Origin.Z + cell / Width * CellSize;
        return new Vector3(Math.Clamp(source.X, minX, minX + CellSize), surface[cell] + SurfaceLift, Math.Clamp(source.Z, minZ, minZ + CellSize));
    }
}
