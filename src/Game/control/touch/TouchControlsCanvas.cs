using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Control;

/// <summary>
/// The screen layer of a fight's on-screen controls: the move stick with its two images, the four action
/// buttons with labels and icons, the look pad, three hidden action sticks, the direction lights of the
/// three directional buttons and the hold areas that feed presses to the sticks and the pad.
/// </summary>
public sealed class TouchControlsCanvas : Component, ITouchControlsVisibility
{
    /// <summary>The latest canvas made in the current world.</summary>
    public static TouchControlsCanvas? Instance
    {
        get => World.Current.Get<TouchControlsCanvas>();
        private set => World.Current.Set(value);
    }

    public static readonly Color MoveImageColor = Color.White;
    public const float RestingAlpha = 0.05f;
    public const float FadeSeconds = 1f;

    public TouchHoldArea? holdAreaL, holdAreaR, holdArea10, moveHoldArea;
    public TouchPad? touchPad;
    public OnScreenStick? moveJoystick;
    public Image? joystickBase, joystickThumb;
    public OnScreenButton? buttonActionL, buttonActionR, buttonAction2, buttonAction10;

    /// <summary>Opens and closes the in-game menu; it shows and hides with the other controls.</summary>
    public OnScreenButton? settingButton;

    /// <summary>0 left action, 1 "Action2", 2 right action, 3 block.</summary>
    public readonly List<Text> labels = new();

    /// <summary>Indexed as <see cref="labels"/>.</summary>
    public readonly List<Image> icons = new();

    public readonly List<SavedButtonLayout> savedLayouts = new();

    /// <summary>Direction lights of each directional button, indexed by <see cref="LookDirection"/>.</summary>
    public readonly List<Image> ActionLDir = new(), ActionRDir = new(), Action10Dir = new();

    public OnScreenStick? ActionLJoy, ActionRJoy, Action10Joy;

    /// <summary>The line naming the desktop devices' controls, for the device last used.</summary>
    public Text? hint;

    private Tween? baseFade, thumbFade;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    protected override void Start()
    {
        WireAction(holdArea10, Action10Joy);
        WireAction(holdAreaL, ActionLJoy);
        WireAction(holdAreaR, ActionRJoy);
        if (moveHoldArea != null)
        {
            moveHoldArea.onDown.AddListener(e =>
            {
                baseFade?.Kill();
                thumbFade?.Kill();
                SetMoveImages(MoveImageColor);
                moveJoystick?.OnPointerDown(e);
            });
            moveHoldArea.onUp.AddListener(e =>
            {
                FadeMoveImages();
                moveJoystick?.OnPointerUp(e);
            });
            moveHoldArea.onHeld.AddListener(e => moveJoystick?.OnDrag(e));
        }
        LoadCustomButtonSetting();
    }

    private void WireAction(TouchHoldArea? area, OnScreenStick? joystick)
    {
        if (area == null)
            return;
        area.onDown.AddListener(e =>
        {
            touchPad?.OnPointerDown(e);
            joystick?.OnPointerDown(e);
        });
        area.onUp.AddListener(e =>
        {
            touchPad?.OnPointerUp(e);
            joystick?.OnPointerUp(e);
        });
        area.onHeld.AddListener(e =>
        {
            touchPad?.OnDrag(e);
            joystick?.OnDrag(e);
        });
    }

    private void SetMoveImages(Color color)
    {
        if (joystickBase != null)
            joystickBase.Color = color;
        if (joystickThumb != null)
            joystickThumb.Color = color;
    }

    private void FadeMoveImages()
    {
        if (joystickBase != null)
            baseFade = Tween.Fade(joystickBase, RestingAlpha, FadeSeconds).SetEase(Ease.Linear);
        if (joystickThumb != null)
            thumbFade = Tween.Fade(joystickThumb, RestingAlpha, FadeSeconds).SetEase(Ease.Linear);
    }

    /// <summary>Whether the sticks, buttons, pad and labels are shown.</summary>
    public bool ControlsVisible { get; private set; } = true;

    public void SetControlsVisible(bool on)
    {
        ControlsVisible = on;
        foreach (var button in Buttons())
            Show(button, on);
        Show(settingButton, on);
        Show(touchPad, on);
        Show(moveJoystick, on);
        Show(ActionLJoy, on);
        Show(ActionRJoy, on);
        Show(Action10Joy, on);
        foreach (var label in labels)
            label.Enabled = on;
    }

    /// <summary>The fly camera takes the screen: buttons and labels go while it is on; the icons go either way.</summary>
    public void FreeCameraMode(bool on)
    {
        foreach (var button in Buttons())
            Show(button, !on);
        foreach (var label in labels)
            label.Enabled = !on;
        foreach (var icon in icons)
            icon.Enabled = false;
    }

