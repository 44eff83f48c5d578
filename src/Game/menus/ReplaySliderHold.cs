using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Match.Replay;

namespace Marrowsteel.Game.Menus;

/// <summary>Sits on the replay's seek slider: playback holds while the slider is pressed and goes on as the viewer chose when it is let go.</summary>
public sealed class ReplaySliderHold : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData e) => Hold(true);

    public void OnPointerUp(PointerEventData e) => Hold(false);

    private static void Hold(bool held)
    {
        var replay = ReplayManager.Instance;
        if (replay == null)
            return;
        replay.sliderHeld = held;
        replay.RefreshPause();
    }
}
