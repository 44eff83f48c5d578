using System.Numerics;

namespace Marrowsteel.Engine.Navigation;

public sealed partial class NavGrid
{
    private const float Diagonal = 1.41421356f;

    private readonly float[] gScore;
    private readonly int[] parent;
    private readonly int[] visit;
    private readonly int[] heap;
    private readonly int[] heapIndex;
    private readonly int[] trail;
    private readonly float[] fScore;
    private int heapCount;
    private int stamp;

    /// <summary>Cells the last path search expanded (for tuning and tests).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// A* over the cells (eight ways, no corner cutting), then the cell trail pulled tight into corners by
    /// line-of-sight over the links. The source must lie over walkable ground within an agent's height; a
    /// target that is off the area or cut off from the source gives a partial path to the reachable cell
    /// nearest to it.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        if (!IsFinite(source) || !IsFinite(target))
            return false;
        var start = NearestEndpoint(source, areaMask, out var startPoint);
        if (start < 0)
            return false;
        var goal = NearestEndpoint(target, areaMask, out var goalPoint);
        var (tx, tz) = CellOf(target);
        var end = Search(start, goal, tx, tz, areaMask);
        var complete = end == goal && goal >= 0;
        var endPoint = complete ? goalPoint : end == start ? startPoint : ClampToCell(end, target);
        var n = Trail(end);
        Pull(startPoint, endPoint, n, areaMask, path);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A walkable cell under or beside the point: within the agent's radius and a cell across, and from a step below to an agent's height above.</summary>
    private int NearestEndpoint(Vector3 point, int areaMask, out Vector3 onSurface)
    {
        onSurface = default;
        var reach = AgentRadius + CellSize;
        var (cx, cz) = CellOf(point);
        var r = (int)MathF.Ceiling(reach / CellSize) + 1;
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        for (var z = Math.Max(0, cz - r); z <= Math.Min(Depth - 1, cz + r); z++)
            for (var x = Math.Max(0, cx - r); x <= Math.Min(Width - 1, cx + r); x++)
            {
                var cell = x + z * Width;
                if (!Passable(cell, areaMask))
                    continue;
                var above = point.Y - surface[cell];
                if (above < -MaxStep - SurfaceLift || above > AgentHeight + SurfaceLift)
                    continue;
                var p = ClampToCell(cell, point);
                var d = new Vector2(p.X - point.X, p.Z - point.Z).Length();
                if (d <= reach && d < bestDistance)
                {
                    bestDistance = d;
                    best = cell;
                    onSurface = p;
                }
            }
        return best;
    }

