using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>
/// The hover tooltip: one panel that follows the pointer, 20 pixels to its right, and turns to the
/// pointer's other side or moves up where it would leave the screen. One manager serves a scene; a
/// second one removes itself.
/// </summary>
public sealed class TooltipManager : Component
{
    public const float PointerGap = 20f;
    public const float MaxTextWidth = 420f;

    public static readonly Prefab Template = new("TooltipManager", root =>
    {
        ThemeWidgets.MakeCanvas(root, ThemeWidgets.TooltipOrder);
        var panel = UIFactory.CreateObject("TooltipPanel", root.Transform).AddComponent<Image>();
        UIStyle.AssignSprite(panel, ThemeSprites.Button, 1f);
        panel.Color = ThemeColors.AccentColor;
        panel.RaycastTarget = false;
        var rect = panel.RectTransform;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0, 1);
        var text = ThemeWidgets.Text("TooltipText", panel.Transform, "", 18, TextAnchor.MiddleLeft);
        text.ResizeTextForBestFit = false;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RectTransform.Stretch(4);
        var manager = root.AddComponent<TooltipManager>();
        manager.tooltipPanel = rect;
        manager.textField = text;
    });

    /// <summary>The tooltip manager of the current world.</summary>
    public static TooltipManager? singleton
    {
        get => World.Current.Get<TooltipManager>();
        set => World.Current.Set(value);
    }

    public RectTransform? tooltipPanel;
    public Text? textField;
    public bool showing;

    /// <summary>Creates a tooltip manager in the current scene (it removes itself if one is already there).</summary>
    public static TooltipManager? Create() => Template.Instantiate().GetComponent<TooltipManager>();

    protected override void Awake() => InitializeTooltipManager();

    private void InitializeTooltipManager()
    {
        if (singleton != null && singleton != this)
        {
            Destroy(GameObject);
            return;
        }
        singleton = this;
        HideTooltip();
        Log.Info("Tooltip manager has been setup");
    }

    protected override void OnDestroy()
    {
        if (singleton == this)
            singleton = null;
    }

    public static void Show(string text)
    {
        if (singleton != null)
            singleton.ShowTooltip(text);
    }

    public static void Hide()
    {
        if (singleton != null)
            singleton.HideTooltip();
    }

    public void ShowTooltip(string text)
    {
        if (tooltipPanel == null || textField == null)
            return;
        tooltipPanel.GameObject.SetActive(true);
        textField.Value = text;
        // A long text wraps at a readable width instead of running across the screen.
        var width = MathF.Min(textField.PreferredWidth, MaxTextWidth);
        tooltipPanel.SizeDelta = new Vector2(width + 8f, tooltipPanel.SizeDelta.Y);
        Canvas.ForceUpdateCanvases();
        tooltipPanel.SizeDelta = new Vector2(width + 8f, textField.PreferredHeight + 8f);
        showing = true;
        UpdatePosition();
    }

    public void HideTooltip()
    {
        if (tooltipPanel != null)
            tooltipPanel.GameObject.SetActive(false);
        showing = false;
    }

    protected override void Update()
    {
        if (showing)
            UpdatePosition();
    }

    /// <summary>Places the panel's top-left corner beside the pointer, kept inside the screen.</summary>
    public void UpdatePosition()
    {
        if (tooltipPanel == null)
            return;
        var pointer = EventSystem.Current?.Pointer.Position ?? Vector2.Zero;
        var canvas = tooltipPanel.Canvas;
        var scale = canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        var size = tooltipPanel.SizeDelta * scale;
        tooltipPanel.AnchoredPosition = Place(pointer, size, new Vector2(Screen.Width, Screen.Height)) / scale;
    }

    /// <summary>The top-left corner in screen pixels (y up) for a panel of a size beside the pointer.</summary>
    public static Vector2 Place(Vector2 pointer, Vector2 size, Vector2 screen)
    {
        var x = pointer.X + PointerGap;
        if (x + size.X > screen.X)
            x = pointer.X - PointerGap - size.X;
        x = Math.Clamp(x, 0f, MathF.Max(0f, screen.X - size.X));
        var top = Math.Clamp(pointer.Y, MathF.Min(size.Y, screen.Y), screen.Y);
        return new Vector2(x, top);
    }
}

/// <summary>Shows its text in the tooltip while the pointer is over its object.</summary>
public sealed class TooltipItem : Component, IPointerEnterHandler, IPointerExitHandler
{
    public string text = "";

    public void OnPointerEnter(PointerEventData e) => TooltipManager.Show(text);

    public void OnPointerExit(PointerEventData e) => TooltipManager.Hide();

    protected override void OnDisable() => TooltipManager.Hide();
}
