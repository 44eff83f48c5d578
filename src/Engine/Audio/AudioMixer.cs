namespace Marrowsteel.Engine.Audio;

/// <summary>An output group of the mixer; its gain multiplies with its parents'.</summary>
public sealed class AudioMixerGroup
{
    private float volumeDb;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Attenuation in dB, -80 (silent) to +20.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set => volumeDb = float.IsFinite(value) ? Math.Clamp(value, AudioMixer.SilentDb, 20f) : 0f;
    }

    /// <summary>Linear gain of this group and its parents.</summary>
    public float Gain
    {
        get
        {
            var g = AudioMixer.DbToGain(volumeDb);
            return Parent == null ? g : g * Parent.Gain;
        }
    }
}

/// <summary>
/// The mixer: "Master" with "Music", "Effects" and "VoiceChat" under it, and the exposed dB parameters
/// "MasterVolume", "MusicVolume", "EffectsVolume" and "VoiceChatVolume" that drive their volumes.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;

    private readonly Dictionary<string, AudioMixerGroup> groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        Master = Add("Master", null);
        Music = Add("Music", Master);
        Effects = Add("Effects", Master);
        VoiceChat = Add("VoiceChat", Master);
        exposed["MasterVolume"] = Master;
        exposed["MusicVolume"] = Music;
        exposed["EffectsVolume"] = Effects;
        exposed["VoiceChatVolume"] = VoiceChat;
    }

    /// <summary>The mixer of the running engine.</summary>
    public static AudioMixer Main => AudioWorld.Current.Mixer;

    public AudioMixerGroup Master { get; }

    public AudioMixerGroup Music { get; }

    public AudioMixerGroup Effects { get; }

    public AudioMixerGroup VoiceChat { get; }

    private AudioMixerGroup Add(string name, AudioMixerGroup? parent)
    {
        var g = new AudioMixerGroup(name, parent);
        groups[name] = g;
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.TryGetValue(name, out var g) ? g : null;

    /// <summary>Sets an exposed parameter in dB; false for an unknown name.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!exposed.TryGetValue(name, out var g))
            return false;
        g.VolumeDb = db;
        return true;
    }

    public bool GetFloat(string name, out float db)
    {
        if (exposed.TryGetValue(name, out var g))
        {
            db = g.VolumeDb;
            return true;
        }
        db = 0f;
        return false;
    }

    /// <summary>dB to linear gain; -80 dB and below is silence.</summary>
    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Linear gain (0..1 and up) to dB, -80 for silence.</summary>
    public static float GainToDb(float gain) => gain <= 0.0001f ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(gain));
}
