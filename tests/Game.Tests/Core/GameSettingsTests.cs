/*
 * Checks how settings, tutorial state, bans and stored device values are loaded, defaulted,
 * converted and saved. Each test opens a SettingsFixture, through which it writes and reads files
 * and collects logged errors, then calls GameSettings and compares values or file text.
 * GameSettings is static, so the tests share a collection that keeps them from running side by
 * side, and LoadAll is what brings its state in line with the files. Two stores are involved: JSON
 * files, and StoredSettings for values kept per device.
 */
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

[Collection(ProcessWideState.Name)]
public class GameSettingsTests
{
    /// <summary>
    /// Fixes key order, indentation and number format as well as values; for example, a whole float
    /// is written as 1. Another test edits this text by replacement, so the fieldOfView and
    /// musicVolume entries must keep their exact spelling.
    /// </summary>
    private const string DefaultSettingsJson = """
        {
          "general": {
            "language": "",
            "showFps": false,
            "lookSensitivity": 0.1,
            "cameraSlowdownFactor": 0.1,
            "unusedGameplayToggle": false,
            "recordReplays": true,
            "cameraRotationSpeed": 150,
            "lookMode": 0,
            "invertCameraY": false,
            "cameraFollowsTimeScale": true,
            "showAttackDirection": true,
            "customTexturePolicy": 0
          },
          "camera": {
            "fieldOfView": 60,
            "offsetX": 0,
            "offsetY": 1.8,
            "offsetZ": -1.8,
            "lookAtX": 0,
            "lookAtY": 0.6,
            "lookAtZ": 0
          },
          "audio": {
            "masterVolume": 0.5,
            "effectsVolume": 1,
            "musicVolume": 1,
            "voiceChatVolume": 1
          },
          "ui": {
            "chatVisibility": 1
          },
          "defaultMovesetSettings": {
            "invertVerticalAttacks": false,
            "invertHorizontalAttacks": false,
            "invertVerticalBlocks": false,
            "invertHorizontalBlocks": false
          }
        }
        """;

