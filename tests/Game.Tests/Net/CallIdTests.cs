using Marrowsteel.Engine.Net;
using Marrowsteel.Game.Multiplayer;
using Xunit;

namespace Marrowsteel.Game.Tests.Net;

public sealed class CallIdTests
{
    /// <summary>
    /// Every remote call of the engine and the game with its id. Peers find calls by these ids, so a
    /// renamed call or a changed parameter list breaks every older peer: this table must change with it.
    /// </summary>
    private static readonly string[] Pinned =
    [
        "System.Void MultiplayerSoundManager::PlayImpactSoundClientRpc(CollisionSoundType,System.Numerics.Vector3,System.Single) = 45737",
        "System.Void NetworkRoomPlayer::CmdChangeReadyState(System.Boolean) = 32086",
        "System.Void OrganDamageSync::RpcCutPart(System.Int32,DamageOrigin) = 10612",
        "System.Void OrganDamageSync::RpcStopBleeding(System.Int32) = 57664",
    ];

    [Fact]
    public void EveryCallKeepsItsPinnedId()
    {
        RemoteCalls.CheckCollisions();
        var ours = RemoteCalls.All()
            .Where(c => c.DeclaringType.Assembly == typeof(NetworkManager).Assembly || c.DeclaringType.Assembly == typeof(OrganDamageSync).Assembly)
            .Select(c => c.Signature + " = " + c.Id);
        Assert.Equal(Pinned, ours);
    }

    [Fact]
    public void MessageIdsFoldTheirNames() =>
        Assert.Equal(Fnv1a.MessageId("SceneLoaded"), NetMessages.IdOf<SceneLoaded>());
}
