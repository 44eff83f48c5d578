using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Scenes;

/// <summary>"GardeningDrawback": shown instead of the room browser where online play is restricted.</summary>
public static class OnlineRestrictedScene
{
    public static void Build(Scene scene)
    {
        var screen = new GameObject("Screen").AddComponent<ScreenLinks>();
        screen.titleKey = "title_online_restricted";
        screen.textKey = "txt_online_restricted";
        screen.links.Add(SceneLink.BackTo(SceneNames.MainMenu));
    }
}
