using Marrowsteel.Engine;
using Marrowsteel.Engine.Audio;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>
/// A looping piece of music and the scene it belongs to ("default" for the one played at start).
/// Its clip is given, or comes from a rendering that may still be running.
/// </summary>
public sealed class MusicTrack
{
    public AudioClip? clip;
    public string name = MusicManager.DefaultTrackName;
    private readonly Task<AudioClip>? rendering;

    public MusicTrack()
    {
    }

    public MusicTrack(string name, AudioClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public MusicTrack(string name, Task<AudioClip> rendering)
    {
        this.name = name;
        this.rendering = rendering;
    }

    /// <summary>The clip, or null while it is still being made (or when making it failed).</summary>
    public AudioClip? Clip
    {
        get
        {
            if (clip == null && rendering is { IsCompletedSuccessfully: true })
                clip = rendering.Result;
            return clip;
        }
    }
}

/// <summary>
/// Plays one looping track per scene and sets the mixer's volumes from the settings. Kept across
/// scene loads; the first instance wins and a later one removes only itself, so the object it sits
/// on stays in its scene.
/// </summary>
public sealed class MusicManager : Component
{
    public const string DefaultTrackName = "default";
    public const string MusicVolumeParameter = "MusicVolume";
    public const string MasterVolumeParameter = "MasterVolume";
    public const string EffectsVolumeParameter = "EffectsVolume";
    public const string VoiceChatVolumeParameter = "VoiceChatVolume";

    public static MusicManager? instance
    {
        get => World.Current.Get<MusicManager>();
        set => World.Current.Set(value);
    }

    public AudioSource? audioSource;

    /// <summary>The tracks by scene; the first also plays in scenes that have none of their own.</summary>
    public List<MusicTrack> tracks = new();

    public AudioMixer? audioMixer;
    public string currentTrackName = "";

    private bool subscribed;
    private MusicTrack? waiting;

    public static MusicManager? Instance => instance;

    protected override void Awake()
    {
        if (instance != null)
        {
            Destroy(this);
            return;
        }
        instance = this;
        audioSource = GetComponent<AudioSource>();
        if (audioSource != null)
            audioSource.Loop = true;
        audioMixer ??= AudioMixer.Main;
        ApplyMusicVolume();
        ApplyMasterVolume();
        GameObject.DontDestroyOnLoad(GameObject);
        Log.Info("Music manager has been setup");
        PlayForScene(DefaultTrackName);
    }

    protected override void OnEnable()
    {
        if (instance != this || subscribed)
            return;
        SceneManager.SceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!subscribed)
            return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        subscribed = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => PlayForScene(scene.Name);

    public void ApplyMusicVolume() => audioMixer?.SetFloat(MusicVolumeParameter, GameSettings.GetMusicVolumeDb());

    public void ApplyMasterVolume() => audioMixer?.SetFloat(MasterVolumeParameter, GameSettings.GetMasterVolumeDb());

    public void ApplyEffectsVolume() => audioMixer?.SetFloat(EffectsVolumeParameter, GameSettings.GetEffectsVolumeDb());

    public void SetVoiceChatVolume() => audioMixer?.SetFloat(VoiceChatVolumeParameter, GameSettings.GetVoiceChatVolumeDb());

    /// <summary>Plays the scene's own track, else the first one; nothing without tracks.</summary>
    public void PlayForScene(string sceneName)
    {
        if (tracks.Count == 0)
            return;
        PlayTrack(tracks.Find(t => t.name == sceneName) ?? tracks[0]);
    }

    /// <summary>
    /// Starts the track from its beginning unless it is the one already playing. A track whose clip is
    /// still being made silences the old one and starts as soon as its clip is there.
    /// </summary>
    public void PlayTrack(MusicTrack track)
    {
        if (audioSource == null || track.name == currentTrackName)
            return;
        currentTrackName = track.name;
        waiting = null;
        if (track.Clip is { } clip)
            Play(clip);
        else
        {
            audioSource.Stop();
            waiting = track;
        }
    }

    protected override void Update()
    {
        if (waiting?.Clip is { } clip)
        {
            waiting = null;
            Play(clip);
        }
    }

    private void Play(AudioClip clip)
    {
        audioSource!.Clip = clip;
        audioSource.Play();
    }
}
