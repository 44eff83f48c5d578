using Marrowsteel.Engine;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game;

/// <summary>The game's start: loads the localization tables, registers the scenes and names the one the executable starts in.</summary>
public static class GameStart
{
    public const string StartScene = "Start";

    /// <summary>Where the localization tables sit beside the executable (copied from src/Game/assets).</summary>
    public static string LocalizationFolder => Path.Combine(AppContext.BaseDirectory, "assets", "localization");

    private static bool registered;

    public static void RegisterScenes()
    {
        if (registered)
            return;
        registered = true;
        LocalizationTables.Load(LocalizationFolder);
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        UIFont.Default = UIFont.FromFiles(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf"), Path.Combine(fonts, "NanumGothic.ttf"));
        SceneManager.Register("UISample", Scenes.UISampleSceneBuilder.BuildEnglish);
        SceneManager.Register("UISample_ja", Scenes.UISampleSceneBuilder.BuildJapanese);
        SceneManager.Register(StartScene, Scenes.StartSceneBuilder.Build);
    }
}
