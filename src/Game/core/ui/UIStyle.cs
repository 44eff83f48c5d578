using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>The look of a menu button: plain, chosen, ready or not ready.</summary>
public enum ButtonState
{
    Basic = 0,
    Selected = 1,
    Ready = 2,
    NotReady = 3,
}

/// <summary>Basic is the theme's display font; Options the plain font of values, lists and fields.</summary>
public enum FontType
{
    Basic = 0,
    Options = 1,
}

public enum PanelStyle
{
    Default = 0,
    Alternate = 1,
}

/// <summary>What an equipment button's badge needs of an equipment kind: its points and whether the room disabled it.</summary>
public interface IEquipmentBadgeSource
{
    int Points { get; }

    bool IsDisabled();
}

/// <summary>An equipment button of the selection dialog and panel, with the kind it stands for.</summary>
public sealed record EquipmentButtonItem(Button button, IEquipmentBadgeSource? equipmentTypeItem);

/// <summary>
/// Restyles a control of a given kind in the theme: its colour block, sprites, child objects, fonts and
/// sizes. Every operation passes over a missing optional child or component.
/// </summary>
public static class UIStyle
{
    // ---- colours ----

    /// <summary>Dark colours are lifted a little, mid colours more; very light ones turn to the opposite hue.</summary>
    public static Color GetHighlightColor(Color c)
    {
        var luminance = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        if (luminance > 0.8f)
        {
            RgbToHsv(c, out var h, out var s, out var v);
            var shifted = HsvToRgb(h + 0.5f, s, v);
            return shifted.WithAlpha(1f);
        }
        var amount = luminance <= 0.3f ? 0.15f : 0.3f;
        return new Color(Toward1(c.R, amount), Toward1(c.G, amount), Toward1(c.B, amount), Toward1(c.A, amount));
    }

    /// <summary>Each channel 80 % of the way to opaque black.</summary>
    public static Color GetPressedColor(Color c) => Color.Lerp(c, Color.Black, 0.8f);

    public static Color GetButtonStateColor(ButtonState state) => state switch
    {
        ButtonState.Selected => ThemeColors.AccentColor,
        ButtonState.Ready => ThemeColors.ReadyColor,
        ButtonState.NotReady => ThemeColors.AlertColor,
        _ => ThemeColors.ControlColor,
    };

    private static float Toward1(float c, float amount) => c + (1f - c) * amount;

