using System.Collections;
using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Core;

/// <summary>
/// The manager kept alive for the whole run: scene changes, the loading screen of arena scenes,
/// time scale, the screen effect, dialogs, notices, readouts, the word filter and session end.
/// The first instance wins; a second one destroys its whole object.
/// </summary>
public sealed partial class GeneralManager : Component
{
    /// <summary>The game speed of slow motion.</summary>
    public const float SlowMotionTimeScale = 0.25f;

    /// <summary>The physics step in slow motion: half the normal one, so slow motion stays smooth.</summary>
    public const float SlowMotionFixedStep = Time.DefaultFixedDeltaTime / 2f;

    public static GeneralManager? instance
    {
        get => World.Current.Get<GeneralManager>();
        set => World.Current.Set(value);
    }

    /// <summary>The current world's online play, when the multiplayer code has set it up; null means offline.</summary>
    public static IMultiplayerSession? multiplayer
    {
        get => World.Current.Get<IMultiplayerSession>();
        set => World.Current.Set(value);
    }

    public Prefab loadingScreenTemplate = LoadingScreen.Template;
    public float loadingScreenTimeout = 35f;

    internal LoadingScreen? loadingScreen;
    private Routine? loadingRoutine;
    private double waitStartTime;
    private bool subscribed;

    public static GeneralManager? Instance => instance;

    /// <summary>The fighters of the current scene (core holds them without knowing the fighter type); emptied on every scene change.</summary>
    public readonly List<Component> players = new(16);

    public void RegisterPlayer(Component fighter) => players.Add(fighter);

    public void UnregisterPlayer(Component fighter) => players.Remove(fighter);

    /// <summary>
    /// Raised when the active scene changes, with the new scene's name and whether it is an arena, before
    /// the old scene's fighters are forgotten: the replay recorder ends its recording there, and the
    /// subsystems that keep per-scene state (post-processing, undo history, moveset cache) reset it.
    /// </summary>
    public static event Action<string, bool>? ActiveSceneChanging;

    /// <summary>The current world's in-match menu, while one exists; the menus set it.</summary>
    public static IInGameMenu? inGameMenu
    {
        get => World.Current.Get<IInGameMenu>();
        set => World.Current.Set(value);
    }

    /// <summary>No in-match menu is open.</summary>
    public static bool IsMenuClosed => inGameMenu == null || !inGameMenu.IsOpen;

