using Raylib_cs;

namespace Marrowsteel.Engine.Audio;

/// <summary>
/// The sound output. The windowed host opens it; without a device (or headless) sources still run their
/// clocks but play nothing, after one log line.
/// </summary>
public static class AudioDevice
{
    public const string NoDeviceMessage = "No audio device; sound is off";

    /// <summary>True while raylib's audio device is open.</summary>
    public static bool Ready { get; private set; }

    /// <summary>Bumped whenever the device opens or closes, so sounds made for an old one are made again.</summary>
    internal static int Generation { get; private set; }

    internal static void Open()
    {
        if (Ready)
            return;
        if (!SoundOutputLikely())
        {
            Generation++;
            Platform.Log.Warning(NoDeviceMessage);
            return;
        }
        // raylib reports its own failure lines; ours is the one that counts.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Generation++;
        if (!Ready)
            Platform.Log.Warning(NoDeviceMessage);
    }

    /// <summary>
    /// On Linux without sound cards or a sound server, opening the device only fills the console with the
    /// sound library's complaints; skip it there.
    /// </summary>
    private static bool SoundOutputLikely()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
               (File.Exists(System.IO.Path.Combine(runtime, "pulse", "native")) || File.Exists(System.IO.Path.Combine(runtime, "pipewire-0")));
    }

    internal static void Close()
    {
        if (!Ready)
            return;
        Ready = false;
        Generation++;
        AudioClip.ReleaseAll();
        Raylib.CloseAudioDevice();
    }
}
