using System.Numerics;
using System.Runtime.InteropServices;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// Small moving meshes under one root object whose materials differ in nothing but their colour are drawn
/// as one mesh a frame: a fighter's twenty-odd body parts share one paint mask and one shader and would
/// otherwise cost a draw call each, in the shadow map and in every view of a split screen. Separate objects
/// stay apart, so the cameras still leave out what they cannot see. Once a frame, before anything is drawn,
/// the members of each group are placed in world space into the group's mesh with their material's colour
/// multiplied into the vertex colours (the lit and unlit shaders multiply the two, so the picture is the
/// same), and that mesh is drawn in their place by the shadow map and the cameras. Indices and UVs are
/// uploaded only when a group's members or their meshes change, colours only then or when a member's colour
/// changes; positions and normals every frame.
/// </summary>
internal sealed class DynamicBatches
{
    /// <summary>Renderers with more vertices than this are drawn on their own: large meshes gain little from a shared draw.</summary>
    internal const int MaxMemberVertices = 1024;

    /// <summary>A group's mesh has 16-bit indices.</summary>
    private const int MaxBatchVertices = ushort.MaxValue + 1;

    /// <summary>Whether grouping is on (for measuring and comparing; on by default).</summary>
    internal static bool Enabled { get; set; } = true;

    private readonly Dictionary<Key, Batch> byKey = [];
    private readonly List<Batch> active = [];

    /// <summary>The groups of this frame with two or more members.</summary>
    public readonly List<Batch> Drawn = [];

    private readonly record struct Key(Transform Root, Shader Shader, CullMode Cull, BlendMode Blend, bool ZWrite, int Queue, Texture? Main, Texture? Mask,
        int Layer, bool CastShadows, bool ReceiveShadows);

