using Marrowsteel.Engine;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Tests.Core;

/// <summary>Small scenes and a log recorder shared by the core tests.</summary>
internal static class TestScenes
{
    public const string Menu = "TestMenu";
    public const string Other = "TestOther";
    public const string Arena = "box_Arena";
    public const string TestArena = "box_TestPit";

    public static void Register()
    {
        if (LocalizationTables.Get("CorvennaLocalizationTable") == null)
            LocalizationTables.Load(GameStart.LocalizationFolder);
        SceneManager.Register(Menu, _ => new GameObject("MenuRoot"));
        SceneManager.Register(Other, _ => new GameObject("OtherRoot"));
        SceneManager.Register(Arena, _ => new GameObject("PartiallyFitness"));
        SceneManager.Register(TestArena, _ => new GameObject("ArenaRoot"));
    }
}

/// <summary>
/// Collects the log lines of this test's thread while alive: all of them, or only those of the types
/// given. The log is the process's, and tests in other classes run beside this one on other threads.
/// </summary>
internal sealed class LogRecorder : IDisposable
{
    public readonly List<string> Lines = new();
    private readonly LogType[] only;
    private readonly int thread = Environment.CurrentManagedThreadId;

    public LogRecorder(params LogType[] only)
    {
        this.only = only;
        Log.MessageReceived += OnMessage;
    }

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId != thread || only.Length > 0 && Array.IndexOf(only, type) < 0)
            return;
        lock (Lines)
            Lines.Add(message);
    }

    public bool Has(string text)
    {
        lock (Lines)
            return Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
