using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Scenes;

/// <summary>One way out of a screen: a label key and the scene it opens, with its parameters.</summary>
public sealed record SceneLink(string LabelKey, string Scene, Dictionary<string, object?>? Parameters = null);

/// <summary>
/// A screen with a title, a line of text and links to other scenes: the main menu's entries and the
/// way back from the scenes whose own screens are not built yet.
/// </summary>
public sealed class ScreenLinks : Component
{
    public string titleKey = "";
    public string textKey = "";
    public readonly List<SceneLink> links = new();

    /// <summary>Opens the link's scene through the scene loader; false when it could not start.</summary>
    public bool Open(int index)
    {
        if (index < 0 || index >= links.Count)
            return false;
        var link = links[index];
        // Each load gets its own copy: the next scene may change its parameters.
        var parameters = link.Parameters == null ? null : new Dictionary<string, object?>(link.Parameters);
        return SceneLoader.LoadScene(link.Scene, parameters);
    }

    public int IndexOf(string scene) => links.FindIndex(l => l.Scene == scene);
}
