using Raylib_cs;

namespace Marrowsteel.Engine.Audio;

/// <summary>
/// Sound data kept as float samples (interleaved by channel). Loaded from WAV or OGG files, or made from
/// generated samples. The device copy is made when first played with a device open.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Files above this size are refused before decoding.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly List<AudioClip> withSound = [];
    private Sound sound;
    private int soundGeneration = -1;
    private bool hasSound;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Data = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames.</summary>
    public int Samples => Data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Interleaved samples in -1..1.</summary>
    public float[] Data { get; }

    /// <summary>A clip from samples made in code (interleaved when stereo).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels), "One or two channels");
        if (frequency is < 8000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length == 0 || samples.Length % channels != 0)
            throw new ArgumentException("Sample count must be a positive multiple of the channel count", nameof(samples));
        return new AudioClip(name, (float[])samples.Clone(), channels, frequency);
    }

    /// <summary>Decodes a WAV or OGG file; null (logged) when it is missing, too large or not sound.</summary>
    public static unsafe AudioClip? Load(string path)
    {
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".wav" or ".ogg"))
        {
            Platform.Log.Warning("Audio clip " + path + " is not a WAV or OGG file");
            return null;
        }
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes || info.Length < 12)
            {
                Platform.Log.Warning("Audio clip " + path + " is missing or has a bad size");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning("Could not read audio clip " + path + ": " + e.Message);
            return null;
        }
        var header = System.Text.Encoding.ASCII.GetString(bytes, 0, 4);
        if ((ext == ".wav" && header != "RIFF") || (ext == ".ogg" && header != "OggS"))
        {
            Platform.Log.Warning("Audio clip " + path + " has no " + ext + " header");
            return null;
        }
        var wave = Raylib.LoadWaveFromMemory(ext, bytes);
        if (wave.Data == null || wave.SampleCount == 0 || wave.Channels is < 1 or > 2 || wave.SampleRate == 0)
        {
            if (wave.Data != null)
                Raylib.UnloadWave(wave);
            Platform.Log.Warning("Audio clip " + path + " could not be decoded");
            return null;
        }
        try
        {
            var count = (int)(wave.SampleCount * wave.Channels);
            var ptr = Raylib.LoadWaveSamples(wave);
            var data = new float[count];
            new ReadOnlySpan<float>(ptr, count).CopyTo(data);
            Raylib.UnloadWaveSamples(ptr);
            return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(path), data, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>A sine tone, for tests and placeholder sounds.</summary>
    public static AudioClip Tone(string name, float frequencyHz, float seconds, int sampleRate = 44100, float amplitude = 0.5f)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var s = new float[n];
        for (var i = 0; i < n; i++)
            s[i] = amplitude * MathF.Sin(2f * MathF.PI * frequencyHz * i / sampleRate);
        return Create(name, s, 1, sampleRate);
    }

    /// <summary>The device sound, or null without a device.</summary>
    internal unsafe Sound? DeviceSound()
    {
        if (!AudioDevice.Ready)
            return null;
        if (hasSound && soundGeneration == AudioDevice.Generation)
            return sound;
        var pcm = new short[Data.Length];
        for (var i = 0; i < Data.Length; i++)
            pcm[i] = (short)Math.Clamp((int)(Data[i] * 32767f), short.MinValue, short.MaxValue);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)Samples, SampleRate = (uint)Frequency, SampleSize = 16, Channels = (uint)Channels, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
            return null;
        hasSound = true;
        soundGeneration = AudioDevice.Generation;
        lock (withSound)
            withSound.Add(this);
        return sound;
    }

    /// <summary>Forgets device sounds; called before the device closes.</summary>
    internal static void ReleaseAll()
    {
        lock (withSound)
        {
            foreach (var c in withSound)
            {
                if (c.hasSound)
                    Raylib.UnloadSound(c.sound);
                c.hasSound = false;
            }
            withSound.Clear();
        }
    }
}
