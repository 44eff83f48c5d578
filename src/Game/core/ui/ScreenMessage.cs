using System.Collections;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>A timed notice that removes itself after its seconds of real time, whatever the time scale.</summary>
public sealed class ScreenMessage : Component
{
    public static readonly Prefab Template = new("ScreenMessage", root =>
    {
        var canvas = ThemeWidgets.MakeCanvas(root, ThemeWidgets.NoticeOrder);
        // The first child is the area the notice sits in: the whole screen, or one camera's view.
        var area = UIFactory.CreateObject("Area", root.Transform).GetComponent<RectTransform>()!;
        area.Stretch();
        var panel = ThemeWidgets.Theme<ThemedTranslucentPanel>(UIFactory.CreateObject("Panel", area.Transform)).GetComponent<Image>()!;
        panel.Color = ThemeColors.BackgroundTranslucentColor.WithAlpha(0.92f);
        panel.RaycastTarget = false;
        panel.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
        panel.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        panel.RectTransform.Pivot = new Vector2(0.5f, 0f);
        panel.RectTransform.SizeDelta = new Vector2(760, 64);
        panel.RectTransform.AnchoredPosition = new Vector2(0, 64);
        // The panel grows with a longer text instead of cutting it off.
        var layout = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(28, 28, 16, 16);
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = true;
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var bar = UIFactory.CreatePanel("Accent", panel.Transform, ThemeColors.AccentColor);
        bar.RaycastTarget = false;
        bar.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        bar.RectTransform.AnchorMin = new Vector2(0, 0);
        bar.RectTransform.AnchorMax = new Vector2(0, 1);
        bar.RectTransform.Pivot = new Vector2(0, 0.5f);
        bar.RectTransform.SizeDelta = new Vector2(4, -16);
        bar.RectTransform.AnchoredPosition = new Vector2(10, 0);
        var text = ThemeWidgets.Text("Text", panel.Transform, "", 24, TextAnchor.MiddleCenter);
        text.ResizeTextForBestFit = false;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        var message = root.AddComponent<ScreenMessage>();
        message.canvas = canvas;
        message.messageText = text;
    });

    public Canvas? canvas;
    public Text? messageText;
    public float displayTime = 1f;
    public double createdTime;

    public string Text => messageText != null ? messageText.Value : "";

    protected override void Awake() => createdTime = Time.TimeAsDouble;

    /// <summary>Shows the text; above 0 seconds the notice goes by itself, otherwise it stays until <see cref="Close"/>.</summary>
    public void Show(string text, float seconds)
    {
        if (messageText != null)
            messageText.Value = text;
        displayTime = seconds;
        if (seconds > 0f)
            StartCoroutine(DestroyAfter(seconds));
    }

    /// <summary>Places the notice over one camera's view (the main camera's when none is given).</summary>
    public void FitToCamera(Camera? camera = null)
    {
        camera ??= Camera.Main;
        if (camera == null || canvas == null)
            return;
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.PlaneDistance = 0.5f;
        if (canvas.Transform.ChildCount == 0)
            return;
        var area = canvas.Transform.GetChild(0).GameObject.GetComponent<RectTransform>();
        if (area == null)
            return;
        var view = camera.Rect;
        area.AnchorMin = new Vector2(view.X, view.Y);
        area.AnchorMax = new Vector2(view.X + view.Width, view.Y + view.Height);
    }

    public void Close() => Destroy(canvas != null ? canvas.GameObject : GameObject);

    private IEnumerator DestroyAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Destroy(GameObject);
    }
}
