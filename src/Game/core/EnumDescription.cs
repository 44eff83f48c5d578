using System.ComponentModel;
using System.Reflection;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>Marks an enum value with the localization key of its shown name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LocalizedDescriptionAttribute(string key) : DescriptionAttribute
{
    public string key { get; } = key;

    /// <summary>The localized text of the key; "[[" + key + "]]" when the table has no text for it.</summary>
    public override string Description
    {
        get
        {
            var text = LocalizationHelper.LocalizedText(key);
            return string.IsNullOrEmpty(text) ? "[[" + key + "]]" : text;
        }
    }
}

public static class EnumDescription
{
    /// <summary>The description of an enum value, its name when it has none, "[[" + name + "]]" when reading it fails.</summary>
    public static string GetDescription(Enum value)
    {
        var name = value.ToString();
        try
        {
            var field = value.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
            var attribute = field?.GetCustomAttributes<DescriptionAttribute>(false).FirstOrDefault();
            return attribute?.Description ?? name;
        }
        catch (Exception e)
        {
            Log.Error("Description of " + name + " could not be read: " + e.Message);
            return "[[" + name + "]]";
        }
    }
}
