using System.Diagnostics;
using System.Globalization;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game;
using Marrowsteel.Game.Scenes;

namespace Marrowsteel.Bench.Match;

/// <summary>
/// How many times faster than real time the headless colosseum match runs, two computer fighters until
/// a death or the time limit: game seconds over the CPU seconds the process spent on the match after it was set up (one physics thread),
/// so a loaded machine does not blur the figure as wall-clock time would.
///
///     dotnet run -c Release --project bench/Bench -- match [seconds] [seed] [unshared]
///
/// "unshared" lets Jitter2 sweep every continuous pair itself, from both sides (the older, slower way).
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
        using var host = new HeadlessHost(60, seed);
        Marrowsteel.Engine.Physics.Physics.Multithreaded = false;
        var (red, blue) = ColosseumScene.Build(ColosseumScene.SwordAndShield, ColosseumScene.WatchedOpponent, true);
        Marrowsteel.Engine.Physics.PhysicsWorld.Get().ShareSweeps = !args.Contains("unshared");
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
}
