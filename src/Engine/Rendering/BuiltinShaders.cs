namespace Marrowsteel.Engine.Rendering;

/// <summary>The engine's own shaders: lit, unlit, blit, UV-space colour and the full-screen effect.</summary>
public static class BuiltinShaders
{
    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit";
    public const string BlitName = "Hidden/Blit";
    public const string UvColorName = "Hidden/UVColor";
    public const string ScreenEffectName = "Hidden/ScreenEffect";

    private static volatile bool registered;
    private static readonly Lock gate = new();

    public static Shader Standard => Get(StandardName);

    public static Shader Unlit => Get(UnlitName);

    public static Shader Blit => Get(BlitName);

    /// <summary>Draws a mesh flat into a texture at its UVs, in "_Color".</summary>
    public static Shader UvColor => Get(UvColorName);

    public static Shader ScreenEffect => Get(ScreenEffectName);

    private static Shader Get(string name) => Shader.Find(name)!;

    /// <summary>
    /// Registers the shaders once; a caller on another thread meanwhile waits until all are there, since
    /// worlds on several threads may build their first materials at the same moment.
    /// </summary>
    internal static void EnsureRegistered()
    {
        if (registered)
            return;
        lock (gate)
        {
            if (registered)
                return;
            var standard = Shader.Create(StandardName, LitVertex, LitFragment);
            standard.SetDefaultTexture("_MaskTexture", ClearTexture);
            Shader.Create(UnlitName, LitVertex, UnlitFragment);
            Shader.Create(BlitName, BatchVertex, BlitFragment);
            Shader.Create(UvColorName, UvVertex, UvColorFragment);
            Shader.Create(ScreenEffectName, BatchVertex, ScreenEffectFragment);
            registered = true;
        }
    }

    private static Texture2D? clear;

    /// <summary>One transparent black texel: the default of mask slots.</summary>
    public static Texture2D ClearTexture => clear ??= new Texture2D(1, 1) { Name = "Clear" };

