/*
 * Implements the interactive controls: a shared base that tracks pointer, press and selection
 * flags, plus a button, a grouped toggle and a slider built on it. Event handlers change a flag
 * and then call ApplyState, which turns the flags into one SelectionState and either sets the
 * target graphic's tint or starts a fade that Update advances. Enabled controls sit in
 * UISystem.Current.selectables, the pool that directional navigation searches. Moves go through
 * FindSelectable to Select, which hands the selection to the EventSystem. Toggles and their group
 * call each other: a toggle reports being switched on, and the group switches the others off.
 */
using System.Numerics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Engine.UI;

/// <summary>State colours of a selectable; the drawn tint is colour x multiplier, faded over the duration (0 = at once).</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    /// <summary>
    /// Start from this rather than from an empty block: a zeroed struct has a ColorMultiplier of 0,
    /// which multiplies the colours by zero.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// None stops moves out of a control and also hides it from the geometric search of others, though
/// an explicit link can still lead to it.
/// </summary>
public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }

public struct Navigation
{
    public NavigationMode Mode;
    public Selectable? SelectOnUp, SelectOnDown, SelectOnLeft, SelectOnRight;

    public static Navigation Default => new() { Mode = NavigationMode.Automatic };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Base of every control: interactable flag, colour states, navigation and selection.</summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool interactable = true;
    /// <summary>
    /// CurrentState is derived from these flags on demand and not stored, so a change to one shows
    /// only after ApplyState runs.
    /// </summary>
    private bool pointerInside, pointerDown, hasSelection;
    private Color fadeFrom = Color.White, fadeTo = Color.White;
    private float fadeStart, fadeLength;
    private bool fading;

