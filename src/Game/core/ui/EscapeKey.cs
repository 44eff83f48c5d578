using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>
/// One press of Escape (or the pad's back button) does one thing: it ends editing in a text field,
/// closes an open list, answers the open dialog, or takes the screen back, in that order of precedence.
/// Whoever acts on a press takes it, so nothing else acts on the same press in that frame.
/// </summary>
public static class EscapeKey
{
    /// <summary>The frame of the current world in which the press was taken.</summary>
    private sealed class Taken
    {
        public int frame = -1;
    }

    private static Taken State => World.Current.GetOrAdd(_ => new Taken());

    /// <summary>The key went down this frame and no text field or list used it.</summary>
    public static bool Down
    {
        get
        {
            if (!UISystem.Current.Input.IsKeyDown(UIKey.Cancel))
                return false;
            var events = EventSystem.Current;
            return events == null || !events.CancelUsedThisFrame;
        }
    }

    public static bool TakenThisFrame => State.frame == Time.FrameCount;

    /// <summary>For the open dialog: takes the press unless something took it already.</summary>
    public static bool TakeForDialog() => Take();

    /// <summary>For a screen's way back: takes the press only while no dialog is open.</summary>
    public static bool TakeBack() => !MessageDialog.AnyOpen() && Take();

    private static bool Take()
    {
        if (!Down || TakenThisFrame)
            return false;
        State.frame = Time.FrameCount;
        return true;
    }
}
