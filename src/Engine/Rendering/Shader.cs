using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// A GLSL 330 program pair by name. Compiled when first drawn (needs a window), once for each set of
/// <see cref="ShaderKeywords"/> it is drawn with: an instanced variant has INSTANCING defined, and so on. Vertex inputs use raylib's names (vertexPosition, vertexTexCoord,
/// vertexNormal, vertexColor; mvp, matModel, matNormal, matView, matProjection; instanceTransform).
/// Every sampler2D (and sampler2DShadow) is a texture slot bound by its uniform name.
/// </summary>
public sealed partial class Shader
{
    private static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);
    private readonly string vertexSource;
    private readonly string fragmentSource;
    private readonly ShaderProgram?[] programs = new ShaderProgram?[(int)ShaderKeywords.All + 1];
    private readonly ShaderKeywords used;
    private readonly Dictionary<string, Texture> defaultTextures = new(StringComparer.Ordinal);

    private Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
        TextureSlots = SamplerRegex().Matches(fragmentSource).Select(m => m.Groups[1].Value).Distinct()
            .OrderBy(n => IsMainSlot(n) ? 0 : 1).ToArray();
        used = ShaderKeywords.Instancing;
        foreach (var (keyword, define) in defines)
            if (Regex.IsMatch(vertexSource, @"\b" + define + @"\b") || Regex.IsMatch(fragmentSource, @"\b" + define + @"\b"))
                used |= keyword;
    }

    private static readonly (ShaderKeywords Keyword, string Define)[] defines =
    [
        (ShaderKeywords.Instancing, "INSTANCING"),
        (ShaderKeywords.ShadowsHard, "SHADOWS_HARD"),
        (ShaderKeywords.ShadowsSoft, "SHADOWS_SOFT"),
        (ShaderKeywords.MaskTexture, "MASK_TEXTURE"),
        (ShaderKeywords.PlainVertices, "PLAIN_VERTICES"),
        (ShaderKeywords.Untextured, "UNTEXTURED"),
    ];

    /// <summary>The keywords this shader's sources test (instancing always counts); others are ignored when drawing.</summary>
    public ShaderKeywords Keywords => used;

    public string Name { get; }

    /// <summary>Texture slot names in binding order (the main texture first).</summary>
    public IReadOnlyList<string> TextureSlots { get; }

    /// <summary>Registers a shader under its name (replacing one of the same name).</summary>
    public static Shader Create(string name, string vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!vertexSource.TrimStart().StartsWith("#version", StringComparison.Ordinal) ||
            !fragmentSource.TrimStart().StartsWith("#version", StringComparison.Ordinal))
            throw new ArgumentException("Shader sources start with a #version line");
        var s = new Shader(name, vertexSource, fragmentSource);
        lock (registry)
            registry[name] = s;
        return s;
    }

    /// <summary>A registered shader by name, built-ins included; null when unknown.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        lock (registry)
            return registry.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>The texture an empty slot samples (white unless set).</summary>
    public Texture DefaultTexture(string slot) => defaultTextures.TryGetValue(slot, out var t) ? t : Texture2D.White;

    public void SetDefaultTexture(string slot, Texture texture) => defaultTextures[slot] = texture;

    internal static bool IsMainSlot(string name) => name is "_MainTex" or "_MainTexture";

    internal ShaderProgram? Program(bool instancing) => Program(instancing ? ShaderKeywords.Instancing : ShaderKeywords.None);

    /// <summary>The program compiled with <paramref name="keywords"/> (those the shader does not test are dropped).</summary>
    internal ShaderProgram? Program(ShaderKeywords keywords)
    {
        if (!GraphicsDevice.Ready)
            return null;
        keywords &= used;
        ref var slot = ref programs[(int)keywords];
        if (slot != null && slot.Generation == GraphicsDevice.Generation)
            return slot.Valid ? slot : null;
        slot?.Forget();
        slot = new ShaderProgram(this, Inject(vertexSource, keywords), Inject(fragmentSource, keywords), keywords.HasFlag(ShaderKeywords.Instancing));
        return slot.Valid ? slot : null;
    }

    /// <summary>The source with a #define line after its #version line for each keyword.</summary>
    internal static string Inject(string source, ShaderKeywords keywords)
    {
        if (keywords == ShaderKeywords.None)
            return source;
        var lines = new System.Text.StringBuilder();
        foreach (var (keyword, define) in defines)
            if (keywords.HasFlag(keyword))
                lines.Append("#define ").Append(define).Append(" 1\n");
        var nl = source.IndexOf('\n');
        return source[..(nl + 1)] + lines + source[(nl + 1)..];
    }

    [GeneratedRegex(@"uniform\s+sampler2D(?:Shadow)?\s+(\w+)\s*;")]
    private static partial Regex SamplerRegex();
}

/// <summary>Switches a shader's program is compiled with, each a #define its GLSL can test.</summary>
[Flags]
public enum ShaderKeywords
{
    None = 0,

    /// <summary>"INSTANCING": the model matrix comes per instance.</summary>
    Instancing = 1,

