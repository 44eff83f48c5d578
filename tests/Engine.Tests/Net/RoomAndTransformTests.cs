/*
 * Checks a room's seats and ready state, and the smoothing of a moved transform, with a host and
 * its clients stepped together by NetHarness. Nothing reaches the other side until the harness is
 * stepped, so each test acts, steps, then compares the host's view with the clients' copies.
 */
using System.Numerics;
using Marrowsteel.Engine.Net;
using Xunit;

namespace Marrowsteel.Engine.Tests.Net;

public sealed class TestRoom : NetworkRoomManager
{
    /// <summary>
    /// Counts the all-ready callbacks, so a second firing shows up as 2.
    /// </summary>
    public int readyCount;

    public override void OnRoomServerPlayersReady() => readyCount++;
}

public sealed class RoomAndTransformTests
{
    private static readonly Prefab Seat = new("Seat", go =>
    {
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<NetworkRoomPlayer>();
    });

    /// <summary>
    /// The client count leaves out the host, which takes a seat too: Room(2, 3) fills three seats
    /// and needs them all.
    /// </summary>
    private static NetHarness Room(int clients, int minPlayers) => new(clients, make: go =>
    {
        var room = go.AddComponent<TestRoom>();
        room.RoomScene = SceneManager.GetActiveScene().Name;
        room.roomPlayerPrefab = Seat;
        room.spawnPrefabs.Add(Seat);
        room.minPlayers = minPlayers;
        room.autoCreatePlayer = true;
        return room;
    });

    [Fact]
    public void EverySeatIsSeenEverywhereAndAllReadyStartsTheMatchOnce()
    {
        using var net = Room(2, 3);
        net.Step(0.2);
        var host = (TestRoom)net.Host;
        Assert.Equal([0, 1, 2], host.roomSlots.Select(s => s.index));
        foreach (var client in net.Clients)
        {
            var room = (TestRoom)client;
            Assert.Equal(3, room.roomSlots.Count);
            Assert.Equal([0, 1, 2], room.roomSlots.Select(s => s.index).Order());
        }

        // Single throws unless exactly one seat is local, so this also checks that each manager
        // owns one.
        NetworkRoomPlayer Own(NetworkManager m) => ((TestRoom)m).roomSlots.Single(s => s.isLocalPlayer);
        Own(net.Host).CmdChangeReadyState(true);
        Own(net.Clients[0]).CmdChangeReadyState(true);
        net.Step(0.2);
        Assert.False(host.allPlayersReady);
        // Seen from the second client, its own seat is the only one not ready, so the two flags
        // are opposite on each seat.
        Assert.All(((TestRoom)net.Clients[1]).roomSlots, s => Assert.Equal(!s.isLocalPlayer, s.readyToBegin));

        Own(net.Clients[1]).CmdChangeReadyState(true);
        net.Step(0.2);
        Assert.True(host.allPlayersReady);
        Assert.Equal(1, host.readyCount);

        // A seat that leaves takes the ready state of the room with it and the others are renumbered.
        net.OnClient(0, () => net.Clients[0].StopClient());
        net.Step(0.2);
        Assert.False(host.allPlayersReady);
        Assert.Equal([0, 1], host.roomSlots.Select(s => s.index));
        Assert.Equal(2, ((TestRoom)net.Clients[1]).roomSlots.Count);
    }

    [Fact]
    public void ATransformMovedOnTheServerIsFollowedSmoothlyOnTheClients()
    {
        using var net = new NetHarness(1, sim => sim.latency = 0.05);
        // Spawning waits until the connections are ready, and the copy is looked up only once it
        // exists.
        Assert.True(net.StepUntil(() => net.Server.connections.Values.All(c => c.isReady), 1));
        var obj = NetHarness.Moving.Instantiate();
        var sync = obj.GetComponent<NetworkTransformReliable>()!;
        net.Server.Spawn(obj);
        Assert.True(net.StepUntil(() => net.HasCopy(0, sync), 1));
        var copy = net.CopyOn<NetworkTransformReliable>(0, sync);

        var seen = new List<float>();
        for (var frame = 0; frame < 60; frame++)
        {
            // Moves 0.05 a frame, ending at 59 * 0.05 = 2.95.
            obj.Transform.Position = new Vector3(frame * 0.05f, 0, 0);
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.02f);
            net.StepFrames(1);
            seen.Add(copy.Transform.Position.X);
        }
        // Half a second at rest lets the delayed copy catch up, after which the positions must
        // match exactly.
        net.Step(0.5);
        Assert.Equal(obj.Transform.Position, copy.Transform.Position);
        Assert.True(Quaternion.Dot(obj.Transform.Rotation, copy.Transform.Rotation) > 0.99999f);
        // Interpolated: never backwards, and never a jump of more than a few frames of motion.
        for (var i = 1; i < seen.Count; i++)
            Assert.InRange(seen[i] - seen[i - 1], 0f, 0.2f);
        // When the last sample was taken the server stood at 2.95, so the copy may trail by less
        // than 1.45.
        Assert.True(seen[^1] > 1.5f);
    }
}
