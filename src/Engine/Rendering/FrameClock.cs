using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Marrowsteel.Engine.Rendering;

/// <summary>The parts of a windowed frame, in the order they run.</summary>
internal enum FramePhase
{
    /// <summary>The frame's logic: input, components, the fixed steps.</summary>
    Logic,

    /// <summary>Clearing the screen and grouping the frame's draws (<see cref="DynamicBatches"/>).</summary>
    Batches,

    /// <summary>Drawing the shadow map.</summary>
    Shadows,

    /// <summary>Every camera's view, including the waits for the rasterizer that switching targets brings.</summary>
    Views,

    /// <summary>Stretching the scaled views over the screen.</summary>
    Stretch,

    /// <summary>The overlay draw systems (UI).</summary>
    Overlay,

    /// <summary>Handing the picture to the display: the rasterizer's last work, the copy out, the frame cap.</summary>
    Present,
}

/// <summary>
/// Wall time, the calling thread's CPU time and how often it blocked (waited) or was put off its core
/// (preempted) per <see cref="FramePhase"/>, summed over the frames since <see cref="Reset"/>; only kept while
/// <see cref="Enabled"/> (the frame reports turn it on), so a player's frame pays one test per mark. Wall
/// time beyond the CPU time is time the thread waited or was preempted. The CPU and switch counts are read on
/// Linux; elsewhere they stay 0.
/// </summary>
internal static partial class FrameClock
{
    private static readonly int phases = Enum.GetValues<FramePhase>().Length;
    private static readonly long[] ticks = new long[phases];
    private static readonly long[] cpuMicroseconds = new long[phases];
    private static readonly long[] waits = new long[phases];
    private static readonly long[] preemptions = new long[phases];
    private static long last;
    private static Usage lastUsage;

    public static bool Enabled { get; set; }

    public static void Start()
    {
        if (!Enabled)
            return;
        last = Stopwatch.GetTimestamp();
        lastUsage = ThreadUsage();
    }

    /// <summary>Ends <paramref name="phase"/>: what passed since the last mark (or <see cref="Start"/>) is its.</summary>
    public static void Mark(FramePhase phase)
    {
        if (!Enabled)
            return;
        var now = Stopwatch.GetTimestamp();
        var usage = ThreadUsage();
        var i = (int)phase;
        ticks[i] += now - last;
        cpuMicroseconds[i] += usage.CpuMicroseconds - lastUsage.CpuMicroseconds;
        waits[i] += usage.Waits - lastUsage.Waits;
        preemptions[i] += usage.Preemptions - lastUsage.Preemptions;
        last = now;
        lastUsage = usage;
    }

    public static void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(cpuMicroseconds);
        Array.Clear(waits);
        Array.Clear(preemptions);
    }

    /// <summary>Wall milliseconds spent in <paramref name="phase"/> since <see cref="Reset"/>.</summary>
    public static double Milliseconds(FramePhase phase) => ticks[(int)phase] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds of the marking thread's CPU spent in <paramref name="phase"/> since <see cref="Reset"/>.</summary>
    public static double CpuMilliseconds(FramePhase phase) => cpuMicroseconds[(int)phase] / 1000.0;

    /// <summary>Times the marking thread blocked in <paramref name="phase"/> since <see cref="Reset"/>.</summary>
    public static long Waits(FramePhase phase) => waits[(int)phase];

    /// <summary>Times the marking thread was put off its core by another in <paramref name="phase"/> since <see cref="Reset"/>.</summary>
    public static long Preemptions(FramePhase phase) => preemptions[(int)phase];

    private readonly record struct Usage(long CpuMicroseconds, long Waits, long Preemptions);

    private const int UsageOfThread = 1;

    private const int ThreadCpuClock = 3;

    private static unsafe Usage ThreadUsage()
    {
        if (!OperatingSystem.IsLinux())
            return default;
        // The thread's CPU clock is exact; the times in its resource usage are counted in scheduler ticks.
        var time = stackalloc long[2];
        var cpu = ClockGetTime(ThreadCpuClock, time) == 0 ? time[0] * 1_000_000 + time[1] / 1000 : 0;
        // struct rusage: two timevals (user, system), then fourteen longs, the last two the voluntary and
        // involuntary context switches.
        var raw = stackalloc long[18];
        if (GetResourceUsage(UsageOfThread, raw) != 0)
            return new Usage(cpu, 0, 0);
        return new Usage(cpu, raw[16], raw[17]);
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static unsafe partial int ClockGetTime(int clock, long* time);

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static unsafe partial int GetResourceUsage(int who, long* usage);
}
