namespace Marrowsteel.Engine.Platform;

/// <summary>
/// Facts about the display the game runs on. The windowed host fills them from the monitor;
/// without a window they describe a 1920 x 1080 display at 60 Hz.
/// </summary>
public static class DisplayInfo
{
    public const int HeadlessWidth = 1920;
    public const int HeadlessHeight = 1080;
    public const int HeadlessRefreshRate = 60;

    public static int NativeWidth { get; internal set; } = HeadlessWidth;

    public static int NativeHeight { get; internal set; } = HeadlessHeight;

    public static int RefreshRate { get; internal set; } = HeadlessRefreshRate;

    internal static void Set(int width, int height, int refreshRate)
    {
        NativeWidth = width > 0 ? width : HeadlessWidth;
        NativeHeight = height > 0 ? height : HeadlessHeight;
        RefreshRate = refreshRate > 0 ? refreshRate : HeadlessRefreshRate;
    }
}
