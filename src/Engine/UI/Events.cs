using System.Numerics;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Engine.UI;

public class BaseEventData
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public sealed class PointerEventData : BaseEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public GameObject? PointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public GameObject? RaycastTarget { get; internal set; }
    public bool Dragging { get; internal set; }
    public int ClickCount { get; internal set; }
}

public enum MoveDirection { Left, Up, Right, Down, None }

public sealed class AxisEventData : BaseEventData
{
    public MoveDirection MoveDir { get; internal set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler { void OnDeselect(BaseEventData e); }
public interface IMoveHandler { void OnMove(AxisEventData e); }
public interface ISubmitHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler { void OnCancel(BaseEventData e); }

/// <summary>Called every frame on the selected object (text entry).</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(BaseEventData e); }

/// <summary>Sends events to the first component up the hierarchy that handles them.</summary>
public static class ExecuteEvents
{
    /// <summary>The object at or above <paramref name="go"/> with an enabled handler of type T, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            if (Find<T>(t.GameObject) != null)
                return t.GameObject;
        }
        return null;
    }

    private static T? Find<T>(GameObject go) where T : class
    {
        foreach (var c in go.GetComponents<T>())
        {
            if (c is Component comp && comp.IsActiveAndEnabled)
                return c;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of type T on the object; true when one ran.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class
    {
        if (go == null || !go.ActiveInHierarchy)
            return false;
        var ran = false;
        foreach (var c in go.GetComponents<T>())
        {
            if (c is Component comp && !comp.IsActiveAndEnabled)
                continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                Log.Exception(e, go.Name);
            }
            ran = true;
        }
        return ran;
    }

    /// <summary>Sends to the first handler up the hierarchy; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target != null)
            Execute(target, call);
        return target;
    }
}

/// <summary>
/// Routes the pointer to the topmost raycast target (enter, exit, down, up, click, drag, scroll),
/// keeps the selected object and sends it navigation, submit and cancel from keys and gamepad.
/// The most recently enabled event system is current.
/// </summary>
public sealed class EventSystem : Component
{

    private readonly List<Graphic> hits = new();
    private readonly PointerEventData pointer = new();
    private readonly AxisEventData axis = new();
    private readonly BaseEventData baseData = new();
    private GameObject? selected;
    private bool selecting;
    private bool wasHeld;
    private MoveDirection heldDirection = MoveDirection.None;
    private float nextRepeat;

    /// <summary>The current world's event system, while it is enabled.</summary>
    public static EventSystem? Current
    {
        get => World.Current.Get<CurrentHolder>()?.System is { IsActiveAndEnabled: true } s ? s : null;
        set => World.Current.GetOrAdd(static _ => new CurrentHolder()).System = value;
    }

    /// <summary>
    /// The world's event system, made when there is none. While a scene is being built a system added earlier in
    /// the same build is not enabled (so not <see cref="Current"/>) yet; it is found and used, so a scene never
    /// ends up with two systems each moving its own selection.
    /// </summary>
    public static EventSystem Ensure() =>
        Current ?? EngineObject.FindObjectOfType<EventSystem>(true) ?? new GameObject("EventSystem").AddComponent<EventSystem>();

    // The world's slot is keyed by type, so the current system sits in a holder of its own.
    private sealed class CurrentHolder
    {
        public EventSystem? System;
    }

    /// <summary>When off, arrow keys and the pad move no selection and submit/cancel are not sent.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Selected when a navigation key is pressed with nothing selected.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    public float DragThreshold { get; set; } = 10f;
    public float RepeatDelay { get; set; } = 0.5f;
    public float RepeatRate { get; set; } = 0.1f;

    public GameObject? CurrentSelectedGameObject => selected != null && selected.ActiveInHierarchy ? selected : null;

    /// <summary>Whether the cancel key of this frame was used by the selected control (a text field, an open list), so screens leave it alone.</summary>
    public bool CancelUsedThisFrame { get; private set; }

    /// <summary>The last pointer data (position, what it is over).</summary>
    public PointerEventData Pointer => pointer;

    protected override void OnEnable() => GameObject.World.GetOrAdd(static _ => new CurrentHolder()).System = this;

    protected override void OnDisable()
    {
        var holder = GameObject.World.Get<CurrentHolder>();
        if (holder != null && ReferenceEquals(holder.System, this))
            holder.System = null;
    }

