/*
 * Builds the object tree of a fight's touch controls and hands its parts to a TouchControlsCanvas.
 * Create adds children from back to front: the transparent surface, the move area and look pad,
 * then the stick, the action buttons, the hint line, the menu button and the hidden sticks. The
 * Build methods place their controls with Corner and draw them with Picture inside a child made by
 * Look. They also store references in the canvas's fields, which the canvas reads in its Start to
 * connect hold areas with sticks and pad. Nothing is kept here between calls.
 */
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
/// Lays out a fight's on-screen controls: the move stick bottom left on a hold area over the left of the
/// screen, the look pad over the right, and the four action buttons in an arc in the bottom-right corner
/// where a right thumb reaches them.
/// </summary>
public static class TouchControlsLayout
{
    /// <summary>Drawn under the scene's other screens, so their buttons take the pointer first.</summary>
    public const int SortingOrder = -10;

    public const string TouchSurfaceName = "TouchSurface";
    public const string KeyboardHintKey = "touch_controls_desktop_hint";
    public const string GamepadHintKey = "touch_controls_gamepad_hint";

    private static readonly Color ButtonFill = new(0.08f, 0.08f, 0.1f, 0.5f);
    private static readonly Color ButtonRim = new(1f, 1f, 1f, 0.75f);
    private static readonly Color LightColor = new(1f, 0.82f, 0.25f, 1f);
    private static readonly Color HintBackdrop = new(0f, 0f, 0f, 0.45f);
    /// <summary>
    /// A fill with zero alpha, for panels that exist to take the pointer and should not be seen.
    /// </summary>
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    /// <summary>One action button: its name, label key, diameter, place from the bottom-right corner, and its lights.</summary>
    private sealed record ButtonPlan(string Name, string LabelKey, float Diameter, Vector2 Position, bool Lights, bool HoldArea);

    /// <summary>
    /// Positions are button centres measured from the bottom-right corner, so x is negative: the
    /// first, 150 wide at (-200, 170), covers 125 to 275 units from the right edge. Create picks
    /// the built buttons by their index in this array, so a change of order here needs the same
    /// change there.
    /// </summary>
    private static readonly ButtonPlan[] Plans =
    [
        new(TouchInputController.ActionLName, "touch_controls_attack", 150f, new Vector2(-200f, 170f), true, true),
        new(TouchInputController.ActionRName, "touch_controls_special", 104f, new Vector2(-380f, 110f), true, true),
        new(TouchInputController.Action2Name, "touch_controls_stab", 92f, new Vector2(-360f, 262f), false, false),
        new(TouchInputController.Action10Name, "touch_controls_block", 116f, new Vector2(-170f, 360f), true, true),
    ];

    /// <summary>
    /// Both the place the stick is built at and the default its saved layout falls back to when no
    /// position is stored.
    /// </summary>
    public static readonly Vector2 MoveStickPosition = new(200f, 200f);
    public const float MoveStickDiameter = 180f;

