using Marrowsteel.Engine.Platform;
using Raylib_cs;

namespace Marrowsteel.Engine.UI;

/// <summary>Glyph measures at the reference size; scaled linearly to any size.</summary>
internal readonly record struct GlyphMetrics(bool Present, float Advance, float OffsetX, float OffsetY, float Width, float Height);

/// <summary>One TrueType font file; glyph measures are read on first use of each character (no window needed).</summary>
public sealed class FontFace
{
    internal const int ReferenceSize = 64;
    internal readonly byte[] Data;
    private readonly Dictionary<int, GlyphMetrics> metrics = new();

    private FontFace(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }

    /// <summary>Loads a .ttf/.otf file; null (logged) when it cannot be read.</summary>
    public static FontFace? Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length is < 12 or > 64L * 1024 * 1024)
            {
                Log.Error("Font file missing or of implausible size: " + path);
                return null;
            }
            var data = File.ReadAllBytes(path);
            // TrueType (0x00010000, "true") or OpenType/CFF ("OTTO").
            var tag = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
            if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
            {
                Log.Error("Not a font file: " + path);
                return null;
            }
            return new FontFace(Path.GetFileNameWithoutExtension(path), data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Font could not be read: " + path + ": " + e.Message);
            return null;
        }
    }

    internal GlyphMetrics Get(int codepoint)
    {
        if (metrics.TryGetValue(codepoint, out var m))
            return m;
        m = Read(codepoint);
        metrics[codepoint] = m;
        return m;
    }

    private unsafe GlyphMetrics Read(int codepoint)
    {
        fixed (byte* p = Data)
        {
            var cp = codepoint;
            var glyphs = Raylib.LoadFontData(p, Data.Length, ReferenceSize, &cp, 1, FontType.Default);
            if (glyphs == null)
                return default;
            var g = glyphs[0];
            var present = g.AdvanceX > 0 || g.Image.Data != null;
            var result = new GlyphMetrics(present, g.AdvanceX, g.OffsetX, g.OffsetY, g.Image.Width, g.Image.Height);
            Raylib.UnloadFontData(glyphs, 1);
            return result;
        }
    }
}

/// <summary>
/// A chain of font faces: each character comes from the first face that has it (Latin and Cyrillic
/// from the first, CJK from a fallback). Without any face, measures are estimated so layout still works.
/// </summary>
public sealed class UIFont
{
    private readonly FontFace[] faces;

    public UIFont(params FontFace[] faces) => this.faces = faces;

    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>The font texts use unless they name another. The game sets it at start.</summary>
    public static UIFont Default { get; set; } = new();

    /// <summary>Builds a chain from font files, skipping (and logging) those that fail.</summary>
    public static UIFont FromFiles(params string[] paths)
    {
        var list = new List<FontFace>();
        foreach (var p in paths)
        {
            var f = FontFace.Load(p);
            if (f != null)
                list.Add(f);
        }
        return new UIFont(list.ToArray());
    }

    /// <summary>The face that draws a character and its measures at the reference size; null face means estimated.</summary>
    internal (FontFace? Face, GlyphMetrics Metrics) Resolve(int codepoint)
    {
        foreach (var f in faces)
        {
            var m = f.Get(codepoint);
            if (m.Present)
                return (f, m);
        }
        if (faces.Length > 0)
        {
            // Nothing has it: draw the first face's missing-glyph box at its advance.
            var box = faces[0].Get('?');
            return (null, box with { Present = false });
        }
        var wide = codepoint >= 0x2E80;
        var adv = FontFace.ReferenceSize * (wide ? 1f : 0.55f);
        return (null, new GlyphMetrics(false, adv, 0, 0, adv, FontFace.ReferenceSize));
    }

    /// <summary>Whether some face of the chain has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint)
    {
        foreach (var f in faces)
        {
            if (f.Get(codepoint).Present)
                return true;
        }
        return false;
    }
}