    /// <summary>Lights the direction's arrow of the button alone; none, or a direction it has no light for, lights nothing.</summary>
    public void SetActionLDir(LookDirection? dir) => Light(ActionLDir, dir);

    /// <summary>The right button has no up light: up lights nothing.</summary>
    public void SetActionRDir(LookDirection? dir) => Light(ActionRDir, dir == LookDirection.Up ? null : dir);

    public void SetAction10Dir(LookDirection? dir) => Light(Action10Dir, dir);

    private static void Light(List<Image> lights, LookDirection? dir)
    {
        foreach (var light in lights)
            light.Enabled = false;
        if (dir is { } d && (int)d >= 0 && (int)d < lights.Count)
            lights[(int)d].Enabled = true;
    }

    /// <summary>Shows only what a tutorial task needs; an unknown task changes nothing.</summary>
    public void HighlightTutorialTask(string task)
    {
        // Buttons in their own order; labels and icons by their index (left, "Action2", right, block).
        (bool[] buttons, int shown)? plan = task switch
        {
            "Move" => ([false, false, false, false], -1),
            "ActionL" => ([true, false, false, false], 0),
            "ActionR" => ([false, true, false, false], 2),
            "Action2" => ([false, false, true, false], 1),
            "Block" => ([false, false, false, true], 3),
            "Kill" => ([true, true, true, true], 4),
            _ => null,
        };
        if (plan is not { } p)
            return;
        var buttons = Buttons();
        for (var i = 0; i < buttons.Length; i++)
            Show(buttons[i], p.buttons[i]);
        for (var i = 0; i < labels.Count; i++)
            labels[i].Enabled = p.shown == 4 || p.shown == i;
        for (var i = 0; i < icons.Count; i++)
            icons[i].Enabled = p.shown == 4 || p.shown == i;
    }

    /// <summary>Puts the saved touch layout on every control that has one.</summary>
    public void LoadCustomButtonSetting()
    {
        foreach (var layout in savedLayouts)
            layout.LoadLayout();
    }

    private OnScreenButton?[] Buttons() => [buttonActionL, buttonActionR, buttonAction2, buttonAction10];

    private static void Show(Component? control, bool on)
    {
        switch (control)
        {
            case OnScreenButton b:
                b.Visible = b.Activated = on;
                break;
            case OnScreenStick s:
                s.Visible = s.Activated = on;
                break;
            case TouchPad t:
                t.Visible = t.Activated = on;
                break;
            default:
                return;
        }
        ControlLook.Refresh(control);
    }

    private RectTransform? stickRect, stickLook;

    protected override void LateUpdate()
    {
        if (moveJoystick == null || joystickThumb == null)
            return;
        stickRect ??= moveJoystick.GetComponent<RectTransform>();
        stickLook ??= moveJoystick.Transform.Find(ControlLook.VisualName)?.GameObject.GetComponent<RectTransform>();
        if (stickRect == null || stickLook == null)
            return;
        // A floating stick shows where the finger went down, and goes home when let go.
        var at = Vector2.Zero;
        if (moveJoystick.Pressed && moveJoystick.Center != Vector2.Zero && stickRect.ScreenToLocal(moveJoystick.Center, out var local))
            at = local;
        stickLook.AnchoredPosition = at;
        // A thumb at rest sits at the centre at any scale: reading the screen box here would lay out the
        // whole UI again in every frame for nothing.
        if (moveJoystick.ThumbOffset == Vector2.Zero)
        {
            joystickThumb.RectTransform.AnchoredPosition = Vector2.Zero;
            return;
        }
        var pixelsPerUnit = stickRect.ScreenRect.Width / MathF.Max(stickRect.Rect.Width, 1f);
        joystickThumb.RectTransform.AnchoredPosition = moveJoystick.ThumbOffset / MathF.Max(pixelsPerUnit, 1e-3f);
    }
}

/// <summary>Shows and hides a control's drawing and pointer target as its visible and activated flags say.</summary>
public static class ControlLook
{
    /// <summary>Every graphic under the control draws only while it is visible, and its hit box takes the pointer only while activated.</summary>
    public static void Refresh(Component control)
    {
        var (visible, activated) = control switch
        {
            OnScreenButton b => (b.Visible, b.Activated),
            OnScreenStick s => (s.Visible, s.Activated),
            TouchPad t => (t.Visible, t.Activated),
            _ => (true, true),
        };
        var look = control.Transform.Find(VisualName);
        if (look != null)
            look.GameObject.SetActive(visible);
        var hit = control.GetComponent<Image>();
        if (hit != null)
            hit.RaycastTarget = activated;
    }

    /// <summary>The child that holds a control's images and texts.</summary>
    public const string VisualName = "Look";
}
