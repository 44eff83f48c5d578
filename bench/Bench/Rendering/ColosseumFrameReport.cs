using System.Diagnostics;
using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Bench.Rendering;

/// <summary>
/// The colosseum's drawn frame in figures that a loaded machine does not blur: draw calls (shadow map and
/// cameras), renderers, renderers the view left out, and the process's CPU time per frame, which counts
/// the software rasterizer's threads too (set LP_NUM_THREADS=1 to keep it on one). The same paused picture
/// as <see cref="ColosseumFrameBenchmark"/>. Needs a display:
///
///     xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Bench -- frames [frames]
/// </summary>
public static class ColosseumFrameReport
{
    public static void Report(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        var msaa = !args.Contains("nomsaa");
        var shadows = !args.Contains("noshadows");
        var small = args.Contains("small");
        int width = small ? 640 : 1280, height = small ? 360 : 720;
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        if (!WindowedHost.DisplayAvailable)
            throw new InvalidOperationException("This report draws: run it under xvfb-run");
        var dataDir = Directory.CreateTempSubdirectory("marrowsteel-bench-").FullName;
        Environment.SetEnvironmentVariable(Marrowsteel.Engine.Platform.DataFolder.EnvironmentVariable, dataDir);
        try
        {
            if (!shadows)
                QualitySettings.Shadows = ShadowQuality.Disable;
            using var host = ColosseumFrameBenchmark.OpenPaused(width, height, msaa);
            for (var i = 0; i < 25; i++)
                host.Frame();
            var renderers = EngineObject.FindObjectsOfType<Renderer>();
            var casters = renderers.Count(r => r.CastShadows);
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            long drawCalls = 0, shadowCalls = 0, culled = 0;
            for (var i = 0; i < frames; i++)
            {
                host.Frame();
                drawCalls += RenderStats.DrawCalls;
                shadowCalls += RenderStats.ShadowDrawCalls;
                culled += RenderStats.CulledRenderers;
            }
            process.Refresh();
            var cpuMs = (process.TotalProcessorTime - cpu).TotalMilliseconds / frames;
            var wallMs = wall.Elapsed.TotalMilliseconds / frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"colosseum {width}x{height}{(msaa ? "" : ", no MSAA")}{(shadows ? "" : ", no shadows")}, {frames} frames: renderers {renderers.Count}, shadow casters {casters}, " +
                $"draw calls {drawCalls / (double)frames:0.#} (shadow map {shadowCalls / (double)frames:0.#}), culled {culled / (double)frames:0.#}, " +
                $"CPU {cpuMs:0.0} ms/frame, wall {wallMs:0.0} ms/frame"));
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }
}
