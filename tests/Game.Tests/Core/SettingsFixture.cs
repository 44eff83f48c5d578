/*
 * Sets up process-wide engine and settings state for one test and puts it back on Dispose. The
 * data folder is redirected before the stored settings are reloaded, so they are read from the
 * empty folder and not the user's. A test writes its files with Write, then triggers a load
 * itself, and can check Errors at the end.
 */
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Tests.Core;

/// <summary>A fresh engine, an empty temporary data folder and a fresh settings store; collects error lines.</summary>
public sealed class SettingsFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string Folder = Directory.CreateTempSubdirectory("ms-settings-").FullName;
    private readonly LogRecorder errors;

    public SettingsFixture(params string[] commandLine)
    {
        Log.WriteToConsole = false;
        DataFolder.Override(Folder);
        StoredSettings.Reload();
        GameSettings.ResetForTests();
        Locales.SelectLocale(Locales.Default);
        // The program name comes first, as in a real argument list, so "-replay" arrives as the
        // second element.
        AppInfo.SetCommandLineArgs(["Marrowsteel", .. commandLine]);
        errors = new LogRecorder(LogType.Error, LogType.Exception);
    }

    /// <summary>Error and exception lines logged since the fixture was set up.</summary>
    public List<string> Errors => errors.Lines;

    public string PathOf(string relative) => System.IO.Path.Combine(Folder, relative);

    public void Write(string relative, string text)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PathOf(relative))!);
        File.WriteAllText(PathOf(relative), text);
    }

    public string Read(string relative) => File.ReadAllText(PathOf(relative));

    public void Dispose()
    {
        errors.Dispose();
        GameSettings.ResetForTests();
        Locales.SelectLocale(Locales.Default);
        AppInfo.SetCommandLineArgs(Environment.GetCommandLineArgs());
        // The redirect ends before the reload, so the store no longer refers to the folder deleted
        // below.
        DataFolder.Override(null);
        StoredSettings.Reload();
        Host.Dispose();
        Log.WriteToConsole = true;
        Directory.Delete(Folder, recursive: true);
    }
}
