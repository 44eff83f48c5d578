/*
 * Checks that a spawned fighter's ground proxy is off until switched on, and that once on it
 * collides with no layer yet is still hit by a raycast masked to its own layer.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public class GroundProxyTests
{
    [Fact]
    public void TheGroundProxyStartsOffOnItsCastOnlyLayerAndTouchesNothingWhenSwitchedOn()
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        var proxy = fighter.groundProxy!;
        Assert.False(proxy.ActiveSelf);
        Assert.Equal(GameLayers.RaycastOnly, proxy.Layer);
        Assert.Equal(GameLayers.RaycastOnly, LayerMask.NameToLayer("RaycastOnly"));

        proxy.SetActive(true);
        fx.Step(0.5);
        // All 32 layers are tried, the proxy's own included, since a single colliding one would
        // give it contacts.
        for (var layer = 0; layer < 32; layer++)
            Assert.True(Physics.GetIgnoreLayerCollision(GameLayers.RaycastOnly, layer));
        // Casts on its layer still find it.
        var mask = LayerMask.GetMask("RaycastOnly");
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, -3f), Vector3.UnitZ, out var hit, 10f, mask));
        Assert.Same(proxy, hit.Collider!.GameObject);
    }
}
