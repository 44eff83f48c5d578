using System.Numerics;

namespace Marrowsteel.Engine.Rendering;

public enum CullMode
{
    Back,
    Off,
    Front,
}

public enum BlendMode
{
    Opaque,
    Alpha,
    Additive,

    /// <summary>No blending: the output, alpha included, replaces the target (drawing into textures).</summary>
    Replace,
}

/// <summary>
/// A shader with its parameters: colour ("_Color"), textures by slot name ("_MainTexture", "_MaskTexture", ...),
/// floats, vectors, matrices and arrays by uniform name. Names the shader lacks are kept and ignored.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTexture";

    /// <summary>The slot of a texture painted over the colour by its alpha (blood, wear); the lit shader samples it only when set.</summary>
    public const string MaskTextureProperty = "_MaskTexture";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector4[] values, int count)> vectorArrays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (float[] values, int count)> floatArrays = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Color = Color.White;
    }

    /// <summary>A copy with its own parameters (arrays are copied too).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        Cull = source.Cull;
        Blend = source.Blend;
        ZWrite = source.ZWrite;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.floats)
            floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors)
            vectors[kv.Key] = kv.Value;
        foreach (var kv in source.matrices)
            matrices[kv.Key] = kv.Value;
        foreach (var kv in source.textures)
            textures[kv.Key] = kv.Value;
        foreach (var kv in source.vectorArrays)
            vectorArrays[kv.Key] = ((Vector4[])kv.Value.values.Clone(), kv.Value.count);
        foreach (var kv in source.floatArrays)
            floatArrays[kv.Key] = ((float[])kv.Value.values.Clone(), kv.Value.count);
    }

    /// <summary>The default lit material of a colour.</summary>
    public static Material Lit(Color color) => new(BuiltinShaders.Standard) { Color = color };

    public static Material Unlit(Color color) => new(BuiltinShaders.Unlit) { Color = color };

    public Shader Shader { get; set; }

    public string Name { get; set; } = "Material";

    public CullMode Cull { get; set; } = CullMode.Back;

    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    public bool ZWrite { get; set; } = true;

    /// <summary>Draw order: lower first; 3000 and above draw after opaque geometry.</summary>
    public int RenderQueue { get; set; } = 2000;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => floats[name] = value;

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Color value) => vectors[name] = value.ToVector4();

    public Color GetColor(string name) => vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;

    public void SetMatrix(string name, Matrix4x4 value) => matrices[name] = value;

    /// <summary>Binds a texture to a slot; null empties the slot (the shader's default texture shows).</summary>
    public void SetTexture(string name, Texture? texture) => textures[name] = texture;

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Sets a vec4 array uniform from the first <paramref name="count"/> entries (the array is used as given, not copied).</summary>
    public void SetVectorArray(string name, Vector4[] values, int count)
    {
        ArgumentNullException.ThrowIfNull(values);
        vectorArrays[name] = (values, Math.Clamp(count, 0, values.Length));
    }

    public void SetFloatArray(string name, float[] values, int count)
    {
        ArgumentNullException.ThrowIfNull(values);
        floatArrays[name] = (values, Math.Clamp(count, 0, values.Length));
    }

    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name) || matrices.ContainsKey(name) ||
        vectorArrays.ContainsKey(name) || floatArrays.ContainsKey(name);

    /// <summary>
    /// Whether the two would draw alike once each one's "_Color" is taken out: same shader, state and
    /// parameters otherwise.
    /// </summary>
    internal bool SameExceptColour(Material other)
    {
        if (ReferenceEquals(this, other))
            return true;
        if (Shader != other.Shader || Cull != other.Cull || Blend != other.Blend || ZWrite != other.ZWrite || RenderQueue != other.RenderQueue)
            return false;
        if (matrices.Count + other.matrices.Count + vectorArrays.Count + other.vectorArrays.Count + floatArrays.Count + other.floatArrays.Count > 0)
            return false;
        return Same(floats, other.floats, null) && Same(vectors, other.vectors, ColorProperty) && Same(textures, other.textures, null);
    }

    private static bool Same<T>(Dictionary<string, T> a, Dictionary<string, T> b, string? except)
    {
        var skipA = except != null && a.ContainsKey(except) ? 1 : 0;
        var skipB = except != null && b.ContainsKey(except) ? 1 : 0;
        if (a.Count - skipA != b.Count - skipB)
            return false;
        foreach (var (key, value) in a)
        {
            if (key == except)
                continue;
            if (!b.TryGetValue(key, out var theirs) || !EqualityComparer<T>.Default.Equals(value, theirs))
                return false;
        }
        return true;
    }

    /// <summary>Uploads parameters to the program; with <paramref name="meshMaps"/> textures go to the material maps DrawMesh binds.</summary>
    internal void Apply(ShaderProgram p, bool meshMaps)
    {
        foreach (var kv in floats)
            p.SetFloat(p.Location(kv.Key), kv.Value);
        foreach (var kv in vectors)
            p.SetVector(p.Location(kv.Key), kv.Value);
        foreach (var kv in matrices)
            p.SetMatrix(p.Location(kv.Key), kv.Value);
        foreach (var kv in vectorArrays)
            p.SetVectorArray(p.Location(kv.Key), kv.Value.values, kv.Value.count);
        foreach (var kv in floatArrays)
            p.SetFloatArray(p.Location(kv.Key), kv.Value.values, kv.Value.count);
        foreach (var sampler in p.Samplers)
        {
            var tex = (GetTexture(sampler) ?? Graphics.GlobalTexture(sampler) ?? Shader.DefaultTexture(sampler)).Gpu();
            if (tex is not { } t)
                continue;
            if (meshMaps)
                p.SetMap(sampler, t);
            else if (!Shader.IsMainSlot(sampler))
                Raylib_cs.Raylib.SetShaderValueTexture(p.Rl, p.Location(sampler), t);
        }
    }
}
