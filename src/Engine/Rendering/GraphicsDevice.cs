using System.Numerics;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// Whether a GPU context exists. Only the windowed host opens one; without it every GPU upload is skipped
/// (raylib crashes on uploads without a window), so meshes, textures and shaders stay CPU-side.
/// </summary>
public static class GraphicsDevice
{
    /// <summary>True between the windowed host opening its window and closing it.</summary>
    public static bool Ready { get; private set; }

    /// <summary>Bumped on every new context so that resources uploaded to an old one upload again.</summary>
    internal static int Generation { get; private set; }

    internal static void Opened()
    {
        Generation++;
        Ready = true;
        Platform.DeviceInfo.GraphicsDeviceName = RendererName();
    }

    private const uint GlRenderer = 0x1F01;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    /// <summary>The driver's name for the GPU (the context is current on this thread); empty where it cannot be asked.</summary>
    private static string RendererName()
    {
        try
        {
            return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    internal static void Closed()
    {
        Ready = false;
        Generation++;
    }

    /// <summary>raylib stores matrices for column vectors; System.Numerics uses row vectors.</summary>
    internal static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}

/// <summary>
/// Size of the drawing surface in pixels: the window's, or without one the size set for the current
/// world's notional surface, so headless worlds side by side each keep their own.
/// </summary>
public static class Screen
{
    private sealed class HeadlessSurface
    {
        public int Width = 1280;
        public int Height = 720;
    }

    public static int Width => GraphicsDevice.Ready ? Raylib_cs.Raylib.GetScreenWidth() : (World.Current.Get<HeadlessSurface>()?.Width ?? 1280);

    public static int Height => GraphicsDevice.Ready ? Raylib_cs.Raylib.GetScreenHeight() : (World.Current.Get<HeadlessSurface>()?.Height ?? 720);

    /// <summary>Sets the size the current world reports without a window (tests of viewports and picking).</summary>
    public static void SetHeadlessSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width));
        var surface = World.Current.GetOrAdd(static _ => new HeadlessSurface());
        surface.Width = width;
        surface.Height = height;
    }
}
