using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>
/// The look of a blood stain: a unit quad facing its negative forward axis, lifted a little off the
/// surface it lies on, with a splat of dark, drying blood.
/// </summary>
public static class BloodDecals
{
    /// <summary>How far the quad floats off the surface, before the decal's scale (a decal of 0.05 floats 2 mm).</summary>
    public const float Lift = 0.04f;

    private static Mesh? mesh;
    private static Material? material;
    private static Texture2D? splat;

    public static Mesh Mesh => mesh ??= BuildMesh();

    public const string ShaderName = "Hidden/BloodDecal";

    /// <summary>
    /// The stains' shader: the lit shader's light, ambient and fog without its shadow lookups. Thousands of
    /// small stains are mostly fill, and a stain takes the shade of the ground it lies in at a glance.
    /// </summary>
    public static Shader Shader => Shader.Find(ShaderName) ?? Shader.Create(ShaderName, BuiltinShaders.LitVertex, Fragment);

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform sampler2D _MainTexture;
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _Ambient;
        uniform vec3 _CameraPos;
        uniform vec3 _FogColor;
        uniform float _FogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(_MainTexture, fragTexCoord) * _Color;
            if (base.a < 0.01) discard;
            float ndl = max(dot(normalize(fragNormal), -_LightDir), 0.0);
            float d = length(fragPosition - _CameraPos) * _FogDensity;
            float fog = 1.0 - exp(-d * d);
            finalColor = vec4(mix(base.rgb * (_Ambient + _LightColor * ndl), _FogColor, fog), base.a);
        }
        """;

    public static Material Material => material ??= new Material(Shader)
    {
        Name = "BloodDecal",
        Color = new Color(0.42f, 0.02f, 0.02f, 1f),
        MainTexture = Splat,
        Blend = BlendMode.Alpha,
        ZWrite = false,
        Cull = CullMode.Off,
        RenderQueue = 3000,
    };

    private static Mesh BuildMesh()
    {
        var m = new Mesh("BloodDecal")
        {
            Vertices =
            [
                new Vector3(-0.5f, -0.5f, -Lift), new Vector3(0.5f, -0.5f, -Lift),
                new Vector3(0.5f, 0.5f, -Lift), new Vector3(-0.5f, 0.5f, -Lift),
            ],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f)],
        };
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return m;
    }

    /// <summary>
    /// A pool of blood with a ragged rim and a few flung droplets: a sum of round blobs, darker where it
    /// is thick, fading over a thin rim. Made from a fixed seed, so every run shows the same stain.
    /// </summary>
    public static Texture2D Splat
    {
        get
        {
            if (splat != null)
                return splat;
            const int N = 64;
            var random = new Random(24);
            var blobs = new List<(Vector2 c, float r)> { (new Vector2(0.5f), 0.24f) };
            for (var i = 0; i < 7; i++)
            {
                var a = random.NextSingle() * MathF.Tau;
                var d = 0.1f + random.NextSingle() * 0.12f;
                blobs.Add((new Vector2(0.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, 0.09f + random.NextSingle() * 0.08f));
            }
            for (var i = 0; i < 6; i++)
            {
                var a = random.NextSingle() * MathF.Tau;
                var d = 0.32f + random.NextSingle() * 0.12f;
                blobs.Add((new Vector2(0.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, 0.02f + random.NextSingle() * 0.025f));
            }
            var t = new Texture2D(N, N) { Name = "BloodSplat", WrapMode = TextureWrapMode.Clamp };
            for (var y = 0; y < N; y++)
                for (var x = 0; x < N; x++)
                {
                    var p = new Vector2((x + 0.5f) / N, (y + 0.5f) / N);
                    var density = 0f;
                    foreach (var (c, r) in blobs)
                    {
                        var q = Vector2.DistanceSquared(p, c) / (r * r);
                        density += MathF.Max(0f, 1f - q);
                    }
                    var alpha = Math.Clamp((density - 0.15f) * 8f, 0f, 1f);
                    var shade = 1f - Math.Clamp(density - 0.3f, 0f, 0.6f) * 0.6f;
                    t.SetPixel(x, y, new Color(shade, shade, shade, alpha * 0.92f));
                }
            t.Apply();
            return splat = t;
        }
    }
}
