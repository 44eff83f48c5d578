using System.Numerics;
using Raylib_cs;

namespace Marrowsteel.Engine.Audio;

/// <summary>Where 3D sources are heard from: the first enabled listener.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => AudioWorld.Current.Listeners.Add(this);

    protected override void OnDisable() => AudioWorld.Current.Listeners.Remove(this);
}

/// <summary>
/// Plays a clip: looped or once, plus one-shots on top, 2D or 3D (our own distance attenuation and stereo
/// pan against the listener), into a mixer group. Its clock runs on unscaled time with or without a
/// device, so game logic sees the same play state headless.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.01f;
    public const float MaxPitch = 4f;
    private const int MaxOneShots = 8;

    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private AudioClip? clip;
    private Sound alias;
    private AudioClip? aliasClip;
    private int aliasGeneration = -1;
    private bool paused;
    private ClipStream? clipStream;
    private readonly List<OneShot> oneShots = new(MaxOneShots);

    private struct OneShot
    {
        public AudioClip Clip;
        public float Scale;
        public float Time;
        public Sound Alias;
        public bool HasAlias;
    }

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            Stop();
            clip = value;
        }
    }

    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed; kept within <see cref="MinPitch"/>..<see cref="MaxPitch"/>, so never zero or negative.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>
    /// Plays the main clip through a device stream that the device fills itself, instead of as one
    /// sound: a looping clip then wraps without a gap and keeps playing through stalled frames (music).
    /// A few sources at a time can stream; others fall back to a sound.
    /// </summary>
    public bool Streamed { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>0 plays flat (2D), 1 fully positional (3D).</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Full volume up to this distance.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Silent from this distance on.</summary>
    public float MaxDistance { get; set; } = 500f;

    public AudioMixerGroup? OutputGroup { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float Time { get; set; }

    /// <summary>Gain applied in the last mix (volume, distance and group).</summary>
    public float CurrentGain { get; private set; }

    /// <summary>Stereo position of the last mix: -1 left, 0 centre, 1 right.</summary>
    public float CurrentPan { get; private set; }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => oneShots.Count;

    public void Play()
    {
        if (clip == null)
            return;
        Time = 0f;
        IsPlaying = true;
        paused = false;
        if (Streamed && StreamOfClip() is { } stream)
        {
            Mix(AudioWorld.Current);
            stream.Play(Loop);
            return;
        }
        var s = MainAlias();
        if (s is { } snd)
        {
            Mix(AudioWorld.Current);
            Raylib.PlaySound(snd);
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        paused = false;
        Time = 0f;
        if (clip != null && clipStream != null && clipStream.Serves(clip))
            clipStream.Stop();
        if (aliasClip != null && aliasGeneration == AudioDevice.Generation && AudioDevice.Ready)
            Raylib.StopSound(alias);
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        paused = true;
        if (clip != null && clipStream != null && clipStream.Serves(clip))
            clipStream.Pause();
        else if (MainAlias() is { } s)
            Raylib.PauseSound(s);
    }

    public void UnPause()
    {
        if (!paused)
            return;
        paused = false;
        if (clip != null && clipStream != null && clipStream.Serves(clip))
            clipStream.Resume();
        else if (MainAlias() is { } s)
            Raylib.ResumeSound(s);
    }

    public bool IsPaused => paused;

    /// <summary>Plays a clip once over whatever this source plays (at most eight at a time; the oldest gives way).</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (oneShots.Count >= MaxOneShots)
            EndOneShot(0);
        var shot = new OneShot { Clip = oneShot, Scale = Math.Clamp(volumeScale, 0f, 1f) };
        if (oneShot.DeviceSound() is { } baseSound)
        {
            shot.Alias = Raylib.LoadSoundAlias(baseSound);
            shot.HasAlias = Raylib.IsSoundValid(shot.Alias);
        }
        oneShots.Add(shot);
        Mix(AudioWorld.Current);
        if (shot.HasAlias)
            Raylib.PlaySound(shot.Alias);
    }

    private void EndOneShot(int i)
    {
        var s = oneShots[i];
        if (s.HasAlias && AudioDevice.Ready)
        {
            Raylib.StopSound(s.Alias);
            Raylib.UnloadSoundAlias(s.Alias);
        }
        oneShots.RemoveAt(i);
    }

    /// <summary>The device stream of the main clip, made when missing; null without a device or a free stream.</summary>
    private ClipStream? StreamOfClip()
    {
        if (clip == null || !AudioDevice.Ready)
            return null;
        if (clipStream != null && clipStream.Serves(clip))
            return clipStream;
        ReleaseStream();
        clipStream = ClipStream.Rent(clip);
        return clipStream;
    }

    private void ReleaseStream()
    {
        clipStream?.Release();
        clipStream = null;
    }

    private Sound? MainAlias()
    {
        if (clip == null || !AudioDevice.Ready)
            return null;
        if (aliasClip == clip && aliasGeneration == AudioDevice.Generation)
            return alias;
        ReleaseAlias();
        if (clip.DeviceSound() is not { } baseSound)
            return null;
        alias = Raylib.LoadSoundAlias(baseSound);
        if (!Raylib.IsSoundValid(alias))
            return null;
        aliasClip = clip;
        aliasGeneration = AudioDevice.Generation;
        return alias;
    }

    private void ReleaseAlias()
    {
        if (aliasClip != null && aliasGeneration == AudioDevice.Generation && AudioDevice.Ready)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        aliasClip = null;
    }

    /// <summary>Distance gain of a 3D source: full inside the minimum distance, then inverse distance, fading out before the maximum.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        minDistance = MathF.Max(minDistance, 0.0001f);
        if (distance <= minDistance)
            return 1f;
        if (distance >= maxDistance)
            return 0f;
        var g = minDistance / distance;
        var fadeStart = maxDistance * 0.9f;
        if (distance > fadeStart)
            g *= 1f - (distance - fadeStart) / (maxDistance - fadeStart);
        return g;
    }

    /// <summary>Pan of a point seen from a listener pose: -1 fully left, 1 fully right.</summary>
    public static float PanFor(Vector3 source, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        var local = Quaternion.Inverse(listenerRotation).Rotate(source - listenerPosition);
        var len = local.Length();
        return len < 1e-5f ? 0f : Math.Clamp(local.X / len, -1f, 1f);
    }

    internal void Advance(float dt, AudioWorld world)
    {
        if (IsPlaying && !paused && clip != null)
        {
            Time += dt * pitch;
            if (Time >= clip.Length)
            {
                if (Loop)
                    Time %= clip.Length;
                else
                {
                    IsPlaying = false;
                    Time = 0f;
                    if (clipStream != null && clipStream.Serves(clip))
                        clipStream.Stop();
                }
            }
            // The device plays a looping clip once and stops. Our clock runs a little ahead of it (the
            // sound starts after the device's latency), so restarting only when the clock wraps would
            // find it still playing and skip a whole round; restart it when it has stopped instead.
            if (clipStream != null && clipStream.Serves(clip))
                clipStream.SetLooping(Loop);
            else if (Loop && IsPlaying && MainAlias() is { } s && !Raylib.IsSoundPlaying(s))
            {
                Raylib.PlaySound(s);
                Time = 0f;
            }
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            s.Time += dt * pitch;
            oneShots[i] = s;
            if (s.Time >= s.Clip.Length)
                EndOneShot(i);
        }
        Mix(world);
    }

    private void Mix(AudioWorld world)
    {
        var group = (OutputGroup ?? world.Mixer.Master).Gain;
        var listener = world.Listener;
        var distGain = 1f;
        var pan = 0f;
        if (spatialBlend > 0f && listener != null)
        {
            var d = Vector3.Distance(Transform.Position, listener.Transform.Position);
            distGain = Attenuation(d, MinDistance, MaxDistance);
            pan = PanFor(Transform.Position, listener.Transform.Position, listener.Transform.Rotation);
        }
        distGain = 1f + (distGain - 1f) * spatialBlend;
        pan *= spatialBlend;
        CurrentGain = Mute ? 0f : volume * distGain * group;
        CurrentPan = pan;
        if (!AudioDevice.Ready)
            return;
        // raylib's pan runs from 1 (left) to 0 (right).
        var rlPan = 0.5f - pan * 0.5f;
        if (clip != null && clipStream != null && clipStream.Serves(clip))
            clipStream.Mix(CurrentGain, pitch, rlPan);
        if (aliasClip != null && aliasGeneration == AudioDevice.Generation)
        {
            Raylib.SetSoundVolume(alias, CurrentGain);
            Raylib.SetSoundPitch(alias, pitch);
            Raylib.SetSoundPan(alias, rlPan);
        }
        foreach (var s in oneShots)
        {
            if (!s.HasAlias)
                continue;
            Raylib.SetSoundVolume(s.Alias, CurrentGain * s.Scale);
            Raylib.SetSoundPitch(s.Alias, pitch);
            Raylib.SetSoundPan(s.Alias, rlPan);
        }
    }

    private bool begun;

    // Play-on-awake waits for Start so that a clip set right after AddComponent plays.
    protected override void Start()
    {
        begun = true;
        if (PlayOnAwake && !IsPlaying)
            Play();
    }

    protected override void OnEnable()
    {
        AudioWorld.Current.Sources.Add(this);
        if (begun && PlayOnAwake && !IsPlaying)
            Play();
    }

    protected override void OnDisable()
    {
        AudioWorld.Current.Sources.Remove(this);
        Stop();
        while (oneShots.Count > 0)
            EndOneShot(oneShots.Count - 1);
    }

    protected override void OnDestroy()
    {
        ReleaseAlias();
        ReleaseStream();
    }

    internal void ReleaseDevice()
    {
        while (oneShots.Count > 0)
            EndOneShot(oneShots.Count - 1);
        ReleaseAlias();
        ReleaseStream();
    }
}

/// <summary>Runs every source's clock and mix after each frame's updates.</summary>
internal sealed class AudioWorld : ILateFrameSystem
{

    // Room for a fight's pooled one-shot sources all playing at once, so switching them on does not grow the lists.
    private const int SourcesRoom = 256;
    public readonly List<AudioSource> Sources = new(SourcesRoom);
    public readonly List<AudioListener> Listeners = [];
    public readonly AudioMixer Mixer = new();
    private readonly List<AudioSource> scratch = new(SourcesRoom);

    /// <summary>The audio of the current world, made and registered on first use.</summary>
    public static AudioWorld Current => World.Current.Get<AudioWorld>() ?? World.Current.GetOrAddSystem(static () => new AudioWorld());

    public AudioListener? Listener => Listeners.Count > 0 ? Listeners[0] : null;

    public void LateFrame()
    {
        var dt = Time.UnscaledDeltaTime;
        scratch.Clear();
        scratch.AddRange(Sources);
        foreach (var s in scratch)
            s.Advance(dt, this);
    }

    public void Shutdown()
    {
        foreach (var s in Sources)
            s.ReleaseDevice();
        Sources.Clear();
        Listeners.Clear();
    }
}
