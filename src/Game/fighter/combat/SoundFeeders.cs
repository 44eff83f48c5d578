using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>
/// A fighter's outer body collider: a damageable part that blades never cut, which sounds when
/// something that is not its own fighter hits it.
/// </summary>
public sealed class BodyPartCollisionReporter : Component, IDamageablePart, ICollisionListener
{
    public PlayerCharacter? owner;
    /// <summary>This world runs as a pure network client: the server decides, this peer only shows it.</summary>
    public bool isClientOnly => NetworkFacts.IsClientOnly;

    public List<BloodPaintReceiver> BladePaintables { get; set; } = new();

    public void Cut(DamageOrigin? origin)
    {
    }

    public bool IsCuttable() => false;

    public bool IsBone() => false;

    protected override void Start()
    {
        owner = GetComponentInParent<PlayerCharacter>();
    }

    public void OnCollisionEnter(Collision collision)
    {
        var sounds = ImpactSoundManager.instance;
        if (isClientOnly || sounds == null || collision.Collider == null)
            return;
        var other = collision.GameObject.GetComponentInParent<PlayerCharacter>();
        if (other == owner && owner != null)
            return;
        sounds.PlayCollisionSound(collision, GameObject, SoundMaterialType.Player);
    }
}

/// <summary>A pooled effect (sparks, sand) that hands itself back to its pool <see cref="destroyTime"/> after it was taken.</summary>
public sealed class MetalImpact : Component
{
    public float destroyTime = 1f;

    protected override void OnEnable()
    {
        var marker = GetComponent<PooledEffect>();
        if (marker != null && marker.Pool != null)
            marker.Pool.ReleaseAfter(GameObject, destroyTime);
    }

    // An effect handed back early (or only warmed up by its pool) must not be handed back a second time.
    protected override void OnDisable()
    {
        var marker = GetComponent<PooledEffect>();
        if (marker != null)
            marker.CancelInvoke();
    }
}

/// <summary>Kicks up a puff of sand from the manager's pool on the step a foot first touches the ground.</summary>
public sealed class FootSand : Component
{
    public const float RayLength = 0.05f;

    public bool isGrounded;

    private Transform? fighterRoot;

    protected override void Start()
    {
        var fighter = GetComponentInParent<PlayerCharacter>();
        fighterRoot = fighter == null ? null : fighter.Transform;
    }

    protected override void FixedUpdate()
    {
        if (FindGround(out var point))
        {
            if (!isGrounded)
                ImpactSoundManager.instance?.SpawnSand(point);
            isGrounded = true;
        }
        else
        {
            isGrounded = false;
        }
    }

    /// <summary>The nearest hit below that is not the fighter's own body.</summary>
    private bool FindGround(out Vector3 point)
    {
        var found = Physics.RaycastOutside(Transform.Position, -Vector3.UnitY, fighterRoot, out var hit, RayLength, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        point = found ? hit.Point : default;
        return found;
    }
}
