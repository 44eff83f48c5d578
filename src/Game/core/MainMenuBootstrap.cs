using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>Initialises the settings the first time the main menu starts in a run.</summary>
public class MainMenuBootstrap : Component
{
    protected override void Awake()
    {
        Log.Info("Main menu");
        if (GameSettings.loaded)
            return;
        Log.Info("Initialize settings");
        GameSettings.LoadAll();
    }
}
