using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.UI;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Control;

/// <summary>
/// Keyboard, mouse and gamepad on the on-screen controls: each frame it pushes the move stick, presses and
/// lets go of the action buttons and adds the look input, so the touch controller gets the same events from
/// every device. The first desktop input hides the on-screen controls and holds the cursor for looking;
/// the release key frees the cursor, and a press on the controls' layer with the free cursor (a touch)
/// shows them again.
/// </summary>
public sealed class DesktopControls : Component
{
    public TouchControlsCanvas? canvas;
    public KeyBindings bindings = new();

    /// <summary>The gamepad these controls read; -1 for none, when every pad belongs to a seat of its own.</summary>
    public int gamepadIndex;

    /// <summary>Run by the release key while the cursor is already free (the way out of the scene).</summary>
    public Action? escape;

    private readonly bool[] held = new bool[ActionControls.All.Length];
    private InputAxis? savedHorizontal, savedVertical;
    private bool stickDriven;
    private bool padUsed;
    private string hintKey = TouchControlsLayout.KeyboardHintKey;
    private Vector2 lastStick;

    /// <summary>Whether the desktop devices were used since the last touch.</summary>
    public bool DesktopInUse { get; private set; }

    protected override void Awake() => ApplySettings();

    // The canvas of a scene that is still being built wakes with the scene, after this template was made.
    protected override void Start() => canvas ??= TouchControlsCanvas.Instance;

    /// <summary>Reads the key-binding file again and sets up the look axes from it.</summary>
    public void ApplySettings()
    {
        bindings = KeyBindings.Load();
        savedHorizontal ??= EngineInput.GetAxisDefinition(EngineInput.LookHorizontal);
        savedVertical ??= EngineInput.GetAxisDefinition(EngineInput.LookVertical);
        // Mouse movement looks only while the cursor is held; a free cursor points at the controls.
        EngineInput.DefineAxis(new InputAxis(EngineInput.LookHorizontal) { MouseAxis = 1, MouseScale = bindings.mouseLookScale, MouseOnlyWhenLocked = true });
        EngineInput.DefineAxis(new InputAxis(EngineInput.LookVertical) { MouseAxis = 2, MouseScale = bindings.mouseLookScale, MouseOnlyWhenLocked = true });
    }

    /// <summary>
    /// Switches off every enabled desktop control of the scene (no key reaches a fighter, the cursor is let
    /// go) and adds them to <paramref name="held"/>, so that <see cref="Release"/> gives back just those.
    /// </summary>
    public static void Hold(List<DesktopControls> held)
    {
        foreach (var desktop in FindObjectsOfType<DesktopControls>())
            if (desktop.Enabled)
            {
                desktop.Enabled = false;
                held.Add(desktop);
            }
    }

    public static void Release(List<DesktopControls> held)
    {
        foreach (var desktop in held)
            if (desktop != null)
                desktop.Enabled = true;
        held.Clear();
    }

    protected override void OnDisable()
    {
        foreach (var control in ActionControls.All)
            if (held[(int)control])
            {
                held[(int)control] = false;
                Button(control)?.Release();
            }
        if (stickDriven)
            Stick()?.Drive(Vector2.Zero);
        stickDriven = false;
        EngineInput.CursorLocked = false;
    }

    protected override void OnDestroy()
    {
        if (savedHorizontal != null)
            EngineInput.DefineAxis(savedHorizontal);
        if (savedVertical != null)
            EngineInput.DefineAxis(savedVertical);
    }

    protected override void Update()
    {
        if (AnyDown(bindings.releaseCursor))
        {
            if (EngineInput.CursorLocked)
                EngineInput.CursorLocked = false;
            else
                escape?.Invoke();
            return;
        }
        if (IsTouchPress())
        {
            DesktopInUse = false;
            canvas?.SetControlsVisible(true);
        }

        var pad = gamepadIndex >= 0 && EngineInput.IsGamepadAvailable(gamepadIndex);
        padUsed = false;
        var used = DriveStick(pad);
        used |= PressButtons(pad);
        used |= AddGamepadLook(pad);
        if (EngineInput.CursorLocked && EngineInput.MouseDelta != Vector2.Zero)
            used = true;
        if (used)
            ShowHint(padUsed ? TouchControlsLayout.GamepadHintKey : TouchControlsLayout.KeyboardHintKey);
        if (used && !DesktopInUse)
        {
            DesktopInUse = true;
            canvas?.SetControlsVisible(false);
        }
        if (used)
            EngineInput.CursorLocked = true;
    }

