using System.Globalization;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>
/// The one dark palette every screen is drawn in. Each colour is kept as an HTML hex text and parsed on
/// every read with a fixed alpha, so a text that does not parse reads as black rather than failing.
/// </summary>
public static class ThemeColors
{
    /// <summary>The theme font, a resource under "Fonts/".</summary>
    public static string fontName = "cinzel.decorative-regular";

    /// <summary>Default colour of player names in chat lines.</summary>
    public static string textColorHex = "#94F3E4";

    /// <summary>Colour of system messages in chat.</summary>
    public static string systemMessageColorHex = "#f3ee94";

    public static string backgroundHex = "#1A1A1B";
    public static string panelHex = "#3D3D3D";
    public static string listPanelHex = "#3D3D3D";
    public static string alternatePanelHex = "#2E2E2E";
    public static string translucentPanelHex = "#464646";
    public static string darkRedPanelHex = "#440000";
    public static string controlHex = "#2B3233";
    public static string accentHex = "#0D7377";
    public static string readyHex = "#1B8A40";
    public static string alertHex = "#8A1C1C";
    public static string textHex = "#94F3E4";
    public static string disabledTextHex = "#A4A4A4";
    public static string scrollbarHandleHex = "#0D7377";
    public static string scrollbarTrackHex = "#484849";
    public static string errorHex = "#ff4242";
    public static string successHex = "#42ff81";
    public static string holdHex = "#40FF81";
    public static string looseHoldHex = "#FF8D40";
    public static string noHoldHex = "#FF40BD";
    public static string mutedTealHex = "#71B9AE";
    public static string blackHex = "#000000";
    public static string midGreyHex = "#4D4D4D";
    public static string faintWhiteHex = "#ffffff";
    public static string dimBlackHex = "#000000";
    public static string magentaHex = "#FF00FF";

    public static Color BackgroundColor => FromHex(backgroundHex, 1f);
    public static Color BackgroundTranslucentColor => FromHex(backgroundHex, 0.85f);
    public static Color PanelColor => FromHex(panelHex, 1f);
    public static Color ListPanelColor => FromHex(listPanelHex, 1f);
    public static Color AlternatePanelColor => FromHex(alternatePanelHex, 1f);
    public static Color TranslucentPanelColor => FromHex(translucentPanelHex, 0.8f);
    public static Color DarkRedPanelColor => FromHex(darkRedPanelHex, 0.95f);
    public static Color ControlColor => FromHex(controlHex, 1f);
    public static Color AccentColor => FromHex(accentHex, 1f);
    public static Color ReadyColor => FromHex(readyHex, 1f);
    public static Color AlertColor => FromHex(alertHex, 1f);
    public static Color TextColor => FromHex(textHex, 1f);
    public static Color DisabledTextColor => FromHex(disabledTextHex, 1f);
    public static Color ScrollbarHandleColor => FromHex(scrollbarHandleHex, 1f);
    public static Color ScrollbarTrackColor => FromHex(scrollbarTrackHex, 1f);
    public static Color ErrorColor => FromHex(errorHex, 1f);
    public static Color SuccessColor => FromHex(successHex, 1f);
    public static Color HoldColor => FromHex(holdHex, 1f);
    public static Color LooseHoldColor => FromHex(looseHoldHex, 1f);
    public static Color NoHoldColor => FromHex(noHoldHex, 1f);
    public static Color MutedTealColor => FromHex(mutedTealHex, 1f);
    public static Color BlackColor => FromHex(blackHex, 1f);
    public static Color MidGreyColor => FromHex(midGreyHex, 1f);
    public static Color FaintWhiteColor => FromHex(faintWhiteHex, 0.05f);
    public static Color DimBlackColor => FromHex(dimBlackHex, 0.9f);
    public static Color MagentaColor => FromHex(magentaHex, 1f);

    /// <summary>The colour as eight hex digits, red, green, blue and alpha ("8A1C1CFF"), as rich-text colour tags take it.</summary>
    public static string ToRgbaHex(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}{Byte(c.A):X2}");

    private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>Parses an HTML colour text and sets its alpha; a text that does not parse gives black with that alpha.</summary>
    public static Color FromHex(string? hex, float alpha) =>
        ColorText.TryParseHtml(hex, out var c) ? c.WithAlpha(alpha) : Color.Black.WithAlpha(alpha);
}
