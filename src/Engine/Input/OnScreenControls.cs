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
        if (driven)
        {
            driven = false;
            OnPointerUp(e);
        }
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
        driven = false;
        Value = Vector2.Zero;
        Direction = StickDirection.None;
        WriteAxes();
        MoveEnded?.Invoke();
    }

    /// <summary>
    /// Holds the stick at a deflection from another device (keys, a gamepad stick), raising the same events a
    /// pointer would; a zero deflection lets go. Ignored while a pointer holds the stick.
    /// </summary>
    public void Drive(Vector2 deflection)
    {
        if (!float.IsFinite(deflection.X) || !float.IsFinite(deflection.Y))
            deflection = Vector2.Zero;
        if (deflection == Vector2.Zero)
        {
            if (driven)
            {
                driven = false;
                OnPointerUp(new PointerEventData());
            }
            return;
        }
        if (Pressed && !driven)
            return;
        driven = true;
        Pressed = true;
        origin = Vector2.Zero;
        Move(deflection * MovementRange);
    }

    private bool driven;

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

/// <summary>
/// An on-screen button: raises <see cref="Down"/> when a pointer goes down on it and <see cref="Up"/> when
/// it lets go. Keys and gamepad buttons press it through <see cref="Press"/> and <see cref="Release"/>,
/// so every device raises the same events. A press already down is not pressed again.
/// </summary>
public sealed class OnScreenButton : Component, IPointerDownHandler, IPointerUpHandler
{
    private int holders;
    private bool pointerHolds;

    public bool Visible { get; set; } = true;

    /// <summary>Takes pointer input; deactivated it still takes presses from other devices.</summary>
    public bool Activated { get; set; } = true;

    public bool Pressed => holders > 0;

    public event Action? Down;

    public event Action? Up;

    public void OnPointerDown(PointerEventData e)
    {
        if (!Activated || pointerHolds)
            return;
        pointerHolds = true;
        Press();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!pointerHolds)
            return;
        pointerHolds = false;
        Release();
    }

    /// <summary>One more holder (a key, the pointer); the first raises <see cref="Down"/>.</summary>
    public void Press()
    {
        if (holders++ == 0)
            Down?.Invoke();
    }

    /// <summary>One holder fewer; the last raises <see cref="Up"/>.</summary>
    public void Release()
    {
        if (holders == 0)
            return;
        if (--holders == 0)
            Up?.Invoke();
    }

    protected override void OnDisable()
    {
        pointerHolds = false;
        if (holders == 0)
            return;
        holders = 0;
        Up?.Invoke();
    }
}

/// <summary>Finds the on-screen controls of the loaded scenes by their object's name.</summary>
public static class OnScreenControls
{
    public static OnScreenStick? FindStick(string name) => Find<OnScreenStick>(name);

    public static OnScreenButton? FindButton(string name) => Find<OnScreenButton>(name);

    private static T? Find<T>(string name) where T : Component
    {
        foreach (var control in EngineObject.FindObjectsOfType<T>(true))
            if (control.GameObject.Name == name)
                return control;
        return null;
    }
}
