using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter;

/// <summary>Builds the fighter's and the equipment's meshes in code from placed primitives.</summary>
public sealed class MeshKit
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> triangles = new();
    private readonly float facetEdge;

    /// <param name="facetEdge">Longest edge, in metres, of a round primitive's facets around its axis.</param>
    public MeshKit(float facetEdge = FacetEdge) => this.facetEdge = facetEdge;

    // What was added, for building the coarser form (see WithLowDetail); null when the kit builds one form.
    private List<Action<MeshKit>>? steps;

    // Builds the coarser form: half the facets around round primitives.
    private bool coarse;

    /// <summary>
    /// Whether <see cref="Build"/> also builds the mesh's <see cref="Mesh.LowDetail"/> form from the same
    /// pieces with half the facets around every round one (same UV layout), where that has fewer triangles:
    /// for small things drawn many times over, like a fighter's equipment, seen small in a split screen.
    /// </summary>
    public bool WithLowDetail
    {
        get => steps != null;
        init => steps = value ? [] : null;
    }

    private void Record(Action<MeshKit> step) => steps?.Add(step);

    /// <summary>Adds a primitive moved by <paramref name="rotation"/> and <paramref name="position"/>, its UVs squeezed into <paramref name="uvRect"/> (x, y, width, height).</summary>
    public MeshKit Add(Mesh part, Vector3 position, Quaternion rotation, Vector4? uvRect = null)
    {
        Record(k => k.Add(part, position, rotation, uvRect));
        return Place(part, position, rotation, uvRect);
    }

    /// <summary>Adds everything <paramref name="other"/> holds, as it stands (its pieces, not its sections).</summary>
    public MeshKit Append(MeshKit other)
    {
        Record(k => k.Append(other));
        var start = vertices.Count;
        vertices.AddRange(other.vertices);
        normals.AddRange(other.normals);
        uvs.AddRange(other.uvs);
        foreach (var index in other.triangles)
            triangles.Add(start + index);
        return this;
    }

    private MeshKit Place(Mesh part, Vector3 position, Quaternion rotation, Vector4? uvRect)
    {
        var rect = uvRect ?? new Vector4(0f, 0f, 1f, 1f);
        return Add(part, position, rotation, _ => rect);
    }

    /// <summary>As <see cref="Add(Mesh, Vector3, Quaternion, Vector4?)"/>, with a UV rectangle for each vertex by its index.</summary>
    private MeshKit Add(Mesh part, Vector3 position, Quaternion rotation, Func<int, Vector4> rectOf)
    {
        var start = vertices.Count;
        var v = part.Vertices;
        var n = part.Normals;
        var t = part.UV;
        for (var i = 0; i < v.Length; i++)
        {
            vertices.Add(position + rotation.Rotate(v[i]));
            normals.Add(i < n.Length ? rotation.Rotate(n[i]) : Vector3.UnitY);
            var uv = i < t.Length ? t[i] : Vector2.Zero;
            var rect = rectOf(i);
            uvs.Add(new Vector2(rect.X + uv.X * rect.Z, rect.Y + uv.Y * rect.W));
        }
        foreach (var index in part.Triangles)
            triangles.Add(start + index);
        return this;
    }

    /// <summary>
    /// A box. With a UV rectangle its six faces lie side by side in it, three by two, so every point of the
    /// surface has texels of its own: blood painted on one face does not show on the others.
    /// </summary>
    public MeshKit Box(Vector3 size, Vector3 position, Vector3? euler = null, Vector4? uv = null)
    {
        Record(k => k.Box(size, position, euler, uv));
        if (uv is not { } r)
            return Place(Primitives.Box(size), position, Rotation(euler), null);
        // Four vertices a face.
        return Add(Primitives.Box(size), position, Rotation(euler), i => Cell(r, i / 4 % 3 / 3f, i / 12 / 2f, 1f / 3f, 0.5f));
    }

    /// <summary>A box with only some of its faces (see <see cref="Primitives.Box(Vector3, BoxFaces)"/>).</summary>
    public MeshKit Box(Vector3 size, Vector3 position, Vector3 euler, BoxFaces faces)
    {
        Record(k => k.Box(size, position, euler, faces));
        return Place(Primitives.Box(size, faces), position, Rotation(euler), null);
    }

    /// <summary>Longest edge, in metres, of a round primitive's facets around its axis, at full detail.</summary>
    public const float FacetEdge = 0.035f;

    /// <summary>The same for a body seen small (<see cref="Mesh.LowDetail"/>): twice as long.</summary>
    public const float LowDetailFacetEdge = 2f * FacetEdge;

    /// <summary>
    /// Facets around a round primitive of <paramref name="radius"/>: small ones (a thumb, a wrist, a pommel)
    /// need few to look round at the size a fighter is seen, and every triangle costs the same to draw in
    /// every view and the shadow map. At least 6, at most <paramref name="most"/>.
    /// </summary>
    private int Around(float radius, int most) => Math.Clamp((int)MathF.Ceiling(2f * MathF.PI * radius / facetEdge), 6, Math.Max(6, most));

    /// <summary>A part (x, y, width, height, as fractions) of a UV rectangle.</summary>
    public static Vector4 Cell(Vector4 rect, float x, float y, float width, float height) =>
        new(rect.X + x * rect.Z, rect.Y + y * rect.W, width * rect.Z, height * rect.W);

    /// <summary>A cylinder whose axis runs along the rotated y.</summary>
    /// <summary>A cylinder. With a UV rectangle its side takes the upper two thirds and each cap a square of its own below.</summary>
    public MeshKit Cylinder(float radius, float length, Vector3 position, Vector3? euler = null, Vector4? uv = null, int segments = 12)
    {
        Record(k => k.Cylinder(radius, length, position, euler, uv, segments));
        // The coarser form has half the facets around, which still looks round at the size it is drawn.
        if (coarse)
            segments = Math.Max(6, segments / 2);
        if (uv is not { } r)
            return Place(Primitives.Cylinder(radius, length, segments), position, Rotation(euler), null);
        var side = 2 * (segments + 1);
        var cap = segments + 2;
        return Add(Primitives.Cylinder(radius, length, segments), position, Rotation(euler), i =>
            i < side ? Cell(r, 0f, 1f / 3f, 1f, 2f / 3f) : i < side + cap ? Cell(r, 0f, 0f, 0.5f, 1f / 3f) : Cell(r, 0.5f, 0f, 0.5f, 1f / 3f));
    }

    public MeshKit Capsule(float radius, float length, Vector3 position, Vector3? euler = null, Vector4? uv = null)
    {
        Record(k => k.Capsule(radius, length, position, euler, uv));
        var around = Around(radius, 14);
        return Place(Primitives.Capsule(radius, length, around, around >= 10 ? 4 : around >= 8 ? 3 : 2), position, Rotation(euler), uv);
    }

    public MeshKit Sphere(float radius, Vector3 position, Vector3? scale = null, Vector4? uv = null)
    {
        Record(k => k.Sphere(radius, position, scale, uv));
        var around = Around(radius, 16);
        var sphere = Primitives.Sphere(radius, around, Math.Max(4, (around * 5 + 4) / 8));
        if (scale is { } s)
        {
            var v = sphere.Vertices;
            for (var i = 0; i < v.Length; i++)
                v[i] *= s;
            sphere.Vertices = v;
        }
        return Place(sphere, position, Quaternion.Identity, uv);
    }

    /// <summary>A flat blade tapering to a point along +z: base width, thickness, length, point length.</summary>
    public MeshKit Blade(float width, float thickness, float length, float point, Vector3 position, Vector3? euler = null, float curve = 0f)
    {
        Record(k => k.Blade(width, thickness, length, point, position, euler, curve));
        var rot = Rotation(euler);
        var w = width * 0.5f;
        var th = thickness * 0.5f;
        // Outline: two edges up to the start of the point, then the tip; the spine bends by 'curve'.
        Vector3 P(float x, float y, float z) => position + rot.Rotate(new Vector3(x, y + curve * (z / length) * (z / length), z));
        var body = length - point;
        var quad = new[]
        {
            P(-w, 0, 0), P(w, 0, 0), P(w, 0, body), P(-w, 0, body), P(0, 0, length),
        };
        var start = vertices.Count;
        foreach (var side in new[] { th, -th })
        {
            foreach (var q in quad)
            {
                vertices.Add(q + rot.Rotate(new Vector3(0f, side, 0f)));
                normals.Add(rot.Rotate(new Vector3(0f, MathF.Sign(side), 0f)));
                uvs.Add(new Vector2(q.X, q.Z));
            }
        }
        int[] top = { 0, 2, 1, 0, 3, 2, 3, 4, 2 };
        foreach (var i in top)
            triangles.Add(start + i);
        for (var i = top.Length - 1; i >= 0; i--)
            triangles.Add(start + 5 + top[i]);
        // Edges between the faces.
        int[] ring = { 0, 1, 2, 4, 3 };
        for (var i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Length];
            triangles.Add(start + a);
            triangles.Add(start + b);
            triangles.Add(start + 5 + b);
            triangles.Add(start + a);
            triangles.Add(start + 5 + b);
            triangles.Add(start + 5 + a);
        }
        return this;
    }

    /// <summary>
    /// A board bowed about an axis along z: <paramref name="width"/> of arc across y, <paramref name="height"/>
    /// along z, its face toward -x at <paramref name="position"/> and its edges curving back toward +x on
    /// a circle of <paramref name="radius"/>. One piece with smooth faces and closed edges.
    /// </summary>
    public MeshKit Bowed(float width, float height, float thickness, float radius, Vector3 position, int segments = 12, Vector4? uv = null)
    {
        Record(k => k.Bowed(width, height, thickness, radius, position, segments, uv));
        if (coarse)
            segments = Math.Max(4, segments / 2);
        var rect = uv ?? new Vector4(0f, 0f, 1f, 1f);
        var half = width * 0.5f / radius;
        var centre = position + new Vector3(radius, 0f, 0f);
        var z = height * 0.5f;
        Vector3 Out(float a) => new(-MathF.Cos(a), MathF.Sin(a), 0f);
        Vector3 At(float a, float r, float zz) => centre + Out(a) * r + new Vector3(0f, 0f, zz);
        Vector2 Uv(float u, float v) => new(rect.X + u * rect.Z, rect.Y + v * rect.W);
        for (var i = 0; i < segments; i++)
        {
            float a0 = -half + 2f * half * i / segments, a1 = -half + 2f * half * (i + 1) / segments;
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            Quad(At(a0, radius, -z), At(a1, radius, -z), At(a1, radius, z), At(a0, radius, z),
                Out(a0), Out(a1), Out(a1), Out(a0), Uv(u0, 0f), Uv(u1, 0f), Uv(u1, 1f), Uv(u0, 1f));
            var inner = radius - thickness;
            Quad(At(a0, inner, -z), At(a1, inner, -z), At(a1, inner, z), At(a0, inner, z),
                -Out(a0), -Out(a1), -Out(a1), -Out(a0), Uv(u0, 0f), Uv(u1, 0f), Uv(u1, 1f), Uv(u0, 1f));
            foreach (var zz in new[] { -z, z })
            {
                var n = new Vector3(0f, 0f, MathF.Sign(zz));
                Quad(At(a0, radius, zz), At(a1, radius, zz), At(a1, inner, zz), At(a0, inner, zz), n, n, n, n,
                    Uv(u0, 0f), Uv(u1, 0f), Uv(u1, 0.05f), Uv(u0, 0.05f));
            }
        }
        foreach (var a in new[] { -half, half })
        {
            var n = Vector3.Normalize(Vector3.Cross(Out(a), Vector3.UnitZ)) * MathF.Sign(a);
            Quad(At(a, radius, -z), At(a, radius - thickness, -z), At(a, radius - thickness, z), At(a, radius, z), n, n, n, n,
                Uv(0f, 0f), Uv(0.05f, 0f), Uv(0.05f, 1f), Uv(0f, 1f));
        }
        return this;
    }

    /// <summary>One quad a, b, c, d in order around it, wound to face along its normals.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd,
        Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        var start = vertices.Count;
        vertices.AddRange([a, b, c, d]);
        normals.AddRange([na, nb, nc, nd]);
        uvs.AddRange([ua, ub, uc, ud]);
        // A triangle (p, q, r) faces along cross(q - p, r - p), as in the blade above.
        var facing = Vector3.Dot(Vector3.Cross(b - a, c - a), na + nb + nc + nd) > 0f;
        int[] order = facing ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        foreach (var i in order)
            triangles.Add(start + i);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        if (sections.Count > 0)
        {
            EndSection();
            mesh.Sections = sections.ToArray();
        }
        if (steps != null)
        {
            var coarser = new MeshKit(2f * facetEdge) { coarse = true };
            foreach (var step in steps)
                step(coarser);
            var low = coarser.Build(name);
            if (low.Triangles.Length < mesh.Triangles.Length)
                mesh.LowDetail = low;
        }
        return mesh;
    }

    private readonly List<MeshSection> sections = new();
    private int sectionStart;

    /// <summary>
    /// Ends a section of the mesh: what was added since the last one is a run of the mesh's indices with
    /// bounds of its own, which a view draws only when it can see them (<see cref="Mesh.Sections"/>).
    /// </summary>
    public MeshKit EndSection()
    {
        if (triangles.Count == sectionStart)
            return this;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = sectionStart; i < triangles.Count; i++)
        {
            min = Vector3.Min(min, vertices[triangles[i]]);
            max = Vector3.Max(max, vertices[triangles[i]]);
        }
        sections.Add(new MeshSection(sectionStart, triangles.Count - sectionStart, new Bounds((min + max) * 0.5f, max - min)));
        sectionStart = triangles.Count;
        return this;
    }

    private static Quaternion Rotation(Vector3? euler) => euler is { } e ? Euler.ToQuaternion(e) : Quaternion.Identity;
}
