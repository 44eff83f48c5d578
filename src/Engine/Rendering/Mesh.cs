using System.Numerics;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// Triangle mesh built in code: positions, normals, UVs, optional colours and one index list per sub-mesh.
/// Front faces wind clockwise seen from the front in the simulation frame (the draw boundary accounts
/// for the z mirror). Uploaded to the GPU lazily, only when a window exists.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[]? colors;
    private readonly List<int[]> subMeshes = [];
    private Raylib_cs.Mesh[]? gpu;
    private int gpuGeneration = -1;
    private bool dirty = true;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>
    /// A coarser form of the same surface (same UV layout, fewer triangles), drawn instead where the mesh is
    /// small in a view and in the shadow map; only where the mesh is drawn as part of a group
    /// (<see cref="Graphics.DynamicBatching"/>).
    /// </summary>
    public Mesh? LowDetail { get; set; }

    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Counts the changes to the mesh's data (every setter and <see cref="MarkChanged"/>), so what is made from it
    /// elsewhere (a drawn group's mesh) can tell an array edited in place and handed back from one left alone.
    /// </summary>
    internal int Changes { get; private set; }

    /// <summary>
    /// Runs of the first sub-mesh's indices in index order, each with the bounds of the vertices it uses: a
    /// view draws only the runs it can see, in as few draws as the runs it sees lie apart (a merged arena
    /// mesh cut into sectors around its ring draws the part in front of the camera, not the whole ring).
    /// Null when the mesh is drawn whole. Set after the vertices and triangles: a change to the vertices, the
    /// first sub-mesh's triangles or the number of sub-meshes clears them, as their runs and bounds no longer hold.
    /// </summary>
    public MeshSection[]? Sections { get; set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            Changed();
            Sections = null;
            RecalculateBounds();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value ?? [];
            Changed();
        }
    }

    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = value ?? [];
            Changed();
        }
    }

    public Color[]? Colors
    {
        get => colors;
        set
        {
            colors = value;
            Changed();
        }
    }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value));
            while (subMeshes.Count < value)
                subMeshes.Add([]);
            if (subMeshes.Count > value)
                subMeshes.RemoveRange(value, subMeshes.Count - value);
            Changed();
            Sections = null;
        }
    }

    /// <summary>All triangles of every sub-mesh, in sub-mesh order.</summary>
    public int[] Triangles
    {
        get => subMeshes.SelectMany(s => s).ToArray();
        set
        {
            subMeshes.Clear();
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Sets the index list of one sub-mesh (three indices a triangle, each within the vertices).</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("Index count must be a multiple of 3", nameof(triangles));
        foreach (var i in triangles)
            if (i < 0 || i >= vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), "Index " + i + " is outside the vertices");
        if (vertices.Length > ushort.MaxValue + 1)
            throw new InvalidOperationException("A mesh holds at most 65536 vertices");
        while (subMeshes.Count <= subMesh)
            subMeshes.Add([]);
        subMeshes[subMesh] = triangles;
        Changed();
        if (subMesh == 0)
            Sections = null;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var b = new Bounds(vertices[0], Vector3.Zero);
        foreach (var v in vertices)
            b.Encapsulate(v);
        Bounds = b;
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var face = FaceNormal(vertices[tris[i]], vertices[tris[i + 1]], vertices[tris[i + 2]]);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>The outward normal of a front face (a, b, c) under this engine's winding, scaled by twice its area.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    private void Changed()
    {
        dirty = true;
        Changes++;
    }

    /// <summary>Marks the GPU copy stale after arrays were changed in place (the sections' bounds with it).</summary>
    public void MarkChanged()
    {
        Changed();
        Sections = null;
        RecalculateBounds();
    }

    /// <summary>The GPU meshes, one a sub-mesh; null without a window.</summary>
    internal Raylib_cs.Mesh[]? Gpu()
    {
        if (!GraphicsDevice.Ready)
            return null;
        if (gpu != null && gpuGeneration == GraphicsDevice.Generation && !dirty)
            return gpu;
        Release();
        gpu = new Raylib_cs.Mesh[subMeshes.Count];
        for (var s = 0; s < subMeshes.Count; s++)
            gpu[s] = Upload(subMeshes[s]);
        gpuGeneration = GraphicsDevice.Generation;
        dirty = false;
        return gpu;
    }

    private unsafe Raylib_cs.Mesh Upload(int[] tris)
    {
        var count = vertices.Length;
        var pos = new float[count * 3];
        var nrm = new float[count * 3];
        var tex = new float[count * 2];
        for (var i = 0; i < count; i++)
        {
            pos[i * 3] = vertices[i].X;
            pos[i * 3 + 1] = vertices[i].Y;
            pos[i * 3 + 2] = vertices[i].Z;
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            nrm[i * 3] = n.X;
            nrm[i * 3 + 1] = n.Y;
            nrm[i * 3 + 2] = n.Z;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            tex[i * 2] = t.X;
            tex[i * 2 + 1] = t.Y;
        }
        byte[]? col = null;
        if (colors != null && colors.Length == count)
        {
            col = new byte[count * 4];
            for (var i = 0; i < count; i++)
            {
                var c = colors[i].ToRaylib();
                col[i * 4] = c.R;
                col[i * 4 + 1] = c.G;
                col[i * 4 + 2] = c.B;
                col[i * 4 + 3] = c.A;
            }
        }
        // DrawMesh only draws indexed when the CPU index pointer is set, so the indices stay allocated.
        var idx = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, tris.Length), sizeof(ushort));
        for (var i = 0; i < tris.Length; i++)
            idx[i] = (ushort)tris[i];
        var mesh = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        fixed (float* p = pos, n = nrm, t = tex)
        fixed (byte* c = col)
        {
            mesh.Vertices = p;
            mesh.Normals = n;
            mesh.TexCoords = t;
            mesh.Colors = col != null ? c : null;
            mesh.Indices = idx;
            Raylib_cs.Raylib.UploadMesh(&mesh, false);
        }
        // The VBOs hold the data now; the pinned arrays must not be freed by raylib.
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        return mesh;
    }

    private unsafe void Release()
    {
        if (gpu == null)
            return;
        if (gpuGeneration == GraphicsDevice.Generation && GraphicsDevice.Ready)
            foreach (var m in gpu)
                UnloadGpu(m);
        else
            foreach (var m in gpu)
                System.Runtime.InteropServices.NativeMemory.Free(m.Indices);
        gpu = null;
    }

    private static unsafe void UnloadGpu(Raylib_cs.Mesh m)
    {
        System.Runtime.InteropServices.NativeMemory.Free(m.Indices);
        m.Indices = null;
        Raylib_cs.Raylib.UnloadMesh(m);
    }

    /// <summary>Frees the GPU copy (the CPU data stays).</summary>
    public void ReleaseGpu() => Release();

    unsafe ~Mesh()
    {
        if (gpu == null)
            return;
        var meshes = gpu;
        for (var i = 0; i < meshes.Length; i++)
        {
            System.Runtime.InteropServices.NativeMemory.Free(meshes[i].Indices);
            meshes[i].Indices = null;
        }
        GpuReleaseQueue.Enqueue(gpuGeneration, () =>
        {
            foreach (var m in meshes)
                Raylib_cs.Raylib.UnloadMesh(m);
        });
    }
}

