using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>Builds the game's controls in code already wearing the theme (there is no scene editor to place them).</summary>
public static class ThemeWidgets
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Sort orders: dialogs over screens, notices (which take no pointer) over dialogs, then tooltips, the loading screen and the readouts.</summary>
    public const int DialogOrder = 1000, NoticeOrder = 1050, TooltipOrder = 1080, LoadingOrder = 1100, ReadoutOrder = 1200;

    /// <summary>An overlay canvas on the given root object, scaled to the reference resolution, with an event system.</summary>
    public static Canvas MakeCanvas(GameObject root, int sortingOrder) => MakeCanvas(root, sortingOrder, CanvasScaleMode.ScaleWithScreenSize);

    /// <summary>
    /// An overlay canvas scaled as <paramref name="mode"/> says: to the reference resolution, or in screen pixels at
    /// any size (the move editor's, whose working room grows with the screen while its controls keep their size).
    /// </summary>
    public static Canvas MakeCanvas(GameObject root, int sortingOrder, CanvasScaleMode mode)
    {
        if (root.GetComponent<RectTransform>() == null)
            root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = mode;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        EventSystem.Ensure();
        return canvas;
    }

    /// <summary>
    /// Adds a themed component, sets it up and applies it now: inside a template or scene build its creation
    /// waits for the whole tree, and callers read the styled control at once.
    /// </summary>
    public static T Theme<T>(GameObject go, Action<T>? configure = null) where T : ThemedComponent, new()
    {
        var component = go.AddComponent<T>();
        configure?.Invoke(component);
        component.Apply();
        return component;
    }

    public static Text Text(string name, Transform parent, string value, int size, TextAnchor alignment, FontType font = FontType.Options)
    {
        var text = UIFactory.CreateText(name, parent, value, size, alignment);
        Theme<ThemedText>(text.GameObject, t =>
        {
            t.fontType = font;
            t.textAlignment = alignment;
        });
        return text;
    }

    /// <summary>A heading in the display font.</summary>
    public static Text Title(string name, Transform parent, string value, int size, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Text(name, parent, value, size, alignment, FontType.Basic);

    /// <summary>A heading across the top of a panel: inset from both sides, its top a little below the panel's.</summary>
    public static Text Heading(string name, Transform panel, string value, int size, float height, float inset, float top)
    {
        var title = Title(name, panel, value, size);
        var rect = title.RectTransform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-2 * inset, height);
        rect.AnchoredPosition = new Vector2(0, -top);
        return title;
    }

    public static Button Button(string name, Transform parent, string label, Vector2 size, int fontSize = 0)
    {
        var button = UIFactory.CreateButton(name, parent, label);
        button.RectTransform.SizeDelta = size;
        var text = button.GetComponentInChildren<Text>()!;
        text.RectTransform.OffsetMin = new Vector2(10, 4);
        text.RectTransform.OffsetMax = new Vector2(-10, -4);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = fontSize > 0 ? fontSize : 20;
        Theme<ThemedButton>(button.GameObject, b =>
        {
            b.fontType = FontType.Basic;
            b.fontSize = fontSize;
        });
        return button;
    }

    public static Button StateButton(string name, Transform parent, string label, Vector2 size, ButtonState state = ButtonState.Basic, FontType font = FontType.Basic)
    {
        var button = UIFactory.CreateButton(name, parent, label);
        button.RectTransform.SizeDelta = size;
        var image = button.GetComponent<Image>()!;
        image.Color = UIStyle.GetButtonStateColor(state);
        Theme<ThemedStateButton>(button.GameObject, b =>
        {
            b.state = state;
            b.fontType = font;
        });
        return button;
    }

    /// <summary>A full-screen backdrop in the background colour, darkening towards the edges.</summary>
    public static Image Backdrop(Transform parent)
    {
        var background = Theme<ThemedBackgroundImage>(UIFactory.CreateObject("Background", parent)).GetComponent<Image>()!;
        background.RectTransform.Stretch();
        var vignette = UIFactory.CreateObject("Vignette", parent).AddComponent<Image>();
        UIStyle.AssignSprite(vignette, ThemeSprites.Vignette, 1f);
        vignette.Color = Color.White;
        vignette.RaycastTarget = false;
        vignette.RectTransform.Stretch();
        return background;
    }

    public static Image Panel(string name, Transform parent) =>
        Theme<ThemedPanelImage>(UIFactory.CreateObject(name, parent)).GetComponent<Image>()!;

    /// <summary>A drop shadow behind a panel: a sibling placed just before it, grown by the blur.</summary>
    public static Image Shadow(RectTransform under, float spread = 18f)
    {
        var shadow = UIFactory.CreateObject("Shadow", under.Transform.Parent).AddComponent<Image>();
        shadow.Transform.SetSiblingIndex(under.Transform.GetSiblingIndex());
        UIStyle.AssignSprite(shadow, ThemeSprites.Shadow, 1f);
        shadow.RaycastTarget = false;
        shadow.Color = new Color(0, 0, 0, 0.9f);
        var rect = shadow.RectTransform;
        rect.AnchorMin = under.AnchorMin;
        rect.AnchorMax = under.AnchorMax;
        rect.Pivot = under.Pivot;
        rect.SizeDelta = under.SizeDelta + new Vector2(2 * spread, 2 * spread);
        rect.AnchoredPosition = under.AnchoredPosition + new Vector2(0, -6);
        return shadow;
    }

    /// <summary>A thin accent line, such as the rule under a dialog title.</summary>
    public static Image Rule(string name, Transform parent, float width)
    {
        var rule = UIFactory.CreatePanel(name, parent, ThemeColors.AccentColor);
        rule.RaycastTarget = false;
        rule.RectTransform.SizeDelta = new Vector2(width, 2);
        return rule;
    }

    public static Toggle Toggle(string name, Transform parent, string label)
    {
        var toggle = UIFactory.CreateToggle(name, parent, label);
        toggle.RectTransform.SizeDelta = new Vector2(36, 30);
        var text = UIStyle.FindChild(toggle.Transform, "Label")?.GameObject.GetComponent<Text>();
        if (text != null)
        {
            text.FontSize = 18;
            text.RectTransform.OffsetMin = new Vector2(32, 0);
            UIStyle.SetFont(text, FontType.Options);
        }
        var box = (Image)toggle.TargetGraphic!;
        box.RectTransform.SizeDelta = new Vector2(22, 22);
        box.RectTransform.AnchoredPosition = new Vector2(11, 0);
        Theme<ThemedToggle>(toggle.GameObject);
        return toggle;
    }

    public static Slider Slider(string name, Transform parent, float width)
    {
        var slider = UIFactory.CreateSlider(name, parent);
        slider.RectTransform.SizeDelta = new Vector2(width, 22);
        Theme<ThemedSlider>(slider.GameObject);
        return slider;
    }

    public static Dropdown Dropdown(string name, Transform parent, float width)
    {
        var dropdown = UIFactory.CreateDropdown(name, parent);
        dropdown.RectTransform.SizeDelta = new Vector2(width, 34);
        dropdown.ItemHeight = 30;
        dropdown.ItemFontSize = 17;
        if (dropdown.CaptionText != null)
        {
            dropdown.CaptionText.FontSize = 17;
            UIStyle.SetFont(dropdown.CaptionText, FontType.Options);
        }
        Theme<ThemedDropdown>(dropdown.GameObject);
        return dropdown;
    }

    public static InputField InputField(string name, Transform parent, string placeholder, float width, ContentType contentType = ContentType.Standard, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var field = UIFactory.CreateInputField(name, parent, placeholder);
        field.RectTransform.SizeDelta = new Vector2(width, 34);
        field.ContentType = contentType;
        foreach (var t in field.GetComponentsInChildren<Text>(true))
            t.FontSize = 17;
        Theme<ThemedInputField>(field.GameObject, f => f.textAlignment = alignment);
        return field;
    }

    /// <summary>A vertical scroll list with a themed bar; its content stacks rows from the top and grows to fit them.</summary>
    public static (ScrollRect Scroll, RectTransform Content) ScrollList(string name, Transform parent, float spacing = 6f)
    {
        var scroll = UIFactory.CreateScrollView(name, parent, out var content);
        scroll.GetComponent<Image>()!.Color = ThemeColors.BackgroundTranslucentColor;
        UIStyle.AssignSprite(scroll.GetComponent<Image>()!, ThemeSprites.Panel, 1f);
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 30f;
        scroll.HideScrollbarsWhenFull = true;
        UIStyle.StyleScrollbar(scroll.VerticalScrollbar);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(14, 14, 12, 12);
        layout.Spacing = spacing;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return (scroll, content);
    }

    /// <summary>A row that lines its controls up from the left at their own sizes, as the editor's and the equipment panel's rows do.</summary>
    public static GameObject HorizontalRow(string name, Transform parent, Vector2 size)
    {
        var row = UIFactory.CreateObject(name, parent);
        row.GetComponent<RectTransform>()!.SizeDelta = size;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        return row;
    }
}

