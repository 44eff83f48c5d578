using System.Diagnostics;
using System.Globalization;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Bench.Match;

/// <summary>
/// How many times faster than real time the headless colosseum match runs, two computer fighters until
/// a death or the time limit: game seconds over the CPU seconds the process spent on the match after it was set up (one physics thread),
/// so a loaded machine does not blur the figure as wall-clock time would.
///
///     dotnet run -c Release --project bench/Bench -- match [seconds] [seed] [unshared] [ungated]
///
/// "unshared" lets Jitter2 sweep every continuous pair itself, from both sides (the older, slower way);
/// "ungated" sweeps every continuous body in each step where any pair is fast enough, not only the bodies
/// that may meet something in the step (the older, slower way). "sidebyside" runs the match both ways in one
/// process, taking turns a second of game time at a time and timing each by this thread's processor time,
/// so both see the same load; the two end states must agree.
/// The last figure is a hash of every body's pose and velocities at the end: equal hashes mean the same match.
/// </summary>
public static class HeadlessMatchReport
{
    public static void Report(string[] args)
    {
        var limit = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 30.0;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        GameStart.RegisterScenes();
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        if (args.Contains("sidebyside"))
        {
            SideBySide(limit, seed);
            return;
        }
        using var host = new HeadlessHost(60, seed);
        Marrowsteel.Engine.Physics.Physics.Multithreaded = false;
        var (red, blue) = ColosseumScene.Build(ColosseumScene.SwordAndShield, ColosseumScene.WatchedOpponent, true);
        Marrowsteel.Engine.Physics.PhysicsWorld.Get().ShareSweeps = !args.Contains("unshared");
        Marrowsteel.Engine.Physics.PhysicsWorld.Get().GateSweepsPerBody = !args.Contains("ungated");
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var frames = (int)(limit * host.FrameRate);
        var frame = 0;
        for (; frame < frames && red.isAlive && blue.isAlive; frame++)
            host.StepFrames(1);
        process.Refresh();
        var cpuSeconds = (process.TotalProcessorTime - cpu).TotalSeconds;
        var game = frame / (double)host.FrameRate;
        var end = !red.isAlive ? "red died" : !blue.isAlive ? "blue died" : "no death";
        var hash = Marrowsteel.Engine.Physics.PhysicsWorld.Existing?.StateHash() ?? 0;
        Console.WriteLine(FormattableString.Invariant(
            $"headless colosseum match, seed {seed}: {game:F1} s of game time ({end}) in {cpuSeconds:F1} s of CPU, {game / cpuSeconds:F1} times real time (wall {game / wall.Elapsed.TotalSeconds:F1}), state {hash:x16}"));
    }

    private sealed class Run
    {
        public readonly string Name;
        public readonly HeadlessHost Host;
        public readonly PlayerCharacter Red, Blue;
        public int Frame;
        public double Cpu;

        public Run(string name, bool gated, int seed)
        {
            Name = name;
            Host = new HeadlessHost(60, seed);
            Marrowsteel.Engine.Physics.Physics.Multithreaded = false;
            (Red, Blue) = ColosseumScene.Build(ColosseumScene.SwordAndShield, ColosseumScene.WatchedOpponent, true);
            Marrowsteel.Engine.Physics.PhysicsWorld.Get().GateSweepsPerBody = gated;
        }

        public bool Over(int frames) => Frame >= frames || !Red.isAlive || !Blue.isAlive;
    }

    private static void SideBySide(double limit, int seed)
    {
        // The code is compiled at its first call: a short match each way first, so neither timed run pays for it.
        Play([new Run("warm-up", true, seed + 1), new Run("warm-up", false, seed + 1)], 600);
        var runs = new[] { new Run("bodies sweep only where they may meet something", true, seed), new Run("every continuous body sweeps when any pair is fast enough", false, seed) };
        Play(runs, (int)(limit * 60));
        Console.WriteLine($"| headless colosseum match, seed {seed} | game s | CPU s | times real time | end state |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var run in runs)
        {
            using var scope = run.Host.World.MakeCurrent();
            var game = run.Frame / 60.0;
            Console.WriteLine(FormattableString.Invariant(
                $"| {run.Name} | {game:F1} | {run.Cpu:F2} | {game / run.Cpu:F2} | {Marrowsteel.Engine.Physics.PhysicsWorld.Existing?.StateHash() ?? 0:x16} |"));
        }
    }

    private static void Play(Run[] runs, int frames)
    {
        while (runs.Any(r => !r.Over(frames)))
        {
            foreach (var run in runs)
            {
                using var scope = run.Host.World.MakeCurrent();
                var start = Fighter.FighterStepReport.ThreadCpuSeconds();
                for (var i = 0; i < 60 && !run.Over(frames); i++, run.Frame++)
                    run.Host.StepFrames(1);
                run.Cpu += Fighter.FighterStepReport.ThreadCpuSeconds() - start;
            }
        }
    }
}
