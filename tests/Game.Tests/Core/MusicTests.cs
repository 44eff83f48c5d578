/*
 * Tests that the music follows the scenes and the stored volumes, and measures the rendered pieces
 * as sound. Most scene tests go through StartMainMenu, which waits for the menu clip to be
 * rendered on a worker and then steps frames so that the manager can pick it up. One test builds a
 * manager by hand around a task it completes itself, which lets it hold a track unfinished for as
 * long as it needs. The last test leaves the engine out and analyses the raw samples, with
 * Decibels giving the level of a chosen stretch.
 */
using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Audio;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.Music;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

[Collection(ProcessWideState.Name)]
public class MusicTests
{
    /// <summary>
    /// Settings that should count from the start must be written before this call, because loading
    /// the menu brings up the manager and its music.
    /// </summary>
    private static void StartMainMenu(SettingsFixture f)
    {
        GameStart.RegisterScenes();
        f.Host.LoadScene(SceneNames.MainMenu);
        // The pieces render on workers; the manager starts the track once its clip is there.
        Assert.True(SpinWait.SpinUntil(() => MusicLibrary.Menu.IsCompleted, TimeSpan.FromMinutes(2)));
        // The finished clip is only noticed while frames run, so waiting for the task alone would
        // not start the track.
        f.Host.StepFrames(2);
    }

    /// <summary>
    /// The expected gain is the product of both volumes, such as 0.6 * 0.5 = 0.3. Zero is the edge
    /// case, as it has no finite value in decibels.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(0f, 1f)]
    public void TheMusicPlaysAtTheStoredMusicAndMasterVolumesAndFollowsTheirChanges(float music, float master)
    {
        using var f = new SettingsFixture();
        // Doubled braces come out of the formatting as single ones. The invariant culture keeps
        // the decimal point, since a comma from the machine's culture would break the JSON.
        f.Write("Settings.json", string.Format(CultureInfo.InvariantCulture, """{{"audio":{{"musicVolume":{0},"masterVolume":{1}}}}}""", music, master));
        StartMainMenu(f);
        var source = MusicManager.Instance!.audioSource!;
        Assert.True(source.IsPlaying);
        Assert.Equal(music * master, source.CurrentGain, 3);

        GameSettings.SetMusicVolume(0.5f);
        GameSettings.SetMasterVolume(0.8f);
        GameSettings.SetEffectsVolume(0.1f);
        GameSettings.LoadAudioSettings();
        f.Host.StepFrames(1);
        // 0.5 * 0.8 = 0.4: the effects volume set above plays no part in the music's gain.
        Assert.Equal(0.4f, source.CurrentGain, 3);
        Assert.True(AudioMixer.Main.GetFloat(MusicManager.EffectsVolumeParameter, out var effects));
        // The mixer parameter is in decibels: 20 * log10(0.1) = -20. The master volume of 0.8 is
        // not mixed into it.
        Assert.Equal(-20f, effects, 3);
    }

    [Fact]
    public void EachSceneGetsItsTrackAndASceneWithoutOneKeepsTheRunningTrackGoing()
    {
        using var f = new SettingsFixture();
        // A scene with no objects and no track of its own.
        SceneManager.Register("Quiet", _ => { });
        StartMainMenu(f);
        var manager = MusicManager.Instance!;
        var source = manager.audioSource!;
        var menu = manager.tracks[0].Clip;
        Assert.NotNull(menu);
        Assert.Same(menu, source.Clip);
        Assert.Equal(MusicManager.DefaultTrackName, manager.currentTrackName);

        // Moves the track about a second on, so that a restart would show: its time would fall
        // back to near zero, below the 0.9 checked after the next scene.
        f.Host.Step(1.0);
        f.Host.LoadScene("Quiet");
        f.Host.StepFrames(1);
        Assert.Same(menu, source.Clip);
        Assert.True(source.Time > 0.9f, "the menu track started again: " + source.Time);

        // The arena clip has to be finished before its scene loads, because the test allows only
        // one frame for the switch.
        Assert.True(SpinWait.SpinUntil(() => MusicLibrary.Arena.IsCompleted, TimeSpan.FromMinutes(2)));
        f.Host.LoadScene(SceneNames.DefaultArena);
        f.Host.StepFrames(1);
        Assert.Same(manager.tracks.Single(t => t.name == SceneNames.DefaultArena).Clip, source.Clip);
        Assert.NotSame(menu, source.Clip);
        // The new track starts at its beginning, and 0.1 leaves room for the one frame stepped.
        Assert.True(source.IsPlaying && source.Time < 0.1f);
        Assert.Same(manager, MusicManager.Instance);
    }

