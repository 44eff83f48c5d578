/*
 * Implements scroll bars and a scrolling viewport that drive each other. Drags, wheel steps, bar
 * changes and the per-frame motion in LateUpdate each work out a new anchored position for the
 * content and hand it to SetContentPosition, which moves it, refreshes the bars and then raises
 * the change event. Bounds measures content and viewport in the same units, and CalculateOffset
 * turns that into the correction that brings the content back inside. A bar reports user changes
 * through its event, while the scroller writes back silently, so the two do not call each other in
 * a loop.
 */
using System.Numerics;

namespace Marrowsteel.Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A handle on a track: value 0..1 and the handle's share of the track.</summary>
public class Scrollbar : Selectable, IPointerDownHandler, IDragHandler
{
    private float value, size = 0.2f;

    public RectTransform? HandleRect { get; set; }
    /// <summary>
    /// Names the way the handle travels as Value grows: with TopToBottom, 0 is at the top and 1 at
    /// the bottom.
    /// </summary>
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value { get => value; set => Set(value, true); }
    public float Size { get => size; set { size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// NaN is ignored and other input is clamped to 0..1 before the comparison, so setting 1.5 on a
    /// bar already at 1 neither moves the handle nor notifies. The handle is placed before
    /// listeners run.
    /// </summary>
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
        // The handle can only travel over the part of the track it does not cover. With value 0.5
        // and size 0.2 it starts at 0.4 and ends at 0.6; with value 1 it ends exactly at 1.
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

    /// <summary>
    /// Centres the handle under the pointer. On a track 200 long with size 0.2 the handle is 40 and
    /// its travel 160, so a pointer 100 from the start gives (100 - 20) / 160 = 0.5. Pointers
    /// beyond either end clamp to 0 or 1.
    /// </summary>
    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable())
            return;
        // The handle's parent is the track its anchors refer to; without one, the bar's own box
        // serves.
        var area = HandleRect?.ParentRect ?? RectTransform;
        if (!area.ScreenToLocal(screen, out var local))
            return;
        var r = area.Rect;
        var span = (Vertical ? r.Height : r.Width) * (1f - size);
        // A handle filling the track has no travel, and dividing by it below would fail to give a
        // usable value.
        if (span <= 0f)
            return;
        // Local coordinates are relative to the pivot, so the box's lower edge is subtracted to
        // get a distance along the track.
        var p = Vertical ? local.Y - r.Y : local.X - r.X;
        var handle = (Vertical ? r.Height : r.Width) * size;
        var n = Math.Clamp((p - handle * 0.5f) / span, 0f, 1f);
        Value = Reversed ? 1f - n : n;
    }
}

