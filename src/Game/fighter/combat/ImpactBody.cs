using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>A weapon or equipment body: sounds its contacts and registers with the replay recorder.</summary>
public class ImpactBody : Component, ICollisionListener
{
    public Rigidbody? body;
    public Transform? centreOfMass;
    public bool isDisplayCopy;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (body != null && centreOfMass != null)
            body.CenterOfMass = centreOfMass.LocalPosition;
        if (!isDisplayCopy)
            FightRecording.Recorder?.AddEquipment(this);
    }

    /// <summary>Copies made only to be shown on the animated body are not recorded.</summary>
    public void MarkDisplayCopy() => isDisplayCopy = true;

    public virtual void OnCollisionEnter(Collision collision)
    {
        var sounds = ImpactSoundManager.instance;
        if (sounds != null)
            sounds.PlayCollisionSound(collision, GameObject, null);
    }
}

/// <summary>
/// The weapon body of a blade: a contact through one of its "BladeCollider" colliders cuts the part it
/// touched (bone only when hit hard enough), and contacts with other fighters sound.
/// </summary>
public sealed class BladeHitHandler : ImpactBody
{
    public BladePenetration? penetration;
    public List<Collider> bladeColliders = new();
    /// <summary>This world runs as a pure network client: the server decides, this peer only shows it.</summary>
    public bool isClientOnly => NetworkFacts.IsClientOnly;
    public Transform? bladeTip;
    public float attackReach = 1.8f;
    public float retreatDistance = 1.4f;
    public string bladeTag = BladeLayout.BladeTag;

    private readonly ContactPoint[] contacts = new ContactPoint[128];

    protected override void Start()
    {
        base.Start();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (isClientOnly)
            return;
        var n = collision.GetContacts(contacts);
        for (var i = 0; i < n; i++)
        {
            var own = contacts[i].ThisCollider;
            if (own == null || own.GameObject.Tag != bladeTag)
                continue;
            var other = contacts[i].OtherCollider;
            if (other != null)
                CutPart(other, collision.RelativeVelocity.Length());
            break;
        }
        var sounds = ImpactSoundManager.instance;
        if (sounds != null && collision.Collider != null
            && collision.GameObject.GetComponentInParent<PlayerCharacter>() != GetComponentInParent<PlayerCharacter>())
            sounds.PlayCollisionSound(collision, GameObject, null);
    }

    private void CutPart(Collider other, float speed)
    {
        var part = DamageableParts.Find(other.GameObject);
        if (part == null || !part.IsCuttable() || BladeOwner.IsOwnBody(this, other.GameObject))
            return;
        if (part.IsBone() && (penetration == null || !penetration.IsHitStrongEnough(part, other, speed)))
            return;
        part.Cut(null);
    }

    /// <summary>Switches contacts between the given colliders and every blade collider off or back on.</summary>
    public void SetCollisionIgnored(List<Collider>? colliders, bool ignore)
    {
        if (colliders == null || bladeColliders == null)
            return;
        foreach (var c in colliders)
            foreach (var blade in bladeColliders)
                if (c != null && blade != null)
                    Physics.IgnoreCollision(c, blade, ignore);
    }
}
