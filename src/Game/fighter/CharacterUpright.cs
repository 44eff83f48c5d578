/*
 * Each physics step pulls the top of the object's own body up and its bottom down along the
 * world's vertical, then scales down its spin; without a Rigidbody it does nothing.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter;

/// <summary>Rights a body with a force couple about its origin and can damp its spin.</summary>
public sealed class CharacterUpright : Component
{
    public Rigidbody? rigidbody;
    public bool keepUpright = true;
    public float uprightForce = 10f;
    public float uprightOffset = 1.45f;
    public float additionalUpwardForce = 10f;
    public float dampenAngularForce;

    protected override void Awake()
    {
        rigidbody = GetComponent<Rigidbody>();
        if (rigidbody != null)
            rigidbody.MaxAngularVelocity = 40f;
    }

    protected override void FixedUpdate()
    {
        if (rigidbody == null)
            return;
        if (keepUpright)
        {
            var origin = Transform.Position;
            var up = Transform.Up;
            // By default 20 up and 10 down leave a net lift of 10, and a righting moment that
            // vanishes when upright.
            rigidbody.AddForceAtPosition(Vector3.UnitY * (uprightForce + additionalUpwardForce), origin + up * uprightOffset);
            rigidbody.AddForceAtPosition(-Vector3.UnitY * uprightForce, origin - up * uprightOffset);
        }
        // Damping 5 at a 0.02 s step keeps 90 % of the spin.
        if (dampenAngularForce > 0f)
            rigidbody.AngularVelocity *= 1f - Time.DeltaTime * dampenAngularForce;
    }
}
