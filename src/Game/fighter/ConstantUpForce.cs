using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter;

/// <summary>Pushes a body along its own up axis every physics step.</summary>
public sealed class ConstantUpForce : Component
{
    public float thrust = 60f;
    public Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body != null)
            body.AddForce(Transform.Up * thrust);
    }
}
