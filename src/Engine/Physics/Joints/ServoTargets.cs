using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Marrowsteel.Engine.Physics;

/// <summary>
/// Moves a Jitter2 servo's target while keeping the impulse it carries from the last substep.
///
/// Jitter2's target setters also clear that impulse (the warm start). Our joints follow an animated pose and
/// set their targets before every step, so through those setters every drive started every step from
/// nothing, and in a chain of bodies the solver's passes then built only a part of its pull: a leg's hip
/// joint held a few hundred newton metres where its spring asked thousands, and a fighter holding a pose
/// sank. The impulse of the last substep is the best first guess for this one also when the target moved
/// a little; the solver corrects the rest, and the servo itself still clears it when the shortest way to the
/// target flips side. A target that did not change leaves the servo alone.
/// </summary>
internal static class ServoTargets
{
    public static void Set(AngularServo servo, JQuaternion target) => Set(ref servo.Data.TargetRelativeOrientation, target, servo);

    public static void Set(TwistServo servo, float targetRadians) => Set(ref servo.Data.TargetAngle, targetRadians, servo);

    public static void Set(LinearAxisServo servo, float targetPosition) => Set(ref servo.Data.TargetPosition, targetPosition, servo);

    private static void Set<T>(ref T target, T value, Constraint servo)
    {
        if (EqualityComparer<T>.Default.Equals(target, value))
            return;
        target = value;
        foreach (var body in (ReadOnlySpan<Jitter2.Dynamics.RigidBody>)[servo.Body1, servo.Body2])
            if (body.MotionType == Jitter2.Dynamics.MotionType.Dynamic && !body.IsActive)
                body.SetActivationState(true);
    }
}
