using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// One shadow map from the main directional light, covering a square of <see cref="QualitySettings.ShadowDistance"/>
/// around the main camera's focus. Off when the quality setting or the light says so.
/// </summary>
internal static class Shadows
{
    private const string CasterShader = "Hidden/ShadowCaster";
    private static uint fbo;
    private static ShadowMapTexture? map;
    private static int generation = -1;
    private static Material? caster;

    public static bool Active { get; private set; }

    public static int Resolution { get; private set; } = 1024;

    public static Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    public static void Render(RenderWorld world)
    {
        var light = world.MainLight;
        Active = QualitySettings.Shadows != ShadowQuality.Disable && light != null && light.Shadows != LightShadows.None;
        if (!Active)
        {
            Graphics.SetGlobalTexture("_ShadowMap", null);
            return;
        }
        var res = Math.Clamp(QualitySettings.ShadowResolution, 512, 2048);
        if (map == null || generation != GraphicsDevice.Generation || res != Resolution)
            Create(res);
        var focusCam = Camera.Main ?? (world.Cameras.Count > 0 ? world.Cameras[0] : null);
        var reach = MathF.Max(1f, QualitySettings.ShadowDistance);
        var focus = focusCam != null ? focusCam.Transform.Position + focusCam.Transform.Forward * reach * 0.5f : Vector3.Zero;
        var dir = light!.Direction;
        var eye = focus - dir * (reach * 3f);
        var pose = Matrix4x4.CreateFromQuaternion(MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY)) *
                   Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(pose, out var inv);
        var view = inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        var proj = Matrix4x4.CreateOrthographicOffCenter(-reach, reach, -reach, reach, 0.1f, reach * 6f);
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
        Rlgl.DisableBackfaceCulling();
        foreach (var r in world.Renderers)
        {
            if (!r.CastShadows)
                continue;
            var mesh = r.DrawMesh;
            var gpu = mesh?.Gpu();
            if (mesh == null || gpu == null)
                continue;
            var model = GraphicsDevice.ToRl(r.DrawMatrix);
            for (var s = 0; s < gpu.Length; s++)
            {
                var mat = r.Materials.Length > 0 ? r.Materials[Math.Min(s, r.Materials.Length - 1)] : null;
                if (mat == null || mat.RenderQueue >= 3000 || mesh.GetTriangles(s).Length == 0)
                    continue;
                Raylib.DrawMesh(gpu[s], prog.RlMaterial, model);
            }
        }
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Graphics.SetGlobalTexture("_ShadowMap", map);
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
        map = new ShadowMapTexture(new RlTexture { Id = depth, Width = res, Height = res, Mipmaps = 1 });
        generation = GraphicsDevice.Generation;
    }

    private sealed class ShadowMapTexture(RlTexture tex) : Texture
    {
        public override int Width => tex.Width;

        public override int Height => tex.Height;

        internal override RlTexture? Gpu() => GraphicsDevice.Ready && generation == GraphicsDevice.Generation ? tex : null;
    }

    private const string CasterVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string CasterFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
