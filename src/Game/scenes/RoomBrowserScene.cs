/*
 * Passes a title key and a back link to the main menu to PlaceholderScreen, which builds the
 * screen.
 */
using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Scenes;

/// <summary>"TragedyDetail": the multiplayer room browser.</summary>
public static class RoomBrowserScene
{
    public static void Build(Scene scene) =>
        PlaceholderScreen.Build("title_room_browser", SceneLink.BackTo(SceneNames.MainMenu));
}
