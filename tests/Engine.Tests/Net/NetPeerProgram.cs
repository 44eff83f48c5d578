using System.Diagnostics;
using System.Globalization;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Net;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Engine.Tests.Net;

/// <summary>
/// Run as the test assembly's program with "net-peer" (see <see cref="ChildPrograms"/>): a client
/// in a process of its own that connects over LiteNetLib, waits for the host's object, pokes it with
/// a command, and waits for the host's goodbye RPC, printing each step.
/// </summary>
public static class NetPeerProgram
{
    public const string Command = "net-peer";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Command)
        {
            Console.Error.WriteLine("usage: " + Command + " kcp://HOST:PORT");
            return 2;
        }
        Log.WriteToConsole = false;
        using var engine = new HeadlessHost();
        var manager = new GameObject("Client").AddComponent<NetworkManager>();
        manager.transport = manager.GameObject.AddComponent<LiteNetTransport>();
        manager.autoCreatePlayer = false;
        manager.spawnPrefabs.Add(NetHarness.Thing);
        manager.StartClient(args[1]);
        var poked = false;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            engine.StepFrames(1);
            Thread.Sleep(5);
            var thing = manager.client?.spawned.Values.Select(i => i.GetComponent<SyncedThing>()).FirstOrDefault(t => t != null);
            if (thing == null)
                continue;
            if (!poked && thing.health == 42)
            {
                Console.Out.WriteLine("saw " + thing.health.ToString(CultureInfo.InvariantCulture) + " " + thing.label);
                thing.CmdPoke();
                poked = true;
            }
            if (thing.heard.Contains("bye"))
            {
                Console.Out.WriteLine("heard bye");
                manager.StopClient();
                engine.StepFrames(1);
                return 0;
            }
        }
        Console.Out.WriteLine("timed out");
        return 1;
    }

    /// <summary>Starts a peer process against the address; the caller reads its output when it ends.</summary>
    public static Process Start(string address, string dataFolder)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(NetPeerProgram).Assembly.Location);
        start.ArgumentList.Add(Command);
        start.ArgumentList.Add(address);
        start.Environment["MARROWSTEEL_DATA_DIR"] = dataFolder;
        return Process.Start(start)!;
    }
}
