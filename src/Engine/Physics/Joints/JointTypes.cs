namespace Marrowsteel.Engine.Physics;

public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}

/// <summary>A drive toward a target: spring (per radian or metre), damper (per radian or metre per second), force cap.</summary>
public struct JointDrive
{
    public float PositionSpring;
    public float PositionDamper;
    public float MaximumForce;

    public JointDrive(float spring, float damper, float maximumForce)
    {
        PositionSpring = spring;
        PositionDamper = damper;
        MaximumForce = maximumForce;
    }

    /// <summary>No spring, no damper, no force cap: the drive does nothing.</summary>
    public static JointDrive None => new(0f, 0f, float.MaxValue);

    internal readonly bool IsActive => PositionSpring > 0f || PositionDamper > 0f;
}

/// <summary>An angular (degrees) or linear (metres) limit.</summary>
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;

    public SoftJointLimit(float limit)
    {
        Limit = limit;
        Bounciness = 0f;
        ContactDistance = 0f;
    }
}

/// <summary>Hinge spring: spring, damper and target angle in degrees.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>Hinge angle limits in degrees.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
    public float Bounciness;

    public JointLimits(float min, float max)
    {
        Min = min;
        Max = max;
        Bounciness = 0f;
    }
}

/// <summary>
/// Maps a spring-damper drive onto the implicit soft constraint that Jitter2 solves.
///
/// Jitter2 solves a velocity constraint J v + b + s/h * lambda = 0 per substep of length h, with the
/// softness s added to the inverse effective mass as s/h and the bias velocity b = beta/h * C for a
/// position error C. An implicit (backward Euler) spring k with damper c over one substep gives the
/// same update when
///     s/h  = 1 / (h (c + h k))      =>  softness s = 1 / (c + h k)
///     beta = h k / (c + h k)        =>  bias = h k / (c + h k)
/// (Catto, "Soft constraints", 2011). A stiffer spring lowers the softness and raises the bias, so the
/// joint gets stiffer; the damper alone (k = 0) gives a pure velocity damper with no position pull, and
/// large springs stay stable because nothing is integrated explicitly. The maximum force caps the
/// impulse per substep at force * h.
/// </summary>
internal static class DriveMapping
{
    /// <summary>Softness and bias for spring k, damper c and substep h; false when the drive does nothing.</summary>
    public static bool Map(float spring, float damper, float substep, out float softness, out float bias)
    {
        var k = float.IsFinite(spring) ? MathF.Max(0f, spring) : 0f;
        var c = float.IsFinite(damper) ? MathF.Max(0f, damper) : 0f;
        var denom = c + substep * k;
        if (!(denom > 1e-9f))
        {
            softness = 0f;
            bias = 0f;
            return false;
        }
        softness = 1f / denom;
        bias = substep * k / denom;
        return true;
    }

    /// <summary>Jitter2 takes infinity as no cap; float.MaxValue and anything not finite mean the same.</summary>
    public static float MaxForce(float maximumForce)
    {
        if (float.IsNaN(maximumForce) || maximumForce >= float.MaxValue)
            return float.PositiveInfinity;
        return MathF.Max(0f, maximumForce);
    }
}
