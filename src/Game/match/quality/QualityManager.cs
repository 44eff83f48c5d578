using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Match.Quality;

/// <summary>
/// Chooses the engine quality level once a run: the stored "QualityLevel" when there is one, else the level
/// of the device's tier, and stores the level back. It lives for the whole run; the settings screen
/// writes later changes.
/// </summary>
public sealed class QualityManager : Component
{
    public static QualityManager? Instance
    {
        get => World.Current.Get<QualityManager>();
        private set => World.Current.Set(value);
    }

    // Kept from the scene data; no operation reads them.
    public int targetQuality;
    public int qualityOffset;

    /// <summary>
    /// A tier detector and a quality manager, unless the run has its manager already: the launch scene makes
    /// them, and an arena opened directly (a developer's "--scene") too, so it draws at the stored level.
    /// </summary>
    public static void Ensure()
    {
        if (Instance != null)
            return;
        new GameObject("DeviceTierDetector").AddComponent<DeviceTierDetector>();
        new GameObject("QualityManager").AddComponent<QualityManager>();
    }

    protected override void Awake()
    {
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    // At start every detector of the scene has been created.
    protected override void Start()
    {
        var level = ChooseLevel(DeviceTierDetector.Instance, DeviceInfo.Facts.SupportsInstancing);
        QualitySettings.SetQualityLevel(level);
        StoredSettings.SetInt(GameSettings.QualityLevelKey, QualitySettings.Level);
        DeviceInfo.SleepTimeout = DeviceInfo.NeverSleep;
        GameSettings.ApplyBloodDecalSettings();
    }

    /// <summary>
    /// The stored level, or from the tier: high 3, low 1 with GPU instancing else 0, mid 2, none 1. A stored
    /// level outside the engine's levels (an edited or older settings file) is brought into range.
    /// </summary>
    public static int ChooseLevel(DeviceTierDetector? tiers, bool supportsInstancing)
    {
        if (StoredSettings.HasKey(GameSettings.QualityLevelKey))
            return QualitySettings.ClampLevel(StoredSettings.GetInt(GameSettings.QualityLevelKey, 1));
        if (tiers == null)
            return 1;
        if (tiers.highTier)
            return 3;
        if (tiers.lowTier)
            return supportsInstancing ? 1 : 0;
        return tiers.midTier ? 2 : 1;
    }

    /// <summary>The level a run will start at as far as can be told before the window opens (the stored one, else the default).</summary>
    public static QualityLevel StartupLevel() =>
        QualitySettings.Levels[QualitySettings.ClampLevel(StoredSettings.GetInt(GameSettings.QualityLevelKey, QualitySettings.DefaultLevel))];

    /// <summary>Whether the window opens with multisampling: the stored anti-aliasing choice when there is one (off included), else the startup level's.</summary>
    public static bool StartupMultisampling() =>
        StoredSettings.HasKey(GameSettings.MsaaKey)
            ? StoredSettings.GetInt(GameSettings.MsaaKey, 1) > 1
            : StartupLevel().MsaaSamples > 1;
}
