namespace Marrowsteel.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Distinct for every load, so a reload is a new scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;

    public override string ToString() => Name;
}

public enum LoadSceneMode
{
    Single,
}

/// <summary>A scene load in progress. Progress reaches 0.9 while the load waits for activation, then 1 when done.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the load stops at progress 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        if (Completed != null)
            foreach (var handler in Completed.GetInvocationList())
                SceneManager.Guarded(() => ((Action<AsyncOperation>)handler)(this));
    }
}

/// <summary>Builds the objects of one scene. Register builders by the scene's name.</summary>
public interface ISceneBuilder
{
    void Build(Scene scene);
}

/// <summary>Loads scenes by name; one scene is active at a time, plus the objects kept across loads.</summary>
public static class SceneManager
{
    public const string KeptSceneName = "DontDestroyOnLoad";

    private static readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    /// <summary>Raised (in the current world) after a scene was built, before its Start callbacks.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => World.Current.sceneLoaded += value;
        remove => World.Current.sceneLoaded -= value;
    }

    /// <summary>Raised when the active scene changes (old, new), before <see cref="SceneLoaded"/>.</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => World.Current.activeSceneChanged += value;
        remove => World.Current.activeSceneChanged -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => World.Current.sceneUnloaded += value;
        remove => World.Current.sceneUnloaded -= value;
    }

    // Builders are registered once at start-up but read by every world, on any thread.
    public static void Register(string name, Action<Scene> build)
    {
        lock (builders)
            builders[name] = build;
    }

    public static void Register(string name, ISceneBuilder builder) => Register(name, builder.Build);

    public static bool IsRegistered(string name)
    {
        lock (builders)
            return builders.ContainsKey(name);
    }

    public static IEnumerable<string> RegisteredNames
    {
        get
        {
            lock (builders)
                return builders.Keys.ToArray();
        }
    }

    public static Scene GetActiveScene() => Runtime.Current.ActiveScene;

    /// <summary>
    /// Loads a scene. Inside a frame the switch happens at the end of the frame; outside one it
    /// happens at once. An unknown name logs an error and leaves the current scene running.
    /// </summary>
    public static bool LoadScene(string name)
    {
        if (!IsRegistered(name))
        {
            Platform.Log.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return false;
        }
        Runtime.Current.RequestLoad(name, null);
        return true;
    }

    /// <summary>Loads in the background; returns null (and logs) for an unknown name.</summary>
    public static AsyncOperation? LoadSceneAsync(string name)
    {
        if (!IsRegistered(name))
        {
            Platform.Log.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return null;
        }
        var op = new AsyncOperation(name);
        Runtime.Current.RequestLoad(name, op);
        return op;
    }

    internal static Action<Scene>? GetBuilder(string name)
    {
        lock (builders)
            return builders.TryGetValue(name, out var b) ? b : null;
    }

    internal static void RaiseLoaded(World world, Scene oldScene, Scene scene)
    {
        if (world.activeSceneChanged is { } changed)
            foreach (var handler in changed.GetInvocationList())
                Guarded(() => ((Action<Scene, Scene>)handler)(oldScene, scene));
        if (world.sceneLoaded is { } loaded)
            foreach (var handler in loaded.GetInvocationList())
                Guarded(() => ((Action<Scene, LoadSceneMode>)handler)(scene, LoadSceneMode.Single));
    }

    internal static void RaiseUnloaded(World world, Scene scene)
    {
        if (world.sceneUnloaded is { } unloaded)
            foreach (var handler in unloaded.GetInvocationList())
                Guarded(() => ((Action<Scene>)handler)(scene));
    }

    // A throwing handler is logged; the others still run and the load still completes.
    internal static void Guarded(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e);
        }
    }
}
