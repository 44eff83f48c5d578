using Marrowsteel.Engine;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>The parts of the settings that subsystems above core apply to what they own.</summary>
public enum SettingsSection
{
    /// <summary>Anti-aliasing of the cameras and the post-processing of the active scene.</summary>
    Graphics,

    /// <summary>The blood-quality setting: the blood decal renderer re-sizes its ring.</summary>
    BloodDecals,

    /// <summary>The camera section, handed to every follow camera.</summary>
    Camera,

    /// <summary>The general section: the attack direction indicators read whether they show.</summary>
    General,

    /// <summary>Look sensitivity and the rest that the player controls, the replay manager and the free cameras read.</summary>
    Input,

    /// <summary>The texture policy and the custom player texture, refreshed on every fighter.</summary>
    CustomTexture,

    /// <summary>The default-moveset settings, applied to every move player.</summary>
    DefaultMovesets,

    /// <summary>The movesets, read again in the language just applied.</summary>
    MoveSets,

    /// <summary>The "-replay" switch was given: the replay manager switches itself on.</summary>
    ReplaySwitch,
}

public static partial class GameSettings
{
    public const string ReplaySwitch = "-replay";
    public const string NetStatSwitch = "-netstat";
    public const string DisableMovesetLocalizationSwitch = "-disablemovesetlocalization";
    public const string FreeCamSwitch = "-freecam";
    public const string CustomNameSwitch = "-customname";

    /// <summary>
    /// Raised by each step that applies a section to what is live. Core knows nothing of cameras, move
    /// players or replays; the subsystems that own them subscribe once, at start-up, and apply the section
    /// to their objects of the current scene.
    /// </summary>
    public static event Action<SettingsSection>? SettingsApplied;

    /// <summary>
    /// Reads every settings file and applies the settings to everything live, in a fixed order. Runs at
    /// the first main-menu start and again after the settings screen saves. Each step logs its own
    /// failure and the rest still run, so one broken part of the settings never keeps the others out.
    /// </summary>
    public static void LoadAll()
    {
        loaded = true;
        Step(RemoveStaleTemporaryFiles);
        Step(LoadSettings);
        Step(LoadTutorialSettings);
        Step(LoadBanList);
        Step(ApplyLanguage);
        Step(ApplyGraphicsSettings);
        Step(ApplyBloodDecalSettings);
        Step(ApplyCameraSettings);
        Step(LoadAudioSettings);
        Step(LoadGeneralSettings);
        Step(ApplyInputSettings);
        Step(LoadCommandLineArguments);
        Step(LoadCustomPlayerTexture);
        Step(ApplyDefaultMovesetSettings);
        Step(ReloadMoveSets);
    }

    // A save killed half way leaves its temporary file, which may be as large as a texture or a moveset.
    private static void RemoveStaleTemporaryFiles() => AtomicFile.RemoveStaleTemporaryFiles(GetDataFolder());

    /// <summary>Clears the moveset cache and reads the built-in and community movesets again, in the language just applied.</summary>
    private static void ReloadMoveSets() => Apply(SettingsSection.MoveSets);

    private static void Apply(SettingsSection section) => SettingsApplied?.Invoke(section);

