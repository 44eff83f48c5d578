/*
 * Logs contact measurements and moves an object from the keyboard, in three components that share
 * no state and do not call one another. The impact probe looks up its body and collider in Awake,
 * then measures inside the trigger and collision callbacks. Those two callbacks latch on separate
 * flags, so a trigger contact does not use up the collision report. The mover prepares its child
 * in Start and polls the keys in Update.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter;

/// <summary>Logs how fast two bodies met: on the first trigger contact with a body, and on the first collision.</summary>
public sealed class CalculateImpactForce : Component, ITriggerListener, ICollisionListener
{
    public const float RaySeconds = 1000f;

    public Rigidbody? parentRigidbody;
    public Collider? thisCollider;
    public bool collisionDone;
    public bool doCollision = true;
    private bool triggerDone;

    protected override void Awake()
    {
        // A reference assigned before Awake is kept; the lookup only fills a missing one.
        parentRigidbody ??= GetComponentInParent<Rigidbody>();
        thisCollider ??= GetComponent<Collider>();
    }

    public void OnTriggerEnter(Collider other)
    {
        var otherBody = other.AttachedRigidbody;
        if (triggerDone || !doCollision || otherBody == null || parentRigidbody == null || thisCollider == null)
            return;
        // Set only after the checks pass, so touching a collider without a rigidbody does not
        // spend the single measurement.
        triggerDone = true;
        var mine = parentRigidbody.GetPointVelocity(otherBody.Position);
        var theirs = otherBody.GetPointVelocity(parentRigidbody.Position);
        Log.Info("CollisionMagnitude1:" + (mine + theirs).Length());
        var a = Closest(thisCollider, other.Transform.Position);
        var b = Closest(other, Transform.Position);
        var middle = (a + b) * 0.5f;
        // Both velocities are taken at the same point, so spin counts and the difference is how
        // one body moves relative to the other: 3 and -1 along X give a length of 4.
        var relative = parentRigidbody.GetPointVelocity(middle) - otherBody.GetPointVelocity(middle);
        Log.Info("collisionMagnitude2:" + relative.Length());
        DebugDraw.Ray(middle, relative, Color.Red, RaySeconds);
        DebugDraw.Ray(a, mine, Color.Green, RaySeconds);
        DebugDraw.Ray(b, theirs, Color.Blue, RaySeconds);
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (collisionDone)
            return;
        collisionDone = true;
        Log.Info("Unity collision inpulse:" + collision.Impulse.Length());
        Log.Info("Unity collision velocity:" + collision.RelativeVelocity.Length());
    }

    /// <summary>The point of the collider's bounds nearest to a point.</summary>
    private static Vector3 Closest(Collider collider, Vector3 point)
    {
        var (min, max) = collider.Bounds;
        // Clamps per axis: with bounds from 0 to 1, the point (2, 0.5, -1) gives (1, 0.5, 0). A
        // point inside the bounds comes back unchanged.
        return Vector3.Clamp(point, min, max);
    }
}

/// <summary>Logs the time since the scene loaded at the first collision.</summary>
public sealed class CalculateTimeToCollision : Component, ICollisionListener
{
    private bool done;

    public void OnCollisionEnter(Collision collision)
    {
        if (done)
            return;
        done = true;
        Log.Info("COLLISION TIME:" + Time.TimeSinceLevelLoad);
    }
}

/// <summary>Moves itself with W A S D, 0.01 a frame, and jumps 0.75 along the last direction on Space; the body below rides along kinematic.</summary>
public sealed class MovePainterTest : Component
{
    public const float Step = 0.01f, Jump = 0.75f;
    public Vector3 direction;

    protected override void Start()
    {
        if (Transform.ChildCount > 0)
            Transform.GetChild(0).GameObject.SetActive(true);
        var body = GetComponentInChildren<Rigidbody>(true);
        // Kinematic, so gravity and contacts do not pull the body away from the transform moved in
        // Update.
        if (body != null)
            body.IsKinematic = true;
    }

    protected override void Update()
    {
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.D))
            move += Vector3.UnitX;
        if (Input.GetKey(KeyCode.A))
            move -= Vector3.UnitX;
        if (Input.GetKey(KeyCode.W))
            move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.S))
            move -= Vector3.UnitY;
        // Opposite keys cancel to zero, which leaves the last direction in place for a later jump.
        // W with D gives (1, 1, 0), not normalized, so a diagonal step is about 0.014 long.
        if (move != Vector3.Zero)
        {
            direction = move;
            Transform.Position += move * Step;
        }
        // Runs after the move, so a key pressed in the same frame already steers the jump. Before
        // the first move the direction is zero and Space does nothing.
        if (Input.GetKeyDown(KeyCode.Space))
            Transform.Position += direction * Jump;
    }
}
