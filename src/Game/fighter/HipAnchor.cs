using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// Keeps the kinematic body that the hip's balance joint holds on to over the hip. The joint leaves
/// every linear motion free, so this changes no force; it keeps the facing object that rides on the
/// anchor with the fighter, where the cameras look.
/// </summary>
public sealed class HipAnchor : Component
{
    public Rigidbody? hip;

    private Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body != null && hip != null)
            body.MovePosition(hip.Position);
    }
}
