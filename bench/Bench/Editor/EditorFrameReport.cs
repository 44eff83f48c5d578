using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Bench.Rendering;

namespace Marrowsteel.Bench.Editor;

/// <summary>
/// The move editor in a real window: frames per second with both preview fighters shown, while the move is
/// posed, while a hand handle is dragged and while the move plays, and a screenshot of each step.
///
///     xvfb-run -a -s '-screen 0 1920x1080x24' dotnet run -c Release --project bench/Bench -- editor [width] [height] [folder] [msaa] [uncapped]
///
/// The window is opened as the game opens it by default, without multisampling; "msaa" asks for 4x. Each step
/// also prints the load average and the CPU time the process spent a frame (the software rasterizer's threads included), which a
/// loaded machine blurs far less than the frame rate, and the main thread's share of it.
/// </summary>
public static class EditorFrameReport
{
    public const int FramesPerStep = 300;

    public static void Report(string[] args)
    {
        var width = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1920;
        var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1080;
        var folder = args.Length > 2 ? args[2] : Path.GetTempPath();
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        var dataDir = Directory.CreateTempSubdirectory("marrowsteel-editor-report-").FullName;
        Environment.SetEnvironmentVariable(Marrowsteel.Engine.Platform.DataFolder.EnvironmentVariable, dataDir);
        var msaa = args.Contains("msaa");
        // "uncapped" lifts the 60 fps cap, to see how far under a frame's budget a step is.
        var uncapped = args.Contains("uncapped");
        using var host = new WindowedHost(width, height, "Move editor report", msaa: msaa) { TargetFps = uncapped ? 0 : 60 };
        var editor = EditorSession.Open(host.Frame);
        Console.WriteLine($"Move editor at {width}x{height}{(msaa ? ", MSAA 4x" : "")}, {(uncapped ? "uncapped" : "target 60 fps")}, {FramesPerStep} frames a step");

        Measure(host, "posed at 0.4 s", () => editor.timeSlider!.Value = 0.4f, null);
        host.Screenshot(Path.Combine(folder, "editor-posed.png"));

        // The mouse presses on the right hand's handle and circles with it held, through the input the editor reads.
        var hand = EditorSession.RightHand(editor);
        var start = hand.handle!.Position;
        var camera = editor.animationCamera!;
        Vector2 OnScreen(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
        var mouse = new SimulatedInput { MousePosition = OnScreen(start) };
        var window = Input.Backend;
        Input.Backend = mouse;
        mouse.SetMouseButton(0, true);
        Measure(host, "dragging the right hand", null, frame =>
        {
            var angle = frame * 0.05f;
            mouse.MousePosition = OnScreen(start + new Vector3(0.06f * MathF.Cos(angle), 0.08f + 0.06f * MathF.Sin(angle), 0f));
        });
        host.Screenshot(Path.Combine(folder, "editor-dragged.png"));
        mouse.SetMouseButton(0, false);
        host.Frame();
        Input.Backend = window;
        Console.WriteLine("  the drag left " + editor.pendingKeyframes.Count + " pending keyframes");
        editor.CommitPendingKeyframes();

        Measure(host, "playing the move", editor.StartPreviewPlay, null);
        host.Screenshot(Path.Combine(folder, "editor-playing.png"));
        editor.StopPreviewPlay();

        // What the views cost: the same posed frame with one view, then with none (the panels alone).
        editor.animationCamera!.Enabled = false;
        Measure(host, "posed, physics view only", null, null);
        editor.physicsCamera!.Enabled = false;
        Measure(host, "posed, panels only", null, null);
        Directory.Delete(dataDir, true);
    }

    private static void Measure(WindowedHost host, string step, Action? before, Action<int>? everyFrame)
    {
        before?.Invoke();
        for (var i = 0; i < 30; i++)
            host.Frame();
        var times = new FrameTimes(FramesPerStep);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var mainCpu = ColosseumFrameReport.ThreadCpuMs();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < FramesPerStep; i++)
        {
            var frameStart = clock.Elapsed.TotalMilliseconds;
            everyFrame?.Invoke(i);
            host.Frame();
            times.Add(clock.Elapsed.TotalMilliseconds - frameStart);
        }
        var fps = FramesPerStep / clock.Elapsed.TotalSeconds;
        process.Refresh();
        var cpuMs = (process.TotalProcessorTime - cpu).TotalMilliseconds / FramesPerStep;
        var mainMs = (ColosseumFrameReport.ThreadCpuMs() - mainCpu) / FramesPerStep;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {step,-26} {fps,6:F1} fps   median frame {times.Median,6:F2} ms   95th {times.P95,6:F2} ms   worst {times.Worst,6:F2} ms   CPU {cpuMs,5:F1} ms/frame (main thread {mainMs,4:F1})   load {FrameTimes.LoadAverage()}"));
    }
}
