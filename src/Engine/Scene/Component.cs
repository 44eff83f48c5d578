using System.Collections;

namespace Marrowsteel.Engine;

/// <summary>
/// Base of everything attached to a scene object. Override the lifecycle methods you need; the loop
/// only calls the ones a type overrides. Order per object: Awake at creation (or first activation),
/// OnEnable, Start before the first FixedUpdate or Update, then every frame and step, OnDisable,
/// OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal ComponentHooks hooks;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1, startSlot = -1;

    public GameObject GameObject => owner ?? throw new InvalidOperationException("Component is not attached");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => owner?.Name ?? GetType().Name;
        set
        {
            if (owner != null)
                owner.Name = value;
        }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Enabled components get frame and step callbacks while their object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || this is Transform)
                return;
            enabled = value;
            if (owner != null && !destroyed)
                GameObject.runtime.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => enabledCalled;

    internal void Attach(GameObject go) => owner = go;

    internal override Runtime OwnerRuntime => owner?.runtime ?? Runtime.Current;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Transform.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Transform.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Transform.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => Transform.GetComponentsInParent<T>(includeInactive);

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void FixedUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>The object's layer changed.</summary>
    protected internal virtual void OnLayerChanged() { }

    /// <summary>This object, or one of its parents, got a new parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>The local scale of this object, or of one of its parents, changed (colliders rebuild their shapes).</summary>
    internal virtual void OnTransformScaleChanged() { }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Starts a routine. It resumes on: null (next frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForFixedUpdate"/>, <see cref="WaitForEndOfFrame"/>, another routine or
    /// enumerator (runs it to its end first). Routines end when the component is destroyed or its
    /// object is deactivated.</summary>
    public Routine StartCoroutine(IEnumerator routine) => GameObject.runtime.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null)
            GameObject.runtime.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => GameObject.runtime.Routines.StopAll(this);

    /// <summary>Calls an action after a delay in scaled seconds, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float delay) => GameObject.runtime.Routines.Invoke(this, action, delay, 0f);

    /// <summary>Calls an action after a delay and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float repeatRate) =>
        GameObject.runtime.Routines.Invoke(this, action, delay, repeatRate);

    public void CancelInvoke() => GameObject.runtime.Routines.CancelInvokes(this);

    public bool IsInvoking() => GameObject.runtime.Routines.HasInvokes(this);
}

[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    // What physics delivers events to, known once per type: the events look for listeners at every step.
    TriggerListener = 8,
    CollisionListener = 16,
}
