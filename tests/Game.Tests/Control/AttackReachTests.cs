using Marrowsteel.Engine;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Control;

public class AttackReachTests
{
    /// <summary>
    /// Where the moving blade tip goes in front of the fighter during an attack on the physics body with
    /// the moveset's own equipment (its first bladed item): the highest point it reaches there.
    /// </summary>
    private static float HighestInFront(string moveSetName, string action)
    {
        using var f = new MoveFixture();
        var moveSet = MoveSetLibrary.GetDefaultMoveSets(true).Single(m => m.unlocalizedName == moveSetName);
        f.Player.SetMoveSet(moveSet, false);
        f.Fighter.EquipEquipment(moveSet.defaultEquipment);
        f.Step(1.0);
        // The first blade is the physics one of the first bladed item (its display copy follows it).
        var tip = f.Fighter.spawnedEquipment.SelectMany(e => e.GetComponentsInChildren<Transform>()).First(t => t.Name == "BladeTip");
        var hip = Marrowsteel.Game.Core.GameUtils.FindChildByName(f.Fighter.physicsBody!.Transform, "HIP")!;
        f.Press(action);
        float highest = float.MinValue;
        // The wind-up hold is left out: only the strike counts.
        f.Step(0.13);
        f.Release(action);
        for (var i = 0; i < MoveFixture.FrameRate; i++)
        {
            f.Host.StepFrames(1);
            var p = tip.Position - hip.Position;
            if (p.Z < 0.45f || MathF.Abs(p.X) > 0.45f)
                continue;
            highest = MathF.Max(highest, tip.Position.Y);
        }
        return highest;
    }

    [Fact]
    public void TheSwordAndShieldHighAttackStrikesInFrontAtHeadHeight()
    {
        var highest = HighestInFront("moveset_basic_sword_and_shield", "Action5");
        Assert.True(highest > 1.5f, "highest tip in front " + highest);
    }

    [Fact]
    public void TheSwordAndShieldStabThrustsInFrontAtChestHeight()
    {
        var highest = HighestInFront("moveset_basic_sword_and_shield", "Action2");
        Assert.InRange(highest, 1.1f, 1.7f);
    }
}
