using System.Numerics;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Multiplayer;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Combat;

public sealed class DamageRelayTests
{
    private static (CombatFixture F, PlayerCharacter Fighter, OrganDamageSync Sync) Client()
    {
        var f = new CombatFixture();
        var fighter = f.Spawn(Vector3.Zero);
        var sync = fighter.GameObject.AddComponent<OrganDamageSync>();
        sync.CollectParts();
        f.Step(0.05);
        return (f, fighter, sync);
    }

    [Fact]
    public void TheHostsCutReachesTheClientsPartByItsId()
    {
        var (f, fighter, sync) = Client();
        using var _ = f;
        var sent = new List<byte[]>();
        sync.sendToClients = sent.Add;
        var vessel = CombatFixture.Part(fighter, "FemoralArteryRight");
        NetworkFacts.IsServerActive = true;
        try
        {
            vessel.Cut(null);
            vessel.StopBleeding();
        }
        finally
        {
            NetworkFacts.IsServerActive = false;
        }
        Assert.Equal(2, sent.Count);
        Assert.Equal(new byte[] { OrganDamageSync.CutMessage, (byte)vessel.partId }, sent[0][..2]);

        var (g, clientFighter, clientSync) = Client();
        using var __ = g;
        clientSync.ReceiveClientRpc(sent[0]);
        var clientVessel = clientSync.parts[vessel.partId];
        Assert.True(clientVessel.bleedAdded);
        Assert.True(clientVessel.bloodParticleObject!.ActiveSelf);
        Assert.Equal(FighterOrgans.GreatArtery, clientFighter.bleedRate, 6);
        clientSync.ReceiveClientRpc(sent[1]);
        Assert.False(clientVessel.bloodParticles!.IsPlaying);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(10_000)]
    public void IdsOutsideThePartListAreIgnored(int partId)
    {
        var (f, fighter, sync) = Client();
        using var _ = f;
        sync.ReceiveClientRpc(OrganDamageSync.EncodeCut(partId, new DamageOrigin(EnvironmentSoundType.None)));
        sync.ReceiveClientRpc(OrganDamageSync.EncodeStopBleeding(partId));
        sync.RpcDestroyed(partId, default);
        Assert.Equal(0, fighter.bleedRate);
        Assert.Empty(f.Sounds.busySources);
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 1 })]
    [InlineData(new byte[] { 1, 0x80 })]
    [InlineData(new byte[] { 9, 0 })]
    [InlineData(new byte[] { 1, 0, 0xFF, 0xFF })]
    [InlineData(new byte[] { 1, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 1, 0, 0x08, 0x80, 0x80, 0x80, 0x80, 0x10 })]
    public void BrokenMessagesAreDroppedWithOneLogLine(byte[] message)
    {
        var (f, fighter, sync) = Client();
        using var _ = f;
        using var log = new LogRecorder(LogType.Warning, LogType.Error, LogType.Exception);
        sync.ReceiveClientRpc(message);
        Assert.Single(log.Lines);
        Assert.DoesNotContain(sync.parts, p => p.bleedAdded);
        Assert.Empty(f.Sounds.busySources);
    }

    [Fact]
    public void OffTheHostNothingIsSent()
    {
        var (f, fighter, sync) = Client();
        using var _ = f;
        var sent = new List<byte[]>();
        sync.sendToClients = sent.Add;
        CombatFixture.Part(fighter, "CarotidLeft").Cut(null);
        Assert.Empty(sent);
    }

    [Fact]
    public void APureClientsSoundsComeOnlyFromTheHost()
    {
        using var f = new CombatFixture();
        NetworkFacts.IsClientActive = true;
        try
        {
            var relay = new Engine.GameObject("Relay").AddComponent<MultiplayerSoundManager>();
            f.Step(0.02);
            Assert.True(f.Sounds.localSoundsDisabled);
            Assert.Same(relay, f.Sounds.networkSoundRelay);
            relay.ReceiveClientRpc(MultiplayerSoundManager.Encode(CollisionSoundType.WoodOnWood, new Vector3(1f, 2f, 3f), 0.5f));
            var played = Assert.Single(f.Sounds.busySources);
            Assert.Same(ImpactClips.Get(CollisionSoundType.WoodOnWood), played.source.Clip);
            Assert.Equal(new Vector3(1f, 2f, 3f), played.gameObject.Transform.Position);
            relay.ReceiveClientRpc(new byte[] { 99, 0, 0 });
            Assert.Single(f.Sounds.busySources);
        }
        finally
        {
            NetworkFacts.IsClientActive = false;
        }
    }
}