    /// <summary>Builds the canvas with its controls and wiring; <see cref="TouchControlsCanvas.Instance"/> is the new one.</summary>
    public static TouchControlsCanvas Create()
    {
        var root = new GameObject("TouchControlsCanvas");
        ThemeWidgets.MakeCanvas(root, SortingOrder);
        // The component comes first with its control fields still null, and the rest of this
        // method fills them. They must be set before its Start runs: wiring there skips a null
        // hold area or stick without an error, leaving that control dead.
        var canvas = root.AddComponent<TouchControlsCanvas>();

        // Behind everything: a press anywhere on the fight's screen lands on the controls' layer.
        var surface = UIFactory.CreatePanel(TouchSurfaceName, root.Transform, Clear);
        surface.RectTransform.Stretch();

        // This area ends at 42% of the width, where the look pad begins, so the two never compete
        // for a press. Both stop at 80% of the height.
        var moveArea = UIFactory.CreatePanel("MoveHoldArea", root.Transform, Clear);
        Region(moveArea.RectTransform, new Vector2(0f, 0f), new Vector2(0.42f, 0.8f));
        canvas.moveHoldArea = moveArea.GameObject.AddComponent<TouchHoldArea>();

        var pad = UIFactory.CreatePanel("LookPad", root.Transform, Clear);
        Region(pad.RectTransform, new Vector2(0.42f, 0f), new Vector2(1f, 0.8f));
        canvas.touchPad = pad.GameObject.AddComponent<TouchPad>();
        // Takes the constant, not a player's mouseLookScale, so changing the mouse setting leaves
        // swipes as they are.
        canvas.touchPad.Sensitivity = KeyBindings.DefaultMouseLookScale;

        BuildMoveStick(canvas, root.Transform);
        // ToArray builds the buttons here, once per plan and in plan order, which is also the
        // order their saved layouts are added in.
        var built = Plans.Select(plan => BuildButton(canvas, root.Transform, plan)).ToArray();
        // Labels and icons go left action, "Action2", right action, block; the buttons go left, right, "Action2", block.
        foreach (var i in new[] { 0, 2, 1, 3 })
        {
            // HighlightTutorialTask shows a label and icon by this position: "Action2" asks for
            // index 1, which is filled from built[2].
            canvas.labels.Add(built[i].Label);
            canvas.icons.Add(built[i].Icon);
        }

        var backdrop = UIFactory.CreatePanel("HintBackdrop", root.Transform, HintBackdrop);
        // The strip lies over the bottom of the move area and look pad, and would otherwise take
        // presses meant for them.
        backdrop.RaycastTarget = false;
        var backdropRect = backdrop.RectTransform;
        backdropRect.AnchorMin = new Vector2(0f, 0f);
        backdropRect.AnchorMax = new Vector2(1f, 0f);
        backdropRect.Pivot = new Vector2(0.5f, 0f);
        // With anchors spanning the parent's width, a zero width delta means full width; the
        // height is 30, and the hint below is placed at 15, its middle.
        backdropRect.SizeDelta = new Vector2(0f, 30f);
        backdropRect.AnchoredPosition = Vector2.Zero;
        var hint = ThemeWidgets.Text("Hint", root.Transform, "", 15, TextAnchor.MiddleCenter);
        hint.Value = LocalizationHelper.LocalizedText(KeyboardHintKey);
        canvas.hint = hint;
        hint.Color = new Color(1f, 1f, 1f, 0.8f);
        var hintRect = hint.RectTransform;
        hintRect.AnchorMin = hintRect.AnchorMax = new Vector2(0.5f, 0f);
        hintRect.SizeDelta = new Vector2(1180f, 24f);
        hintRect.AnchoredPosition = new Vector2(0f, 15f);

        canvas.settingButton = BuildSettingButton(root.Transform);
        canvas.ActionLJoy = HiddenStick("ActionLJoy", root.Transform);
        canvas.ActionRJoy = HiddenStick("ActionRJoy", root.Transform);
        canvas.Action10Joy = HiddenStick("Action10Joy", root.Transform);
        return canvas;
    }

    /// <summary>
    /// Takes min and max as fractions of the parent. Zero offsets put the edges exactly on the
    /// anchors, so the region follows the screen size: (0.42, 0) to (1, 0.8) of a 1000 by 500
    /// parent covers x 420 to 1000 and y 0 to 400.
    /// </summary>
    private static void Region(RectTransform rect, Vector2 min, Vector2 max)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>The control's drawing lives in one child, so hiding a control leaves its hit box and wiring alone.</summary>
    private static Transform Look(RectTransform control)
    {
        // ControlLook.Refresh and the canvas's LateUpdate find this child by its name, so it must
        // carry VisualName.
        var look = UIFactory.CreateObject(ControlLook.VisualName, control.Transform).GetComponent<RectTransform>()!;
        look.Stretch();
        return look.Transform;
    }

