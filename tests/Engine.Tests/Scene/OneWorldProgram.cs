using System.Diagnostics;
using Marrowsteel.Engine.Platform;
using Xunit;

namespace Marrowsteel.Engine.Tests.Scene;

/// <summary>
/// Run as the test assembly's program with "one-world": worlds in a process that never makes them
/// current per thread, as the game runs them, where the clocks and the current world are read without
/// the per-thread fallback. Prints "ok", or the first failure.
/// </summary>
public static class OneWorldProgram
{
    public const string Command = "one-world";

    public static int Run()
    {
        Log.WriteToConsole = false;
        try
        {
            Check();
        }
        catch (Exception e)
        {
            Console.Out.WriteLine(e.ToString());
            return 1;
        }
        Console.Out.WriteLine("ok");
        return 0;
    }

    private static void Check()
    {
        Assert.False(World.CurrentPerThread);
        WorldTests.SideBySide();
        WorldTests.DisposedBeside();

        // With every world ended the clocks read as a fresh world's, not as the last one left them, and
        // reading them makes no world.
        Assert.Null(World.CurrentOrNull);
        Assert.Equal((0, 0f, 0.0), (Engine.Time.FrameCount, Engine.Time.DeltaTime, Engine.Time.TimeAsDouble));
        Assert.Null(World.CurrentOrNull);

        // A setting with no world current goes to a world made for it, and leaves nothing behind when that ends.
        Engine.Time.TimeScale = 0.5f;
        var made = World.CurrentOrNull;
        Assert.NotNull(made);
        Assert.Equal(0.5f, Engine.Time.TimeScale);
        made.Dispose();
        Assert.Equal(1f, Engine.Time.TimeScale);

        Assert.Throws<InvalidOperationException>(() => World.CurrentPerThread = true);
        Assert.False(World.CurrentPerThread);
    }

    /// <summary>Starts the program; the caller reads its output when it ends.</summary>
    public static Process Start()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(OneWorldProgram).Assembly.Location);
        start.ArgumentList.Add(Command);
        return Process.Start(start)!;
    }
}
