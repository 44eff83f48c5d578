using System.Numerics;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Engine.Input;

public enum StickDirection
{
    None,
    Left,
    Right,
    Up,
    Down,
}

/// <summary>
/// An on-screen stick driven by pointer events (from the UI event system, or forwarded by a hold area).
/// The value is the pointer's offset from where it went down (or from the object's rectangle centre when
/// not floating) over <see cref="MovementRange"/> pixels, clamped to the unit circle, with a dead zone.
/// It can feed two named axes, and reports the direction it is pushed in.
/// </summary>
public sealed class OnScreenStick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 origin;

    /// <summary>Pixels from the centre that count as full deflection.</summary>
    public float MovementRange { get; set; } = 60f;

    /// <summary>Deflections below this read as 0.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>Deflection along the dominant axis that counts as pushed in a direction.</summary>
    public float DirectionThreshold { get; set; } = 0.5f;

    /// <summary>The stick centres where the pointer goes down (else on its rectangle).</summary>
    public bool Floating { get; set; } = true;

    public string? HorizontalAxis { get; set; }

    public string? VerticalAxis { get; set; }

    /// <summary>Shown on screen (drawing is the canvas's business).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Takes input; a deactivated stick ignores pointers.</summary>
    public bool Activated { get; set; } = true;

    public bool Pressed { get; private set; }

    /// <summary>-1..1 on each axis, y up.</summary>
    public Vector2 Value { get; private set; }

    public StickDirection Direction { get; private set; }

    /// <summary>Where the thumb sits relative to the centre, in pixels.</summary>
    public Vector2 ThumbOffset => Value * MovementRange;

    public Vector2 Center => origin;

    /// <summary>Raised when the stick enters a new direction.</summary>
    public event Action<StickDirection>? Pushed;

    /// <summary>Raised when the pointer lets go.</summary>
    public event Action? MoveEnded;

    public void OnPointerDown(PointerEventData e)
    {
        if (!Activated)
            return;
        Pressed = true;
        var rect = GetComponent<RectTransform>();
        origin = Floating || rect == null ? e.Position : rect.ScreenRect.Center;
        Move(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Pressed)
            Move(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!Pressed)
            return;
        Pressed = false;
        Value = Vector2.Zero;
        Direction = StickDirection.None;
        WriteAxes();
        MoveEnded?.Invoke();
    }

    private void Move(Vector2 position)
    {
        var v = MovementRange > 0f ? (position - origin) / MovementRange : Vector2.Zero;
        var len = v.Length();
        if (len > 1f)
            v /= len;
        if (len < DeadZone)
            v = Vector2.Zero;
        Value = v;
        WriteAxes();
        var dir = DirectionOf(v, DirectionThreshold);
        if (dir != Direction)
        {
            Direction = dir;
            if (dir != StickDirection.None)
                Pushed?.Invoke(dir);
        }
    }

    /// <summary>The dominant direction of a deflection, None below the threshold; ties go horizontal.</summary>
    public static StickDirection DirectionOf(Vector2 v, float threshold)
    {
        if (MathF.Abs(v.X) >= MathF.Abs(v.Y))
        {
            if (MathF.Abs(v.X) < threshold)
                return StickDirection.None;
            return v.X > 0 ? StickDirection.Right : StickDirection.Left;
        }
        if (MathF.Abs(v.Y) < threshold)
            return StickDirection.None;
        return v.Y > 0 ? StickDirection.Up : StickDirection.Down;
    }

    private void WriteAxes()
    {
        if (HorizontalAxis != null)
            Input.SetVirtualAxis(HorizontalAxis, Value.X);
        if (VerticalAxis != null)
            Input.SetVirtualAxis(VerticalAxis, Value.Y);
    }

    protected override void OnDisable()
    {
        if (Pressed)
            OnPointerUp(new PointerEventData());
    }
}

/// <summary>
/// An on-screen look pad: while pressed, pointer movement adds to two named axes ("LookHorizontal" and
/// "LookVertical" by default) as mouse movement does.
/// </summary>
public sealed class TouchPad : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 last;

    public string HorizontalAxis { get; set; } = Input.LookHorizontal;

    public string VerticalAxis { get; set; } = Input.LookVertical;

    /// <summary>Axis units per pixel of movement.</summary>
    public float Sensitivity { get; set; } = 0.1f;

    public bool Visible { get; set; } = true;

    public bool Activated { get; set; } = true;

    public bool Pressed { get; private set; }

    /// <summary>Movement in pixels of the last drag event.</summary>
    public Vector2 LastDelta { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Activated)
            return;
        Pressed = true;
        last = e.Position;
        LastDelta = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Pressed)
            return;
        LastDelta = e.Position - last;
        last = e.Position;
        Input.AddVirtualAxisDelta(HorizontalAxis, LastDelta.X * Sensitivity);
        Input.AddVirtualAxisDelta(VerticalAxis, LastDelta.Y * Sensitivity);
    }

    public void OnPointerUp(PointerEventData e)
    {
        Pressed = false;
        LastDelta = Vector2.Zero;
    }
}
