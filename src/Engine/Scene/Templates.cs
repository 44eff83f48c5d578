namespace Marrowsteel.Engine;

/// <summary>
/// Object templates found by a path such as "UI/GameMenu", the way scenes are found by name.
/// Registrations are the process's, shared by every world on any thread, like scene builders.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Prefab> byPath = new(StringComparer.Ordinal);

    public static void Register(string path, Prefab prefab)
    {
        lock (byPath)
            byPath[path] = prefab;
    }

    public static bool IsRegistered(string path)
    {
        lock (byPath)
            return byPath.ContainsKey(path);
    }

    /// <summary>The template under the path, or null (logged) when none is registered.</summary>
    public static Prefab? Load(string path)
    {
        Prefab? prefab;
        lock (byPath)
            byPath.TryGetValue(path, out prefab);
        if (prefab != null)
            return prefab;
        Platform.Log.Warning("Template '" + path + "' is not registered");
        return null;
    }
}
