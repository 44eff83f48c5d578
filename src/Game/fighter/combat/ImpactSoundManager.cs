/*
 * Plays the sounds of contacts and cuts through a pool of audio sources. PlayCollisionSound drops
 * repeats of a pair, works out sound type and volume, and hands over to PlaySoundType, which finds
 * the clip, adds sparks and records the sound; PlayPartHitSound picks a tissue or environment
 * clip. Both paths end in PlayClip, which moves a source from the free list to the busy list.
 * Update moves expired sources and pair cooldowns back, so it must keep running for the pools to
 * be reused. The clip tables have to be filled first, as UseGeneratedClips does, because a type
 * without a clip stays silent.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Audio;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>
/// One row of the collision table; PlaySoundType takes the first row whose type matches, so a
/// second row of the same type is never reached.
/// </summary>
public sealed class ImpactSoundEntry
{
    public CollisionSoundType type;
    public AudioClip? clip;
    public float volume = 1f;
}

/// <summary>
/// One row of the tissue table, matched by the type of the part that was hit.
/// </summary>
public sealed class TissueSoundEntry
{
    public BodyPartType type;
    public AudioClip? clip;
}

/// <summary>
/// One row of the environment table, consulted when the damage origin names an environment sound.
/// </summary>
public sealed class EnvironmentSoundEntry
{
    public EnvironmentSoundType type;
    public AudioClip? clip;
}

/// <summary>A pair of objects that sounded recently and stays quiet until <see cref="cooldownUntil"/>.</summary>
public sealed class AudioPoolEntry
{
    public GameObject? hitObject;
    public GameObject? otherObject;
    public double cooldownUntil;
}

/// <summary>A pooled one-shot source, busy until its clip has played out.</summary>
public sealed class OneShotAudioEntry
{
    public required GameObject gameObject;
    public required AudioSource source;
    public double busyUntil;
}

/// <summary>
/// The scene's one voice for contacts: collision sounds chosen by the two colliders' sound materials,
/// tissue sounds of cuts, environment sounds, sparks on metal, and a 0.5 s cooldown per pair of
/// objects. Clips play on pooled one-shot sources; sounds are recorded for replays and relayed to
/// network clients.
/// </summary>
public sealed class ImpactSoundManager : Component
{
    public const int OneShotPoolSize = 64;

    // Made with the scene: what four fighters use at the most within an entry's or effect's life, with room
    // to spare, so a fight makes none (a busy four-fighter fight holds up to ~20 pair cooldowns and 16 sand puffs).
    private const int CooldownsReady = 32;
    public const int SparksReady = 12;
    private const int SandReady = 24;
    public const double PairCooldownSeconds = 0.5;
    /// <summary>
    /// Shortest gap between two lava sounds, shared by the whole scene rather than kept per object.
    /// </summary>
    public const double LavaThrottleSeconds = 0.1;

    /// <summary>Lowest pitch a one-shot gets: time scale 0 plus a negative offset must not stop or reverse it.</summary>
    public const float MinPitch = 0.01f;

    /// <summary>
    /// Held by the current world instead of a static field, so the manager found depends on which
    /// world is current. It is null before Awake and after OnDestroy, and callers have to check for
    /// that.
    /// </summary>
    public static ImpactSoundManager? instance
    {
        get => World.Current.Get<ImpactSoundManager>();
        set => World.Current.Set(value);
    }

    public readonly List<ImpactSoundEntry> impactSounds = new();
    public readonly List<TissueSoundEntry> tissueSounds = new();
    public readonly List<EnvironmentSoundEntry> environmentSounds = new();
    /// <summary>
    /// Optional. PlayCollisionSound calls it after playing locally; PlaySoundType and
    /// PlayPartHitSound do not, so a sound started through them is not relayed from here.
    /// </summary>
    public IImpactSoundRelay? networkSoundRelay;
    /// <summary>
    /// Stops PlayCollisionSound before it does anything, relaying included. Sounds started directly
    /// through PlaySoundType, PlayPartHitSound or PlayClip still play.
    /// </summary>
    public bool localSoundsDisabled;
    public AudioMixerGroup? mixerGroup;
    public Prefab? sparkTemplate = CombatEffects.Spark;
    public Prefab? sandTemplate = CombatEffects.Sand;

    /// <summary>
    /// An entry is either in this list or in freeCooldowns, never in both; Update moves it back
    /// once its time is up.
    /// </summary>
    public readonly List<AudioPoolEntry> pairCooldowns = new(64);
    private readonly List<AudioPoolEntry> freeCooldowns = new(64);
    private readonly List<OneShotAudioEntry> freeSources = new(OneShotPoolSize);
    public readonly List<OneShotAudioEntry> busySources = new(OneShotPoolSize);
    /// <summary>
    /// Starts at negative infinity so that the first lava sound passes the throttle at any clock
    /// value.
    /// </summary>
    public double lastLavaTime = double.NegativeInfinity;
    /// <summary>
    /// Reused for each collision to avoid an allocation per contact; its contents mean nothing
    /// after PlayCollisionSound returns.
    /// </summary>
    private readonly ContactPoint[] contacts = new ContactPoint[128];
    private EffectPool? sparkPool;
    private EffectPool? sandPool;

    public int FreeSourceCount => freeSources.Count;

    /// <summary>
    /// Fills both free lists up front. The mixer group may not be set yet, which is why PlayClip
    /// assigns it again.
    /// </summary>
    protected override void Awake()
    {
        instance = this;
        for (var i = 0; i < CooldownsReady; i++)
            freeCooldowns.Add(new AudioPoolEntry());
        for (var i = 0; i < OneShotPoolSize; i++)
            freeSources.Add(CreateSource());
    }

    /// <summary>
    /// The effect pools wait for Start so that the templates can still be replaced after the
    /// component is added. A null template leaves its pool null, and spawning that effect then does
    /// nothing.
    /// </summary>
    protected override void Start()
    {
        if (sparkTemplate != null)
            sparkPool = new EffectPool(sparkTemplate, SparksReady);
        if (sandTemplate != null)
            sandPool = new EffectPool(sandTemplate, SandReady);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if this manager still holds it; otherwise destroying an old manager
        // would unregister the one that replaced it.
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>The manager of a scene that hosts fighters: the generated clips, played into the effects group.</summary>
    public static ImpactSoundManager CreateInScene()
    {
        var manager = new GameObject("ImpactSoundManager").AddComponent<ImpactSoundManager>();
        manager.mixerGroup = AudioMixer.Main.Effects;
        manager.UseGeneratedClips();
        return manager;
    }

    /// <summary>Fills the three tables with the generated clips.</summary>
    public void UseGeneratedClips()
    {
        // Emptied first, so calling this again replaces the rows instead of doubling them.
        // ImpactClips caches by name, so a repeated call reuses the same clips.
        impactSounds.Clear();
        tissueSounds.Clear();
        environmentSounds.Clear();
        foreach (var type in new[] { CollisionSoundType.Default, CollisionSoundType.MetalOnMetal, CollisionSoundType.WoodOnWood, CollisionSoundType.PlayerOnPlayer })
            impactSounds.Add(new ImpactSoundEntry { type = type, clip = ImpactClips.Get(type) });
        foreach (var type in Enum.GetValues<BodyPartType>())
            tissueSounds.Add(new TissueSoundEntry { type = type, clip = ImpactClips.Get(type) });
        environmentSounds.Add(new EnvironmentSoundEntry { type = EnvironmentSoundType.Lava, clip = ImpactClips.Get(EnvironmentSoundType.Lava) });
    }

    /// <summary>
    /// Used for the first fill and again when the pool runs dry. The object starts inactive and
    /// stays so until PlayClip takes it.
    /// </summary>
    private OneShotAudioEntry CreateSource()
    {
        var go = new GameObject("One shot audio");
        go.Transform.SetParent(Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.OutputGroup = mixerGroup;
        source.PlayOnAwake = false;
        go.SetActive(false);
        return new OneShotAudioEntry { gameObject = go, source = source };
    }

    /// <summary>Collision sound type of a pair of materials, the lower one first.</summary>
    public static CollisionSoundType SoundTypeFor(SoundMaterialType a, SoundMaterialType b)
    {
        // Sorting the pair lets the switch list each combination once: (Wood, Metal) becomes
        // (Metal, Wood). Metal on wood deliberately shares the wood sound, and a pair not listed
        // falls to Default.
        if (b < a)
            (a, b) = (b, a);
        return (a, b) switch
        {
            (SoundMaterialType.Metal, SoundMaterialType.Metal) => CollisionSoundType.MetalOnMetal,
            (SoundMaterialType.Metal, SoundMaterialType.Wood) => CollisionSoundType.WoodOnWood,
            (SoundMaterialType.Metal, SoundMaterialType.Player) => CollisionSoundType.PlayerOnPlayer,
            (SoundMaterialType.Wood, SoundMaterialType.Wood) => CollisionSoundType.WoodOnWood,
            (SoundMaterialType.Wood, SoundMaterialType.Player) => CollisionSoundType.PlayerOnPlayer,
            (SoundMaterialType.Player, SoundMaterialType.Player) => CollisionSoundType.PlayerOnPlayer,
            _ => CollisionSoundType.Default,
        };
    }

    /// <summary>Whether the pair sounded less than 0.5 s ago, in either order.</summary>
    public bool IsCoolingDown(GameObject? a, GameObject? b)
    {
        // Looks only at presence in the list, not at the time, so a pair becomes audible again
        // when Update has removed its entry, up to a frame after the 0.5 s.
        foreach (var entry in pairCooldowns)
            if ((entry.hitObject == a || entry.hitObject == b) && (entry.otherObject == a || entry.otherObject == b))
                return true;
        return false;
    }

    public void PlayCollisionSound(Collision collision, GameObject collidingObject, SoundMaterialType? material)
    {
        if (localSoundsDisabled || collision == null)
            return;
        var hit = collision.Collider == null ? null : collision.GameObject;
        if (hit == null)
            return;
        if (IsCoolingDown(hit, collidingObject))
            return;
        // The cooldown starts before the checks below, so a contact that ends up silent, for lack
        // of a material or of speed, also quiets its pair for 0.5 s.
        var entry = TakeCooldownEntry();
        entry.hitObject = hit;
        entry.otherObject = collidingObject;
        entry.cooldownUntil = Time.TimeAsDouble + PairCooldownSeconds;
        pairCooldowns.Add(entry);

        if (collision.GetContacts(contacts) == 0)
            return;
        // The first contact stands for the whole collision and gives both the materials and the
        // position.
        var contact = contacts[0];
        var a = MaterialOf(contact.OtherCollider);
        if (a == null)
            return;
        // The caller's material is only a fallback for its own side. The other collider must have
        // one itself or on its parent, or there is no sound.
        var b = MaterialOf(contact.ThisCollider) ?? material;
        if (b == null)
            return;
        var type = SoundTypeFor(a.Value, b.Value);
        var volume = VolumeFor(collision.RelativeVelocity);
        if (volume <= 0f)
            return;
        PlaySoundType(type, contact.Point, volume);
        if (networkSoundRelay != null)
            networkSoundRelay.PlayImpactSound(type, contact.Point, volume);
    }

    /// <summary>The sound material on a collider's object, else on its parent (one level).</summary>
    public static SoundMaterialType? MaterialOf(Collider? collider)
    {
        if (collider == null)
            return null;
        var own = collider.GetComponent<SoundMaterial>();
        if (own != null)
            return own.soundMaterial;
        var parent = collider.Transform.Parent;
        var up = parent == null ? null : parent.GameObject.GetComponent<SoundMaterial>();
        return up == null ? null : up.soundMaterial;
    }

    /// <summary>Loudness of a contact: its relative speed, full at 1 unit per second.</summary>
    public static float VolumeFor(Vector3 relativeVelocity) => MathF.Min(relativeVelocity.Length(), 1f);

    /// <summary>
    /// Reuses the last free entry, reset to blank for the caller to fill. With none free it makes a
    /// new one, which joins the free list when it expires, so the pool grows to the largest number
    /// needed at once.
    /// </summary>
    private AudioPoolEntry TakeCooldownEntry()
    {
        if (freeCooldowns.Count == 0)
            return new AudioPoolEntry();
        var last = freeCooldowns[^1];
        freeCooldowns.RemoveAt(freeCooldowns.Count - 1);
        last.hitObject = null;
        last.otherObject = null;
        last.cooldownUntil = 0;
        return last;
    }

    public void PlaySoundType(CollisionSoundType type, Vector3 position, float volume)
    {
        ImpactSoundEntry? entry = null;
        foreach (var e in impactSounds)
            if (e.type == type)
            {
                entry = e;
                break;
            }
        // Without a clip the spark and the recording are skipped as well, so a missing row
        // silences the type altogether.
        if (entry?.clip == null)
            return;
        PlayClip(entry.clip, position, volume, true);
        if (type == CollisionSoundType.MetalOnMetal)
            SpawnSpark(position);
        // Recorded here rather than in PlayCollisionSound, so sounds played directly by type reach
        // the replay too.
        var recorder = FightRecording.Recorder;
        if (recorder != null && recorder.IsRecording)
            recorder.RecordSound(type, position, volume);
    }

    public void PlayClip(AudioClip? clip, float x, float y, float z, float volume, bool spatial) => PlayClip(clip, new Vector3(x, y, z), volume, spatial);

    /// <summary>
    /// Plays a clip on a pooled source and returns the entry, or null without a clip. The entry
    /// still belongs to the pool: Update switches it off and hands it out again after busyUntil, so
    /// a caller must not keep it beyond that.
    /// </summary>
    public OneShotAudioEntry? PlayClip(AudioClip? clip, Vector3 position, float volume, bool spatial)
    {
        if (clip == null)
            return null;
        OneShotAudioEntry entry;
        if (freeSources.Count > 0)
        {
            // Taken from the end of the list, where removal shifts nothing.
            entry = freeSources[^1];
            freeSources.RemoveAt(freeSources.Count - 1);
        }
        else
        {
            // More than 64 sounds at once make extra sources, which stay in the pool afterwards.
            entry = CreateSource();
        }
        busySources.Add(entry);
        entry.gameObject.Transform.Position = position;
        entry.gameObject.SetActive(true);
        var source = entry.source;
        // The group is scene data set after the pool was filled.
        source.OutputGroup = mixerGroup;
        source.Clip = clip;
        // The random offset varies repeated hits, and the time scale slows sounds along with the
        // fight: at 0.5 the pitch lies between 0.3 and 0.7, and at 0 it can fall no lower than
        // MinPitch.
        source.Pitch = PitchFor(Time.TimeScale, CosmeticRandom.Range(-0.2f, 0.2f));
        source.SpatialBlend = spatial ? 1f : 0f;
        source.Volume = volume;
        source.Play();
        entry.busyUntil = Time.TimeAsDouble + clip.Length * MathF.Max(Time.TimeScale, 0.01f);
        return entry;
    }

    /// <summary>Time scale plus the random offset, kept above zero.</summary>
    public static float PitchFor(float timeScale, float offset) => MathF.Max(timeScale + offset, MinPitch);

    /// <summary>
    /// An environment sound replaces the tissue sound instead of adding to it, and one without a
    /// row in the table stays silent rather than falling back to tissue.
    /// </summary>
    public void PlayPartHitSound(Vector3 position, BodyPartType partType, DamageOrigin? origin)
    {
        if (origin is { } o && o.EnvironmentSoundType != EnvironmentSoundType.None)
        {
            EnvironmentSoundEntry? env = null;
            foreach (var e in environmentSounds)
                if (e.type == o.EnvironmentSoundType)
                {
                    env = e;
                    break;
                }
            if (env == null)
                return;
            if (o.EnvironmentSoundType == EnvironmentSoundType.Lava)
            {
                // Unscaled time keeps the gap at 0.1 real seconds in slow motion. The time is
                // stored only when a sound passes, so steady contact gives about ten a second
                // instead of blocking itself.
                var now = Time.UnscaledTimeAsDouble;
                if (now - lastLavaTime < LavaThrottleSeconds)
                    return;
                lastLavaTime = now;
            }
            PlayClip(env.clip, position, 1f, true);
            return;
        }
        foreach (var e in tissueSounds)
            if (e.type == partType)
            {
                PlayClip(e.clip, position, 1f, true);
                return;
            }
    }

    public void DisableLocalSounds() => localSoundsDisabled = true;

    /// <summary>
    /// Does nothing until Start has made the pool, or when there is no template.
    /// </summary>
    public void SpawnSpark(Vector3 position) => sparkPool?.Get(position, Quaternion.Identity);

    public void SpawnSand(Vector3 position) => sandPool?.Get(position, CombatEffects.Upward);

    protected override void Update()
    {
        var now = Time.TimeAsDouble;
        // Runs backwards because RemoveAt shifts the later entries down; going forwards would skip
        // the one after each removal.
        for (var i = busySources.Count - 1; i >= 0; i--)
        {
            var entry = busySources[i];
            if (entry.busyUntil > now)
                continue;
            entry.gameObject.SetActive(false);
            busySources.RemoveAt(i);
            freeSources.Add(entry);
        }
        // Sources are handed back even with local sounds off, since direct calls can still play;
        // the cooldowns can rest, because PlayCollisionSound no longer reads or adds any.
        if (localSoundsDisabled)
            return;
        for (var i = pairCooldowns.Count - 1; i >= 0; i--)
        {
            var entry = pairCooldowns[i];
            if (entry.cooldownUntil > now)
                continue;
            pairCooldowns.RemoveAt(i);
            freeCooldowns.Add(entry);
        }
    }
}