    private static void BuildMoveStick(TouchControlsCanvas canvas, Transform root)
    {
        // The stick gets no hit panel of its own; the canvas passes it the pointer events of
        // moveHoldArea.
        var stickObject = UIFactory.CreateObject(TouchInputController.MoveJoystickName, root);
        var rect = stickObject.GetComponent<RectTransform>()!;
        Corner(rect, new Vector2(0f, 0f), MoveStickPosition, MoveStickDiameter);
        var stick = stickObject.AddComponent<OnScreenStick>();
        stick.MovementRange = MoveStickDiameter * 0.4f;
        stick.DeadZone = 0.2f;
        stick.DirectionThreshold = 0.45f;
        var look = Look(rect);
        var lookRect = look.GetComponent<RectTransform>()!;
        // Replaces the stretch from Look with a fixed size around the centre, because LateUpdate
        // moves this child to where the finger went down.
        lookRect.AnchorMin = lookRect.AnchorMax = new Vector2(0.5f, 0.5f);
        lookRect.SizeDelta = new Vector2(MoveStickDiameter, MoveStickDiameter);
        // Not stored on the canvas, so the fade after release changes the ring and thumb but
        // leaves this disc at its own alpha.
        var fill = Picture("Fill", look, ControlSprites.Disc, ButtonFill, MoveStickDiameter);
        fill.RaycastTarget = false;
        canvas.joystickBase = Picture("Base", look, ControlSprites.Ring, TouchControlsCanvas.MoveImageColor, MoveStickDiameter);
        canvas.joystickThumb = Picture("Thumb", look, ControlSprites.Disc, TouchControlsCanvas.MoveImageColor, MoveStickDiameter * 0.42f);
        canvas.moveJoystick = stick;
        // The object's name is the key prefix of the stored layout, so renaming it loses what
        // players saved.
        canvas.savedLayouts.Add(new SavedButtonLayout(stickObject.Name, rect, MoveStickPosition));
    }

    /// <summary>
    /// Sets the button's own canvas fields but returns the label and icon, since their lists use
    /// another order than the plans.
    /// </summary>
    private static (Text Label, Image Icon) BuildButton(TouchControlsCanvas canvas, Transform root, ButtonPlan plan)
    {
        // This transparent image on the control itself is the hit box whose RaycastTarget
        // ControlLook.Refresh switches.
        var hit = UIFactory.CreatePanel(plan.Name, root, Clear);
        hit.Sprite = ControlSprites.Disc;
        var rect = hit.RectTransform;
        Corner(rect, new Vector2(1f, 0f), plan.Position, plan.Diameter);
        var button = hit.GameObject.AddComponent<OnScreenButton>();
        // A hold area lets a drag that starts on the button also move the look pad and its hidden
        // stick. A plan without one gives a button that only takes presses.
        var holdArea = plan.HoldArea ? hit.GameObject.AddComponent<TouchHoldArea>() : null;
        var look = Look(rect);
        Picture("Fill", look, ControlSprites.Disc, ButtonFill, plan.Diameter);
        Picture("Rim", look, ControlSprites.Ring, ButtonRim, plan.Diameter);
        var icon = Picture("Icon", look, plan.Lights ? ControlSprites.Compass : ControlSprites.Dot, ButtonRim, plan.Diameter * 0.3f);
        icon.RectTransform.AnchoredPosition = new Vector2(0f, plan.Diameter * 0.17f);
        var label = ThemeWidgets.Text("Label", look, "", plan.Diameter > 110f ? 20 : 16, TextAnchor.MiddleCenter);
        label.Value = LocalizationHelper.LocalizedText(plan.LabelKey);
        label.RectTransform.SizeDelta = new Vector2(plan.Diameter * 1.1f, 28f);
        label.RectTransform.AnchoredPosition = new Vector2(0f, -plan.Diameter * 0.14f);

        var lights = new List<Image>();
        if (plan.Lights)
        {
            // Puts the arrows just outside the rim: at diameter 150 the reach is 91, so a 26-wide
            // arrow starts 78 from the centre, 3 past the rim's 75.
            var reach = plan.Diameter * 0.5f + 16f;
            // Up, down, left, right, indexed by the value of LookDirection. The canvas lights an
            // arrow by the same index, so the values must run from 0 without gaps, and one beyond
            // 3 would throw here.
            Vector2[] offsets = [new(0f, reach), new(0f, -reach), new(-reach, 0f), new(reach, 0f)];
            foreach (var dir in Enum.GetValues<LookDirection>())
            {
                var light = Picture("Light" + (int)dir, look, ControlSprites.Arrow(dir), LightColor, 26f);
                light.RectTransform.AnchoredPosition = offsets[(int)dir];
                light.Enabled = false;
                lights.Add(light);
            }
        }

        // The default case takes any name not listed above it, so a new plan needs its own case or
        // it would overwrite the block button's fields.
        switch (plan.Name)
        {
            case TouchInputController.ActionLName:
                canvas.buttonActionL = button;
                canvas.holdAreaL = holdArea;
                canvas.ActionLDir.AddRange(lights);
                break;
            case TouchInputController.ActionRName:
                canvas.buttonActionR = button;
                canvas.holdAreaR = holdArea;
                canvas.ActionRDir.AddRange(lights);
                break;
            case TouchInputController.Action2Name:
                canvas.buttonAction2 = button;
                break;
            default:
                canvas.buttonAction10 = button;
                canvas.holdArea10 = holdArea;
                canvas.Action10Dir.AddRange(lights);
                break;
        }
        canvas.savedLayouts.Add(new SavedButtonLayout(plan.Name, rect, plan.Position));
        return (label, icon);
    }

