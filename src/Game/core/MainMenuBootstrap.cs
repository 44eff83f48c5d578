using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>Initialises the settings the first time the main menu starts in a run; later visits end any online session.</summary>
public class MainMenuBootstrap : Component
{
    protected override void Awake()
    {
        Log.Info("Main menu");
        if (GameSettings.loaded)
        {
            GeneralManager.OnMenuSceneLoaded();
            return;
        }
        Log.Info("Initialize settings");
        GameSettings.LoadAll();
    }
}
