using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Engine.Tests;

/// <summary>Collects the error lines logged while alive.</summary>
internal sealed class ErrorRecorder : IDisposable
{
    public readonly List<string> Errors = new();

    public ErrorRecorder() => Log.MessageReceived += OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (type != LogType.Error)
            return;
        lock (Errors)
            Errors.Add(message);
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