    protected override void Awake()
    {
        if (instance != null)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        SceneManager.SceneLoaded += OnSceneLoaded;
        subscribed = true;
        LoadWordLists();
        BuildWordFilter();
        BuildReadouts();
        var click = new GameObject("BtnClick");
        click.Transform.SetParent(Transform, false);
        click.AddComponent<BtnClick>();
        SetUpScreenEffect();
        Log.Info("General manager has been setup");
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
            SceneManager.SceneLoaded -= OnSceneLoaded;
            subscribed = false;
        }
        if (instance == this)
            instance = null;
    }

    /// <summary>Creates the manager on its own kept object, unless one exists.</summary>
    public static GeneralManager Ensure()
    {
        if (instance != null)
            return instance;
        return new GameObject("GeneralManager").AddComponent<GeneralManager>();
    }

    // ---- scene changes ----

    private void OnActiveSceneChanged(Scene oldScene, Scene newScene)
    {
        var name = newScene.Name;
        var arena = name.Contains(SceneNames.ArenaMarker, StringComparison.Ordinal);
        ActiveSceneChanging?.Invoke(name, arena);
        players.Clear();
        var chat = EngineObject.FindObjectOfType<IChatPanel>();
        if (chat != null)
        {
            chat.SetAlwaysVisible(!arena);
            chat.CloseInput();
        }
        if (!arena && !SceneNames.IsMoveEditorScene(name))
            SetTimeScale(1f);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        SetScreenEffectIntensity(0f, true);
        if (scene.Name.Contains(SceneNames.RoomBrowser, StringComparison.Ordinal))
            OnMenuSceneLoaded();
    }

    public static bool IsFightScene
    {
        get
        {
            var name = SceneManager.GetActiveScene().Name;
            return name.Contains(SceneNames.ArenaMarker, StringComparison.Ordinal) || name == SceneNames.MoveEditorTestMap;
        }
    }

    /// <summary>Called by the settings load; nothing to do here.</summary>
    public void SettingsHook()
    {
    }

    /// <summary>Called by some scenes at start; nothing to do here.</summary>
    public void SceneHook()
    {
    }

    // ---- time scale ----

    /// <summary>
    /// Sets the game speed and the physics step that goes with it: half the step at quarter speed so
    /// slow motion stays smooth. Below -0.5 (the "unset" value of callers) and non-finite values mean 1;
    /// other negative values mean 0.
    /// </summary>
    public static void SetTimeScale(float t)
    {
        if (!float.IsFinite(t) || t < -0.5f)
            t = 1f;
        else if (t < 0f)
            t = 0f;
        Time.TimeScale = t;
        Time.FixedDeltaTime = GameUtils.NearlyEqualF(t, SlowMotionTimeScale) ? SlowMotionFixedStep : Time.DefaultFixedDeltaTime;
    }

    // ---- loading screen ----

    /// <summary>Shows the loading screen while an arena scene loads; other scenes load without it.</summary>
    public void LoadSceneWithLoadingScreen(AsyncOperation? operation, string sceneName, bool requireAllLoadedMultiplayer)
    {
        Log.Info("Loading scene: " + sceneName);
        if (!sceneName.Contains(SceneNames.ArenaMarker, StringComparison.Ordinal))
            return;
        if (loadingScreen == null)
        {
            var screenObject = loadingScreenTemplate.Instantiate();
            GameObject.DontDestroyOnLoad(screenObject);
            loadingScreen = screenObject.GetComponent<LoadingScreen>();
            if (loadingScreen == null)
            {
                Log.Error("The loading screen template has no loading screen");
                Destroy(screenObject);
                return;
            }
        }
        loadingScreen.GameObject.SetActive(true);
        loadingScreen.SetProgress(0f);
        loadingScreen.SetText("");
        StopCoroutine(loadingRoutine);
        loadingRoutine = StartCoroutine(LoadingRoutine(operation, requireAllLoadedMultiplayer));
    }

    public bool LoadingScreenVisible => loadingScreen != null && loadingScreen.GameObject.ActiveSelf;

    public void HideLoadingScreen()
    {
        StopCoroutine(loadingRoutine);
        loadingRoutine = null;
        if (loadingScreen != null)
            loadingScreen.GameObject.SetActive(false);
    }

    private IEnumerator LoadingRoutine(AsyncOperation? operation, bool requireAllLoadedMultiplayer)
    {
        var waiting = false;
        while (true)
        {
            if (operation != null && operation.IsDone && !requireAllLoadedMultiplayer)
            {
                HideLoadingScreen();
                yield break;
            }
            if (operation != null)
            {
                if (requireAllLoadedMultiplayer && !NetworkFacts.IsClientActive)
                {
                    Log.Info("Connection lost while loading scene");
                    HideLoadingScreen();
                    SceneLoader.LoadScene(SceneNames.MainMenu);
                    yield break;
                }
                var p = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
                loadingScreen!.SetProgress(p);
                if (!waiting)
                    loadingScreen.SetText(string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(p * 100f)));
                if (p > 0.9999f && requireAllLoadedMultiplayer && !waiting)
                {
                    loadingScreen.SetText(LocalizationHelper.LocalizedText("txt_waiting_for_players", ""));
                    waiting = true;
                    waitStartTime = Time.RealtimeSinceStartup;
                }
            }
            else
            {
                operation = multiplayer?.SceneLoadOperation;
            }
            if (waiting)
            {
                // The wait ends at the latest when the host's room stops waiting or the client's own
                // limit passes; either way the player is told rather than left on a frozen screen.
                var secondsLeft = multiplayer != null && NetworkFacts.IsServerActive
                    ? multiplayer.TimeUntilTimeout
                    : (float)(waitStartTime + loadingScreenTimeout - Time.RealtimeSinceStartup);
                if (secondsLeft < 0f)
                {
                    Log.Info("Loading screen timed out");
                    HideLoadingScreen();
                    ShowNotice(LocalizationHelper.LocalizedText("txt_loading_timed_out"), 3f);
                    yield break;
                }
                if (secondsLeft < 10f)
                {
                    loadingScreen!.SetText(LocalizationHelper.LocalizedText("txt_waiting_for_players", ((int)secondsLeft).ToString(CultureInfo.InvariantCulture)));
                    yield return new WaitForSecondsRealtime(1f);
                    continue;
                }
            }
            yield return null;
        }
    }

    // ---- screen effect ----

    internal float screenEffectIntensity;

    /// <summary>The full-screen effect (blood-loss vignette) the renderer draws over each camera's view.</summary>
    public Material? screenEffectMaterial;

    private void SetUpScreenEffect()
    {
        screenEffectMaterial = Graphics.ScreenEffect ??= new Material(BuiltinShaders.ScreenEffect)
        {
            Name = "ScreenEffect",
            Color = new Color(0.35f, 0f, 0f, 0.85f),
        };
        screenEffectMaterial.SetInt("_Active", 0);
    }

    public static float ScreenEffectIntensity => instance != null ? instance.screenEffectIntensity : 0f;

    /// <summary>Drives the full-screen effect (blood-loss vignette); off while the in-game menu is open.</summary>
    public static void SetScreenEffectIntensity(float value, bool force)
    {
        if (instance == null)
            return;
        if (!IsMenuClosed)
            value = 0f;
        value = MathF.Min(value, 1f);
        if (!force && GameUtils.NearlyEqualF(value, instance.screenEffectIntensity))
            return;
        instance.screenEffectIntensity = value;
        if (instance.screenEffectMaterial == null)
            return;
        instance.screenEffectMaterial.SetInt("_Active", GameUtils.NearlyEqualF(value, 0f) ? 0 : 1);
        instance.screenEffectMaterial.SetFloat("_Intensity", value);
    }

    public static float InverseSmoothstep(float x) => 0.5f - MathF.Sin(MathF.Asin(1f - 2f * x) / 3f);
}