    private void ShowHint(string key)
    {
        if (key == hintKey || canvas?.hint == null)
            return;
        hintKey = key;
        canvas.hint.Value = Core.LocalizationHelper.LocalizedText(key);
    }

    /// <summary>A press of the free cursor that the event system gave to the controls' layer.</summary>
    private bool IsTouchPress()
    {
        if (EngineInput.CursorLocked || !EngineInput.GetMouseButtonDown(0) || canvas == null)
            return false;
        var target = EventSystem.Current?.Pointer.RaycastTarget;
        return target != null && target.Transform.IsChildOf(canvas.Transform);
    }

    private bool DriveStick(bool pad)
    {
        var keys = new Vector2(
            (AnyHeld(bindings.moveRight) ? 1f : 0f) - (AnyHeld(bindings.moveLeft) ? 1f : 0f),
            (AnyHeld(bindings.moveForward) ? 1f : 0f) - (AnyHeld(bindings.moveBack) ? 1f : 0f));
        var stick = keys;
        if (pad)
        {
            var left = GamepadReading.LeftStick(gamepadIndex, bindings.gamepadDeadZone);
            if (left != Vector2.Zero)
            {
                stick += left;
                padUsed = true;
            }
        }
        if (stick.LengthSquared() > 1f)
            stick = Vector2.Normalize(stick);
        var active = stick != Vector2.Zero;
        if (active || stickDriven)
        {
            if (stick != lastStick)
                Stick()?.Drive(stick);
            stickDriven = active;
        }
        lastStick = stick;
        return active;
    }

    private bool PressButtons(bool pad)
    {
        var used = false;
        foreach (var control in ActionControls.All)
        {
            var binding = bindings.Control(control);
            var byPad = pad && GamepadReading.IsPressed(gamepadIndex, binding, bindings.triggerThreshold);
            padUsed |= byPad;
            var down = byPad || AnyHeld(binding.keys) || (EngineInput.CursorLocked && AnyMouse(binding.mouseButtons));
            used |= down;
            if (down == held[(int)control])
                continue;
            held[(int)control] = down;
            var button = Button(control);
            if (button == null)
                continue;
            if (down)
                button.Press();
            else
                button.Release();
        }
        return used;
    }

    private bool AddGamepadLook(bool pad)
    {
        if (!pad)
            return false;
        var look = GamepadReading.RightStick(gamepadIndex, bindings.gamepadDeadZone);
        if (look == Vector2.Zero)
            return false;
        padUsed = true;
        var step = look * (bindings.gamepadLookSpeed * Time.UnscaledDeltaTime);
        EngineInput.AddVirtualAxisDelta(EngineInput.LookHorizontal, step.X);
        EngineInput.AddVirtualAxisDelta(EngineInput.LookVertical, step.Y);
        return true;
    }

    private OnScreenButton? Button(ActionControl control) => control switch
    {
        ActionControl.ActionL => canvas?.buttonActionL ?? OnScreenControls.FindButton(TouchInputController.ActionLName),
        ActionControl.ActionR => canvas?.buttonActionR ?? OnScreenControls.FindButton(TouchInputController.ActionRName),
        ActionControl.Action2 => canvas?.buttonAction2 ?? OnScreenControls.FindButton(TouchInputController.Action2Name),
        _ => canvas?.buttonAction10 ?? OnScreenControls.FindButton(TouchInputController.Action10Name),
    };

    private OnScreenStick? Stick() => canvas?.moveJoystick ?? OnScreenControls.FindStick(TouchInputController.MoveJoystickName);

    private static bool AnyHeld(List<KeyCode> keys)
    {
        foreach (var key in keys)
            if (EngineInput.GetKey(key))
                return true;
        return false;
    }

    private static bool AnyMouse(List<int> buttons)
    {
        foreach (var button in buttons)
            if (EngineInput.GetMouseButton(button))
                return true;
        return false;
    }

    private static bool AnyDown(List<KeyCode> keys)
    {
        foreach (var key in keys)
            if (EngineInput.GetKeyDown(key))
                return true;
        return false;
    }
}
