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

    /// <summary>True when no window is drawn (tests, servers, no display).</summary>
    public static bool IsHeadless { get; set; }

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
}