    private static void Step(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error("Settings step " + step.Method.Name + " failed: " + e.Message);
        }
    }

    /// <summary>
    /// The locale a run starts in, before any settings file is read: the one the last run applied
    /// ("selected-locale"), else English. <see cref="ApplyLanguage"/> later overrides it with a supported saved language.
    /// </summary>
    public static void SelectStartupLocale()
    {
        var stored = StoredSettings.GetString(SelectedLocaleKey);
        Locales.SelectLocale(Locales.Available.FirstOrDefault(l => l.Code == stored) ?? Locales.Default);
    }

    /// <summary>
    /// Selects the saved language when it is one of the supported codes: the available locale with that
    /// code, else English. An empty or unsupported language changes nothing.
    /// </summary>
    public static void ApplyLanguage()
    {
        var language = GetLanguage();
        if (!supportedLanguages.Contains(language))
            return;
        Locale? found = null;
        foreach (var locale in Locales.Available)
        {
            if (locale.Code == language)
            {
                found = locale;
                break;
            }
        }
        if (found == null)
        {
            foreach (var locale in Locales.Available)
            {
                if (locale.Code == "en")
                {
                    found = locale;
                    break;
                }
            }
        }
        StoredSettings.SetString(SelectedLocaleKey, language);
        if (found != null)
            Locales.SelectLocale(found);
    }

    public static void ApplyGraphicsSettings() => Apply(SettingsSection.Graphics);

    /// <summary>Re-sizes the blood decal buffers to <see cref="GetBloodDecalLimit"/>, through the decal renderer when one exists.</summary>
    public static void ApplyBloodDecalSettings() => Apply(SettingsSection.BloodDecals);

    /// <summary>Hands the camera section to every follow camera.</summary>
    public static void ApplyCameraSettings() => Apply(SettingsSection.Camera);

    /// <summary>Hands the volumes to the music manager's mixer: music, master, effects, then voice chat.</summary>
    public static void LoadAudioSettings()
    {
        Log.Info("Load audio settings");
        var music = MusicManager.Instance;
        if (music == null)
            return;
        music.ApplyMusicVolume();
        music.ApplyMasterVolume();
        music.ApplyEffectsVolume();
        music.SetVoiceChatVolume();
    }

    public static void LoadGeneralSettings()
    {
        Log.Info("Load general settings");
        if (GeneralManager.instance != null)
            GeneralManager.instance.showFps = ShowFps;
        Apply(SettingsSection.General);
    }

    public static void ApplyInputSettings()
    {
        Apply(SettingsSection.Input);
        if (GeneralManager.instance != null)
            GeneralManager.instance.SettingsHook();
    }

    /// <summary>Runs the action of every command-line switch, in order; a switch given twice runs twice.</summary>
    public static void LoadCommandLineArguments()
    {
        foreach (var argument in AppInfo.GetCommandLineArgs())
        {
            switch (argument)
            {
                case ReplaySwitch:
                    Apply(SettingsSection.ReplaySwitch);
                    break;
                case NetStatSwitch:
                    netStatistics = true;
                    ApplyNetStatistics();
                    break;
                case DisableMovesetLocalizationSwitch:
                    movesetLocalizationDisabled = true;
                    break;
                case FreeCamSwitch:
                    freeCamera = true;
                    break;
            }
        }
    }

    public static bool HasCustomNameArgument() => AppInfo.GetCommandLineArgs().Contains(CustomNameSwitch);

    /// <summary>The object that carries the joint strength tool in a developer's scene.</summary>
    public const string JointStrengthToolObjectName = "JointStrengthTool";

    /// <summary>Switches on the first joint strength tool object, active or not; no shipped screen calls it.</summary>
    public static void ActivateJointStrengthTool()
    {
        var tool = EngineObject.FindObjectsOfType<Transform>(true).FirstOrDefault(t => t.Name == JointStrengthToolObjectName);
        tool?.GameObject.SetActive(true);
    }

    /// <summary>Shows or hides the network statistics displays by <see cref="netStatistics"/>; the displays join this step when the networking layer has them.</summary>
    public static void ApplyNetStatistics()
    {
    }

    /// <summary>
    /// Applies the default-moveset settings to every move player. Online the host applies them to this
    /// player's fighter when the room player sends them; that message belongs to the networking layer.
    /// </summary>
    public static void ApplyDefaultMovesetSettings()
    {
        if (!NetworkFacts.IsClientActive)
            Apply(SettingsSection.DefaultMovesets);
    }

    /// <summary>Forgets the state of a run: the test host calls this between cases.</summary>
    internal static void ResetForTests()
    {
        loaded = false;
        settings = new SettingsFile();
        tutorialSettings = new TutorialSettings();
        banList = new BanList();
        netStatistics = freeCamera = movesetLocalizationDisabled = false;
        customTexture = null;
        customTextureBytes = null;
        unreadableFiles.Clear();
    }
}
