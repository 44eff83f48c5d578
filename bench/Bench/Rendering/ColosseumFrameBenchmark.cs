using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;

namespace Marrowsteel.Bench.Rendering;

/// <summary>
/// One drawn frame of the default arena ("box_Colosseum1") in a hidden 1280x720 window, two armed
/// fighters in it, at the default settings. The fight is paused after it starts, so every frame draws
/// the same picture and the figure is the drawing, not how the fight goes. Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ColosseumFrameBenchmark
{
    private WindowedHost host = null!;
    private string dataDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        if (!WindowedHost.DisplayAvailable)
            throw new InvalidOperationException("This benchmark draws: run it under xvfb-run");
        dataDir = Directory.CreateTempSubdirectory("marrowsteel-bench-").FullName;
        Environment.SetEnvironmentVariable(Marrowsteel.Engine.Platform.DataFolder.EnvironmentVariable, dataDir);
        host = OpenPaused(1280, 720, msaa: true);
    }

    /// <summary>The colosseum in a hidden window, its fight a second on and then paused.</summary>
    internal static WindowedHost OpenPaused(int width, int height, bool msaa)
    {
        Marrowsteel.Game.GameStart.RegisterScenes();
        var window = new WindowedHost(width, height, hidden: true, msaa: msaa) { TargetFps = 0 };
        SceneManager.LoadScene("box_Colosseum1");
        for (var i = 0; i < 60; i++)
            window.Frame();
        Time.TimeScale = 0f;
        for (var i = 0; i < 5; i++)
            window.Frame();
        return window;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(dataDir, true);
    }

    [Benchmark]
    public void ColosseumFrame() => host.Frame();
}
