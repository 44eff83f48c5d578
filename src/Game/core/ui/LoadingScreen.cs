using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>The screen shown while an arena loads: a progress bar (0..1) and a line of text.</summary>
public sealed class LoadingScreen : Component
{
    public static readonly Prefab Template = new("LoadingScreen", root =>
    {
        WidgetLook.MakeCanvas(root, WidgetLook.LoadingOrder);
        var background = UIFactory.CreatePanel("Background", root.Transform, WidgetLook.Panel);
        background.RectTransform.Stretch();
        var slider = UIFactory.CreateSlider("Progress", root.Transform);
        slider.RectTransform.SizeDelta = new Vector2(640, 24);
        slider.RectTransform.AnchoredPosition = new Vector2(0, -40);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Interactable = false;
        slider.GetComponentsInChildren<Image>()[1].Color = WidgetLook.Accent;
        slider.HandleRect!.GameObject.SetActive(false);
        var text = WidgetLook.MakeText("Text", root.Transform, 28, TextAnchor.MiddleCenter);
        text.RectTransform.SizeDelta = new Vector2(900, 60);
        text.RectTransform.AnchoredPosition = new Vector2(0, 20);
        var screen = root.AddComponent<LoadingScreen>();
        screen.loadingSlider = slider;
        screen.loadingText = text;
    });

    public Slider? loadingSlider;
    public Text? loadingText;

    public float Progress => loadingSlider != null ? loadingSlider.Value : 0f;

    public string Text => loadingText != null ? loadingText.Value : "";

    public void SetProgress(float value)
    {
        if (loadingSlider != null)
            loadingSlider.SetValueWithoutNotify(value);
    }

    public void SetText(string text)
    {
        if (loadingText != null)
            loadingText.Value = text;
    }
}
