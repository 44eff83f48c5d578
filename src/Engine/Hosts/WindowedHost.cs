using Raylib_cs;

namespace Marrowsteel.Engine.Hosts;

/// <summary>Runs the engine in a real window on raylib: frame pacing, drawing, screenshots.</summary>
public sealed class WindowedHost : IDisposable
{
    private bool open;

    public WindowedHost(int width = 1280, int height = 720, string title = "Marrowsteel", bool hidden = false, int targetFps = 60)
    {
        Runtime = Runtime.Reset();
        Platform.AppInfo.IsHeadless = false;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint;
        if (hidden)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        var monitor = Raylib.GetCurrentMonitor();
        Platform.DisplayInfo.Set(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Raylib.GetMonitorRefreshRate(monitor));
        Platform.Clipboard.UseBackend(new RaylibClipboard());
        TargetFps = targetFps;
        open = true;
    }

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

    /// <summary>Whether a display exists that a window can open on; raylib aborts the process without one.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public bool ShouldClose => Raylib.WindowShouldClose() || Platform.AppInfo.IsQuitting;

    /// <summary>Runs one frame of logic and draws it.</summary>
    public void Frame()
    {
        Runtime.RunFrame(Raylib.GetFrameTime());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Runtime.Draw();
        Raylib.EndDrawing();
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
        Runtime.Reset();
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