/// <summary>
/// Unrestricted content is never corrected. Clamped content is corrected within the same drag,
/// wheel or coasting step, while Elastic content may overshoot and is pulled back by LateUpdate.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content box inside a viewport by dragging, the wheel or scroll bars. Normalized position
/// (0,0) is the bottom-left end, (1,1) the top-right. Elastic movement lets the content be pulled past
/// its ends with growing resistance and springs it back on release; with inertia a released drag coasts on.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The drag start pair stays fixed for the whole drag: content as an anchored position, pointer
    /// in viewport units. prevPosition is the anchored position at the end of the last LateUpdate,
    /// or at drag start, and serves to measure drag speed.
    /// </summary>
    private Vector2 dragStartContent, dragStartPointer, prevPosition, velocity;
    /// <summary>
    /// scrolling is raised by a wheel event and lowered at the end of the next LateUpdate, so it
    /// selects the slower spring for that update only.
    /// </summary>
    private bool dragging, scrolling;
    private Scrollbar? hBar, vBar;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic content takes to spring back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed a coasting content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Viewport units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content speed in its own units per second (drag release, coasting, spring).</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public Scrollbar? HorizontalScrollbar
    {
        get => hBar;
        set
        {
            hBar = value;
            // Fires for changes made through the bar's Value, including pointer input; UpdateBars
            // uses the silent setter and does not come back here.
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

    /// <summary>
    /// Without a Viewport this object must have its own RectTransform, because the result is used
    /// unchecked.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>()!;

    /// <summary>Content bounds and viewport bounds in the viewport's units.</summary>
    private (UIRect Content, UIRect View) Bounds()
    {
        var view = ViewRect.Rect;
        // Equal boxes mean nothing overflows, so without content both normalized positions read 0.
        if (Content == null)
            return (view, view);
        Span<Vector2> c = stackalloc Vector2[4];
        // Going through screen corners takes in scale and rotation; the result is the upright box
        // around the four converted corners.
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
        // The axes are applied one after the other, so a change on both can raise OnValueChanged
        // twice.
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

    /// <summary>
    /// Divides the content hidden before the view's lower edge by the total overflow. A view from 0
    /// to 100 and content from -50 to 250 give 50 / 200 = 0.25. The result is not clamped, so
    /// elastic overshoot reads below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        var (content, view) = Bounds();
        var cMin = axis == 0 ? content.X : content.Y;
        var vMin = axis == 0 ? view.X : view.Y;
        var extra = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        // Content that fits has no range to divide by, so the answer is just one of the two ends.
        if (extra <= 0.001f)
            return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / extra;
    }

    /// <summary>
    /// The inverse of GetNormalized: with a view starting at 0 and an overflow of 200, n = 0.25
    /// puts the content's lower edge at -50. Content that fits has its lower edge lined up with the
    /// view's. n itself is not limited to 0..1.
    /// </summary>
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
        // Stops coasting on this axis, which would otherwise carry the content away from the
        // requested position.
        if (axis == 0)
            velocity.X = 0;
        else
            velocity.Y = 0;
        SetContentPosition(Content.AnchoredPosition + (axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta)) / ContentToViewScale());
    }

    /// <summary>
    /// Callers divide by this, so a scale component near zero counts as 1. The sign is kept, and
    /// callers must have checked that Content is not null.
    /// </summary>
    private Vector2 ContentToViewScale()
    {
        var s = Content!.Scale;
        return new Vector2(MathF.Abs(s.X) < 1e-6f ? 1 : s.X, MathF.Abs(s.Y) < 1e-6f ? 1 : s.Y);
    }

    /// <summary>How far, in content units, the content moved by <paramref name="move"/> (content units) must go to sit inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 move)
    {
        if (MovementType == MovementType.Unrestricted || Content == null)
            return Vector2.Zero;
        var (content, view) = Bounds();
        var scale = ContentToViewScale();
        var shift = move * scale;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            // A disabled axis keeps a zero offset, so it is never corrected or sprung.
            if (axis == 0 ? !Horizontal : !Vertical)
                continue;
            var d = axis == 0 ? shift.X : shift.Y;
            float cMin = (axis == 0 ? content.X : content.Y) + d, cMax = (axis == 0 ? content.XMax : content.YMax) + d;
            float vMin = axis == 0 ? view.X : view.Y, vMax = axis == 0 ? view.XMax : view.YMax;
            float o;
            // This case must come first: smaller content cannot cover both edges, and the tests
            // below would pull it to one side or the other depending on where it lies.
            if (cMax - cMin <= vMax - vMin)
                o = axis == 1 ? vMax - cMax : vMin - cMin; // smaller than the view: pin to top / left
            else if (cMin > vMin)
                o = vMin - cMin;
            else if (cMax < vMax)
                o = vMax - cMax;
            else
                o = 0;
            if (axis == 0)
                offset.X = o / scale.X;
            else
                offset.Y = o / scale.Y;
        }
        return offset;
    }

    /// <summary>The resistance of an elastic edge: pulling by <paramref name="over"/> moves less and less, never past one view.</summary>
    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// Content must not be null. Disabled axes keep their current coordinate, and an unchanged
    /// position returns without an event. The content moves before the bars and listeners are
    /// served, so both see the new normalized position.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (!Horizontal)
            position.X = Content!.AnchoredPosition.X;
        if (!Vertical)
            position.Y = Content!.AnchoredPosition.Y;
        if (position == Content!.AnchoredPosition)
            return;
        Content.AnchoredPosition = position;
        UpdateBars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Fades out a scroll bar while its content fits the view, so an empty track does not read as a control.</summary>
    public bool HideScrollbarsWhenFull { get; set; }

    /// <summary>
    /// The handle's share is the visible part of the content: a view of 100 over content of 400
    /// gives 0.25. Empty content gives a full handle instead of a division by zero. Overshoot is
    /// cut off by the bar's own clamp.
    /// </summary>
    private void UpdateBars()
    {
        var (content, view) = Bounds();
        if (hBar != null)
        {
            hBar.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0, 1) : 1;
            hBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
            ShowBar(hBar);
        }
        if (vBar != null)
        {
            vBar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0, 1) : 1;
            vBar.SetValueWithoutNotify(VerticalNormalizedPosition);
            ShowBar(vBar);
        }
    }

    private void ShowBar(Scrollbar bar)
    {
        // The margin below 1 absorbs rounding, so content that just fits does not make the bar
        // flicker.
        var alpha = !HideScrollbarsWhenFull || bar.Size < 0.999f ? 1f : 0f;
        var group = bar.GetComponent<CanvasGroup>();
        if (group == null)
        {
            // A bar without a group is already visible, so one is added only when it first has to
            // be hidden.
            if (alpha == 1f)
                return;
            group = bar.GameObject.AddComponent<CanvasGroup>();
        }
        // Raycast blocking is switched along with alpha, and neither is written while alpha
        // already matches.
        if (group.Alpha != alpha)
        {
            group.Alpha = alpha;
            group.BlocksRaycasts = alpha > 0f;
        }
    }

    /// <summary>
    /// Runs the spring and coasting, then samples drag speed, then stores the position for the next
    /// sample. That order matters, because the speed is the difference from the previous update's
    /// position.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Content == null)
            return;
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // Nothing moves on its own during a drag. A non-zero offset is enough to enter, so the
        // spring carries on even after its speed has been cut to 0.
        if (!dragging && dt > 0f && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && o != 0f)
                {
                    // Wheel overshoot springs back slower than a released drag, so it does not snap.
                    p = MathX.SmoothDamp(p, p + o, ref v, scrolling ? Elasticity * 3f : Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f)
                        v = 0f;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to 135 after one second, whatever the number of
                    // frames. Speeds under 1 are then cut to 0, as the decay alone would never
                    // end.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                        v = 0f;
                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }
                if (axis == 0)
                {
                    position.X = p;
                    velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    velocity.Y = v;
                }
            }
            // Coasting may have run past an edge in this step, so the whole move is checked before
            // it is applied.
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && Inertia && dt > 0f)
        {
            var now = (Content.AnchoredPosition - prevPosition) / dt;
            // Blends towards the latest speed to smooth uneven pointer steps: a dt of 0.02 takes
            // 20% of the new reading, and from 0.1 upwards it takes all of it. The blended speed
            // is what coasting starts with on release.
            velocity = Vector2.Lerp(velocity, now, MathF.Min(1f, dt * 10f));
        }
        prevPosition = Content.AnchoredPosition;
        scrolling = false;
        // Repeated each frame because the content or view can change size without passing through
        // SetContentPosition.
        UpdateBars();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null)
            return;
        dragging = true;
        // Grabbing the content stops any coasting or spring motion at once.
        velocity = Vector2.Zero;
        dragStartContent = Content.AnchoredPosition;
        prevPosition = dragStartContent;
        ViewRect.ScreenToLocal(e.Position, out dragStartPointer);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content == null || !dragging || !ViewRect.ScreenToLocal(e.Position, out var p))
            return;
        // Measured from the drag start and not from the last event, so the edge resistance does
        // not build up and bringing the pointer back brings the content back.
        var position = dragStartContent + (p - dragStartPointer) / ContentToViewScale();
        // CalculateOffset measures the content where it stands now, so it needs the move from
        // there, not from the drag start.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Rect;
            // The content was just put back at the edge; this returns part of the pull. In a view
            // 100 wide, pulling 100 too far gives an offset of -100 and a RubberDelta of about
            // -35.5, so the content rests 35.5 past the edge.
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is left alone, so the next LateUpdate can coast on or spring back.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null)
            return;
        var d = e.ScrollDelta;
        // Lets a mostly sideways wheel movement scroll a list that only moves vertically.
        if (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y))
            d = new Vector2(0, d.X);
        if (!Vertical)
            d.Y = 0;
        if (!Horizontal)
            d.X = 0;
        // Wheel up shows what is above: the content moves down.
        var position = Content.AnchoredPosition + new Vector2(-d.X, -d.Y) * ScrollSensitivity / ContentToViewScale();
        // Elastic content is left to overshoot here, and LateUpdate springs it back.
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        scrolling = true;
        SetContentPosition(position);
    }

    /// <summary>Moves the content the least amount that brings a child's box fully into view.</summary>
    public void ScrollToChild(RectTransform child)
    {
        if (Content == null)
            return;
        var sr = child.ScreenRect;
        ViewRect.ScreenToLocal(sr.Min, out var a);
        ViewRect.ScreenToLocal(sr.Max, out var b);
        // Re-sorted because a rotated or mirrored viewport can swap which converted corner is the
        // lower one.
        var box = UIRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        var view = ViewRect.Rect;
        var delta = Vector2.Zero;
        if (Vertical)
        {
            // With a view from 0 to 100, a child from 120 to 150 gives -50. If a child sticks out
            // at both ends, its top edge is lined up; horizontally the left edge wins in the same
            // way.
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
        if (delta == Vector2.Zero)
            return;
        // Leftover speed would move the child out of place again.
        velocity = Vector2.Zero;
        var position = Content.AnchoredPosition + delta / ContentToViewScale();
        // Lining up a child near an end could expose space beyond the content, so the move is
        // corrected at once, for Elastic too.
        if (MovementType != MovementType.Unrestricted)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }
}