    /// <summary>"SHADOWS_HARD": receives the main light's shadow, one filtered lookup.</summary>
    ShadowsHard = 2,

    /// <summary>"SHADOWS_SOFT": receives the main light's shadow through the wider soft filter.</summary>
    ShadowsSoft = 4,

    /// <summary>"MASK_TEXTURE": blends the material's "_MaskTexture" (paint, blood) over its colour.</summary>
    MaskTexture = 8,

    /// <summary>
    /// "PLAIN_VERTICES": the mesh has no vertex colours (they would all be white), so none are passed on to
    /// the fragment stage: on a software rasterizer every value passed costs its setup at every triangle.
    /// </summary>
    PlainVertices = 16,

    /// <summary>"UNTEXTURED": the main texture is plain white, so it is not sampled and no UVs are passed on for it.</summary>
    Untextured = 32,

    All = Instancing | ShadowsHard | ShadowsSoft | MaskTexture | PlainVertices | Untextured,
}

/// <summary>One compiled program with its uniform locations and the raylib material that carries its texture maps.</summary>
internal sealed unsafe class ShaderProgram
{
    // Texture map indices raylib binds as 2D textures in DrawMesh (the cube map ones are skipped).
    private static readonly int[] mapSlots = [0, 1, 2, 3, 4, 5, 6, 10, 11];

    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> slotOfSampler = new(StringComparer.Ordinal);
    public readonly Raylib_cs.Shader Rl;
    public Raylib_cs.Material RlMaterial;
    public readonly int Generation;
    public readonly bool Valid;
    public readonly Shader Owner;
    public readonly string[] Samplers;

    public ShaderProgram(Shader owner, string vs, string fs, bool instancing)
    {
        Owner = owner;
        Generation = GraphicsDevice.Generation;
        Rl = Raylib.LoadShaderFromMemory(vs, fs);
        Valid = Rl.Id != 0 && Rl.Id != Rlgl.GetShaderIdDefault();
        Samplers = owner.TextureSlots.Take(mapSlots.Length).ToArray();
        if (!Valid)
        {
            Platform.Log.Error("Shader '" + owner.Name + "' failed to compile");
            return;
        }
        for (var i = (int)ShaderLocationIndex.MapAlbedo; i <= (int)ShaderLocationIndex.MapBrdf; i++)
            Rl.Locs[i] = -1;
        Rl.Locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
        for (var i = 0; i < Samplers.Length; i++)
        {
            slotOfSampler[Samplers[i]] = mapSlots[i];
            Rl.Locs[(int)ShaderLocationIndex.MapAlbedo + mapSlots[i]] = Raylib.GetShaderLocation(Rl, Samplers[i]);
        }
        if (instancing)
            Rl.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Rl, "instanceTransform");
        RlMaterial = Raylib.LoadMaterialDefault();
        RlMaterial.Shader = Rl;
    }

    /// <summary>Frees the CPU side of a program whose GL context is gone (the context took the GPU side).</summary>
    public void Forget()
    {
        if (RlMaterial.Maps != null)
            Raylib.MemFree(RlMaterial.Maps);
        RlMaterial.Maps = null;
        if (Rl.Locs != null && Valid)
            Raylib.MemFree(Rl.Locs);
    }

    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out var loc))
        {
            loc = Raylib.GetShaderLocation(Rl, name);
            locations[name] = loc;
        }
        return loc;
    }

    /// <summary>Puts a texture in the raylib material map of a sampler (mesh drawing binds those).</summary>
    public void SetMap(string sampler, Raylib_cs.Texture2D tex)
    {
        if (slotOfSampler.TryGetValue(sampler, out var slot))
            RlMaterial.Maps[slot].Texture = tex;
    }

    public void SetFloat(int loc, float v)
    {
        if (loc >= 0)
            Raylib.SetShaderValue(Rl, loc, &v, ShaderUniformDataType.Float);
    }

    public void SetVector(int loc, Vector4 v)
    {
        if (loc >= 0)
            Raylib.SetShaderValue(Rl, loc, &v, ShaderUniformDataType.Vec4);
    }

    public void SetVector3(int loc, Vector3 v)
    {
        if (loc >= 0)
            Raylib.SetShaderValue(Rl, loc, &v, ShaderUniformDataType.Vec3);
    }

    public void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc >= 0)
            Raylib.SetShaderValueMatrix(Rl, loc, GraphicsDevice.ToRl(m));
    }

    public void SetVectorArray(int loc, Vector4[] values, int count)
    {
        if (loc < 0 || count <= 0)
            return;
        fixed (Vector4* p = values)
            Raylib.SetShaderValueV(Rl, loc, p, ShaderUniformDataType.Vec4, count);
    }

    public void SetFloatArray(int loc, float[] values, int count)
    {
        if (loc < 0 || count <= 0)
            return;
        fixed (float* p = values)
            Raylib.SetShaderValueV(Rl, loc, p, ShaderUniformDataType.Float, count);
    }
}
