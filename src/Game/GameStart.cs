using Marrowsteel.Engine;

namespace Marrowsteel.Game;

/// <summary>Registers the game's scenes and names the one the executable starts in.</summary>
public static class GameStart
{
    public const string StartScene = "Start";

    private static bool registered;

    public static void RegisterScenes()
    {
        if (registered)
            return;
        registered = true;
        SceneManager.Register(StartScene, Scenes.StartSceneBuilder.Build);
    }
}