/// <summary>A run of a mesh's indices (<paramref name="FirstIndex"/>, <paramref name="IndexCount"/>) and the bounds of what it draws.</summary>
public readonly record struct MeshSection(int FirstIndex, int IndexCount, Bounds Bounds);

/// <summary>
/// The runs of a mesh's sections that are seen (<paramref name="seen"/>, one flag a section), each run of seen
/// sections that lie together in the index list as one (first index, index count), in index order. Sections
/// outside the <paramref name="indexCount"/> indices are left out: the driver would read past the mesh's indices.
/// </summary>
internal ref struct SectionRuns(MeshSection[] sections, int indexCount, ReadOnlySpan<bool> seen)
{
    private readonly ReadOnlySpan<bool> seen = seen;
    private int next;

    public (int First, int Count) Current { get; private set; }

    public readonly SectionRuns GetEnumerator() => this;

    public bool MoveNext()
    {
        int first = 0, end = 0;
        var open = false;
        for (; next < sections.Length; next++)
        {
            var section = sections[next];
            if (!seen[next] || section.IndexCount <= 0 || section.FirstIndex < 0 || section.FirstIndex > indexCount - section.IndexCount)
                continue;
            if (open && section.FirstIndex != end)
                break;
            if (!open)
                (open, first) = (true, section.FirstIndex);
            end = section.FirstIndex + section.IndexCount;
        }
        Current = (first, end - first);
        return open;
    }
}