    /// <summary>
    /// Vertex stage of the lit and unlit shaders. With INSTANCING the model matrix comes per instance.
    /// Outputs world position, normal and UV for the fragment stage.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCING
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 _LightViewProj;
        uniform vec3 _LightDir;
        uniform float _ShadowNormalOffset;
        out vec3 fragPosition;
        #if !defined(UNTEXTURED) || defined(MASK_TEXTURE)
        out vec2 fragTexCoord;
        #endif
        out vec3 fragNormal;
        #ifndef PLAIN_VERTICES
        out vec4 fragColor;
        #endif
        out vec4 fragLightSpace;
        void main()
        {
        #ifdef INSTANCING
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = matProjection * matView * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
        #if !defined(UNTEXTURED) || defined(MASK_TEXTURE)
            fragTexCoord = vertexTexCoord;
        #endif
        #ifndef PLAIN_VERTICES
            fragColor = vertexColor;
        #endif
        #if defined(SHADOWS_HARD) || defined(SHADOWS_SOFT)
            // Looked up from a point moved out along the normal, more so where the light grazes the surface:
            // a round head or shield does not shadow itself in blotches.
            float grazing = 1.0 - clamp(dot(fragNormal, -_LightDir), 0.0, 1.0);
            fragLightSpace = _LightViewProj * vec4(world.xyz + fragNormal * _ShadowNormalOffset * (0.5 + grazing), 1.0);
        #else
            fragLightSpace = vec4(0.0);
        #endif
        }
        """;

    /// <summary>
    /// Fragment stage of the lit shader. Its costly parts are compiled in only where a draw needs them
    /// (see <see cref="ShaderKeywords"/>): the shadow lookups with SHADOWS_HARD or SHADOWS_SOFT, the paint
    /// mask with MASK_TEXTURE. On a software rasterizer every pixel pays for what is compiled in, branch or not.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        #if !defined(UNTEXTURED) || defined(MASK_TEXTURE)
        in vec2 fragTexCoord;
        #endif
        in vec3 fragNormal;
        #ifndef PLAIN_VERTICES
        in vec4 fragColor;
        #endif
        in vec4 fragLightSpace;
        uniform vec4 _Color;
        uniform sampler2D _MainTexture;
        uniform sampler2D _MaskTexture;
        uniform sampler2DShadow _ShadowMap;
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _Ambient;
        uniform float _ShadowTexel;
        out vec4 finalColor;
        uniform vec3 _CameraPos;
        uniform vec3 _FogColor;
        uniform float _FogDensity;
        #if defined(SHADOWS_HARD) || defined(SHADOWS_SOFT)
        // Each lookup of the shadow sampler is percentage-closer filtered over 2x2 texels, weighted by where
        // the point falls between texel centres, so shadow edges are smooth ramps instead of steps. Soft
        // shadows average four such lookups half a texel apart: a tent over 3x3 texels.
        float shadowFactor(float ndl)
        {
            if (ndl <= 0.0) return 1.0;
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            float fade = smoothstep(0.8, 1.0, max(edge.x, edge.y));
            if (fade >= 1.0 || p.z >= 1.0) return 1.0;
        #ifdef SHADOWS_SOFT
            float h = 0.5 * _ShadowTexel;
            float lit = 0.25 * (texture(_ShadowMap, vec3(p.xy + vec2(-h, -h), p.z)) + texture(_ShadowMap, vec3(p.xy + vec2(h, -h), p.z)) +
                                texture(_ShadowMap, vec3(p.xy + vec2(-h, h), p.z)) + texture(_ShadowMap, vec3(p.xy + vec2(h, h), p.z)));
        #else
            float lit = texture(_ShadowMap, p);
        #endif
            return mix(lit, 1.0, fade);
        }
        #endif
        void main()
        {
            vec4 base = _Color;
        #ifndef UNTEXTURED
            base = texture(_MainTexture, fragTexCoord) * base;
        #endif
        #ifndef PLAIN_VERTICES
            base *= fragColor;
        #endif
        #ifdef MASK_TEXTURE
            vec4 mask = texture(_MaskTexture, fragTexCoord);
            base.rgb = mix(base.rgb, mask.rgb, mask.a);
        #endif
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -_LightDir), 0.0);
        #if defined(SHADOWS_HARD) || defined(SHADOWS_SOFT)
            ndl *= shadowFactor(ndl);
        #endif
            vec3 light = _Ambient + _LightColor * ndl;
            float d = length(fragPosition - _CameraPos) * _FogDensity;
            float fog = 1.0 - exp(-d * d);
            finalColor = vec4(mix(base.rgb * light, _FogColor, fog), base.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        #if !defined(UNTEXTURED) || defined(MASK_TEXTURE)
        in vec2 fragTexCoord;
        #endif
        #ifndef PLAIN_VERTICES
        in vec4 fragColor;
        #endif
        uniform vec4 _Color;
        uniform sampler2D _MainTexture;
        out vec4 finalColor;
        void main()
        {
            finalColor = _Color;
        #ifndef UNTEXTURED
            finalColor = texture(_MainTexture, fragTexCoord) * finalColor;
        #endif
        #ifndef PLAIN_VERTICES
            finalColor *= fragColor;
        #endif
        }
        """;

    /// <summary>Vertex stage for quads drawn through raylib's batch (blits, the screen effect).</summary>
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord);
        }
        """;

    /// <summary>
    /// Vertex stage that places a mesh at its UVs in the target (UV 0..1 covers it), for painting into
    /// a mesh's own texture. The world position still reaches the fragment stage.
    /// </summary>
    public const string UvVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matModel) * vertexNormal;
            fragTexCoord = vertexTexCoord;
            gl_Position = vec4(vertexTexCoord * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    public const string UvColorFragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = _Color;
        }
        """;

    /// <summary>A vignette toward "_Color" with strength "_Intensity", drawn only while "_Active" is 1.</summary>
    public const string ScreenEffectFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 _Color;
        uniform float _Active;
        uniform float _Intensity;
        out vec4 finalColor;
        void main()
        {
            if (_Active < 0.5) discard;
            vec2 d = fragTexCoord - vec2(0.5);
            float edge = smoothstep(0.2, 0.75, length(d) * 1.3);
            float a = clamp(_Intensity, 0.0, 1.0) * mix(0.35, 1.0, edge);
            finalColor = vec4(_Color.rgb, a * _Color.a);
        }
        """;
}
