using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Engine.Tests;

/// <summary>Collects the error lines this test's thread logs while alive (tests beside it run on other threads).</summary>
internal sealed class ErrorRecorder : IDisposable
{
    public readonly List<string> Errors = new();
    private readonly int thread = Environment.CurrentManagedThreadId;

    public ErrorRecorder() => Log.MessageReceived += OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (type != LogType.Error || Environment.CurrentManagedThreadId != thread)
            return;
        lock (Errors)
            Errors.Add(message);
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
