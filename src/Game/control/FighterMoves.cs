using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Control;

/// <summary>The fighter's move player, for the code above the fighter that drives its moves (the fighter itself knows it only as its pose driver).</summary>
public static class FighterMoves
{
    extension(PlayerCharacter fighter)
    {
        public MovePlayer? MovePlayer => fighter.movePlayer as MovePlayer;
    }
}
