/*
 * Turns the scene's colliders into the walkable grid that path queries run on. Bake fixes the
 * grid's size and agent values, then CollectSpans ray-probes each collider into vertical spans per
 * cell, and FindSurfaces picks one standing height per column from the sorted spans.
 * LinkNeighbours, Erode and ApplyAreas then work in place on the shared surface, area and links
 * arrays. The order matters: erosion measures distance over the links, and area types go only to
 * cells that survived it.
 */
using System.Numerics;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Engine.Navigation;

public sealed partial class NavGrid
{
    /// <summary>Larger grids are refused: a bake box that big is a mistake, not an arena.</summary>
    public const int MaxCellsPerSide = 2048;

    /// <summary>
    /// One collider's vertical extent within one cell, merged from its probes; upY is the normal's
    /// Y at the highest hit, later compared with the slope limit.
    /// </summary>
    private struct Span
    {
        public int cell;
        public float low;
        public float high;
        public float upY;
        public bool hazard;
    }

    /// <summary>
    /// Kept after the bake because path queries use it too: an endpoint may lie up to this radius
    /// plus one cell from a walkable cell.
    /// </summary>
    public float AgentRadius { get; private set; }

    public float AgentHeight { get; private set; }

    public float MaxStep { get; private set; }

    /// <summary>
    /// Bakes from the colliders of the loaded scenes: each cell's column is probed at its middle and near its
    /// four corners, so obstacles thinner than a cell still block it.
    /// </summary>
    public static NavGrid Bake(NavMeshBuildSettings settings)
    {
        var cs = Math.Max(0.05f, settings.cellSize);
        var min = Vector3.Min(settings.boundsMin, settings.boundsMax);
        var max = Vector3.Max(settings.boundsMin, settings.boundsMax);
        // A flat box still gets one cell, and one over the limit is cut off on its far side, since
        // Origin stays at the minimum corner. A 30-wide box with 0.2 cells gives 150.
        var width = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / cs), 1, MaxCellsPerSide);
        var depth = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / cs), 1, MaxCellsPerSide);
        var grid = new NavGrid(min, cs, width, depth)
        {
            AgentRadius = Math.Max(0f, settings.agentRadius),
            AgentHeight = Math.Max(0.1f, settings.agentHeight),
            MaxStep = Math.Max(0f, settings.maxStep),
        };
        // Needs AgentHeight already set, as it decides how far above the box colliders still
        // matter.
        var spans = grid.CollectSpans(settings, max);
        // Columns in order, each from the bottom up.
        spans.Sort((a, b) => a.cell != b.cell ? a.cell.CompareTo(b.cell) : a.low.CompareTo(b.low));
        // The slope limit becomes a minimum normal Y, so 45 degrees demands at least about 0.707.
        grid.FindSurfaces(spans, min.Y, max.Y, MathF.Cos(Math.Clamp(settings.maxSlope, 0f, 90f) * MathX.Deg2Rad));
        grid.LinkNeighbours(grid.MaxStep);
        grid.Erode(grid.AgentRadius);
        grid.ApplyAreas(settings.areas);
        return grid;
    }

    private List<Span> CollectSpans(NavMeshBuildSettings settings, Vector3 max)
    {
        var spans = new List<Span>();
        // Puts the outer probes at 0.1 and 0.9 of the cell's width, inside its borders, so a
        // collider that merely touches the border is not hit from this cell.
        var inset = CellSize * 0.4f;
        Span<Vector2> probes = stackalloc Vector2[5];
        foreach (var collider in EngineObject.FindObjectsOfType<Collider>())
        {
            if (!collider.Enabled || !collider.GameObject.ActiveInHierarchy)
                continue;
            var bit = 1 << collider.GameObject.Layer;
            var hazard = (settings.hazardMask & bit) != 0;
            // A hazard layer wins over the layer mask and accepts triggers; a trigger is otherwise
            // ignored because it is not solid.
            if (!hazard && ((settings.layerMask & bit) == 0 || collider.IsTrigger))
                continue;
            var body = collider.AttachedRigidbody;
            if (body != null && !body.IsKinematic)
                continue;
            var (bmin, bmax) = collider.Bounds;
            // Anything up to an agent's height over the box still takes room from the ground under it.
            if (bmax.Y < Origin.Y || bmin.Y > max.Y + AgentHeight)
                continue;
            var (x0, z0) = CellOf(bmin);
            var (x1, z1) = CellOf(bmax);
            // A collider wholly beside the grid ends up with its start index past its end index,
            // so the loops below do nothing.
            x0 = Math.Max(0, x0);
            z0 = Math.Max(0, z0);
            x1 = Math.Min(Width - 1, x1);
            z1 = Math.Min(Depth - 1, z1);
            // Rays start 1 outside the bounds and must reach 1 past the far side: for a box from 0
            // to 3, the downward ray runs from 4 to -1, length 5.
            var span = bmax.Y - bmin.Y + 2f;
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                {
                    var cx = Origin.X + (x + 0.5f) * CellSize;
                    var cz = Origin.Z + (z + 0.5f) * CellSize;
                    probes[0] = new Vector2(cx, cz);
                    probes[1] = new Vector2(cx - inset, cz - inset);
                    probes[2] = new Vector2(cx + inset, cz - inset);
                    probes[3] = new Vector2(cx - inset, cz + inset);
                    probes[4] = new Vector2(cx + inset, cz + inset);
                    // Starting inverted means that a cell where no probe hits keeps high below low
                    // and adds no span.
                    var low = float.PositiveInfinity;
                    var high = float.NegativeInfinity;
                    var upY = 0f;
                    foreach (var p in probes)
                    {
                        if (!collider.Raycast(new Ray(new Vector3(p.X, bmax.Y + 1f, p.Y), -Vector3.UnitY), out var top, span))
                            continue;
                        // The highest of the five hits stands for the whole cell, and its normal
                        // must travel with it or the slope test would judge another spot.
                        if (top.Point.Y > high)
                        {
                            high = top.Point.Y;
                            upY = top.Normal.Y;
                        }
                        // If the upward ray misses, the bounds' bottom is used, which makes the
                        // span reach lower rather than leaving it without an underside.
                        var bottom = collider.Raycast(new Ray(new Vector3(p.X, bmin.Y - 1f, p.Y), Vector3.UnitY), out var under, span)
                            ? under.Point.Y
                            : bmin.Y;
                        low = MathF.Min(low, bottom);
                    }
                    if (high >= low)
                        spans.Add(new Span { cell = x + z * Width, low = low, high = high, upY = upY, hazard = hazard });
                }
        }
        return spans;
    }

    /// <summary>Each column's highest solid top inside the box with the agent's height free above it and ground flat enough.</summary>
    private void FindSurfaces(List<Span> spans, float minY, float maxY, float minUp)
    {
        // Relies on the sort: equal cells must be adjacent for i to end to cover a whole column,
        // and low must ascend for the merging below.
        var i = 0;
        while (i < spans.Count)
        {
            var cell = spans[i].cell;
            var end = i;
            while (end < spans.Count && spans[end].cell == cell)
                end++;
            var best = float.NaN;
            // Merged solid spans bottom up; a top counts when the next solid above leaves room.
            var j = i;
            while (j < end)
            {
                // Hazards are neither ground nor ceiling here; they are tested once the column's
                // surface is known.
                if (spans[j].hazard)
                {
                    j++;
                    continue;
                }
                var high = spans[j].high;
                var upY = spans[j].upY;
                var k = j + 1;
                for (; k < end; k++)
                {
                    if (spans[k].hazard)
                        continue;
                    // Spans that overlap or lie within 0.01 fuse into one solid, so a floor
                    // topping out at 0.1 under a crate from 0.1 to 1 yields a single top at 1.
                    if (spans[k].low > high + 0.01f)
                        break;
                    if (spans[k].high > high)
                    {
                        high = spans[k].high;
                        upY = spans[k].upY;
                    }
                }
                // Stays infinite when nothing solid is above, so open sky passes the headroom
                // test.
                var next = float.PositiveInfinity;
                for (var m = k; m < end; m++)
                    if (!spans[m].hazard)
                    {
                        next = spans[m].low;
                        break;
                    }
                // With height 1.8, a top at 0 under a ceiling starting at 1.5 is rejected. Tops
                // come in ascending order, so overwriting best leaves the highest that qualifies.
                if (high >= minY && high <= maxY && next - high >= AgentHeight && upY >= minUp)
                    best = high;
                j = k;
            }
            if (!float.IsNaN(best))
            {
                // A hazard overlapping the agent's space above the chosen surface rejects the
                // whole column; no lower surface is tried instead. Unwritten cells keep the
                // constructor's NaN height and not-walkable area.
                var hazard = false;
                for (var m = i; m < end; m++)
                    if (spans[m].hazard && spans[m].high > best - 0.05f && spans[m].low < best + AgentHeight)
                        hazard = true;
                if (!hazard)
                {
                    surface[cell] = best;
                    area[cell] = NavMesh.WalkableArea;
                }
            }
            i = end;
        }
    }

    /// <summary>
    /// The height test is symmetric, so links come out in both directions. Areas are checked first,
    /// which keeps NaN heights out of the comparison.
    /// </summary>
    private void LinkNeighbours(float maxStep)
    {
        for (var z = 0; z < Depth; z++)
            for (var x = 0; x < Width; x++)
            {
                var cell = x + z * Width;
                byte bits = 0;
                if (area[cell] != NavMesh.NotWalkableArea)
                    for (var d = 0; d < 4; d++)
                    {
                        var nx = x + Dx[d];
                        var nz = z + Dz[d];
                        if (!InGrid(nx, nz))
                            continue;
                        var other = nx + nz * Width;
                        if (area[other] != NavMesh.NotWalkableArea && MathF.Abs(surface[other] - surface[cell]) <= maxStep)
                            bits |= (byte)(1 << d);
                    }
                links[cell] = bits;
            }
    }

    /// <summary>
    /// Takes off the cells whose middle is nearer than the radius to the edge of the walkable area (a wall,
    /// a ledge, a step too high, the grid's edge), by a two-pass chamfer distance over the links. A cell
    /// with a link missing has its middle half a cell from that edge; the others count on from there.
    /// </summary>
    private void Erode(float radius)
    {
        var n = Width * Depth;
        var dist = new int[n];
        const int Far = int.MaxValue / 4;
        // Seeds in half-cells: 0 for blocked cells, 1 for walkable cells missing a link, Far for
        // those still to be measured.
        for (var c = 0; c < n; c++)
            dist[c] = area[c] == NavMesh.NotWalkableArea ? 0 : links[c] == 0b1111 ? Far : 1;
        // Chamfer weights 2 (straight) and 3 (diagonal): half-cells.
        for (var z = 0; z < Depth; z++)
            for (var x = 0; x < Width; x++)
                Relax(dist, x, z, -1);
        // The reverse sweep brings in distances from edges at higher x and z, which the first
        // sweep could not see.
        for (var z = Depth - 1; z >= 0; z--)
            for (var x = Width - 1; x >= 0; x--)
                Relax(dist, x, z, 1);
        for (var c = 0; c < n; c++)
        {
            if (area[c] == NavMesh.NotWalkableArea)
                continue;
            // With 0.2 cells and radius 0.3, an edge cell (1) is 0.1 away and goes, while the next
            // one in (3) is 0.3 away and stays; the small tolerance keeps rounding from removing
            // it.
            var metres = dist[c] * 0.5f * CellSize;
            if (metres < radius - 1e-4f)
                area[c] = NavMesh.NotWalkableArea;
        }
        // Runs after all removals are settled, so no surviving cell keeps a link into a removed
        // one.
        for (var c = 0; c < n; c++)
        {
            if (area[c] == NavMesh.NotWalkableArea)
            {
                links[c] = 0;
                continue;
            }
            for (var d = 0; d < 4; d++)
            {
                var other = c + Dx[d] + Dz[d] * Width;
                // The link bit is tested first because the neighbour's index may lie outside the
                // grid, where no link is ever set.
                if ((links[c] & (1 << d)) != 0 && area[other] == NavMesh.NotWalkableArea)
                    links[c] &= (byte)~(1 << d);
            }
        }
    }

    /// <summary>One chamfer step from the four neighbours a pass has already done: behind along x, behind along z and the two diagonals behind.</summary>
    private void Relax(int[] dist, int x, int z, int s)
    {
        var cell = x + z * Width;
        if (dist[cell] == 0)
            return;
        var best = dist[cell];
        best = Math.Min(best, Through(dist, cell, x, z, s, 0, 2));
        best = Math.Min(best, Through(dist, cell, x, z, 0, s, 2));
        best = Math.Min(best, Through(dist, cell, x, z, s, s, 3));
        best = Math.Min(best, Through(dist, cell, x, z, -s, s, 3));
        dist[cell] = best;
    }

    /// <summary>
    /// Distance to the edge by way of one neighbour, or int.MaxValue, which Relax's minimum
    /// ignores, when that neighbour is outside, unlinked or not yet measured.
    /// </summary>
    private int Through(int[] dist, int cell, int x, int z, int sx, int sz, int weight)
    {
        var nx = x + sx;
        var nz = z + sz;
        if (!InGrid(nx, nz))
            return int.MaxValue;
        if (sx != 0 && sz != 0)
        {
            // A diagonal counts only if its x step and then its z step are both linked, so
            // distance does not leak through walls.
            if (!HasLink(cell, sx, 0) || !HasLink(x + sx + z * Width, 0, sz))
                return int.MaxValue;
        }
        else if (!HasLink(cell, sx, sz))
            return int.MaxValue;
        var other = dist[nx + nz * Width];
        return other >= int.MaxValue / 4 ? int.MaxValue : other + weight;
    }

    private bool HasLink(int cell, int sx, int sz)
    {
        // Must match the bit order of Dx and Dz; callers pass exactly one non-zero axis, so (0,
        // -1) gives bit 3.
        var d = sx > 0 ? 0 : sz > 0 ? 1 : sx < 0 ? 2 : 3;
        return (links[cell] & (1 << d)) != 0;
    }

    private void ApplyAreas(List<(Vector3 min, Vector3 max, int area)> areas)
    {
        foreach (var (boxMin, boxMax, value) in areas)
        {
            // Area numbers become bits of a 32-bit mask, so a box with a value outside 0 to 31 is
            // skipped.
            if (value < 0 || value > 31)
                continue;
            for (var c = 0; c < area.Length; c++)
            {
                if (area[c] == NavMesh.NotWalkableArea)
                    continue;
                var p = CellCenter(c);
                // Compares the bare surface height, since CellCenter's Y includes SurfaceLift.
                // Bounds are inclusive, and where boxes overlap the later one wins unless an
                // earlier one made the cell not walkable.
                if (p.X >= boxMin.X && p.X <= boxMax.X && p.Z >= boxMin.Z && p.Z <= boxMax.Z && surface[c] >= boxMin.Y && surface[c] <= boxMax.Y)
                    area[c] = (byte)value;
            }
        }
    }
}
