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
/// as <see cref="ColosseumFrameBenchmark"/>; with "split" the four-person split-screen match of
/// <see cref="SplitScreenFrameBenchmark"/> instead, and with "running" that match is not paused, so the
/// figure includes its simulation. Needs a display:
///
///     xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Bench -- frames [frames] [msaa|nomsaa] [noshadows] [small] [split [running]] [level N] [scale S] [nobatching]
///     xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Bench -- frames [frames] levels
///
/// The window opens with multisampling only where the game's would ("msaa" and "nomsaa" force it either way).
/// Besides the means it prints the median, 95th-percentile and worst frame and the wall time of each
/// <see cref="FramePhase"/> of a frame.
/// "level N" draws at graphics quality level N (stored as the run's choice, so the window opens with that
/// level's multisampling); "levels" measures the colosseum at every level, each in a process of its own,
/// and prints a table with each level's frame time against the highest's. "nobatching" draws every renderer on
/// its own, to compare with the grouped draws of <see cref="Graphics.DynamicBatching"/>; "scale S" draws the views at
/// render scale S instead of the level's.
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
        // The window opens as the game's would on a fresh install (the default level: no multisampling)
        // unless the run asks otherwise.
        var msaa = args.Contains("msaa") || (!args.Contains("nomsaa") && Marrowsteel.Game.Match.Quality.QualityManager.StartupMultisampling());
        var shadows = !args.Contains("noshadows");
        var small = args.Contains("small");
        var split = args.Contains("split");
        var running = args.Contains("running");
        int width = small ? 640 : 1280, height = small ? 360 : 720;
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        if (!WindowedHost.DisplayAvailable)
            throw new InvalidOperationException("This report draws: run it under xvfb-run");
        var dataDir = Directory.CreateTempSubdirectory("marrowsteel-bench-").FullName;
        Environment.SetEnvironmentVariable(Marrowsteel.Engine.Platform.DataFolder.EnvironmentVariable, dataDir);
        try
        {
            if (level is int chosen)
            {
                Marrowsteel.Engine.Platform.StoredSettings.Reload();
                Marrowsteel.Engine.Platform.StoredSettings.SetInt(Marrowsteel.Game.Core.GameSettings.QualityLevelKey, chosen);
                msaa = QualitySettings.Levels[QualitySettings.ClampLevel(chosen)].MsaaSamples > 1;
            }
            using var host = split
                ? SplitScreenFrameBenchmark.OpenMatch(width, height, msaa, people: 4, paused: !running)
                : ColosseumFrameBenchmark.OpenPaused(width, height, msaa);
            // The quality switches belong to the host's world, which the arena has set to its level by now.
            if (!shadows)
                QualitySettings.Shadows = ShadowQuality.Disable;
            var scaleAt = Array.IndexOf(args, "scale");
            if (scaleAt >= 0 && scaleAt + 1 < args.Length)
                QualitySettings.RenderScale = float.Parse(args[scaleAt + 1], CultureInfo.InvariantCulture);
            if (args.Contains("nobatching"))
                Graphics.DynamicBatching = false;
            for (var i = 0; i < 25; i++)
                host.Frame();
            var renderers = EngineObject.FindObjectsOfType<Renderer>();
            var casters = renderers.Count(r => r.CastShadows);
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            var mainCpu = ThreadCpuMs();
            var waits = ThreadWaits();
            var times = new FrameTimes(frames);
            FrameClock.Reset();
            FrameClock.Enabled = true;
            var wall = Stopwatch.StartNew();
            long drawCalls = 0, shadowCalls = 0, culled = 0, triangles = 0, shadowTriangles = 0;
            for (var i = 0; i < frames; i++)
            {
                var frameStart = wall.Elapsed.TotalMilliseconds;
                host.Frame();
                times.Add(wall.Elapsed.TotalMilliseconds - frameStart);
                drawCalls += RenderStats.DrawCalls;
                shadowCalls += RenderStats.ShadowDrawCalls;
                culled += RenderStats.CulledRenderers;
                triangles += RenderStats.Triangles;
                shadowTriangles += RenderStats.ShadowTriangles;
            }
            FrameClock.Enabled = false;
            process.Refresh();
            var cpuMs = (process.TotalProcessorTime - cpu).TotalMilliseconds / frames;
            var mainMs = (ThreadCpuMs() - mainCpu) / frames;
            var waitsPerFrame = (ThreadWaits() - waits) / (double)frames;
            var wallMs = wall.Elapsed.TotalMilliseconds / frames;
            var quality = (level is int ? $", quality {QualitySettings.Level} ({QualitySettings.Levels[QualitySettings.Level].Name})" : "") +
                string.Create(CultureInfo.InvariantCulture, $", render scale {QualitySettings.RenderScale:0.##}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(split ? running ? "4-person split screen, running" : "4-person split screen" : "colosseum")} {width}x{height}{quality}{(msaa ? "" : ", no MSAA")}{(shadows ? "" : ", no shadows")}, {frames} frames: renderers {renderers.Count}, shadow casters {casters}, " +
                $"draw calls {drawCalls / (double)frames:0.#} (shadow map {shadowCalls / (double)frames:0.#}), culled {culled / (double)frames:0.#}, triangles {triangles / (double)frames:0} (shadow map {shadowTriangles / (double)frames:0}), " +
                $"CPU {cpuMs:0.0} ms/frame (main thread {mainMs:0.0}, which waited {waitsPerFrame:0.#} times a frame), wall {wallMs:0.0} ms/frame ({1000 / wallMs:0.0} fps; frames {times}; {1000 / times.Median:0.0} fps at the median), load {FrameTimes.LoadAverage()}"));
            Console.WriteLine("  where a frame goes, wall ms (main thread's CPU ms, its waits / preemptions a frame): " + string.Join(", ",
                Enum.GetValues<FramePhase>().Select(p => string.Create(CultureInfo.InvariantCulture,
                    $"{p} {FrameClock.Milliseconds(p) / frames:0.00} ({FrameClock.CpuMilliseconds(p) / frames:0.00}, {FrameClock.Waits(p) / (double)frames:0.#} / {FrameClock.Preemptions(p) / (double)frames:0.#})"))));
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

    /// <summary>How often the calling thread has blocked so far (Linux: its voluntary context switches).</summary>
    internal static long ThreadWaits()
    {
        foreach (var line in File.ReadLines("/proc/thread-self/status"))
            if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim(), CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>CPU time of the calling thread so far, in milliseconds (Linux: user and system clock ticks).</summary>
    internal static double ThreadCpuMs()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the line, counted after the command name: utime and stime in ticks of 10 ms.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
    }
}
