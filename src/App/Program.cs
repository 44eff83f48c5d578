using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.App;

public static class Program
{
    /// <summary>
    /// Starts the game. Switches for automation: "--frames N" quits after N frames,
    /// "--screenshot FILE" saves the last frame as PNG, "--scene NAME" starts another scene,
    /// "--headless" runs without a window and "--trace FILE" (headless) writes one line a frame with the
    /// physics state hash, so two runs of a scene can be compared.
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
            var frames = options.Frames > 0 ? options.Frames : 60;
            if (options.Trace != null)
                RunTraced(headless, frames, options.Trace);
            else
                headless.StepFrames(frames);
            StoredSettings.Save();
            return 0;
        }
        using var host = new WindowedHost(hidden: options.Hidden);
        SceneManager.LoadScene(options.Scene ?? Marrowsteel.Game.GameStart.StartScene);
        host.Run(options.Frames);
        if (options.Screenshot != null)
        {
            host.Screenshot(options.Screenshot);
            Log.Info("Screenshot saved to " + options.Screenshot);
        }
        return 0;
    }

    private static void RunTraced(HeadlessHost host, int frames, string path)
    {
        using var trace = new StreamWriter(path);
        for (var frame = 1; frame <= frames; frame++)
        {
            host.StepFrames(1);
            using var scope = host.World.MakeCurrent();
            trace.Write(frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
            trace.Write(' ');
            trace.WriteLine(Marrowsteel.Engine.Physics.Physics.StateHash().ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}

internal sealed record LaunchOptions(int Frames, string? Screenshot, string? Scene, bool Hidden, bool Headless, string? Trace)
{
    public static LaunchOptions Parse(string[] args)
    {
        int frames = -1;
        string? shot = null, scene = null, trace = null;
        bool hidden = false, headless = false;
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
                case "--hidden":
                    hidden = true;
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--trace" when i + 1 < args.Length:
                    trace = args[++i];
                    break;
            }
        }
        return new LaunchOptions(frames, shot, scene, hidden, headless, trace);
    }
}
