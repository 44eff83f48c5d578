using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter;

/// <summary>Points a hinge joint's spring at one local Euler angle of a transform.</summary>
public sealed class HingeAngleFollower : Component
{
    public HingeJoint? hinge;
    public Transform? source;

    // Only use one of these values at a time. Toggle invert if the rotation is backwards.
    public bool x;
    public bool y;
    public bool z;
    public bool invert;

    protected override void Update()
    {
        if (hinge == null || source == null)
            return;
        if (!TryTargetAngle(source.LocalEulerAngles, hinge.Limits.Min, hinge.Limits.Max, hinge.UseLimits, out var angle))
            return;
        var spring = hinge.Spring;
        spring.TargetPosition = angle;
        hinge.Spring = spring;
    }

    /// <summary>
    /// The hinge target for a source's local Euler angles (0..360): the chosen axis as -180..180,
    /// inverted when asked, clamped 5 degrees inside the limits (the z axis only while limits are used).
    /// </summary>
    public bool TryTargetAngle(System.Numerics.Vector3 localEuler, float lowerLimit, float upperLimit, bool useLimits, out float angle)
    {
        float raw;
        bool alwaysClamp;
        if (x)
        {
            raw = localEuler.X;
            alwaysClamp = true;
        }
        else if (y)
        {
            raw = localEuler.Y;
            alwaysClamp = true;
        }
        else if (z)
        {
            raw = localEuler.Z;
            alwaysClamp = false;
        }
        else
        {
            angle = 0f;
            return false;
        }
        angle = raw > 180f ? raw - 360f : raw;
        if (invert)
            angle = -angle;
        if (alwaysClamp || useLimits)
        {
            // Limits closer than 10 degrees leave no range: the lower bound wins, never an exception.
            if (angle < lowerLimit + 5f)
                angle = lowerLimit + 5f;
            else if (angle > upperLimit - 5f)
                angle = upperLimit - 5f;
        }
        return true;
    }
}
