/*
 * Times a whole engine frame over 1,000 components whose callbacks do one small sum each, which
 * keeps script work low beside the loop's own.
 */
using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;

namespace Marrowsteel.Bench.Engine;

/// <summary>One frame of the loop with 1,000 objects that update every frame and every physics step (200 per second).</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private HeadlessHost host = null!;

    private sealed class Spinner : Component
    {
        private float angle;

        protected override void Update() => angle += Time.DeltaTime;

        protected override void FixedUpdate() => angle -= Time.DeltaTime * 0.5f;
    }

    [GlobalSetup]
    public void Setup()
    {
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        host = new HeadlessHost(60);
        for (var i = 0; i < 1000; i++)
            new GameObject("o" + i).AddComponent<Spinner>();
        // Two seconds of game time (120 frames at 60 a second) pass before anything is timed.
        host.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// 1/60 s spans about 3.33 physics steps, so calls differ in step count.
    /// </summary>
    [Benchmark]
    public void Frame() => host.Runtime.RunFrame(1f / 60f);
}
