using Xunit;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// The built-in attacks do what their names say on the physics body: where the blade tip passes in front of
/// the fighter, which way it crosses, that two-handed weapons stay in both hands and that the fighter stays
/// on its feet. With a weapon in each hand the row names the hand whose blade makes the strike.
/// </summary>
public class AttackReachTests
{
    public enum Shape
    {
        /// <summary>Comes down in front from above the head through the chest.</summary>
        High,

        /// <summary>Comes in from the fighter's right and crosses its centre line to the left at chest to head height.</summary>
        FromRight,

        /// <summary>Comes in from the fighter's left and crosses to the right at chest to head height.</summary>
        FromLeft,

        /// <summary>Passes in front at the legs.</summary>
        Low,

        /// <summary>Thrusts in front at chest height.</summary>
        Stab,
    }

    public const float AboveHead = 1.5f, Chest = 1.2f, ChestToHeadLow = 0.9f, ChestToHeadHigh = 1.8f, Legs = 0.8f;
    public const float StabLow = 1.0f, StabHigh = 1.7f;

    /// <summary>A stab drives its point at least this far forward, from its draw-back to its reach.</summary>
    public const float StabThrust = 0.25f;
    public const float OffHandKept = 0.9f, Standing = 1.3f;

    [Theory]
    [InlineData("moveset_basic_sword_and_shield", "Action5", Shape.High)]
    [InlineData("moveset_basic_sword_and_shield", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_sword_and_shield", "Action1", Shape.FromLeft)]
    [InlineData("moveset_basic_sword_and_shield", "Action8", Shape.Low)]
    [InlineData("moveset_basic_sword_and_shield", "Action2", Shape.Stab)]
    [InlineData("moveset_basic_halberd", "Action5", Shape.High)]
    [InlineData("moveset_basic_halberd", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_halberd", "Action1", Shape.FromLeft)]
    [InlineData("moveset_basic_halberd", "Action8", Shape.Low)]
    [InlineData("moveset_basic_halberd", "Action2", Shape.Stab)]
    [InlineData("moveset_basic_katana", "Action5", Shape.High)]
    [InlineData("moveset_basic_katana", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_katana", "Action1", Shape.FromLeft)]
    [InlineData("moveset_basic_katana", "Action8", Shape.Low)]
    [InlineData("moveset_basic_katana", "Action2", Shape.Stab)]
    [InlineData("moveset_basic_longsword", "Action5", Shape.High)]
    [InlineData("moveset_basic_longsword", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_longsword", "Action1", Shape.FromLeft)]
    [InlineData("moveset_basic_longsword", "Action8", Shape.Low)]
    [InlineData("moveset_basic_longsword", "Action2", Shape.Stab)]
    [InlineData("moveset_basic_zweihander", "Action5", Shape.High)]
    [InlineData("moveset_basic_zweihander", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_zweihander", "Action1", Shape.FromLeft)]
    [InlineData("moveset_basic_zweihander", "Action8", Shape.Low)]
    [InlineData("moveset_basic_zweihander", "Action2", Shape.Stab)]
    [InlineData("moveset_basic_spear", "Action5", Shape.High)]
    [InlineData("moveset_basic_spear", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_spear", "Action1", Shape.FromLeft)]
    [InlineData("moveset_basic_spear", "Action8", Shape.Low)]
    [InlineData("moveset_basic_spear", "Action2", Shape.Stab)]
    [InlineData("moveset_basic_hatchets", "Action5", Shape.High)]
    [InlineData("moveset_basic_hatchets", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_hatchets", "Action1", Shape.FromLeft, true)]
    [InlineData("moveset_basic_hatchets", "Action8", Shape.Low)]
    [InlineData("moveset_basic_hatchets", "Action2", Shape.Stab)]
    [InlineData("moveset_basic_katar", "Action5", Shape.High)]
    [InlineData("moveset_basic_katar", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_katar", "Action1", Shape.FromLeft, true)]
    [InlineData("moveset_basic_katar", "Action8", Shape.Low)]
    [InlineData("moveset_basic_katar", "Action2", Shape.Stab)]
    [InlineData("moveset_basic_daggers", "Action5", Shape.High)]
    [InlineData("moveset_basic_daggers", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_daggers", "Action1", Shape.FromLeft, true)]
    [InlineData("moveset_basic_daggers", "Action8", Shape.Low)]
    [InlineData("moveset_basic_daggers", "Action2", Shape.Stab, true)]
    [InlineData("moveset_basic_rapier", "Action5", Shape.High)]
    [InlineData("moveset_basic_rapier", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_rapier", "Action1", Shape.FromLeft)]
    [InlineData("moveset_basic_rapier", "Action8", Shape.Low)]
    [InlineData("moveset_basic_rapier", "Action2", Shape.Stab)]
    [InlineData("moveset_basic_gladius_and_scutum", "Action5", Shape.High)]
    [InlineData("moveset_basic_gladius_and_scutum", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_gladius_and_scutum", "Action1", Shape.FromLeft)]
    [InlineData("moveset_basic_gladius_and_scutum", "Action8", Shape.Low)]
    [InlineData("moveset_basic_gladius_and_scutum", "Action2", Shape.Stab)]
    [InlineData("moveset_basic_bardiche", "Action5", Shape.High)]
    [InlineData("moveset_basic_bardiche", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_bardiche", "Action1", Shape.FromLeft)]
    [InlineData("moveset_basic_bardiche", "Action8", Shape.Low)]
    [InlineData("moveset_basic_bardiche", "Action2", Shape.Stab)]
    [InlineData("moveset_basic_daneaxe", "Action5", Shape.High)]
    [InlineData("moveset_basic_daneaxe", "Action3", Shape.FromRight)]
    [InlineData("moveset_basic_daneaxe", "Action1", Shape.FromLeft)]
    [InlineData("moveset_basic_daneaxe", "Action8", Shape.Low)]
    [InlineData("moveset_basic_daneaxe", "Action2", Shape.Stab)]
    public void TheAttackStrikesWhereItsNameSays(string moveSet, string action, Shape shape, bool offHandStrikes = false)
    {
        var sweep = MoveSweep.Run(moveSet, action, offHandItem: offHandStrikes);
        var what = sweep.ToString();
        Assert.False(float.IsNaN(sweep.highestInFront), "never in front: " + what);
        switch (shape)
        {
            case Shape.High:
                Assert.True(sweep.highestInFront >= AboveHead && sweep.lowestInFront <= Chest, what);
                break;
            case Shape.FromRight:
            case Shape.FromLeft:
                Assert.True(sweep.crossingDirection == (shape == Shape.FromRight ? -1 : 1), "crosses the wrong way: " + what);
                Assert.True(sweep.crossingHeight is >= ChestToHeadLow and <= ChestToHeadHigh, what);
                break;
            case Shape.Low:
                Assert.True(sweep.lowestInFront <= Legs, what);
                break;
            case Shape.Stab:
                Assert.True(sweep.highestInFront is >= StabLow and <= StabHigh, what);
                Assert.True(sweep.thrust >= StabThrust, "a poke, not a thrust: " + what);
                break;
        }
        if (sweep.offHandGripsAtStart)
            Assert.True(sweep.offHandHeld >= OffHandKept, "let go with the off hand: " + what);
        Assert.True(sweep.lowestNeck >= Standing, "fell: " + what);
    }

    /// <summary>
    /// Moves that read as something else until they were retuned, held to the figures that make them read as
    /// their names: a stab's thrust and how little it wanders sideways, a high attack's lowest point in front.
    /// </summary>
    [Theory]
    [InlineData("moveset_basic_sword_and_shield", "Action2", false, 0.4f, 0.42f, float.NaN)]
    [InlineData("moveset_basic_bardiche", "Action2", false, 0.35f, 0.5f, float.NaN)]
    [InlineData("moveset_basic_daggers", "Action2", true, 0.4f, 0.3f, float.NaN)]
    [InlineData("moveset_basic_spear", "Action5", false, 0f, float.PositiveInfinity, 1.0f)]
    public void TheMoveReadsAsItsName(string moveSet, string action, bool offHandStrikes, float minThrust, float maxSideways, float lowestAtMost)
    {
        var sweep = MoveSweep.Run(moveSet, action, offHandItem: offHandStrikes);
        var what = sweep.ToString();
        Assert.True(sweep.thrust >= minThrust, "thrust too short: " + what);
        Assert.True(sweep.sideways <= maxSideways, "wanders sideways: " + what);
        if (!float.IsNaN(lowestAtMost))
            Assert.True(sweep.lowestInFront <= lowestAtMost, "does not come down: " + what);
    }
}
