using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.App;

public static class Program
{
    /// <summary>
    /// Starts the game. Switches for automation: "--frames N" quits after N frames,
    /// "--screenshot FILE" saves the last frame as PNG, "--scene NAME" starts another scene,
    /// "--frametime SECONDS" advances every frame by that much game time (repeatable screenshots).
    /// </summary>
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        Marrowsteel.Game.GameStart.RegisterScenes();
        if (!WindowedHost.DisplayAvailable || options.Headless)
        {
            if (!options.Headless)
                Log.Warning("No display found; running headless");
            using var headless = new HeadlessHost();
            headless.LoadScene(options.Scene ?? Marrowsteel.Game.GameStart.StartScene);
            headless.StepFrames(options.Frames > 0 ? options.Frames : 60);
            StoredSettings.Save();
            return 0;
        }
        // The window's multisampling is fixed when it opens: a changed setting takes effect on the next start.
        // The music takes a moment to render; it does so while the window opens. A headless run has no use for it.
        Marrowsteel.Game.Core.Music.MusicLibrary.Prepare();
        var msaa = Marrowsteel.Game.Match.Quality.QualityManager.StartupMultisampling();
        using var host = new WindowedHost(hidden: options.Hidden, msaa: msaa) { FixedFrameTime = options.FrameTime };
        SceneManager.LoadScene(options.Scene ?? Marrowsteel.Game.GameStart.StartScene);
        host.Run(options.Frames);
        if (options.Screenshot != null)
        {
            host.Screenshot(options.Screenshot);
            Log.Info("Screenshot saved to " + options.Screenshot);
        }
        return 0;
    }
}

internal sealed record LaunchOptions(int Frames, string? Screenshot, string? Scene, bool Hidden, bool Headless, float? FrameTime)
{
    public static LaunchOptions Parse(string[] args)
    {
        int frames = -1;
        string? shot = null, scene = null;
        bool hidden = false, headless = false;
        float? frameTime = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n):
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    shot = args[++i];
                    break;
                case "--scene" when i + 1 < args.Length:
                    scene = args[++i];
                    break;
                case "--frametime" when i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t) && t > 0f:
                    frameTime = t;
                    i++;
                    break;
                case "--hidden":
                    hidden = true;
                    break;
                case "--headless":
                    headless = true;
                    break;
            }
        }
        return new LaunchOptions(frames, shot, scene, hidden, headless, frameTime);
    }
}
