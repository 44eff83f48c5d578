using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Match.Replay;
using Marrowsteel.Game.Multiplayer;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Menus;

/// <summary>
/// The menu and HUD of arena scenes. It owns the menu-open state the rest of the game asks for (open
/// means the main panel is active), pauses an offline match while open, lists the fighters and shows
/// the result once the match is over. Escape or a pad's Start toggles it; the touch controls' menu
/// button does too.
/// </summary>
public sealed partial class GameMenu : Component, IInGameMenu, IGameOverDisplay
{
    public const string TemplatePath = "UI/GameMenu";

    public static GameMenu? Instance
    {
        get => World.Current.Get<GameMenu>();
        private set => World.Current.Set(value);
    }

    public GameObject? menuPanel;
    public GameObject? gameOverPanel;
    public Button? resumeButton;
    public Button? restartButton;
    public Button? replayButton;
    public Button? moveSetMenuButton;
    public Button? settingsButton;
    public Button? returnToRoomButton;
    public Button? leaveButton;
    public Button? exitButton;
    public Button? backToEditorButton;
    public Text? titleText;
    public Text? pingHeaderText;
    public GameObject? hud;
    public GameObject? playerList;
    public Prefab? playerRowTemplate;
    public Prefab? settingsScreenTemplate;
    public Prefab? moveSetMenuTemplate;
    public Transform? settingsParent;
    public GameObject? victory;
    public GameObject? defeat;

    /// <summary>The open settings screen or moveset menu; a destroyed one counts as none.</summary>
    public Component? settingsScreen;

    public MultiplayerRoomPlayer? localRoomPlayer;
    public Component? moveSetMenu;
    public OnScreenButton? SettingBtn;

    /// <summary>The game-over panel's own restart button: the restart button's action, shown where that button is.</summary>
    public Button? playAgainButton;

    /// <summary>Holds the player list; shown while the main panel or the game-over panel is.</summary>
    public GameObject? scoreboard;

    /// <summary>The main panel's box and shadow, which fit the buttons it shows.</summary>
    public RectTransform? menuBox, menuShadow;

    public GameOverInfo? gameOverInfo;

    /// <summary>The desktop controls switched off while the main panel is open.</summary>
    private readonly List<DesktopControls> heldControls = new();

    /// <summary>Pads whose Start button was down last frame, so one press toggles once.</summary>
    private readonly bool[] startHeld = new bool[4];

    /// <summary>The menu of the scene exists and its main panel is hidden; false without a menu.</summary>
    public static bool IsMenuClosed => Instance is { } menu && menu != null && !menu.IsOpen;

    public bool IsOpen => menuPanel != null && menuPanel.ActiveInHierarchy;

    public bool IsGameOver => gameOverPanel != null && gameOverPanel.ActiveInHierarchy;

    /// <summary>The networking library's manager exists and its network runs.</summary>
    public static bool NetworkingActive => NetworkFacts.IsServerActive || NetworkFacts.IsClientActive;

    /// <summary>The current scene is the move editor's test map.</summary>
    public static bool InTestMap => SceneLoader.CurrentScene == SceneNames.MoveEditorTestMap;

