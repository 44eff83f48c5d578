using System.Diagnostics;
using System.Globalization;

namespace Marrowsteel.Bench.Match;

/// <summary>
/// A quick read of the four-fighter match step outside BenchmarkDotNet, for profiling (under perf, say): the
/// same match as <see cref="LocalMatchStepBenchmark"/>, started afresh for each iteration of its steps, printing
/// each iteration's mean time and bytes allocated per step. The benchmark is the figure to report.
///
///     dotnet run -c Release --project bench/Bench -- matchstep [iterations]
/// </summary>
public static class MatchStepReport
{
    public static void Report(string[] args)
    {
        var iterations = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var bench = new LocalMatchStepBenchmark();
        bench.Setup();
        for (var i = 0; i < iterations; i++)
        {
            bench.StartMatch();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            bench.MatchStep();
            var ms = clock.Elapsed.TotalMilliseconds / LocalMatchStepBenchmark.StepsPerIteration;
            var perStep = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)LocalMatchStepBenchmark.StepsPerIteration;
            Console.WriteLine(FormattableString.Invariant($"iteration {i}: {ms:F3} ms a step, {perStep:F1} B a step"));
        }
        bench.Cleanup();
    }
}
