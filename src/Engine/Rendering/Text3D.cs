using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// A TrueType font for world text, rasterized at <see cref="Size"/> pixels for the characters it has been
/// asked to draw (the atlas is rebuilt when new ones appear). Without a font file raylib's built-in one is used.
/// </summary>
public sealed class Font3D
{
    private readonly string? path;
    private readonly SortedSet<int> codepoints = [];
    private Font font;
    private int generation = -1;
    private bool loaded;

    private Font3D(string? path, int size)
    {
        this.path = path;
        Size = Math.Clamp(size, 8, 256);
        for (var c = 32; c < 127; c++)
            codepoints.Add(c);
    }

    public int Size { get; }

    /// <summary>A font from a .ttf or .otf file; null when the file does not exist.</summary>
    public static Font3D? Load(string path, int size = 64) => File.Exists(path) ? new Font3D(path, size) : null;

    /// <summary>raylib's built-in pixel font (Latin only).</summary>
    public static Font3D Default { get; } = new(null, 10);

    internal unsafe Font? Get(string text)
    {
        if (!GraphicsDevice.Ready)
            return null;
        var missing = false;
        if (path != null)
            foreach (var r in text.EnumerateRunes())
                missing |= codepoints.Add(r.Value);
        if (loaded && generation == GraphicsDevice.Generation && !missing)
            return font;
        if (loaded && generation == GraphicsDevice.Generation && path != null)
            Raylib.UnloadFont(font);
        if (path == null)
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            var cps = codepoints.ToArray();
            font = Raylib.LoadFontEx(path, Size, cps, cps.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        loaded = true;
        generation = GraphicsDevice.Generation;
        return font;
    }
}

public enum TextMeshAnchor
{
    MiddleCenter,
    LowerCenter,
    UpperCenter,
    MiddleLeft,
}

/// <summary>
/// Text in the world (name tags). Lies in the object's x/y plane and reads left to right for a viewer
/// looking along the object's +z; <see cref="FaceCamera"/> turns it to every camera instead.
/// </summary>
public sealed class TextMesh3D : Component, IWorldDrawable
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>World height of one line of text.</summary>
    public float CharacterSize { get; set; } = 0.2f;

    public TextMeshAnchor Anchor { get; set; } = TextMeshAnchor.MiddleCenter;

    public Font3D? Font { get; set; }

    public bool FaceCamera { get; set; }

    public bool Transparent => true;

    protected override void OnEnable() => RenderWorld.Current.Drawables.Add(this);

    protected override void OnDisable() => RenderWorld.Current.Drawables.Remove(this);

