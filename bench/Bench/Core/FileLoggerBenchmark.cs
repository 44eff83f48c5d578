using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Bench.Core;

/// <summary>
/// What one log line costs the thread that logs it, with the file logger hooked (the line is formatted
/// and queued; the writer thread puts it on disk) and with no listener at all.
/// </summary>
[MemoryDiagnoser]
public class FileLoggerBenchmark
{
    private HeadlessHost host = null!;
    private string folder = null!;
    private GameObject? logger;

    [Params(false, true)]
    public bool FileLogger { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        folder = Directory.CreateTempSubdirectory("marrowsteel-bench-log").FullName;
        DataFolder.Override(folder);
        host = new HeadlessHost();
        if (!FileLogger)
            return;
        logger = new GameObject("CustomDebugger");
        logger.AddComponent<CustomDebugger>().Init();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (logger != null)
            EngineObject.DestroyImmediate(logger);
        host.Dispose();
        DataFolder.Override(null);
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public void LogOneLine() => Log.Info("Player 2 hit the left arm of player 1 for 12.5 damage");
}
