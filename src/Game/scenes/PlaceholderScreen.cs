using Marrowsteel.Engine;

namespace Marrowsteel.Game.Scenes;

/// <summary>Builds the stand-in screen of a scene whose own screen is not built yet: a title, a note and its links.</summary>
public static class PlaceholderScreen
{
    public static ScreenLinks Build(string titleKey, params SceneLink[] links)
    {
        var screen = new GameObject("Screen").AddComponent<ScreenLinks>();
        screen.titleKey = titleKey;
        screen.textKey = "txt_under_construction";
        screen.links.AddRange(links);
        return screen;
    }
}
