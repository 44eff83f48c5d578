using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Core;

/// <summary>
/// The one store of every setting: the contents of the settings files, the custom player texture,
/// the command-line flags and the values kept in the stored-settings store. Setters change memory
/// only; <see cref="SaveSettings"/> writes "Settings.json". The live values are the current world's.
/// </summary>
public static partial class GameSettings
{
    public const string localizationTableName = "CorvennaLocalizationTable";
    public const string localizedImagesTableName = "LocalizedImages";

    public const int maxCustomTextureBytes = 150000;
    public const int maxCustomTextureSize = 1024;

    /// <summary>Locale codes the game accepts, in this order.</summary>
    public static readonly IReadOnlyList<string> supportedLanguages =
        ["en", "zh", "fr", "de", "it", "ja", "ko", "pl", "pt-BR", "ru", "es"];

    /// <summary>Move-editor input actions that the key-binding list leaves out.</summary>
    public static readonly IReadOnlyList<string> skippableMoveEditorActions =
        ["Left_Click", "Right_Click", "Drag_Select", "Copy", "Paste", "Back", "Undo", "Redo", "Save"];

    // Stored-settings keys read here; the settings screen writes them.
    public const string SelectedLocaleKey = "selected-locale";
    public const string FirstLoadKey = "FirstLoad";
    public const string PlayerNameKey = "PlayerName";
    public const string BloomKey = "Bloom";
    public const string DepthOfFieldKey = "DepthOfField";
    public const string ShadowQualityKey = "ShadowQuality";
    public const string BloodQualityKey = "BloodQuality";
    public const string ResolutionWidthKey = "ResolutionWidth";
    public const string ResolutionHeightKey = "ResolutionHeight";
    public const string RefreshRateKey = "RefreshRate";

    // Stored-settings keys that other subsystems read: the skins panel and the settings screen write them.
    public const string UsingPlayerSkinKey = "UsingPlayerSkin";
    public const string PostProcessingAAKey = "PostProcessingAA";
    public const string MsaaKey = "MSAA";
    public const string QualityLevelKey = "QualityLevel";
    public const string LowResKey = "LowRes";
    public const string RenderTextureMultiplierKey = "RenderTextureMultiplier";
    public const string AntiAliasingKey = "AntiAliasing";
    public const string AlternativeShadersKey = "AlternativeShaders";

    /// <summary>A voice-chat volume below this deafens the voice chat.</summary>
    public const float VoiceChatDeafenThreshold = 0.0002f;

    private const float MinLinearVolume = 0.0001f;

    // The live settings belong to the world: a server and its clients in one process each read their own.
    private sealed class LiveState
    {
        public bool loaded;
        public SettingsFile settings = new();
        public TutorialSettings tutorialSettings = new();
        public BanList banList = new();
        public bool netStatistics;
        public bool freeCamera;
        public bool movesetLocalizationDisabled;
        public CpuTexture? customTexture;
        public byte[]? customTextureBytes;
        public readonly HashSet<string> unreadableFiles = new(StringComparer.Ordinal);
    }

    private static LiveState Live => World.Current.GetOrAdd(static _ => new LiveState());

    /// <summary><see cref="LoadAll"/> has run at least once.</summary>
    public static bool loaded
    {
        get => Live.loaded;
        private set => Live.loaded = value;
    }

    public static SettingsFile settings
    {
        get => Live.settings;
        private set => Live.settings = value;
    }

    public static TutorialSettings tutorialSettings
    {
        get => Live.tutorialSettings;
        private set => Live.tutorialSettings = value;
    }

    public static BanList banList
    {
        get => Live.banList;
        private set => Live.banList = value;
    }

    /// <summary>Set by "-netstat".</summary>
    public static bool netStatistics
    {
        get => Live.netStatistics;
        private set => Live.netStatistics = value;
    }

    /// <summary>Set by "-freecam"; read by the camera code.</summary>
    public static bool freeCamera
    {
        get => Live.freeCamera;
        private set => Live.freeCamera = value;
    }

    /// <summary>Set by "-disablemovesetlocalization": moveset, stance and move names stay keys.</summary>
    public static bool movesetLocalizationDisabled
    {
        get => Live.movesetLocalizationDisabled;
        private set => Live.movesetLocalizationDisabled = value;
    }