    /// <summary>Whether the pointer is over any raycast target of a canvas.</summary>
    public bool IsPointerOverGameObject() => pointer.RaycastTarget != null;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (selecting)
            return;
        if (ReferenceEquals(go, selected))
            return;
        selecting = true;
        try
        {
            var old = selected;
            selected = go;
            baseData.Reset();
            if (old != null)
                ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(baseData));
            if (go != null)
                ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(baseData));
        }
        finally
        {
            selecting = false;
        }
    }

    internal void Process(IUIInput input)
    {
        if (selected != null && !selected.ActiveInHierarchy)
            SetSelectedGameObject(null);
        var keysTaken = false;
        CancelUsedThisFrame = false;
        if (selected != null)
        {
            baseData.Reset();
            ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(baseData));
            keysTaken = baseData.Used;
            CancelUsedThisFrame = keysTaken && input.IsKeyDown(UIKey.Cancel);
        }
        if (SendNavigationEvents && !keysTaken)
            ProcessKeys(input);
        ProcessPointer(input);
    }

    private void ProcessKeys(IUIInput input)
    {
        var sel = CurrentSelectedGameObject;
        if (input.IsKeyDown(UIKey.Submit) && sel != null)
        {
            baseData.Reset();
            ExecuteEvents.Execute<ISubmitHandler>(sel, h => h.OnSubmit(baseData));
        }
        if (input.IsKeyDown(UIKey.Cancel) && sel != null)
        {
            baseData.Reset();
            // Up the hierarchy, so an item of an open list closes the list it belongs to.
            ExecuteEvents.ExecuteHierarchy<ICancelHandler>(sel, h => h.OnCancel(baseData));
            CancelUsedThisFrame |= baseData.Used;
        }
        var dir = MoveDirection.None;
        var pressed = false;
        foreach (var (key, d) in Directions)
        {
            if (input.IsKeyDown(key))
            {
                dir = d;
                pressed = true;
                break;
            }
            if (input.IsKeyHeld(key))
                dir = d;
        }
        var now = (float)Time.UnscaledTime;
        if (dir == MoveDirection.None)
        {
            heldDirection = MoveDirection.None;
            return;
        }
        if (!pressed)
        {
            if (dir != heldDirection || now < nextRepeat)
                return;
            nextRepeat = now + RepeatRate;
        }
        else
        {
            heldDirection = dir;
            nextRepeat = now + RepeatDelay;
        }
        sel = CurrentSelectedGameObject;
        if (sel == null)
        {
            if (FirstSelectedGameObject != null && FirstSelectedGameObject.ActiveInHierarchy)
                SetSelectedGameObject(FirstSelectedGameObject);
            return;
        }
        axis.Reset();
        axis.MoveDir = dir;
        ExecuteEvents.Execute<IMoveHandler>(sel, h => h.OnMove(axis));
    }

    private static readonly (UIKey, MoveDirection)[] Directions =
    [
        (UIKey.Up, MoveDirection.Up), (UIKey.Down, MoveDirection.Down), (UIKey.Left, MoveDirection.Left), (UIKey.Right, MoveDirection.Right),
    ];

    private void ProcessPointer(IUIInput input)
    {
        var pos = input.PointerPosition;
        pointer.Delta = pos - pointer.Position;
        pointer.Position = pos;
        GameObject? hit = null;
        if (input.PointerPresent)
        {
            UISystem.Current.Raycast(pos, hits);
            hit = hits.Count > 0 ? hits[0].GameObject : null;
        }
        pointer.RaycastTarget = hit;

        HandleEnterExit(hit);

        var held = input.PointerHeld;
        if (held && !wasHeld)
            PressDown(hit);
        else if (held && pointer.PointerDrag != null)
            DragMove();
        if (!held && wasHeld)
            Release(hit);
        else if (!held && input.PointerTapped)
        {
            // Pressed and let go between two frames: the whole click happens now.
            PressDown(hit);
            Release(hit);
        }
        wasHeld = held;

        if (input.ScrollDelta != Vector2.Zero && hit != null)
        {
            pointer.Reset();
            pointer.ScrollDelta = input.ScrollDelta;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(pointer));
        }
    }

    private readonly List<GameObject> entered = new();
    private readonly List<GameObject> newChain = new();

    private void HandleEnterExit(GameObject? hit)
    {
        newChain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
            newChain.Add(t.GameObject);
        for (var i = entered.Count - 1; i >= 0; i--)
        {
            var go = entered[i];
            if (go == null || !newChain.Contains(go))
            {
                entered.RemoveAt(i);
                if (go != null)
                {
                    pointer.Reset();
                    ExecuteEvents.Execute<IPointerExitHandler>(go, h => h.OnPointerExit(pointer));
                }
            }
        }
        pointer.PointerEnter = hit;
        for (var i = newChain.Count - 1; i >= 0; i--)
        {
            var go = newChain[i];
            if (entered.Contains(go))
                continue;
            entered.Add(go);
            pointer.Reset();
            ExecuteEvents.Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(pointer));
        }
    }

    private GameObject? clickTarget;

    private void PressDown(GameObject? hit)
    {
        pointer.Reset();
        pointer.PressPosition = pointer.Position;
        pointer.Dragging = false;
        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        // Pressing a control that cannot be used, or one kept out of navigation, takes the selection away.
        var selectable = selectTarget?.GetComponent<Selectable>();
        if (selectable != null && (!selectable.IsInteractable() || selectable.Navigation.Mode == NavigationMode.None))
            selectTarget = null;
        if (!ReferenceEquals(selectTarget, CurrentSelectedGameObject))
            SetSelectedGameObject(selectTarget);
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(pointer));
        clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        pointer.PointerPress = press ?? clickTarget;
        pointer.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
    }

    private void DragMove()
    {
        var drag = pointer.PointerDrag;
        if (drag == null)
            return;
        if (!pointer.Dragging)
        {
            if (Vector2.Distance(pointer.Position, pointer.PressPosition) < DragThreshold)
                return;
            pointer.Dragging = true;
            pointer.Reset();
            ExecuteEvents.Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(pointer));
        }
        pointer.Reset();
        ExecuteEvents.Execute<IDragHandler>(drag, h => h.OnDrag(pointer));
    }

    private void Release(GameObject? hit)
    {
        pointer.Reset();
        if (pointer.PointerPress != null)
            ExecuteEvents.Execute<IPointerUpHandler>(pointer.PointerPress, h => h.OnPointerUp(pointer));
        var upClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (clickTarget != null && ReferenceEquals(upClick, clickTarget) && !pointer.Dragging)
        {
            pointer.ClickCount++;
            pointer.Reset();
            ExecuteEvents.Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(pointer));
        }
        if (pointer.Dragging && pointer.PointerDrag != null)
        {
            pointer.Reset();
            ExecuteEvents.Execute<IEndDragHandler>(pointer.PointerDrag, h => h.OnEndDrag(pointer));
        }
        pointer.Dragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        clickTarget = null;
    }
}

/// <summary>A list of listeners called in order; listeners can be removed, and one that throws does not stop the rest.</summary>
public class UIEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
