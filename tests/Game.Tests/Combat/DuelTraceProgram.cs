using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Scenes;

namespace Marrowsteel.Game.Tests.Combat;

/// <summary>
/// The test assembly's entry point when it is run as a program (the test host never calls it): runs one
/// duel, or one headless colosseum match of two computer fighters, in this fresh process and prints its
/// trace, so a test can compare processes.
/// </summary>
public static class DuelTraceProgram
{
    public const string Command = "duel-trace";
    public const string MatchCommand = "match-trace";
    public const int MatchFrameRate = 60;

    /// <summary>
    /// .NET seeds <see cref="HashCode"/> at random in each process. A child can be started with the seed
    /// pinned, so two children surely differ in it; set before anything in the process has hashed.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint HashCodeSeed(HashCode _);

    public static int Main(string[] args)
    {
        if (args.Length == 4 && uint.TryParse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var hashSeed))
            HashCodeSeed(default) = hashSeed;
        else if (args.Length != 3)
            return Usage();
        Log.WriteToConsole = false;
        if (args[0] == Command &&
            float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var distance) &&
            int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
        {
            using var duel = new Duel(distance, seed, traced: true);
            duel.RunToEnd();
            Console.Out.Write(duel.Trace);
            Console.Out.WriteLine(duel.Result);
            return 0;
        }
        if (args[0] == MatchCommand &&
            int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var matchSeed) &&
            double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
        {
            Console.Out.Write(ComputerMatchTrace(matchSeed, seconds));
            return 0;
        }
        return Usage();
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: " + Command + " START_DISTANCE SEED [HASH_SEED] | " + MatchCommand + " SEED SECONDS [HASH_SEED]");
        return 2;
    }

    /// <summary>
    /// The colosseum with two computer fighters, as the bench's headless match report sets it up, run for a
    /// time or to a death: one line a frame with the physics state hash, then who is alive.
    /// </summary>
    private static string ComputerMatchTrace(int seed, double seconds)
    {
        GameStart.RegisterScenes();
        using var host = new HeadlessHost(MatchFrameRate, seed);
        Physics.Multithreaded = false;
        var (red, blue) = ColosseumScene.Build(ColosseumScene.SwordAndShield, ColosseumScene.WatchedOpponent, true);
        var trace = new StringBuilder();
        var frames = (int)(seconds * host.FrameRate);
        for (var frame = 1; frame <= frames && red.isAlive && blue.isAlive; frame++)
        {
            host.StepFrames(1);
            trace.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(Physics.StateHash().ToString("x16", CultureInfo.InvariantCulture)).Append('\n');
        }
        trace.Append("red ").Append(red.isAlive ? "alive" : "dead").Append(", blue ").Append(blue.isAlive ? "alive" : "dead").Append('\n');
        return trace.ToString();
    }

    /// <summary>Runs the duel in a new process with a data folder of its own and returns what it printed.</summary>
    public static string RunInChildProcess(float distance, int seed, uint? hashSeed = null) =>
        RunInChildProcess([Command, distance.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture)], hashSeed);

    /// <summary>Runs the computer match in a new process with a data folder of its own and returns what it printed.</summary>
    public static string RunMatchInChildProcess(int seed, double seconds, uint? hashSeed = null) =>
        RunInChildProcess([MatchCommand, seed.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture)], hashSeed);

    private static string RunInChildProcess(string[] args, uint? hashSeed)
    {
        var dataFolder = Directory.CreateTempSubdirectory("marrowsteel-duel-");
        try
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(typeof(DuelTraceProgram).Assembly.Location);
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            if (hashSeed is { } pinned)
                start.ArgumentList.Add(pinned.ToString(CultureInfo.InvariantCulture));
            start.Environment["MARROWSTEEL_DATA_DIR"] = dataFolder.FullName;
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException("The " + args[0] + " process failed (" + process.ExitCode.ToString(CultureInfo.InvariantCulture) + "): " + error.Result);
            return output;
        }
        finally
        {
            dataFolder.Delete(true);
        }
    }
}
