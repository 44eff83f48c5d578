/*
 * Builds ready-made colliders and bodies for the physics tests and records the callbacks they
 * receive. A test creates its host, calls the builders, and adds an EventRecorder to the objects
 * it watches. The physics world then calls the recorder through the two listener interfaces while
 * frames are stepped, and the test reads the counters and the log afterwards.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Engine.Tests.PhysicsLayer;

using Physics = Marrowsteel.Engine.Physics.Physics;

/// <summary>Small scene pieces shared by the physics tests.</summary>
internal static class PhysicsFixtures
{
    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top face lies at y = 0 and heights in the
    /// tests read as heights above ground.
    /// </summary>
    public static BoxCollider Ground(int layer = 0)
    {
        var go = new GameObject("Ground") { Layer = layer };
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        return box;
    }

    public static Rigidbody Box(string name, Vector3 position, float mass = 1f, float size = 0.5f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var col = go.AddComponent<BoxCollider>();
        col.Size = new Vector3(size);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Capsule(string name, Vector3 position, float mass, float radius, float height, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
            go.Transform.SetParent(parent, false);
        // Set after parenting, so the given position is a world position even under a moved
        // parent.
        go.Transform.Position = position;
        var col = go.AddComponent<CapsuleCollider>();
        col.Radius = radius;
        col.Height = height;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // The absolute value makes q and -q, which are the same rotation, compare as equal. The
        // cap at 1 keeps rounding from giving Acos an input that yields NaN. A quarter turn gives
        // a dot of about 0.7071, an Acos of 45 degrees, doubled to 90.
        var d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * MathX.Rad2Deg;
    }
}

/// <summary>Records what the physics world tells an object.</summary>
internal sealed class EventRecorder : Component, ICollisionListener, ITriggerListener
{
    public readonly List<string> Log = new();
    /// <summary>
    /// A speed is a length and so never negative: -1 marks that no enter has been recorded yet.
    /// </summary>
    public float FirstEnterRelativeSpeed = -1f;
    public Vector3 FirstEnterImpulse;
    public Vector3 FirstEnterNormal;
    public int Enters, Stays, Exits, TriggerEnters, TriggerStays, TriggerExits;

    public void OnCollisionEnter(Collision collision)
    {
        Enters++;
        Log.Add("enter " + collision.Collider.Name);
        if (FirstEnterRelativeSpeed < 0f)
        {
            FirstEnterRelativeSpeed = collision.RelativeVelocity.Length();
            FirstEnterImpulse = collision.Impulse;
            FirstEnterNormal = collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.Zero;
        }
    }

    public void OnCollisionStay(Collision collision) => Stays++;

    public void OnCollisionExit(Collision collision)
    {
        Exits++;
        Log.Add("exit " + collision.Collider.Name);
    }

    public void OnTriggerEnter(Collider other)
    {
        TriggerEnters++;
        Log.Add("tenter " + other.Name);
    }

    public void OnTriggerStay(Collider other) => TriggerStays++;

    public void OnTriggerExit(Collider other)
    {
        TriggerExits++;
        Log.Add("texit " + other.Name);
    }
}