    public static void RgbToHsv(Color c, out float h, out float s, out float v)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var delta = max - min;
        v = max;
        s = max > 0f ? delta / max : 0f;
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        if (max == c.R)
            h = (c.G - c.B) / delta / 6f;
        else if (max == c.G)
            h = (2f + (c.B - c.R) / delta) / 6f;
        else
            h = (4f + (c.R - c.G) / delta) / 6f;
        if (h < 0f)
            h += 1f;
    }

    /// <summary>Hue in turns; any value wraps round the colour wheel.</summary>
    public static Color HsvToRgb(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        var sector = h * 6f;
        var i = (int)MathF.Floor(sector) % 6;
        var f = sector - MathF.Floor(sector);
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>A colour block of the theme: multiplier 1 and no fade, so a state shows the frame it starts.</summary>
    public static ColorBlock Block(Color normal, Color highlighted, Color pressed, Color selected, Color disabled) => new()
    {
        NormalColor = normal,
        HighlightedColor = highlighted,
        PressedColor = pressed,
        SelectedColor = selected,
        DisabledColor = disabled,
        ColorMultiplier = 1f,
        FadeDuration = 0f,
    };

    public static ColorBlock ButtonBlock()
    {
        var text = ThemeColors.TextColor;
        var h = GetHighlightColor(text);
        return Block(text, h, Color.Lerp(text, Color.Black, 0.5f), h, Color.Clear);
    }

    public static ColorBlock AccentBlock()
    {
        var accent = ThemeColors.AccentColor;
        var h = GetHighlightColor(accent);
        return Block(accent, h, h, h, GetPressedColor(accent));
    }

    public static ColorBlock FieldBlock(Color c)
    {
        var h = GetHighlightColor(c);
        return Block(c, h, h, h, Color.Clear);
    }

    public static ColorBlock ScrollbarBlock()
    {
        var c = ThemeColors.ScrollbarHandleColor;
        var h = GetHighlightColor(c);
        return Block(c, h, h, h, Color.Clear);
    }

    private static void SetBlock(Selectable s, ColorBlock block)
    {
        s.Colors = block;
        s.ApplyState(true);
    }

    // ---- controls ----

    public static void StyleButton(Button? button, ButtonState state)
    {
        if (button == null)
            return;
        var stateButton = button.GetComponent<ThemedStateButton>();
        if (stateButton != null)
            stateButton.state = state;
        SetBlock(button, ButtonBlock());
        var label = button.GetComponentInChildren<Text>();
        if (label != null)
            label.Color = ThemeColors.TextColor;
    }

    /// <summary>Selected selects the button in the event system; the other states only colour it through its owner.</summary>
    public static void ApplyButtonState(Button? button, ButtonState state, Color? overrideColor = null, Color? overrideTextColor = null)
    {
        if (button == null || state != ButtonState.Selected)
            return;
        EventSystem.Current?.SetSelectedGameObject(button.GameObject);
    }

    public static void StyleSlider(Slider? slider)
    {
        if (slider == null)
            return;
        SetBlock(slider, AccentBlock());
        var background = FindChild(slider.Transform, "Background")?.GameObject.GetComponent<Image>();
        if (background != null)
        {
            SetSprite(background, ThemeSprites.Panel, true);
            background.Color = ThemeColors.ControlColor;
        }
        var fill = slider.FillRect?.GameObject.GetComponent<Image>();
        if (fill != null)
        {
            SetSprite(fill, ThemeSprites.Panel, true);
            fill.Color = ThemeColors.AccentColor;
        }
        var handle = slider.HandleRect?.GameObject.GetComponent<Image>();
        if (handle != null)
            AssignSprite(handle, ThemeSprites.Button, 1f);
    }

    public static void StyleToggle(Toggle? toggle)
    {
        if (toggle == null)
            return;
        SetBlock(toggle, AccentBlock());
        if (toggle.TargetGraphic is Image box)
        {
            box.Sprite = null;
            AssignSprite(box, ThemeSprites.Panel, 2f);
        }
        if (toggle.Graphic is Image check)
        {
            check.Color = ThemeColors.TextColor;
            check.RectTransform.SizeDelta = new Vector2(10, 10);
            check.Sprite = null;
        }
        var label = FindChild(toggle.Transform, "Label")?.GameObject.GetComponent<Text>();
        if (label != null)
            label.Color = ThemeColors.TextColor;
    }

    public static void StyleInputField(InputField? inputField, Color color)
    {
        if (inputField != null)
            SetBlock(inputField, FieldBlock(color));
    }

    public static void StyleScrollbar(Scrollbar? scrollbar)
    {
        if (scrollbar == null)
            return;
        SetBlock(scrollbar, ScrollbarBlock());
        var handle = scrollbar.HandleRect?.GameObject.GetComponent<Image>();
        if (handle != null)
            handle.Sprite = null;
        var track = scrollbar.GetComponent<Image>();
        if (track != null)
        {
            track.Sprite = null;
            track.Type = ImageType.Sliced;
            track.Color = ThemeColors.ScrollbarTrackColor;
        }
    }

    /// <summary>
    /// Styles a dropdown and the list it opens: our dropdown builds its list from look settings each time it
    /// opens, so the template's parts are written through those settings and restyled when the list is shown.
    /// </summary>
    public static void StyleDropdown(Dropdown? dropdown, Color color)
    {
        if (dropdown == null)
            return;
        if (dropdown.TargetGraphic is Image target)
            AssignSprite(target, ThemeSprites.Panel, 1f);
        var block = FieldBlock(color);
        SetBlock(dropdown, block);
        if (dropdown.CaptionText != null)
            dropdown.CaptionText.Color = ThemeColors.TextColor;
        var arrow = FindChild(dropdown.Transform, "Arrow")?.GameObject.GetComponent<Image>();
        if (arrow != null)
        {
            AssignSprite(arrow, ThemeSprites.DownArrow, 1f);
            arrow.Type = ImageType.Simple;
            arrow.PreserveAspect = true;
            arrow.RectTransform.SizeDelta = new Vector2(arrow.RectTransform.SizeDelta.X, 10);
            arrow.Color = ThemeColors.TextColor;
        }
        dropdown.ItemColors = block;
        dropdown.ItemTextColor = ThemeColors.TextColor;
        dropdown.ListColor = ThemeColors.ListPanelColor;
        dropdown.ListSprite = ThemeSprites.Load(ThemeSprites.Panel) ?? dropdown.ListSprite;
        dropdown.ListShown -= StyleDropdownList;
        dropdown.ListShown += StyleDropdownList;
    }

    private static void StyleDropdownList(GameObject list)
    {
        var scrollbar = list.GetComponentInChildren<Scrollbar>();
        if (scrollbar != null)
            StyleScrollbar(scrollbar);
        var viewport = FindChild(list.Transform, "Viewport");
        var viewportImage = viewport?.GameObject.GetComponent<Image>();
        if (viewportImage != null)
        {
            viewportImage.Sprite = null;
            viewportImage.Color = ThemeColors.ListPanelColor;
        }
        var content = viewport != null ? FindChild(viewport, "Content") : null;
        if (content == null)
            return;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var item = content.GetChild(i).GameObject;
            var rect = item.GetComponent<RectTransform>();
            if (rect != null)
            {
                rect.OffsetMin = new Vector2(5, rect.OffsetMin.Y);
                rect.OffsetMax = new Vector2(-5, rect.OffsetMax.Y);
            }
            var toggle = item.GetComponent<Toggle>();
            if (toggle?.TargetGraphic is Image back)
                AssignSprite(back, ThemeSprites.Panel, 1f);
            if (toggle?.Graphic is Image check)
            {
                check.Sprite = null;
                check.Color = ThemeColors.TextColor;
                check.RectTransform.SizeDelta = new Vector2(10, 10);
            }
        }
    }

    // ---- fonts ----

    public static void SetFont(Text? text, FontType fontType)
    {
        if (text != null)
            text.Font = ThemeFonts.Get(fontType);
    }

    // ---- equipment badges ----

    /// <summary>
    /// Shows the points of the button's equipment kind under it, or a red "X" when the room disabled the kind.
    /// Without a flag the button is usable exactly when the kind is; with one the flag decides.
    /// </summary>
    public static void UpdateEquipmentButtonVisuals(EquipmentButtonItem? item, bool? interactable = null)
    {
        if (item?.button == null)
            return;
        var bottom = FindChild(item.button.Transform, "BottomText");
        var text = bottom?.GameObject.GetComponentInChildren<Text>(true);
        text?.GameObject.SetActive(false);
        var type = item.equipmentTypeItem;
        if (type == null)
            return;
        var disabled = type.IsDisabled();
        if (text != null)
        {
            text.GameObject.SetActive(true);
            text.Value = disabled ? "X" : LocalizationHelper.LocalizedText("txt_points_short", type.Points);
            text.Color = disabled ? ThemeColors.ErrorColor : ThemeColors.TextColor;
        }
        item.button.Interactable = interactable ?? !disabled;
    }

    // ---- scrolling ----

    /// <summary>Brings an item of a scroll view into view when it stands above or below the viewport.</summary>
    public static void ScrollToItem(RectTransform? target, ScrollRect? scrollRect)
    {
        if (target == null || scrollRect == null)
            return;
        Canvas.ForceUpdateCanvases();
        if (GetViewportSide(target, scrollRect) != 0)
            scrollRect.ScrollToChild(target);
    }

    /// <summary>
    /// -1 when the item stands above the visible part of the content, 1 below it, 0 inside. The item's
    /// height is measured in the content's own units, so a control inside a row of the list counts too.
    /// </summary>
    public static int GetViewportSide(RectTransform target, ScrollRect scrollRect)
    {
        var content = scrollRect.Content;
        var y = content != null && target.Transform.Parent != content.Transform
            ? content.Transform.InverseTransformPoint(target.Transform.Position).Y
            : target.Transform.LocalPosition.Y;
        var a = MathF.Abs(y);
        var h = scrollRect.GetComponent<RectTransform>()?.Rect.Height ?? 0f;
        var c = content?.AnchoredPosition.Y ?? 0f;
        if (a < c)
            return -1;
        return a > h + c ? 1 : 0;
    }

    // ---- images and immediate drawing ----

    public static void SetImageColor(GameObject? target, Color color)
    {
        var image = target?.GetComponent<Image>();
        if (image != null)
            image.Color = color;
    }

    /// <summary>Fills a screen rectangle (pixels, y up) in a colour; call it while the frame is drawn.</summary>
    public static void DrawScreenRect(UIRect rect, Color color)
    {
        if (!GraphicsDevice.Ready)
            return;
        var c = new Raylib_cs.Color(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        Raylib_cs.Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(rect.X, Screen.Height - rect.YMax, rect.Width, rect.Height), c);
    }

    public static void DrawScreenRectBorder(UIRect rect, float thickness, Color color)
    {
        DrawScreenRect(new UIRect(rect.X, rect.Y, rect.Width, thickness), color);
        DrawScreenRect(new UIRect(rect.X, rect.Y, thickness, rect.Height), color);
        DrawScreenRect(new UIRect(rect.X + rect.Width - thickness, rect.Y, thickness, rect.Height), color);
        DrawScreenRect(new UIRect(rect.X, rect.Y + rect.Height - thickness, rect.Width, thickness), color);
    }

    /// <summary>The rectangle spanned by two pointer positions (y down from the top), in y-up screen pixels.</summary>
    public static UIRect GetScreenRect(Vector2 p1, Vector2 p2)
    {
        p1.Y = Screen.Height - p1.Y;
        p2.Y = Screen.Height - p2.Y;
        var min = Vector2.Min(p1, p2);
        var max = Vector2.Max(p1, p2);
        return new UIRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- helpers ----

    internal static Transform? FindChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == name)
                return child;
        }
        return null;
    }

    /// <summary>Assigns a theme sprite, sliced when it has borders, with a pixels-per-unit multiplier; a missing sprite leaves the image as it is.</summary>
    internal static void AssignSprite(Image image, string path, float multiplier)
    {
        var sprite = ThemeSprites.Load(path);
        if (sprite == null)
            return;
        image.Sprite = sprite;
        image.Type = sprite.Border == Vector4.Zero ? ImageType.Simple : ImageType.Sliced;
        image.PixelsPerUnitMultiplier = multiplier;
    }

    /// <summary>Clears the image's sprite first when asked, then assigns the theme sprite.</summary>
    internal static void SetSprite(Image image, string path, bool clearFirst)
    {
        if (clearFirst)
            image.Sprite = null;
        AssignSprite(image, path, 1f);
    }
}