    private float Heuristic(int cell, int tx, int tz)
    {
        var dx = Math.Abs(cell % Width - tx);
        var dz = Math.Abs(cell / Width - tz);
        return (Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz)) * CellSize;
    }

    /// <summary>The goal when reached, else the expanded cell nearest to the target cell.</summary>
    private int Search(int start, int goal, int tx, int tz, int areaMask)
    {
        stamp++;
        if (stamp == int.MaxValue)
        {
            Array.Clear(visit);
            stamp = 1;
        }
        heapCount = 0;
        LastExpanded = 0;
        Open(start, -1, 0f, tx, tz);
        var best = start;
        var bestH = Heuristic(start, tx, tz);
        while (heapCount > 0)
        {
            var cell = Pop();
            LastExpanded++;
            if (cell == goal)
                return goal;
            var h = fScore[cell] - gScore[cell];
            if (h < bestH)
            {
                bestH = h;
                best = cell;
            }
            var g = gScore[cell];
            for (var d = 0; d < 4; d++)
                if (Linked(cell, d, areaMask))
                    Open(cell + Dx[d] + Dz[d] * Width, cell, g + CellSize, tx, tz);
            // Diagonals only where both straight routes around the corner are open.
            for (var sz = -1; sz <= 1; sz += 2)
                for (var sx = -1; sx <= 1; sx += 2)
                {
                    var dirX = sx > 0 ? 0 : 2;
                    var dirZ = sz > 0 ? 1 : 3;
                    if (!Linked(cell, dirX, areaMask) || !Linked(cell, dirZ, areaMask))
                        continue;
                    if (!Linked(cell + sx, dirZ, areaMask) || !Linked(cell + sz * Width, dirX, areaMask))
                        continue;
                    Open(cell + sx + sz * Width, cell, g + CellSize * Diagonal, tx, tz);
                }
        }
        return best;
    }

    private void Open(int cell, int from, float g, int tx, int tz)
    {
        if (visit[cell] == stamp)
        {
            if (heapIndex[cell] < 0 || g >= gScore[cell])
                return;
            gScore[cell] = g;
            parent[cell] = from;
            fScore[cell] = g + Heuristic(cell, tx, tz);
            Up(heapIndex[cell]);
            return;
        }
        visit[cell] = stamp;
        gScore[cell] = g;
        parent[cell] = from;
        fScore[cell] = g + Heuristic(cell, tx, tz);
        heap[heapCount] = cell;
        heapIndex[cell] = heapCount;
        Up(heapCount++);
    }

    private int Pop()
    {
        var top = heap[0];
        heapIndex[top] = -1;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapIndex[heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private bool Less(int a, int b) =>
        fScore[a] < fScore[b] || (fScore[a] == fScore[b] && gScore[a] > gScore[b]);

    private void Up(int i)
    {
        var cell = heap[i];
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (!Less(cell, heap[p]))
                break;
            heap[i] = heap[p];
            heapIndex[heap[i]] = i;
            i = p;
        }
        heap[i] = cell;
        heapIndex[cell] = i;
    }

    private void Down(int i)
    {
        var cell = heap[i];
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= heapCount)
                break;
            var r = l + 1;
            var c = r < heapCount && Less(heap[r], heap[l]) ? r : l;
            if (!Less(heap[c], cell))
                break;
            heap[i] = heap[c];
            heapIndex[heap[i]] = i;
            i = c;
        }
        heap[i] = cell;
        heapIndex[cell] = i;
    }

    /// <summary>The cells from the start to <paramref name="end"/> into the trail buffer; returns their count.</summary>
    private int Trail(int end)
    {
        var n = 0;
        for (var c = end; c >= 0; c = parent[c])
            trail[n++] = c;
        Array.Reverse(trail, 0, n);
        return n;
    }

    /// <summary>Keeps a corner only where the straight line from the last corner would leave the walkable area.</summary>
    private void Pull(Vector3 startPoint, Vector3 endPoint, int n, int areaMask, NavMeshPath path)
    {
        path.AddCorner(startPoint);
        var anchor = startPoint;
        for (var k = 1; k < n; k++)
        {
            var next = k == n - 1 ? endPoint : CellCenter(trail[k]);
            if (Visible(anchor, next, areaMask))
                continue;
            anchor = CellCenter(trail[k - 1]);
            path.AddCorner(anchor);
        }
        if (!Visible(anchor, endPoint, areaMask) && n > 1)
            path.AddCorner(CellCenter(trail[n - 1]));
        if (Vector3.DistanceSquared(anchor, endPoint) > 1e-8f || path.CornerCount == 1)
            path.AddCorner(endPoint);
    }

    /// <summary>
    /// Whether the straight line crosses only linked cells: each step from cell to cell along the line
    /// must follow a link, and where the line passes a cell corner both ways round must be open.
    /// </summary>
    public bool Visible(Vector3 from, Vector3 to, int areaMask = NavMesh.AllAreas)
    {
        var (x, z) = CellOf(from);
        if (!InGrid(x, z) || !Passable(x + z * Width, areaMask))
            return false;
        var dx = to.X - from.X;
        var dz = to.Z - from.Z;
        var sx = dx > 0 ? 1 : -1;
        var sz = dz > 0 ? 1 : -1;
        var tDeltaX = dx == 0f ? float.PositiveInfinity : CellSize / MathF.Abs(dx);
        var tDeltaZ = dz == 0f ? float.PositiveInfinity : CellSize / MathF.Abs(dz);
        var nextX = Origin.X + (x + (sx > 0 ? 1 : 0)) * CellSize;
        var nextZ = Origin.Z + (z + (sz > 0 ? 1 : 0)) * CellSize;
        var tMaxX = dx == 0f ? float.PositiveInfinity : (nextX - from.X) / dx;
        var tMaxZ = dz == 0f ? float.PositiveInfinity : (nextZ - from.Z) / dz;
        var dirX = sx > 0 ? 0 : 2;
        var dirZ = sz > 0 ? 1 : 3;
        // The walk ends in the cell whose next boundary lies at or past the end point; judging by the
        // line's parameter rather than by the end's cell keeps an end on a cell boundary from being missed.
        for (var guard = Width + Depth + 4; guard > 0; guard--)
        {
            if (MathF.Min(tMaxX, tMaxZ) >= 1f)
                return true;
            var cell = x + z * Width;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                if (!Linked(cell, dirX, areaMask) || !Linked(cell, dirZ, areaMask)
                    || !Linked(cell + sx, dirZ, areaMask) || !Linked(cell + sz * Width, dirX, areaMask))
                    return false;
                x += sx;
                z += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (!Linked(cell, dirX, areaMask))
                    return false;
                x += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                if (!Linked(cell, dirZ, areaMask))
                    return false;
                z += sz;
                tMaxZ += tDeltaZ;
            }
        }
        return false;
    }
}
