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
    public readonly List<string> Errors = new();

    public SettingsFixture(params string[] commandLine)
    {
        Log.WriteToConsole = false;
        DataFolder.Override(Folder);
        StoredSettings.Reload();
        GameSettings.ResetForTests();
        Locales.SelectLocale(Locales.Default);
        AppInfo.SetCommandLineArgs(["Marrowsteel", .. commandLine]);
        Log.MessageReceived += OnLog;
    }

    public string PathOf(string relative) => System.IO.Path.Combine(Folder, relative);

    public void Write(string relative, string text)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PathOf(relative))!);
        File.WriteAllText(PathOf(relative), text);
    }

    public string Read(string relative) => File.ReadAllText(PathOf(relative));

    private void OnLog(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception)
            Errors.Add(message);
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        GameSettings.ResetForTests();
        Locales.SelectLocale(Locales.Default);
        AppInfo.SetCommandLineArgs(Environment.GetCommandLineArgs());
        DataFolder.Override(null);
        StoredSettings.Reload();
        Host.Dispose();
        Log.WriteToConsole = true;
        Directory.Delete(Folder, recursive: true);
    }
}
