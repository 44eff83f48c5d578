/*
 * Sends a Return press and release to a real raylib window over a separate Xlib connection and
 * checks that the engine still reports the tap. Both events are queued before the window polls, so
 * the key is already up by the time its state can be read. The target is whichever window holds
 * the keyboard focus, so the host window has to be visible and focused first. Without Linux and a
 * DISPLAY the test returns early and passes.
 */
using System.Runtime.InteropServices;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Tests.Rendering;
using Xunit;

namespace Marrowsteel.Engine.Tests.Input;

/// <summary>Key events as the X server hands them to a real window.</summary>
[Collection(ProcessWideState.Name)]
public class WindowKeyTapTests
{
    private const ulong ReturnKeysym = 0xFF0D;
    /// <summary>
    /// Event type codes of the X protocol. The masks below are separate bit flags that tell
    /// XSendEvent which event selection to deliver to.
    /// </summary>
    private const int KeyPress = 2, KeyRelease = 3;
    private const long KeyPressMask = 1, KeyReleaseMask = 2;

    /// <summary>Xlib's XKeyEvent on 64-bit Linux, padded to the size of an XEvent.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XKeyEvent
    {
        /// <summary>
        /// The offsets follow C alignment: the int at 0 is followed by an 8-byte serial at 8, and
        /// pointers and window ids take 8 bytes. Members not declared here, such as the serial,
        /// time and coordinates, stay zero.
        /// </summary>
        [FieldOffset(0)] public int Type;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public IntPtr Window;
        [FieldOffset(40)] public IntPtr Root;
        [FieldOffset(80)] public uint State;
        [FieldOffset(84)] public uint Keycode;
        [FieldOffset(88)] public int SameScreen;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XGetInputFocus(IntPtr display, out IntPtr window, out int revert);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, ref XKeyEvent e);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DisplayFact]
    public void AKeyPressedAndReleasedWithinOneEventPollIsPressed()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        // After a hidden window, as in a test run: the next one must still show, to be given the keyboard.
        using (new WindowedHost(64, 64, hidden: true))
        {
        }
        using var host = new WindowedHost(96, 96);
        Assert.False(Raylib_cs.Raylib.IsWindowHidden());
        host.Frame();
        host.Frame();

        // A null name makes Xlib use DISPLAY, so this connection reaches the same server as the
        // window.
        var x = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            XGetInputFocus(x, out var window, out _);
            // Xlib reports 0 for no focus and 1 for focus that follows the pointer, so only a
            // larger value is a real window id.
            Assert.True((long)window > 1, "the window has the keyboard");
            var e = new XKeyEvent
            {
                Type = KeyPress,
                Display = x,
                Window = window,
                Root = XDefaultRootWindow(x),
                Keycode = XKeysymToKeycode(x, ReturnKeysym),
                SameScreen = 1,
            };
            // The same struct is sent twice with only its type changed, and no frame runs in
            // between, so both events wait for one poll.
            XSendEvent(x, window, 0, KeyPressMask, ref e);
            e.Type = KeyRelease;
            XSendEvent(x, window, 0, KeyReleaseMask, ref e);
            // Both are with the window's connection before the next frame polls.
            XSync(x, 0);
        }
        finally
        {
            XCloseDisplay(x);
        }

        // The frame after the poll that read them sees the tap.
        var pressed = false;
        // Up to five frames are allowed for the events to arrive, stopping at the first that
        // reports the press. The key must not read as held in any of them, and the release must
        // show in the same frame as the press.
        for (var frame = 0; frame < 5 && !pressed; frame++)
        {
            host.Frame();
            Assert.False(Engine.Input.Input.GetKey(KeyCode.Return));
            pressed = Engine.Input.Input.GetKeyDown(KeyCode.Return);
        }
        Assert.True(pressed, "the tap was pressed");
        Assert.True(Engine.Input.Input.GetKeyUp(KeyCode.Return));
        host.Frame();
        Assert.False(Engine.Input.Input.GetKeyDown(KeyCode.Return));
    }
}
