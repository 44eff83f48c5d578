/*
 * Keeps pictures as CPU pixels and gives renderers a matching GPU texture, created on first
 * request rather than at construction. Bitmap decodes, edits and encodes RGBA bytes; Texture2D
 * wraps one and uploads it in Gpu(), while RenderTexture builds a framebuffer in Target() and
 * hands out its color attachment. Both record the GraphicsDevice.Generation their handle was made
 * in, and a handle from another generation is replaced, not reused. Filter and wrap changes are
 * only noted when set, and reach the GPU in those same calls.
 */
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Marrowsteel.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// An RGBA8 picture on the CPU. Rows run from the bottom (row 0 is v = 0), as texture coordinates do;
/// only file reading and writing turn them over.
/// </summary>
public sealed class Bitmap
{
    public Bitmap(int width, int height)
    {
        // The cast to long stops the product from overflowing before the test. The cap is on area,
        // not on each side: 32768 x 8192 passes. At the cap the buffer takes 268,435,456 x 4 =
        // 1,073,741,824 bytes, which still fits the int arithmetic used for the array below.
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384L)
            throw new ArgumentOutOfRangeException(nameof(width), "Image size out of range");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row 0 at the bottom.</summary>
    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        // Four bytes per pixel, rows packed without padding: with Width 4, pixel (1, 2) starts at
        // (2 * 4 + 1) * 4 = 36. Callers keep x within 0..Width-1, because x equal to Width
        // addresses the first pixel of the next row up.
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        var b = c.ToRaylib();
        Pixels[i] = b.R;
        Pixels[i + 1] = b.G;
        Pixels[i + 2] = b.B;
        Pixels[i + 3] = b.A;
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                SetPixel(x, y, c);
    }

    /// <summary>Decodes PNG, JPEG, BMP, GIF or WebP bytes, within the decoder's pixel cap; null when they are not such an image.</summary>
    public static Bitmap? Decode(byte[] data)
    {
        var decoded = ImageCodec.Decode(data, out _);
        if (decoded == null)
            return null;
        var img = new Bitmap(decoded.Width, decoded.Height);
        var row = decoded.Width * 4;
        // Copies whole rows in reverse order, since the decoded rows come top first: with height
        // 3, source row 0 lands in row 2 and row 1 stays in the middle.
        for (var y = 0; y < decoded.Height; y++)
            Buffer.BlockCopy(decoded.Pixels, y * row, img.Pixels, (decoded.Height - 1 - y) * row, row);
        return img;
    }

    public static Bitmap? Load(string path)
    {
        try
        {
            // The length is checked first so that an oversized file is not read into memory. For a
            // missing file Length throws FileNotFoundException, an IOException, so that case also
            // ends in the warning and null below.
            if (new FileInfo(path).Length > ImageCodec.MaxFileBytes)
            {
                Platform.Log.Warning("Image " + path + " is too large to read");
                return null;
            }
            return Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("Could not read image " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The pixels top row first, as image files store them.</summary>
    public byte[] ToTopDown()
    {
        // Works on a new array, so the bottom-up Pixels stay as they are for drawing.
        var data = new byte[Pixels.Length];
        var row = Width * 4;
        for (var y = 0; y < Height; y++)
            Buffer.BlockCopy(Pixels, y * row, data, (Height - 1 - y) * row, row);
        return data;
    }

    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(ToTopDown(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeJpg(int quality)
    {
        using var ms = new MemoryStream();
        // JPEG has no alpha channel, so transparency is lost here. Quality is clamped, so 0
        // encodes as 1.
        new StbImageWriteSharp.ImageWriter().WriteJpg(ToTopDown(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}

/// <summary>Base of textures that materials bind by slot name.</summary>
public abstract class Texture
{
    private FilterMode filter = FilterMode.Bilinear;
    private TextureWrapMode wrap = TextureWrapMode.Repeat;

    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => filter;
        set
        {
            filter = value;
            ParamsDirty = true;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => wrap;
        set
        {
            wrap = value;
            ParamsDirty = true;
        }
    }

    /// <summary>
    /// Starts true so the first ApplyParams sends the defaults. Subclasses set it again whenever
    /// they create a GPU texture, because the new one has not received the chosen filter and wrap
    /// yet.
    /// </summary>
    private protected bool ParamsDirty = true;

    /// <summary>The GPU texture, or null without a window.</summary>
    internal abstract RlTexture? Gpu();

    private protected void ApplyParams(RlTexture tex)
    {
        if (!ParamsDirty)
            return;
        Raylib.SetTextureFilter(tex, filter == FilterMode.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        ParamsDirty = false;
    }
}

/// <summary>A texture from pixels: loaded from a file or filled in code. Uploads when first drawn.</summary>
public sealed class Texture2D : Texture
{
    private Bitmap image;
    private RlTexture gpuTex;
    private int gpuGeneration = -1;
    private bool uploaded;
    private bool dirty = true;

    public Texture2D(int width, int height) => image = new Bitmap(width, height);

    /// <summary>
    /// Keeps the caller's bitmap by reference, so later edits to it show up here after Apply.
    /// </summary>
    public Texture2D(Bitmap image) => this.image = image ?? throw new ArgumentNullException(nameof(image));

    public override int Width => image.Width;

    public override int Height => image.Height;

    /// <summary>The CPU pixels; call <see cref="Apply"/> after changing them.</summary>
    public Bitmap Bitmap => image;

    public static Texture2D? Load(string path)
    {
        var img = Bitmap.Load(path);
        return img == null ? null : new Texture2D(img) { Name = System.IO.Path.GetFileNameWithoutExtension(path) };
    }

    public Color GetPixel(int x, int y) => image.GetPixel(x, y);

    /// <summary>
    /// Touches only the CPU copy, so many pixels can be set before one Apply sends them together.
    /// </summary>
    public void SetPixel(int x, int y, Color c) => image.SetPixel(x, y, c);

    /// <summary>Replaces the pixels (for example with a decoded file).</summary>
    public void SetImage(Bitmap img)
    {
        image = img ?? throw new ArgumentNullException(nameof(img));
        // The new image may differ in size, and the update path in Gpu() writes into storage of
        // the old size. Dropping the GPU copy makes the next draw create one that fits.
        Release();
        dirty = true;
    }

    /// <summary>Sends changed pixels to the GPU at the next draw.</summary>
    public void Apply() => dirty = true;

    private static Texture2D? white;

    /// <summary>One white texel: what an empty texture slot samples.</summary>
    public static Texture2D White
    {
        // Built on first use and then shared, so changing its pixels or settings would affect
        // every empty slot.
        get
        {
            if (white == null)
            {
                white = new Texture2D(1, 1) { Name = "White" };
                white.image.Fill(Color.White);
            }
            return white;
        }
    }

    internal override unsafe RlTexture? Gpu()
    {
        if (!GraphicsDevice.Ready)
            return null;
        if (uploaded && gpuGeneration == GraphicsDevice.Generation)
        {
            if (dirty)
            {
                // Pinning keeps the garbage collector from moving the array while native code
                // reads it. The existing texture is overwritten, so its id stays the same.
                fixed (byte* p = image.Pixels)
                    Raylib.UpdateTexture(gpuTex, p);
                dirty = false;
            }
            ApplyParams(gpuTex);
            return gpuTex;
        }
        RlTexture tex;
        fixed (byte* p = image.Pixels)
        {
            var id = Rlgl.LoadTexture(p, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new RlTexture { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        gpuTex = tex;
        gpuGeneration = GraphicsDevice.Generation;
        uploaded = true;
        dirty = false;
        ParamsDirty = true;
        ApplyParams(tex);
        return tex;
    }

    /// <summary>Frees the GPU copy; the pixels stay.</summary>
    public void Release()
    {
        // An id only has meaning in the generation that created it, so one from an earlier
        // generation is forgotten without an unload call.
        if (uploaded && gpuGeneration == GraphicsDevice.Generation && GraphicsDevice.Ready)
            Raylib.UnloadTexture(gpuTex);
        uploaded = false;
    }

    ~Texture2D()
    {
        if (!uploaded)
            return;
        // Finalizers run on the garbage collector's thread, where the graphics context is not
        // current, so the unload is queued. The local copy lets the lambda hold just the handle
        // instead of this object.
        var tex = gpuTex;
        GpuReleaseQueue.Enqueue(gpuGeneration, () => Raylib.UnloadTexture(tex));
    }
}

public enum RenderTextureFormat
{
    /// <summary>8-bit red, green, blue and alpha.</summary>
    RGBA8,

    /// <summary>One 8-bit channel (red).</summary>
    R8,
}

/// <summary>
/// A texture the GPU draws into: camera targets, painting, blits. Sizes up to 1024 on a side.
/// Without a window it exists with its size but holds no pixels (reads back transparent black).
/// </summary>
public sealed class RenderTexture : Texture
{
    public const int MaxSize = 1024;

    private RenderTexture2D rt;
    private bool created;
    private int generation = -1;

    public RenderTexture(int width, int height, RenderTextureFormat format = RenderTextureFormat.RGBA8, bool depth = true)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), "Render texture sizes are 1.." + MaxSize);
        Width = width;
        Height = height;
        Format = format;
        HasDepth = depth;
    }

    public override int Width { get; }

    public override int Height { get; }

    public RenderTextureFormat Format { get; }

    public bool HasDepth { get; }

    /// <summary>
    /// Sampling a target that was never drawn to also creates it, cleared.
    /// </summary>
    internal override RlTexture? Gpu() => Target()?.Texture;

    internal unsafe RenderTexture2D? Target()
    {
        if (!GraphicsDevice.Ready)
            return null;
        if (created && generation == GraphicsDevice.Generation)
        {
            ApplyParams(rt.Texture);
            return rt;
        }
        var fbo = Rlgl.LoadFramebuffer();
        var pf = Format == RenderTextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        // Null pixels reserve storage without uploading anything; the clear at the end gives it
        // defined contents.
        var id = Rlgl.LoadTexture(null, Width, Height, pf, 1);
        rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = pf },
        };
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (HasDepth)
        {
            // True asks for a renderbuffer rather than a texture, so the attachment call below
            // must name Renderbuffer too. This depth cannot be sampled.
            var depthId = Rlgl.LoadTextureDepth(Width, Height, true);
            rt.Depth = new RlTexture { Id = depthId, Width = Width, Height = Height };
            Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!Rlgl.FramebufferComplete(fbo))
            Platform.Log.Error("Render texture " + Width + "x" + Height + " is incomplete");
        Rlgl.DisableFramebuffer();
        // Set before the clear, which is passed this object: a Target() call made during it then
        // returns early instead of building a second target.
        created = true;
        generation = GraphicsDevice.Generation;
        ParamsDirty = true;
        ApplyParams(rt.Texture);
        // New targets start transparent black, as after an explicit clear.
        Graphics.ClearTarget(this, Color.Clear);
        return rt;
    }

    /// <summary>Frees the GPU target.</summary>
    public void Release()
    {
        if (created && generation == GraphicsDevice.Generation && GraphicsDevice.Ready)
            Raylib.UnloadRenderTexture(rt);
        created = false;
    }

    ~RenderTexture()
    {
        if (!created)
            return;
        // Copied to a local for the same reason as in Texture2D: the queued action must not keep
        // this object alive.
        var target = rt;
        GpuReleaseQueue.Enqueue(generation, () => Raylib.UnloadRenderTexture(target));
    }
}
