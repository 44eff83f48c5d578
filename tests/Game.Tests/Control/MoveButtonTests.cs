/*
 * Checks that pressing a MoveButton starts its move on the scene's player and that releasing it
 * stops the held kinds but not a clicked one.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Movesets;
using Xunit;
using static Marrowsteel.Game.Tests.Control.MoveFixture;

namespace Marrowsteel.Game.Tests.Control;

public class MoveButtonTests
{
    [Theory]
    [InlineData(MoveInputType.OnClick, true)]
    [InlineData(MoveInputType.HoldDown, false)]
    [InlineData(MoveInputType.Continuous, false)]
    public void PressPlaysTheMoveOnTheScenesMovePlayerAndReleaseStopsHeldOnes(MoveInputType type, bool runsAfterRelease)
    {
        using var f = new MoveFixture();
        var move = MoveOf("", type, 2f, 0, Key(JointType.NECK, 0, y: 30), Key(JointType.NECK, 1, y: 60));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, move)), false);
        var button = new GameObject("Button").AddComponent<MoveButton>();
        // The button is given only the move, so it has to find the player by itself.
        button.move = move;
        f.Step(0.05);

        button.OnPointerDown(new PointerEventData());
        f.Step(0.1);
        // The neck goes from 30 to 60 degrees over one second, so a tenth of a second in it is at
        // 30 + 0.1 * 30 = 33.
        Assert.Equal(33f, f.Angle(JointType.NECK, 1), 0.5f);
        button.OnPointerUp(new PointerEventData());
        Assert.Equal(runsAfterRelease, f.Player.runningMoves.Any(r => r.move == move));
    }
}
