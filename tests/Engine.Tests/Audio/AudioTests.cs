/*
 * Checks the audio engine without a sound device: decibel conversion, mixer groups, panning and
 * distance, pitch limits, the playback clock and clip loading. Tests that touch the mixer or game
 * objects first open a headless host, which lives until the test ends. Time moves only when a test
 * steps that host, so positions and gains are read after a step.
 */
using System.Numerics;
using Marrowsteel.Engine.Audio;
using Marrowsteel.Engine.Hosts;
using Xunit;

namespace Marrowsteel.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. By that formula -80 would give 0.0001, but from there
    /// down the result must be true silence; the -79.9 row pins the edge from above.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void DecibelsToGain(float db, float gain) => Assert.Equal(gain, AudioMixer.DbToGain(db), 4);

    [Fact]
    public void ExposedParametersDriveTheirGroupsAndMultiplyThroughMaster()
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.Main;
        foreach (var name in new[] { "MasterVolume", "MusicVolume", "EffectsVolume", "VoiceChatVolume" })
            Assert.True(mixer.SetFloat(name, -6.0206f), name);
        // A name that is not exposed is refused through the return value, without an exception.
        Assert.False(mixer.SetFloat("Volume", 0f));
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-6.0206f, db, 3);
        // Music's own 0.5 times Master's 0.5.
        Assert.Equal(0.25f, mixer.Music.Gain, 3);
        mixer.SetFloat("MasterVolume", -80f);
        Assert.Equal(0f, mixer.Effects.Gain);
        // NaN must read back as 0 dB; kept as it is, it would spread into each gain multiplied by
        // it.
        mixer.SetFloat("MasterVolume", float.NaN);
        Assert.Equal(0f, mixer.Master.VolumeDb);
    }

    [Fact]
    public void PositionalSourcePansToItsSideAndFadesWithDistance()
    {
        using var host = new HeadlessHost();
        var listener = new GameObject("Ears").AddComponent<AudioListener>();
        listener.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // facing +x: world -z is to the left
        var source = new GameObject("Bang").AddComponent<AudioSource>();
        source.Clip = AudioClip.Tone("tone", 440f, 2f);
        source.SpatialBlend = 1f;
        source.MinDistance = 1f;
        source.MaxDistance = 50f;
        // Four units away with a minimum distance of 1 gives a gain of 1/4, and the source lies
        // fully to one side.
        source.Transform.Position = new Vector3(0f, 0f, 4f);
        source.Play();
        host.StepFrames(1);
        Assert.Equal(-1f, source.CurrentPan, 3);
        Assert.Equal(0.25f, source.CurrentGain, 3);

        source.Transform.Position = new Vector3(0f, 0f, -4f);
        host.StepFrames(1);
        Assert.Equal(1f, source.CurrentPan, 3);

        // Straight ahead, so the pan is centred, and past the maximum distance of 50, so the gain
        // is exactly zero and not merely small.
        source.Transform.Position = new Vector3(60f, 0f, 0f);
        host.StepFrames(1);
        Assert.Equal(0f, source.CurrentGain);
        Assert.Equal(0f, source.CurrentPan, 3);

        // Without spatial blend the distance no longer counts: the source is still 60 units away,
        // yet plays at full gain.
        source.SpatialBlend = 0f;
        host.StepFrames(1);
        Assert.Equal(1f, source.CurrentGain, 3);
    }

    /// <summary>
    /// Zero and negative pitches rise to the minimum and 9 drops to the maximum. NaN needs its own
    /// case, since it fails every range comparison and would slip through a plain clamp.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, AudioSource.MinPitch)]
    [InlineData(-0.2f, AudioSource.MinPitch)]
    [InlineData(9f, AudioSource.MaxPitch)]
    [InlineData(float.NaN, 1f)]
    public void PitchStaysAboveZero(float asked, float kept)
    {
        using var host = new HeadlessHost();
        var source = new GameObject("S").AddComponent<AudioSource>();
        source.Pitch = asked;
        Assert.Equal(kept, source.Pitch);
    }

    [Fact]
    public void PlaybackClockRunsHeadlessAtPitchAndStopsOrLoops()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("S").AddComponent<AudioSource>();
        source.Clip = AudioClip.Tone("tone", 220f, 0.5f);
        source.Pitch = 2f;
        source.Play();
        // At pitch 2 the half-second clip lasts 0.25 s: this step reaches 0.4 s of the clip, and
        // the next 0.1 s runs past its end.
        host.Step(0.2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 2);
        host.Step(0.1);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Covers a full second of clip time, two passes, so only looping keeps it playing.
        host.Step(0.5);
        Assert.True(source.IsPlaying);

        source.PlayOneShot(AudioClip.Tone("blip", 880f, 0.1f));
        Assert.Equal(1, source.OneShotCount);
        host.Step(0.1);
        Assert.Equal(0, source.OneShotCount);
    }

    [Fact]
    public void ClipsLoadFromWavFilesAndBadFilesAreRefused()
    {
        var dir = Directory.CreateTempSubdirectory("marrowsteel-audio");
        try
        {
            var wav = Path.Combine(dir.FullName, "beep.wav");
            File.WriteAllBytes(wav, Wav16(new short[] { 0, 16384, 32767, -32768 }, 8000));
            var clip = AudioClip.Load(wav);
            Assert.NotNull(clip);
            Assert.Equal(8000, clip!.Frequency);
            Assert.Equal(4, clip.Samples);
            // 16-bit samples are scaled by 32768, so 16384 becomes 0.5.
            Assert.Equal(0.5f, clip.Data[1], 3);

            var fake = Path.Combine(dir.FullName, "fake.ogg");
            // The extension promises a format the content lacks; loading must return null, as it
            // does for a missing file.
            File.WriteAllText(fake, "this is not an ogg stream at all");
            Assert.Null(AudioClip.Load(fake));
            Assert.Null(AudioClip.Load(Path.Combine(dir.FullName, "missing.wav")));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Writes a mono 16-bit PCM file with a 44-byte header. Four samples make 8 data bytes, so the
    /// RIFF size field holds 44 and the file is 52 bytes long.
    /// </summary>
    private static byte[] Wav16(short[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts matter: without them BinaryWriter would write four bytes and shift every later
        // header field.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
            w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
