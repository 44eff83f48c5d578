using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>
/// Starts the file logger and initialises the settings the first time the main menu starts in a
/// run; later visits end any online session instead.
/// </summary>
public class MainMenuBootstrap : Component
{
    public const string ButtonScene = "LivelihoodOutright3";

    /// <summary>The object carrying the file logger.</summary>
    public GameObject? loggerObject;

    protected override void Awake()
    {
        Log.Info("Main menu");
        if (GameSettings.loaded)
        {
            GeneralManager.OnMenuSceneLoaded();
            return;
        }
        if (loggerObject != null)
            loggerObject.GetComponent<CustomDebugger>()?.Init();
        Log.Info("Initialize settings");
        GameSettings.LoadAll();
    }

    protected override void Start() => Advertising.ShowAd();

    public void LoadSceneFromButton() => SceneLoader.LoadScene(ButtonScene);
}
