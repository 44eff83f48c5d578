using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One placed character: x from the line start, the line it sits on, its colour and face.</summary>
internal struct LaidGlyph
{
    public int Codepoint;

    /// <summary>Where the character starts in the source text.</summary>
    public int Index;
    public FontFace? Face;
    public float X;
    public float Advance;
    public int Line;
    public Color Color;
    public bool Tinted;
}

/// <summary>
/// Breaks a text into lines for a size and width. Rich text understands &lt;color=#RRGGBB[AA]&gt;,
/// &lt;/color&gt;, and drops &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt; and their closers; other tags stay as text.
/// </summary>
internal sealed class TextLayout
{
    public readonly List<LaidGlyph> Glyphs = new();
    public readonly List<float> LineWidths = new();
    private readonly Stack<Color> colors = new();

    public float LineHeight;
    public float Width;
    public float Height => LineWidths.Count * LineHeight;

    // What the glyphs were last laid out for: a text is measured and placed several times a frame (preferred
    // sizes in both layout passes, then its fit when drawn), nearly always with what it had the time before.
    private string? laidText;
    private UIFont? laidFont;
    private float laidSize, laidWrap, laidSpacing;
    private bool laidRich;

    public void Run(string text, UIFont font, float size, float wrapWidth, bool rich, float lineSpacing)
    {
        if (laidFont != null && ReferenceEquals(font, laidFont) && size == laidSize && wrapWidth == laidWrap && rich == laidRich &&
            lineSpacing == laidSpacing && string.Equals(text, laidText, StringComparison.Ordinal))
            return;
        Lay(text, font, size, wrapWidth, rich, lineSpacing);
        (laidText, laidFont, laidSize, laidWrap, laidRich, laidSpacing) = (text, font, size, wrapWidth, rich, lineSpacing);
    }

    private void Lay(string text, UIFont font, float size, float wrapWidth, bool rich, float lineSpacing)
    {
        Glyphs.Clear();
        LineWidths.Clear();
        colors.Clear();
        LineHeight = size * lineSpacing;
        var scale = size / FontFace.ReferenceSize;
        var line = 0;
        float x = 0;
        var lineStart = 0;
        var lastBreak = -1;
        var i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<' && TryTag(text, i, out var end))
            {
                i = end + 1;
                continue;
            }
            var index = i;
            var len = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            var cp = len == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : (char.IsSurrogate(text[i]) ? 0xFFFD : text[i]);
            i += len;
            if (cp == '\n')
            {
                LineWidths.Add(x);
                line++;
                x = 0;
                lineStart = Glyphs.Count;
                lastBreak = -1;
                continue;
            }
            if (cp == '\r')
                continue;
            var (face, m) = font.Resolve(cp);
            var adv = m.Advance * scale;
            var wide = cp >= 0x2E80;
            if (wrapWidth > 0 && x + adv > wrapWidth + 0.01f && Glyphs.Count > lineStart && cp != ' ')
            {
                // Break after the last space, or before a wide (CJK) character, else mid-word.
                var breakAt = lastBreak >= lineStart && !wide ? lastBreak + 1 : Glyphs.Count;
                var lineWidth = breakAt > lineStart ? Glyphs[breakAt - 1].X + (Glyphs[breakAt - 1].Codepoint == ' ' ? 0 : Glyphs[breakAt - 1].Advance) : 0;
                LineWidths.Add(lineWidth);
                line++;
                float nx = 0;
                for (var k = breakAt; k < Glyphs.Count; k++)
                {
                    var g = Glyphs[k];
                    g.X = nx;
                    g.Line = line;
                    nx += g.Advance;
                    Glyphs[k] = g;
                }
                x = nx;
                lineStart = breakAt;
                lastBreak = -1;
            }
            if (cp == ' ' || wide)
                lastBreak = Glyphs.Count;
            var color = colors.Count > 0 ? colors.Peek() : default;
            Glyphs.Add(new LaidGlyph { Codepoint = cp, Index = index, Face = face, X = x, Advance = adv, Line = line, Color = color, Tinted = colors.Count > 0 });
            x += adv;
        }
        LineWidths.Add(x);
        Width = 0;
        foreach (var w in LineWidths)
            Width = MathF.Max(Width, w);
    }

    private bool TryTag(string text, int start, out int end)
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0)
            return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!ColorText.TryParseHtml(tag[6..].Trim('"').ToString(), out var c))
                return false;
            colors.Push(c);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count > 0)
                colors.Pop();
            return true;
        }
        return tag is "b" or "/b" or "i" or "/i" or "/size" || (tag.StartsWith("size=") && float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out _));
    }
}

/// <summary>HTML-style colour texts: "#RGB", "#RRGGBB", "#RRGGBBAA" and a few names.</summary>
public static class ColorText
{
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
            return false;
        if (text[0] != '#')
        {
            (bool ok, Color c) named = text.ToLowerInvariant() switch
            {
                "white" => (true, Color.White),
                "black" => (true, Color.Black),
                "red" => (true, Color.Red),
                "green" => (true, Color.Green),
                "blue" => (true, Color.Blue),
                "yellow" => (true, Color.Yellow),
                "grey" or "gray" => (true, Color.Gray),
                _ => (false, default),
            };
            color = named.c;
            return named.ok;
        }
        var hex = text.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> expanded = stackalloc char[hex.Length * 2];
            for (var k = 0; k < hex.Length; k++)
                expanded[2 * k] = expanded[2 * k + 1] = hex[k];
            return TryParseHtml("#" + expanded.ToString(), out color);
        }
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        if (hex.Length == 6)
            v = v << 8 | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static string ToHtmlRGBA(Color c) =>
        "#" + Color.ToByte(c.R).ToString("X2", CultureInfo.InvariantCulture) + Color.ToByte(c.G).ToString("X2", CultureInfo.InvariantCulture) +
        Color.ToByte(c.B).ToString("X2", CultureInfo.InvariantCulture) + Color.ToByte(c.A).ToString("X2", CultureInfo.InvariantCulture);
}