    public static readonly Prefab Template = new("GameMenu", GameMenuLayout.Build);

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Template);

    protected override void Awake()
    {
        Instance = this;
        GeneralManager.inGameMenu = this;
        SetActive(gameOverPanel, false);
        SetActive(menuPanel, false);
        Show(backToEditorButton, false);

        resumeButton?.OnClick.AddListener(ToggleMenu);
        restartButton?.OnClick.AddListener(OnRestartButton);
        playAgainButton?.OnClick.AddListener(OnRestartButton);
        replayButton?.OnClick.AddListener(() => Clicked(SaveReplay));
        settingsButton?.OnClick.AddListener(OpenSettings);
        moveSetMenuButton?.OnClick.AddListener(OpenMoveSetMenu);
        returnToRoomButton?.OnClick.AddListener(() => Clicked(ReturnToRoom));
        leaveButton?.OnClick.AddListener(() => Clicked(Leave));
        exitButton?.OnClick.AddListener(() => Clicked(Leave));

        BindLocalRoomPlayer();
        Show(restartButton, false);
        Show(replayButton, false);
        Show(returnToRoomButton, false);
        Show(moveSetMenuButton, false);
        // Without a settings screen to open there is nothing behind the button.
        Show(settingsButton, settingsScreenTemplate != null);
        if (NetworkingActive)
        {
            Show(restartButton, localRoomPlayer != null && NetworkFacts.IsServerActive);
            Show(moveSetMenuButton, moveSetMenuTemplate != null);
        }
        else
            Show(restartButton, true);

        if (InTestMap)
        {
            Show(leaveButton, false);
            Show(backToEditorButton, true);
            backToEditorButton?.OnClick.AddListener(BackToEditor);
        }
        else if (ReplayManager.Instance is { } replays && replays.state == ReplayState.Record)
            Show(replayButton, true);

        FitMenuPanel();

        if (GeneralManager.instance is { } manager)
        {
            manager.SceneHook();
            manager.SetChatFocus(false);
        }

        SettingBtn = GameObject.Find(TouchControlsLayout.SettingButtonName)?.GetComponent<OnScreenButton>();
        if (SettingBtn != null)
            SettingBtn.Down += ToggleMenu;
        ReplayManager.ReplayButtonChanged += OnReplayButtonChanged;
    }

    protected override void OnDestroy()
    {
        ReplayManager.ReplayButtonChanged -= OnReplayButtonChanged;
        if (SettingBtn != null)
            SettingBtn.Down -= ToggleMenu;
        if (Instance == this)
            Instance = null;
        if (ReferenceEquals(GeneralManager.inGameMenu, this))
            GeneralManager.inGameMenu = null;
    }

    protected override void Update()
    {
        // One press opens the menu even while the cursor is held for looking: the controls let go of it as
        // the menu holds them. A pad opens it with Start only: its back button blocks in the fight, and
        // closes the menu once it is open.
        var escape = (IsOpen || EngineInput.GetKeyDown(KeyCode.Escape)) && EscapeKey.TakeBack();
        if (escape | StartPressed())
            ToggleMenu();
    }

    protected override void LateUpdate() => SetActive(scoreboard, IsOpen || IsGameOver);

    private bool StartPressed()
    {
        var pressed = false;
        for (var pad = 0; pad < startHeld.Length; pad++)
        {
            var down = EngineInput.GetGamepadButton(pad, GamepadButton.Start);
            pressed |= down && !startHeld[pad];
            startHeld[pad] = down;
        }
        return pressed;
    }

    public void BindLocalRoomPlayer() => localRoomPlayer = MultiplayerRoomPlayer.Local;

    public void ToggleMenu()
    {
        BtnClick.Play();
        if (IsOpen)
            CloseMenu();
        else
        {
            OpenMenu();
            if (!NetworkingActive)
                Advertising.ShowAd();
        }
        if (GeneralManager.instance is { } manager)
        {
            manager.SceneHook();
            manager.UpdateInputEnabled();
            manager.SetChatFocus(true);
        }
        HoldControls(IsOpen);
        GameMaster.Instance?.SetPlaying(IsMenuClosed);
        ReplayManager.Instance?.RefreshPause();
        RefreshPlayerList();
    }

    /// <summary>While the main panel is open the keys and the mouse work the menu, not the fighter.</summary>
    private void HoldControls(bool hold)
    {
        if (hold)
            DesktopControls.Hold(heldControls);
        else
            DesktopControls.Release(heldControls);
    }

    /// <summary>Closes one layer: an open settings screen or moveset menu first, else the main panel (never once the match is over).</summary>
    public void CloseMenu()
    {
        if (CloseLayer(ref settingsScreen) || CloseLayer(ref moveSetMenu))
            return;
        if (!IsGameOver)
            SetActive(menuPanel, false);
    }

    private static bool CloseLayer(ref Component? layer)
    {
        if (layer == null)
        {
            layer = null;
            return false;
        }
        if (layer is IMenuLayer closable)
            closable.Close();
        else
            Destroy(layer.GameObject);
        layer = null;
        return true;
    }

    /// <summary>Shows the main panel and, unless something shown is selected already, selects resume or else restart.</summary>
    public void OpenMenu()
    {
        SetActive(menuPanel, true);
        var events = EventSystem.Current;
        if (events == null || events.CurrentSelectedGameObject != null)
            return;
        if (resumeButton != null && resumeButton.GameObject.ActiveInHierarchy)
            events.SetSelectedGameObject(resumeButton.GameObject);
        else if (restartButton != null && restartButton.GameObject.ActiveInHierarchy)
            events.SetSelectedGameObject(restartButton.GameObject);
    }

    private void OnRestartButton()
    {
        BtnClick.Play();
        if (!NetworkingActive)
            RestartMatch();
        else if (localRoomPlayer != null && NetworkFacts.IsServerActive)
            ReturnToRoom();
    }

    private static void Clicked(Action action)
    {
        BtnClick.Play();
        action();
    }

    /// <summary>Offline: the same arena again with the same seats.</summary>
    public void RestartMatch()
    {
        if (!NetworkingActive)
            SceneLoader.ReloadScene();
    }

    /// <summary>Online the host takes everyone back to the room; there is no room manager to do it yet.</summary>
    public void ReturnToRoom()
    {
    }

    public void SaveReplay() => ReplayManager.Instance?.RequestSave();

    public void OpenSettings()
    {
        if (settingsScreenTemplate == null)
            return;
        var screen = settingsScreenTemplate.Instantiate(settingsParent);
        settingsScreen = (Component?)screen.GetComponent<IMenuLayer>() ?? screen.Transform;
    }

    public void OpenMoveSetMenu()
    {
        if (moveSetMenuTemplate == null)
            return;
        var menu = moveSetMenuTemplate.Instantiate();
        moveSetMenu = (Component?)menu.GetComponent<IMenuLayer>() ?? menu.Transform;
    }

    public void Leave() => SceneLoader.LoadScene(SceneNames.MainMenu, null);

    /// <summary>Back to the move editor with the moveset, stance and move the test map was opened with.</summary>
    public void BackToEditor()
    {
        var parameters = new Dictionary<string, object?>
        {
            [SceneLoader.MoveSetKey] = SceneLoader.GetParameter(SceneLoader.MoveSetKey),
            [SceneLoader.SelectedStanceKey] = SceneLoader.GetParameter(SceneLoader.SelectedStanceKey),
            [SceneLoader.SelectedMoveKey] = SceneLoader.GetParameter(SceneLoader.SelectedMoveKey),
        };
        SceneLoader.LoadScene(SceneNames.MoveEditor, parameters);
    }

    public void SetHudHidden(bool hidden)
    {
        if (hidden)
        {
            SetActive(hud, false);
            SetActive(playerList, false);
            return;
        }
        SetActive(hud, true);
        RefreshPlayerList();
    }

    private void OnReplayButtonChanged()
    {
        // The event is shared by every world; only the current world's menu answers it.
        if (Instance == this)
            RefreshReplayButton();
    }

    public void RefreshReplayButton()
    {
        if (ReplayManager.Instance is { } replays && replayButton != null)
            replayButton.Interactable = replays.recording != null;
    }

    private void FitMenuPanel()
    {
        Selectable?[] buttons = [resumeButton, restartButton, replayButton, settingsButton, moveSetMenuButton, returnToRoomButton, backToEditorButton, leaveButton];
        GameMenuLayout.FitMenuPanel(menuBox, menuShadow, buttons.Count(b => b != null && b.GameObject.ActiveSelf));
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on)
            go.SetActive(on);
    }

    private static void Show(Selectable? control, bool on)
    {
        if (control != null)
            SetActive(control.GameObject, on);
    }
}

/// <summary>A screen opened over the in-game menu (the settings screen, the moveset menu) that the menu's toggle closes first.</summary>
public interface IMenuLayer
{
    void Close();
}
