using System.Diagnostics;
using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Bench.Rendering;

/// <summary>
/// The colosseum's drawn frame in figures that a loaded machine does not blur: draw calls (shadow map and
/// cameras), renderers, renderers the view left out, and the process's CPU time per frame, which counts
/// the software rasterizer's threads too (set LP_NUM_THREADS=1 to keep it on one). The same paused picture
/// as <see cref="ColosseumFrameBenchmark"/>. Needs a display:
///
///     xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Bench -- frames [frames] [level N]
///     xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Bench -- frames [frames] levels
///
/// "level N" draws at graphics quality level N (stored as the run's choice, so the window opens with that
/// level's multisampling); "levels" measures every level, each in a process of its own, and prints a table
/// with each level's frame time against the highest's.
/// </summary>
public static class ColosseumFrameReport
{
    public static void Report(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 300;
        if (args.Contains("levels"))
        {
            Levels(frames);
            return;
        }
        var levelAt = Array.IndexOf(args, "level");
        int? level = levelAt >= 0 && levelAt + 1 < args.Length ? int.Parse(args[levelAt + 1], CultureInfo.InvariantCulture) : null;
        var msaa = !args.Contains("nomsaa");
        var shadows = !args.Contains("noshadows");
        var small = args.Contains("small");
        int width = small ? 640 : 1280, height = small ? 360 : 720;
        Log.WriteToConsole = false;
        if (!WindowedHost.DisplayAvailable)
            throw new InvalidOperationException("This report draws: run it under xvfb-run");
        var dataDir = Directory.CreateTempSubdirectory("marrowsteel-bench-").FullName;
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, dataDir);
        try
        {
            if (level is int chosen)
            {
                StoredSettings.Reload();
                StoredSettings.SetInt(Marrowsteel.Game.Core.GameSettings.QualityLevelKey, chosen);
                msaa = QualitySettings.Levels[QualitySettings.ClampLevel(chosen)].MsaaSamples > 1;
            }
            using var host = ColosseumFrameBenchmark.OpenPaused(width, height, msaa);
            if (!shadows)
                QualitySettings.Shadows = ShadowQuality.Disable;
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
            var quality = level is int ? $", quality {QualitySettings.Level} ({QualitySettings.Levels[QualitySettings.Level].Name})" : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"colosseum {width}x{height}{quality}{(msaa ? "" : ", no MSAA")}{(shadows ? "" : ", no shadows")}, {frames} frames: renderers {renderers.Count}, shadow casters {casters}, " +
                $"draw calls {drawCalls / (double)frames:0.#} (shadow map {shadowCalls / (double)frames:0.#}), culled {culled / (double)frames:0.#}, " +
                $"CPU {cpuMs:0.0} ms/frame, wall {wallMs:0.0} ms/frame"));
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>Runs this report once a level, each in a fresh process, and tabulates the wall time per frame.</summary>
    private static void Levels(int frames)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The bench's own executable is unknown");
        var rows = new List<(int Level, string Line, double Wall)>();
        for (var level = 0; level < QualitySettings.Levels.Count; level++)
        {
            var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var argument in new[] { "frames", frames.ToString(CultureInfo.InvariantCulture), "level", level.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(argument);
            using var child = Process.Start(start)!;
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            var line = output.Split('\n').LastOrDefault(l => l.StartsWith("colosseum", StringComparison.Ordinal))?.Trim() ?? "(no figures)";
            var wallAt = line.LastIndexOf("wall ", StringComparison.Ordinal);
            var wall = wallAt >= 0 && double.TryParse(line[(wallAt + 5)..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var w) ? w : double.NaN;
            rows.Add((level, line, wall));
        }
        var highest = rows[^1].Wall;
        Console.WriteLine("| level | wall ms/frame | x faster than the highest | figures |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (level, line, wall) in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {level} {QualitySettings.Levels[level].Name} | {wall:0.0} | {highest / wall:0.00} | {line} |"));
    }
}
