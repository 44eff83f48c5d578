/*
 * Builds simple shapes as new Mesh objects from computed vertices, normals, UVs and triangle
 * indices. Each builder fills lists in which v, n and t hold one entry per vertex, then passes
 * them to Finish. Curved sides and the plane lay their vertices out in rows that Grid joins into
 * triangles, while box faces, cylinder caps and the quad list their own indices. Finish runs
 * OrientToNormals over the result, so a builder must get its normals right but may list a
 * triangle's corners in either direction. Nothing is kept between calls.
 */
using System.Numerics;

namespace Marrowsteel.Engine.Rendering;

/// <summary>Meshes built in code: box, sphere, capsule, cylinder, plane and quad, centred on the origin.</summary>
public static class Primitives
{
    public static Mesh Box(Vector3 size) => Box(size, BoxFaces.All);

    /// <summary>
    /// A box with only the faces asked for, each as in the whole box: for pieces built into a larger
    /// shape, where a face that lies against another piece or inside it would only cost its triangles in
    /// every view and the shadow map.
    /// </summary>
    public static Mesh Box(Vector3 size, BoxFaces faces)
    {
        var h = size * 0.5f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var idx = new List<int>();
        // Each face adds four vertices of its own instead of sharing corners, so its normal stays
        // flat and its UVs run over the full 0..1.
        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            if ((faces & FaceOf(normal)) == 0)
                return;
            // The dot product picks the half extent along an axis, and Abs keeps it positive for
            // negative axes and sizes. For size (2, 4, 6) the +X face gets c = (1, 0, 0), r = (0,
            // 0, 3) and u = (0, 2, 0).
            var c = normal * MathF.Abs(Vector3.Dot(normal, h));
            var r = right * MathF.Abs(Vector3.Dot(right, h));
            var u = up * MathF.Abs(Vector3.Dot(up, h));
            // Taken before the corners are added, so the indices below stay right when earlier
            // faces were skipped.
            var b = v.Count;
            v.AddRange([c - r - u, c + r - u, c + r + u, c - r + u]);
            n.AddRange([normal, normal, normal, normal]);
            t.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return Finish("Box", v, n, t, idx);
    }

