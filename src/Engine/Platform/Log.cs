using System.Diagnostics;

namespace Marrowsteel.Engine.Platform;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>
/// The engine log. Every line goes to the message event (safe from any thread) and, while
/// <see cref="Enabled"/> is set, to standard error. Release builds of the game switch it off.
/// </summary>
public static class Log
{
    private static readonly object gate = new();

    /// <summary>Global switch; when off nothing is printed and no event is raised.</summary>
    public static volatile bool Enabled = true;

    /// <summary>Also print to the console (tests turn this off to keep output readable).</summary>
    public static volatile bool WriteToConsole = true;

    /// <summary>Raised for every entry: message, stack trace, type. Handlers may run on any thread.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    public static void Info(object? message, object? context = null) => Write(LogType.Log, message, context, null);

    public static void Warning(object? message, object? context = null) => Write(LogType.Warning, message, context, null);

    public static void Error(object? message, object? context = null) => Write(LogType.Error, message, context, null);

    public static void Exception(System.Exception exception, object? context = null) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, context, exception.StackTrace ?? string.Empty);

    public static void Assert(bool condition, object? message = null, object? context = null)
    {
        if (!condition)
            Write(LogType.Assert, message ?? "Assertion failed", context, null);
    }

    private static void Write(LogType type, object? message, object? context, string? stackTrace)
    {
        if (!Enabled)
            return;
        var text = message?.ToString() ?? "Null";
        if (context != null)
            text += " (" + context + ")";
        stackTrace ??= type is LogType.Error or LogType.Assert or LogType.Exception ? new StackTrace(2, false).ToString() : string.Empty;
        Action<string, string, LogType>? handlers;
        lock (gate)
        {
            handlers = MessageReceived;
            if (WriteToConsole)
                Console.Error.WriteLine(type == LogType.Log ? text : "[" + type + "] " + text);
        }
        if (handlers == null)
            return;
        foreach (Action<string, string, LogType> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(text, stackTrace, type);
            }
            catch (System.Exception e)
            {
                // A broken listener must not take logging down with it.
                if (WriteToConsole)
                    Console.Error.WriteLine("[Log] listener failed: " + e.Message);
            }
        }
    }
}
