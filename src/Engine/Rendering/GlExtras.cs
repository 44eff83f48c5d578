using System.Runtime.InteropServices;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// The few GL calls rlgl does not wrap: texture compare modes for filtered shadow lookups, polygon
/// offset for the shadow casters' depth push, clears of chosen buffers and a flush. They are taken from the GL entry points raylib loaded for
/// its own context, once a window is open; where those cannot be found, <see cref="Available"/> is false
/// and callers keep to what rlgl offers.
/// </summary>
internal static unsafe class GlExtras
{
    private const int Texture2D = 0x0DE1, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    private const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
    private const int PolygonOffsetFill = 0x8037;

    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static delegate* unmanaged<float, float, void> polygonOffset;
    private static delegate* unmanaged<int, void> enable, disable;
    private static delegate* unmanaged<uint, void> clear;
    private static delegate* unmanaged<void> flush;
    private static int loadedGeneration = -1;
    private static bool available;

    /// <summary>Whether the calls can be made in the current context.</summary>
    public static bool Available
    {
        get
        {
            if (loadedGeneration != GraphicsDevice.Generation)
                Load();
            return available;
        }
    }

    private static void Load()
    {
        loadedGeneration = GraphicsDevice.Generation;
        available = false;
        if (!GraphicsDevice.Ready || !NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib))
            return;
        // raylib keeps GL's entry points in glad's function pointer variables, filled when its window opened.
        nint Entry(string name) => NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
        var bind = Entry("glBindTexture");
        var param = Entry("glTexParameteri");
        var offset = Entry("glPolygonOffset");
        var on = Entry("glEnable");
        var off = Entry("glDisable");
        var wipe = Entry("glClear");
        var send = Entry("glFlush");
        if (bind == 0 || param == 0 || offset == 0 || on == 0 || off == 0 || wipe == 0 || send == 0)
            return;
        bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        texParameteri = (delegate* unmanaged<int, int, int, void>)param;
        polygonOffset = (delegate* unmanaged<float, float, void>)offset;
        enable = (delegate* unmanaged<int, void>)on;
        disable = (delegate* unmanaged<int, void>)off;
        clear = (delegate* unmanaged<uint, void>)wipe;
        flush = (delegate* unmanaged<void>)send;
        available = true;
    }

    /// <summary>
    /// Makes a depth texture answer a shadow sampler's lookups with the filtered share of its texels that
    /// lie at or beyond the depth asked about (GL's percentage-closer filtering over 2x2 texels).
    /// </summary>
    public static void CompareDepth(uint texture)
    {
        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, TextureMinFilter, Linear);
        texParameteri(Texture2D, TextureMagFilter, Linear);
        texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        texParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        bindTexture(Texture2D, 0);
    }

    /// <summary>Pushes the depth of filled polygons back by <paramref name="slope"/> times their depth slope plus <paramref name="units"/> steps.</summary>
    public static void PolygonOffset(float slope, float units)
    {
        polygonOffset(slope, units);
        enable(PolygonOffsetFill);
    }

    public static void NoPolygonOffset() => disable(PolygonOffsetFill);

    /// <summary>
    /// Hands what was drawn so far to the rasterizer without waiting for it. A software rasterizer otherwise
    /// starts on the screen's picture only when it is shown, all views of a split screen at once, while the
    /// frame's drawing thread waits.
    /// </summary>
    public static void Flush()
    {
        if (Available)
            flush();
    }

    public const uint ColorBuffer = 0x4000, DepthBuffer = 0x100, StencilBuffer = 0x400;

    /// <summary>
    /// Clears the buffers in <paramref name="mask"/> (within the scissor, when it is on); false where the call
    /// cannot be made. Depth is best cleared with stencil: a depth-and-stencil buffer cleared of depth alone
    /// must keep every stencil value, which a software rasterizer does pixel by pixel.
    /// </summary>
    public static bool Clear(uint mask)
    {
        if (!Available)
            return false;
        clear(mask);
        return true;
    }
}
