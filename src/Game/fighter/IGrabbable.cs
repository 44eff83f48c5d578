using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter;

/// <summary>A piece of equipment a hand can hold.</summary>
public interface IGrabbable
{
    /// <summary>Whether a hand may sit anywhere along the grip (and so a second hand may join).</summary>
    bool HoldPositionAdjustable { get; }

    /// <summary>Half the length along the grip where a hand may sit.</summary>
    float GripHalfLength { get; }

    Rigidbody? GetRigidbody();

    /// <summary>
    /// Where a hand at <paramref name="currentHandPosition"/> (world) may hold, in the item body's space;
    /// none when the grip has no room. <paramref name="force"/> skips the limits.
    /// </summary>
    Vector3? GetHandPosition(Vector3 currentHandPosition, bool force, float? startHoldPosition = null);

    Transform? GetGripTransform();

    void AddHand(HandGrip hand);

    void RemoveHand(HandGrip hand);

    Quaternion GetRestLocalRotation();

    Quaternion GetRestRotation();

    /// <summary>Rotation of the item in a holding hand, Euler degrees.</summary>
    Vector3 GetHoldRotationEuler();

    /// <summary>The hands that hold the item, in grip order.</summary>
    List<HandGrip> GetHands();

    List<Collider> GetColliders();

    /// <summary>The handle's position in the item body's space.</summary>
    Vector3 GetLocalPosition();
}
