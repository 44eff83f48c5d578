using Marrowsteel.Engine.Rendering;
using Raylib_cs;

namespace Marrowsteel.Engine.Hosts;

/// <summary>
/// Runs the engine in a real window on raylib: frame pacing, input, audio, drawing, screenshots.
/// A frame draws in this order: every camera (3D, by camera depth, each with its full-screen effect),
/// then the engine's draw systems (<see cref="IDrawSystem"/>, in the order they were added) as a 2D overlay
/// in screen pixels with a top-left origin: the UI draws there.
/// </summary>
public sealed class WindowedHost : IDisposable
{
    private bool open;
    private readonly World.Scope entered;

    public WindowedHost(int width = 1280, int height = 720, string title = "Marrowsteel", bool hidden = false, int targetFps = 60, bool msaa = true)
    {
        if (!NativeDisplay.Prepare())
            throw new InvalidOperationException(CannotOpenMessage + ": the display cannot be reached");
        // The repeatable solve, as on the headless host: fighters move in the window as they were tuned and
        // tested, for about a tenth more solver time.
        World = new World(Environment.TickCount) { IsHeadless = false, DeterministicPhysics = true };
        Runtime = World.Runtime;
        entered = World.MakeCurrent();
        // Four samples a pixel smooth the edges; on a software rasterizer they cost a good part of the frame.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0);
        if (hidden)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            World.Dispose();
            entered.Dispose();
            throw new InvalidOperationException(CannotOpenMessage);
        }
        // raylib keeps the flags of earlier windows: one opened after a hidden one would be hidden too.
        if (!hidden && Raylib.IsWindowHidden())
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        var monitor = Raylib.GetCurrentMonitor();
        Platform.DisplayInfo.Set(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Raylib.GetMonitorRefreshRate(monitor));
        Platform.Clipboard.UseBackend(new RaylibClipboard());
        TargetFps = targetFps;
        frameRateTarget = fps => TargetFps = fps;
        Platform.DeviceInfo.TargetFrameRateChanged += frameRateTarget;
        open = true;
        GraphicsDevice.Opened();
        Input.InputSystem.For(World).Backend = new Input.RaylibInputBackend();
        Audio.AudioDevice.Open();
    }

    private readonly Action<int> frameRateTarget = null!;

    private const string CannotOpenMessage = "The window could not be opened";

    /// <summary>The world this window shows; current on the thread that made the host.</summary>
    public World World { get; }

    public Runtime Runtime { get; }

    public int TargetFps
    {
        get => targetFps;
        set
        {
            targetFps = value;
            Raylib.SetTargetFPS(value);
        }
    }

    private int targetFps;

    /// <summary>
    /// When set, every frame advances the game by this many seconds whatever the wall clock did, so a
    /// screenshot after N frames shows the same moment on any machine.
    /// </summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Whether a display exists that a window can open on; raylib aborts the process without one.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public bool ShouldClose => Raylib.WindowShouldClose() || Platform.AppInfo.IsQuitting;

    /// <summary>How long stored settings wait after a change before they are written.</summary>
    private static readonly TimeSpan SettingsSettle = TimeSpan.FromSeconds(0.5);

    /// <summary>Runs one frame of logic and draws it.</summary>
    public void Frame()
    {
        FrameClock.Start();
        Runtime.RunFrame(FixedFrameTime ?? Raylib.GetFrameTime());
        GpuReleaseQueue.Drain();
        FrameClock.Mark(FramePhase.Logic);
        Raylib.BeginDrawing();
        using (World.MakeCurrent())
        {
            RenderPipeline.ClearScreen();
            RenderPipeline.RenderFrame();
        }
        Runtime.Draw();
        FrameClock.Mark(FramePhase.Overlay);
        Raylib.EndDrawing();
        FrameClock.Mark(FramePhase.Present);
        Platform.StoredSettings.SaveWhenSettled(SettingsSettle);
    }

    /// <summary>Runs until the window closes, or for a number of frames when given.</summary>
    public void Run(int maxFrames = -1)
    {
        var n = 0;
        while (!ShouldClose && (maxFrames < 0 || n < maxFrames))
        {
            Frame();
            n++;
        }
    }

    /// <summary>The last drawn frame as pixels (row 0 at the bottom).</summary>
    public unsafe Rendering.Bitmap CaptureScreen()
    {
        var shot = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref shot, PixelFormat.UncompressedR8G8B8A8);
            var img = new Rendering.Bitmap(shot.Width, shot.Height);
            var row = shot.Width * 4;
            var src = new ReadOnlySpan<byte>(shot.Data, row * shot.Height);
            // raylib hands the screen back top row first.
            for (var y = 0; y < shot.Height; y++)
                src.Slice((shot.Height - 1 - y) * row, row).CopyTo(img.Pixels.AsSpan(y * row, row));
            return img;
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    /// <summary>Saves the last drawn frame as a PNG.</summary>
    public void Screenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!open)
            return;
        open = false;
        Platform.DeviceInfo.TargetFrameRateChanged -= frameRateTarget;
        World.Dispose();
        entered.Dispose();
        Audio.AudioDevice.Close();
        GraphicsDevice.Closed();
        Input.GlfwMousePresses.WindowClosed();
        Platform.Clipboard.UseBackend(null);
        Platform.StoredSettings.Save();
        Raylib.CloseWindow();
    }

    private sealed class RaylibClipboard : Platform.IClipboardBackend
    {
        public string? GetText() => Raylib.GetClipboardText_();

        public void SetText(string text) => Raylib.SetClipboardText(text);
    }
}
