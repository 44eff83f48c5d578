using System.Runtime.InteropServices;

namespace Marrowsteel.Engine.Hosts;

/// <summary>
/// What the window needs of the Linux display before raylib opens it.
/// <para>
/// raylib goes on after its window system fails to start and draws through the OpenGL entry points it
/// looked up for the window before: by then the GL libraries those point into were unloaded with that
/// window, so the process dies on a jump into unmapped memory. Two things keep that from happening:
/// the display is checked first, so a window that cannot open is an exception and raylib is never asked;
/// and the GL loader library is held for the whole process, so entry points once looked up stay callable
/// (without a context they do nothing) whatever later fails inside raylib.
/// </para>
/// <para>
/// The first connection to the display is kept open. An X server resets once its last client leaves
/// (Xvfb by default does), and a window opened while it resets cannot connect; with this connection
/// held, closing one window and opening the next never leaves the server without a client.
/// </para>
/// </summary>
internal static unsafe class NativeDisplay
{
    private static readonly Lock gate = new();
    private static bool loaded;
    private static delegate* unmanaged<IntPtr, IntPtr> openDisplay;
    private static delegate* unmanaged<IntPtr, int> closeDisplay;
    private static IntPtr kept;

    /// <summary>
    /// False when the X display in DISPLAY cannot be reached, so no window can open. True elsewhere,
    /// including where the check cannot be made (no X library, another platform).
    /// </summary>
    public static bool Prepare()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        lock (gate)
        {
            Load();
            if (openDisplay == null || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return true;
            // Null asks Xlib for the display named in the process environment, the one GLFW opens.
            var display = openDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            if (kept == IntPtr.Zero)
                kept = display;
            else
                closeDisplay(display);
            return true;
        }
    }

    private static void Load()
    {
        if (loaded)
            return;
        loaded = true;
        // Never freed: see the class notes. GLFW loads the same library by this name.
        NativeLibrary.TryLoad("libGL.so.1", out _);
        if (NativeLibrary.TryLoad("libX11.so.6", out var x11)
            && NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)open;
            closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
        }
    }
}
