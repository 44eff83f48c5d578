using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>
/// The file logger: copies every message of the engine log into a file of its own per run in the
/// data folder's "Logs" folder, keeping the four newest files of earlier runs. One per process; the
/// main menu starts it on the first visit. Messages may come from any thread: they are only queued
/// here and written by the file's own writer thread.
/// </summary>
public sealed class CustomDebugger : Component
{
    public const string FolderName = "Logs";
    public const string FilePrefix = "log";
    public const string FileExtension = ".txt";
    public const string FileTimeFormat = "yyyy-MM-dd HH-mm-ss";
    public const int KeptOlderFiles = 4;
    public const string Header = "\n\n=============== Game started ================\n\n";
    public const string EntryFormat = "\n {0} {1} \n {2}\n {3}";

    public static CustomDebugger? instance;

    /// <summary>Scene switch: when off, the logger does nothing.</summary>
    public bool enabledInScene = true;

    /// <summary>The log folder, then the file once it is open.</summary>
    public string path = "";

    private LogFileWriter? writer;
    private bool hooked;

    public static CustomDebugger? Instance => instance;

    /// <summary>True while log messages go to the file.</summary>
    public bool Hooked => hooked;

    public void Init()
    {
        if (!enabledInScene)
            return;
        if (instance != null)
        {
            Destroy(this);
            return;
        }
        instance = this;
        path = Path.Combine(GameSettings.GetDataFolder(), FolderName) + "/";
        if (!EnsureFolder(path))
            return;
        PruneLogs();
        var file = path + FilePrefix + DateTime.Now.ToString(FileTimeFormat, CultureInfo.InvariantCulture) + FileExtension;
        try
        {
            writer = LogFileWriter.Open(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("The log file " + file + " could not be opened, the game runs without one: " + e.Message);
            return;
        }
        path = file;
        writer.Write(Header + "\n");
        GameObject.DontDestroyOnLoad(GameObject);
        Log.MessageReceived += HandleLog;
        hooked = true;
        Log.Info("Custom debugger has been setup");
    }

    private static bool EnsureFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("The log folder " + folder + " could not be created, the game runs without a log file: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Deletes the oldest "*.txt" files of the folder until the newest <see cref="KeptOlderFiles"/> remain,
    /// before this run's file is made. Files of one second's runs share a creation time only by accident;
    /// their names (which carry the time) decide then.
    /// </summary>
    public void PruneLogs()
    {
        try
        {
            var files = Directory.GetFiles(path, "*" + FileExtension, SearchOption.TopDirectoryOnly);
            if (files.Length <= KeptOlderFiles)
                return;
            var existing = files.Select(f => new FileInfo(f)).Where(f => f.Exists)
                .OrderBy(f => f.CreationTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
            for (var i = 0; i < existing.Count - KeptOlderFiles; i++)
            {
                try
                {
                    existing[i].Delete();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error(e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Pruning the log folder failed: " + e.Message);
        }
    }

    /// <summary>Formats one entry on the logging thread (so its time is when it was logged) and queues it.</summary>
    public void HandleLog(string message, string stackTrace, LogType type) =>
        writer?.Write(string.Format(CultureInfo.InvariantCulture, EntryFormat, DateTime.Now, type, message, stackTrace));

    protected override void OnDestroy()
    {
        if (hooked)
        {
            Log.MessageReceived -= HandleLog;
            hooked = false;
        }
        writer?.Dispose();
        writer = null;
        if (instance == this)
            instance = null;
    }
}
