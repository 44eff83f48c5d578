using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Control;

/// <summary>
/// Yaws the fighter's body every physics step, by turn input or, in aim mode, toward a target yaw.
/// Input sources write <see cref="turnInput"/>, <see cref="extraTurnInput"/> and <see cref="targetYaw"/>.
/// </summary>
public sealed class FighterTurning : Component
{
    private const float DeadBand = 0.1f;
    private const float AimTolerance = 1f;

    /// <summary>Degrees per second at full input.</summary>
    public float turnSpeed = 100f;

    /// <summary>-1..1.</summary>
    public float turnInput;

    /// <summary>Added to <see cref="turnInput"/>.</summary>
    public float extraTurnInput;

    public bool aimMode;

    /// <summary>Degrees.</summary>
    public float targetYaw;

    private Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    public void SetAimMode(bool value) => aimMode = value;

    protected override void FixedUpdate()
    {
        if (body == null)
            return;
        var rotation = body.Rotation;
        var input = turnInput + extraTurnInput;
        if (aimMode)
        {
            var yaw = Wrap360(Euler.FromQuaternion(rotation).Y);
            var target = Wrap360(targetYaw);
            // The band is measured the short way round, so it holds across 0/360 too.
            if (MathF.Abs(MathX.DeltaAngle(target, yaw)) > AimTolerance)
                input = Wrap360(yaw - target) < 180f ? -1f : 1f;
        }
        if (MathF.Abs(input) <= DeadBand)
            return;
        // Inside a step the frame time is the fixed step, so the turn rate holds at every time scale.
        var step = Quaternion.CreateFromAxisAngle(Vector3.UnitY, input * turnSpeed * Time.DeltaTime * MathX.Deg2Rad);
        body.MoveRotation(rotation * step);
    }

    private static float Wrap360(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
