using System.Numerics;

namespace Marrowsteel.Engine.Rendering;

/// <summary>A pool of reusable objects: taken with <see cref="Get"/>, given back with <see cref="Release"/>.</summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> free;
    private readonly HashSet<T> freeSet;
    private readonly Func<T> create;
    private readonly Action<T>? onGet, onRelease, onDestroy;
    private readonly int maxSize;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
        int defaultCapacity = 10, int maxSize = 10000)
    {
        this.create = create ?? throw new ArgumentNullException(nameof(create));
        this.onGet = onGet;
        this.onRelease = onRelease;
        this.onDestroy = onDestroy;
        this.maxSize = Math.Max(1, maxSize);
        // Sized for the items expected, so handing back as many as that never grows them.
        free = new Stack<T>(Math.Max(0, defaultCapacity));
        freeSet = new HashSet<T>(Math.Max(0, defaultCapacity), ReferenceEqualityComparer.Instance);
    }

    public int CountAll { get; private set; }

    public int CountInactive => free.Count;

    public int CountActive => CountAll - free.Count;

    public T Get()
    {
        T item;
        if (free.Count > 0)
        {
            item = free.Pop();
            freeSet.Remove(item);
        }
        else
        {
            item = create();
            CountAll++;
        }
        onGet?.Invoke(item);
        return item;
    }

    /// <summary>Returns an item; a second release of the same item is refused (it would be handed out twice).</summary>
    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (freeSet.Contains(item))
        {
            Platform.Log.Error("Released an object that is already in the pool");
            return;
        }
        onRelease?.Invoke(item);
        if (free.Count < maxSize)
        {
            free.Push(item);
            freeSet.Add(item);
        }
        else
        {
            CountAll--;
            onDestroy?.Invoke(item);
        }
    }

    /// <summary>Fills the pool up to <paramref name="count"/> free items.</summary>
    public void Prewarm(int count)
    {
        while (free.Count < Math.Min(count, maxSize))
        {
            var item = create();
            CountAll++;
            onGet?.Invoke(item);
            Release(item);
        }
    }

    public void Clear()
    {
        foreach (var item in free)
            onDestroy?.Invoke(item);
        CountAll -= free.Count;
        free.Clear();
        freeSet.Clear();
    }
}

/// <summary>
/// A pool of effect objects made from a template (sparks, sand puffs): taken objects are placed and activated,
/// released ones deactivated under the pool's own object. <see cref="ReleaseAfter"/> returns one on a timer.
/// </summary>
public sealed class EffectPool
{
    private readonly ObjectPool<GameObject> pool;
    private readonly GameObject root;

    public EffectPool(Prefab template, int prewarm = 0, int maxSize = 256)
    {
        ArgumentNullException.ThrowIfNull(template);
        root = new GameObject(template.Name + " pool");
        pool = new ObjectPool<GameObject>(
            () =>
            {
                var go = template.Instantiate(root.Transform);
                go.SetActive(false);
                var marker = go.AddComponent<PooledEffect>();
                marker.Pool = this;
                marker.particles = go.GetComponentsInChildren<ParticleSystem>(true);
                marker.release = () => Release(go);
                return go;
            },
            go => go.SetActive(true),
            go =>
            {
                go.SetActive(false);
                go.Transform.SetParent(root.Transform, false);
            },
            go => EngineObject.Destroy(go),
            prewarm,
            maxSize);
        pool.Prewarm(prewarm);
    }

    public int CountActive => pool.CountActive;

    public int CountInactive => pool.CountInactive;

    /// <summary>An effect at a pose, active, with its particle systems restarted.</summary>
    public GameObject Get(Vector3 position, Quaternion rotation)
    {
        var go = pool.Get();
        go.Transform.SetPositionAndRotation(position, rotation);
        var marker = go.GetComponent<PooledEffect>();
        if (marker?.particles is not { } systems)
            return go;
        foreach (var ps in systems)
        {
            if (ps == null || !ps.GameObject.ActiveInHierarchy)
                continue;
            ps.Clear();
            ps.Play();
        }
        return go;
    }

    public void Release(GameObject effect)
    {
        if (effect == null)
            return;
        var marker = effect.GetComponent<PooledEffect>();
        if (marker == null || !ReferenceEquals(marker.Pool, this))
        {
            Platform.Log.Error("Released an object to a pool it does not belong to: " + effect.Name);
            return;
        }
        marker.CancelInvoke();
        pool.Release(effect);
    }

    /// <summary>Returns the effect after <paramref name="seconds"/> of game time.</summary>
    public void ReleaseAfter(GameObject effect, float seconds)
    {
        var marker = effect.GetComponent<PooledEffect>();
        if (marker == null)
            return;
        marker.CancelInvoke();
        marker.Invoke(marker.release ?? ReleaseOf(effect), seconds);
    }

    // Kept apart so that the common path, with the object's own hand-back, makes no closure.
    private Action ReleaseOf(GameObject effect) => () => Release(effect);
}

/// <summary>Marks an object as belonging to an <see cref="EffectPool"/>.</summary>
public sealed class PooledEffect : Component
{
    public EffectPool? Pool { get; internal set; }

    /// <summary>The template's particle systems, found once when the pool made the object, so taking it finds nothing anew.</summary>
    internal ParticleSystem[]? particles;

    /// <summary>The hand-back of this object, made once for the timed release.</summary>
    internal Action? release;
}
