using BenchmarkDotNet.Attributes;
using Marrowsteel.Game.Core.Music;

namespace Marrowsteel.Bench.Core;

/// <summary>
/// Rendering each piece of music from its score, as a run does once on a worker at start: how long the
/// first scene may be silent before its track is there.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class MusicRenderBenchmark
{
    [Benchmark]
    public float[] Menu() => MusicLibrary.RenderMenu();

    [Benchmark]
    public float[] Arena() => MusicLibrary.RenderArena();
}
