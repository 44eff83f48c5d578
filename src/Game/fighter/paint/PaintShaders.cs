using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// The two shaders of blood painting. The paint shader draws a mesh at its UVs and colours every texel
/// whose surface point lies near the painted positions; the island shader fills the texels just outside
/// the mesh's UV islands from their neighbours, so bilinear sampling at an island's edge does not pull in
/// unpainted texels and show a seam.
/// </summary>
public static class PaintShaders
{
    public const string PaintName = "Hidden/BloodPaint";
    public const string IslandName = "Hidden/UVIslands";

    public static Shader Paint => Shader.Find(PaintName) ?? Shader.Create(PaintName, BuiltinShaders.UvVertex, PaintFragment);

    public static Shader Island => Shader.Find(IslandName) ?? Shader.Create(IslandName, BuiltinShaders.BatchVertex, IslandFragment);

    /// <summary>
    /// "_PrepareUV" 1 writes white wherever the mesh lies (the island map). Otherwise the positions, one a
    /// texel of "_PainterPositions", are read three at a time as triangles (a blade's swept strip; a
    /// triangle without area paints nothing) and one or two left over as round points. A texel within
    /// "_Radius" of them takes "_PainterColor" over what "_MainTex" held there, fully inside
    /// "_Hardness" x "_Radius" and fading out to the radius, times "_Strength". Texels outside the
    /// positions' bounds grown by the radius skip the search.
    /// </summary>
    public const string PaintFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        uniform float _PrepareUV;
        uniform sampler2D _MainTex;
        uniform sampler2D _PainterPositions;
        uniform float _PainterPositionCount;
        uniform float _Hardness;
        uniform float _Strength;
        uniform float _Radius;
        uniform vec4 _PainterColor;
        uniform vec4 _PainterBoundsMin;
        uniform vec4 _PainterBoundsMax;
        out vec4 finalColor;

        vec3 position(int i) { return texelFetch(_PainterPositions, ivec2(i, 0), 0).xyz; }

        float segment(vec3 p, vec3 a, vec3 b)
        {
            vec3 ab = b - a;
            float l = dot(ab, ab);
            float t = l > 0.0 ? clamp(dot(p - a, ab) / l, 0.0, 1.0) : 0.0;
            return length(p - a - ab * t);
        }

        float triangle(vec3 p, vec3 a, vec3 b, vec3 c)
        {
            vec3 n = cross(b - a, c - a);
            float area2 = dot(n, n);
            if (area2 < 1e-12) return 1e9;
            // Inside the prism over the triangle: the distance to its plane; else to the nearest edge.
            vec3 pa = p - a;
            vec3 pb = p - b;
            vec3 pc = p - c;
            bool inside = dot(cross(b - a, pa), n) >= 0.0 && dot(cross(c - b, pb), n) >= 0.0 && dot(cross(a - c, pc), n) >= 0.0;
            if (inside) return abs(dot(pa, n)) / sqrt(area2);
            return min(segment(p, a, b), min(segment(p, b, c), segment(p, c, a)));
        }

        void main()
        {
            if (_PrepareUV > 0.5)
            {
                finalColor = vec4(1.0);
                return;
            }
            vec4 previous = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0);
            finalColor = previous;
            vec3 grow = vec3(_Radius);
            if (any(lessThan(fragPosition, _PainterBoundsMin.xyz - grow)) || any(greaterThan(fragPosition, _PainterBoundsMax.xyz + grow)))
                return;
            int n = int(_PainterPositionCount + 0.5);
            float d = 1e9;
            int i = 0;
            for (; i + 2 < n; i += 3)
                d = min(d, triangle(fragPosition, position(i), position(i + 1), position(i + 2)));
            for (; i < n; i++)
                d = min(d, length(fragPosition - position(i)));
            float inner = _Radius * clamp(_Hardness, 0.0, 0.999);
            float a = (1.0 - smoothstep(inner, _Radius, d)) * clamp(_Strength, 0.0, 1.0) * _PainterColor.a;
            if (a <= 0.0) return;
            float outA = a + previous.a * (1.0 - a);
            vec3 rgb = (_PainterColor.rgb * a + previous.rgb * previous.a * (1.0 - a)) / outA;
            finalColor = vec4(rgb, outA);
        }
        """;

    /// <summary>
    /// Copies "_MainTex"; a texel outside the islands of "_UVIslands" takes the most painted of its eight
    /// neighbours "_OffsetUV" texels away that lies inside one.
    /// </summary>
    public const string IslandFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _UVIslands;
        uniform float _OffsetUV;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord);
            if (texture(_UVIslands, fragTexCoord).r > 0.5)
            {
                finalColor = c;
                return;
            }
            vec2 texel = max(_OffsetUV, 1.0) / vec2(textureSize(_MainTex, 0));
            vec4 best = c;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                {
                    vec2 uv = fragTexCoord + vec2(x, y) * texel;
                    if ((x != 0 || y != 0) && texture(_UVIslands, uv).r > 0.5)
                    {
                        vec4 s = texture(_MainTex, uv);
                        if (s.a > best.a) best = s;
                    }
                }
            finalColor = best;
        }
        """;
}
