/*
 * Turns the ordered draw list into raylib calls, skipping what cannot be seen. Draw first collects
 * opaque boxes into covers, then goes through the items, sets each one's clip and calls the
 * graphic's own Draw with this renderer. Images reach Piece, which trims them against later
 * covers, while raw images, flat boxes and glyphs go straight to Quad. Layout coordinates have y
 * up and raylib has y down, so the flip happens here. Textures and glyph atlases live until
 * Dispose, but covers, drawing and scissor matter only during one Draw.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Marrowsteel.Engine.UI;

/// <summary>Draws the laid-out canvases with raylib: textures uploaded on first use, glyphs packed into atlases as needed.</summary>
internal sealed class UIRenderer : IDisposable
{
    private const int AtlasSize = 1024;
    private readonly Dictionary<UITexture, Texture2D> textures = new();
    private readonly Dictionary<(FontFace, int), GlyphAtlas> atlases = new();
    /// <summary>
    /// The clip raylib is using now, or null for none. It must mirror raylib's real state, since
    /// SetScissor does nothing when the requested clip equals it.
    /// </summary>
    private UIRect? scissor;

    /// <summary>
    /// Glyphs of one font at one pixel size. X and Y are the pen position on the last page, the
    /// only one still being filled, and RowHeight is the tallest glyph in the current row. A
    /// character that yielded no image is stored with a zero-width source, so it is not loaded
    /// again.
    /// </summary>
    private sealed class GlyphAtlas
    {
        public readonly List<Texture2D> Pages = new();
        public readonly Dictionary<int, (int Page, Rectangle Src, float OffX, float OffY)> Glyphs = new();
        public int X, Y, RowHeight;
    }

    /// <summary>
    /// Screen rectangles (y down) of the plain opaque boxes in the draw list, each with its place in the list:
    /// whatever an earlier image would draw under one of them never shows, so it is left out or cut back.
    /// </summary>
    private readonly List<(int Index, float X0, float Y0, float X1, float Y1)> covers = new();

    /// <summary>The place in the draw list of the graphic being drawn.</summary>
    private int drawing;

    public void Draw(List<UISystem.DrawItem> items)
    {
        scissor = null;
        // Has to run over the whole list before anything is drawn, because an item is trimmed by
        // boxes that come after it.
        FindCovers(items);
        for (var i = 0; i < items.Count; i++)
        {
            var g = items[i].Graphic;
            if (g == null || !g.IsActiveAndEnabled)
                continue;
            var rt = g.RectTransform;
            // The inherited clip and the graphic's own clip both apply, so the scissor is their
            // intersection. FindCovers repeats this rule, and the two must stay in step.
            UIRect? clip = rt.clipped ? rt.clip : null;
            if (g.OwnClip is { } own)
                clip = clip is { } c ? c.Intersect(own) : own;
            // An image draws within its own box: one wholly outside its clip or the screen draws nothing.
            // (A text can overflow its box, so texts are always drawn.)
            if (g is Image or RawImage && !Overlaps(UISystem.ScreenBounds(rt), clip ?? ScreenRect))
                continue;
            drawing = i;
            SetScissor(clip);
            g.Draw(this);
        }
        // Ends any open scissor so that whatever is drawn next is not cut by the last item's clip.
        SetScissor(null);
        covers.Clear();
    }

    private static UIRect ScreenRect => new(0, 0, Rendering.Screen.Width, Rendering.Screen.Height);

    /// <summary>
    /// Strict comparisons: boxes that only share an edge, such as one ending at x = 100 and one
    /// starting there, do not overlap.
    /// </summary>
    private static bool Overlaps(UIRect a, UIRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// An image without a sprite, fully opaque, unturned and not cut by a clip covers its box with one colour.
    /// </summary>
    private void FindCovers(List<UISystem.DrawItem> items)
    {
        covers.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic is not Image { Sprite: null } img || !img.IsActiveAndEnabled || img.DrawColor.A < 1f)
                continue;
            var rt = img.RectTransform;
            if (!AxisAligned(rt.localToScreen))
                continue;
            var b = UISystem.ScreenBounds(rt);
            UIRect? clip = rt.clipped ? rt.clip : null;
            if (img.OwnClip is { } own)
                clip = clip is { } c ? c.Intersect(own) : own;
            // A box reaching past its clip shows only in part, so treating it as a cover would
            // hide things that are still visible.
            if (clip is { } k && (b.X < k.X || b.Y < k.Y || b.XMax > k.XMax || b.YMax > k.YMax))
                continue;
            var h = Rendering.Screen.Height;
            // Flips to y down, where the top edge comes from YMax. On a screen 1080 high, a box
            // from y 100 to 300 is stored as 780 to 980.
            covers.Add((i, b.X, h - b.YMax, b.XMax, h - b.Y));
        }
    }

    /// <summary>Whether a box's transform to the screen only scales (up the screen) and moves it.</summary>
    private static bool AxisAligned(Matrix3x2 m) => m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 > 0f;

    /// <summary>
    /// Draws a piece of an image unless an opaque box drawn after it covers it; a box over one whole side
    /// cuts it back to the part left showing, with its texture region cut to match.
    /// </summary>
    private void Piece(Texture2D tex, Rectangle src, RectTransform rt, UIRect local, RColor tint)
    {
        var m = rt.localToScreen;
        // Trimming works on upright rectangles only, so a rotated or mirrored box is drawn whole.
        if (covers.Count == 0 || !AxisAligned(m))
        {
            Quad(tex, src, rt, local, tint);
            return;
        }
        var h = Rendering.Screen.Height;
        var lo = Vector2.Transform(local.Min, m);
        var hi = Vector2.Transform(local.Max, m);
        float x0 = lo.X, x1 = hi.X, y0 = h - hi.Y, y1 = h - lo.Y;
        if (x1 - x0 < 0.01f || y1 - y0 < 0.01f)
            return;
        float nx0 = x0, nx1 = x1, ny0 = y0, ny1 = y1;
        foreach (var c in covers)
        {
            // Earlier boxes lie underneath and hide nothing. Skipping the equal index also stops
            // an opaque image from being hidden by its own cover.
            if (c.Index <= drawing)
                continue;
            var acrossX = c.X0 <= nx0 && c.X1 >= nx1;
            var acrossY = c.Y0 <= ny0 && c.Y1 >= ny1;
            if (acrossX && acrossY)
                return;
            // Each cut narrows what earlier covers left, so several boxes can add up. A piece from
            // y 0 to 100 under a full-width box from -10 to 40 keeps 40 to 100. A box over just a
            // corner or the middle would leave a shape that is not a rectangle, so it cuts
            // nothing.
            if (acrossX && c.Y0 <= ny0 && c.Y1 > ny0)
                ny0 = c.Y1;
            else if (acrossX && c.Y1 >= ny1 && c.Y0 < ny1)
                ny1 = c.Y0;
            else if (acrossY && c.X0 <= nx0 && c.X1 > nx0)
                nx0 = c.X1;
            else if (acrossY && c.X1 >= nx1 && c.X0 < nx1)
                nx1 = c.X0;
            if (nx1 - nx0 < 0.01f || ny1 - ny0 < 0.01f)
                return;
        }
        // The source shrinks by the same fractions as the target, which keeps the visible part
        // from being squeezed. If 40 of 100 units are cut from the top, a 64-texel source starts
        // 25.6 texels lower and is 38.4 high.
        var cut = new Rectangle(
            src.X + src.Width * (nx0 - x0) / (x1 - x0),
            src.Y + src.Height * (ny0 - y0) / (y1 - y0),
            src.Width * (nx1 - nx0) / (x1 - x0),
            src.Height * (ny1 - ny0) / (y1 - y0));
        Raylib.DrawTexturePro(tex, cut, new Rectangle(nx0, ny0, nx1 - nx0, ny1 - ny0), Vector2.Zero, 0f, tint);
    }

    private void SetScissor(UIRect? clip)
    {
        // Record equality compares the four values, so consecutive items with the same clip share
        // one scissor and raylib need not flush its batch between them.
        if (clip == scissor)
            return;
        if (scissor != null)
            Raylib.EndScissorMode();
        scissor = clip;
        if (clip is { } c)
            Raylib.BeginScissorMode((int)c.X, (int)(Rendering.Screen.Height - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    private static RColor ToRl(Rendering.Color c) => new(Rendering.Color.ToByte(c.R), Rendering.Color.ToByte(c.G), Rendering.Color.ToByte(c.B), Rendering.Color.ToByte(c.A));

    private static Vector2 ToScreen(Vector2 p) => new(p.X, Rendering.Screen.Height - p.Y);

    /// <summary>Draws a part of a texture over a local rectangle of a box, following its rotation and mirroring.</summary>
    private static void Quad(Texture2D tex, Rectangle src, RectTransform rt, UIRect local, RColor tint)
    {
        var m = rt.localToScreen;
        var tl = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var tr = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var bl = Vector2.Transform(new Vector2(local.X, local.Y), m);
        // Edge lengths are measured after the transform, so they already contain the scale, and
        // only position and angle remain to be passed on.
        var w = Vector2.Distance(tl, tr);
        var h = Vector2.Distance(tl, bl);
        if (w < 0.01f || h < 0.01f)
            return;
        var a = ToScreen(tl);
        var b = ToScreen(tr);
        var c = ToScreen(bl);
        // A mirrored box draws its source mirrored.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, an unmirrored box gives width times height, a positive number at any
        // rotation. A negative one means that one axis is flipped.
        if (cross < 0)
        {
            src.X += src.Width;
            src.Width = -src.Width;
            (a, b) = (b, a);
        }
        // Raylib wants degrees and turns the quad about the target position plus origin. The
        // origin is zero, so the pivot is the corner in a.
        var angle = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI;
        Raylib.DrawTexturePro(tex, src, new Rectangle(a.X, a.Y, w, h), Vector2.Zero, angle, tint);
    }

    /// <summary>
    /// Returns null when there is nothing to draw with, and callers then skip the item. Textures
    /// taken from EngineTexture or Gpu are returned without being stored, so Dispose unloads only
    /// those uploaded here.
    /// </summary>
    private Texture2D? Get(UITexture t)
    {
        if (t.EngineTexture != null)
            return t.EngineTexture.Gpu();
        if (t.Gpu is { } gpu)
            return gpu;
        if (textures.TryGetValue(t, out var cached))
            return cached;
        if (t.Failed)
            return null;
        Texture2D tex;
        if (t.Pixels != null)
        {
            unsafe
            {
                // The image struct only borrows the pinned array, and the upload copies it to the
                // GPU. It must not be passed to UnloadImage, because raylib did not allocate that
                // memory.
                fixed (byte* p = t.Pixels)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    tex = Raylib.LoadTextureFromImage(img);
                }
            }
        }
        else
        {
            return null;
        }
        if (tex.Id == 0)
        {
            // Remembered on the texture so that a failed upload is not tried again each frame.
            t.Failed = true;
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[t] = tex;
        return tex;
    }

    public void DrawImage(Image img)
    {
        var rt = img.RectTransform;
        var tint = ToRl(img.DrawColor);
        if (tint.A == 0)
            return;
        var sprite = img.Sprite;
        var tex = Get(sprite?.Texture ?? UITexture.White);
        if (tex == null)
            return;
        var r = rt.rect;
        if (sprite == null)
        {
            Piece(tex.Value, new Rectangle(0, 0, tex.Value.Width, tex.Value.Height), rt, r, tint);
            return;
        }
        var reg = sprite.Region;
        if (img.Type == ImageType.Simple || sprite.Border == Vector4.Zero)
        {
            if (img.PreserveAspect && reg.Height > 0 && r.Height > 0)
            {
                // The largest box of the region's shape that fits, centred. A 200 x 100 region in
                // a 100 x 100 box has aspect 2, so the width is 100 and the height 50.
                var aspect = reg.Width / reg.Height;
                var w = MathF.Min(r.Width, r.Height * aspect);
                var h = w / aspect;
                r = new UIRect(r.Center.X - w / 2, r.Center.Y - h / 2, w, h);
            }
            Piece(tex.Value, new Rectangle(reg.X, reg.Y, reg.Width, reg.Height), rt, r, tint);
            return;
        }
        // 9-slice: corners keep their size (scaled by the multiplier), edges and centre stretch.
        var bd = sprite.Border;
        // Converts border texels to local units. The floor on the multiplier avoids a division by
        // zero.
        var k = 1f / (sprite.PixelsPerUnit * MathF.Max(0.0001f, img.PixelsPerUnitMultiplier));
        float l = bd.X * k, bo = bd.Y * k, ri = bd.Z * k, to = bd.W * k;
        // Shrinks all four borders alike when opposite ones would overlap, so corners keep their
        // shape. In a box 30 wide with borders of 20 and 20, fit is 30 / 40 = 0.75 if the height
        // allows it: each side gets 15 and the empty middle column is skipped below.
        var fit = MathF.Min(1f, MathF.Min(r.Width / MathF.Max(0.001f, l + ri), r.Height / MathF.Max(0.001f, bo + to)));
        l *= fit; ri *= fit; bo *= fit; to *= fit;
        float[] xs = [r.X, r.X + l, r.XMax - ri, r.XMax];
        // Local y runs from top to bottom here to match sy, whose texture rows count downward, so
        // row 0 is the top slice in both. Border W is therefore the top and Y the bottom.
        float[] ys = [r.YMax, r.YMax - to, r.Y + bo, r.Y];
        float[] sx = [reg.X, reg.X + bd.X, reg.XMax - bd.Z, reg.XMax];
        float[] sy = [reg.Y, reg.Y + bd.W, reg.YMax - bd.Y, reg.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var local = new UIRect(xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1]);
                if (local.Width <= 0 || local.Height <= 0)
                    continue;
                Piece(tex.Value, new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]), rt, local, tint);
            }
        }
    }

    public void DrawRawImage(RawImage img)
    {
        var tint = ToRl(img.DrawColor);
        if (img.Texture == null || tint.A == 0)
            return;
        var tex = Get(img.Texture);
        if (tex == null)
            return;
        var uv = img.UVRect;
        var src = new Rectangle(uv.X * tex.Value.Width, uv.Y * tex.Value.Height, uv.Width * tex.Value.Width, uv.Height * tex.Value.Height);
        if (img.Texture.EngineTexture != null)
        {
            // Bottom-up rows: take the same part counted from the bottom, drawn with a negative height.
            src.Y = (1f - uv.Y - uv.Height) * tex.Value.Height;
            src.Height = -src.Height;
        }
        Quad(tex.Value, src, img.RectTransform, img.RectTransform.rect, tint);
    }

    /// <summary>A flat box in another box's local units (caret and selection over an input field's text).</summary>
    public void DrawBox(RectTransform rt, UIRect local, Rendering.Color color)
    {
        var tint = ToRl(color);
        var tex = Get(UITexture.White);
        if (tint.A == 0 || tex == null)
            return;
        Quad(tex.Value, new Rectangle(0, 0, 1, 1), rt, local, tint);
    }

    public void DrawText(Text text)
    {
        var rt = text.RectTransform;
        var baseColor = text.DrawColor;
        if (baseColor.A <= 0 || text.Value.Length == 0)
            return;
        var m = rt.localToScreen;
        // Screen pixels per local unit along the box's vertical axis, which lets glyphs be
        // rasterized at their final size.
        var unit = Vector2.Distance(Vector2.Transform(Vector2.Zero, m), Vector2.Transform(Vector2.UnitY, m));
        // Tinted glyphs bring their own colour and bypass DrawColor, so the fading has to be
        // multiplied in separately.
        var groupAlpha = text.RendererAlpha * rt.groupAlpha * text.TintColor.A;
        text.ForEachGlyph((g, topLeft, size) =>
        {
            if (g.Face == null || g.Codepoint == ' ')
                return;
            // Size 16 at a unit of 1.5 gives px 24. Then k = 16 / 24 scales atlas pixels back to
            // local units, and the transform in Quad enlarges them by 1.5 again, so one texel
            // lands on about one pixel. Above 256 the glyph is stretched instead.
            var px = Math.Clamp((int)MathF.Round(size * unit), 1, 256);
            var atlas = Atlas(g.Face, px);
            if (!Glyph(atlas, g.Face, px, g.Codepoint, out var entry))
                return;
            var k = size / px;
            var local = new UIRect(topLeft.X + entry.OffX * k, topLeft.Y - (entry.OffY + entry.Src.Height) * k, entry.Src.Width * k, entry.Src.Height * k);
            var c = g.Tinted ? g.Color.WithAlpha(g.Color.A * groupAlpha) : baseColor;
            Quad(atlas.Pages[entry.Page], entry.Src, rt, local, ToRl(c));
        });
    }

    private GlyphAtlas Atlas(FontFace face, int px)
    {
        if (!atlases.TryGetValue((face, px), out var a))
        {
            a = new GlyphAtlas();
            atlases[(face, px)] = a;
        }
        return a;
    }

    /// <summary>
    /// Returns false when the character has nothing to draw. A new glyph is rasterized, copied into
    /// the last page and recorded, so later calls end at the first lookup.
    /// </summary>
    private static unsafe bool Glyph(GlyphAtlas atlas, FontFace face, int px, int cp, out (int Page, Rectangle Src, float OffX, float OffY) entry)
    {
        if (atlas.Glyphs.TryGetValue(cp, out entry))
            return entry.Src.Width > 0;
        fixed (byte* p = face.Data)
        {
            var c = cp;
            var glyphs = Raylib.LoadFontData(p, face.Data.Length, px, &c, 1, FontType.Default);
            if (glyphs == null)
            {
                atlas.Glyphs[cp] = default;
                return false;
            }
            var gi = glyphs[0];
            var w = gi.Image.Width;
            var h = gi.Image.Height;
            if (gi.Image.Data == null || w <= 0 || h <= 0 || w > AtlasSize || h > AtlasSize)
            {
                Raylib.UnloadFontData(glyphs, 1);
                atlas.Glyphs[cp] = default;
                return false;
            }
            if (atlas.Pages.Count == 0 || atlas.X + w + 1 > AtlasSize && atlas.Y + atlas.RowHeight + h + 1 > AtlasSize)
            {
                // Blank pages are transparent white, so filtering at a glyph's edge fades its
                // alpha without darkening its colour. Full pages stay in the list because stored
                // entries refer to them by index.
                var blank = Raylib.GenImageColor(AtlasSize, AtlasSize, new RColor(255, 255, 255, 0));
                var page = Raylib.LoadTextureFromImage(blank);
                Raylib.UnloadImage(blank);
                Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
                atlas.Pages.Add(page);
                atlas.X = atlas.Y = atlas.RowHeight = 0;
            }
            // With the pen at x = 1000, a glyph 30 wide would need 1031 and starts a new row below
            // the tallest glyph of this one.
            if (atlas.X + w + 1 > AtlasSize)
            {
                atlas.X = 0;
                atlas.Y += atlas.RowHeight + 1;
                atlas.RowHeight = 0;
            }
            var rgba = new byte[w * h * 4];
            var gray = (byte*)gi.Image.Data;
            for (var i = 0; i < w * h; i++)
            {
                // The grayscale value becomes alpha over white, so the tint alone decides the text
                // colour.
                rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
                rgba[i * 4 + 3] = gray[i];
            }
            var rect = new Rectangle(atlas.X, atlas.Y, w, h);
            fixed (byte* q = rgba)
                Raylib.UpdateTextureRec(atlas.Pages[^1], rect, q);
            entry = (atlas.Pages.Count - 1, rect, gi.OffsetX, gi.OffsetY);
            atlas.Glyphs[cp] = entry;
            // The spare pixel keeps bilinear filtering from picking up the neighbouring glyph.
            atlas.X += w + 1;
            atlas.RowHeight = Math.Max(atlas.RowHeight, h);
            // Only now, because gray points into this data until the copy is done.
            Raylib.UnloadFontData(glyphs, 1);
            return true;
        }
    }

    /// <summary>
    /// Must run while the raylib window is still open, since unloading needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures.Values)
            Raylib.UnloadTexture(t);
        foreach (var a in atlases.Values)
            foreach (var p in a.Pages)
                Raylib.UnloadTexture(p);
        textures.Clear();
        atlases.Clear();
    }
}
