using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>How the game window is shown; the order follows the common engines' full-screen modes.</summary>
public enum FullScreenMode
{
    ExclusiveFullScreen = 0,
    FullScreenWindow = 1,
    MaximizedWindow = 2,
    Windowed = 3,
}

/// <summary>The post-processing anti-aliasing of a camera, numbered as the stored "PostProcessingAA" setting.</summary>
public enum AntiAliasingMode
{
    None = 0,
    FastApproximateAntialiasing = 1,
    SubpixelMorphologicalAntiAliasing = 2,
}

/// <summary>The one entry to the game's localized texts and pictures.</summary>
public static class LocalizationHelper
{
    private static LocalizationTable? MainTable => LocalizationTables.Get(GameSettings.localizationTableName);

    /// <summary>The text of <paramref name="key"/> in the selected locale with its placeholders filled; "" when missing.</summary>
    public static string LocalizedText(string key, params object?[] args) =>
        MainTable?.GetLocalizedString(key, args) ?? string.Empty;

    public static string LocalizedTextForLocale(string key, Locale locale, params object?[] args) =>
        MainTable?.GetLocalizedString(key, locale, args) ?? string.Empty;

    /// <summary>The texts of <paramref name="key"/> in every locale, in the locales' order, blank ones left out.</summary>
    public static List<string> LocalizedTextForAllLanguages(string key, params object?[] args)
    {
        var texts = new List<string>();
        var table = MainTable;
        if (table == null)
            return texts;
        foreach (var locale in Locales.Available)
        {
            var text = table.GetLocalizedString(key, locale, args);
            if (!string.IsNullOrWhiteSpace(text))
                texts.Add(text);
        }
        return texts;
    }

    /// <summary>
    /// For names that may or may not be keys: the localized text when the table has the key, else the key.
    /// "key{ 1 }" looks up "key" with the one argument "1", which replaces <paramref name="args"/>.
    /// </summary>
    [return: NotNullIfNotNull(nameof(key))]
    public static string? LocalizedTextWithCheck(string? key, params object?[] args)
    {
        if (string.IsNullOrEmpty(key))
            return key;
        try
        {
            var open = key.IndexOf('{');
            if (open >= 0)
            {
                var close = key.IndexOf('}', open + 1);
                var argument = (close >= 0 ? key[(open + 1)..close] : key[(open + 1)..]).Trim();
                args = [argument];
                key = key[..open].Trim();
            }
            var table = MainTable;
            return table != null && table.HasEntry(key) ? table.GetLocalizedString(key, args) : key;
        }
        catch (Exception e)
        {
            Log.Error("Localizing " + key + " failed: " + e.Message);
            return key;
        }
    }

    public static string WindowModeName(FullScreenMode mode) => mode switch
    {
        FullScreenMode.ExclusiveFullScreen => LocalizedText("option_windowmode_exclusivefullscreen"),
        FullScreenMode.FullScreenWindow => LocalizedText("option_windowmode_fullscreenwindow"),
        FullScreenMode.MaximizedWindow => LocalizedText("option_windowmode_maximizedwindow"),
        FullScreenMode.Windowed => LocalizedText("option_windowmode_windowed"),
        _ => string.Empty,
    };

    public static string AntiAliasingName(AntiAliasingMode mode) => mode switch
    {
        AntiAliasingMode.None => LocalizedText("txt_none"),
        AntiAliasingMode.FastApproximateAntialiasing => LocalizedText("option_antialiasing_fast_approximate_antialiasing"),
        AntiAliasingMode.SubpixelMorphologicalAntiAliasing => LocalizedText("option_antialiasing_subpixel_morphological_antialiasing"),
        _ => string.Empty,
    };

    /// <summary>
    /// The shown name of an input: "Action4" is "Action" with the number 4 and, when asked for, the move the
    /// built-in movesets bind to it; "Directional_Action3" is "Directional_Action" with 3. Other names are keys.
    /// </summary>
    public static string InputActionName(string inputName, bool localizeDefaultMove)
    {
        var lower = inputName.ToLowerInvariant();
        if (!lower.Contains("action", StringComparison.Ordinal))
            return LocalizedText(inputName);
        var directional = lower.Contains("directional", StringComparison.Ordinal);
        var key = directional ? "Directional_Action" : "Action";
        var number = inputName.Replace(key, string.Empty, StringComparison.OrdinalIgnoreCase);
        var defaultMove = !directional && localizeDefaultMove && int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? DefaultActionName(n)
            : string.Empty;
        return LocalizedText(key, number, defaultMove);
    }

    /// <summary>"txt_default_action" naming the move that the built-in movesets bind to an action; "" for unbound actions.</summary>
    public static string DefaultActionName(int actionNumber)
    {
        var move = actionNumber switch
        {
            1 => LocalizedText("moveset_action_attack_left"),
            2 => LocalizedText("moveset_action_stab"),
            3 => LocalizedText("moveset_action_attack_right"),
            4 => LocalizedText("moveset_action_attack_special", "1"),
            5 => LocalizedText("moveset_action_attack_high"),
            6 => LocalizedText("moveset_action_attack_special", "2"),
            8 => LocalizedText("moveset_action_attack_low"),
            10 => LocalizedText("moveset_stance_block"),
            _ => null,
        };
        return move == null ? string.Empty : LocalizedText("txt_default_action", move);
    }

    /// <summary>The picture of <paramref name="key"/> in the localized images for the selected locale, or null.</summary>
    public static CpuTexture? LocalizedTexture2D(string key)
    {
        var path = LocalizationTables.Get(GameSettings.localizedImagesTableName)?.GetAssetPath(key);
        return path == null ? null : GameUtils.GetImageFromPath(path);
    }
}
