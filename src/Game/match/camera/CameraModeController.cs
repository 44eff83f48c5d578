using Marrowsteel.Engine;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match.Camera;

public enum CameraMode
{
    Free = 0,
    Follow = 1,
    Cinematic = 2,
    None = 3,
}

/// <summary>
/// Puts the free, follow and cinematic cameras on the main camera and switches between them, for spectators,
/// players without a fighter and replay viewers. Exactly one of the three is enabled after every switch.
/// </summary>
public sealed class CameraModeController : Component, InputToggle
{
    public static readonly string[] ModeTextKeys = ["txt_cameramode_freelook", "txt_cameramode_follow", "txt_cameramode_cinematic"];

    /// <summary>The controller of the scene; a destroyed one counts as none.</summary>
    public static CameraModeController? Instance
    {
        get => World.Current.Get<CameraModeController>();
        private set => World.Current.Set(value);
    }

    /// <summary>The fighters a replay plays back while one plays, else none.</summary>
    public static Func<IReadOnlyList<PlayerCharacter>?>? ReplayFighters { get; set; }

    /// <summary>The open replay controls, if any.</summary>
    public static Func<HideablePanel?>? ReplayControls { get; set; }

    public FollowCamera? followCamera;
    public CinematicCamera? cinematicCamera;
    public FreeCameraController? freeCamera;
    public HideablePanel? controls;
    public CameraMode mode = CameraMode.Follow;
    public int followedPlayer;

    private Action<Locale>? localeChanged;

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(this);
            return;
        }
        controls = ReplayControls?.Invoke();
        Instance = this;
        BuildModeDropdown();
        SetupCameraComponents();
        localeChanged = _ => BuildModeDropdown();
        Locales.SelectedLocaleChanged += localeChanged;
    }

    protected override void OnDestroy()
    {
        if (localeChanged != null)
            Locales.SelectedLocaleChanged -= localeChanged;
    }

    // Spectating switches no player input on or off.
    public void DisableInput()
    {
    }

    public void EnableInput()
    {
    }

    /// <summary>Replay controls that opened after this controller: their dropdowns show the modes and the current one.</summary>
    public void AttachControls(HideablePanel panel)
    {
        controls = panel;
        BuildModeDropdown();
        SetMode(mode);
    }

    public static CameraMode GetCurrentMode() => Instance?.mode ?? CameraMode.None;

    private void BuildModeDropdown()
    {
        var dropdown = controls?.cameraModeDropdown;
        if (dropdown == null)
            return;
        dropdown.Options.Clear();
        foreach (var key in ModeTextKeys)
            dropdown.Options.Add(new OptionData(LocalizationHelper.LocalizedText(key)));
        dropdown.RefreshShownValue();
    }

    private void SetupCameraComponents()
    {
        var main = RenderCamera.Main;
        if (main == null)
            return;
        var cameraObject = main.GameObject;
        freeCamera = cameraObject.GetComponent<FreeCameraController>() ?? cameraObject.AddComponent<FreeCameraController>();
        cinematicCamera = cameraObject.GetComponent<CinematicCamera>() ?? cameraObject.AddComponent<CinematicCamera>();
        if (cameraObject.GetComponent<CameraAntiAliasing>() == null)
            cameraObject.AddComponent<CameraAntiAliasing>();
        var orbit = cameraObject.GetComponent<PlayerOrbitCamera>();
        if (orbit != null)
        {
            // A player's turning camera is no spectator's: it goes at the end of the frame, a plain follow camera takes its place.
            Destroy(orbit);
        }
        var found = cameraObject.GetComponent<FollowCamera>();
        if (found != null && found is not PlayerOrbitCamera)
        {
            followCamera = found;
            SetMode(mode);
            return;
        }
        followCamera = cameraObject.AddComponent<FollowCamera>();
        followCamera.Enabled = false;
        SetMode(mode);
    }

    public void SetMode(CameraMode newMode)
    {
        mode = newMode;
        controls?.followedPlayerDropdown?.GameObject.SetActive(false);
        var touch = TouchControlsCanvas.Instance;
        switch (newMode)
        {
            case CameraMode.Cinematic:
                cinematicCamera?.RefreshFighters();
                Enable(freeCamera, false);
                Enable(cinematicCamera, true);
                Enable(followCamera, false);
                break;
            case CameraMode.Free:
                Enable(freeCamera, true);
                Enable(followCamera, false);
                Enable(cinematicCamera, false);
                if (touch != null)
                {
                    touch.SetControlsVisible(true);
                    touch.FreeCameraMode(true);
                }
                break;
            default:
                Enable(freeCamera, false);
                Enable(cinematicCamera, false);
                Enable(followCamera, true);
                SetFollowedPlayer(0);
                controls?.followedPlayerDropdown?.GameObject.SetActive(true);
                break;
        }
        if (newMode != CameraMode.Free && touch != null)
            touch.SetControlsVisible(false);
        controls?.cameraModeDropdown?.SetValueWithoutNotify((int)mode);
    }

    private static void Enable(Component? component, bool on)
    {
        if (component != null)
            component.Enabled = on;
    }

    /// <summary>The fighters that can be followed: a replay's copies while one plays, else the scene's fighters; none without either.</summary>
    public static IReadOnlyList<Component>? FollowableFighters()
    {
        var copies = ReplayFighters?.Invoke();
        if (copies != null)
            return copies;
        return GeneralManager.instance?.players;
    }

    /// <summary>Follows fighter <paramref name="index"/>, wrapping around: below 0 is the last, past the end the first.</summary>
    public void SetFollowedPlayer(int index)
    {
        var list = FollowableFighters();
        if (list == null)
            return;
        if (index < 0)
            index = list.Count - 1;
        else if (index >= list.Count)
            index = 0;
        followedPlayer = index;
        if (list.Count > 0 && list[index] is PlayerCharacter fighter && fighter != null)
            followCamera?.SetTargets(fighter.facingObject, fighter.centerObject);
        var dropdown = controls?.followedPlayerDropdown;
        if (dropdown != null)
        {
            dropdown.SetValueWithoutNotify(followedPlayer);
            dropdown.RefreshShownValue();
        }
    }
}
