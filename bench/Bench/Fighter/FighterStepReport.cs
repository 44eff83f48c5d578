using System.Globalization;
using System.Runtime.InteropServices;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Bench.Fighter;

/// <summary>
/// The whole fixed step of four standing fighters against the raw Jitter2 step of the same world, side by
/// side in one process, by the processor time of this thread (on a loaded machine the wall clock the
/// benchmarks use swings by several times). Chunks of steps take turns, so both see the same load. Rows:
/// the game's step as it runs, the game's step with Jitter2 sweeping every pair itself (the older way), and
/// the raw Jitter2 step (<see cref="RawJitterFighterStepBenchmark"/>) with every body sweeping in every step
/// and with no sweeps (the game's gate sweeps in the steps where some pair is fast enough).
///
///     dotnet run -c Release --project bench/Bench -- steps [chunks, 30] [steps a chunk, 200]
/// </summary>
public static class FighterStepReport
{
    public static void Report(string[] args)
    {
        var chunks = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        var steps = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var game = FighterStepBenchmark.StandFour(true);
        var unshared = FighterStepBenchmark.StandFour(true);
        using (unshared.World.MakeCurrent())
            PhysicsWorld.Get().ShareSweeps = false;
        var (raw, rawWorld) = Raw(true);
        var (rawDiscrete, rawDiscreteWorld) = Raw(false);
        var rows = new (string name, Action step, List<double> us, long bytes)[]
        {
            ("game step", () => game.StepFrames(1), new(), 0),
            ("game step, Jitter2 sweeping every pair itself", () => unshared.StepFrames(1), new(), 0),
            ("raw Jitter2 step, every body sweeping", () => rawWorld.Jitter.Step(Marrowsteel.Engine.Time.DefaultFixedDeltaTime, false), new(), 0),
            ("raw Jitter2 step, no sweeps", () => rawDiscreteWorld.Jitter.Step(Marrowsteel.Engine.Time.DefaultFixedDeltaTime, false), new(), 0),
        };
        var hosts = new[] { game, unshared, raw, rawDiscrete };
        for (var c = 0; c <= chunks; c++)
        {
            for (var r = 0; r < rows.Length; r++)
            {
                using var scope = hosts[r].World.MakeCurrent();
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = ThreadCpuSeconds();
                for (var i = 0; i < steps; i++)
                    rows[r].step();
                var us = (ThreadCpuSeconds() - start) * 1e6 / steps;
                // The first chunk warms up and is not counted.
                if (c == 0)
                    continue;
                rows[r].us.Add(us);
                rows[r].bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            }
        }
        var sweeping = Median(rows[2].us);
        var discrete = Median(rows[3].us);
        Console.WriteLine($"| four standing fighters, {chunks} chunks of {steps} steps | median µs a step | fastest chunk | bytes a step | to raw, sweeping | to raw, no sweeps |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var row in rows)
            Console.WriteLine(FormattableString.Invariant(
                $"| {row.name} | {Median(row.us):F0} | {row.us.Min():F0} | {row.bytes / (double)(chunks * steps):F2} | {Median(row.us) / sweeping:F2}x | {Median(row.us) / discrete:F2}x |"));
        foreach (var host in hosts)
            using (host.World.MakeCurrent())
                host.Dispose();
    }

    private static (HeadlessHost host, PhysicsWorld world) Raw(bool sweeps)
    {
        var host = FighterStepBenchmark.StandFour(true);
        using (host.World.MakeCurrent())
        {
            var world = PhysicsWorld.Get();
            world.HandOverToRawJitter(sweeps);
            return (host, world);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time of the calling thread (CLOCK_THREAD_CPUTIME_ID).</summary>
    internal static double ThreadCpuSeconds()
    {
        ClockGetTime(3, out var t);
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}