    /// <summary>
    /// The centred pivot makes position the control's centre, and a saved size then scales it
    /// around that point.
    /// </summary>
    private static void Corner(RectTransform rect, Vector2 anchor, Vector2 position, float diameter)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(diameter, diameter);
        rect.AnchoredPosition = position;
    }

    /// <summary>
    /// Centres an image on its parent; it ignores the pointer so that presses reach the control's
    /// hit box beneath.
    /// </summary>
    private static Image Picture(string name, Transform parent, Sprite sprite, Color color, float size)
    {
        var image = UIFactory.CreatePanel(name, parent, color);
        image.Sprite = sprite;
        image.RaycastTarget = false;
        var rect = image.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(size, size);
        return image;
    }

    /// <summary>The in-game menu's button in the top-right corner; the menu finds it by its name.</summary>
    public const string SettingButtonName = "SettingBtn";

    public const float SettingButtonDiameter = 60f;

    /// <summary>
    /// Adds no saved layout, so the button keeps this place and size whatever the player stored for
    /// the others.
    /// </summary>
    private static OnScreenButton BuildSettingButton(Transform root)
    {
        var hit = UIFactory.CreatePanel(SettingButtonName, root, Clear);
        hit.Sprite = ControlSprites.Disc;
        var rect = hit.RectTransform;
        Corner(rect, new Vector2(1f, 1f), new Vector2(-60f, -80f), SettingButtonDiameter);
        var button = hit.GameObject.AddComponent<OnScreenButton>();
        var look = Look(rect);
        Picture("Fill", look, ControlSprites.Disc, ButtonFill, SettingButtonDiameter);
        Picture("Rim", look, ControlSprites.Ring, ButtonRim, SettingButtonDiameter);
        var label = ThemeWidgets.Text("Label", look, "\u2261", 30, TextAnchor.MiddleCenter);
        label.RectTransform.SizeDelta = new Vector2(SettingButtonDiameter, SettingButtonDiameter);
        return button;
    }

    /// <summary>
    /// Has no images and no hold area of its own: it moves only through the events that the
    /// matching action button's hold area passes on.
    /// </summary>
    private static OnScreenStick HiddenStick(string name, Transform root)
    {
        return UIFactory.CreateObject(name, root).AddComponent<OnScreenStick>();
    }
}
