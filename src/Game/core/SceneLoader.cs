using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>
/// The one way the game changes scenes: loads by name in the background, hands named parameters to
/// the next scene and sets up a local match or a replay once that scene is ready.
/// </summary>
public static class SceneLoader
{
    public const string LobbyPlayersKey = "lobbyPlayers";
    public const string DoLocalMapInitKey = "DoLocalMapInit";
    public const string DoReplayInitKey = "DoReplayInit";
    public const string MoveSetKey = "MoveSet";
    public const string SelectedStanceKey = "SelectedStance";
    public const string SelectedMoveKey = "SelectedMove";

    // The loader clears its own loading state when its operation completes, so a load never stays
    // marked as running without a general manager. A request made while another load runs waits
    // in pending (the latest wins) instead of being dropped half-applied; it starts when that load ends.
    // Each world loads its own scenes, so the state is the world's.
    private sealed class State
    {
        public Dictionary<string, object?>? parameters;
        public string currentScene = "";
        public string previousScene = "";
        public AsyncOperation? loadOperation;
        public bool isLoading;
        public (string scene, Dictionary<string, object?>? parameters)? pending;
    }

    private static State S => World.Current.GetOrAdd(static _ => new State());

    internal static Dictionary<string, object?>? parameters
    {
        get => S.parameters;
        set => S.parameters = value;
    }

    internal static string currentScene
    {
        get => S.currentScene;
        set => S.currentScene = value;
    }

    internal static string previousScene
    {
        get => S.previousScene;
        set => S.previousScene = value;
    }

    internal static AsyncOperation? loadOperation
    {
        get => S.loadOperation;
        set => S.loadOperation = value;
    }

    internal static bool isLoading
    {
        get => S.isLoading;
        set => S.isLoading = value;
    }

    private static (string scene, Dictionary<string, object?>? parameters)? pending
    {
        get => S.pending;
        set => S.pending = value;
    }

    /// <summary>
    /// Raised once a scene loaded with <see cref="DoLocalMapInitKey"/> is ready: the match sets up its game
    /// master and players there, then the menus add the in-match menu.
    /// </summary>
    public static event Action<Scene>? LocalMatchSceneLoaded;

    /// <summary>Raised once a scene loaded with <see cref="DoReplayInitKey"/> is ready: the menus add the in-match menu.</summary>
    public static event Action<Scene>? ReplaySceneLoaded;

    public static string CurrentScene => currentScene;

    public static bool IsLoading => isLoading;

    public static AsyncOperation? LoadOperation => loadOperation;

    /// <summary>The scene loaded before the current one; the main menu when the loader has loaded only one.</summary>
    public static string PreviousScene => string.IsNullOrEmpty(previousScene) ? SceneNames.MainMenu : previousScene;

    /// <summary>Loads the scene with the given parameters (null for none). Returns false when it could not start.</summary>
    public static bool LoadScene(string sceneName, Dictionary<string, object?>? sceneParameters = null)
    {
        if (!SceneManager.IsRegistered(sceneName))
        {
            Log.Error("Scene '" + sceneName + "' could not be loaded: no such scene");
            return false;
        }
        if (IsLoading)
        {
            if (pending != null)
                Log.Warning("Scene load of '" + pending.Value.scene + "' replaced by '" + sceneName + "' while '" + currentScene + "' is loading");
            else
                Log.Info("Scene load of '" + sceneName + "' waits until '" + currentScene + "' has loaded");
            pending = (sceneName, sceneParameters);
            return true;
        }
        var oldPrevious = previousScene;
        var oldCurrent = currentScene;
        var oldParameters = parameters;
        previousScene = currentScene;
        currentScene = sceneName;
        parameters = sceneParameters;
        if (StartLoading())
            return true;
        // The scene on screen did not change, so neither does what the loader reports about it.
        previousScene = oldPrevious;
        currentScene = oldCurrent;
        parameters = oldParameters;
        return false;
    }

    /// <summary>Loads the current scene again with the same parameters.</summary>
    public static bool ReloadScene() => !IsLoading && StartLoading();

    public static bool LoadPreviousScene() => LoadScene(PreviousScene, null);

    public static Dictionary<string, object?>? GetParameters() => parameters;

    public static object? GetParameter(string name) =>
        parameters != null && parameters.TryGetValue(name, out var value) ? value : null;

    private static bool StartLoading()
    {
        if (IsLoading)
            return false;
        var operation = SceneManager.LoadSceneAsync(currentScene);
        if (operation == null)
        {
            ClearLoadingState();
            return false;
        }
        isLoading = true;
        loadOperation = operation;
        operation.Completed += OnLoadCompleted;
        // Hooks go on only once the load has really started, so a failed load leaves none behind.
        SceneManager.SceneLoaded -= OnLocalMapLoaded;
        SceneManager.SceneLoaded -= OnReplayLoaded;
        if (parameters != null && parameters.ContainsKey(DoLocalMapInitKey))
            SceneManager.SceneLoaded += OnLocalMapLoaded;
        else if (parameters != null && parameters.ContainsKey(DoReplayInitKey))
            SceneManager.SceneLoaded += OnReplayLoaded;
        if (GeneralManager.instance != null)
            GeneralManager.instance.LoadSceneWithLoadingScreen(operation, currentScene, false);
        return true;
    }

    private static void OnLoadCompleted(AsyncOperation operation)
    {
        if (!ReferenceEquals(operation, loadOperation))
            return;
        ClearLoadingState();
        if (pending is { } next)
        {
            pending = null;
            LoadScene(next.scene, next.parameters);
        }
    }

    private static void ClearLoadingState()
    {
        isLoading = false;
        loadOperation = null;
    }

    private static void OnLocalMapLoaded(Scene scene, LoadSceneMode mode)
    {
        SceneManager.SceneLoaded -= OnLocalMapLoaded;
        LocalMatchSceneLoaded?.Invoke(scene);
    }

    private static void OnReplayLoaded(Scene scene, LoadSceneMode mode)
    {
        SceneManager.SceneLoaded -= OnReplayLoaded;
        ReplaySceneLoaded?.Invoke(scene);
    }
}
