using System.Numerics;
using Raylib_cs;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// The 3D pass of a windowed frame. Order: shadow map, then every enabled camera by depth (before-render
/// hook, clear, opaque renderers and queued draws, world drawables, transparent ones, debug lines, the
/// full-screen effect on its viewport). The host then runs the overlay draw systems (UI) on top.
/// </summary>
internal static class RenderPipeline
{
    private static Matrix4x4[] instanceScratch = new Matrix4x4[256];
    private static readonly List<Camera> cameraScratch = [];
    private static int globalsStamp;
    private static Vector3 cameraPosition;
    private static int viewHeight;

    /// <summary>A group whose bounding sphere spans fewer pixels than this (its radius, in the drawn view) is drawn at low detail.</summary>
    internal const float LowDetailBelowPixels = 60f;

    /// <summary>Renders every camera. Called between BeginDrawing and the overlay pass.</summary>
    public static void RenderFrame()
    {
        if (!GraphicsDevice.Ready)
            return;
        var world = RenderWorld.Current;
        cameraScratch.Clear();
        cameraScratch.AddRange(world.SortedCameras());
        scaledViews = stretchedViews = 0;
        RenderStats.BeginFrame();
        world.Batches.Build(world);
        FrameClock.Mark(FramePhase.Batches);
        Shadows.Render(world);
        FrameClock.Mark(FramePhase.Shadows);
        foreach (var cam in cameraScratch)
        {
            if (cam == null || !cam.IsActiveAndEnabled)
                continue;
            try
            {
                RenderCamera(cam, world);
            }
            catch (Exception e)
            {
                Platform.Log.Exception(e, cam);
                RestoreScreen();
            }
        }
        FrameClock.Mark(FramePhase.Views);
        StretchScaledViews();
        ReleaseUnusedScaledTargets();
        RestoreScreen();
        FrameClock.Mark(FramePhase.Stretch);
        RenderStats.EndFrame();
    }

    private static void RenderCamera(Camera cam, RenderWorld world)
    {
        cam.RaiseBeforeRender();
        var target = cam.TargetTexture?.Target();
        var px = cam.PixelRect;
        if (px.Width < 1 || px.Height < 1)
            return;
        Rlgl.DrawRenderBatchActive();
        int x = (int)px.X, y = (int)px.Y, w = (int)px.Width, h = (int)px.Height;
        // Below full render scale a screen camera draws into a smaller texture of its own, stretched over its
        // viewport once every camera has drawn; a camera at full scale first lets those already drawn show.
        // A scaled camera that keeps the colour it finds draws on in the texture of the view it was stacked on.
        var under = target == null && cam.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing ? PendingView(x, y, w, h) : null;
        var scaled = under ?? (target == null ? ScaledTarget(w, h) : null);
        if (target == null && scaled == null)
            StretchScaledViews();
        if (scaled != null)
        {
            if (under == null)
                pendingStretches[scaledViews - 1] = (scaled, x, y, w, h);
            target = scaled.Target();
            (x, y, w, h) = (0, 0, scaled.Width, scaled.Height);
        }
        if (target is { } t)
            Raylib.BeginTextureMode(t);
        Rlgl.Viewport(x, y, w, h);
        Clear(cam, x, y, w, h);

        var view = new CameraView(cam, cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.Transform.Position, cam.Transform.Rotation);
        cameraPosition = cam.Transform.Position;
        viewHeight = h;
        Rlgl.SetMatrixProjection(GraphicsDevice.ToRl(view.Projection));
        Rlgl.SetMatrixModelView(GraphicsDevice.ToRl(view.View));
        Rlgl.EnableDepthTest();
        globalsStamp++;

        DrawGeometry(world, cam, view, transparent: false);
        DrawDrawables(world, cam, view, transparent: false);
        RenderPasses.Run(RenderPassEvent.AfterOpaque, cam);
        if (cam.ClearFlags == CameraClearFlags.Sky)
            DrawSky(cam, view, w, h);
        DrawGeometry(world, cam, view, transparent: true);
        DrawDrawables(world, cam, view, transparent: true);
        DebugDraw.Render(world);
        Rlgl.DrawRenderBatchActive();
        RenderState.Reset();
        Rlgl.DisableDepthTest();

        DrawScreenEffect(w, h);

        if (target != null)
            Raylib.EndTextureMode();
        else
        {
            RestoreScreen();
            // The rasterizer works on this view while the next one is drawn (drawing into a texture does so
            // by itself, when the target changes).
            GlExtras.Flush();
        }
    }

