/*
 * Pins the text form of remote call signatures and the check for two signatures that map to the
 * same call id.
 */
using Marrowsteel.Engine.Net;
using Xunit;

namespace Marrowsteel.Engine.Tests.Net;

public sealed class RemoteCallTests
{
    [Fact]
    public void SignaturesNameTypesAsTheWireDoes()
    {
        Assert.Equal("System.Void SyncedThing::CmdAdd(System.Int32)", NetSignature.Of(typeof(SyncedThing), "CmdAdd", typeof(int)));
        Assert.Equal("System.Void NetworkRoomPlayer::CmdChangeReadyState(System.Boolean)", NetSignature.Of(typeof(NetworkRoomPlayer), "CmdChangeReadyState", typeof(bool)));
        Assert.Equal("System.Nullable`1<System.Single>", NetTypeNames.Qualified(typeof(float?)));
    }

    [Fact]
    public void CollidingSignaturesAreFound()
    {
        // Two texts whose FNV-1a hashes share their low 16 bits.
        var collisions = RemoteCalls.Collisions(["System.Void Probe::Cmd728()", "System.Void Probe::Cmd5()", "System.Void Probe::Cmd1204()", "System.Void Probe::Cmd728()"]);
        // Four inputs give one line: Cmd5 shares its id with none of the others, and the repeated
        // Cmd728 does not collide with itself.
        Assert.Equal(["'System.Void Probe::Cmd728()' and 'System.Void Probe::Cmd1204()' share the call id 64710"], collisions);
        // Passes by not throwing for the calls the engine knows.
        RemoteCalls.CheckCollisions();
    }
}
