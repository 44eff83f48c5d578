using System.Numerics;

namespace Marrowsteel.Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A handle on a track: value 0..1 and the handle's share of the track.</summary>
public class Scrollbar : Selectable, IPointerDownHandler, IDragHandler
{
    private float value, size = 0.2f;

    public RectTransform? HandleRect { get; set; }
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value { get => value; set => Set(value, true); }
    public float Size { get => size; set { size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v))
            return;
        v = Math.Clamp(v, 0f, 1f);
        if (v == value)
            return;
        value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private bool Vertical => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (HandleRect == null)
            return;
        var v = Reversed ? 1f - value : value;
        var start = v * (1f - size);
        if (Vertical)
        {
            HandleRect.AnchorMin = new Vector2(0, start);
            HandleRect.AnchorMax = new Vector2(1, start + size);
        }
        else
        {
            HandleRect.AnchorMin = new Vector2(start, 0);
            HandleRect.AnchorMax = new Vector2(start + size, 1);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable())
            return;
        var area = HandleRect?.ParentRect ?? RectTransform;
        if (!area.ScreenToLocal(screen, out var local))
            return;
        var r = area.Rect;
        var span = (Vertical ? r.Height : r.Width) * (1f - size);
        if (span <= 0f)
            return;
        var p = Vertical ? local.Y - r.Y : local.X - r.X;
        var handle = (Vertical ? r.Height : r.Width) * size;
        var n = Math.Clamp((p - handle * 0.5f) / span, 0f, 1f);
        Value = Reversed ? 1f - n : n;
    }
}

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content box inside a viewport by dragging, the wheel or scroll bars. Normalized position
/// (0,0) is the bottom-left end, (1,1) the top-right.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 dragStartContent, dragStartPointer;
    private Scrollbar? hBar, vBar;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float ScrollSensitivity { get; set; } = 1f;
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => hBar;
        set
        {
            hBar = value;
            hBar?.OnValueChanged.AddListener(v => HorizontalNormalizedPosition = v);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => vBar;
        set
        {
            vBar = value;
            vBar?.OnValueChanged.AddListener(v => VerticalNormalizedPosition = v);
        }
    }

    private RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>()!;

    /// <summary>Content bounds and viewport bounds in the viewport's units.</summary>
    private (UIRect Content, UIRect View) Bounds()
    {
        var view = ViewRect.Rect;
        if (Content == null)
            return (view, view);
        Span<Vector2> c = stackalloc Vector2[4];
        Content.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in c)
        {
            ViewRect.ScreenToLocal(p, out var l);
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        return (UIRect.FromMinMax(min, max), view);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        var (content, view) = Bounds();
        var cMin = axis == 0 ? content.X : content.Y;
        var vMin = axis == 0 ? view.X : view.Y;
        var extra = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        if (extra <= 0.001f)
            return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / extra;
    }

    private void SetNormalized(int axis, float n)
    {
        if (Content == null || float.IsNaN(n))
            return;
        var (content, view) = Bounds();
        var extra = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        var cMin = axis == 0 ? content.X : content.Y;
        var vMin = axis == 0 ? view.X : view.Y;
        var target = vMin - n * MathF.Max(0, extra);
        var delta = target - cMin;
        if (MathF.Abs(delta) < 0.0001f)
            return;
        Move(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
    }

    /// <summary>Moves the content by a delta in viewport units, then clamps if the movement is restricted.</summary>
    private void Move(Vector2 delta)
    {
        if (Content == null)
            return;
        var scale = ContentToViewScale();
        Content.AnchoredPosition += delta / scale;
        if (MovementType != MovementType.Unrestricted)
            Clamp();
        UpdateBars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private Vector2 ContentToViewScale()
    {
        var s = Content!.Scale;
        return new Vector2(MathF.Abs(s.X) < 1e-6f ? 1 : s.X, MathF.Abs(s.Y) < 1e-6f ? 1 : s.Y);
    }

    private void Clamp()
    {
        var (content, view) = Bounds();
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            float cMin = axis == 0 ? content.X : content.Y, cMax = axis == 0 ? content.XMax : content.YMax;
            float vMin = axis == 0 ? view.X : view.Y, vMax = axis == 0 ? view.XMax : view.YMax;
            float o;
            if (cMax - cMin <= vMax - vMin)
                o = axis == 1 ? vMax - cMax : vMin - cMin; // smaller than the view: pin to top / left
            else if (cMin > vMin)
                o = vMin - cMin;
            else if (cMax < vMax)
                o = vMax - cMax;
            else
                o = 0;
            if (axis == 0)
                offset.X = o;
            else
                offset.Y = o;
        }
        if (offset != Vector2.Zero)
            Content!.AnchoredPosition += offset / ContentToViewScale();
    }

    private void UpdateBars()
    {
        var (content, view) = Bounds();
        if (hBar != null)
        {
            hBar.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0, 1) : 1;
            hBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (vBar != null)
        {
            vBar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0, 1) : 1;
            vBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    protected override void LateUpdate()
    {
        if (Content != null && MovementType != MovementType.Unrestricted)
            Clamp();
        UpdateBars();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null)
            return;
        dragStartContent = Content.AnchoredPosition;
        ViewRect.ScreenToLocal(e.Position, out dragStartPointer);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content == null || !ViewRect.ScreenToLocal(e.Position, out var p))
            return;
        var d = p - dragStartPointer;
        if (!Horizontal)
            d.X = 0;
        if (!Vertical)
            d.Y = 0;
        var wanted = dragStartContent + d / ContentToViewScale();
        Move((wanted - Content.AnchoredPosition) * ContentToViewScale());
    }

    public void OnEndDrag(PointerEventData e)
    {
    }

    public void OnScroll(PointerEventData e)
    {
        var d = e.ScrollDelta;
        if (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y))
            d = new Vector2(0, d.X);
        if (!Vertical)
            d.Y = 0;
        if (!Horizontal)
            d.X = 0;
        // Wheel up shows what is above: the content moves down.
        Move(new Vector2(-d.X, -d.Y) * ScrollSensitivity);
    }

    /// <summary>Moves the content the least amount that brings a child's box fully into view.</summary>
    public void ScrollToChild(RectTransform child)
    {
        if (Content == null)
            return;
        var sr = child.ScreenRect;
        ViewRect.ScreenToLocal(sr.Min, out var a);
        ViewRect.ScreenToLocal(sr.Max, out var b);
        var box = UIRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        var view = ViewRect.Rect;
        var delta = Vector2.Zero;
        if (Vertical)
        {
            if (box.YMax > view.YMax)
                delta.Y = view.YMax - box.YMax;
            else if (box.Y < view.Y)
                delta.Y = view.Y - box.Y;
        }
        if (Horizontal)
        {
            if (box.X < view.X)
                delta.X = view.X - box.X;
            else if (box.XMax > view.XMax)
                delta.X = view.XMax - box.XMax;
        }
        if (delta != Vector2.Zero)
            Move(delta);
    }
}
