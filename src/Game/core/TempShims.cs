/*
 * Compares floats within 0.0001 and turns localization keys or enum values into text.
 */
using Marrowsteel.Engine.Localization;

namespace Marrowsteel.Game.Core;

public sealed partial class GeneralManager
{
    private static bool NearlyEqualF(float a, float b) => MathF.Abs(a - b) < 0.0001f;

    /// <summary>
    /// A missing table or a null lookup yields the key itself, without args.
    /// </summary>
    internal static string LocalizedText(string key, params object[] args) => LocalizationTables.Get("CorvennaLocalizationTable")?.GetLocalizedString(key, args) ?? key;
}

public static class EnumDescription
{
    public static string GetDescription(Enum value) => value.ToString();
}
