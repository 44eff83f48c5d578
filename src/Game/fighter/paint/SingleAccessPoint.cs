using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// A component of which one instance serves the whole game (one per world): reading <see cref="instance"/>
/// finds a placed one, or makes an object named after the type with one added. A second placed one
/// destroys its own object.
/// </summary>
public abstract class SingleAccessPoint<T> : Component where T : SingleAccessPoint<T>, new()
{
    public static bool verbose;
    public static bool keepAlive = true;

    /// <summary>The instance in use in the current world, or null (a destroyed one reads as null).</summary>
    protected static T? _instance
    {
        get
        {
            var t = World.Current.Get<T>();
            return t != null && t.IsAlive ? t : null;
        }
        set => World.Current.Set(value);
    }

    public static bool isInstanceAlive => _instance != null;

    public static T instance
    {
        get
        {
            var current = _instance;
            if (current != null)
                return current;
            current = FindObjectOfType<T>();
            if (current == null)
            {
                // Awake of the new component takes the slot.
                current = new GameObject(typeof(T).FullName ?? typeof(T).Name).AddComponent<T>();
            }
            _instance = current;
            return current;
        }
    }

    protected override void Awake()
    {
        var current = _instance;
        if (current != null && !ReferenceEquals(current, this))
        {
            if (verbose)
                Log.Info("SingleAccessPoint, Destroy duplicate instance " + GameObject.Name + " of " + current.GameObject.Name);
            Destroy(GameObject);
            return;
        }
        _instance = (T)this;
        if (keepAlive)
            Marrowsteel.Engine.GameObject.DontDestroyOnLoad(GameObject);
        if (verbose)
        {
            if (_instance != null)
                Log.Info("SingleAccessPoint instance found " + typeof(T).Name);
            else
                Log.Error("SingleAccessPoint<" + typeof(T).Name + ">: the instance is null at creation");
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.Current.Get<T>(), this))
            _instance = null;
    }
}
