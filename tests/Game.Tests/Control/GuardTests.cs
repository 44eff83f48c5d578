using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// A fighter left standing in its guard stays where it stands: over seconds 3 to 15 of an idle guard
/// (the first seconds settle the stance) the hip drifts along the floor less than the limit, with every
/// built-in moveset and its own equipment, and it stays on its feet.
/// </summary>
public class GuardTests(ITestOutputHelper output)
{
    /// <summary>Metres per second of hip drift allowed in an idle guard.</summary>
    public const float MaxCreep = 0.01f;

    [Theory]
    [InlineData("moveset_basic_bardiche")]
    [InlineData("moveset_basic_daggers")]
    [InlineData("moveset_basic_daneaxe")]
    [InlineData("moveset_basic_gladius_and_scutum")]
    [InlineData("moveset_basic_halberd")]
    [InlineData("moveset_basic_hatchets")]
    [InlineData("moveset_basic_katana")]
    [InlineData("moveset_basic_katar")]
    [InlineData("moveset_basic_longsword")]
    [InlineData("moveset_basic_rapier")]
    [InlineData("moveset_basic_spear")]
    [InlineData("moveset_basic_sword_and_shield")]
    [InlineData("moveset_basic_zweihander")]
    public void AnIdleGuardStaysPut(string moveset)
    {
        using var f = MoveFixture.ArmedWith(moveset);
        var hip = f.PhysicsBone("HIP");
        f.Step(2.0);
        var start = Flat(hip.Position);
        f.Step(12.0);
        var creep = Vector2.Distance(start, Flat(hip.Position)) / 12f;
        output.WriteLine(moveset + " creeps " + (creep * 100f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " cm/s");
        Assert.True(hip.Position.Y > 0.8f, "the fighter fell, hip at " + hip.Position.Y);
        Assert.True(creep < MaxCreep, moveset + " creeps " + creep + " m/s");
    }

    /// <summary>The long shafts hold their points up before the chest in guard, not sagging level across the thighs.</summary>
    [Theory]
    [InlineData("moveset_basic_spear")]
    [InlineData("moveset_basic_halberd")]
    [InlineData("moveset_basic_bardiche")]
    public void TheLongWeaponsHoldTheirPointsUp(string moveset)
    {
        using var f = MoveFixture.ArmedWith(moveset);
        f.Step(2.0);
        var tip = f.Fighter.spawnedEquipment.SelectMany(e => e.GetComponentsInChildren<Marrowsteel.Engine.Transform>()).First(t => t.Name == "BladeTip");
        Assert.True(tip.Position.Y > 1.15f, moveset + " holds its point at " + tip.Position.Y + " m");
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