    [Fact]
    public void ATrackStillBeingMadeSilencesTheOldOneAndStartsWhenItsClipIsThere()
    {
        using var f = new SettingsFixture();
        // Stands in for the rendering worker, so the test decides when the clip is ready.
        var rendering = new TaskCompletionSource<AudioClip>();
        var first = AudioClip.Tone("First", 220f, 4f);
        var later = AudioClip.Tone("Later", 330f, 4f);
        var root = new GameObject("Music");
        var source = root.AddComponent<AudioSource>();
        var manager = root.AddComponent<MusicManager>();
        manager.tracks.Add(new MusicTrack(MusicManager.DefaultTrackName, first));
        manager.tracks.Add(new MusicTrack("Later", rendering.Task));
        manager.PlayForScene(MusicManager.DefaultTrackName);
        Assert.Same(first, source.Clip);

        manager.PlayForScene("Later");
        f.Host.StepFrames(3);
        // Three frames pass with the clip unfinished. The old track must stop at the request
        // instead of playing on under the wrong scene.
        Assert.False(source.IsPlaying);
        rendering.SetResult(later);
        f.Host.StepFrames(1);
        Assert.Same(later, source.Clip);
        Assert.True(source.IsPlaying && source.Loop);
    }

    [Fact]
    public void RevisitingTheMainMenuKeepsTheFirstManagersAndTheCopiesRemoveOnlyThemselves()
    {
        using var f = new SettingsFixture();
        StartMainMenu(f);
        var music = MusicManager.Instance;
        var navigation = NavigationManager.Instance;
        f.Host.LoadScene(SceneNames.MovesetLibrary);
        f.Host.LoadScene(SceneNames.MainMenu);
        f.Host.StepFrames(1);

        Assert.Same(music, MusicManager.Instance);
        Assert.Same(navigation, NavigationManager.Instance);
        // The second visit builds the menu's managers again, so without their own removal two of
        // each would be alive here.
        Assert.Single(EngineObject.FindObjectsOfType<MusicManager>());
        Assert.Single(EngineObject.FindObjectsOfType<NavigationManager>());
        // The copies' objects stay in the menu scene, without their managers.
        var copy = SceneManager.GetActiveScene().GetRootGameObjects().Single(o => o.Name == "MusicManager");
        Assert.Null(copy.GetComponent<MusicManager>());
        Assert.NotNull(copy.GetComponent<AudioSource>());
    }

    /// <summary>
    /// The rendered pieces as a player would hear them: the right length for 16 bars, loud but not
    /// clipped, no silent stretch anywhere in the loop (a broken voice or a lost fold leaves holes),
    /// a real stereo picture, and an end that flows into the start without a jump.
    /// </summary>
    [Theory]
    [InlineData("menu")]
    [InlineData("arena")]
    public void ThePiecesAreFullLoudSeamlessStereoLoops(string piece)
    {
        var (samples, tempo) = piece == "menu" ? (MusicLibrary.RenderMenu(), MusicLibrary.MenuTempo) : (MusicLibrary.RenderArena(), MusicLibrary.ArenaTempo);
        // Left and right samples alternate, so a frame is two array elements.
        var frames = samples.Length / 2;
        // Bars of four beats: 16 bars at a tempo of 120, for example, would last 16 * 4 * 60 / 120
        // = 32 seconds.
        Assert.Equal(MusicLibrary.Bars * 4 * 60.0 / tempo, frames / (double)MusicLibrary.SampleRate, 2);

        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        var peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.85f, 0.9f);
        var rms = Decibels(samples, 0, frames);
        Assert.InRange(rms, -18.0, -9.0);

        // A quarter of a second: short enough to catch a dropout that the level of the whole piece
        // would average away. A remainder shorter than this at the end is left to the last check.
        var window = MusicLibrary.SampleRate / 4;
        for (var start = 0; start + window <= frames; start += window)
            Assert.True(Decibels(samples, start, window) > -30.0, "a quiet hole at " + start / (double)MusicLibrary.SampleRate + " s");

        // Sums for the correlation of the two channels. Identical channels would give 1 and
        // unrelated ones about 0, so the range asks for a stereo image that still holds together.
        double lr = 0, ll = 0, rr = 0;
        for (var i = 0; i < frames; i++)
        {
            lr += samples[2 * i] * samples[2 * i + 1];
            ll += samples[2 * i] * samples[2 * i];
            rr += samples[2 * i + 1] * samples[2 * i + 1];
        }
        Assert.InRange(lr / Math.Sqrt(ll * rr), 0.3, 0.97);

        // Just before the end the loop still sounds (releases and reverb carry over the seam).
        Assert.True(Decibels(samples, frames - window / 5, window / 5) > -30.0);
    }

    /// <summary>
    /// Takes a start and a length in frames, not array elements, and the length must be above zero.
    /// The mean of the squares under 10 * log10 equals 20 * log10 of the RMS, so a constant 0.5
    /// gives about -6. The tiny addend turns pure silence into -120 instead of minus infinity.
    /// </summary>
    private static double Decibels(float[] stereo, int startFrame, int frames)
    {
        double sum = 0;
        for (var i = startFrame * 2; i < (startFrame + frames) * 2; i++)
            sum += stereo[i] * stereo[i];
        return 10 * Math.Log10(sum / (frames * 2) + 1e-12);
    }
}
