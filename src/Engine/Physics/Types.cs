using System.Numerics;

namespace Marrowsteel.Engine.Physics;

/// <summary>Result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>Whether a query sees trigger colliders; UseGlobal follows <see cref="Physics.QueriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}

public enum ForceMode
{
    /// <summary>Continuous force in newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>Continuous acceleration, mass ignored, applied over the next physics step.</summary>
    Acceleration,
    /// <summary>Instant change of momentum.</summary>
    Impulse,
    /// <summary>Instant change of velocity, mass ignored.</summary>
    VelocityChange,
}

public enum RigidbodyInterpolation
{
    None,
    /// <summary>The drawn pose blends between the last two physics steps.</summary>
    Interpolate,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Continuous collision detection, for fast small bodies such as blades.</summary>
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>One contact point of a collision, seen from the receiving collider.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal;
    /// <summary>Penetration depth (positive when overlapping).</summary>
    public float Separation;
    public Collider? ThisCollider;
    public Collider? OtherCollider;
    /// <summary>Normal impulse of this point in the step (newton seconds).</summary>
    public float Impulse;
}

/// <summary>Surface values of a collider: friction, bounciness and a slot the game keys its sounds on.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "Default") => Name = name;

    public string Name { get; set; }

    public float DynamicFriction { get; set; } = 0.6f;

    public float StaticFriction { get; set; } = 0.6f;

    public float Bounciness { get; set; }
}

/// <summary>Receives contact events of the colliders on its object and, for a body, of the body's colliders.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision) { }

    void OnCollisionStay(Collision collision) { }

    void OnCollisionExit(Collision collision) { }
}

/// <summary>Receives trigger events of the colliders on its object and, for a body, of the body's colliders.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }

    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }
}

/// <summary>Told when a joint on its object breaks, before the joint is destroyed.</summary>
public interface IJointBreakListener
{
    void OnJointBreak(float breakForce);
}

/// <summary>
/// A contact between two colliders, seen from one side. The instance is reused for every event:
/// read it inside the callback and copy what you keep.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] contacts = new ContactPoint[4];
    internal int contactCount;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The receiving collider (the one whose object or body is told).</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other collider's velocity minus this one's at the contact, measured before the solve.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse that the solve applied to this side in the step (zero on exit).</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount => contactCount;

    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, contactCount);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        return contacts[index];
    }

    /// <summary>Copies the contacts into a caller's buffer; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        var n = Math.Min(buffer.Length, contactCount);
        Array.Copy(contacts, buffer, n);
        return n;
    }

    public int GetContacts(List<ContactPoint> buffer)
    {
        buffer.Clear();
        for (var i = 0; i < contactCount; i++)
            buffer.Add(contacts[i]);
        return contactCount;
    }
}

/// <summary>A set of layers as a bit mask, and the 32 layer names.</summary>
public struct LayerMask
{
    private static readonly string[] names = CreateNames();

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;

    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    private static string[] CreateNames()
    {
        var n = new string[32];
        for (var i = 0; i < 32; i++)
            n[i] = string.Empty;
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    /// <summary>Names a layer (project setting); an empty name frees it.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32u)
            throw new ArgumentOutOfRangeException(nameof(layer), "Layer must be 0..31");
        names[layer] = name ?? string.Empty;
    }

    public static string LayerToName(int layer) => (uint)layer < 32u ? names[layer] : string.Empty;

    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (var i = 0; i < 32; i++)
            if (names[i] == name)
                return i;
        return -1;
    }

    /// <summary>Mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var m = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0)
                m |= 1 << l;
        }
        return m;
    }
}
