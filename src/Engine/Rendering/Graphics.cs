using System.Numerics;
using Raylib_cs;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// Drawing outside of renderers. <see cref="DrawMesh"/> and <see cref="DrawMeshInstanced"/> queue a draw for
/// every camera of the current frame. The texture operations (clear, UV-space draw, blit, read back) run at
/// once; without a window they do nothing and read back transparent black.
/// </summary>
public static class Graphics
{
    /// <summary>Instances one instanced draw is meant for (blood decals use up to this many).</summary>
    public const int MaxInstances = 15000;

    /// <summary>
    /// The full-screen effect drawn over each camera's view after it renders, while its "_Active" is 1
    /// (the built-in <see cref="BuiltinShaders.ScreenEffect"/> is a vignette toward "_Color" by "_Intensity").
    /// One per world.
    /// </summary>
    public static Material? ScreenEffect
    {
        get => RenderWorld.Current.ScreenEffect;
        set => RenderWorld.Current.ScreenEffect = value;
    }

    /// <summary>
    /// Whether small renderers whose materials differ only in colour are drawn together, one draw a group
    /// (on by default; off only to compare).
    /// </summary>
    public static bool DynamicBatching
    {
        get => DynamicBatches.Enabled;
        set => DynamicBatches.Enabled = value;
    }

