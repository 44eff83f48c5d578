/*
 * Builds the loading display in code and gives callers a small surface to drive it. The prefab's
 * callback makes the canvas, background, bar and label, then stores the bar and label in the
 * component's two public fields. The setters and getters work only through those fields, so
 * callers need not search the hierarchy.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>The screen shown while an arena loads: a progress bar (0..1) and a line of text.</summary>
public sealed class LoadingScreen : Component
{
    public static readonly Prefab Template = new("LoadingScreen", root =>
    {
        ThemeWidgets.MakeCanvas(root, ThemeWidgets.LoadingOrder);
        var background = ThemeWidgets.Theme<ThemedBackgroundImage>(UIFactory.CreateObject("Background", root.Transform)).GetComponent<Image>()!;
        background.RectTransform.Stretch();
        var slider = ThemeWidgets.Slider("Progress", root.Transform, 640);
        slider.RectTransform.SizeDelta = new Vector2(640, 16);
        slider.RectTransform.AnchoredPosition = new Vector2(0, -40);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Interactable = false;
        // A progress bar, not a control: its fill keeps the accent colour while it cannot be dragged.
        slider.TargetGraphic = null;
        slider.HandleRect!.GameObject.SetActive(false);
        var text = ThemeWidgets.Title("Text", root.Transform, "", 28);
        text.RectTransform.SizeDelta = new Vector2(900, 60);
        text.RectTransform.AnchoredPosition = new Vector2(0, 20);
        var screen = root.AddComponent<LoadingScreen>();
        screen.loadingSlider = slider;
        screen.loadingText = text;
    });

    public Slider? loadingSlider;
    public Text? loadingText;

    /// <summary>
    /// Read back from the slider itself, so there is no second copy to keep in step; without a
    /// slider it is 0.
    /// </summary>
    public float Progress => loadingSlider != null ? loadingSlider.Value : 0f;

    public string Text => loadingText != null ? loadingText.Value : "";

    public void SetProgress(float value)
    {
        // Sets the bar without raising its change event. With no slider wired the value is
        // dropped, not kept for later.
        if (loadingSlider != null)
            loadingSlider.SetValueWithoutNotify(value);
    }

    public void SetText(string text)
    {
        if (loadingText != null)
            loadingText.Value = text;
    }
}
