using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Multiplayer;

namespace Marrowsteel.Game.Menus;

/// <summary>A scroll view that ignores dragging: its content moves only by its scrollbars, the mouse wheel or code.</summary>
public sealed class NoDragScrollRect : ScrollRect, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
    }
}

/// <summary>
/// Dresses a scroll view in the theme when it is created: a flat background (translucent or nearly
/// opaque on request) behind it and its viewport, clamped movement, wheel steps of 10 and themed
/// scrollbars that sit right against the viewport.
/// </summary>
public sealed class ThemedScrollView : ThemedComponent
{
    public const float ScrollSensitivity = 10f;

    public bool translucent;
    public bool nearlyOpaque;

    public override void Apply()
    {
        var color = translucent ? ThemeColors.BackgroundTranslucentColor : ThemeColors.BackgroundColor;
        if (nearlyOpaque)
            color = color.WithAlpha(0.95f);
        Flat(Ensure<Image>(), color);
        var viewport = Transform.Find("Viewport")?.GameObject;
        if (viewport != null)
            Flat(viewport.GetComponent<Image>() ?? viewport.AddComponent<Image>(), color);

        var scroll = GetComponent<ScrollRect>();
        if (scroll == null)
            return;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = ScrollSensitivity;
        UIStyle.StyleScrollbar(scroll.VerticalScrollbar);
        UIStyle.StyleScrollbar(scroll.HorizontalScrollbar);
        // No gap between the viewport and its bars.
        if (scroll.Viewport is { } view)
        {
            if (scroll.VerticalScrollbar is { } vertical)
                view.OffsetMax = new Vector2(-vertical.RectTransform.SizeDelta.X, view.OffsetMax.Y);
            if (scroll.HorizontalScrollbar is { } horizontal)
                view.OffsetMin = new Vector2(view.OffsetMin.X, horizontal.RectTransform.SizeDelta.Y);
        }
    }

    private static void Flat(Image image, Color color)
    {
        image.Sprite = null;
        image.Color = color;
    }
}

/// <summary>Styles the scrollbar on its object, when it has one, in the theme when it is created.</summary>
public sealed class ThemedScrollbar : ThemedComponent
{
    public override void Apply() => UIStyle.StyleScrollbar(GetComponent<Scrollbar>());
}

/// <summary>The quit button's handler: ends the room service, when there is one, then closes the game.</summary>
public sealed class QuitGameButton : Component
{
    public void QuitGame()
    {
        if (RoomService.Instance is { } service)
            Destroy(service.GameObject);
        AppInfo.Quit();
    }
}
