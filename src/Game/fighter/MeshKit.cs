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

    /// <summary>Adds a primitive moved by <paramref name="rotation"/> and <paramref name="position"/>, its UVs squeezed into <paramref name="uvRect"/> (x, y, width, height).</summary>
    public MeshKit Add(Mesh part, Vector3 position, Quaternion rotation, Vector4? uvRect = null)
    {
        var start = vertices.Count;
        var v = part.Vertices;
        var n = part.Normals;
        var t = part.UV;
        var rect = uvRect ?? new Vector4(0f, 0f, 1f, 1f);
        for (var i = 0; i < v.Length; i++)
        {
            vertices.Add(position + rotation.Rotate(v[i]));
            normals.Add(i < n.Length ? rotation.Rotate(n[i]) : Vector3.UnitY);
            var uv = i < t.Length ? t[i] : Vector2.Zero;
            uvs.Add(new Vector2(rect.X + uv.X * rect.Z, rect.Y + uv.Y * rect.W));
        }
        foreach (var index in part.Triangles)
            triangles.Add(start + index);
        return this;
    }

    public MeshKit Box(Vector3 size, Vector3 position, Vector3? euler = null, Vector4? uv = null) =>
        Add(Primitives.Box(size), position, Rotation(euler), uv);

    /// <summary>A cylinder whose axis runs along the rotated y.</summary>
    public MeshKit Cylinder(float radius, float length, Vector3 position, Vector3? euler = null, Vector4? uv = null, int segments = 12) =>
        Add(Primitives.Cylinder(radius, length, segments), position, Rotation(euler), uv);

    public MeshKit Capsule(float radius, float length, Vector3 position, Vector3? euler = null, Vector4? uv = null) =>
        Add(Primitives.Capsule(radius, length, 14, 4), position, Rotation(euler), uv);

    public MeshKit Sphere(float radius, Vector3 position, Vector3? scale = null, Vector4? uv = null)
    {
        var sphere = Primitives.Sphere(radius, 16, 10);
        if (scale is { } s)
        {
            var v = sphere.Vertices;
            for (var i = 0; i < v.Length; i++)
                v[i] *= s;
            sphere.Vertices = v;
        }
        return Add(sphere, position, Quaternion.Identity, uv);
    }

    /// <summary>A flat blade tapering to a point along +z: base width, thickness, length, point length.</summary>
    public MeshKit Blade(float width, float thickness, float length, float point, Vector3 position, Vector3? euler = null, float curve = 0f)
    {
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
        return mesh;
    }

    private static Quaternion Rotation(Vector3? euler) => euler is { } e ? Euler.ToQuaternion(e) : Quaternion.Identity;
}