/// <summary>A label: font chain, size (or best fit), alignment, wrapping, colour tags; reports its preferred size.</summary>
public class Text : Graphic, ILayoutElement
{
    private string text = string.Empty;
    private int fontSize = 14;
    internal readonly TextLayout layout = new();

    public string Value { get => text; set { text = value ?? string.Empty; UISystem.MarkDirty(); } }
    public UIFont? Font { get; set; }
    public int FontSize { get => fontSize; set { fontSize = Math.Max(1, value); UISystem.MarkDirty(); } }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool SupportRichText { get; set; } = true;
    public bool ResizeTextForBestFit { get; set; }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Kept for layouts that ask for it; glyph boxes are always placed by their font metrics.</summary>
    public bool AlignByGeometry { get; set; }

    public UIFont ResolvedFont => Font ?? UIFont.Default;

    /// <summary>The size used the last time the text was fitted (best fit picks it).</summary>
    public int CachedSize { get; private set; }

    public float PreferredWidth
    {
        get
        {
            layout.Run(text, ResolvedFont, fontSize, 0, SupportRichText, LineSpacing);
            return layout.Width;
        }
    }

    public float PreferredHeight
    {
        get
        {
            var wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.rect.Width : 0f;
            layout.Run(text, ResolvedFont, fontSize, wrap > 0 ? wrap : 0, SupportRichText, LineSpacing);
            return layout.Height;
        }
    }

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;

    /// <summary>Lays the text out in its box and returns the size used.</summary>
    internal int Fit()
    {
        var box = RectTransform.Rect;
        var wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? box.Width : 0f;
        var size = fontSize;
        if (ResizeTextForBestFit)
        {
            int lo = Math.Max(1, ResizeTextMinSize), hi = Math.Max(lo, ResizeTextMaxSize);
            size = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                layout.Run(text, ResolvedFont, mid, wrap, SupportRichText, LineSpacing);
                if (layout.Height <= box.Height + 0.01f && layout.Width <= box.Width + 0.01f)
                {
                    size = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
        }
        layout.Run(text, ResolvedFont, size, wrap, SupportRichText, LineSpacing);
        CachedSize = size;
        return size;
    }

    /// <summary>Shifts the lines left by this many units (an input field keeps its caret in view with it).</summary>
    internal float ScrollX;

    /// <summary>Glyphs outside the box are cut off (an input field's text that is longer than the field).</summary>
    internal bool ClipToBox;

    /// <summary>Places every visible glyph in the box's local units: top-left of its line box and the colour.</summary>
    internal void ForEachGlyph(Action<LaidGlyph, Vector2, float> visit)
    {
        var size = Fit();
        var box = RectTransform.rect;
        var frac = Alignment.Fractions();
        var visibleLines = VisibleLines(box);
        var top = BlockTop(box, visibleLines);
        foreach (var g in layout.Glyphs)
        {
            if (g.Line >= visibleLines)
                break;
            visit(g, new Vector2(LineX(box, g.Line, frac) + g.X, top - g.Line * layout.LineHeight), size);
        }
    }

    private int VisibleLines(UIRect box)
    {
        var visibleLines = layout.LineWidths.Count;
        if (VerticalOverflow == VerticalWrapMode.Truncate && layout.LineHeight > 0)
            visibleLines = Math.Min(visibleLines, Math.Max(1, (int)((box.Height + 0.01f) / layout.LineHeight)));
        return visibleLines;
    }

    private float BlockTop(UIRect box, int visibleLines) => box.YMax - (box.Height - visibleLines * layout.LineHeight) * (1f - Alignment.Fractions().Y);

    private float LineX(UIRect box, int line, Vector2 frac) => box.X + (box.Width - layout.LineWidths[line]) * frac.X - ScrollX;

    /// <summary>Width of the first line as laid out in the box now.</summary>
    internal float FirstLineWidth()
    {
        Fit();
        return layout.LineWidths[0];
    }

    /// <summary>Local x of a caret standing before the character at <paramref name="index"/> on the first line.</summary>
    internal float CaretX(int index)
    {
        Fit();
        var box = RectTransform.rect;
        var lineX = LineX(box, 0, Alignment.Fractions());
        foreach (var g in layout.Glyphs)
        {
            if (g.Line > 0)
                break;
            if (g.Index >= index)
                return lineX + g.X;
        }
        return lineX + layout.LineWidths[0];
    }

    /// <summary>The caret index nearest to a local x on the first line.</summary>
    internal int IndexAtX(float x)
    {
        Fit();
        var box = RectTransform.rect;
        var lineX = LineX(box, 0, Alignment.Fractions());
        var last = 0;
        foreach (var g in layout.Glyphs)
        {
            if (g.Line > 0)
                return g.Index;
            if (x < lineX + g.X + g.Advance * 0.5f)
                return g.Index;
            last = g.Index + (char.IsHighSurrogate(text[g.Index]) ? 2 : 1);
        }
        return last;
    }

    /// <summary>The first line's box in local units, y from its bottom to its top.</summary>
    internal (float Bottom, float Top) FirstLineSpan()
    {
        Fit();
        var box = RectTransform.rect;
        var top = BlockTop(box, VisibleLines(box));
        return (top - layout.LineHeight, top);
    }

    internal override void Draw(UIRenderer r) => r.DrawText(this);

    internal override UIRect? OwnClip => ClipToBox ? UISystem.ScreenBounds(RectTransform) : null;
}