    // ---- general section ----

    public static bool ShowFps => settings.general.showFps;

    public static void SetShowFps(bool value) => settings.general.showFps = value;

    public static bool RecordReplays => settings.general.recordReplays;

    public static void SetRecordReplays(bool value) => settings.general.recordReplays = value;

    public static float LookSensitivity => Round2(settings.general.lookSensitivity);

    public static void SetLookSensitivity(float value) => settings.general.lookSensitivity = value;

    public static float CameraSlowdownFactor => Round2(settings.general.cameraSlowdownFactor);

    public static void SetCameraSlowdownFactor(float value) => settings.general.cameraSlowdownFactor = value;

    public static float CameraRotationSpeed => Round2(settings.general.cameraRotationSpeed);

    public static void SetCameraRotationSpeed(float value) => settings.general.cameraRotationSpeed = value;

    public static bool UnusedGameplayToggle => settings.general.unusedGameplayToggle;

    public static void SetUnusedGameplayToggle(bool value) => settings.general.unusedGameplayToggle = value;

    public static bool InvertCameraY => settings.general.invertCameraY;

    public static void SetInvertCameraY(bool value) => settings.general.invertCameraY = value;

    public static bool CameraFollowsTimeScale => settings.general.cameraFollowsTimeScale;

    public static void SetCameraFollowsTimeScale(bool value) => settings.general.cameraFollowsTimeScale = value;

    public static bool ShowAttackDirection => settings.general.showAttackDirection;

    public static void SetShowAttackDirection(bool value) => settings.general.showAttackDirection = value;

    public static LookMode SelectedLookMode => settings.general.lookMode;

    public static void SetSelectedLookMode(LookMode value) => settings.general.lookMode = value;

    public static CustomTexturePolicy TexturePolicy => settings.general.customTexturePolicy;

    public static void SetTexturePolicy(CustomTexturePolicy value) => settings.general.customTexturePolicy = value;

    /// <summary>The platform's language, which the room service fills in; none until it does.</summary>
    public static Func<string> PlatformLanguage { get; set; } = () => string.Empty;

    /// <summary>The chosen language; an empty one is first filled from the platform (which reports none).</summary>
    public static string GetLanguage()
    {
        if (string.IsNullOrEmpty(settings.general.language))
            settings.general.language = PlatformLanguage();
        return settings.general.language;
    }

    public static void SetLanguage(string code) => settings.general.language = code ?? string.Empty;

    // ---- other sections ----

    public static ChatVisibility ChatVisibilityMode => settings.ui.chatVisibility;

    public static void SetChatVisibilityMode(ChatVisibility value) => settings.ui.chatVisibility = value;

    /// <summary>The camera section itself, shared with the follow cameras.</summary>
    public static CameraSettings GetCameraSettings() => settings.camera;

    public static void SetCameraSettings(CameraSettings value) => settings.camera = value ?? new CameraSettings();

    /// <summary>Puts the camera back to its defaults and saves at once.</summary>
    public static void ResetCameraSettings()
    {
        settings.camera = new CameraSettings();
        SaveSettings();
    }

    public static DefaultMovesetSettings GetDefaultMovesetSettings() => settings.defaultMovesetSettings;

    public static void SetDefaultMovesetSettings(DefaultMovesetSettings value) =>
        settings.defaultMovesetSettings = value ?? new DefaultMovesetSettings();

    // ---- audio ----

    public static void SetMasterVolume(float value) => settings.audio.masterVolume = value;

    public static void SetEffectsVolume(float value) => settings.audio.effectsVolume = value;

    public static void SetMusicVolume(float value) => settings.audio.musicVolume = value;

    public static void SetVoiceChatVolume(float value) => settings.audio.voiceChatVolume = value;

    public static float GetMasterVolumeDb() => ToDecibels(settings.audio.masterVolume);

    public static float GetEffectsVolumeDb() => ToDecibels(settings.audio.effectsVolume);

    public static float GetMusicVolumeDb() => ToDecibels(settings.audio.musicVolume);

