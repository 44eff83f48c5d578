using Marrowsteel.Engine;
using Marrowsteel.Game.Ads;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match.Quality;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "Launch": the scene the executable starts in. It sets up what lives for the whole run outside
/// the menus (the ads controller, the device tier and the quality level) and moves on to the main menu.
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    public static void Build(Scene scene)
    {
        new GameObject("AdsController").AddComponent<AdsController>();
        QualityManager.Ensure();
        new GameObject("Launcher").AddComponent<MainMenuLauncher>();
    }
}

/// <summary>Loads the main menu once the start scene is up.</summary>
public sealed class MainMenuLauncher : Component
{
    protected override void Start() => SceneManager.LoadScene(SceneNames.MainMenu);
}