    // One texture for each scaled view of a frame, in the order they draw, and the viewports they stretch over.
    private static readonly List<RenderTexture> scaledTargets = [];
    private static (RenderTexture Texture, int X, int Y, int W, int H)[] pendingStretches = new (RenderTexture, int, int, int, int)[4];
    private static int scaledViews, stretchedViews;

    /// <summary>
    /// The texture the next scaled view of this frame draws into, for a viewport of <paramref name="w"/> by
    /// <paramref name="h"/> pixels under <see cref="QualitySettings.RenderScale"/>, or none at full scale. Each
    /// view has its own, kept from frame to frame: a view that shared one with the view before it would have to
    /// wait until that view was stretched onto the screen before drawing anything.
    /// </summary>
    private static RenderTexture? ScaledTarget(int w, int h)
    {
        var (sw, sh) = QualitySettings.ScaledSize(w, h);
        if (sw == w && sh == h)
            return null;
        var slot = scaledViews++;
        if (slot == pendingStretches.Length)
            Array.Resize(ref pendingStretches, slot * 2);
        if (slot < scaledTargets.Count && (scaledTargets[slot].Width != sw || scaledTargets[slot].Height != sh))
        {
            scaledTargets[slot].Release();
            scaledTargets[slot] = NewScaledTarget(sw, sh);
        }
        else if (slot == scaledTargets.Count)
            scaledTargets.Add(NewScaledTarget(sw, sh));
        return scaledTargets[slot];
    }

    /// <summary>The texture of the latest scaled view of this frame over exactly this viewport that is not stretched yet.</summary>
    private static RenderTexture? PendingView(int x, int y, int w, int h)
    {
        for (var i = scaledViews - 1; i >= stretchedViews; i--)
        {
            ref var v = ref pendingStretches[i];
            if (v.X == x && v.Y == y && v.W == w && v.H == h)
                return v.Texture;
        }
        return null;
    }

    private static RenderTexture NewScaledTarget(int w, int h) =>
        new(w, h) { Name = "ScaledView", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };

    /// <summary>Stretches the scaled views drawn since the last call over their viewports, in the order they drew.</summary>
    private static void StretchScaledViews()
    {
        for (; stretchedViews < scaledViews; stretchedViews++)
        {
            ref var v = ref pendingStretches[stretchedViews];
            Stretch(v.Texture, v.X, v.Y, v.W, v.H);
            v.Texture = null!;
        }
    }

    /// <summary>Gives back the textures of views the last frame no longer had (a split screen closed, a window resized).</summary>
    private static void ReleaseUnusedScaledTargets()
    {
        for (var i = scaledTargets.Count - 1; i >= scaledViews; i--)
        {
            scaledTargets[i].Release();
            scaledTargets.RemoveAt(i);
        }
    }

