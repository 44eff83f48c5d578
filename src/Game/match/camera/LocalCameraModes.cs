using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using EngineInput = Marrowsteel.Engine.Input.Input;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>
/// The camera modes in a local match, by key or pad: C (a pad's Select) steps from the players' own views
/// to the free, follow and cinematic cameras and back; V (a pad's D-pad right) follows the next fighter.
/// Watching takes the whole screen with a spectator camera of its own, so the players' turning cameras stay
/// as they were for when the views come back. While the free camera flies, the humans' fighters hold still:
/// the movement keys fly the camera.
/// </summary>
public sealed class LocalCameraModes : Component
{
    public const KeyCode NextModeKey = KeyCode.C;
    public const KeyCode NextFighterKey = KeyCode.V;
    public const GamepadButton NextModeButton = GamepadButton.Select;
    public const GamepadButton NextFighterButton = GamepadButton.DpadRight;
    public const string SpectatorCameraName = "SpectatorCamera";

    private const int Pads = 4;

    /// <summary>The spectator camera while watching, else none.</summary>
    public GameObject? spectator;

    public Text? modeLabel;

    private readonly List<RenderCamera> playerCameras = new();
    private readonly List<TouchInputController> heldControllers = new();
    private readonly List<GameObject> hiddenOverlays = new();
    private RenderCamera? taggedCamera;
    private readonly bool[] padHeld = new bool[Pads * 2];
    private float labelUntil;

    /// <summary>The mode shown, or <see cref="CameraMode.None"/> while the players see their own views.</summary>
    public CameraMode Mode => spectator != null ? CameraModeController.GetCurrentMode() : CameraMode.None;

    protected override void Update()
    {
        var nextMode = EngineInput.GetKeyDown(NextModeKey) | PadPressed(NextModeButton, 0);
        var nextFighter = EngineInput.GetKeyDown(NextFighterKey) | PadPressed(NextFighterButton, Pads);
        if (modeLabel != null && modeLabel.Enabled && Time.UnscaledTime > labelUntil)
            modeLabel.Enabled = false;
        if (!GeneralManager.IsMenuClosed)
            return;
        if (nextMode)
            NextMode();
        if (nextFighter && Mode == CameraMode.Follow)
            CameraModeController.Instance?.SetFollowedPlayer(CameraModeController.Instance.followedPlayer + 1);
    }

    // Any pad's press counts; one held down counts once.
    private bool PadPressed(GamepadButton button, int slot)
    {
        var pressed = false;
        for (var pad = 0; pad < Pads; pad++)
        {
            var down = EngineInput.GetGamepadButton(pad, button);
            pressed |= down && !padHeld[slot + pad];
            padHeld[slot + pad] = down;
        }
        return pressed;
    }

    /// <summary>Players' views, then free, follow, cinematic, then the players' views again.</summary>
    public void NextMode()
    {
        switch (Mode)
        {
            case CameraMode.None:
                StartWatching();
                Show(CameraMode.Free);
                break;
            case CameraMode.Free:
                Show(CameraMode.Follow);
                break;
            case CameraMode.Follow:
                Show(CameraMode.Cinematic);
                break;
            default:
                StopWatching();
                break;
        }
    }

    private void Show(CameraMode mode)
    {
        CameraModeController.Instance?.SetMode(mode);
        HoldHumans(mode == CameraMode.Free);
        ShowLabel(LocalizationHelper.LocalizedText(CameraModeController.ModeTextKeys[(int)mode]));
    }

    private void StartWatching()
    {
        var main = RenderCamera.Main;
        playerCameras.Clear();
        foreach (var camera in RenderCamera.AllCameras)
            playerCameras.Add(camera);
        spectator = new GameObject(SpectatorCameraName);
        var view = spectator.AddComponent<RenderCamera>();
        if (main != null)
        {
            LocalMatchSpawner.TakeLook(view, main);
            view.FieldOfView = main.FieldOfView;
            spectator.Transform.Position = main.Transform.Position;
            spectator.Transform.Rotation = main.Transform.Rotation;
        }
        // The spectator becomes the main camera; the players' cameras rest (and cost nothing) meanwhile.
        taggedCamera = main;
        if (main != null)
            main.Tag = "Untagged";
        foreach (var camera in playerCameras)
            camera.Enabled = false;
        // What sits over the players' views (their low-resolution images, attack arrows and dividers) rests with them.
        hiddenOverlays.Clear();
        foreach (var lowRes in FindObjectsOfType<LowResCamera>())
            if (lowRes.canvas != null && lowRes.canvas.GameObject.ActiveSelf)
                hiddenOverlays.Add(lowRes.canvas.GameObject);
        foreach (var indicator in FindObjectsOfType<AttackDirectionIndicator>())
            if (indicator.GameObject.ActiveSelf)
                hiddenOverlays.Add(indicator.GameObject);
        foreach (var dividers in FindObjectsOfType<SplitScreenCanvas>())
            if (dividers.GameObject.ActiveSelf)
                hiddenOverlays.Add(dividers.GameObject);
        foreach (var overlay in hiddenOverlays)
            overlay.SetActive(false);
        spectator.Tag = RenderCamera.MainCameraTag;
        spectator.AddComponent<LowResCamera>();
        spectator.AddComponent<CameraModeController>();
    }

    private void StopWatching()
    {
        HoldHumans(false);
        if (spectator != null)
            Destroy(spectator);
        spectator = null;
        foreach (var camera in playerCameras)
            if (camera != null)
                camera.Enabled = true;
        if (taggedCamera != null)
            taggedCamera.Tag = RenderCamera.MainCameraTag;
        foreach (var overlay in hiddenOverlays)
            if (overlay != null)
                overlay.SetActive(true);
        hiddenOverlays.Clear();
        playerCameras.Clear();
        ShowLabel("");
    }

    private void HoldHumans(bool hold)
    {
        if (hold)
        {
            foreach (var controller in FindObjectsOfType<TouchInputController>())
                if (controller.Enabled)
                {
                    controller.Enabled = false;
                    heldControllers.Add(controller);
                }
            return;
        }
        foreach (var controller in heldControllers)
            if (controller != null)
                controller.Enabled = true;
        heldControllers.Clear();
    }

    private void ShowLabel(string text)
    {
        if (modeLabel == null)
        {
            var root = new GameObject("CameraModeLabel");
            ThemeWidgets.MakeCanvas(root, 20);
            modeLabel = ThemeWidgets.Text("Mode", root.Transform, "", 26, TextAnchor.UpperCenter);
            var rect = modeLabel.RectTransform;
            rect.AnchorMin = new System.Numerics.Vector2(0f, 1f);
            rect.AnchorMax = new System.Numerics.Vector2(1f, 1f);
            rect.SizeDelta = new System.Numerics.Vector2(0f, 40f);
            rect.AnchoredPosition = new System.Numerics.Vector2(0f, -28f);
            modeLabel.RaycastTarget = false;
        }
        modeLabel.Value = text;
        modeLabel.Enabled = text.Length > 0;
        labelUntil = Time.UnscaledTime + 2f;
    }
}
