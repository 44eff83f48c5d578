using System.Numerics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Engine.UI;

/// <summary>Something a canvas draws: a colour, a raycast flag and a tint that selectables fade.</summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;

    public Color Color { get => color; set => color = value; }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawn: the selectable state colour.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>An extra alpha factor (a toggle's check mark fades with it).</summary>
    public float RendererAlpha { get; set; } = 1f;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour drawn: own colour, tint, renderer alpha and canvas-group alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * TintColor;
            c.A *= RendererAlpha * RectTransform.groupAlpha;
            return c;
        }
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() == null)
            GameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => UISystem.MarkDirty();

    protected override void OnDisable() => UISystem.MarkDirty();

    internal abstract void Draw(UIRenderer r);

    /// <summary>A screen rectangle this graphic alone is cut to, besides its masks.</summary>
    internal virtual UIRect? OwnClip => null;
}

/// <summary>Part of a texture to draw, with 9-slice borders (left, bottom, right, top in pixels).</summary>
public sealed class Sprite
{
    public Sprite(UITexture texture, UIRect? region = null, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        Texture = texture;
        Region = region ?? new UIRect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 1f;
    }

    public UITexture Texture { get; }

    /// <summary>The sprite's pixels in the texture, y down from the top-left like image files.</summary>
    public UIRect Region { get; }

    /// <summary>Left, bottom, right, top borders in pixels that a sliced image keeps unscaled.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public Vector2 Size => Region.Size / PixelsPerUnit;
}

public enum ImageType { Simple, Sliced }

/// <summary>A sprite or a plain colour box; sliced sprites keep their borders at any size.</summary>
public class Image : Graphic, ILayoutElement
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>Scales the sprite's borders (a sliced image's pixels-per-unit multiplier).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Resizes the box to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
            RectTransform.SizeDelta = Sprite.Size;
    }

    public float MinWidth => Type == ImageType.Sliced && Sprite != null ? (Sprite.Border.X + Sprite.Border.Z) / PixelsPerUnitMultiplier : 0f;
    public float MinHeight => Type == ImageType.Sliced && Sprite != null ? (Sprite.Border.Y + Sprite.Border.W) / PixelsPerUnitMultiplier : 0f;
    public float PreferredWidth => Sprite?.Size.X ?? 0f;
    public float PreferredHeight => Sprite?.Size.Y ?? 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;

    internal override void Draw(UIRenderer r) => r.DrawImage(this);
}

/// <summary>A whole texture (or part of it by a normalized rectangle), such as a render target or a loaded picture.</summary>
public sealed class RawImage : Graphic
{
    public UITexture? Texture { get; set; }

    /// <summary>Normalized part of the texture shown, y down from the top-left.</summary>
    public UIRect UVRect { get; set; } = new(0, 0, 1, 1);

    internal override void Draw(UIRenderer r) => r.DrawRawImage(this);
}

/// <summary>
/// Pixels for the UI. Built from RGBA bytes or a file (decoded at once) or wrapping a
/// texture that is already on the GPU. Size is known without a window for pixel sources.
/// </summary>
public sealed class UITexture
{
    internal byte[]? Pixels;
    internal Raylib_cs.Texture2D? Gpu;
    internal bool OwnsGpu;
    internal bool Failed;

    private UITexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public static UITexture FromPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("RGBA data does not match the size");
        return new UITexture(width, height) { Pixels = rgba };
    }

    /// <summary>A 1 x 1 white texture: coloured boxes.</summary>
    public static UITexture White { get; } = FromPixels(1, 1, [255, 255, 255, 255]);

    /// <summary>A picture file, decoded now within the decoder's pixel cap; null when it is not an image.</summary>
    public static UITexture? FromFile(string path)
    {
        try
        {
            if (new FileInfo(path).Length > Rendering.ImageCodec.MaxFileBytes)
            {
                Platform.Log.Warning("Image is too large to read: " + path);
                return null;
            }
            var decoded = Rendering.ImageCodec.Decode(File.ReadAllBytes(path), out var failure);
            if (decoded == null)
            {
                Platform.Log.Warning("Image could not be decoded: " + path + ": " + failure);
                return null;
            }
            return FromPixels(decoded.Width, decoded.Height, decoded.Pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("Image could not be read: " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Wraps a GPU texture owned elsewhere (render targets).</summary>
    public static UITexture FromRaylib(Raylib_cs.Texture2D texture) => new(texture.Width, texture.Height) { Gpu = texture };

    internal Rendering.Texture? EngineTexture;

    /// <summary>
    /// Shows an engine texture (a camera's render target, a painted texture), looked up on the GPU at each draw.
    /// Engine textures keep row 0 at the bottom; the renderer turns them upright.
    /// </summary>
    public static UITexture FromTexture(Rendering.Texture texture) =>
        new(texture.Width, texture.Height) { EngineTexture = texture ?? throw new ArgumentNullException(nameof(texture)) };
}
