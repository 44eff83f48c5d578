using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Match.Quality;

/// <summary>
/// Sorts the device into high, mid and low tiers from its model and GPU name when it is created, and sets
/// the frame-rate target. The lists match substrings, case as written; a device may carry several flags,
/// and no later rule clears one an earlier rule set.
/// </summary>
public sealed class DeviceTierDetector : Component
{
    public const int TargetFrameRate = 60;

    public static DeviceTierDetector? Instance
    {
        get => World.Current.Get<DeviceTierDetector>();
        private set => World.Current.Set(value);
    }

    public bool lowTier;
    public bool highTier;
    public bool midTier;

    private static readonly string[] HighModels =
    [
        "iPhone10", "iPhone11", "iPhone12", "iPhone13", "iPhone14", "iPhone15", "iPhone16", "iPhone17", "iPhone18", "iPhone19",
        "iPad7", "iPad8", "iPad9", "iPad10", "iPad11", "iPad12", "iPad13", "iPad14", "iPad15",
    ];

    private static readonly string[] LowModels = ["iPhone5", "iPhone4"];
    private static readonly string[] HighAdreno = ["830", "760", "750", "740", "730", "680", "660", "650", "640", "630", "540", "530"];
    private static readonly string[] LowAdreno = ["506", "505", "504", "405", "320", "308", "306", "305", "304", "302", "205", "225", "203", "200"];
    private static readonly string[][] MaliHigh = [["G925", "G720", "G715", "G710", "G615", "G610"], ["G78", "G77"]];
    private static readonly string[][] MaliMid = [["G76", "G75", "G74", "G73", "G72", "G71"], ["G68", "G57"]];

    /// <summary>The facts the flags were taken from.</summary>
    public DeviceFacts? facts;

    protected override void Awake()
    {
        Instance = this;
        facts = DeviceInfo.Facts;
        if (facts.Platform == DevicePlatform.IPhone)
            highTier = true;
        DeviceInfo.TargetFrameRate = TargetFrameRate;
        Detect(facts);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>Applies every row of the device lists in turn; each only sets its flag.</summary>
    public void Detect(DeviceFacts device)
    {
        var model = device.DeviceModel;
        var gpu = device.GraphicsDeviceName;
        if (ContainsAny(model, HighModels))
            highTier = true;
        if (ContainsAny(model, LowModels) || !device.SupportsInstancing)
            lowTier = true;
        if (gpu.Contains("Adreno", StringComparison.Ordinal))
        {
            if (ContainsAny(gpu, HighAdreno))
                highTier = true;
            if (ContainsAny(gpu, LowAdreno) || !device.SupportsInstancing)
                lowTier = true;
        }
        if (gpu.Contains("Mali", StringComparison.Ordinal))
        {
            if (ContainsAny(gpu, MaliHigh[0]) || ContainsAny(gpu, MaliHigh[1]))
                highTier = true;
            else if (ContainsAny(gpu, MaliMid[0]) || ContainsAny(gpu, MaliMid[1]))
                midTier = true;
            else
                lowTier = true;
        }
        if (device.Platform == DevicePlatform.Android && gpu.Contains("PowerVR", StringComparison.Ordinal))
            lowTier = true;
        if (gpu.Contains("Xclipse", StringComparison.Ordinal))
            highTier = true;
        if (device.Platform == DevicePlatform.IPhone)
            highTier = true;
    }

    private static bool ContainsAny(string text, string[] entries)
    {
        foreach (var entry in entries)
            if (text.Contains(entry, StringComparison.Ordinal))
                return true;
        return false;
    }
}
