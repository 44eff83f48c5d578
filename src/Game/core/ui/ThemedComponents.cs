/*
 * Puts the theme's look on controls, panels, texts and a camera through components that sit on the
 * same object. Awake runs Apply, which looks up the control beside it and writes sprites, colours
 * and fonts, mostly through UIStyle. The palette is read at that moment, so a later change of
 * palette or settings needs another Apply. Select-aware components also copy the disabled colour
 * out of the control's colour block during Apply, and their select and deselect handlers write it
 * back later. ThemedImage holds the shared steps of the panel looks, whose subclasses supply only
 * the colour and the sprite choices.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>
/// Base of the components that restyle the control on their own object once, when it is created.
/// Builders that set a component's settings after adding it outside a template call <see cref="Apply"/> again.
/// </summary>
public abstract class ThemedComponent : Component
{
    protected override void Awake() => Apply();

    public abstract void Apply();

    /// <summary>
    /// Reuses a component that is already there, so running Apply again does not add a second one.
    /// </summary>
    protected T Ensure<T>() where T : Component, new() => GetComponent<T>() ?? GameObject.AddComponent<T>();
}

/// <summary>Swaps a control's disabled colour for its highlight while the control is selected, so a selected disabled control still shows focus.</summary>
public abstract class ThemedSelectAware : ThemedComponent, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Both colours stay black until RememberDisabledColor finds a control to read.
    /// </summary>
    public Color disabledColor = Color.Black;
    public Color disabledSelectedColor = Color.Black;

    protected abstract Selectable? Control { get; }

    /// <summary>
    /// Reads whatever disabled colour the control holds at the call, so the block must be set
    /// first. A grey of (0.6, 0.6, 0.6, 0.75) has luminance 0.6, which lifts each channel 30 % of
    /// the way to 1: the selected version is (0.72, 0.72, 0.72, 0.825).
    /// </summary>
    protected void RememberDisabledColor()
    {
        var control = Control;
        if (control == null)
            return;
        disabledColor = control.Colors.DisabledColor;
        disabledSelectedColor = UIStyle.GetHighlightColor(disabledColor);
    }

    public void OnSelect(BaseEventData e) => SetDisabledColor(disabledSelectedColor);

    public void OnDeselect(BaseEventData e) => SetDisabledColor(disabledColor);

    private void SetDisabledColor(Color color)
    {
        var control = Control;
        if (control == null)
            return;
        // The changed block is assigned back, so the change holds whether Colors returns a copy or
        // the block itself. ApplyState comes after that, to work from the new colour.
        var block = control.Colors;
        block.DisabledColor = color;
        control.Colors = block;
        control.ApplyState(true);
    }
}

/// <summary>
/// A menu button whose image colour shows its state (plain, chosen, ready, not ready). A bright frame
/// rings it while the pointer is over it or the keyboard or pad has it, so focus never hides in a colour.
/// </summary>
public sealed class ThemedStateButton : ThemedSelectAware
{
    /// <summary>
    /// Apply hands this to UIStyle.ApplyButtonState, where only Selected acts: it makes the button
    /// the event system's selected object. UIStyle.StyleButton overwrites this field when it styles
    /// the same button.
    /// </summary>
    public ButtonState state;
    public FontType fontType;
    /// <summary>
    /// Zero or less means no explicit size: the Basic font then uses 20, and other fonts keep the
    /// label's own size with a best-fit limit of 24.
    /// </summary>
    public int fontSize;
    public bool overrideColor;
    /// <summary>
    /// When true, UpdateLabelColor leaves the label's colour alone.
    /// </summary>
    public bool overrideTextColor;
    public bool keepTextRect;
    /// <summary>
    /// The offset below counts only when this is true and keepTextRect is false; otherwise the
    /// bottom margin is 6.
    /// </summary>
    public bool overrideBottomOffsetBool;
    public float overrideBottomOffsetFloat = 6f;

    private Image? focusFrame;

    public Button? Button => GetComponent<Button>();

    public Text? Label => GetComponentInChildren<Text>(true);

    /// <summary>Whether the focus frame shows now.</summary>
    public bool FocusShown => focusFrame != null && focusFrame.Enabled;

    protected override Selectable? Control => Button;

    public override void Apply()
    {
        var image = Ensure<Image>();
        UIStyle.AssignSprite(image, ThemeSprites.Button9, 1f);
        var button = Button;
        if (button != null)
        {
            // A target graphic that is already set is kept; the image only fills a gap.
            button.TargetGraphic ??= image;
            // Normal, highlighted and selected are all white, so the focus frame has to tell them
            // apart. Only pressed and disabled change the colour.
            button.Colors = UIStyle.Block(Color.White, Color.White, new Color(0.78f, 0.78f, 0.78f), Color.White, new Color(0.6f, 0.6f, 0.6f, 0.75f));
            button.ApplyState(true);
        }
        UIStyle.ApplyButtonState(button, state);
        RememberDisabledColor();
        var label = Label;
        if (label != null)
        {
            if (!keepTextRect)
            {
                // With the anchors at the parent's corners, the offsets act as margins: 4 at each
                // side, 6 at the top and this value at the bottom. A parent of 200 by 50 leaves
                // the label 192 by 38 at the default.
                var bottom = overrideBottomOffsetBool ? overrideBottomOffsetFloat : 6f;
                label.RectTransform.AnchorMin = Vector2.Zero;
                label.RectTransform.AnchorMax = Vector2.One;
                label.RectTransform.OffsetMin = new Vector2(4, bottom);
                label.RectTransform.OffsetMax = new Vector2(-4, -6);
            }
            label.ResizeTextForBestFit = true;
            label.AlignByGeometry = true;
            label.ResizeTextMinSize = 6;
            label.ResizeTextMaxSize = 24;
            UIStyle.SetFont(label, fontType);
            if (fontType == FontType.Basic)
            {
                label.FontSize = 20;
                label.ResizeTextMaxSize = 20;
            }
            // Comes last so an explicit size beats both the 20 of the Basic font and the limit of
            // 24. Basic with a fontSize of 14 ends with 14 as size and as upper limit.
            if (fontSize > 0)
            {
                label.FontSize = fontSize;
                label.ResizeTextMaxSize = fontSize;
            }
        }
        EnsureFocusFrame();
        UpdateLabelColor();
    }

    /// <summary>Label in the text colour while the button can be used, grey when not; owners call it after changing that.</summary>
    public void UpdateLabelColor()
    {
        var label = Label;
        if (overrideTextColor || label == null)
            return;
        var button = Button;
        // An object without a button counts as usable and gets the normal text colour.
        label.Color = button == null || button.IsInteractable() ? ThemeColors.TextColor : ThemeColors.DisabledTextColor;
    }

    private void EnsureFocusFrame()
    {
        // Apply may run many times; the frame is built once and then reused.
        if (focusFrame != null)
            return;
        var frame = UIFactory.CreateObject("FocusFrame", Transform);
        frame.Transform.SetAsFirstSibling();
        focusFrame = frame.AddComponent<Image>();
        UIStyle.AssignSprite(focusFrame, ThemeSprites.FocusFrame, 1f);
        focusFrame.Color = ThemeColors.TextColor;
        // The frame reaches 4 units past the button on each side, and this keeps that rim from
        // reacting to the pointer.
        focusFrame.RaycastTarget = false;
        var rect = focusFrame.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(-4, -4);
        rect.OffsetMax = new Vector2(4, 4);
        focusFrame.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (focusFrame == null)
            return;
        // The state is polled here, so no handler has to report focus changes. Without a button it
        // counts as Normal, which hides the frame.
        var s = Button?.CurrentState ?? SelectionState.Normal;
        var show = s is SelectionState.Highlighted or SelectionState.Selected or SelectionState.Pressed;
        if (focusFrame.Enabled != show)
            focusFrame.Enabled = show;
    }
}

/// <summary>An outlined button in the text colour; the highlight turns the outline to the opposite hue.</summary>
public sealed class ThemedButton : ThemedComponent
{
    /// <summary>
    /// UIStyle.StyleButton copies this into a ThemedStateButton on the same object, if there is
    /// one; the colours it sets are the same for each value.
    /// </summary>
    public ButtonState state;
    public FontType fontType;
    public int fontSize;

    public override void Apply()
    {
        var image = Ensure<Image>();
        UIStyle.AssignSprite(image, ThemeSprites.Button, 1f);
        var button = GetComponent<Button>();
        if (button != null)
            button.TargetGraphic ??= image;
        UIStyle.StyleButton(button, state);
        var label = GetComponentInChildren<Text>(true);
        if (label == null)
            return;
        UIStyle.SetFont(label, fontType);
        if (fontType == FontType.Basic)
            label.FontSize = 20;
        // Runs after the Basic default of 20, so a positive fontSize wins. Unlike
        // ThemedStateButton, no best fit is set here.
        if (fontSize > 0)
            label.FontSize = fontSize;
    }
}

public sealed class ThemedToggle : ThemedSelectAware
{
    protected override Selectable? Control => GetComponent<Toggle>();

    public override void Apply()
    {
        var toggle = GetComponent<Toggle>();
        UIStyle.StyleToggle(toggle);
        // Must follow StyleToggle, which installs the accent block whose disabled colour is
        // remembered. Both calls accept a missing toggle.
        RememberDisabledColor();
        if (toggle == null)
            return;
        var label = UIStyle.FindChild(toggle.Transform, "Label")?.GameObject.GetComponent<Text>();
        if (label != null)
        {
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 6;
            // The present font size becomes the ceiling, so best fit can shrink a long label down
            // to 6 but not enlarge it.
            label.ResizeTextMaxSize = label.FontSize;
        }
    }
}

public sealed class ThemedSlider : ThemedSelectAware
{
    protected override Selectable? Control => GetComponent<Slider>();

    public override void Apply()
    {
        UIStyle.StyleSlider(GetComponent<Slider>());
        // The accent block's disabled colour is the accent taken 80 % to black, so a channel of
        // 0.5 is remembered as 0.1. That is dark enough for the 15 % lift, which gives 0.235 while
        // selected.
        RememberDisabledColor();
    }
}

public sealed class ThemedDropdown : ThemedComponent
{
    public override void Apply()
    {
        var dropdown = GetComponent<Dropdown>();
        if (dropdown == null)
            return;
        // StyleDropdown removes its list handler before adding it, so a repeated Apply does not
        // style the opened list twice.
        UIStyle.StyleDropdown(dropdown, ThemeColors.ControlColor);
        dropdown.ScrollSensitivity = 10f;
        // Only a dropdown that cannot be used from the start loses its arrow.
        if (!dropdown.Interactable)
            UIStyle.FindChild(dropdown.Transform, "Arrow")?.GameObject.SetActive(false);
    }
}

public sealed class ThemedInputField : ThemedComponent
{
    public FontType fontType = FontType.Options;
    public TextAnchor textAlignment = TextAnchor.MiddleLeft;

    public override void Apply()
    {
        var field = GetComponent<InputField>();
        if (field == null)
            return;
        Text? text = null, placeholder = null;
        // Sorts the child texts by object name. With children "Placeholder", "Text" and "Counter",
        // the second becomes the entry text and "Counter" is left alone, because only the first
        // other text is taken.
        foreach (var t in GetComponentsInChildren<Text>(true))
        {
            if (t.GameObject.Name == "Placeholder")
                placeholder = t;
            else
                text ??= t;
        }
        var image = Ensure<Image>();
        // AssignSprite changes nothing when the theme sprite is missing, so clearing first keeps
        // an old sprite from staying on.
        image.Sprite = null;
        UIStyle.AssignSprite(image, ThemeSprites.Panel, 1f);
        field.TargetGraphic ??= image;
        UIStyle.StyleInputField(field, ThemeColors.ControlColor);
        field.CaretColor = ThemeColors.TextColor;
        field.SelectionColor = ThemeColors.AccentColor.WithAlpha(0.8f);
        StyleText(text, ThemeColors.TextColor);
        StyleText(placeholder, ThemeColors.TextColor.WithAlpha(0.5f));
    }

    /// <summary>
    /// Gives the entry text and the placeholder the same font, alignment and margins, so they line
    /// up. A field of 100 by 30 leaves them 90 by 26. A missing text is passed over.
    /// </summary>
    private void StyleText(Text? text, Color color)
    {
        if (text == null)
            return;
        text.Color = color;
        UIStyle.SetFont(text, fontType);
        text.RectTransform.AnchorMin = Vector2.Zero;
        text.RectTransform.AnchorMax = Vector2.One;
        text.RectTransform.OffsetMin = new Vector2(5, 2);
        text.RectTransform.OffsetMax = new Vector2(-5, -2);
        text.Alignment = textAlignment;
    }
}

public sealed class ThemedText : ThemedComponent
{
    public FontType fontType = FontType.Options;
    /// <summary>
    /// Null keeps the alignment the text already has.
    /// </summary>
    public TextAnchor? textAlignment;

    public override void Apply()
    {
        var text = GetComponent<Text>();
        if (text == null)
            return;
        UIStyle.SetFont(text, fontType);
        text.Color = ThemeColors.TextColor;
        if (textAlignment.HasValue)
            text.Alignment = textAlignment.Value;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 6;
        // Taken from the font size at this moment; after changing that size, call Apply again or
        // the old limit stays.
        text.ResizeTextMaxSize = text.FontSize;
    }
}

/// <summary>Base of the panel looks: an image in one palette colour, with the panel sprite unless the look is flat.</summary>
public abstract class ThemedImage : ThemedComponent
{
    protected abstract Color PanelColor { get; }

    /// <summary>
    /// Works together with SpritePath. With a null path, true leaves a flat colour and false keeps
    /// the picture; with a path, this decides what remains if that sprite cannot be loaded.
    /// </summary>
    protected virtual bool ClearSprite => true;

    protected virtual string? SpritePath => ThemeSprites.Panel;

    public override void Apply()
    {
        var image = Ensure<Image>();
        if (ClearSprite)
            image.Sprite = null;
        image.Color = PanelColor;
        if (SpritePath != null)
            UIStyle.AssignSprite(image, SpritePath, 1f);
    }
}

public sealed class ThemedPanelImage : ThemedImage
{
    protected override Color PanelColor => ThemeColors.PanelColor;
}

public sealed class ThemedVariantPanel : ThemedImage
{
    public PanelStyle style;

    /// <summary>
    /// Any style other than Alternate gets the list panel colour.
    /// </summary>
    protected override Color PanelColor => style == PanelStyle.Alternate ? ThemeColors.AlternatePanelColor : ThemeColors.ListPanelColor;
}

public sealed class ThemedTranslucentPanel : ThemedImage
{
    protected override Color PanelColor => ThemeColors.TranslucentPanelColor;
}

public sealed class ThemedDarkRedPanel : ThemedImage
{
    protected override Color PanelColor => ThemeColors.DarkRedPanelColor;

    /// <summary>
    /// The panel sprite still replaces the old one when it loads; if it does not, the old sprite
    /// stays under the new colour.
    /// </summary>
    protected override bool ClearSprite => false;
}

/// <summary>The near-opaque backdrop of modern panels: the translucent background at alpha 0.95.</summary>
public sealed class BasicModernPanel : ThemedImage
{
    protected override Color PanelColor => ThemeColors.BackgroundTranslucentColor.WithAlpha(0.95f);

    protected override string? SpritePath => null;
}

public sealed class ThemedBackgroundImage : ThemedImage
{
    protected override Color PanelColor => ThemeColors.BackgroundColor;

    protected override string? SpritePath => null;
}

/// <summary>Tints a picture in the background colour, keeping its sprite.</summary>
public sealed class ThemedTintImage : ThemedImage
{
    protected override Color PanelColor => ThemeColors.BackgroundColor;

    protected override bool ClearSprite => false;

    protected override string? SpritePath => null;
}

public sealed class ThemedCameraBackground : ThemedComponent
{
    public override void Apply()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
            return;
        // The background colour shows only when the camera clears to a solid colour, so both are
        // set together.
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ThemeColors.BackgroundColor;
    }
}