    /// <summary>
    /// Expects a unit axis: the first non-zero component decides, in the order X, Y, Z.
    /// </summary>
    private static BoxFaces FaceOf(Vector3 normal) =>
        normal.X > 0f ? BoxFaces.PositiveX : normal.X < 0f ? BoxFaces.NegativeX :
        normal.Y > 0f ? BoxFaces.PositiveY : normal.Y < 0f ? BoxFaces.NegativeY :
        normal.Z > 0f ? BoxFaces.PositiveZ : BoxFaces.NegativeZ;

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            // phi runs from 0 at the top pole to pi at the bottom one. All vertices of a pole row
            // share one point, so one triangle of each quad touching a pole has practically no
            // area.
            var phi = MathF.PI * r / rings;
            // The last column repeats the position of the first with u = 1 instead of 0; without
            // it the final strip would squeeze the whole texture in backwards.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(dir * radius);
                n.Add(dir);
                t.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        return Finish("Sphere", v, n, t, Grid(rings, segments));
    }

    /// <summary>A capsule along y of total height <paramref name="height"/> (at least the diameter).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Half the length of the straight part. Radius 0.5 and height 2 give 0.5; a height below
        // the diameter gives 0, which leaves a sphere.
        var half = MathF.Max(0f, height * 0.5f - radius);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var rows = capRings * 2 + 1;
        var total = height > 0 ? MathF.Max(height, 2f * radius) : 2f * radius;
        for (var r = 0; r <= rows; r++)
        {
            // Rows 0..capRings are the top cap, the rest the bottom cap; the cylinder spans between them.
            var top = r <= capRings;
            // Both caps have a row at the equator (phi = pi/2), and the band between those two
            // rows is the cylinder. With capRings = 8, row 8 lies at +half, row 9 at -half, and
            // row 17 ends at phi = pi.
            var phi = top ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f * (1f + (float)(r - capRings - 1) / capRings);
            var yOff = top ? half : -half;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = dir * radius + new Vector3(0, yOff, 0);
                v.Add(p);
                n.Add(dir);
                // V follows height, not arc length: with the default sizes the top is 1, the upper
                // equator (y = 0.5) is 0.75 and the bottom is 0.
                t.Add(new Vector2((float)s / segments, (p.Y + total * 0.5f) / total));
            }
        }
        return Finish("Capsule", v, n, t, Grid(rows, segments));
    }

    /// <summary>A cylinder along y of the given height, with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var h = height * 0.5f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        for (var r = 0; r <= 1; r++)
        {
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                v.Add(dir * radius + new Vector3(0, r == 0 ? h : -h, 0));
                n.Add(dir);
                t.Add(new Vector2((float)s / segments, r == 0 ? 1 : 0));
            }
        }
        var idx = Grid(1, segments);
        // The caps repeat the rim positions with vertical normals, since sharing the side's
        // vertices would shade the edge as if it were rounded.
        foreach (var sign in new[] { 1f, -1f })
        {
            var centre = v.Count;
            v.Add(new Vector3(0, h * sign, 0));
            n.Add(Vector3.UnitY * sign);
            t.Add(new Vector2(0.5f, 0.5f));
            var ring = v.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Cos(theta) * radius, h * sign, MathF.Sin(theta) * radius));
                n.Add(Vector3.UnitY * sign);
                t.Add(new Vector2(0.5f + 0.5f * MathF.Cos(theta), 0.5f + 0.5f * MathF.Sin(theta)));
            }
            // Both caps list their fan in the same direction although they face opposite ways, so
            // OrientToNormals has to turn one of them.
            for (var s = 0; s < segments; s++)
                idx.AddRange([centre, ring + s, ring + s + 1]);
        }
        return Finish("Cylinder", v, n, t, idx);
    }

    /// <summary>A flat plane in x/z facing +y, UVs 0..1 across it.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        // n subdivisions give (n + 1) squared vertices and 2n squared triangles: 4 and 2 for n =
        // 1, 121 and 200 for n = 10.
        subdivisions = Math.Max(1, subdivisions);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        for (var z = 0; z <= subdivisions; z++)
        {
            for (var x = 0; x <= subdivisions; x++)
            {
                var u = (float)x / subdivisions;
                var w = (float)z / subdivisions;
                v.Add(new Vector3((u - 0.5f) * width, 0, (w - 0.5f) * depth));
                n.Add(Vector3.UnitY);
                t.Add(new Vector2(u, w));
            }
        }
        return Finish("Plane", v, n, t, Grid(subdivisions, subdivisions));
    }

    /// <summary>A 1 by 1 quad in x/y facing -z: seen from in front (looking along +z) it reads left to right.</summary>
    public static Mesh Quad(float size = 1f)
    {
        var h = size * 0.5f;
        var v = new List<Vector3> { new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0) };
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        var t = new List<Vector2> { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        return Finish("Quad", v, n, t, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>
    /// Expects rows + 1 rows of cols + 1 vertices, stored row by row from index 0. With cols = 24
    /// the stride is 25, so the quad at row 1, column 2 starts at 27 and gives (27, 52, 53) and
    /// (27, 53, 28).
    /// </summary>
    private static List<int> Grid(int rows, int cols)
    {
        var idx = new List<int>();
        var stride = cols + 1;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var a = r * stride + c;
                idx.AddRange([a, a + stride, a + stride + 1, a, a + stride + 1, a + 1]);
            }
        }
        return idx;
    }

    private static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<Vector2> t, List<int> idx)
    {
        // Reorders idx in place, so it must come before the indices are copied into the mesh.
        OrientToNormals(v, n, idx);
        var mesh = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), UV = t.ToArray() };
        mesh.SetTriangles(idx.ToArray(), 0);
        return mesh;
    }

    /// <summary>Makes every triangle wind as a front face toward its vertex normals; degenerate ones are left alone.</summary>
    internal static void OrientToNormals(List<Vector3> v, List<Vector3> n, List<int> idx)
    {
        for (var i = 0; i + 2 < idx.Count; i += 3)
        {
            var face = Mesh.FaceNormal(v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]);
            var avg = n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]];
            // Only the sign matters, so the summed normals need no scaling. Swapping the last two
            // corners reverses the winding, and a dot product of zero leaves the triangle as it
            // is.
            if (Vector3.Dot(face, avg) < 0f)
                (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
    }
}

/// <summary>The faces of a box, by the axis each one faces along.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    /// <summary>
    /// Each face has its own bit, so faces combine with |: PositiveX | PositiveY is 5. Box tests
    /// them one by one against the single bit that FaceOf returns.
    /// </summary>
    PositiveX = 1,
    NegativeX = 2,
    PositiveY = 4,
    NegativeY = 8,
    PositiveZ = 16,
    NegativeZ = 32,
    All = PositiveX | NegativeX | PositiveY | NegativeY | PositiveZ | NegativeZ,
}
