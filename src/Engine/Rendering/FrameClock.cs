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
/// Wall time and the calling thread's CPU time per <see cref="FramePhase"/>, summed over the frames since
/// <see cref="Reset"/>; only kept while <see cref="Enabled"/> (the frame reports turn it on), so a player's
/// frame pays one test per mark. Wall time beyond the CPU time is time the thread waited (on Linux; elsewhere
/// the CPU time reads 0).
/// </summary>
internal static partial class FrameClock
{
    private static readonly long[] ticks = new long[Enum.GetValues<FramePhase>().Length];
    private static readonly long[] cpuNanoseconds = new long[ticks.Length];
    private static long last, lastCpu;

    public static bool Enabled { get; set; }

    public static void Start()
    {
        if (!Enabled)
            return;
        last = Stopwatch.GetTimestamp();
        lastCpu = ThreadCpu();
    }

    /// <summary>Ends <paramref name="phase"/>: the time since the last mark (or <see cref="Start"/>) is its.</summary>
    public static void Mark(FramePhase phase)
    {
        if (!Enabled)
            return;
        var now = Stopwatch.GetTimestamp();
        var cpu = ThreadCpu();
        ticks[(int)phase] += now - last;
        cpuNanoseconds[(int)phase] += cpu - lastCpu;
        last = now;
        lastCpu = cpu;
    }

    public static void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(cpuNanoseconds);
    }

    /// <summary>Wall milliseconds spent in <paramref name="phase"/> since <see cref="Reset"/>.</summary>
    public static double Milliseconds(FramePhase phase) => ticks[(int)phase] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds of the marking thread's CPU spent in <paramref name="phase"/> since <see cref="Reset"/>.</summary>
    public static double CpuMilliseconds(FramePhase phase) => cpuNanoseconds[(int)phase] / 1e6;

    private const int ThreadCpuClock = 3;

    private static long ThreadCpu()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0)
            return 0;
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
