using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>A blade collider that cuts what it touches; it weighs a bone hit by the contact impulse.</summary>
public sealed class BladeCollider : Component, ICollisionListener
{
    public BladePenetration? blade;
    public bool disableLocalLogic;

    public void OnCollisionEnter(Collision collision)
    {
        if (disableLocalLogic || NetworkFacts.IsClientOnly || collision.Collider == null)
            return;
        var part = DamageableParts.Find(collision.GameObject);
        if (part == null || !part.IsCuttable() || BladeOwner.IsOwnBody(this, collision.GameObject))
            return;
        if (part.IsBone() && (blade == null || !blade.IsHitStrongEnough(part, collision.Collider, collision.Impulse.Length())))
            return;
        if (collision.ContactCount > 0)
            WoundMarks.Mark(part, collision.Contacts[0].Point);
        part.Cut(null);
    }
}

/// <summary>A trigger on a blade that counts as its tip.</summary>
public sealed class BladeChild : Component, ITriggerListener
{
    public BladePenetration? blade;

    protected override void Awake()
    {
        if (blade == null && Transform.Parent != null)
            blade = Transform.Parent.GameObject.GetComponent<BladePenetration>();
    }

    public void OnTriggerEnter(Collider other) => blade?.OnTipEnter(other);

    public void OnTriggerExit(Collider other) => blade?.OnTipExit(other);
}

/// <summary>
/// A trigger around a long blade: while a body's outer (uncuttable) collider is inside it, the blade
/// passes through that collider, so it reaches the parts within; from the first physics step after the
/// last one left, it collides again.
/// </summary>
public sealed class LargeBladeTrigger : Component, ITriggerListener
{
    public BladeHitHandler? handler;
    public bool isInside;
    public readonly List<Collider> ignoredColliders = new(32);
    public readonly List<GameObject> insideObjects = new(32);
    /// <summary>This world runs as a pure network client: the server decides, this peer only shows it.</summary>
    public bool isClientOnly => NetworkFacts.IsClientOnly;

    private readonly List<Collider> entering = new(8);

    protected override void Awake()
    {
        if (handler == null && Transform.Parent != null)
            handler = Transform.Parent.GameObject.GetComponent<BladeHitHandler>();
    }

    public void OnTriggerEnter(Collider other) => Enter(other);

    public void OnTriggerExit(Collider other) => Exit(other);

    public void Enter(Collider other)
    {
        if (isClientOnly || other == null)
            return;
        var part = DamageableParts.Find(other.GameObject);
        if (part == null || part.IsCuttable() || BladeOwner.IsOwnBody(this, other.GameObject))
            return;
        isInside = true;
        entering.Clear();
        other.GameObject.GetComponents(entering);
        handler?.SetCollisionIgnored(entering, true);
        ignoredColliders.AddRange(entering);
        insideObjects.Add(other.GameObject);
    }

    public void Exit(Collider other)
    {
        if (isClientOnly || other == null)
            return;
        isInside = false;
        if (other.GameObject.GetComponentInParent<IDamageablePart>() != null)
            insideObjects.Remove(other.GameObject);
    }

    protected override void FixedUpdate()
    {
        if (isClientOnly || insideObjects.Count > 0 || ignoredColliders.Count == 0)
            return;
        handler?.SetCollisionIgnored(ignoredColliders, false);
        ignoredColliders.Clear();
    }
}

/// <summary>Another trigger of a large blade, feeding its entries and exits to the parent's trigger.</summary>
public sealed class LargeBladeTriggerChild : Component, ITriggerListener
{
    public LargeBladeTrigger? largeBladeTrigger;

    protected override void Awake()
    {
        if (largeBladeTrigger == null && Transform.Parent != null)
            largeBladeTrigger = Transform.Parent.GameObject.GetComponent<LargeBladeTrigger>();
    }

    public void OnTriggerEnter(Collider other) => largeBladeTrigger?.Enter(other);

    public void OnTriggerExit(Collider other) => largeBladeTrigger?.Exit(other);
}

/// <summary>Marks a surface (a target, a shield) whose penetrations a blade tip tracks.</summary>
public sealed class PenetrableSurface : Component
{
}
