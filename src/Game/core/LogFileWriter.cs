using System.Collections.Concurrent;
using System.Text;

namespace Marrowsteel.Game.Core;

/// <summary>
/// Appends text to one file from any thread without making the caller wait for the disk: callers
/// only queue their text, and one writer thread drains the queue, writes it in order and flushes
/// whenever it has caught up. Closing writes whatever is still queued, so the last lines before a
/// quit reach the file. A write that fails is reported once on the console and later text is
/// dropped, so a full or vanished disk never stops the game.
/// </summary>
internal sealed class LogFileWriter : IDisposable
{
    private readonly ConcurrentQueue<string> queue = new();
    private readonly ManualResetEventSlim wake = new(false);
    private readonly StreamWriter writer;
    private readonly Thread thread;
    private readonly object drainGate = new();
    private volatile bool closing;
    private int closed;
    private bool failed;

    private LogFileWriter(StreamWriter writer, string path)
    {
        this.writer = writer;
        Path = path;
        thread = new Thread(Run) { IsBackground = true, Name = "Log file writer" };
        thread.Start();
        // The component normally closes the file; these catch a process that ends without tearing the scene down.
        AppDomain.CurrentDomain.ProcessExit += OnProcessEnd;
        AppDomain.CurrentDomain.UnhandledException += OnProcessEnd;
    }

    public string Path { get; }

    /// <summary>Opens the file for appending; throws what the file system throws.</summary>
    public static LogFileWriter Open(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return new LogFileWriter(new StreamWriter(stream, new UTF8Encoding(false)), path);
    }

    /// <summary>Queues text for the file; never blocks on the disk. Text written after closing is dropped.</summary>
    public void Write(string text)
    {
        if (closing)
            return;
        queue.Enqueue(text);
        wake.Set();
    }

    private void Run()
    {
        while (!closing)
        {
            wake.Wait();
            // Reset before draining: text queued from here on sets the event again and is not missed.
            wake.Reset();
            Drain();
        }
    }

    private void Drain()
    {
        lock (drainGate)
        {
            var wrote = false;
            while (queue.TryDequeue(out var text))
            {
                if (failed)
                    continue;
                try
                {
                    writer.Write(text);
                    wrote = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    Fail(e);
                }
            }
            if (!wrote || failed)
                return;
            try
            {
                writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(e);
            }
        }
    }

    // The engine log is not told: its lines would come straight back here.
    private void Fail(Exception e)
    {
        failed = true;
        Console.Error.WriteLine("[Log] writing the log file " + Path + " failed, file logging stops: " + e.Message);
    }

    private void OnProcessEnd(object? sender, EventArgs e) => Dispose();

    /// <summary>Writes everything queued so far, stops the writer thread and closes the file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
            return;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessEnd;
        AppDomain.CurrentDomain.UnhandledException -= OnProcessEnd;
        closing = true;
        wake.Set();
        if (Thread.CurrentThread != thread)
            thread.Join();
        Drain();
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failed)
                Fail(e);
        }
    }
}
