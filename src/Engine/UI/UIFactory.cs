/*
 * Assembles complete UI controls from game objects, images and texts, then hands the parts to the
 * control component. Each builder starts from CreateObject, sets a default size, adds its child
 * objects, and adds the control component once the parts it refers to exist. Larger controls reuse
 * smaller ones: labels come from CreateText, and CreateScrollView combines BuildScrollArea with
 * CreateScrollbar. The only state kept between calls is the lazily built arrow sprite, which
 * dropdowns share.
 */
using System.Numerics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Engine.UI;

/// <summary>Builds ready-wired controls in code (there is no scene editor); owners restyle them after.</summary>
public static class UIFactory
{
    /// <summary>
    /// Adds the RectTransform straight away because the builders fetch it with a null-forgiving
    /// GetComponent. A null parent leaves the object without one, which is how CreateCanvas gets
    /// its root.
    /// </summary>
    public static GameObject CreateObject(string name, Transform? parent)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        if (parent != null)
            go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>An overlay canvas scaled to a reference resolution, and an event system if none is running.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Vector2? referenceResolution = null)
    {
        var go = CreateObject(name, null);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        // Without a reference resolution the scaler keeps its own default mode. With one, 0.5
        // weighs the width and height ratios equally.
        if (referenceResolution != null)
        {
            scaler.UIScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = referenceResolution.Value;
            scaler.MatchWidthOrHeight = 0.5f;
        }
        EventSystem.Ensure();
        return canvas;
    }

    public static Image CreatePanel(string name, Transform parent, Color color)
    {
        var img = CreateObject(name, parent).AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Text CreateText(string name, Transform parent, string value, int size = 16, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var t = CreateObject(name, parent).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = alignment;
        // Texts opt out of raycasts so that a label lying over a button or toggle does not take
        // the pointer from the graphic behind it. A text that must react to the pointer has to
        // turn this back on.
        t.RaycastTarget = false;
        t.RectTransform.SizeDelta = new Vector2(160, 30);
        return t;
    }

    public static Button CreateButton(string name, Transform parent, string label)
    {
        var go = CreateObject(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(160, 30);
        var img = go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        // The image doubles as the button's background and the graphic it tints, so it must be
        // added before this assignment.
        b.TargetGraphic = img;
        var t = CreateText("Text", go.Transform, label, 16, TextAnchor.MiddleCenter);
        t.Color = Color.Black;
        t.RectTransform.Stretch();
        return b;
    }

    public static Toggle CreateToggle(string name, Transform parent, string label)
    {
        var go = CreateObject(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(160, 24);
        var box = CreateObject("Background", go.Transform).AddComponent<Image>();
        var brt = box.RectTransform;
        // Both anchors sit on the middle of the left edge, so the box keeps its 20 x 20 size
        // whatever the toggle's width. With a centred pivot, x = 10 makes it span 0 to 20, and the
        // label's left inset of 26 leaves a gap of 6.
        brt.AnchorMin = brt.AnchorMax = new Vector2(0, 0.5f);
        brt.SizeDelta = new Vector2(20, 20);
        brt.AnchoredPosition = new Vector2(10, 0);
        var check = CreateObject("Checkmark", box.Transform).AddComponent<Image>();
        check.Color = Color.Black;
        check.RectTransform.SizeDelta = new Vector2(12, 12);
        check.RaycastTarget = false;
        var t = CreateText("Label", go.Transform, label, 16);
        t.RectTransform.Stretch();
        t.RectTransform.OffsetMin = new Vector2(26, 0);
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        // Set after the checkmark is wired, and through the silent setter so that building a
        // toggle raises no change event.
        toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }

    public static Slider CreateSlider(string name, Transform parent)
    {
        var go = CreateObject(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(160, 20);
        var bg = CreateObject("Background", go.Transform).AddComponent<Image>();
        bg.Color = new Color(0.3f, 0.3f, 0.3f);
        bg.RectTransform.Stretch();
        // Insets of 6 at top and bottom leave a strip 20 - 12 = 8 high, thinner than the handle.
        // The fill area below uses the same vertical insets to line up with it.
        bg.RectTransform.OffsetMin = new Vector2(0, 6);
        bg.RectTransform.OffsetMax = new Vector2(0, -6);
        var fillArea = CreateObject("Fill Area", go.Transform).GetComponent<RectTransform>()!;
        fillArea.Stretch();
        fillArea.OffsetMin = new Vector2(5, 6);
        fillArea.OffsetMax = new Vector2(-5, -6);
        var fill = CreateObject("Fill", fillArea.Transform).AddComponent<Image>();
        // A zero size delta makes the fill's size come from its anchors alone, so it adds nothing
        // to the span they mark out.
        fill.RectTransform.SizeDelta = new Vector2(0, 0);
        var handleArea = CreateObject("Handle Slide Area", go.Transform).GetComponent<RectTransform>()!;
        handleArea.Stretch();
        // The inset of 10 at each end is half the handle's width of 20. A handle centred on either
        // end of this area therefore stays inside the slider, with 160 - 20 = 140 units of travel
        // at the default width. Change both numbers together.
        handleArea.OffsetMin = new Vector2(10, 0);
        handleArea.OffsetMax = new Vector2(-10, 0);
        var handle = CreateObject("Handle", handleArea.Transform).AddComponent<Image>();
        handle.RectTransform.SizeDelta = new Vector2(20, 0);
        var s = go.AddComponent<Slider>();
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        s.Value = 0;
        s.NormalizedValue = 0;
        return s;
    }

    public static Scrollbar CreateScrollbar(string name, Transform parent, bool vertical)
    {
        var go = CreateObject(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = vertical ? new Vector2(12, 160) : new Vector2(160, 12);
        var track = go.AddComponent<Image>();
        track.Color = new Color(0.28f, 0.28f, 0.29f);
        var area = CreateObject("Sliding Area", go.Transform).GetComponent<RectTransform>()!;
        area.Stretch();
        var handle = CreateObject("Handle", area.Transform).AddComponent<Image>();
        // As with the slider's fill, the handle has no size of its own beyond its anchors.
        handle.RectTransform.SizeDelta = Vector2.Zero;
        var bar = go.AddComponent<Scrollbar>();
        bar.HandleRect = handle.RectTransform;
        bar.TargetGraphic = handle;
        bar.Direction = vertical ? ScrollbarDirection.BottomToTop : ScrollbarDirection.LeftToRight;
        bar.Size = 0.3f;
        return bar;
    }

    /// <summary>Adds a clipped "Viewport" with a top-anchored "Content" and a scroll view on <paramref name="host"/>.</summary>
    public static (ScrollRect Scroll, RectTransform Content) BuildScrollArea(GameObject host, bool vertical, bool horizontal)
    {
        var viewport = CreateObject("Viewport", host.Transform).GetComponent<RectTransform>()!;
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = CreateObject("Content", viewport.Transform).GetComponent<RectTransform>()!;
        // Anchored to the viewport's top edge over its full width, with the pivot at the top left,
        // so a greater height extends the content downward and the first row stays put. A width
        // delta of 0 means exactly the viewport's width, so a caller that wants horizontal
        // scrolling must widen it. The height of 300 is only a starting value.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, 300);
        var scroll = host.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = horizontal;
        return (scroll, content);
    }

    public static ScrollRect CreateScrollView(string name, Transform parent, out RectTransform content)
    {
        var go = CreateObject(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 200);
        go.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 0.9f);
        var (scroll, c) = BuildScrollArea(go, true, false);
        var viewport = scroll.Viewport!;
        // Must follow BuildScrollArea, which stretches the viewport over the whole host. The 14
        // units given up on the right hold the 12-wide bar and a gap of 2.
        viewport.OffsetMax = new Vector2(-14, 0);
        var bar = CreateScrollbar("Scrollbar Vertical", go.Transform, true);
        var brt = bar.RectTransform;
        // Replaces the fixed 12 x 160 box from CreateScrollbar: the anchors now span the right
        // edge, so a height delta of 0 follows the view's height, and a pivot x of 1 keeps the bar
        // inside that edge.
        brt.AnchorMin = new Vector2(1, 0);
        brt.AnchorMax = new Vector2(1, 1);
        brt.Pivot = new Vector2(1, 0.5f);
        brt.SizeDelta = new Vector2(12, 0);
        brt.AnchoredPosition = Vector2.Zero;
        scroll.VerticalScrollbar = bar;
        scroll.ScrollSensitivity = 24f;
        content = c;
        return scroll;
    }

    public static Dropdown CreateDropdown(string name, Transform parent)
    {
        var go = CreateObject(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(160, 30);
        var img = go.AddComponent<Image>();
        var caption = CreateText("Label", go.Transform, string.Empty, 16);
        caption.Color = Color.Black;
        caption.RectTransform.Stretch();
        caption.RectTransform.OffsetMin = new Vector2(8, 2);
        // The right inset of 26 clears the arrow. With a centred pivot the 12-wide arrow at x =
        // -14 spans -20 to -8 from the right edge, which leaves 6 units between it and the
        // caption.
        caption.RectTransform.OffsetMax = new Vector2(-26, -2);
        var arrow = CreateObject("Arrow", go.Transform).AddComponent<Image>();
        arrow.Sprite = DownArrow;
        var art = arrow.RectTransform;
        art.AnchorMin = art.AnchorMax = new Vector2(1, 0.5f);
        art.SizeDelta = new Vector2(12, 10);
        art.AnchoredPosition = new Vector2(-14, 0);
        arrow.Color = Color.Black;
        arrow.RaycastTarget = false;
        var d = go.AddComponent<Dropdown>();
        d.TargetGraphic = img;
        d.CaptionText = caption;
        return d;
    }

    /// <summary>
    /// Built on the first read of DownArrow and then reused, so a change to this sprite would show
    /// in each dropdown that uses it. Per-dropdown colour belongs on the image instead.
    /// </summary>
    private static Sprite? downArrow;

    /// <summary>A white downward triangle with soft edges, tinted by the image colour (the dropdown arrow).</summary>
    public static Sprite DownArrow => downArrow ??= new Sprite(UITexture.FromPixels(ArrowW, ArrowH, ArrowPixels()));

    private const int ArrowW = 24, ArrowH = 16;

    /// <summary>
    /// Returns 24 x 16 x 4 = 1536 bytes in RGBA order, with row 0 as the wide top edge. Width and
    /// height must match what is passed to FromPixels.
    /// </summary>
    private static byte[] ArrowPixels()
    {
        var px = new byte[ArrowW * ArrowH * 4];
        const int samples = 4;
        for (var y = 0; y < ArrowH; y++)
        {
            for (var x = 0; x < ArrowW; x++)
            {
                // Coverage of the triangle (top edge full width, apex at the bottom centre), 4 x 4 samples a pixel.
                var hits = 0;
                for (var sy = 0; sy < samples; sy++)
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var fx = (x + (sx + 0.5f) / samples) / ArrowW;
                        var fy = (y + (sy + 0.5f) / samples) / ArrowH;
                        if (MathF.Abs(fx - 0.5f) <= 0.5f * (1f - fy))
                            hits++;
                    }
                var i = (y * ArrowW + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Multiplying before the integer division keeps the precision. The top-left pixel
                // has 4 + 3 + 2 + 1 = 10 of 16 samples inside, giving alpha 2550 / 16 = 159.
                // Colour stays white even at alpha 0, so filtering across the edge does not darken
                // it.
                px[i + 3] = (byte)(255 * hits / (samples * samples));
            }
        }
        return px;
    }

    public static InputField CreateInputField(string name, Transform parent, string placeholder)
    {
        var go = CreateObject(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(160, 30);
        var img = go.AddComponent<Image>();
        var ph = CreateText("Placeholder", go.Transform, placeholder, 16);
        ph.Color = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        ph.RectTransform.Stretch();
        // The placeholder and the typed text get identical insets, so typing starts exactly where
        // the hint stood. Keep the two sets of offsets equal.
        ph.RectTransform.OffsetMin = new Vector2(8, 2);
        ph.RectTransform.OffsetMax = new Vector2(-8, -2);
        var text = CreateText("Text", go.Transform, string.Empty, 16);
        text.Color = Color.Black;
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(8, 2);
        text.RectTransform.OffsetMax = new Vector2(-8, -2);
        var field = go.AddComponent<InputField>();
        field.TargetGraphic = img;
        field.TextComponent = text;
        field.Placeholder = ph;
        return field;
    }
}