    /// <summary>The voice-chat level in dB; the voice-chat manager deafens itself when <see cref="IsVoiceChatDeafened"/>.</summary>
    public static float GetVoiceChatVolumeDb() => ToDecibels(settings.audio.voiceChatVolume);

    public static bool IsVoiceChatDeafened => settings.audio.voiceChatVolume < VoiceChatDeafenThreshold;

    /// <summary>20 log10 of a linear volume, floored at -80 dB.</summary>
    public static float ToDecibels(float linear) => 20f * MathF.Log10(MathF.Max(linear, MinLinearVolume));

    // ---- stored-settings values ----

    public static string GetPlayerName() => ValueLimits.LimitPlayerName(StoredSettings.GetString(PlayerNameKey, string.Empty));

    public static bool BloomEnabled => StoredSettings.GetInt(BloomKey, 0) == 1;

    public static bool DepthOfFieldEnabled => StoredSettings.GetInt(DepthOfFieldKey, 0) == 1;

    public static int ShadowQuality => StoredSettings.GetInt(ShadowQualityKey, 4);

    public static int GetMainLightShadowResolution() => ShadowQuality switch
    {
        1 => 512,
        2 => 1024,
        3 => 2048,
        4 => 4096,
        _ => 256,
    };

    public static int BloodQuality => StoredSettings.GetInt(BloodQualityKey, 3);

    /// <summary>Capacity of the blood decal buffers: the blood quality's, at most what the graphics quality level keeps.</summary>
    public static int GetBloodDecalLimit() => Math.Min(QualitySettings.DecalLimit, BloodQuality switch
    {
        1 => 3500,
        2 => 7000,
        3 => 10000,
        4 => 15000,
        _ => 500,
    });

    public static UserResolution GetUserResolution() => new(
        StoredSettings.GetInt(ResolutionWidthKey, DisplayInfo.NativeWidth),
        StoredSettings.GetInt(ResolutionHeightKey, DisplayInfo.NativeHeight),
        StoredSettings.GetInt(RefreshRateKey, DisplayInfo.RefreshRate));

    /// <summary>
    /// True exactly once per install: the first time the tutorial's first-load flag is consumed on a
    /// device that has never stored "FirstLoad".
    /// </summary>
    public static bool ConsumeFirstLoad()
    {
        if (!tutorialSettings.firstLoad)
            return false;
        tutorialSettings.firstLoad = false;
        SaveTutorialSettings();
        return !StoredSettings.HasKey(FirstLoadKey);
    }

    /// <summary>True the first time the move editor opens; then false for good.</summary>
    public static bool GetFirstMoveEditorLoad()
    {
        var first = tutorialSettings.firstMoveEditorLoad;
        if (first)
        {
            tutorialSettings.firstMoveEditorLoad = false;
            SaveTutorialSettings();
        }
        return first;
    }

    // ---- paths ----

    public const string SettingsFileName = "Settings.json";
    public const string TutorialSettingsFileName = "TutorialSettings.json";
    public const string BanListFileName = "BanList.json";
    public const string KeyBindingsFileName = "KeyBindings.json";
    public const string CustomPlayerTextureFileName = "PlayerTexture.jpg";
    public const string OldCustomPlayerTextureFileName = "PlayerTexture.png";

    public static string GetDataFolder() => DataFolder.Path;

    public static string GetSettingsPath() => Path.Combine(GetDataFolder(), SettingsFileName);

    public static string GetTutorialSettingsPath() => Path.Combine(GetDataFolder(), TutorialSettingsFileName);

    public static string GetBanListPath() => Path.Combine(GetDataFolder(), BanListFileName);

    public static string GetKeyBindingsPath() => Path.Combine(GetDataFolder(), KeyBindingsFileName);

    public static string GetMoveSetFolder() => Path.Combine(GetDataFolder(), "MoveSets") + Path.DirectorySeparatorChar;

    public static string GetTextureFolder() => Path.Combine(GetDataFolder(), "Textures") + Path.DirectorySeparatorChar;

    public static string GetCustomPlayerTexturePath() => Path.Combine(GetTextureFolder(), CustomPlayerTextureFileName);

    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    private static float Round2(float value) => MathF.Round(value, 2, MidpointRounding.ToEven);
}