/// <summary>Builds a side tool bar: a column of tool buttons on the right edge and, left of it, the area its panels slide into.</summary>
public static class SideToolBars
{
    public const float ButtonWidth = 150f, PanelWidth = SideToolBar.HiddenX;

    public static (SideToolBar Bar, List<RectTransform> Panels) Create(Transform parent, IReadOnlyList<string> labels)
    {
        var root = UIFactory.CreateObject("SideToolBar", parent).GetComponent<RectTransform>()!;
        root.AnchorMin = new Vector2(1, 0);
        root.AnchorMax = new Vector2(1, 1);
        root.Pivot = new Vector2(1, 0.5f);
        root.SizeDelta = new Vector2(ButtonWidth + PanelWidth + 24, -32);
        root.AnchoredPosition = new Vector2(-12, 0);
        var column = UIFactory.CreateObject("Tools", root.Transform).GetComponent<RectTransform>()!;
        column.AnchorMin = new Vector2(1, 0);
        column.AnchorMax = new Vector2(1, 1);
        column.Pivot = new Vector2(1, 0.5f);
        column.SizeDelta = new Vector2(ButtonWidth, 0);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        // Panels hide to the right, under the mask, and slide out of it into view.
        var area = UIFactory.CreateObject("ToolPanels", root.Transform).GetComponent<RectTransform>()!;
        area.AnchorMin = new Vector2(1, 0);
        area.AnchorMax = new Vector2(1, 1);
        area.Pivot = new Vector2(1, 0.5f);
        area.SizeDelta = new Vector2(PanelWidth, 0);
        area.AnchoredPosition = new Vector2(-(ButtonWidth + 12), 0);
        area.GameObject.AddComponent<RectMask2D>();
        var bar = root.GameObject.AddComponent<SideToolBar>();
        var panels = new List<RectTransform>();
        for (var i = 0; i < labels.Count; i++)
        {
            var button = ThemeWidgets.StateButton("Tool_" + i, column.Transform, labels[i], new Vector2(ButtonWidth, 46));
            var panel = ThemeWidgets.Theme<ThemedVariantPanel>(UIFactory.CreateObject("Panel_" + i, area.Transform)).GetComponent<RectTransform>()!;
            panel.AnchorMin = new Vector2(1, 0);
            panel.AnchorMax = new Vector2(1, 1);
            panel.Pivot = new Vector2(1, 0.5f);
            panel.SizeDelta = new Vector2(PanelWidth, 0);
            panel.AnchoredPosition = new Vector2(SideToolBar.HiddenX, 0);
            bar.entries.Add(new SideToolEntry { button = button, panel = panel });
            panels.Add(panel);
        }
        return (bar, panels);
    }
}
