using System.Numerics;
using Marrowsteel.Game.Fighter;
using Xunit;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// A fighter's own blade keeps clear of its head from the moment it turns to its block stance (the player's
/// stance key) through every block of that stance.
/// </summary>
public class BlockClearanceTests
{
    /// <summary>The head's radius plus a blade's half width: nearer than this, the blade is drawn through the head.</summary>
    public const float Clearance = 0.13f;

    private const string StanceKey = "Action10";

    [Theory]
    [InlineData("moveset_basic_gladius_and_scutum", "Action5")]
    [InlineData("moveset_basic_gladius_and_scutum", "Action3")]
    [InlineData("moveset_basic_gladius_and_scutum", "Action1")]
    [InlineData("moveset_basic_gladius_and_scutum", "Action8")]
    [InlineData("moveset_basic_sword_and_shield", "Action5")]
    public void TheBladeStaysOutOfTheHead(string moveSet, string action)
    {
        using var f = MoveFixture.ArmedWith(moveSet);
        var blade = f.Fighter.spawnedEquipment.Select(e => e.GetComponentInChildren<BladeLayout>()).First(b => b != null)!;
        var neck = f.PhysicsBone("NECK");
        var nearest = float.PositiveInfinity;
        f.Press(StanceKey);
        for (var i = 0; i < 420; i++)
        {
            if (i == 20)
                f.Release(StanceKey);
            if (i == 100)
            {
                Assert.Equal("moveset_stance_block", f.Player.currentStance?.unlocalizedName);
                f.Press(action);
            }
            if (i == 126)
                f.Release(action);
            f.Host.StepFrames(1);
            var head = neck.TransformPoint(new Vector3(0f, 0.16f, 0.01f));
            nearest = MathF.Min(nearest, DistanceToSegment(head, blade.bladeBase!.Position, blade.bladeTip!.Position));
        }
        Assert.True(nearest >= Clearance, "the blade comes within " + nearest + " m of the head's centre");
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}
