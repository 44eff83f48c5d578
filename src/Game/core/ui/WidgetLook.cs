using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>
/// The plain look of the core widgets (dialog, notice, loading screen, readouts) until the theme
/// styles them: a dark panel, light text and a teal accent.
/// </summary>
internal static class WidgetLook
{
    public static readonly Color Background = Color.FromBytes(0x1A, 0x1A, 0x1B);
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Panel = Color.FromBytes(0x2B, 0x2D, 0x31);
    public static readonly Color TextColor = Color.FromBytes(0xEE, 0xEE, 0xEE);
    public static readonly Color Accent = Color.FromBytes(0x94, 0xF3, 0xE4);
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Sort orders: dialogs over screens, notices (which take no pointer) over dialogs, then the loading screen and the readouts.</summary>
    public const int DialogOrder = 1000, NoticeOrder = 1050, LoadingOrder = 1100, ReadoutOrder = 1200;

    /// <summary>An overlay canvas on the template's own root object.</summary>
    public static Canvas MakeCanvas(GameObject root, int sortingOrder)
    {
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        if (EventSystem.Current == null)
            new GameObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    public static Text MakeText(string name, Transform parent, int size, TextAnchor alignment)
    {
        var text = UIFactory.CreateText(name, parent, "", size, alignment);
        text.Color = TextColor;
        return text;
    }

    public static Button MakeButton(string name, Transform parent, string labelKey)
    {
        var button = UIFactory.CreateButton(name, parent, LocalizationHelper.LocalizedText(labelKey));
        button.GetComponent<Image>()!.Color = Accent;
        button.RectTransform.SizeDelta = new Vector2(200, 48);
        button.GetComponentInChildren<Text>()!.FontSize = 22;
        return button;
    }
}
