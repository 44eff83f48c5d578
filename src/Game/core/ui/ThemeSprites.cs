using System.Numerics;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>
/// The theme's sprites, drawn here in code: white shapes that the images tint, with 9-slice borders.
/// They are rasterised at twice their size in canvas units (two pixels a unit) with analytic
/// anti-aliasing, so they stay crisp on a 2x canvas and average cleanly at 1x.
/// </summary>
public static class ThemeSprites
{
    public const string Button = "Icons/UI/Button";
    public const string Button9 = "Icons/UI/Button9";
    public const string Panel = "Icons/UI/Panel";
    public const string DownArrow = "Icons/UI/DownArrow";

    /// <summary>A bright ring the size of a button: the keyboard-focus and hover frame of state buttons.</summary>
    public const string FocusFrame = "Icons/UI/FocusFrame";

    /// <summary>A soft dark blur under dialogs and tooltips.</summary>
    public const string Shadow = "Icons/UI/Shadow";

    /// <summary>Darkens a full-screen backdrop towards its edges and corners.</summary>
    public const string Vignette = "Icons/UI/Vignette";

    /// <summary>A soft round light that fades to nothing, tinted behind a heading.</summary>
    public const string Glow = "Icons/UI/Glow";

    private const float Scale = 2f;
    private static readonly Dictionary<string, Sprite> cache = new();
    private static readonly Dictionary<Sprite, byte[]> pixels = new();
    private static readonly object gate = new();

    /// <summary>The sprite of a resource path, or null when there is no such sprite.</summary>
    public static Sprite? Load(string path)
    {
        lock (gate)
        {
            if (cache.TryGetValue(path, out var sprite))
                return sprite;
            sprite = Make(path);
            if (sprite != null)
                cache[path] = sprite;
            return sprite;
        }
    }

    private static Sprite? Make(string path) => path switch
    {
        Panel => RoundedBox(40, 40, radius: 12f, ring: 2.5f, fill: 0.92f, ringValue: 1f, ringAlpha: 1f, fillAlpha: 1f, slice: 16),
        Button => RoundedBox(48, 48, radius: 10f, ring: 3.5f, fill: 0.14f, ringValue: 1f, ringAlpha: 1f, fillAlpha: 0.94f, slice: 16),
        Button9 => StateButton(),
        FocusFrame => RoundedBox(52, 52, radius: 13f, ring: 4f, fill: 0f, ringValue: 1f, ringAlpha: 1f, fillAlpha: 0f, slice: 18),
        DownArrow => Chevron(),
        Shadow => SoftShadow(),
        Vignette => Radial(160, 90, inner: 0.45f, outer: 1.25f, value: 0f, peak: 0.6f, rising: true),
        Glow => Radial(128, 128, inner: 0f, outer: 1f, value: 1f, peak: 1f, rising: false),
        _ => null,
    };

    /// <summary>Coverage of a pixel by a rounded rectangle given by its signed distance (negative inside).</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary>Signed distance from a point to a rounded rectangle of size w x h (pixels, origin top-left).</summary>
    private static float RoundedRectDistance(float x, float y, float w, float h, float r)
    {
        var q = new Vector2(MathF.Abs(x - w * 0.5f) - (w * 0.5f - r), MathF.Abs(y - h * 0.5f) - (h * 0.5f - r));
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static void Put(byte[] px, int w, int x, int y, float value, float alpha)
    {
        var i = (y * w + x) * 4;
        var v = (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
        px[i] = px[i + 1] = px[i + 2] = v;
        px[i + 3] = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
    }

    /// <summary>A rounded box with a ring of one value round a fill of another (either may be see-through).</summary>
    private static Sprite RoundedBox(int w, int h, float radius, float ring, float fill, float ringValue, float ringAlpha, float fillAlpha, int slice)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var d = RoundedRectDistance(x + 0.5f, y + 0.5f, w, h, radius);
                var outer = Coverage(d);
                var inner = Coverage(d + ring);
                var ringPart = outer - inner;
                // Composite the ring over the fill so their edges blend without a seam.
                var a = ringPart * ringAlpha + inner * fillAlpha;
                var v = a > 0f ? (ringPart * ringAlpha * ringValue + inner * fillAlpha * fill) / a : 0f;
                Put(px, w, x, y, v, a);
            }
        }
        return Finish(px, w, h, slice);
    }

    /// <summary>A filled box with a light top edge and a darker lip along the bottom, so state colours read as raised buttons.</summary>
    private static Sprite StateButton()
    {
        const int w = 48, h = 48;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var d = RoundedRectDistance(x + 0.5f, y + 0.5f, w, h, 10f);
                var a = Coverage(d);
                var value = 0.86f;
                var edge = -d;
                if (edge < 3f)
                    value = y < h / 2 ? 1f : 0.62f;
                else if (edge < 4f)
                    value = 0.86f + (y < h / 2 ? 0.14f : -0.24f) * (4f - edge);
                Put(px, w, x, y, value, a);
            }
        }
        return Finish(px, w, h, 16);
    }

    /// <summary>A down-pointing chevron with round ends.</summary>
    private static Sprite Chevron()
    {
        const int w = 32, h = 20;
        var px = new byte[w * h * 4];
        var a = new Vector2(5f, 5f);
        var tip = new Vector2(16f, 15f);
        var b = new Vector2(27f, 5f);
        const float half = 2.6f;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = MathF.Min(SegmentDistance(p, a, tip), SegmentDistance(p, tip, b)) - half;
                Put(px, w, x, y, 1f, Coverage(d));
            }
        }
        return Finish(px, w, h, 0);
    }

    /// <summary>A black rounded box blurred outward; its sliced centre stays solid under the panel it shadows.</summary>
    private static Sprite SoftShadow()
    {
        const int w = 96, h = 96;
        const float blur = 22f;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var d = RoundedRectDistance(x + 0.5f - blur, y + 0.5f - blur, w - 2f * blur, h - 2f * blur, 12f);
                var t = Math.Clamp(0.5f - d / (2f * blur), 0f, 1f);
                var alpha = t * t * (3f - 2f * t);
                Put(px, w, x, y, 0f, alpha * 0.85f);
            }
        }
        return Finish(px, w, h, 46);
    }

    /// <summary>
    /// Alpha by the distance from the centre in half-extents (1 at the middle of an edge): rising from
    /// nothing at <paramref name="inner"/> to the peak at <paramref name="outer"/>, or falling the other way.
    /// </summary>
    private static Sprite Radial(int w, int h, float inner, float outer, float value, float peak, bool rising)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var dx = (x + 0.5f) / w * 2f - 1f;
                var dy = (y + 0.5f) / h * 2f - 1f;
                var t = Math.Clamp((MathF.Sqrt(dx * dx + dy * dy) - inner) / (outer - inner), 0f, 1f);
                t = t * t * (3f - 2f * t);
                Put(px, w, x, y, value, peak * (rising ? t : 1f - t));
            }
        }
        return Finish(px, w, h, 0);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The RGBA bytes a theme sprite was drawn with, rows from the top.</summary>
    internal static byte[] PixelsOf(Sprite sprite)
    {
        lock (gate)
            return pixels[sprite];
    }

    private static Sprite Finish(byte[] px, int w, int h, int slice)
    {
        var sprite = new Sprite(UITexture.FromPixels(w, h, px), null, new Vector4(slice, slice, slice, slice), Scale);
        pixels[sprite] = px;
        return sprite;
    }
}
