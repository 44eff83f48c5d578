using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// The way back of a screen that is not a list of links: Escape (or the pad's back button) and its Back
/// button return to the screen the player came from, the main menu when there is none.
/// </summary>
public sealed class ScreenBack : Component
{
    /// <summary>The scene this screen is, so a way back that ends on the main menu starts the trail over.</summary>
    public string scene = "";

    protected override void Update()
    {
        if (EscapeKey.TakeBack())
            Leave();
    }

    public void Leave()
    {
        BtnClick.Play();
        var target = ScreenHistory.Peek() ?? SceneNames.MainMenu;
        if (!SceneLoader.LoadScene(target, null))
            return;
        ScreenHistory.Pop();
        if (target == SceneNames.MainMenu)
            ScreenHistory.Forward(scene, target);
    }
}
