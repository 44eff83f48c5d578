using System.Diagnostics;
using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Scenes;

namespace Marrowsteel.Bench.Control;

/// <summary>
/// Computer against computer in the colosseum on the headless host: the sword and shield against itself
/// and each of the other built-in movesets, a few seeded runs a pairing, each until a death or 60 s of
/// game time. Prints, per pairing, the share of runs that ended with a death and the median time of
/// death, and how many times faster than real time one match ran on one core.
///
///     dotnet run -c Release --project bench/Bench -- duels [runs, 5] [seconds, 60] [matches at once, 4] [only the pairings whose blue moveset holds this text]
/// </summary>
public static class AiDuelReport
{
    public const string SwordAndShield = "moveset_basic_sword_and_shield";

    public static readonly string[] Others =
    [
        "moveset_basic_bardiche", "moveset_basic_daggers", "moveset_basic_daneaxe", "moveset_basic_gladius_and_scutum",
        "moveset_basic_halberd", "moveset_basic_hatchets", "moveset_basic_katana", "moveset_basic_katar",
        "moveset_basic_longsword", "moveset_basic_rapier", "moveset_basic_spear", "moveset_basic_zweihander",
    ];

    /// <param name="CpuSeconds">Processor time of the whole process over the match: on a loaded machine a steadier figure than the wall clock.</param>
    public readonly record struct Outcome(bool Died, double GameSeconds, double WallSeconds, string Loser, double CpuSeconds = 0, DeathReason Reason = DeathReason.Unknown);

    /// <summary>One match: the red fighter plays <paramref name="red"/>, the blue one <paramref name="blue"/>.</summary>
    /// <param name="untilDeath">Stop at the first death; otherwise the match runs its full time (the speed figure).</param>
    public static Outcome Run(string red, string blue, int seed, double limit, bool untilDeath = true)
    {
        GameStart.RegisterScenes();
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        using var host = new HeadlessHost(60, seed);
        Marrowsteel.Engine.Physics.Physics.Multithreaded = false;
        var (r, b) = ColosseumScene.Build(red, blue, true);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var frames = (int)(limit * host.FrameRate);
        var frame = 0;
        for (; frame < frames && (!untilDeath || (r.isAlive && b.isAlive)); frame++)
            host.StepFrames(1);
        var died = !r.isAlive || !b.isAlive;
        return new Outcome(died, frame / (double)host.FrameRate, clock.Elapsed.TotalSeconds, !r.isAlive ? "red" : !b.isAlive ? "blue" : "",
            (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds, !r.isAlive ? r.deathReason : b.deathReason);
    }

    public static void Report(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var limit = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60.0;
        var threads = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 4;
        var only = args.Length > 3 ? args[3] : null;
        // Matches run side by side on threads of their own, each with its own current world.
        World.CurrentPerThread = true;

        // Speed first, alone on the machine's cores: a full match of the colosseum as it ships.
        var speed = Run(ColosseumScene.SwordAndShield, ColosseumScene.WatchedOpponent, 1, limit, untilDeath: false);
        Console.WriteLine(FormattableString.Invariant(
            $"speed: {speed.GameSeconds:F1} s of game time in {speed.WallSeconds:F1} s on one core: {speed.GameSeconds / speed.WallSeconds:F1} times real time ({speed.CpuSeconds:F1} s of processor time: {speed.GameSeconds / speed.CpuSeconds:F1} times)"));

        var pairings = new List<(string red, string blue)> { (SwordAndShield, SwordAndShield) };
        pairings.AddRange(Others.Select(o => (SwordAndShield, o)));
        if (only != null)
            pairings.RemoveAll(p => !p.blue.Contains(only, StringComparison.Ordinal));
        var jobs = pairings.SelectMany(p => Enumerable.Range(1, runs).Select(seed => (p.red, p.blue, seed))).ToList();
        var results = new Outcome[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) },
            i => results[i] = Run(jobs[i].red, jobs[i].blue, jobs[i].seed, limit));

        Console.WriteLine();
        Console.WriteLine($"| red (sword and shield) against | deaths within {limit:F0} s | median time of death | red lost | runs (s, loser, cause; x = none) |");
        Console.WriteLine("|---|---|---|---|---|");
        for (var p = 0; p < pairings.Count; p++)
        {
            var mine = Enumerable.Range(0, jobs.Count).Where(i => jobs[i].red == pairings[p].red && jobs[i].blue == pairings[p].blue).Select(i => results[i]).ToList();
            var deaths = mine.Where(o => o.Died).Select(o => o.GameSeconds).Order().ToList();
            var median = deaths.Count == 0 ? "-" : (deaths.Count % 2 == 1 ? deaths[deaths.Count / 2] : (deaths[deaths.Count / 2 - 1] + deaths[deaths.Count / 2]) / 2).ToString("F1", CultureInfo.InvariantCulture);
            var each = string.Join(" ", mine.Select(o => o.Died ? o.GameSeconds.ToString("F1", CultureInfo.InvariantCulture) + " " + o.Loser + " " + o.Reason + ";" : "x;"));
            Console.WriteLine($"| {pairings[p].blue.Replace("moveset_basic_", "")} | {deaths.Count}/{mine.Count} | {median} | {mine.Count(o => o.Loser == "red")} | {each} |");
        }
    }
}