    /// <summary>Groups this frame's renderers and fills each group's mesh. Call once a frame before the shadow map.</summary>
    public void Build(RenderWorld world)
    {
        foreach (var b in active)
            b.Reset();
        active.Clear();
        Drawn.Clear();
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            r.Batch = null;
            if (!Enabled || Candidate(r) is not { } mat)
                continue;
            var key = new Key(r.Transform.Root, mat.Shader, mat.Cull, mat.Blend, mat.ZWrite, mat.RenderQueue, mat.MainTexture, mat.GetTexture(Material.MaskTextureProperty),
                r.GameObject.Layer, r.CastShadows, r.ReceiveShadows);
            if (!byKey.TryGetValue(key, out var batch))
                byKey[key] = batch = new Batch();
            if (batch.Material == null)
            {
                batch.Material = mat;
                active.Add(batch);
            }
            else if (!batch.Material.SameExceptColour(mat) || batch.VertexCount(r) > MaxBatchVertices)
                continue;
            batch.Add(r);
        }
        foreach (var b in active)
        {
            if (b.Members.Count < 2)
                continue;
            foreach (var m in b.Members)
                m.Renderer.Batch = b;
            b.GroupMembers(world.DetailGroups);
            b.Fill();
            Drawn.Add(b);
        }
        MeasureDetailGroups();
        // Groups that lost all their members for good give their GPU copy back.
        if (byKey.Count > active.Count + 16)
            foreach (var (key, b) in byKey.ToArray())
                if (b.Material == null)
                {
                    b.Release();
                    byKey.Remove(key);
                }
    }

    private readonly Dictionary<Transform, Bounds> sizes = [];

    /// <summary>
    /// Gives every run of a detail group the bounds of all that group's members this frame, so a fighter's
    /// body, hands and equipment, drawn in different groups, each take the detail of the whole fighter's size.
    /// </summary>
    private void MeasureDetailGroups()
    {
        sizes.Clear();
        foreach (var b in Drawn)
            foreach (var run in b.Groups)
                if (run.Group != null)
                    sizes[run.Group] = sizes.TryGetValue(run.Group, out var was) ? Union(was, run.Bounds) : run.Bounds;
        if (sizes.Count == 0)
            return;
        foreach (var b in Drawn)
            for (var i = 0; i < b.Groups.Count; i++)
            {
                var run = b.Groups[i];
                if (run.Group != null && sizes.TryGetValue(run.Group, out var size))
                {
                    run.Size = size;
                    b.Groups[i] = run;
                }
            }
    }

    private static Bounds Union(in Bounds a, in Bounds b)
    {
        var min = Vector3.Min(a.Min, b.Min);
        var max = Vector3.Max(a.Max, b.Max);
        return new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>The material a renderer would join a group by, or null when it draws on its own.</summary>
    private static Material? Candidate(Renderer r)
    {
        if (r.ShadowsOnly || r.Materials.Length != 1 || r.Materials[0] is not { } mat)
            return null;
        var mesh = r.DrawMesh;
        if (mesh == null || mesh.SubMeshCount != 1 || mesh.Vertices.Length == 0 || mesh.Vertices.Length > MaxMemberVertices)
            return null;
        if (mat.RenderQueue >= 3000 || (mat.Shader != BuiltinShaders.Standard && mat.Shader != BuiltinShaders.Unlit))
            return null;
        // The colour goes into bytes: only colours within 0..1 survive that unchanged.
        var c = mat.Color;
        if (c.R is < 0f or > 1f || c.G is < 0f or > 1f || c.B is < 0f or > 1f || c.A is < 0f or > 1f)
            return null;
        return mat;
    }

    public void Release()
    {
        foreach (var b in byKey.Values)
            b.Release();
        byKey.Clear();
        active.Clear();
        Drawn.Clear();
    }

    /// <summary>One group: its members this frame, the meshes they are drawn as and the material they are drawn with.</summary>
    internal sealed class Batch
    {
        public readonly List<(Renderer Renderer, Mesh Mesh)> Members = [];
        private int vertexCount;
        private readonly Geometry full = new(low: false);
        private Geometry? low;

        /// <summary>
        /// The members' detail groups this frame, in member order (each group's members lie together): the
        /// nearest <see cref="DetailGroup"/> above each member, or the whole group where there is none. With
        /// more than one, a view picks the detail of each by its own size and leaves out those it cannot see.
        /// </summary>
        public readonly List<DetailRun> Groups = [];

        private readonly List<Transform?> memberGroups = [];
        private readonly List<(Renderer Renderer, Mesh Mesh)> sorted = [];
        private readonly List<Transform?> order = [];

        /// <summary>The first member's material; the group's own copy of it is drawn in white.</summary>
        public Material? Material;

        /// <summary>What the group's mesh is drawn with: the members' material in white (their colours are in the vertices).</summary>
        public Material? DrawMaterial { get; private set; }

        /// <summary>Around the members at full detail, in world space.</summary>
        public Bounds Bounds;

        public void Reset()
        {
            Members.Clear();
            Groups.Clear();
            Material = null;
            vertexCount = 0;
        }

        /// <summary>Puts the members of each detail group together, the groups in the order their first members came, each keeping its members' order.</summary>
        public void GroupMembers(HashSet<Transform> detailGroups)
        {
            memberGroups.Clear();
            order.Clear();
            foreach (var (r, _) in Members)
            {
                var group = GroupOf(r.Transform, detailGroups);
                memberGroups.Add(group);
                if (!Listed(order, group))
                    order.Add(group);
            }
            if (order.Count < 2)
                return;
            sorted.Clear();
            foreach (var group in order)
                for (var i = 0; i < Members.Count; i++)
                    if (ReferenceEquals(memberGroups[i], group))
                        sorted.Add(Members[i]);
            Members.Clear();
            Members.AddRange(sorted);
            memberGroups.Clear();
            foreach (var (r, _) in Members)
                memberGroups.Add(GroupOf(r.Transform, detailGroups));
        }

        private static bool Listed(List<Transform?> list, Transform? group)
        {
            foreach (var g in list)
                if (ReferenceEquals(g, group))
                    return true;
            return false;
        }

        private static Transform? GroupOf(Transform t, HashSet<Transform> detailGroups)
        {
            if (detailGroups.Count == 0)
                return null;
            for (Transform? at = t; at != null; at = at.Parent)
                if (detailGroups.Contains(at))
                    return at;
            return null;
        }

        public int VertexCount(Renderer extra) => vertexCount + (extra.DrawMesh?.Vertices.Length ?? 0);

        public void Add(Renderer r)
        {
            var mesh = r.DrawMesh!;
            Members.Add((r, mesh));
            vertexCount += mesh.Vertices.Length;
        }

        /// <summary>The group's mesh on the GPU, filled for this frame, at full or low detail; null without a window.</summary>
        public Raylib_cs.Mesh? Gpu(bool lowDetail = false) => (lowDetail && low != null ? low : full).Gpu();

        /// <summary>What a view picks this group's detail by: the size of its one detail group where its members have one, else its own bounds.</summary>
        public Bounds DetailSize => Groups.Count == 1 && Groups[0].Group != null ? Groups[0].Size : Bounds;

        /// <summary>Whether the group has a low-detail mesh apart from its full one.</summary>
        public bool HasLowDetail => low != null;

        /// <summary>Places every member in world space with its colour, at full detail and, where a member has one, at low.</summary>
        public void Fill()
        {
            Bounds = full.Fill(Members, memberGroups, Groups);
            var anyLow = false;
            foreach (var (_, mesh) in Members)
                anyLow |= mesh.LowDetail != null;
            if (anyLow)
                (low ??= new Geometry(low: true)).Fill(Members, memberGroups, Groups);
            else if (low != null)
            {
                low.Release();
                low = null;
            }
            var material = Material!;
            // A new copy only when the members' material changed in more than its colour (a new skin, a new mask).
            if (DrawMaterial == null || !DrawMaterial.SameExceptColour(material))
                DrawMaterial = new Material(material) { Color = Color.White };
        }

        public void Release()
        {
            full.Release();
            low?.Release();
        }
    }

    /// <summary>
    /// The members placed in world space in one mesh, from their own meshes or (low) their low-detail forms.
    /// Indices and UVs go up only when the members or their meshes change; positions and normals every frame,
    /// colours when a member's colour or mesh changes.
    /// </summary>
    private sealed class Geometry(bool low)
    {
        // Each member's renderer and mesh as last uploaded, with the mesh's change count then.
        private readonly List<(Renderer Renderer, Mesh Mesh, int Changes)> uploaded = [];

        // Each member's colour and its mesh's change count as last packed into the colours below.
        private readonly List<(Color Tint, int Changes)> tints = [];
        private Vector3[] positions = [];
        private Vector3[] normals = [];
        private uint[] colours = [];
        private Raylib_cs.Mesh gpu;
        private bool hasGpu;
        private int gpuGeneration = -1;

        private Mesh Source(Mesh mesh) => low ? mesh.LowDetail ?? mesh : mesh;

        public Raylib_cs.Mesh? Gpu() => hasGpu && gpuGeneration == GraphicsDevice.Generation ? gpu : null;

        /// <summary>
        /// Fills the mesh for this frame and gives the bounds of what it holds. Each run of members of one
        /// detail group gets an entry in <paramref name="groups"/> (made by the full mesh, completed by the low
        /// one) with its bounds and its run of indices in this mesh.
        /// </summary>
        public unsafe Bounds Fill(List<(Renderer Renderer, Mesh Mesh)> members, List<Transform?> memberGroups, List<DetailRun> groups)
        {
            var n = 0;
            foreach (var (_, mesh) in members)
                n += Source(mesh).Vertices.Length;
            // The vertex colours only change with a member's colour or mesh: they are packed and sent again only then.
            var sameLayout = GraphicsDevice.Ready && hasGpu && gpuGeneration == GraphicsDevice.Generation && LayoutUnchanged(members);
            if (positions.Length < n)
            {
                positions = new Vector3[n];
                normals = new Vector3[n];
                colours = new uint[n];
            }
            if (!sameLayout)
                tints.Clear();
            var recoloured = false;
            var at = 0;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var groupMin = min;
            var groupMax = max;
            int group = -1, groupFirst = 0, indexAt = 0;
            for (var m = 0; m < members.Count; m++)
            {
                var (r, member) = members[m];
                var mesh = Source(member);
                if (m == 0 || !ReferenceEquals(memberGroups[m], memberGroups[m - 1]))
                {
                    if (group >= 0)
                        EndRun(groups, group, groupFirst, indexAt, groupMin, groupMax, memberGroups[m - 1]);
                    group++;
                    groupFirst = indexAt;
                    groupMin = new Vector3(float.MaxValue);
                    groupMax = new Vector3(float.MinValue);
                }
                indexAt += mesh.GetTriangles(0).Length;
                var model = r.DrawMatrix;
                Matrix4x4.Invert(model, out var inverse);
                var normalMatrix = Matrix4x4.Transpose(inverse);
                var tint = r.Materials[0]!.Color;
                var verts = mesh.Vertices;
                var norms = mesh.Normals;
                var cols = mesh.Colors;
                for (var i = 0; i < verts.Length; i++)
                {
                    var p = Vector3.Transform(verts[i], model);
                    positions[at + i] = p;
                    groupMin = Vector3.Min(groupMin, p);
                    groupMax = Vector3.Max(groupMax, p);
                    var nrm = Vector3.TransformNormal(i < norms.Length ? norms[i] : Vector3.UnitY, normalMatrix);
                    var length = nrm.Length();
                    normals[at + i] = length > 1e-12f ? nrm / length : Vector3.UnitY;
                }
                if (m >= tints.Count || tints[m].Tint != tint || tints[m].Changes != mesh.Changes)
                {
                    for (var i = 0; i < verts.Length; i++)
                    {
                        var v = cols != null && i < cols.Length ? cols[i] : Color.White;
                        colours[at + i] = Pack(v.R * tint.R, v.G * tint.G, v.B * tint.B, v.A * tint.A);
                    }
                    if (m < tints.Count)
                        tints[m] = (tint, mesh.Changes);
                    else
                        tints.Add((tint, mesh.Changes));
                    recoloured = true;
                }
                at += verts.Length;
                min = Vector3.Min(min, groupMin);
                max = Vector3.Max(max, groupMax);
            }
            if (group >= 0)
                EndRun(groups, group, groupFirst, indexAt, groupMin, groupMax, memberGroups[^1]);
            var bounds = new Bounds((min + max) * 0.5f, max - min);
            if (!GraphicsDevice.Ready)
                return bounds;
            if (!sameLayout)
                Upload(members, n);
            else
            {
                fixed (Vector3* p = positions, nr = normals)
                fixed (uint* c = colours)
                {
                    Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 0, p, n * sizeof(Vector3), 0);
                    Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 2, nr, n * sizeof(Vector3), 0);
                    if (recoloured)
                        Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 3, c, n * sizeof(uint), 0);
                }
            }
            return bounds;
        }

        private void EndRun(List<DetailRun> groups, int group, int first, int end, Vector3 min, Vector3 max, Transform? memberGroup)
        {
            if (!low)
            {
                var around = new Bounds((min + max) * 0.5f, max - min);
                groups.Add(new DetailRun { Bounds = around, Size = around, Group = memberGroup, First = first, Count = end - first, LowFirst = first, LowCount = end - first });
                return;
            }
            if (group >= groups.Count)
                return;
            var run = groups[group];
            run.LowFirst = first;
            run.LowCount = end - first;
            groups[group] = run;
        }

        private static uint Pack(float r, float g, float b, float a) =>
            Byte(r) | (uint)Byte(g) << 8 | (uint)Byte(b) << 16 | (uint)Byte(a) << 24;

        private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

        private bool LayoutUnchanged(List<(Renderer Renderer, Mesh Mesh)> members)
        {
            if (uploaded.Count != members.Count)
                return false;
            for (var i = 0; i < members.Count; i++)
            {
                var (r, member) = members[i];
                var mesh = Source(member);
                var was = uploaded[i];
                if (!ReferenceEquals(was.Renderer, r) || !ReferenceEquals(was.Mesh, mesh) || was.Changes != mesh.Changes)
                    return false;
            }
            return true;
        }

        private unsafe void Upload(List<(Renderer Renderer, Mesh Mesh)> members, int n)
        {
            Release();
            var uv = new Vector2[n];
            var indices = new List<ushort>();
            var at = 0;
            foreach (var (r, member) in members)
            {
                var mesh = Source(member);
                var source = mesh.UV;
                for (var i = 0; i < mesh.Vertices.Length; i++)
                    uv[at + i] = i < source.Length ? source[i] : Vector2.Zero;
                foreach (var index in mesh.GetTriangles(0))
                    indices.Add((ushort)(at + index));
                at += mesh.Vertices.Length;
                uploaded.Add((r, mesh, mesh.Changes));
            }
            // DrawMesh only draws indexed when the CPU index pointer is set, so the indices stay allocated.
            var idx = (ushort*)NativeMemory.Alloc((nuint)Math.Max(1, indices.Count), sizeof(ushort));
            for (var i = 0; i < indices.Count; i++)
                idx[i] = indices[i];
            var made = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Count / 3 };
            fixed (Vector3* p = positions, nr = normals)
            fixed (Vector2* t = uv)
            fixed (uint* c = colours)
            {
                made.Vertices = (float*)p;
                made.Normals = (float*)nr;
                made.TexCoords = (float*)t;
                made.Colors = (byte*)c;
                made.Indices = idx;
                Raylib_cs.Raylib.UploadMesh(&made, true);
            }
            made.Vertices = null;
            made.Normals = null;
            made.TexCoords = null;
            made.Colors = null;
            gpu = made;
            hasGpu = true;
            gpuGeneration = GraphicsDevice.Generation;
        }

        public unsafe void Release()
        {
            uploaded.Clear();
            if (!hasGpu)
                return;
            hasGpu = false;
            var m = gpu;
            NativeMemory.Free(m.Indices);
            m.Indices = null;
            if (gpuGeneration == GraphicsDevice.Generation && GraphicsDevice.Ready)
                Raylib_cs.Raylib.UnloadMesh(m);
        }
    }
}

/// <summary>One detail group's part of a drawn group: its bounds this frame and its run of indices in the full and the low-detail mesh.</summary>
internal struct DetailRun
{
    /// <summary>Around this group's members in this drawn group: what a view must see to draw them.</summary>
    public Bounds Bounds;

    /// <summary>Around all the detail group's members in every drawn group this frame: its size, by which a view picks its detail.</summary>
    public Bounds Size;

    public Transform? Group;
    public int First, Count, LowFirst, LowCount;
}

/// <summary>
/// Marks an object whose renderers take their level of detail together: where they are drawn as part of a
/// larger group (<see cref="Graphics.DynamicBatching"/>, for example the hands and weapons of every fighter
/// in a match), each view gives this object's part of the group the detail of its own size on screen, and
/// leaves it out when it cannot see it, instead of one choice for the whole group.
/// </summary>
public sealed class DetailGroup : Component
{
    private Transform? registered;

    protected override void OnEnable()
    {
        registered = Transform;
        RenderWorld.Current.DetailGroups.Add(registered);
    }

    protected override void OnDisable()
    {
        if (registered != null)
            RenderWorld.Current.DetailGroups.Remove(registered);
        registered = null;
    }
}