    [Fact]
    public void DefaultsAreWrittenWithEverySectionAndKeyInOrder()
    {
        using var f = new SettingsFixture();
        GameSettings.LoadAll();
        Assert.True(GameSettings.SaveSettings());
        // Line endings are evened out on both sides, because the raw string takes those of the
        // source file.
        Assert.Equal(DefaultSettingsJson.ReplaceLineEndings("\n"), f.Read("Settings.json").ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Covers a section with one key, a section that is null and a section the game doesn't know.
    /// Missing keys and the null section get defaults without an error, and the unknown section is
    /// gone after saving.
    /// </summary>
    [Fact]
    public void APartialFileFillsTheRestWithDefaultsAndSavesBackWhole()
    {
        using var f = new SettingsFixture();
        f.Write("Settings.json", """{"audio":{"musicVolume":0.3},"camera":{"fieldOfView":90},"general":null,"extra":{"x":1}}""");
        var camera = GameSettings.GetCameraSettings();

        GameSettings.LoadAll();

        Assert.Equal(0.3f, GameSettings.settings.audio.musicVolume);
        Assert.Equal(0.5f, GameSettings.settings.audio.masterVolume);
        Assert.Equal(1f, GameSettings.settings.audio.effectsVolume);
        Assert.Equal(1f, GameSettings.settings.audio.voiceChatVolume);
        Assert.Equal(90, GameSettings.GetCameraSettings().fieldOfView);
        Assert.Equal(1.8f, GameSettings.GetCameraSettings().offsetY);
        Assert.True(GameSettings.RecordReplays);
        Assert.Equal(0.1f, GameSettings.LookSensitivity);
        Assert.Empty(f.Errors);
        // Loading replaces the settings objects, so a reference taken before LoadAll goes stale
        // and must be fetched again.
        Assert.NotSame(camera, GameSettings.GetCameraSettings());

        GameSettings.SaveSettings();
        var expected = DefaultSettingsJson.Replace("\"fieldOfView\": 60", "\"fieldOfView\": 90").Replace("\"musicVolume\": 1", "\"musicVolume\": 0.3");
        Assert.Equal(expected.ReplaceLineEndings("\n"), f.Read("Settings.json").ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The rows are a cut-off text, a root of the wrong kind and a value of the wrong type. Loading
    /// must leave the file exactly as it was, so that a user's damaged settings can still be
    /// repaired by hand.
    /// </summary>
    [Theory]
    [InlineData("{\"general\": {\"showFps\": tru")]
    [InlineData("[1,2]")]
    [InlineData("{\"general\": {\"showFps\": \"yes\"}}")]
    public void ABrokenFileLogsOneErrorKeepsDefaultsAndIsNotRewrittenAtStartUp(string content)
    {
        using var f = new SettingsFixture();
        f.Write("Settings.json", content);

        GameSettings.LoadAll();

        Assert.Single(f.Errors);
        Assert.False(GameSettings.ShowFps);
        Assert.Equal(0.5f, GameSettings.settings.audio.masterVolume);
        Assert.Equal(content, f.Read("Settings.json"));
    }

    /// <summary>
    /// Empty content and a JSON null both count as having no saved data, in all three files.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void AnEmptyOrNullFileIsNotAnError(string content)
    {
        using var f = new SettingsFixture();
        f.Write("Settings.json", content);
        f.Write("TutorialSettings.json", content);
        f.Write("BanList.json", content);
        GameSettings.LoadAll();
        Assert.Empty(f.Errors);
        Assert.True(GameSettings.tutorialSettings.firstLoad);
        Assert.Empty(GameSettings.banList.entries);
    }

    /// <summary>
    /// A float ends near 3.4e38, so 1e60 does not fit. Only that key falls back, with one error,
    /// while showFps from the same section is still read.
    /// </summary>
    [Fact]
    public void ANumberTooLargeForAFloatKeepsItsDefault()
    {
        using var f = new SettingsFixture();
        f.Write("Settings.json", """{"general":{"lookSensitivity":1e60,"showFps":true}}""");
        GameSettings.LoadSettings();
        Assert.Equal(0.1f, GameSettings.LookSensitivity);
        Assert.True(GameSettings.ShowFps);
        Assert.Single(f.Errors);
    }

    [Fact]
    public void AFileThatCannotBeReadIsNotOverwrittenByDefaults()
    {
        using var f = new SettingsFixture();
        f.Write("Settings.json", """{"general":{"showFps":true}}""");
        f.Write("BanList.json", """{"entries":[{"address":"9.9.9.9"}]}""");
        // Opening with FileShare.None makes the loads fail while the files still exist. Saving
        // must then refuse, since memory holds only defaults that would wipe out the real content.
        using (File.Open(f.PathOf("Settings.json"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        using (File.Open(f.PathOf("BanList.json"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            GameSettings.LoadAll();
            Assert.False(GameSettings.SaveSettings());
            BanListUtils.AddBan("1.1.1.1", ConnectionKind.DirectIp, "x");
        }
        // The missing space after the colon shows that this is still the text written above,
        // because the game's own output puts a space there.
        Assert.Contains("\"showFps\":true", f.Read("Settings.json"));
        Assert.Contains("9.9.9.9", f.Read("BanList.json"));

        // Once it reads again, saving works again.
        GameSettings.LoadAll();
        Assert.True(GameSettings.ShowFps);
        Assert.True(GameSettings.SaveSettings());
    }

    /// <summary>
    /// LoadAll goes back to what is on disk, so changes made through the setters last only if they
    /// were saved first. The ban added here is dropped as well.
    /// </summary>
    [Fact]
    public void LoadAllRereadsTheFilesAndDropsUnsavedChanges()
    {
        using var f = new SettingsFixture();
        GameSettings.LoadAll();
        GameSettings.SetShowFps(true);
        GameSettings.AddBan(new BanEntry { address = "1.2.3.4" });
        GameSettings.LoadAll();
        Assert.False(GameSettings.ShowFps);
        Assert.Empty(GameSettings.banList.entries);

        GameSettings.SetShowFps(true);
        GameSettings.SaveSettings();
        GameSettings.LoadAll();
        Assert.True(GameSettings.ShowFps);
        Assert.True(GameSettings.loaded);
    }

    [Fact]
    public void StartUpRemovesTheTemporaryFilesOfKilledSaves()
    {
        using var f = new SettingsFixture();
        f.Write("MoveSets/Sword.json", "{}");
        f.Write("MoveSets/Sword.json.0123456789abcdef0123456789abcdef.tmp", "half a moveset");
        // The write time is set far back, so the test covers only an old leftover and says nothing
        // about a recent temporary file.
        File.SetLastWriteTimeUtc(f.PathOf("MoveSets/Sword.json.0123456789abcdef0123456789abcdef.tmp"), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        GameSettings.LoadAll();
        Assert.Equal(["Sword.json"], Directory.GetFiles(f.PathOf("MoveSets")).Select(Path.GetFileName));
    }

    /// <summary>
    /// The file's language wins if supported, then the stored locale if supported, then "en". So
    /// "ja" over a stored "fr" selects and stores "ja", while "xx" with a stored "pt-BR" gives
    /// "pt-BR". Codes are case-sensitive, as "PT-BR" shows. An unsupported language is never
    /// stored, and an unusable stored value is left as it is.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", null, "pt-BR", "pt-BR")]
    [InlineData("ja", "fr", "ja", "ja")]
    [InlineData("xx", null, "en", null)]
    [InlineData("", null, "en", null)]
    [InlineData("PT-BR", null, "en", null)]
    [InlineData("", "ko", "ko", "ko")]
    [InlineData("xx", "pt-BR", "pt-BR", "pt-BR")]
    [InlineData("", "xx", "en", "xx")]
    public void TheSavedLanguageIsSelectedOnlyWhenSupportedElseTheLastAppliedOne(string language, string? storedBefore, string selected, string? stored)
    {
        using var f = new SettingsFixture();
        if (storedBefore != null)
            StoredSettings.SetString(GameSettings.SelectedLocaleKey, storedBefore);
        f.Write("Settings.json", "{\"general\":{\"language\":\"" + language + "\"}}");
        // The stored key has to be in place before this call, and LoadAll follows so that the
        // file's language can still take over.
        GameSettings.SelectStartupLocale();
        GameSettings.LoadAll();
        Assert.Equal(selected, Locales.SelectedLocale.Code);
        // An absent key is turned into null, which tells "nothing stored" apart from an empty
        // string.
        Assert.Equal(stored, StoredSettings.HasKey(GameSettings.SelectedLocaleKey) ? StoredSettings.GetString(GameSettings.SelectedLocaleKey) : null);
    }

    /// <summary>
    /// 0.125 is exact in binary and lies right in the middle, so the even digit gives 0.12 where
    /// rounding away from zero would give 0.13. The 0.135 row comes to 0.14 under either rule.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.135f, 0.14f)]
    [InlineData(1.5f, 1.5f)]
    public void LookSensitivityReadsRoundedToTwoDecimalsHalvesToEven(float stored, float read)
    {
        using var f = new SettingsFixture();
        GameSettings.SetLookSensitivity(stored);
        Assert.Equal(read, GameSettings.LookSensitivity);
    }

    /// <summary>
    /// Follows 20 * log10(volume): 0.1 gives -20 and 1 gives 0. The logarithm of 0 has no finite
    /// value, so silence is pinned at -80.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    public void VolumesConvertToDecibels(float linear, float db)
    {
        using var f = new SettingsFixture();
        GameSettings.SetMasterVolume(linear);
        GameSettings.SetMusicVolume(linear);
        Assert.Equal(db, GameSettings.GetMasterVolumeDb(), 4);
        Assert.Equal(db, GameSettings.GetMusicVolumeDb(), 4);
    }

    /// <summary>
    /// The threshold itself counts as deafened: 0.0001 is, 0.0002 is not.
    /// </summary>
    [Theory]
    [InlineData(0.0001f, true)]
    [InlineData(0f, true)]
    [InlineData(0.0002f, false)]
    [InlineData(1f, false)]
    public void VoiceChatDeafensBelowTheThreshold(float volume, bool deafened)
    {
        using var f = new SettingsFixture();
        GameSettings.SetVoiceChatVolume(volume);
        Assert.Equal(deafened, GameSettings.IsVoiceChatDeafened);
    }

    /// <summary>
    /// Null means the value is not stored, which gives 4096 and 10000. Level 5 lies past the listed
    /// levels and gets the same result as level 0, not the highest one. Shadow and blood levels are
    /// independent and share a row only to save cases.
    /// </summary>
    [Theory]
    [InlineData(null, 4096, null, 10000)]
    [InlineData(0, 256, 0, 500)]
    [InlineData(1, 512, 1, 3500)]
    [InlineData(2, 1024, 2, 7000)]
    [InlineData(3, 2048, 4, 15000)]
    [InlineData(5, 256, 5, 500)]
    public void QualityTables(int? shadow, int resolution, int? blood, int decals)
    {
        using var f = new SettingsFixture();
        if (shadow is int s)
            StoredSettings.SetInt("ShadowQuality", s);
        if (blood is int b)
            StoredSettings.SetInt("BloodQuality", b);
        Assert.Equal(resolution, GameSettings.GetMainLightShadowResolution());
        Assert.Equal(decals, GameSettings.GetBloodDecalLimit());
    }

    [Fact]
    public void StoredValuesAndTheirFallbacks()
    {
        using var f = new SettingsFixture();
        Assert.Equal("", GameSettings.GetPlayerName());
        Assert.False(GameSettings.BloomEnabled);
        Assert.Equal(new UserResolution(DisplayInfo.NativeWidth, DisplayInfo.NativeHeight, DisplayInfo.RefreshRate), GameSettings.GetUserResolution());

        // Names are cut to 64 characters on reading, so 70 come back as 64.
        StoredSettings.SetString("PlayerName", new string('n', 70));
        // Only 1 switches an effect on: 2 leaves bloom off, while depth of field with 1 is on.
        StoredSettings.SetInt("Bloom", 2);
        StoredSettings.SetInt("DepthOfField", 1);
        // Width is stored alone, to show that it is used without a stored height or refresh rate.
        StoredSettings.SetInt("ResolutionWidth", 800);
        Assert.Equal(new string('n', 64), GameSettings.GetPlayerName());
        Assert.False(GameSettings.BloomEnabled);
        Assert.True(GameSettings.DepthOfFieldEnabled);
        Assert.Equal(800, GameSettings.GetUserResolution().Width);
    }

    /// <summary>
    /// Each fixture stands for a separate device. On the first, asking once uses the flag up and
    /// saves that, so it stays false after a reload. On the second, a stored FirstLoad value marks
    /// the device as already used, and the flag is false from the beginning.
    /// </summary>
    [Fact]
    public void FirstLoadIsTrueOnceAndOnlyOnADeviceThatNeverStoredIt()
    {
        using (var f = new SettingsFixture())
        {
            GameSettings.LoadAll();
            Assert.True(GameSettings.ConsumeFirstLoad());
            Assert.False(GameSettings.ConsumeFirstLoad());
            GameSettings.LoadAll();
            Assert.False(GameSettings.ConsumeFirstLoad());
            Assert.Contains("\"firstLoad\": false", f.Read("TutorialSettings.json"));
        }
        using (var f = new SettingsFixture())
        {
            StoredSettings.SetInt("FirstLoad", 1);
            GameSettings.LoadAll();
            Assert.False(GameSettings.ConsumeFirstLoad());
            Assert.False(GameSettings.tutorialSettings.firstLoad);
        }
    }

    /// <summary>
    /// The first call returns true and saves the change itself, since the reload in between would
    /// otherwise bring it back. The general firstLoad flag is separate and stays untouched.
    /// </summary>
    [Fact]
    public void FirstMoveEditorLoadIsTrueExactlyOnceAcrossRuns()
    {
        using var f = new SettingsFixture();
        GameSettings.LoadAll();
        Assert.True(GameSettings.GetFirstMoveEditorLoad());
        GameSettings.LoadAll();
        Assert.False(GameSettings.GetFirstMoveEditorLoad());
        Assert.True(GameSettings.tutorialSettings.firstLoad);
    }

    [Fact]
    public void ResetCameraSettingsSavesTheDefaults()
    {
        using var f = new SettingsFixture();
        GameSettings.GetCameraSettings().Offset = new System.Numerics.Vector3(1, 2, 3);
        GameSettings.ResetCameraSettings();
        Assert.Equal(new System.Numerics.Vector3(0, 1.8f, -1.8f), GameSettings.GetCameraSettings().Offset);
        // The reset writes the file on its own, without a call to SaveSettings. The 0 shows that
        // the default was saved and not the 1 set above.
        Assert.Contains("\"offsetX\": 0,", f.Read("Settings.json"));
    }

    /// <summary>
    /// The last row holds near misses: other case, two dashes, no dash and an added value. None of
    /// them may switch anything on.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-freecam" }, false, true, false)]
    [InlineData(new[] { "-netstat", "-disablemovesetlocalization" }, true, false, true)]
    [InlineData(new[] { "-FreeCam", "--freecam", "freecam", "-netstat=1" }, false, false, false)]
    public void CommandLineSwitchesMatchWholeArgumentsCaseSensitively(string[] args, bool netstat, bool freecam, bool noLocalization)
    {
        // The arguments are handed over when the fixture is created, before LoadAll evaluates
        // them.
        using var f = new SettingsFixture(args);
        GameSettings.LoadAll();
        Assert.Equal(netstat, GameSettings.netStatistics);
        Assert.Equal(freecam, GameSettings.freeCamera);
        Assert.Equal(noLocalization, GameSettings.movesetLocalizationDisabled);
        Assert.False(GameSettings.HasCustomNameArgument());
    }

    /// <summary>
    /// This switch is answered directly, without LoadAll having run.
    /// </summary>
    [Fact]
    public void CustomNameIsOnlyReported()
    {
        using var f = new SettingsFixture("-customname");
        Assert.True(GameSettings.HasCustomNameArgument());
    }
}
