using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter;

/// <summary>Two of a fighter's colliders that overlap by design and must not push each other.</summary>
public sealed class IgnoredColliderPair
{
    public Collider? first;
    public Collider? second;

    public IgnoredColliderPair()
    {
    }

    public IgnoredColliderPair(Collider first, Collider second)
    {
        this.first = first;
        this.second = second;
    }

    public void Apply()
    {
        if (first != null && second != null)
            Physics.IgnoreCollision(first, second);
    }
}

/// <summary>A collider that never touches the colliders listed here.</summary>
public sealed class CollisionIgnoreList : Component
{
    public List<Collider> ignoredColliders = new();
    public Collider? ownCollider;

    protected override void Awake()
    {
        ownCollider = GetComponent<Collider>();
        if (ownCollider == null)
            return;
        foreach (var other in ignoredColliders)
            if (other != null)
                Physics.IgnoreCollision(ownCollider, other);
    }
}

/// <summary>
/// Keeps armour off the body under it. Local colliders are the ones the chest armour sits on, outside
/// colliders the ones the upper-arm armour sits on; the two groups never touch each other either.
/// </summary>
public sealed class ArmourCollisionFilter : Component
{
    public List<Collider> localColliders = new();
    public List<Collider> outsideColliders = new();

    protected override void Awake() => IgnorePairs(localColliders, outsideColliders);

    /// <summary>After an equip: chest armour ignores the local group, arm armour the outside group, and each other.</summary>
    public void IgnoreArmourCollisions(List<ArmourLayer>? localArmours, List<ArmourLayer>? outsideArmours)
    {
        var local = Gather(localArmours);
        var outside = Gather(outsideArmours);
        IgnoreWithOutsideColliders(outside);
        IgnoreWithLocalColliders(local);
        IgnorePairs(local, outside);
    }

    public void IgnoreWithOutsideColliders(List<Collider>? colliders)
    {
        if (colliders != null)
            IgnorePairs(outsideColliders, colliders);
    }

    public void IgnoreWithLocalColliders(List<Collider>? colliders)
    {
        if (colliders != null)
            IgnorePairs(localColliders, colliders);
    }

    private static List<Collider> Gather(List<ArmourLayer>? layers)
    {
        var all = new List<Collider>();
        if (layers == null)
            return all;
        foreach (var layer in layers)
            if (layer != null)
                foreach (var c in layer.colliders)
                    if (c != null)
                        all.Add(c);
        return all;
    }

    private static void IgnorePairs(List<Collider>? a, List<Collider>? b)
    {
        if (a == null || b == null)
            return;
        foreach (var x in a)
        {
            if (x == null)
                continue;
            foreach (var y in b)
                if (y != null)
                    Physics.IgnoreCollision(x, y);
        }
    }
}

/// <summary>The root of an armour item: its offset on the left side and its colliders.</summary>
public sealed class ArmourLayer : Component
{
    public Transform? mountTransform;
    public List<Collider> colliders = new();
}