    /// <summary>Draws a scaled view's texture over its viewport of the screen (y from the bottom).</summary>
    private static void Stretch(RenderTexture texture, int x, int y, int w, int h)
    {
        if (texture.Gpu() is not { } tex)
            return;
        RestoreScreen();
        var screenHeight = Raylib.GetScreenHeight();
        // The view replaces what is under it: the alpha that transparent surfaces left in the texture must not show through.
        Rlgl.DisableColorBlend();
        // The plain copy shader, not the batch's own, which tints every texel by the vertex colour: a stretch
        // covers the whole screen, and a software rasterizer pays for each instruction at every pixel.
        var copy = BuiltinShaders.Blit.Program(false);
        if (copy != null)
            Raylib.BeginShaderMode(copy.Rl);
        // Render textures are stored upside down: a negative source height turns them upright.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(x, screenHeight - y - h, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        if (copy != null)
            Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Clears the screen at the start of a frame, before <see cref="RenderFrame"/>: black wherever nothing
    /// draws. Every camera clears the depth of its own viewport, so the screen's depth is cleared here only
    /// when a camera that keeps the depth it finds (<see cref="CameraClearFlags.Nothing"/>) draws onto it;
    /// a full clear of a 1920x1080 depth buffer costs a software rasterizer as much as a lit view's floor.
    /// </summary>
    public static void ClearScreen()
    {
        var mask = GlExtras.ColorBuffer;
        if (GraphicsDevice.Ready)
            foreach (var cam in RenderWorld.Current.Cameras)
                if (cam != null && cam.ClearFlags == CameraClearFlags.Nothing && cam.TargetTexture == null && cam.IsActiveAndEnabled)
                    mask |= GlExtras.DepthBuffer | GlExtras.StencilBuffer;
        Rlgl.ClearColor(0, 0, 0, 255);
        ClearBuffers(mask);
    }

    private static void Clear(Camera cam, int x, int y, int w, int h)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing)
            return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = cam.BackgroundColor.ToRaylib();
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            ClearBuffers(GlExtras.ColorBuffer | GlExtras.DepthBuffer | GlExtras.StencilBuffer);
        }
        else
        {
            // Depth only; the sky is drawn after the opaque geometry over every pixel that geometry left
            // uncovered, so a sky camera's colour needs no clearing either.
            ClearBuffers(GlExtras.DepthBuffer | GlExtras.StencilBuffer);
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>Clears the buffers of a <see cref="GlExtras"/> mask, through rlgl's colour-and-depth clear where GL's own call is missing.</summary>
    private static void ClearBuffers(uint mask)
    {
        if (GlExtras.Clear(mask))
            return;
        var colour = (mask & GlExtras.ColorBuffer) != 0;
        // glClear honours the colour mask: with it off, rlgl's clear clears depth only.
        if (!colour)
            Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        if (!colour)
            Rlgl.ColorMask(true, true, true, true);
    }

    private const int SkyColumns = 8, SkyRows = 12;

    /// <summary>
    /// The sky behind a camera: the view ray through each corner of a coarse grid over the viewport picks a
    /// colour from <see cref="RenderSettings.SkyColor"/> overhead down to the fog colour at the horizon and
    /// below it, where distant ground fades into the same fog; the grid's quads blend between their corners.
    /// Drawn in plain vertex colours, so the sky costs no per-pixel shading, and after the opaque geometry at
    /// the far end of the depth range, so only the pixels nothing covers are filled.
    /// </summary>
    private static void DrawSky(Camera cam, in CameraView view, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var ortho = Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, -1, 1);
        ortho.M33 = 0f;
        ortho.M43 = SkyDepth;
        Rlgl.SetMatrixProjection(GraphicsDevice.ToRl(ortho));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        var t = cam.Transform;
        var tan = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        var forward = t.Forward;
        // The picture is mirrored in z at the draw boundary: screen right is the camera's left in the simulation.
        var right = -t.Right * (tan * cam.Aspect);
        var up = t.Up * tan;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var row = 0; row < SkyRows; row++)
            for (var col = 0; col < SkyColumns; col++)
            {
                SkyVertex(col, row, w, h, forward, right, up);
                SkyVertex(col, row + 1, w, h, forward, right, up);
                SkyVertex(col + 1, row + 1, w, h, forward, right, up);
                SkyVertex(col + 1, row, w, h, forward, right, up);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(GraphicsDevice.ToRl(view.Projection));
        Rlgl.SetMatrixModelView(GraphicsDevice.ToRl(view.View));
    }

    /// <summary>The sky's depth in normalized device units: behind everything drawn, in front of the cleared depth (1).</summary>
    private const float SkyDepth = 0.99999f;

    private static void SkyVertex(int col, int row, int w, int h, Vector3 forward, Vector3 right, Vector3 up)
    {
        float u = (float)col / SkyColumns, v = (float)row / SkyRows;
        var ray = Vector3.Normalize(forward + right * (u * 2f - 1f) + up * (1f - v * 2f));
        var c = SkyColour(ray.Y).ToRaylib();
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        Rlgl.Vertex2f(u * w, v * h);
    }

    /// <summary>Colour of the sky along a view ray of height <paramref name="y"/> (its sine of elevation).</summary>
    internal static Color SkyColour(float y)
    {
        var up = Math.Clamp(y, 0f, 1f);
        var sky = Color.Lerp(RenderSettings.FogColor, RenderSettings.SkyColor, MathF.Pow(up, 0.55f));
        // A faint brighter band just above the horizon.
        var glow = y > 0f ? 0.05f * MathF.Exp(-up * 18f) : 0f;
        return new Color(Math.Min(1f, sky.R + glow), Math.Min(1f, sky.G + glow), Math.Min(1f, sky.B + glow));
    }

    private static bool Visible(Camera cam, int layer) => (cam.CullingMask & (1 << layer)) != 0;

    /// <summary>An opaque renderer or group of renderers in view, with what sorting it needs.</summary>
    private struct OpaqueDraw
    {
        public Renderer? Renderer;
        public DynamicBatches.Batch? Batch;
        public Matrix4x4 Model;
        public int Queue;
        public float Reach;
        public int Index;
    }

    /// <summary>
    /// Lower render queues first; within a queue, nearest first by the far side of the bounding sphere, so
    /// small things close to the camera (fighters) draw before the large meshes around them (floor, walls)
    /// and the depth test turns away the hidden pixels of those before they are shaded; then creation order.
    /// </summary>
    private sealed class FrontToBack : IComparer<OpaqueDraw>
    {
        public static readonly FrontToBack Instance = new();

        public int Compare(OpaqueDraw a, OpaqueDraw b)
        {
            if (a.Queue != b.Queue)
                return a.Queue.CompareTo(b.Queue);
            var byReach = a.Reach.CompareTo(b.Reach);
            return byReach != 0 ? byReach : a.Index.CompareTo(b.Index);
        }
    }

    private static OpaqueDraw[] opaqueScratch = new OpaqueDraw[64];

    private static void DrawGeometry(RenderWorld world, Camera cam, in CameraView view, bool transparent)
    {
        MeshDraws.Begin();
        try
        {
            DrawGeometryRun(world, cam, view, transparent);
        }
        finally
        {
            MeshDraws.End();
        }
    }

    private static void DrawGeometryRun(RenderWorld world, Camera cam, in CameraView view, bool transparent)
    {
        var frustum = new Frustum(view.View * view.Projection);
        var opaque = 0;
        for (var i = 0; i < world.Renderers.Count; i++)
        {
            var r = world.Renderers[i];
            if (r.ShadowsOnly || r.Batch != null || !Visible(cam, r.GameObject.Layer))
                continue;
            var mesh = r.DrawMesh;
            if (mesh == null || r.Materials.Length == 0)
                continue;
            var model = r.DrawMatrix;
            var (centre, radius) = Frustum.Sphere(mesh.Bounds, model);
            if (!frustum.Touches(centre, radius))
            {
                if (!transparent)
                    RenderStats.Culled();
                continue;
            }
            if (transparent)
            {
                DrawSubMeshes(r, mesh, model, transparent: true, frustum);
                continue;
            }
            var queue = int.MaxValue;
            foreach (var mat in r.Materials)
                if (mat != null && mat.RenderQueue < 3000)
                    queue = Math.Min(queue, mat.RenderQueue);
            if (queue == int.MaxValue)
                continue;
            if (opaque == opaqueScratch.Length)
                Array.Resize(ref opaqueScratch, opaque * 2);
            opaqueScratch[opaque++] = new OpaqueDraw
            {
                Renderer = r, Model = model, Queue = queue, Reach = Vector3.Distance(centre, view.Position) + radius, Index = i,
            };
        }
        if (!transparent)
        {
            var batches = world.Batches.Drawn;
            for (var i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (!Visible(cam, b.Members[0].Renderer.GameObject.Layer))
                    continue;
                var (centre, radius) = Frustum.Sphere(b.Bounds, Matrix4x4.Identity);
                if (!frustum.Touches(centre, radius))
                {
                    RenderStats.Culled();
                    continue;
                }
                if (opaque == opaqueScratch.Length)
                    Array.Resize(ref opaqueScratch, opaque * 2);
                opaqueScratch[opaque++] = new OpaqueDraw
                {
                    Batch = b, Model = Matrix4x4.Identity, Queue = b.DrawMaterial!.RenderQueue,
                    Reach = Vector3.Distance(centre, view.Position) + radius, Index = world.Renderers.Count + i,
                };
            }
            Array.Sort(opaqueScratch, 0, opaque, FrontToBack.Instance);
            for (var i = 0; i < opaque; i++)
            {
                ref var d = ref opaqueScratch[i];
                if (d.Batch is { } batch)
                {
                    if (batch.Groups.Count > 1)
                        DrawDetailGroups(batch, view, frustum);
                    else if (batch.Gpu(SeenSmall(batch.DetailSize, view)) is { } gpu)
                        DrawGpu(gpu, batch.DrawMaterial!, Matrix4x4.Identity, batch.Members[0].Renderer.ReceiveShadows);
                }
                else
                    DrawSubMeshes(d.Renderer!, d.Renderer!.DrawMesh!, d.Model, transparent: false, frustum);
                d.Renderer = null;
                d.Batch = null;
            }
        }
        foreach (var q in world.MeshQueue)
            if (Visible(cam, q.Layer) && (q.Material.RenderQueue >= 3000) == transparent)
                DrawSubMesh(q.Mesh, q.SubMesh, q.Material, q.Matrix, true);
        foreach (var q in world.InstanceQueue)
            if (Visible(cam, q.Layer) && (q.Material.RenderQueue >= 3000) == transparent)
                DrawInstanced(q);
    }

    /// <summary>
    /// A drawn group whose members stand in several detail groups (each fighter's hands and weapons in one
    /// mesh with every other fighter's): each detail group the view can see is drawn at the detail of its own
    /// size in the view (all its members', in every drawn group), and each run of them at one detail that lies
    /// together in that mesh in one draw.
    /// </summary>
    private static void DrawDetailGroups(DynamicBatches.Batch batch, in CameraView view, in Frustum frustum)
    {
        if (batch.Gpu() is not { } full)
            return;
        // A coarse form that saves little (a fist's few facets) is not worth the draws that cutting the group into
        // runs of different detail costs.
        var low = batch.HasLowDetail && batch.Gpu(lowDetail: true) is { } coarse && coarse.TriangleCount * 4 <= full.TriangleCount * 3 ? coarse : (Raylib_cs.Mesh?)null;
        var material = batch.DrawMaterial!;
        var receiveShadows = batch.Members[0].Renderer.ReceiveShadows;
        var open = false;
        var runLow = false;
        int first = 0, end = 0;
        foreach (var group in batch.Groups)
        {
            if (!frustum.TouchesBox(group.Bounds, Matrix4x4.Identity))
                continue;
            var small = low != null && SeenSmall(group.Size, view);
            var (at, count) = small ? (group.LowFirst, group.LowCount) : (group.First, group.Count);
            if (open && (small != runLow || at != end))
            {
                if (end > first)
                    DrawGpu(runLow ? low!.Value : full, material, Matrix4x4.Identity, receiveShadows, first, end - first);
                open = false;
            }
            if (!open)
            {
                (open, runLow, first) = (true, small, at);
            }
            end = at + count;
        }
        if (open && end > first)
            DrawGpu(runLow ? low!.Value : full, material, Matrix4x4.Identity, receiveShadows, first, end - first);
    }

    /// <summary>Whether world-space bounds look small in the view being drawn (a perspective view only).</summary>
    private static bool SeenSmall(in Bounds bounds, in CameraView view)
    {
        if (view.Projection.M44 != 0f)
            return false;
        var radius = bounds.Extents.Length();
        var distance = Vector3.Distance(bounds.Center, view.Position);
        return distance > radius && radius * view.Projection.M22 / distance * 0.5f * viewHeight < LowDetailBelowPixels;
    }

    private static void DrawSubMeshes(Renderer r, Mesh mesh, in Matrix4x4 model, bool transparent, in Frustum frustum)
    {
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var mat = r.Materials[Math.Min(s, r.Materials.Length - 1)];
            if (mat == null || (mat.RenderQueue >= 3000) != transparent)
                continue;
            if (s == 0 && mesh.Sections is { } sections)
                DrawSections(mesh, sections, mat, model, r.ReceiveShadows, frustum);
            else
                DrawSubMesh(mesh, s, mat, model, r.ReceiveShadows);
        }
    }

    /// <summary>
    /// The sections of a mesh's first sub-mesh that the view can see, each run of them that lies together in
    /// the index list in one draw, in index order (so what overlaps at equal depth shows as it would whole).
    /// </summary>
    private static void DrawSections(Mesh mesh, MeshSection[] sections, Material mat, in Matrix4x4 model, bool receiveShadows, in Frustum frustum)
    {
        var indices = mesh.GetTriangles(0).Length;
        if (indices == 0 || mesh.Gpu() is not { } gpu)
            return;
        Span<bool> seen = sections.Length <= 256 ? stackalloc bool[sections.Length] : new bool[sections.Length];
        for (var i = 0; i < sections.Length; i++)
            seen[i] = frustum.TouchesBox(sections[i].Bounds, model);
        foreach (var (first, count) in new SectionRuns(sections, indices, seen))
            DrawGpu(gpu[0], mat, model, receiveShadows, first, count);
    }

    internal static void DrawSubMesh(Mesh mesh, int subMesh, Material mat, in Matrix4x4 model, bool receiveShadows)
    {
        if (subMesh >= mesh.SubMeshCount || mesh.GetTriangles(subMesh).Length == 0)
            return;
        var gpu = mesh.Gpu();
        if (gpu != null)
            DrawGpu(gpu[subMesh], mat, model, receiveShadows);
    }

    private static void DrawGpu(Raylib_cs.Mesh gpu, Material mat, in Matrix4x4 model, bool receiveShadows, int firstIndex = 0, int indexCount = -1)
    {
        var keywords = Keywords(mat, receiveShadows, HasVertexColours(gpu));
        var prog = mat.Shader.Program(keywords);
        if (prog == null)
            return;
        RenderState.Apply(mat);
        SetGlobals(prog, keywords);
        mat.Apply(prog, true);
        MeshDraws.Draw(gpu, prog.RlMaterial, GraphicsDevice.ToRl(model), firstIndex, indexCount);
        RenderStats.CameraDraw(indexCount < 0 ? gpu.TriangleCount : indexCount / 3);
    }

    /// <summary>
    /// What a draw compiles in: the shadow lookups where it receives an active shadow, the mask where one is
    /// set. The built-in lit and unlit shaders also leave out what would multiply by plain white: the vertex
    /// colours of a mesh without any, the main texture where it is the white default.
    /// </summary>
    internal static ShaderKeywords Keywords(Material mat, bool receiveShadows, bool vertexColours = true)
    {
        var keywords = ShaderKeywords.None;
        if (receiveShadows && Shadows.Active)
            keywords |= Shadows.Soft ? ShaderKeywords.ShadowsSoft : ShaderKeywords.ShadowsHard;
        if (mat.GetTexture(Material.MaskTextureProperty) != null || Graphics.GlobalTexture(Material.MaskTextureProperty) != null)
            keywords |= ShaderKeywords.MaskTexture;
        if (mat.Shader != BuiltinShaders.Standard && mat.Shader != BuiltinShaders.Unlit)
            return keywords;
        if (!vertexColours)
            keywords |= ShaderKeywords.PlainVertices;
        const string Main = Material.MainTextureProperty;
        if (ReferenceEquals(mat.GetTexture(Main) ?? Graphics.GlobalTexture(Main) ?? mat.Shader.DefaultTexture(Main), Texture2D.White))
            keywords |= ShaderKeywords.Untextured;
        return keywords;
    }

    /// <summary>Whether an uploaded mesh has a buffer of vertex colours (without one, raylib feeds the shader white).</summary>
    private static unsafe bool HasVertexColours(in Raylib_cs.Mesh gpu) => gpu.VboId != null && gpu.VboId[3] != 0;

    private static unsafe void DrawInstanced(in QueuedInstances q)
    {
        if (q.SubMesh >= q.Mesh.SubMeshCount || q.Mesh.GetTriangles(q.SubMesh).Length == 0)
            return;
        var gpu = q.Mesh.Gpu();
        var keywords = (gpu != null ? Keywords(q.Material, true, HasVertexColours(gpu[q.SubMesh])) : ShaderKeywords.None) | ShaderKeywords.Instancing;
        var prog = q.Material.Shader.Program(keywords);
        if (gpu == null || prog == null)
            return;
        var laidOut = q.Matrices;
        if (!q.LaidOut)
        {
            if (instanceScratch.Length < q.Count)
                instanceScratch = new Matrix4x4[Math.Max(q.Count, instanceScratch.Length * 2)];
            for (var i = 0; i < q.Count; i++)
                instanceScratch[i] = Matrix4x4.Transpose(q.Matrices[i]);
            laidOut = instanceScratch;
        }
        RenderState.Apply(q.Material);
        SetGlobals(prog, keywords);
        q.Material.Apply(prog, true);
        fixed (Matrix4x4* p = laidOut)
            Raylib.DrawMeshInstanced(gpu[q.SubMesh], prog.RlMaterial, p, q.Count);
        RenderStats.CameraDraw(gpu[q.SubMesh].TriangleCount * q.Count);
    }

    private static void DrawDrawables(RenderWorld world, Camera cam, in CameraView view, bool transparent)
    {
        foreach (var d in world.Drawables)
        {
            if (d.Transparent != transparent || !Visible(cam, d.GameObject.Layer))
                continue;
            d.DrawWorld(view);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Light, ambient and shadow uniforms, once per program and camera.</summary>
    private static void SetGlobals(ShaderProgram p, ShaderKeywords keywords)
    {
        var light = RenderWorld.Current.MainLight;
        var dir = light != null ? light.Direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var col = light != null ? light.Color * light.Intensity : Color.Black;
        p.SetVector3(p.Location("_LightDir"), dir);
        p.SetVector3(p.Location("_LightColor"), new Vector3(col.R, col.G, col.B));
        var amb = RenderSettings.AmbientLight;
        p.SetVector3(p.Location("_Ambient"), new Vector3(amb.R, amb.G, amb.B));
        p.SetVector3(p.Location("_CameraPos"), cameraPosition);
        var fog = RenderSettings.FogColor;
        p.SetVector3(p.Location("_FogColor"), new Vector3(fog.R, fog.G, fog.B));
        p.SetFloat(p.Location("_FogDensity"), RenderSettings.Fog ? RenderSettings.FogDensity : 0f);
        if ((keywords & (ShaderKeywords.ShadowsHard | ShaderKeywords.ShadowsSoft)) != 0)
        {
            p.SetMatrix(p.Location("_LightViewProj"), Shadows.LightViewProjection);
            p.SetFloat(p.Location("_ShadowTexel"), 1f / Shadows.Resolution);
            p.SetFloat(p.Location("_ShadowNormalOffset"), Shadows.TexelSize * 1.5f);
        }
    }

    private static void DrawScreenEffect(int w, int h)
    {
        var mat = Graphics.ScreenEffect;
        if (mat == null || mat.GetFloat("_Active") < 0.5f)
            return;
        var prog = mat.Shader.Program(false);
        var white = Texture2D.White.Gpu();
        if (prog == null || white is not { } tex)
            return;
        SetOrtho(w, h);
        Raylib.BeginShaderMode(prog.Rl);
        mat.Apply(prog, false);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private static void SetOrtho(int w, int h)
    {
        Rlgl.SetMatrixProjection(GraphicsDevice.ToRl(Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>Back to raylib's 2D screen state for overlays.</summary>
    internal static void RestoreScreen()
    {
        Rlgl.DrawRenderBatchActive();
        RenderState.Reset();
        Rlgl.DisableDepthTest();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        SetOrtho(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
