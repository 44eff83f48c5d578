using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Scenes;

/// <summary>"ReportCustomer": the main menu, where a run starts and every mode is reached.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        GeneralManager.Ensure();
        new GameObject("MainMenuBootstrap").AddComponent<MainMenuBootstrap>();
        var menu = new GameObject("MainMenu").AddComponent<ScreenLinks>();
        menu.titleKey = "Marrowsteel";
        menu.offerQuit = true;
        menu.links.Add(new SceneLink("title_room_browser", SceneNames.RoomBrowser));
        menu.links.Add(new SceneLink("title_moveset_library", SceneNames.MovesetLibrary));
        menu.links.Add(new SceneLink("title_move_editor", SceneNames.MoveEditor));
        menu.links.Add(new SceneLink("title_arena_colosseum", SceneNames.DefaultArena, new() { [SceneLoader.DoLocalMapInitKey] = null }));
    }
}
