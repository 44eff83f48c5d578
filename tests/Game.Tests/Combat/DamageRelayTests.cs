/*
 * Checks how cuts, the end of bleeding and impact sounds travel from a host to a client.
 * NetworkedCombat holds both worlds, each with its own copy of the fighter. A test acts on one
 * side, steps the network so that messages arrive, and then reads the other side. Damage goes
 * through Sync, which names parts by id, and sounds go through Relay.
 */
using System.Numerics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Multiplayer;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Combat;

public sealed class DamageRelayTests
{
    /// <summary>
    /// The full signature is what SendRawRpc uses to name the call, so it has to match the method
    /// exactly.
    /// </summary>
    private const string CutPart = "System.Void OrganDamageSync::RpcCutPart(System.Int32,DamageOrigin)";

    [Fact]
    public void TheHostsCutReachesTheClientsPartByItsId()
    {
        using var net = new NetworkedCombat();
        var vessel = CombatFixture.Part(net.Host.Fighter, "FemoralArteryRight");
        // The same part name is looked up in each world; the two objects are linked only by their
        // equal part id.
        var clientVessel = CombatFixture.Part(net.Client.Fighter, "FemoralArteryRight");
        vessel.Cut(null);
        net.Step(0.05);
        Assert.True(clientVessel.bleedAdded);
        Assert.True(clientVessel.bloodParticleObject!.ActiveSelf);
        Assert.Equal(FighterOrgans.GreatArtery, net.Client.Fighter.bleedRate, 6);
        // The host cut the part itself and does not bleed twice.
        Assert.Equal(FighterOrgans.GreatArtery, net.Host.Fighter.bleedRate, 6);

        vessel.StopBleeding();
        net.Step(0.05);
        Assert.False(clientVessel.bloodParticles!.IsPlaying);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(10_000)]
    public void IdsThatNameNoPartAreIgnored(int partId)
    {
        using var net = new NetworkedCombat();
        // Sync is called directly, because a real part could not supply such an id. The values lie
        // below zero, at the lowest integer and beyond the end of the part list.
        net.Host.Sync.Destroyed(partId, new DamageOrigin(EnvironmentSoundType.None));
        net.Host.Sync.StopBleeding(partId);
        net.Step(0.05);
        Assert.Equal(0, net.Client.Fighter.bleedRate);
        Assert.DoesNotContain(net.Client.Sync.parts, p => p.bleedAdded);
        Assert.Empty(net.ClientWorld.Sounds.busySources);
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x80 })]
    [InlineData(new byte[] { 0x02 })]
    [InlineData(new byte[] { 0x02, 0x04 })] // origin 2, which is no environment sound
    [InlineData(new byte[] { 0x02, 0x00, 0xFF })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x00 })]
    public void UnreadableArgumentsAreDroppedWithOneLogLine(byte[] args)
    {
        using var net = new NetworkedCombat();
        // Opened after the connection is set up, so lines logged during setup are not counted.
        using var log = new LogRecorder(LogType.Warning, LogType.Error, LogType.Exception);
        net.SendRawRpc(net.Host.Sync, CutPart, args);
        net.Step(0.05);
        Assert.Single(log.Lines);
        Assert.StartsWith("RpcCutPart with unreadable arguments dropped", log.Lines[0]);
        Assert.DoesNotContain(net.Client.Sync.parts, p => p.bleedAdded);
        // A bad message costs only itself, and the client stays connected.
        Assert.True(net.ClientNet.client!.isConnected);
    }

    [Fact]
    public void ACutOnAPureClientSendsNothing()
    {
        using var net = new NetworkedCombat();
        using var log = new LogRecorder(LogType.Warning, LogType.Error, LogType.Exception);
        // Runs with the client's world in force, as a cut made by the client itself would.
        net.OnClient(() => CombatFixture.Part(net.Client.Fighter, "CarotidLeft").Cut(null));
        net.Step(0.05);
        Assert.False(CombatFixture.Part(net.Host.Fighter, "CarotidLeft").bleedAdded);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void APureClientsSoundsComeOnlyFromTheHost()
    {
        using var net = new NetworkedCombat();
        Assert.True(net.ClientWorld.Sounds.localSoundsDisabled);
        Assert.False(net.HostWorld.Sounds.localSoundsDisabled);
        Assert.Same(net.Client.Relay, net.ClientWorld.Sounds.networkSoundRelay);
        net.Host.Relay.PlayImpactSound(CollisionSoundType.WoodOnWood, new Vector3(1f, 2f, 3f), 0.5f);
        // A position that is not a number must not reach the client as a sound. Both calls are
        // made before the step, so the single busy source below shows that only the first one
        // played.
        net.Host.Relay.PlayImpactSound(CollisionSoundType.Default, new Vector3(float.NaN, 0, 0), 0.5f);
        net.Step(0.05);
        var played = Assert.Single(net.ClientWorld.Sounds.busySources);
        Assert.Same(ImpactClips.Get(CollisionSoundType.WoodOnWood), played.source.Clip);
        Assert.Equal(new Vector3(1f, 2f, 3f), played.gameObject.Transform.Position);
        // The host played its sounds where they happened and ignores its own relay.
        Assert.Empty(net.HostWorld.Sounds.busySources);
    }
}
