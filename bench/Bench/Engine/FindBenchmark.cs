/*
 * Times three scene lookups, by component type, by name and by tag, against one scene that is
 * built once before the measurements, so their figures can be compared.
 */
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;

namespace Marrowsteel.Bench.Engine;

/// <summary>Whole-scene finds over 1,000 objects (100 roots of 10), the target last: scripts call these from their updates.</summary>
[MemoryDiagnoser]
public class FindBenchmark
{
    private HeadlessHost host = null!;

    private sealed class Marker : Component
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        host = new HeadlessHost(60);
        // Each pass adds a root and its nine children, so 100 passes make 1,000 objects; the
        // target comes on top, without a parent.
        for (var i = 0; i < 100; i++)
        {
            var root = new GameObject("root" + i);
            for (var j = 0; j < 9; j++)
                new GameObject("child" + j).Transform.SetParent(root.Transform);
        }
        // Only this object has the name, tag and component sought, so each lookup has one possible
        // match.
        var target = new GameObject("target");
        target.Tag = "Target";
        target.AddComponent<Marker>();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public object? ByType() => EngineObject.FindObjectOfType<Marker>();

    [Benchmark]
    public object? ByName() => GameObject.Find("target");

    [Benchmark]
    public object? ByTag() => GameObject.FindWithTag("Target");
}
