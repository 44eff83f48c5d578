using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Marrowsteel.Engine.Platform;

/// <summary>Facts about the running application.</summary>
public static class AppInfo
{
    private static string[]? commandLineArgs;

    public static string ProductName => "Marrowsteel";

    public static string Version =>
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Short platform name: "Linux", "Windows" or "OSX".</summary>
    public static string Platform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    public static bool IsMobilePlatform => false;

    /// <summary>True when the current world draws no window (tests, servers, no display).</summary>
    public static bool IsHeadless
    {
        get => World.Current.IsHeadless;
        set => World.Current.IsHeadless = value;
    }

#if DEBUG
    public static bool IsDebugBuild => true;
#else
    public static bool IsDebugBuild => false;
#endif

    /// <summary>The system language as a two-letter code (with region for pt-BR), e.g. "en", "ja", "pt-BR".</summary>
    public static string SystemLanguage
    {
        get
        {
            var c = CultureInfo.CurrentUICulture;
            if (c.Name.Length == 0)
                return "en";
            return c.TwoLetterISOLanguageName == "pt" ? "pt-BR" : c.TwoLetterISOLanguageName;
        }
    }

    /// <summary>Command-line arguments in order, the program name first as the common engines give them.</summary>
    public static string[] GetCommandLineArgs() => commandLineArgs ??= Environment.GetCommandLineArgs();

    /// <summary>Replaces the arguments (tests, and hosts that strip their own switches).</summary>
    public static void SetCommandLineArgs(string[] args) => commandLineArgs = args;

    public static event Action? QuitRequested;

    public static bool IsQuitting { get; private set; }

    public static void Quit()
    {
        IsQuitting = true;
        QuitRequested?.Invoke();
    }

    internal static void ResetQuit() => IsQuitting = false;

    /// <summary>
    /// Opens a web link in the user's browser. Only absolute http and https links are opened, and the
    /// link is passed as one argument, never through a shell. Returns whether the browser was started.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsOpenableUrl(url))
        {
            Log.Warning("Refused to open link that is not http or https: " + url);
            return false;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
                start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process != null || OperatingSystem.IsWindows();
        }
        catch (Exception e)
        {
            Log.Error("Link could not be opened: " + e.Message);
            return false;
        }
    }

    public static bool IsOpenableUrl(string? url) =>
        !string.IsNullOrWhiteSpace(url) &&
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(uri.Host);
}
