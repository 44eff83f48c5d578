using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>
/// The theme's two fonts. Basic is the display font (<see cref="ThemeColors.fontName"/> under "Fonts/"),
/// followed by the plain font's faces for the letters it lacks (Cyrillic, CJK); Options is the plain font.
/// </summary>
public static class ThemeFonts
{
    private static UIFont? basic;
    private static UIFont? basicChainedTo;
    private static string? basicName;
    private static readonly object gate = new();

    /// <summary>Where "Fonts/" resources are read from: the fonts copied beside the executable.</summary>
    public static string FontsFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public static UIFont Get(FontType type) => type == FontType.Basic ? Basic : UIFont.Default;

    private static UIFont Basic
    {
        get
        {
            lock (gate)
            {
                var fallback = UIFont.Default;
                if (basic != null && ReferenceEquals(basicChainedTo, fallback) && basicName == ThemeColors.fontName)
                    return basic;
                basicChainedTo = fallback;
                basicName = ThemeColors.fontName;
                var face = LoadFace(ThemeColors.fontName);
                basic = face == null ? fallback : new UIFont([face, .. fallback.Faces]);
                return basic;
            }
        }
    }

    private static FontFace? LoadFace(string name)
    {
        foreach (var ext in new[] { ".ttf", ".otf" })
        {
            var path = Path.Combine(FontsFolder, name + ext);
            if (File.Exists(path))
                return FontFace.Load(path);
        }
        Log.Warning("Theme font Fonts/" + name + " not found; the plain font is used");
        return null;
    }
}
