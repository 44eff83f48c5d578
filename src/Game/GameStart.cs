/*
 * Prepares process-wide game data before a scene is opened by name. RegisterScenes is the entry
 * point: it takes a lock, checks a flag and lets Register do the work on the first call that gets
 * through. Register loads the text tables, selects the locale and sets the default font, then ties
 * scene names to build methods. Those methods are handed over as delegates, so no scene listed
 * here by name is built at this point.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game;

/// <summary>The game's start: starts rendering the music, loads the localization tables, registers the scenes and names the one the executable starts in.</summary>
public static class GameStart
{
    /// <summary>
    /// Taken from the launch scene's own constant, which also keys its registration below, so a
    /// rename there changes both together. Being a const, it is copied into other assemblies when
    /// they compile, so they must be rebuilt after a change.
    /// </summary>
    public const string StartScene = Scenes.LaunchScene.Name;

    /// <summary>A plain 3D view, opened with "--scene Start".</summary>
    public const string DemoScene = "Start";

    /// <summary>Where the localization tables sit beside the executable (copied from src/Game/assets).</summary>
    public static string LocalizationFolder => Path.Combine(AppContext.BaseDirectory, "assets", "localization");

    private static readonly Lock gate = new();
    /// <summary>
    /// Read and written only while gate is held, so a thread that sees true also sees the finished
    /// registration.
    /// </summary>
    private static bool registered;

    /// <summary>Registers once per process; worlds on other threads wait until it is done.</summary>
    public static void RegisterScenes()
    {
        lock (gate)
        {
            if (registered)
                return;
            Register();
            // Set only after Register returns: if it throws, the flag stays false, the lock is
            // released, and the next call repeats the work from the table loading on.
            registered = true;
        }
    }

    private static void Register()
    {
        // Loaded ahead of the locale selection, so the tables are already in place when that runs.
        LocalizationTables.Load(LocalizationFolder);
        Core.GameSettings.SelectStartupLocale();
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        UIFont.Default = UIFont.FromFiles(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf"), Path.Combine(fonts, "NanumGothic.ttf"));
        SceneManager.Register("UISample", Scenes.UISampleSceneBuilder.BuildEnglish);
        SceneManager.Register("UISample_ja", Scenes.UISampleSceneBuilder.BuildJapanese);
        Scenes.ThemeSampleScene.Register();
        // Despite its value "Start", this is not the scene StartScene names; that one is
        // registered on the next line.
        SceneManager.Register(DemoScene, Scenes.StartSceneBuilder.Build);
        SceneManager.Register(Scenes.LaunchScene.Name, Scenes.LaunchScene.Build);
        SceneManager.Register(Core.SceneNames.MainMenu, Scenes.MainMenuScene.Build);
        SceneManager.Register(Core.SceneNames.RoomBrowser, Scenes.RoomBrowserScene.Build);
        SceneManager.Register(Core.SceneNames.OnlineRestricted, Scenes.OnlineRestrictedScene.Build);
        SceneManager.Register(Core.SceneNames.MovesetLibrary, Scenes.MovesetLibraryScene.Build);
        SceneManager.Register(Core.SceneNames.MoveEditor, Scenes.MoveEditorScene.Build);
        SceneManager.Register(Core.SceneNames.MoveEditorTestMap, Scenes.MoveEditorTestMapScene.Build);
        // The arena's name comes from the shared scene names, not from the builder class, so the
        // two differ here.
        SceneManager.Register(Core.SceneNames.DefaultArena, Scenes.ColosseumScene.Build);
        SceneManager.Register(Scenes.PitArenaScene.Name, Scenes.PitArenaScene.Build);
        SceneManager.Register(Scenes.CliffArenaScene.Name, Scenes.CliffArenaScene.Build);
        SceneManager.Register(Scenes.LocalMatchScene.Name, Scenes.LocalMatchScene.Build);
        SceneManager.Register(Scenes.ReplayListScene.Name, Scenes.ReplayListScene.Build);
        SceneManager.Register(Scenes.LocalMatchLauncher.SceneName, Scenes.LocalMatchLauncher.Build);
        SceneManager.Register(Scenes.NameLibraryToolScene.Name, Scenes.NameLibraryToolScene.Build);
        SceneManager.Register(Scenes.MoveShowcaseScene.Name, Scenes.MoveShowcaseScene.Build);
        SceneManager.Register(Scenes.FighterPreviewScene.Name, Scenes.FighterPreviewScene.Build);
        SceneManager.Register(Scenes.LoadoutShowcaseScene.Name, Scenes.LoadoutShowcaseScene.Build);
        SceneManager.Register(Scenes.CombatSampleScene.Name, Scenes.CombatSampleScene.Build);
        Scenes.BloodSampleScene.Register();
        SceneManager.Register(Scenes.TouchLayoutScene.Name, Scenes.TouchLayoutScene.Build);
        SceneManager.Register(Scenes.TrainingScene.Name, Scenes.TrainingScene.Build);
        SceneManager.Register(Scenes.TutorialScene.Name, Scenes.TutorialScene.Build);
        SceneManager.Register(Scenes.JointStrengthToolScene.Name, Scenes.JointStrengthToolScene.Build);
        // Still inside the guarded pass: an exception here leaves the flag false although the
        // scenes above are already registered.
        Menus.GameMenu.RegisterTemplate();
    }
}
