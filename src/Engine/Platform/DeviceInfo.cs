namespace Marrowsteel.Engine.Platform;

public enum DevicePlatform
{
    Desktop,
    Android,
    IPhone,
}

/// <summary>What the quality choice reads of the machine: its model, its GPU's name, whether the GPU draws instanced meshes, and its kind.</summary>
public sealed record DeviceFacts(string DeviceModel, string GraphicsDeviceName, bool SupportsInstancing, DevicePlatform Platform);

/// <summary>
/// Facts about the device, the frame-rate target and the screen's sleep time-out. The facts are this
/// machine's (the GPU's name once a window has opened); a world may be given other facts, so the choices
/// made from them can be tried for any device.
/// </summary>
public static class DeviceInfo
{
    /// <summary>The sleep time-out that keeps the screen awake.</summary>
    public const int NeverSleep = -1;

    private sealed class Overrides
    {
        public DeviceFacts? facts;
    }

    private static string? deviceModel;

    /// <summary>The GPU's name as the graphics driver reports it; empty until a window opens.</summary>
    public static string GraphicsDeviceName { get; internal set; } = "";

    public static DeviceFacts Facts
    {
        get => World.Current.Get<Overrides>()?.facts ?? new DeviceFacts(DeviceModel, GraphicsDeviceName, true, DevicePlatform.Desktop);
        set => World.Current.GetOrAdd(static _ => new Overrides()).facts = value;
    }

    /// <summary>Frames per second the windowed host paces itself to (0 = as fast as it can).</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    private static int targetFrameRate = 60;

    internal static event Action<int>? TargetFrameRateChanged;

    /// <summary>Seconds without input before the screen may sleep, or <see cref="NeverSleep"/>. Desktop screens follow the system's own setting.</summary>
    public static int SleepTimeout { get; set; } = 120;

    /// <summary>The machine's product name where the firmware tells it, else the operating system's description.</summary>
    public static string DeviceModel => deviceModel ??= ReadDeviceModel();

    private static string ReadDeviceModel()
    {
        try
        {
            const string productName = "/sys/class/dmi/id/product_name";
            if (File.Exists(productName))
            {
                var name = File.ReadAllText(productName).Trim();
                if (name.Length > 0)
                    return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    }
}
