using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Scenes;

/// <summary>"GardeningDrawback": shown instead of the room browser where online play is restricted.</summary>
public static class OnlineRestrictedScene
{
    public static void Build(Scene scene) =>
        PlaceholderScreen.Build("title_online_restricted", SceneLink.BackTo(SceneNames.MainMenu));
}
