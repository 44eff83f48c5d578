using Marrowsteel.Engine;
using Marrowsteel.Engine.Audio;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.Music;
using Marrowsteel.Game.Menus;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "ReportCustomer": the main menu, where a run starts and every mode is reached. It carries the
/// run's kept managers (general, music, navigation, replays) and the file logger; on a later visit the
/// kept ones are already there and the copies built here give way.
/// </summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        GeneralManager.Ensure();
        BuildMusicManager();
        new GameObject("NavigationManager").AddComponent<NavigationManager>();
        new GameObject("PostProcessing").AddComponent<Match.PostProcessingVolume>();
        ReplayControls.EnsureManager();
        var logger = new GameObject("CustomDebugger");
        logger.AddComponent<CustomDebugger>();
        new GameObject("MainMenuBootstrap").AddComponent<MainMenuBootstrap>().loggerObject = logger;
        new GameObject("TutorialOffer").AddComponent<Match.TutorialOffer>();
        var menuObject = new GameObject("MainMenu");
        menuObject.AddComponent<MainMenuCanvas>();
        menuObject.AddComponent<QuitGameButton>();
        var menu = menuObject.AddComponent<ScreenLinks>();
        menu.titleKey = "Marrowsteel";
        menu.offerQuit = true;
        Menus.StorePanelLayout.Build(menu);
        menu.links.Add(new SceneLink("title_room_browser", SceneNames.RoomBrowser, Choose: MainMenuCanvas.MultiplayerScene));
        menu.links.Add(new SceneLink("title_moveset_library", SceneNames.MovesetLibrary));
        menu.links.Add(new SceneLink("title_move_editor", SceneNames.MoveEditor));
        menu.links.Add(new SceneLink("title_local_match", LocalMatchScene.Name));
        menu.links.Add(new SceneLink("title_arena_colosseum", SceneNames.DefaultArena, LocalMatchScene.MatchParameters(1, 1)));
        menu.links.Add(new SceneLink("title_tutorial", TutorialScene.Name));
        menu.links.Add(new SceneLink("title_training", TrainingScene.Name));
        menu.links.Add(new SceneLink("title_replays", ReplayListScene.Name));
        menu.links.Add(new SceneLink("title_touch_layout", TouchLayoutScene.Name));
    }

    /// <summary>The menu theme everywhere but in the fights, which have their own.</summary>
    private static void BuildMusicManager()
    {
        var music = new GameObject("MusicManager");
        var source = music.AddComponent<AudioSource>();
        source.OutputGroup = AudioMixer.Main.Music;
        source.Streamed = true;
        var manager = music.AddComponent<MusicManager>();
        manager.tracks.Add(new MusicTrack(MusicManager.DefaultTrackName, MusicLibrary.Menu));
        manager.tracks.Add(new MusicTrack(SceneNames.DefaultArena, MusicLibrary.Arena));
        manager.tracks.Add(new MusicTrack(PitArenaScene.Name, MusicLibrary.Arena));
        manager.tracks.Add(new MusicTrack(CliffArenaScene.Name, MusicLibrary.Arena));
        manager.tracks.Add(new MusicTrack(SceneNames.MoveEditorTestMap, MusicLibrary.Arena));
    }
}
