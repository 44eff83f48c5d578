using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Match.Visuals;

/// <summary>Spins a prop: every frame its body is given the torque (<see cref="speedx"/>, <see cref="speedy"/>, <see cref="speedz"/>), the other way round with <see cref="direction"/>.</summary>
public sealed class AddTorque : Component
{
    public Rigidbody? rb;
    public bool direction;
    public int speedx = 40000;
    public int speedy = 40000;
    public int speedz = 40000;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (rb == null)
            return;
        var sign = direction ? -1f : 1f;
        rb.AddTorque(new Vector3(speedx, speedy, speedz) * sign);
    }
}
