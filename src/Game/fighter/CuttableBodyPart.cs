using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// One organ, muscle, blood vessel or bone of a fighter. Cutting it kills (vital), bleeds (vessel),
/// weakens joints (muscle) or drops it out of the blades' way (bone), and tells replays and clients.
/// Its id is its position, from 0, in its fighter's own list of cuttable parts.
/// </summary>
public class CuttableBodyPart : Component, IDamageablePart
{
    public PlayerCharacter? owner;
    public bool isVital;
    public bool isBloodVessel;
    public double bleedRate = 0.0666;
    public bool isCut;
    public GameObject? bloodParticleObject;
    public ParticleSystem? bloodParticles;
    public DeathReason deathReason;
    public BodyPartType partType;
    public int partId = -1;
    public CuttableBodyPart? parentPart;
    public readonly List<CuttableBodyPart> childParts = new();
    public bool cutPending;
    public DamageOrigin? pendingOrigin;
    /// <summary>This world runs as a pure network client: the server decides, this peer only shows it.</summary>
    private bool clientOnly;

    /// <summary>Cuts do nothing: on a pure network client, and on a replay's copy, which sets it.</summary>
    public bool isClientOnly
    {
        get => clientOnly || NetworkFacts.IsClientOnly;
        set => clientOnly = value;
    }
    public readonly List<JointPower> muscleJoints = new();
    public IDamageRelay? damageSync;
    public GameObject? jointObject;
    public GameObject? jointNameFilter;
    public bool bleedAdded;

    public List<BloodPaintReceiver> BladePaintables { get; set; } = new();

    public bool WeakensJoints => !isVital && !isBloodVessel && partType != BodyPartType.Bone;

    public bool IsCuttable() => true;

    public bool IsBone() => partType == BodyPartType.Bone;

    protected override void Awake()
    {
        if (parentPart != null)
            parentPart.childParts.Add(this);
    }

    protected override void Start()
    {
        if (bloodParticleObject != null)
        {
            bloodParticleObject.SetActive(false);
            bloodParticles = bloodParticleObject.GetComponent<ParticleSystem>();
        }
        CollectMuscleJoints();
        owner = GetComponentInParent<PlayerCharacter>();
        if (isBloodVessel && owner != null)
            owner.bloodVessels.Add(this);
    }

    // A cut that waits for the parent lasts until this part's next frame update.
    protected override void Update()
    {
        if (!cutPending)
            return;
        cutPending = false;
        pendingOrigin = null;
    }

    private void CollectMuscleJoints()
    {
        if (!WeakensJoints)
            return;
        var source = jointObject != null ? jointObject : GameObject;
        var found = source.GetComponents<JointPower>();
        if (found.Length == 0 && source.Transform.Parent != null)
            found = source.Transform.Parent.GameObject.GetComponents<JointPower>();
        foreach (var power in found)
        {
            if (jointNameFilter != null && power.jointName != jointNameFilter.Name)
                continue;
            muscleJoints.Add(power);
            power.AddMuscle(this);
        }
    }

    public void Cut(DamageOrigin? origin)
    {
        if (isClientOnly || isCut)
            return;
        if (parentPart != null && !parentPart.isCut)
        {
            pendingOrigin = origin;
            cutPending = true;
            return;
        }
        var given = origin ?? new DamageOrigin(EnvironmentSoundType.None);
        isCut = true;
        if (owner != null)
        {
            if (isVital)
                owner.DieIfAlive(deathReason);
            else if (isBloodVessel)
                AddBleed();
        }
        if (partType == BodyPartType.Bone)
            GameObject.Layer = Core.GameLayers.CutBone;
        PlayCutEffects(given);
        if (WeakensJoints)
        {
            // A dead fighter's joints sit at 1 %; the first power step (10 % or more) would stiffen the corpse.
            var limp = owner != null && !owner.isAlive;
            if (!limp)
                foreach (var power in muscleJoints)
                    power.StepDownPower();
        }
        if (damageSync != null)
            damageSync.Destroyed(partId, given);
        foreach (var child in childParts)
            if (child.cutPending)
            {
                child.cutPending = false;
                child.Cut(child.pendingOrigin);
            }
    }

    /// <summary>A vessel adds its rate to the fighter's bleeding once.</summary>
    public void AddBleed()
    {
        if (!isBloodVessel || bleedAdded || owner == null)
            return;
        bleedAdded = true;
        owner.bleedRate += bleedRate;
        owner.StartBleeding();
    }

    /// <summary>Sound, blood and replay record of a cut; clients and replay playback call it too.</summary>
    public void PlayCutEffects(DamageOrigin? origin)
    {
        var sounds = ImpactSoundManager.instance;
        if (sounds != null)
            sounds.PlayPartHitSound(Transform.Position, partType, origin);
        var environmental = origin is { IsEnvironmental: true };
        if (bloodParticleObject != null && !environmental)
        {
            bloodParticleObject.SetActive(true);
            BloodDecalRenderer.instance?.SpawnBloodEffect(bloodParticleObject.Transform.Position);
            if (bloodParticles != null && (owner == null || owner.isAlive || !isBloodVessel))
                bloodParticles.Play();
        }
        if (owner != null)
            FightRecording.Recorder?.RecordDamageablePart(partId, owner.GameObject, DamageRecordKind.Cut, origin);
    }

    public void StopBleeding()
    {
        if (damageSync != null)
            damageSync.StopBleeding(partId);
        StopBloodEffects();
    }

    public void StopBloodEffects()
    {
        if (bloodParticleObject != null && bloodParticles != null)
            bloodParticles.Stop();
        if (owner != null)
            FightRecording.Recorder?.RecordDamageablePart(partId, owner.GameObject, DamageRecordKind.StoppedBleeding, null);
    }

    /// <summary>Stops and clears the blood (replay seeking).</summary>
    public void ClearBloodEffects()
    {
        if (bloodParticleObject == null || bloodParticles == null)
            return;
        bloodParticles.Stop(true);
    }

    /// <summary>Shows the blood as it would stand <paramref name="time"/> seconds after the cut.</summary>
    public void SeekBloodEffects(float time)
    {
        if (bloodParticleObject == null || bloodParticles == null)
            return;
        bloodParticles.CollisionEnabled = false;
        bloodParticleObject.SetActive(true);
        bloodParticles.Stop(true);
        bloodParticles.Play();
        const float step = 1f / 60f;
        for (var t = 0f; t < time; t += step)
            bloodParticles.Simulate(MathF.Min(step, time - t));
        bloodParticles.Play();
        bloodParticles.CollisionEnabled = true;
    }
}
