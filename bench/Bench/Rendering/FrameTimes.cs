using System.Globalization;

namespace Marrowsteel.Bench.Rendering;

/// <summary>
/// Wall times of single frames, read as a player feels them: the median (what most frames take, which a
/// frame cap shows as its own interval), the 95th percentile and the worst (the stalls a mean hides).
/// </summary>
internal sealed class FrameTimes(int capacity)
{
    private readonly List<double> times = new(capacity);
    private bool sorted;

    public void Add(double milliseconds)
    {
        times.Add(milliseconds);
        sorted = false;
    }

    public double Median => At(0.5);

    public double P95 => At(0.95);

    public double Worst => At(1.0);

    private double At(double share)
    {
        if (times.Count == 0)
            return double.NaN;
        if (!sorted)
            times.Sort();
        sorted = true;
        return times[Math.Min(times.Count - 1, (int)(times.Count * share))];
    }

    /// <summary>"median a ms, 95th b ms, worst c ms".</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"median {Median:0.0} ms, 95th {P95:0.0} ms, worst {Worst:0.0} ms");

    /// <summary>The machine's load average over the last minute (Linux), to read figures against.</summary>
    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