    /// <summary>
    /// ColorBlock is a struct, so the getter returns a copy. To change one colour, edit a copy,
    /// assign the whole block back, then call ApplyState, since the setter does not repaint.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public Navigation Navigation { get; set; } = Navigation.Default;
    public Graphic? TargetGraphic { get; set; }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
                return;
            interactable = value;
            // A control that can no longer be used gives up the selection. The field is already
            // false here, so handlers run by the deselection see the control as disabled.
            if (!value && EventSystem.Current?.CurrentSelectedGameObject == GameObject)
                EventSystem.Current.SetSelectedGameObject(null);
            ApplyState(true);
        }
    }

    /// <summary>Interactable and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
            return false;
        // Looks the component up directly, because the RectTransform property would add one to an
        // object that has none. Without one, only the control's own flag counts.
        var rt = GetComponent<RectTransform>();
        if (rt == null)
            return true;
        // Layout is brought up to date before the group flag is read from the transform.
        UISystem.EnsureLayout();
        return rt.groupInteractable;
    }

    /// <summary>
    /// The order of the tests is the priority. A selected control under a held pointer is Pressed,
    /// and on release it goes to Selected, not Highlighted, even with the pointer still inside.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled :
        pointerDown ? SelectionState.Pressed :
        hasSelection ? SelectionState.Selected :
        pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    protected bool IsPointerInside => pointerInside;

    /// <summary>
    /// Never null, but reading it can add a RectTransform to the object.
    /// </summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        // Keeps a graphic assigned before Awake and otherwise takes the one on the same object.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        UISystem.Current.selectables.Add(this);
        // Paints at once, so a re-enabled control does not fade from the tint it had when it was
        // disabled.
        ApplyState(true);
    }

    protected override void OnDisable()
    {
        UISystem.Current.selectables.Remove(this);
        // The flags are dropped because a pointer-up, exit or deselect may not arrive while
        // disabled, and the control would come back looking pressed or selected.
        pointerInside = pointerDown = false;
        hasSelection = false;
    }

    protected override void Update()
    {
        if (!fading || TargetGraphic == null)
            return;
        // Fraction of the fade that has passed: started at 2.0 with a length of 0.1, time 2.05
        // gives 0.5. A zero length counts as finished, which avoids dividing by zero.
        var t = fadeLength <= 0 ? 1f : ((float)Time.UnscaledTime - fadeStart) / fadeLength;
        TargetGraphic.TintColor = Color.Lerp(fadeFrom, fadeTo, t);
        if (t >= 1f)
            fading = false;
    }

    /// <summary>Re-applies the colour of the current state (after changing the colour block).</summary>
    public void ApplyState(bool instant)
    {
        var b = Colors;
        var c = CurrentState switch
        {
            SelectionState.Disabled => b.DisabledColor,
            SelectionState.Pressed => b.PressedColor,
            SelectionState.Selected => b.SelectedColor,
            SelectionState.Highlighted => b.HighlightedColor,
            _ => b.NormalColor,
        } * b.ColorMultiplier;
        if (TargetGraphic == null)
            return;
        if (instant || b.FadeDuration <= 0f)
        {
            // Stops a fade in progress, or the next Update would overwrite the tint set here.
            fading = false;
            TargetGraphic.TintColor = c;
            return;
        }
        // Starts from the tint on screen, not from the previous state's colour, so a fade
        // interrupted halfway carries on without a jump.
        fadeFrom = TargetGraphic.TintColor;
        fadeTo = c;
        fadeStart = (float)Time.UnscaledTime;
        fadeLength = b.FadeDuration;
        fading = true;
    }

    public void Select()
    {
        var es = EventSystem.Current;
        if (es != null && IsActiveAndEnabled)
            es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        pointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        pointerInside = false;
        ApplyState(false);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable())
            return;
        pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Cleared without asking IsInteractable, so a control disabled during a press does not
        // stay pressed.
        pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnSelect(BaseEventData e)
    {
        hasSelection = true;
        ApplyState(false);
    }

    public virtual void OnDeselect(BaseEventData e)
    {
        hasSelection = false;
        ApplyState(false);
    }

    public virtual void OnMove(AxisEventData e)
    {
        // The event is marked used only when a target was found.
        var next = FindSelectable(e.MoveDir);
        if (next != null)
        {
            next.Select();
            e.Use();
        }
    }

    /// <summary>
    /// The control a move leads to: the explicit link (passing over controls that cannot be used, along
    /// their own links in the same direction), or for automatic modes the nearest usable control that way.
    /// </summary>
    public Selectable? FindSelectable(MoveDirection dir)
    {
        var nav = Navigation;
        if (nav.Mode == NavigationMode.None || dir == MoveDirection.None)
            return null;
        if (nav.Mode == NavigationMode.Explicit)
        {
            var s = Link(this, dir);
            // Explicit links can form a ring of unusable controls, so the walk gives up after 64
            // steps. With A linked to a disabled B and B linked to C, a move from A returns C.
            for (var guard = 0; s != null && guard < 64; guard++)
            {
                if (s.IsActiveAndEnabled && s.IsInteractable())
                    return s;
                // A skipped control without explicit links is passed over by searching
                // geometrically from its own position.
                s = s.Navigation.Mode == NavigationMode.Explicit ? Link(s, dir) : s.FindGeometric(dir);
            }
            return null;
        }
        if (nav.Mode == NavigationMode.Horizontal && dir is MoveDirection.Up or MoveDirection.Down)
            return null;
        if (nav.Mode == NavigationMode.Vertical && dir is MoveDirection.Left or MoveDirection.Right)
            return null;
        return FindGeometric(dir);
    }

    /// <summary>
    /// The default arm stands for Right; FindSelectable has already returned for None.
    /// </summary>
    private static Selectable? Link(Selectable s, MoveDirection dir) => dir switch
    {
        MoveDirection.Up => s.Navigation.SelectOnUp,
        MoveDirection.Down => s.Navigation.SelectOnDown,
        MoveDirection.Left => s.Navigation.SelectOnLeft,
        _ => s.Navigation.SelectOnRight,
    };

    private Selectable? FindGeometric(MoveDirection dir)
    {
        var d = dir switch
        {
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            MoveDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        // Positions are compared in screen space, so controls under different parents can be
        // compared.
        var from = RectTransform.ScreenRect;
        // Start from the edge facing the direction so side-by-side controls are found.
        var origin = from.Center + d * new Vector2(from.Width, from.Height) * 0.5f;
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in UISystem.Current.selectables)
        {
            if (ReferenceEquals(s, this) || !s.IsActiveAndEnabled || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None)
                continue;
            var v = s.RectTransform.ScreenRect.Center - origin;
            var dot = Vector2.Dot(d, v);
            // Drops whatever lies behind or exactly beside the origin. It also keeps a zero-length
            // v away from the division below.
            if (dot <= 0)
                continue;
            // Favours near and well-aligned controls, as this equals the cosine of the angle
            // divided by the distance. Moving right, an offset of (10, 0) scores 10/100 = 0.1,
            // (20, 0) scores 0.05 and (10, 10) scores 10/200 = 0.05. On a tie the control met
            // first in the list stays.
            var score = dot / v.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }
}

