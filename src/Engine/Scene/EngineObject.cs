namespace Marrowsteel.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and converts to
/// false, so game code can keep references and test them the usual way. Note that <c>is null</c> and
/// <c>?.</c> bypass the operators: use <c>== null</c> or <see cref="IsAlive"/> for engine objects.
/// </summary>
public abstract class EngineObject
{
    // Counted per world, so a world's ids (and the hash orders built on them) do not depend on what
    // else the process made before or beside it.
    private readonly int instanceId = ++World.Current.nextObjectId;

    internal bool destroyed;
    internal bool destroyQueued;

    // Set while its destroy runs, so an OnDestroy that destroys a parent does not run this one again.
    internal bool destroying;

    public int GetInstanceID() => instanceId;

    /// <summary>The runtime of the world this object lives in.</summary>
    internal abstract Runtime OwnerRuntime { get; }

    public abstract string Name { get; set; }

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.destroyed;
        var bNull = b is null || b.destroyed;
        if (aNull || bNull)
            return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => instanceId;

    public override string ToString() => Name + " (" + GetType().Name + ")";

    /// <summary>Destroys a scene object or a component at the end of the frame (or after a scaled delay).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed)
            return;
        var rt = obj.OwnerRuntime;
        if (delay > 0f)
        {
            rt.ScheduleDestroy(obj, delay);
            return;
        }
        rt.QueueDestroy(obj);
    }

    /// <summary>Destroys at once. Meant for tools and tests; game code should prefer <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed)
            return;
        obj.OwnerRuntime.DestroyNow(obj);
    }

    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) =>
        prefab.Instantiate(parent);

    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        prefab.Instantiate(position, rotation, parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Runtime.Current.FindObjectsOfType(list, includeInactive);
        return list;
    }
}
