using System.Runtime.InteropServices;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.Tests.Rendering;
using Xunit;

namespace Marrowsteel.Engine.Tests.Hosts;

[Collection(ProcessWideState.Name)]
public class WindowOpeningTests
{
    // Xlib and GLFW read the C environment, which Environment.SetEnvironmentVariable leaves alone.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>
    /// When its window system cannot start, raylib still draws its start-up textures through the GL entry
    /// points of the window before, which pointed into libraries unloaded with that window: the process
    /// used to die there.
    /// </summary>
    [DisplayFact]
    public void AWindowWhoseDisplayIsUnreachableFailsCleanlyAndTheNextOneDraws()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display))
            return;
        using (var earlier = new WindowedHost(64, 64, hidden: true))
            earlier.Frame();

        SetNativeEnvironment("DISPLAY", ":4321", 1);
        try
        {
            Assert.Throws<InvalidOperationException>(() => new WindowedHost(64, 64, hidden: true));
            // The same failure met inside raylib itself, past the host's check.
            Raylib_cs.Raylib.InitWindow(64, 64, "unreachable");
            Assert.False(Raylib_cs.Raylib.IsWindowReady());
        }
        finally
        {
            SetNativeEnvironment("DISPLAY", display, 1);
        }

        using var host = new WindowedHost(64, 64, hidden: true);
        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = Color.Red;
        host.Frame();
        Assert.Equal(Color.Red, host.CaptureScreen().GetPixel(32, 32));
    }
}
