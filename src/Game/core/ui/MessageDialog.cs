using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>
/// The confirm and alert popup. Callers show it, add their own action to the confirm (and cancel)
/// button's click and select a button; both buttons close the dialog before any caller's action runs.
/// A text too long for the panel is set smaller, and when even the smallest size does not fit it scrolls
/// (wheel, drag, bar, or the up and down keys), so no part of it is ever cut off unseen.
/// </summary>
public class MessageDialog : Component
{
    public const int TextSize = 22, MinTextSize = 16;

    /// <summary>A long text first makes the panel taller, up to this height, before it is set smaller.</summary>
    public const float PanelHeight = 340f, MaxPanelHeight = 600f;
    private const float KeyScrollSpeed = 360f;

    public static readonly Prefab Template = new("MessageDialog", root => Build<MessageDialog>(root));

    /// <summary>Builds the dialog on <paramref name="root"/> with <typeparamref name="T"/> as its component, for dialogs that add controls of their own.</summary>
    public static T Build<T>(GameObject root) where T : MessageDialog, new()
    {
        var canvas = ThemeWidgets.MakeCanvas(root, ThemeWidgets.DialogOrder);
        // The backdrop takes the pointer so nothing behind the dialog can be clicked.
        var backdrop = UIFactory.CreatePanel("Backdrop", root.Transform, ThemeColors.DimBlackColor.WithAlpha(0.6f));
        backdrop.RectTransform.Stretch();
        var panel = ThemeWidgets.Panel("Panel", root.Transform);
        panel.RectTransform.SizeDelta = new Vector2(660, PanelHeight);
        var shadow = ThemeWidgets.Shadow(panel.RectTransform);
        var title = ThemeWidgets.Heading("Title", panel.Transform, "", 30, 52, 24, 16);
        var rule = ThemeWidgets.Rule("Rule", title.Transform, 200);
        rule.RectTransform.AnchorMin = rule.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        rule.RectTransform.AnchoredPosition = new Vector2(0, -4);

        var scroll = UIFactory.CreateScrollView("TextScroll", panel.Transform, out var content);
        scroll.GetComponent<Image>()!.Color = Engine.Rendering.Color.Clear;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 30f;
        UIStyle.StyleScrollbar(scroll.VerticalScrollbar);
        var area = scroll.GetComponent<RectTransform>()!;
        area.Stretch();
        area.OffsetMin = new Vector2(32, 88);
        area.OffsetMax = new Vector2(-24, -84);
        var text = ThemeWidgets.Text("Text", content.Transform, "", TextSize, TextAnchor.MiddleCenter);
        // The dialog sizes its text itself: a fixed size, then smaller, then scrolling.
        text.ResizeTextForBestFit = false;
        text.VerticalOverflow = VerticalWrapMode.Overflow;

        // The buttons sit in a bar inset from the panel's bottom edge, so the one-button form centres on the bar.
        var bar = UIFactory.CreateObject("ButtonBar", panel.Transform).GetComponent<RectTransform>()!;
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(-48, 52);
        bar.AnchoredPosition = new Vector2(0, 24);
        var confirm = ThemeWidgets.Button("Confirm", bar.Transform, LocalizationHelper.LocalizedText("btn_ok"), new Vector2(230, 52), 22);
        PlaceAtBottom(confirm.RectTransform, 0.75f);
        var cancel = ThemeWidgets.Button("Cancel", bar.Transform, LocalizationHelper.LocalizedText("btn_cancel"), new Vector2(230, 52), 22);
        PlaceAtBottom(cancel.RectTransform, 0.25f);
        // Keyboard and pad stay inside the dialog: the two buttons lead to each other and nowhere else.
        confirm.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = cancel };
        cancel.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnRight = confirm };
        var dialog = root.AddComponent<T>();
        dialog.rootCanvas = canvas;
        dialog.titleLabel = title;
        dialog.textLabel = text;
        dialog.textScroll = scroll;
        dialog.panel = panel.RectTransform;
        dialog.panelShadow = shadow.RectTransform;
        dialog.confirmButton = confirm;
        dialog.cancelButton = cancel;
        return dialog;
    }

    public Canvas? rootCanvas;
    public Text? textLabel;
    public Text? titleLabel;
    public Button? confirmButton;
    public Button? cancelButton;
    public bool doNotDestroy;

    /// <summary>The scroll view the text sits in; it scrolls only when the text does not fit.</summary>
    public ScrollRect? textScroll;

    /// <summary>The panel the texts and buttons sit on, and its shadow, which grow together.</summary>
    public RectTransform? panel, panelShadow;

    /// <summary>Set once Close ran; a destroyed dialog stays in the scene until the end of the frame.</summary>
    public bool IsClosed { get; private set; }

    public string Text => textLabel != null ? textLabel.Value : "";

    public bool TitleVisible => titleLabel != null && titleLabel.GameObject.ActiveInHierarchy;

    public bool OneButton => cancelButton == null || !cancelButton.GameObject.ActiveSelf;

    /// <summary>Whether the text is longer than the panel at the smallest size and scrolls.</summary>
    public bool TextScrolls { get; private set; }

    /// <summary>True while a dialog is shown and not closed.</summary>
    public static bool AnyOpen()
    {
        foreach (var dialog in FindObjectsOfType<MessageDialog>())
            if (!dialog.IsClosed)
                return true;
        return false;
    }

    protected override void Awake()
    {
        confirmButton?.OnClick.AddListener(Close);
        cancelButton?.OnClick.AddListener(Close);
    }

    /// <summary>Shows already localized texts; an empty title hides the title line.</summary>
    public void Show(string text, string? title, bool oneButton)
    {
        IsClosed = false;
        if (oneButton)
            UseOneButtonLayout();
        if (textLabel != null)
            textLabel.Value = text;
        if (titleLabel != null)
        {
            titleLabel.GameObject.SetActive(!string.IsNullOrEmpty(title));
            titleLabel.Value = title ?? "";
        }
        FitText();
    }

    /// <summary>Keeps only the confirm button, centred on the bottom edge.</summary>
    public void UseOneButtonLayout()
    {
        if (cancelButton != null)
            cancelButton.GameObject.SetActive(false);
        if (confirmButton == null)
            return;
        var rect = confirmButton.RectTransform;
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Sets the text at the largest size from <see cref="TextSize"/> down to <see cref="MinTextSize"/> that fits
    /// the panel, centred; a text that fits at none of them stays at the smallest and scrolls from its top.
    /// </summary>
    public void FitText()
    {
        var text = textLabel;
        var scroll = textScroll;
        if (text == null || scroll?.Viewport == null)
            return;
        var rect = text.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        var content = scroll.Content!;
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = Vector2.One;
        content.OffsetMin = Vector2.Zero;
        content.OffsetMax = Vector2.Zero;
        SetPanelHeight(PanelHeight);
        Canvas.ForceUpdateCanvases();
        var room = scroll.Viewport.Rect.Height;
        text.FontSize = TextSize;
        var needed = text.PreferredHeight;
        if (needed > room + 0.5f && panel != null)
        {
            SetPanelHeight(Math.Min(MaxPanelHeight, PanelHeight + needed - room));
            Canvas.ForceUpdateCanvases();
            room = scroll.Viewport.Rect.Height;
        }
        for (var size = TextSize; size >= MinTextSize; size -= 2)
        {
            text.FontSize = size;
            if (text.PreferredHeight <= room + 0.5f)
            {
                SetScrolling(false);
                text.Alignment = TextAnchor.MiddleCenter;
                return;
            }
        }
        text.FontSize = MinTextSize;
        text.Alignment = TextAnchor.UpperCenter;
        var height = text.PreferredHeight;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, height);
        content.AnchoredPosition = Vector2.Zero;
        SetScrolling(true);
    }

    private void SetPanelHeight(float height)
    {
        if (panel == null)
            return;
        var grow = height - panel.SizeDelta.Y;
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, height);
        if (panelShadow != null)
            panelShadow.SizeDelta += new Vector2(0, grow);
    }

    private void SetScrolling(bool on)
    {
        TextScrolls = on;
        if (textScroll == null)
            return;
        textScroll.Vertical = on;
        var bar = textScroll.VerticalScrollbar;
        if (bar != null)
            bar.GameObject.SetActive(on);
        if (textScroll.Viewport != null)
            textScroll.Viewport.OffsetMax = new Vector2(on ? -18 : 0, 0);
        if (on)
        {
            Canvas.ForceUpdateCanvases();
            textScroll.VerticalNormalizedPosition = 1f;
        }
    }

    protected override void Update()
    {
        if (IsClosed)
            return;
        var input = UISystem.Current.Input;
        // Escape and the pad's back button answer the question as its safe choice.
        if (EscapeKey.TakeForDialog())
        {
            var answer = cancelButton != null && cancelButton.GameObject.ActiveInHierarchy ? cancelButton : confirmButton;
            answer?.OnClick.Invoke();
            return;
        }
        if (!TextScrolls || textScroll == null)
            return;
        var step = 0f;
        if (input.IsKeyHeld(UIKey.Up))
            step += 1f;
        if (input.IsKeyHeld(UIKey.Down))
            step -= 1f;
        if (step == 0f || textScroll.Content == null || textScroll.Viewport == null)
            return;
        var span = textScroll.Content.Rect.Height - textScroll.Viewport.Rect.Height;
        if (span > 0f)
            textScroll.VerticalNormalizedPosition = Math.Clamp(textScroll.VerticalNormalizedPosition + step * KeyScrollSpeed * Time.UnscaledDeltaTime / span, 0f, 1f);
    }

    public void SelectConfirm() => Select(confirmButton);

    public void SelectCancel() => Select(cancelButton);

    public void Close()
    {
        if (IsClosed)
            return;
        IsClosed = true;
        BtnClick.Play();
        if (doNotDestroy)
        {
            (rootCanvas != null ? rootCanvas.GameObject : GameObject).SetActive(false);
            return;
        }
        Destroy(GameObject);
    }

    private static void Select(Button? button)
    {
        if (button != null && EventSystem.Current != null)
            EventSystem.Current.SetSelectedGameObject(button.GameObject);
    }

    private static void PlaceAtBottom(RectTransform rect, float x)
    {
        rect.AnchorMin = new Vector2(x, 0f);
        rect.AnchorMax = new Vector2(x, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = Vector2.Zero;
    }
}
