using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Control;

/// <summary>An on-screen button bound to one move: pressing plays it, releasing stops a held or looping one.</summary>
public sealed class MoveButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The move player driven; the first one in the scene when not set.</summary>
    public MovePlayer? movePlayer;

    /// <summary>The bound move, set by the scene.</summary>
    public Move? move;

    protected override void Start()
    {
        if (movePlayer == null)
            movePlayer = FindObjectOfType<MovePlayer>();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (movePlayer != null && move != null)
            movePlayer.PlayMove(move, false, false, 0, false);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (movePlayer != null && move != null && move.inputType is MoveInputType.HoldDown or MoveInputType.Continuous)
            movePlayer.StopMove(move.guid);
    }
}