/// <summary>A pressable control: click listeners run in the order added, from the pointer or submit.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        // Checked at the time of the event, so a click or submit that reaches a disabled button
        // runs no listeners.
        if (IsActiveAndEnabled && IsInteractable())
            OnClick.Invoke();
    }

    public void OnSubmit(BaseEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable())
            OnClick.Invoke();
    }
}

/// <summary>An on/off control; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    private Graphic? graphic;

    /// <summary>Shown while on (its renderer alpha).</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            UpdateGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            // Leaves the old group before joining the new one, so the toggle is not counted in
            // both. An inactive toggle only stores the group; OnEnable registers it later.
            group?.Unregister(this);
            group = value;
            if (group != null && IsActiveAndEnabled)
                group.Register(this);
            if (group != null && isOn && IsActiveAndEnabled)
                group.NotifyToggleOn(this, true);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Shared by IsOn, the silent setter and the group. It may refuse a change without any sign, so
    /// read IsOn afterwards to learn the result.
    /// </summary>
    internal void Set(bool value, bool notify)
    {
        if (isOn == value)
            return;
        // Refuses to switch off the last toggle that is on in an active group, unless the group
        // allows it. Clicking the only active toggle therefore does nothing.
        if (!value && group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && group.AnyTogglesOn() && group.OnlyOn(this))
            return;
        // Stored before the group is told, so listeners of the toggles being switched off already
        // see this one on. Their events run before this toggle's own event.
        isOn = value;
        if (value && group != null && IsActiveAndEnabled)
            group.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify)
            OnValueChanged.Invoke(isOn);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group != null)
        {
            group.Register(this);
            // A toggle enabled while on wins over the others in its group, which go off without
            // raising events.
            if (isOn)
                group.NotifyToggleOn(this, false);
        }
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Leaving the group stops a disabled toggle from counting as the one that is on; its isOn
        // value is kept for the next enable.
        group?.Unregister(this);
    }

    private void UpdateGraphic()
    {
        // Uses the renderer alpha, which leaves TintColor free for the state colours.
        if (graphic != null)
            graphic.RendererAlpha = isOn ? 1f : 0f;
    }

    public void OnPointerClick(PointerEventData e) => Flip();

    public void OnSubmit(BaseEventData e) => Flip();

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable())
            IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
            toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    /// <summary>
    /// Also true when no toggle is on, which is why Toggle.Set asks AnyTogglesOn as well.
    /// </summary>
    internal bool OnlyOn(Toggle t)
    {
        foreach (var o in toggles)
        {
            if (!ReferenceEquals(o, t) && o.IsOn)
                return false;
        }
        return true;
    }

    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        // Iterates over a copy, because listeners called from Set may add or remove toggles, and
        // changing a list while enumerating it throws.
        foreach (var t in toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && t.IsOn)
            {
                var keep = AllowSwitchOff;
                // Lifts the keep-one-on rule for this call so that Set cannot refuse, then puts
                // the setting back.
                AllowSwitchOff = true;
                t.Set(false, sendCallback);
                AllowSwitchOff = keep;
            }
        }
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);

    /// <summary>
    /// Evaluated lazily: it reads the toggles when enumerated, so copy the result before making
    /// changes that alter the group's membership.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray())
            t.Set(false, sendCallback);
        AllowSwitchOff = keep;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and maximum, optionally whole numbers, dragged or stepped with the keys.</summary>
