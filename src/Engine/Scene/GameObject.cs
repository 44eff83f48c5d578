/*
 * Holds one node of the scene: its name, flags, transform and component list, while the Runtime of
 * the world it was made in carries out what changes to them cause. The constructor fetches that
 * runtime, attaches the transform and registers the object as a root, so it is part of the active
 * scene as soon as it exists. Adding a component or changing the active flag hands over to the
 * runtime, which sends the lifecycle callbacks. Lookups on the object read its own list, lookups
 * across the tree go through Transform, and the static finds ask the current world's runtime.
 */
namespace Marrowsteel.Engine;

/// <summary>A scene object: a name, tag, layer, active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private string name;
    private bool activeSelf = true;
    private int layer;
    internal Scene scene;
    internal readonly Runtime runtime;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        var rt = Runtime.Current;
        runtime = rt;
        scene = rt.ActiveScene;
        Transform = new Transform();
        Transform.Attach(this);
        // The transform is put in by hand rather than through AttachComponent, so it sits at index
        // 0 and lookups below meet it before the other components.
        components.Add(Transform);
        rt.AddRoot(this);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes)
            AddComponent(t);
    }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31; a change reaches the physics filters at once.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0..31");
            // Writing the same layer again stops here, so components hear of real changes and not
            // of repeated writes.
            if (layer == value)
                return;
            layer = value;
            foreach (var c in components)
                c.OnLayerChanged();
        }
    }

    public Transform Transform { get; }

    internal override Runtime OwnerRuntime => runtime;

    /// <summary>The world this object lives in.</summary>
    public World World => runtime.World;

    public Scene Scene => scene;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; internal set; } = true;

    public bool CompareTag(string t) => Tag == t;

    public void SetActive(bool value)
    {
        // A destroyed object is left alone, since its components have had their last callbacks.
        if (activeSelf == value || destroyed)
            return;
        activeSelf = value;
        runtime.RefreshActive(Transform);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        // On an active object outside a deferred build, Awake has run by the time this returns,
        // and OnEnable too if the component is enabled. Start waits for the runtime's next
        // RunPendingStarts.
        runtime.AttachComponent(this, c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException("Not an addable component type: " + type.Name);
        var c = (Component)Activator.CreateInstance(type)!;
        runtime.AttachComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // The destroyed flag is tested directly because T may be an interface or type parameter,
        // where a null test compares plain references and does not see destroyed components.
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        Transform.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class =>
        Transform.GetComponentsInParent<T>(includeInactive);

    /// <summary>Finds an active object by name anywhere in the loaded scenes, kept objects included.</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    /// <summary>Keeps a root object (or the root of the given object) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.GameObject;
        // Also stops for a destroyed object, which compares equal to null.
        if (go == null)
            return;
        go.runtime.KeepAcrossLoads(go.Transform.Root.GameObject);
    }
}