    /// <summary>Queues one sub-mesh for this frame's cameras.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        RenderWorld.Current.MeshQueue.Add(new QueuedMesh(mesh, subMesh, material, matrix, layer));
    }

    /// <summary>
    /// Queues one mesh drawn at each of the first <paramref name="count"/> matrices for this frame's cameras.
    /// The array is read when the frame renders, not copied. The material's shader gets INSTANCING defined.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, Matrix4x4[] matrices, int count, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        count = Math.Clamp(count, 0, matrices.Length);
        if (count == 0)
            return;
        RenderWorld.Current.InstanceQueue.Add(new QueuedInstances(mesh, subMesh, material, matrices, count, layer));
    }

    /// <summary>
    /// Queues one mesh drawn at the first <paramref name="count"/> transforms of a kept instance buffer for this
    /// frame's cameras; a released buffer draws nothing.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, InstanceBuffer buffer, int count, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.IsReleased)
            return;
        count = Math.Clamp(count, 0, buffer.Count);
        if (count == 0)
            return;
        RenderWorld.Current.InstanceQueue.Add(new QueuedInstances(mesh, subMesh, material, buffer.LaidOut, count, layer, LaidOut: true));
    }

    /// <summary>A texture every material sees in a slot it leaves empty.</summary>
    public static void SetGlobalTexture(string name, Texture? texture)
    {
        var globals = RenderWorld.Current.GlobalTextures;
        if (texture == null)
            globals.Remove(name);
        else
            globals[name] = texture;
    }

    internal static Texture? GlobalTexture(string name) => RenderWorld.Current.GlobalTextures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Fills a render texture with one colour.</summary>
    public static void ClearTarget(RenderTexture target, Color color)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Target() is not { } rt)
            return;
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(color.ToRaylib());
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws one sub-mesh into a render texture with a material whose vertex stage places it in UV space
    /// (see <see cref="BuiltinShaders.UvVertex"/>); <paramref name="model"/> reaches the shader as matModel.
    /// No depth test or culling: every triangle lands.
    /// </summary>
    public static void DrawMeshUV(RenderTexture target, Mesh mesh, int subMesh, Material material, Matrix4x4 model)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (target.Target() is not { } rt || mesh.Gpu() is not { } gpu || subMesh < 0 || subMesh >= gpu.Length ||
            mesh.GetTriangles(subMesh).Length == 0)
            return;
        var prog = material.Shader.Program(false);
        if (prog == null)
            return;
        Raylib.BeginTextureMode(rt);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        RenderState.Blend(material.Blend);
        if (material.Blend == BlendMode.Replace)
            Rlgl.DisableColorBlend();
        material.Apply(prog, true);
        Raylib.DrawMesh(gpu[subMesh], prog.RlMaterial, GraphicsDevice.ToRl(model));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RenderState.Blend(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws every sub-mesh of a renderer's mesh into a render texture in UV space (see <see cref="DrawMeshUV"/>),
    /// with the renderer's world matrix as matModel: what painting into a body part's own texture needs.
    /// A <paramref name="subMesh"/> of -1 draws them all.
    /// </summary>
    public static void DrawRendererUV(RenderTexture target, Renderer renderer, Material material, int subMesh = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (renderer.DrawMesh is not { } mesh)
            return;
        var model = renderer.DrawMatrix;
        for (var s = 0; s < mesh.SubMeshCount; s++)
            if (subMesh < 0 || s == subMesh)
                DrawMeshUV(target, mesh, s, material, model);
    }

    /// <summary>
    /// Copies a texture into a render texture through a material (default: a plain copy). The source binds
    /// as "_MainTex"; texel (x, y) of the source lands on texel (x, y) of the destination at equal sizes.
    /// Blending is off: the material's output replaces the destination. With <paramref name="area"/> (in UV,
    /// 0 to 1, v up) only that part is copied and the rest of the destination is left as it was.
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material = null, Rect? area = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (ReferenceEquals(source, destination))
            throw new ArgumentException("Blit source and destination must differ");
        material ??= blitMaterial ??= new Material(BuiltinShaders.Blit);
        if (destination.Target() is not { } rt || source.Gpu() is not { } src)
            return;
        var prog = material.Shader.Program(false);
        if (prog == null)
            return;
        var a = area ?? new Rect(0f, 0f, 1f, 1f);
        float u0 = Math.Clamp(a.X, 0f, 1f), v0 = Math.Clamp(a.Y, 0f, 1f), u1 = Math.Clamp(a.XMax, 0f, 1f), v1 = Math.Clamp(a.YMax, 0f, 1f);
        if (u1 <= u0 || v1 <= v0)
            return;
        Raylib.BeginTextureMode(rt);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(prog.Rl);
        material.Apply(prog, false);
        // Both textures keep row 0 at the bottom; the batch's top-left origin needs the source turned over.
        float sw = src.Width, sh = src.Height, dw = destination.Width, dh = destination.Height;
        Raylib.DrawTexturePro(src, new Rectangle(u0 * sw, v0 * sh, (u1 - u0) * sw, -(v1 - v0) * sh),
            new Rectangle(u0 * dw, (1f - v1) * dh, (u1 - u0) * dw, (v1 - v0) * dh), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    private static Material? blitMaterial;

    /// <summary>The texture's pixels (row 0 at the bottom); transparent black without a window.</summary>
    public static unsafe Bitmap ReadPixels(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var img = new Bitmap(source.Width, source.Height);
        if (source.Target() is not { } rt)
            return img;
        Rlgl.DrawRenderBatchActive();
        var format = source.Format == RenderTextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        var data = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, source.Width, source.Height, format);
        if (data == null)
            return img;
        try
        {
            var n = source.Width * source.Height;
            if (format == PixelFormat.UncompressedGrayscale)
            {
                for (var i = 0; i < n; i++)
                {
                    img.Pixels[i * 4] = data[i];
                    img.Pixels[i * 4 + 1] = data[i];
                    img.Pixels[i * 4 + 2] = data[i];
                    img.Pixels[i * 4 + 3] = 255;
                }
            }
            else
            {
                new ReadOnlySpan<byte>(data, n * 4).CopyTo(img.Pixels);
            }
        }
        finally
        {
            Raylib.MemFree(data);
        }
        return img;
    }

    /// <summary>Copies a render texture's pixels into a texture the CPU can read and change.</summary>
    public static Texture2D ToTexture2D(RenderTexture source) => new(ReadPixels(source)) { Name = source.Name };
}

/// <summary>GL state switches for materials, with the z mirror's cull flip.</summary>
internal static class RenderState
{
    private const int CullFront = 0, CullBack = 1;

    public static void Cull(CullMode mode)
    {
        switch (mode)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                // The view mirror turns our clockwise front faces counter-clockwise: cull what GL calls front.
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFront);
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullBack);
                break;
        }
    }

    public static void Blend(BlendMode mode)
    {
        switch (mode)
        {
            case BlendMode.Opaque:
            case BlendMode.Alpha:
            case BlendMode.Replace:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
            case BlendMode.Additive:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
        }
    }

    public static void Apply(Material m)
    {
        Cull(m.Cull);
        Blend(m.Blend);
        if (m.ZWrite)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
    }

    public static void Reset()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }
}