public class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float min, max = 1f, value;
    private bool wholeNumbers;

    public UIEvent<float> OnValueChanged { get; } = new();
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }

    /// <summary>
    /// UpdateVisuals is called even though Set may do so, because Set returns early when the value
    /// is unchanged while its place in the range has moved. The value is clamped at each step: with
    /// range 0 to 1 and value 0, setting the minimum to 5 first moves the value to 1.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }

    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of a division by zero. Swapped ends work too: from 10 to
        // 0, a value of 2.5 gives -7.5 / -10 = 0.75.
        get => MathF.Abs(max - min) < 1e-12f ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // The ends are sorted because Math.Clamp throws when the lower bound exceeds the upper,
        // which can happen while the two are set one after the other.
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        // NaN would pass through the clamp and, never being equal to itself, would be stored and
        // announced on each call.
        if (float.IsNaN(v))
            return;
        var c = Clamp(v);
        if (c == value)
            return;
        value = c;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        // Position along the axis from the left or bottom. A value of 0.25 gives 0.25 for
        // LeftToRight and 0.75 for RightToLeft.
        var n = Reversed ? 1f - NormalizedValue : NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            // The fill stretches from the starting end to n: at 0.25 it spans 0 to 0.25, or 0.75
            // to 1 when reversed.
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            if (Reversed)
                aMin = axis == 0 ? new Vector2(n, 0) : new Vector2(0, n);
            else
                aMax = axis == 0 ? new Vector2(n, 1) : new Vector2(1, n);
            FillRect.AnchorMin = aMin;
            FillRect.AnchorMax = aMax;
        }
        if (HandleRect != null)
        {
            // Both anchors share n along the axis, so the handle is pinned to that point and
            // stretches only across it.
            var a = axis == 0 ? new Vector2(n, 0) : new Vector2(0, n);
            var b = axis == 0 ? new Vector2(n, 1) : new Vector2(1, n);
            HandleRect.AnchorMin = a;
            HandleRect.AnchorMax = b;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable())
            SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
            SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // Measured in the parent of the handle or fill, because their anchors are fractions of
        // that parent; this keeps the handle under the pointer.
        var area = (HandleRect?.ParentRect ?? FillRect?.ParentRect) ?? RectTransform;
        if (!area.ScreenToLocal(screen, out var local))
            return;
        var r = area.Rect;
        // With a left edge of -50 and a width of 200, a local x of 30 gives 80 / 200 = 0.4. The
        // tiny minimum guards against an area of zero size.
        var n = Vertical ? (local.Y - r.Y) / MathF.Max(1e-6f, r.Height) : (local.X - r.X) / MathF.Max(1e-6f, r.Width);
        n = Math.Clamp(n, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    public override void OnMove(AxisEventData e)
    {
        if (!IsInteractable())
        {
            base.OnMove(e);
            return;
        }
        // The step is one unit for whole numbers, else a tenth of the range.
        var step = wholeNumbers ? 1f : (max - min) * 0.1f;
        var inc = Vertical ? MoveDirection.Up : MoveDirection.Right;
        var dec = Vertical ? MoveDirection.Down : MoveDirection.Left;
        // A move along the slider's axis changes the value, unless navigation is not Automatic and
        // a link is set that way; then it navigates, as moves across the axis do.
        var sameAxis = (Navigation.Mode == NavigationMode.Automatic || Link(e.MoveDir) == null) && (e.MoveDir == inc || e.MoveDir == dec);
        // Reversal flips the sign so the handle follows the key: Right on a RightToLeft slider
        // lowers the value, which moves the handle right.
        if (sameAxis)
            Value += (e.MoveDir == inc) != Reversed ? step : -step;
        else
            base.OnMove(e);
    }

    private Selectable? Link(MoveDirection d) => d switch
    {
        MoveDirection.Up => Navigation.SelectOnUp,
        MoveDirection.Down => Navigation.SelectOnDown,
        MoveDirection.Left => Navigation.SelectOnLeft,
        _ => Navigation.SelectOnRight,
    };
}
