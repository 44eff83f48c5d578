/*
 * Hosts a game in this process and lets two child processes join it through a real loopback
 * socket, then judges them by what they print and their exit codes. The object is spawned with its
 * values set before the children start, and the port is read only once the host runs. From then on
 * this thread must keep stepping the engine, or the children get no answers.
 */
using System.Diagnostics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Net;
using Xunit;

namespace Marrowsteel.Engine.Tests.Net;

public sealed class ProcessTests
{
    [Fact]
    public void AHostAndTwoClientProcessesTalkOverLiteNetLibOnLoopback()
    {
        using var engine = new HeadlessHost();
        var manager = new GameObject("Host").AddComponent<NetworkManager>();
        var transport = manager.GameObject.AddComponent<LiteNetTransport>();
        // Port 0 asks the system for a free port, so the address below uses the number read back
        // after StartHost.
        transport.Port = 0;
        manager.transport = transport;
        manager.autoCreatePlayer = false;
        manager.spawnPrefabs.Add(NetHarness.Thing);
        manager.StartHost();
        var obj = NetHarness.Thing.Instantiate();
        var thing = obj.GetComponent<SyncedThing>()!;
        thing.health = 42;
        thing.label = "over-udp";
        manager.server!.Spawn(obj);

        var address = "kcp://127.0.0.1:" + transport.Port;
        var dataFolder = Directory.CreateTempSubdirectory("marrowsteel-peers-");
        var peers = new[] { NetPeerProgram.Start(address, dataFolder.FullName), NetPeerProgram.Start(address, dataFolder.FullName) };
        try
        {
            var clock = Stopwatch.StartNew();
            var saidBye = false;
            while (clock.Elapsed < TimeSpan.FromSeconds(40) && !peers.All(p => p.HasExited))
            {
                engine.StepFrames(1);
                Thread.Sleep(5);
                // Waits for both pokes so that neither client misses the call; the flag keeps it
                // to one, since the count stays at 2 on later frames.
                if (!saidBye && thing.pokedBy.Count == 2)
                {
                    thing.RpcShout("bye");
                    saidBye = true;
                }
            }
            foreach (var peer in peers)
            {
                // A child still running after the 40 seconds gets 5 more, then fails here.
                Assert.True(peer.WaitForExit(5000));
                var output = peer.StandardOutput.ReadToEnd();
                Assert.Equal("saw 42 over-udp\nheard bye\n", output.Replace("\r", ""));
                Assert.Equal(0, peer.ExitCode);
            }
            Assert.Equal(2, thing.pokedBy.Distinct().Count());
        }
        finally
        {
            foreach (var peer in peers)
            {
                if (!peer.HasExited)
                    peer.Kill();
                peer.Dispose();
            }
            manager.StopHost();
            dataFolder.Delete(true);
        }
    }
}
