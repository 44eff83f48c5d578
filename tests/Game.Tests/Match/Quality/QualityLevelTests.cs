/*
 * Checks how the graphics level is chosen at launch and what depends on it, such as multisampling
 * and the blood decal limit, and which post-processing volume survives scene loads. Launch sets
 * the device facts, creates the quality manager and steps one frame, after which the level can be
 * read. Device facts, stored settings and the current level are static, so each test first builds
 * a SettingsFixture and stores its values before the choice is made.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Match.Quality;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Matches.Quality;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// they change static state.
/// </summary>
[Collection(ProcessWideState.Name)]
public class QualityLevelTests
{
    /// <summary>Starts a detector and a quality manager on the given device, as the launch scene does, and returns the level chosen.</summary>
    private static int Launch(SettingsFixture f, DeviceFacts device)
    {
        // The facts must be in place before the manager is created and the frame runs, as the
        // level is worked out from them.
        DeviceInfo.Facts = device;
        QualityManager.Ensure();
        f.Host.StepFrames(1);
        return QualitySettings.Level;
    }

    /// <summary>
    /// Losing instancing drops the Mali-G76 phone from 2 to 0 and the PowerVR one from 1 to 0, but
    /// leaves the A13 at 3. A stored level is used whatever the device is, after clamping to 0 to
    /// 3.
    /// </summary>
    [Theory]
    [InlineData("SM-G973F", "Mali-G76", true, DevicePlatform.Android, null, 2)]
    [InlineData("SM-G981B", "Adreno (TM) 650", true, DevicePlatform.Android, null, 3)]
    [InlineData("Pixel 7", "Mali-G710", true, DevicePlatform.Android, null, 3)]
    [InlineData("SM-A125F", "Mali-G52", true, DevicePlatform.Android, null, 1)]
    [InlineData("SM-G973F", "Mali-G76", false, DevicePlatform.Android, null, 0)] // mid and low: low wins
    [InlineData("iPhone12,1", "Apple A13 GPU", true, DevicePlatform.IPhone, null, 3)]
    [InlineData("SM-S901B", "Xclipse 920", true, DevicePlatform.Android, null, 3)]
    [InlineData("Moto E", "PowerVR Rogue GE8320", true, DevicePlatform.Android, null, 1)]
    [InlineData("Moto E", "PowerVR Rogue GE8320", false, DevicePlatform.Android, null, 0)]
    [InlineData("iPhone12,1", "Apple A13 GPU", false, DevicePlatform.IPhone, null, 3)] // high and low: high wins
    [InlineData("Desktop", "llvmpipe (LLVM 19.1.7, 256 bits)", true, DevicePlatform.Desktop, null, 1)]
    [InlineData("SM-G981B", "Adreno (TM) 650", true, DevicePlatform.Android, 0, 0)] // a stored choice beats the tier
    [InlineData("SM-G981B", "Adreno (TM) 650", true, DevicePlatform.Android, 7, 3)] // out of range: clamped
    [InlineData("SM-G981B", "Adreno (TM) 650", true, DevicePlatform.Android, -2, 0)]
    public void TheLevelFollowsTheStoredChoiceElseTheDeviceTier(string model, string gpu, bool instancing, DevicePlatform platform, int? stored, int level)
    {
        using var f = new SettingsFixture();
        if (stored is int s)
            StoredSettings.SetInt(GameSettings.QualityLevelKey, s);
        Assert.Equal(level, Launch(f, new DeviceFacts(model, gpu, instancing, platform)));
        // The level used is written back, so a stored 7 becomes 3 and a first launch stores the
        // level it detected.
        Assert.Equal(level, StoredSettings.GetInt(GameSettings.QualityLevelKey, -1));
        Assert.Equal(DeviceInfo.NeverSleep, DeviceInfo.SleepTimeout);
        Assert.Equal(DeviceTierDetector.TargetFrameRate, DeviceInfo.TargetFrameRate);
    }

    /// <summary>
    /// A stored sample count decides alone: 1 gives no multisampling even at level 3, and 4 gives
    /// it even at level 1.
    /// </summary>
    [Theory]
    [InlineData(null, 3, true)] // no choice stored: the level's multisampling
    [InlineData(null, 1, false)]
    [InlineData(1, 3, false)] // the player turned it off
    [InlineData(4, 1, true)]
    public void TheWindowMultisamplesByTheStoredChoiceElseTheLevel(int? msaa, int level, bool multisampled)
    {
        using var f = new SettingsFixture();
        StoredSettings.SetInt(GameSettings.QualityLevelKey, level);
        if (msaa is int samples)
            StoredSettings.SetInt(GameSettings.MsaaKey, samples);
        // Guards the rows with nothing stored: of the levels used here, only 3 multisamples by
        // itself.
        Assert.Equal(QualitySettings.Levels[level].MsaaSamples > 1, level == 3);
        Assert.Equal(multisampled, QualityManager.StartupMultisampling());
    }

    [Fact]
    public void ThisDesktopGetsTheDesktopAnswerAndTheLevelSetsTheDecalCap()
    {
        using var f = new SettingsFixture();
        // Passing in the facts already in force leaves the machine's own description in use.
        Assert.Equal(1, Launch(f, DeviceInfo.Facts));
        var detector = DeviceTierDetector.Instance!;
        Assert.False(detector.highTier || detector.midTier || detector.lowTier);
        // The blood quality sets the decals; the lowest graphics level keeps fewer whatever it says.
        StoredSettings.SetInt(GameSettings.BloodQualityKey, 4);
        Assert.Equal(15000, GameSettings.GetBloodDecalLimit());
        // At level 0 the smaller figure counts: 15000 falls to 3500, while the 500 of blood
        // quality 0 is already below that and stays.
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(3500, GameSettings.GetBloodDecalLimit());
        StoredSettings.SetInt(GameSettings.BloodQualityKey, 0);
        Assert.Equal(500, GameSettings.GetBloodDecalLimit());
    }

    [Fact]
    public void TheFirstPostProcessingVolumeOutlivesTheScenesAndLaterOnesGiveWay()
    {
        using var f = new SettingsFixture();
        SceneManager.Register("VolumeA", _ => new GameObject("Volume").AddComponent<PostProcessingVolume>());
        SceneManager.Register("box_VolumeB", _ => new GameObject("Volume").AddComponent<PostProcessingVolume>());
        SceneManager.LoadScene("VolumeA");
        f.Host.StepFrames(2);
        var first = PostProcessingVolume.Instance;
        Assert.NotNull(first);
        // The second scene brings a volume of its own. Two frames later only the first one, which
        // lived through the load, may be left.
        SceneManager.LoadScene("box_VolumeB");
        f.Host.StepFrames(2);
        Assert.Same(first, PostProcessingVolume.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<PostProcessingVolume>());
        // The active scene is now box_VolumeB, and applying it marks the surviving volume as being
        // in an arena.
        PostProcessingVolume.ApplyForActiveScene();
        Assert.True(first!.InArena);
    }
}
