using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Menus;

/// <summary>The in-match menu joins the scenes of a local match and of a replay once they are ready.</summary>
internal static class MenuHooks
{
    internal static void Connect()
    {
        SceneLoader.LocalMatchSceneLoaded += AddGameMenu;
        SceneLoader.ReplaySceneLoaded += AddGameMenu;
    }

    private static void AddGameMenu(Scene scene) => Templates.Load(GameMenu.TemplatePath)?.Instantiate();
}