    void IWorldDrawable.DrawWorld(in CameraView view)
    {
        if (string.IsNullOrEmpty(Text))
            return;
        var f = (Font ?? Font3D.Default).Get(Text);
        if (f is not { } font)
            return;
        var rotation = FaceCamera ? view.Rotation : Transform.Rotation;
        var basis = Matrix4x4.CreateScale(Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        DrawText(font, Text, CharacterSize, Color, Anchor, basis);
    }

    internal static unsafe void DrawText(Font font, string text, float lineHeight, Color color, TextMeshAnchor anchor, in Matrix4x4 basis)
    {
        var scale = lineHeight / font.BaseSize;
        var spacing = font.BaseSize / 10f;
        var lineCount = 1;
        foreach (var ch in text)
            if (ch == '\n')
                lineCount++;
        var totalH = lineCount * lineHeight;
        var yTop = anchor switch
        {
            TextMeshAnchor.LowerCenter => totalH,
            TextMeshAnchor.UpperCenter => 0f,
            _ => totalH * 0.5f,
        };
        var c = color.ToRaylib();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var lineStart = 0;
        for (var li = 0; li < lineCount; li++)
        {
            var lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0)
                lineEnd = text.Length;
            var line = text.AsSpan(lineStart, lineEnd - lineStart);
            var width = LineWidth(font, line, spacing) * scale;
            var pen = anchor == TextMeshAnchor.MiddleLeft ? 0f : -width * 0.5f;
            var lineTop = yTop - li * lineHeight;
            foreach (var rune in line.EnumerateRunes())
            {
                var gi = Raylib.GetGlyphIndex(font, rune.Value);
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                float pad = font.GlyphPadding;
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    var x0 = pen + (g.OffsetX - pad) * scale;
                    var y0 = lineTop - (g.OffsetY - pad) * scale;
                    var w = (rec.Width + 2 * pad) * scale;
                    var h = (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / font.Texture.Width, u1 = (rec.X + rec.Width + pad) / font.Texture.Width;
                    float v0 = (rec.Y - pad) / font.Texture.Height, v1 = (rec.Y + rec.Height + pad) / font.Texture.Height;
                    Vertex(basis, x0, y0, u0, v0);
                    Vertex(basis, x0, y0 - h, u0, v1);
                    Vertex(basis, x0 + w, y0 - h, u1, v1);
                    Vertex(basis, x0 + w, y0, u1, v0);
                }
                pen += (Advance(g, rec) + spacing) * scale;
            }
            lineStart = lineEnd + 1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RenderState.Cull(CullMode.Back);
    }

    private static float Advance(GlyphInfo g, Rectangle rec) => g.AdvanceX != 0 ? g.AdvanceX : rec.Width;

    /// <summary>Width of one line in font pixels, as raylib measures it (spacing between glyphs, not after the last).</summary>
    private static unsafe float LineWidth(Font font, ReadOnlySpan<char> line, float spacing)
    {
        var w = 0f;
        var n = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            var gi = Raylib.GetGlyphIndex(font, rune.Value);
            w += Advance(font.Glyphs[gi], font.Recs[gi]);
            n++;
        }
        return n > 0 ? w + (n - 1) * spacing : 0f;
    }

    private static void Vertex(in Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}

/// <summary>A textured quad that always faces the camera.</summary>
public sealed class BillboardRenderer : Component, IWorldDrawable
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public Vector2 Size { get; set; } = Vector2.One;

    public bool Transparent => true;

    protected override void OnEnable() => RenderWorld.Current.Drawables.Add(this);

    protected override void OnDisable() => RenderWorld.Current.Drawables.Remove(this);

    void IWorldDrawable.DrawWorld(in CameraView view) =>
        Billboards.Draw(Texture ?? Texture2D.White, Transform.Position, Size, Color, view.Rotation);
}

/// <summary>Camera-facing quads for billboards and particles.</summary>
internal static class Billboards
{
    public static void Draw(Texture texture, Vector3 center, Vector2 size, Color color, Quaternion cameraRotation)
    {
        if (texture.Gpu() is not { } tex)
            return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Quad(center, size, color, cameraRotation);
        Rlgl.End();
        Rlgl.SetTexture(0);
        RenderState.Cull(CullMode.Back);
    }

    /// <summary>Emits one quad into an open quad batch.</summary>
    public static void Quad(Vector3 center, Vector2 size, Color color, Quaternion cameraRotation)
    {
        var right = cameraRotation.Rotate(Vector3.UnitX) * (size.X * 0.5f);
        var up = cameraRotation.Rotate(Vector3.UnitY) * (size.Y * 0.5f);
        var c = color.ToRaylib();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Textures keep row 0 at the bottom, so v = 1 is the top of the picture.
        V(center - right + up, 0, 1);
        V(center - right - up, 0, 0);
        V(center + right - up, 1, 0);
        V(center + right + up, 1, 1);
    }

    /// <summary>Emits one quad into an open quad batch, stretched along <paramref name="halfAxis"/> and turned about it to face the view.</summary>
    public static void Streak(Vector3 center, Vector3 halfAxis, float width, Color color, Vector3 viewForward)
    {
        var side = Vector3.Cross(halfAxis, viewForward);
        var len = side.Length();
        if (len < 1e-6f)
            return;
        side *= width * 0.5f / len;
        var c = color.ToRaylib();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        V(center - side + halfAxis, 0, 1);
        V(center - side - halfAxis, 0, 0);
        V(center + side - halfAxis, 1, 0);
        V(center + side + halfAxis, 1, 1);
    }

    private static void V(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
