using System.Diagnostics;
using System.Globalization;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Tests.Combat;

/// <summary>
/// The test assembly's entry point when it is run as a program (the test host never calls it): runs one
/// duel in this fresh process and prints its trace, so a test can compare processes.
/// </summary>
public static class DuelTraceProgram
{
    public const string Command = "duel-trace";

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != Command ||
            !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var distance) ||
            !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
        {
            Console.Error.WriteLine("usage: " + Command + " START_DISTANCE SEED");
            return 2;
        }
        Log.WriteToConsole = false;
        using var duel = new Duel(distance, seed, traced: true);
        duel.RunToEnd();
        Console.Out.Write(duel.Trace);
        Console.Out.WriteLine(duel.Result);
        return 0;
    }

    /// <summary>Runs the duel in a new process with a data folder of its own and returns what it printed.</summary>
    public static string RunInChildProcess(float distance, int seed)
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
            start.ArgumentList.Add(Command);
            start.ArgumentList.Add(distance.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
            start.Environment["MARROWSTEEL_DATA_DIR"] = dataFolder.FullName;
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException("The duel process failed (" + process.ExitCode.ToString(CultureInfo.InvariantCulture) + "): " + error.Result);
            return output;
        }
        finally
        {
            dataFolder.Delete(true);
        }
    }
}
