using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter;

/// <summary>Holds a body at a set velocity; a near-zero velocity leaves the body alone.</summary>
public sealed class SetVelocity : Component
{
    public Rigidbody? objectRigidbody;
    public Vector3 velocityToSet;

    protected override void FixedUpdate()
    {
        if (objectRigidbody != null && velocityToSet.Length() > 0.05f)
            objectRigidbody.Velocity = velocityToSet;
    }
}
