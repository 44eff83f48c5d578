using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// One shadow map from the main directional light, fitted to the views of every camera that draws out to
/// <see cref="QualitySettings.ShadowDistance"/>: the map covers the bounding sphere of those slices of the
/// views (one camera's alone, or the sphere around all views of a split screen, so every view has its
/// shadows), so it keeps its size while a camera turns, and its centre moves in whole texels, so edges do not
/// crawl as the camera moves. Only casters that reach the map are drawn into it, each with the faces its
/// material shows (the faces turned away from the light lie behind the ones turned to it, so drawing them
/// too changed no texel of the map and cost the rasterizer a second layer of every caster). Casters write their depth
/// pushed back by their slope (steep faces more) and receivers look it up from a point moved out along their
/// normal, so curved bodies do not shadow themselves in blotches; the receiver filters the map (see the lit
/// shader). Off when the quality setting or the light says so.
/// </summary>
internal static class Shadows
{
    private const string CasterShader = "Hidden/ShadowCaster";

    /// <summary>Metres in front of the covered sphere, toward the light, whose casters still throw shadows into it.</summary>
    private const float CasterReach = 40f;

    private static uint fbo;
    private static ShadowMapTexture? map;
    private static int generation = -1;
    private static Material? caster;
    private static bool warnedNoCompare;

    public static bool Active { get; private set; }

    /// <summary>Whether the receivers filter the map with the wide, soft kernel.</summary>
    public static bool Soft { get; private set; }

    public static int Resolution { get; private set; } = 1024;

    public static Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>World size of one texel of the map, in metres.</summary>
    public static float TexelSize { get; private set; } = 0.02f;

    public static void Render(RenderWorld world)
    {
        var light = world.MainLight;
        Active = QualitySettings.Shadows != ShadowQuality.Disable && light != null && light.Shadows != LightShadows.None;
        if (Active && !GlExtras.Available)
        {
            // The receivers' shadow sampler needs the map's compare mode: without it, no shadows rather than wrong ones.
            if (!warnedNoCompare)
                Platform.Log.Warning("Shadows are off: the GL calls for the shadow map's compare mode were not found");
            warnedNoCompare = true;
            Active = false;
        }
        if (!Active)
        {
            Graphics.SetGlobalTexture("_ShadowMap", null);
            return;
        }
        Soft = QualitySettings.Shadows == ShadowQuality.All && light!.Shadows == LightShadows.Soft;
        var res = Math.Clamp(QualitySettings.ShadowResolution, 256, 4096);
        if (map == null || generation != GraphicsDevice.Generation || res != Resolution)
            Create(res);
        var (center, radius) = ViewsSphere(world.Cameras);
        TexelSize = 2f * radius / Resolution;

        var dir = light!.Direction;
        var rotation = MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // Snap the centre to the texel grid in the light's frame, so the map's texels stay put on the ground.
        var inLight = Quaternion.Inverse(rotation).Rotate(center);
        inLight.X = MathF.Round(inLight.X / TexelSize) * TexelSize;
        inLight.Y = MathF.Round(inLight.Y / TexelSize) * TexelSize;
        center = rotation.Rotate(inLight);
        var eye = center - dir * (radius + CasterReach);
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(pose, out var inv);
        var view = inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        var depth = CasterReach + 2f * radius;
        var proj = Matrix4x4.CreateOrthographicOffCenter(-radius, radius, -radius, radius, 0f, depth);
        LightViewProjection = view * proj;

        caster ??= new Material(Shader.Find(CasterShader) ?? Shader.Create(CasterShader, CasterVertex, CasterFragment));
        var prog = caster.Shader.Program(false);
        if (prog == null)
        {
            Active = false;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Resolution, Resolution);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(GraphicsDevice.ToRl(proj));
        Rlgl.SetMatrixModelView(GraphicsDevice.ToRl(view));
        Rlgl.EnableDepthTest();
        // Casters' depth is pushed back by twice its slope (steep faces more) plus about a texel's worth.
        prog.SetFloat(prog.Location("_DepthBias"), TexelSize / depth);
        GlExtras.PolygonOffset(2f, 0f);
        MeshDraws.Begin();
        try
        {
            DrawCasters(world, prog, view, radius, depth);
        }
        finally
        {
            MeshDraws.End();
            GlExtras.NoPolygonOffset();
            Rlgl.DisableFramebuffer();
            RenderState.Reset();
        }
        Graphics.SetGlobalTexture("_ShadowMap", map);
    }

    /// <summary>Every renderer that casts a shadow, and every drawn group, into the map where it reaches the map's box.</summary>
    private static void DrawCasters(RenderWorld world, ShaderProgram prog, in Matrix4x4 view, float radius, float depth)
    {
        foreach (var b in world.Batches.Drawn)
        {
            // A coarser body throws the same shadow at the map's texel size.
            if (!b.Members[0].Renderer.CastShadows || b.Gpu(lowDetail: true) is not { } batchMesh || !Reaches(b.Bounds, Matrix4x4.Identity, view, radius, depth))
                continue;
            RenderState.Cull(b.DrawMaterial!.Cull);
            MeshDraws.Draw(batchMesh, prog.RlMaterial, GraphicsDevice.ToRl(Matrix4x4.Identity));
            RenderStats.ShadowDraw(batchMesh.TriangleCount);
        }
        foreach (var r in world.Renderers)
        {
            if (!r.CastShadows || r.Batch != null)
                continue;
            var mesh = r.DrawMesh;
            var gpu = mesh?.Gpu();
            if (mesh == null || gpu == null)
                continue;
            var matrix = r.DrawMatrix;
            if (!Reaches(mesh.Bounds, matrix, view, radius, depth))
                continue;
            var model = GraphicsDevice.ToRl(matrix);
            for (var s = 0; s < gpu.Length; s++)
            {
                var mat = r.Materials.Length > 0 ? r.Materials[Math.Min(s, r.Materials.Length - 1)] : null;
                if (mat == null || mat.RenderQueue >= 3000 || mesh.GetTriangles(s).Length == 0)
                    continue;
                RenderState.Cull(mat.Cull);
                if (s == 0 && mesh.Sections is { } sections)
                {
                    DrawSections(gpu[0], prog, mesh.GetTriangles(0).Length, sections, matrix, view, radius, depth);
                    continue;
                }
                MeshDraws.Draw(gpu[s], prog.RlMaterial, model);
                RenderStats.ShadowDraw(gpu[s].TriangleCount);
            }
        }
    }

