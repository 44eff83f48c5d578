using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Scenes;

namespace Marrowsteel.Bench.Rendering;

/// <summary>
/// One frame of a four-person split-screen match in the colosseum in a hidden 1280x720 window: four views of
/// the arena, each following its own fighter. "Frame" is the whole frame with the match running (its
/// simulation at one frame of 1/60 s, then four views drawn); "DrawnFrame" pauses the match first, so it is
/// the drawing alone, and the difference is what the simulation costs. Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SplitScreenFrameBenchmark
{
    private WindowedHost host = null!;
    private string dataDir = null!;

    [Params(1, 4)]
    public int People { get; set; }

    private void Start(bool paused)
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        if (!WindowedHost.DisplayAvailable)
            throw new InvalidOperationException("This benchmark draws: run it under xvfb-run");
        dataDir = Directory.CreateTempSubdirectory("marrowsteel-bench-").FullName;
        Environment.SetEnvironmentVariable(Marrowsteel.Engine.Platform.DataFolder.EnvironmentVariable, dataDir);
        host = OpenMatch(1280, 720, msaa: true, People, paused);
    }

    /// <summary>A local match of <paramref name="people"/> people and computer fighters for the rest of four, 1.5 s on.</summary>
    internal static WindowedHost OpenMatch(int width, int height, bool msaa, int people, bool paused)
    {
        Marrowsteel.Game.GameStart.RegisterScenes();
        var window = new WindowedHost(width, height, hidden: true, msaa: msaa) { TargetFps = 0, FixedFrameTime = 1f / 60f };
        SceneManager.LoadScene("ReportCustomer");
        window.Frame();
        SceneLoader.LoadScene(SceneNames.DefaultArena, LocalMatchScene.MatchParameters(people, 4 - people));
        for (var i = 0; i < 90; i++)
            window.Frame();
        if (!paused)
            return window;
        Time.TimeScale = 0f;
        for (var i = 0; i < 5; i++)
            window.Frame();
        return window;
    }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupRunning() => Start(false);

    [GlobalSetup(Target = nameof(DrawnFrame))]
    public void SetupPaused() => Start(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(dataDir, true);
    }

    [Benchmark]
    public void Frame() => host.Frame();

    [Benchmark]
    public void DrawnFrame() => host.Frame();
}