    /// <summary>
    /// The sphere the map covers: around the views of all active cameras, else around the main camera's.
    /// Several views are enclosed in whole metres, so the texels do not change size every time the cameras move.
    /// </summary>
    internal static (Vector3 Center, float Radius) ViewsSphere(IReadOnlyList<Camera> cameras)
    {
        var views = 0;
        (Vector3 Center, float Radius) all = default;
        foreach (var cam in cameras)
        {
            if (cam == null || !cam.IsActiveAndEnabled)
                continue;
            var view = ViewSphere(cam);
            all = views++ == 0 ? view : Enclose(all, view);
        }
        if (views == 0)
            return ViewSphere(Camera.Main);
        return views == 1 ? all : (all.Center, MathF.Ceiling(all.Radius));
    }

    /// <summary>The smallest sphere around two spheres.</summary>
    private static (Vector3 Center, float Radius) Enclose((Vector3 Center, float Radius) a, (Vector3 Center, float Radius) b)
    {
        var d = Vector3.Distance(a.Center, b.Center);
        if (d + b.Radius <= a.Radius)
            return a;
        if (d + a.Radius <= b.Radius)
            return b;
        var radius = 0.5f * (d + a.Radius + b.Radius);
        return (a.Center + (b.Center - a.Center) * ((radius - a.Radius) / d), radius);
    }

    /// <summary>
    /// Centre and radius of the smallest sphere around the camera's view from its near plane out to the
    /// shadow distance. Depends only on the camera's lens and pose, so the map does not breathe as things move.
    /// </summary>
    internal static (Vector3 Center, float Radius) ViewSphere(Camera? cam)
    {
        var reach = MathF.Max(1f, QualitySettings.ShadowDistance);
        if (cam == null)
            return (Vector3.Zero, reach);
        var near = cam.NearClipPlane;
        var far = MathF.Max(near + 0.1f, MathF.Min(cam.FarClipPlane, reach));
        var tan = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        // Squared distance of a corner from the view axis, per metre of depth.
        var k2 = tan * tan * (1f + cam.Aspect * cam.Aspect);
        var along = MathF.Min(far, 0.5f * (far + near) * (1f + k2));
        var radius = MathF.Sqrt((far - along) * (far - along) + far * far * k2);
        // In steps of a quarter metre, so small lens changes do not rescale the texels every frame.
        radius = MathF.Ceiling(radius * 4f) / 4f;
        return (cam.Transform.Position + cam.Transform.Forward * along, radius);
    }

    /// <summary>The sections of a caster that reach the map, each run of them that lies together in one draw.</summary>
    private static void DrawSections(Raylib_cs.Mesh gpu, ShaderProgram prog, int indices, MeshSection[] sections, in Matrix4x4 matrix, in Matrix4x4 view, float radius, float depth)
    {
        Span<bool> seen = sections.Length <= 256 ? stackalloc bool[sections.Length] : new bool[sections.Length];
        for (var i = 0; i < sections.Length; i++)
            seen[i] = Reaches(sections[i].Bounds, matrix, view, radius, depth);
        var model = GraphicsDevice.ToRl(matrix);
        foreach (var (first, count) in new SectionRuns(sections, indices, seen))
        {
            MeshDraws.Draw(gpu, prog.RlMaterial, model, first, count);
            RenderStats.ShadowDraw(count / 3);
        }
    }

    /// <summary>Whether a mesh's bounds, placed by <paramref name="model"/>, touch the map's box.</summary>
    private static bool Reaches(in Bounds bounds, in Matrix4x4 model, in Matrix4x4 view, float radius, float depth)
    {
        var (centre, r) = Frustum.Sphere(bounds, model);
        var c = Vector3.Transform(centre, view);
        return MathF.Abs(c.X) <= radius + r && MathF.Abs(c.Y) <= radius + r && -c.Z + r >= 0f && -c.Z - r <= depth;
    }

    private static void Create(int res)
    {
        if (map != null && generation == GraphicsDevice.Generation)
            Rlgl.UnloadFramebuffer(fbo);
        Resolution = res;
        fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(res, res, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
            Platform.Log.Warning("Shadow map framebuffer is incomplete; shadows may not show");
        Rlgl.DisableFramebuffer();
        GlExtras.CompareDepth(depth);
        map = new ShadowMapTexture(new RlTexture { Id = depth, Width = res, Height = res, Mipmaps = 1 });
        generation = GraphicsDevice.Generation;
    }

    private sealed class ShadowMapTexture(RlTexture tex) : Texture
    {
        public override int Width => tex.Width;

        public override int Height => tex.Height;

        internal override RlTexture? Gpu() => GraphicsDevice.Ready && generation == GraphicsDevice.Generation ? tex : null;
    }

    // The flat push of about a texel's depth, moved in clip space; the slope push is the polygon offset's.
    private const string CasterVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform float _DepthBias;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z += 2.0 * _DepthBias * gl_Position.w;
        }
        """;

    // Writes no depth of its own, so the rasterizer keeps its fast depth-only path.
    private const string CasterFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
