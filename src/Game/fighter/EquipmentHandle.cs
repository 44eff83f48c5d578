using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// The handle of an item: where along its shaft a hand may sit (the handle's local z), how two hands
/// keep apart, and the item's rest rotations. Sits on a child of the item's body, beside the grip transform.
/// </summary>
public sealed class EquipmentHandle : Component, IGrabbable
{
    public Rigidbody? body;
    public Transform? gripTransform;
    public List<HandGrip> hands = new(2);
    public Quaternion? restLocalRotation;
    public Quaternion? restRotation;
    public Vector3 holdRotationEuler;
    public List<Collider> colliders = new();

    /// <summary>Transforms a hand may not slide past (a guard, the head of an axe).</summary>
    public List<Transform> stops = new();

    /// <summary>The stops' z in the handle's space, taken at creation.</summary>
    public List<float> stopPositions = new();

    public bool holdPositionAdjustable;
    public float gripHalfLengthCache;
    public float margin = 0.07f;

    private bool created;

    protected override void Awake() => Create();

    /// <summary>
    /// Takes the rest rotations and stop positions once. A scene under construction may grip an item
    /// before the engine has woken it, so the grip asks for this too.
    /// </summary>
    private void Create()
    {
        if (created)
            return;
        created = true;
        restLocalRotation = Transform.LocalRotation;
        restRotation = Transform.Rotation;
        stopPositions.Clear();
        foreach (var stop in stops)
            if (stop != null)
                stopPositions.Add(Transform.InverseTransformPoint(stop.Position).Z);
    }

    public bool HoldPositionAdjustable => holdPositionAdjustable;

    /// <summary>Half the handle capsule's height less the margin, cached on first use.</summary>
    public float GripHalfLength
    {
        get
        {
            if (gripHalfLengthCache <= 0f)
            {
                var capsule = GetComponent<CapsuleCollider>();
                gripHalfLengthCache = (capsule != null ? capsule.Height : 0f) * 0.5f - margin;
            }
            return gripHalfLengthCache;
        }
    }

    public Rigidbody? GetRigidbody() => body;

    public Transform? GetGripTransform() => gripTransform;

    public void AddHand(HandGrip hand) => hands.Add(hand);

    public void RemoveHand(HandGrip hand) => hands.Remove(hand);

    public List<HandGrip> GetHands() => hands;

    public Quaternion GetRestLocalRotation() => restLocalRotation ?? Transform.LocalRotation;

    public Quaternion GetRestRotation() => restRotation ?? Transform.Rotation;

    public Vector3 GetHoldRotationEuler() => holdRotationEuler;

    public List<Collider> GetColliders()
    {
        if (colliders.Count == 0)
        {
            var own = GetComponent<Collider>();
            if (own != null)
                colliders.Add(own);
        }
        return colliders;
    }

    public Vector3 GetLocalPosition() => Transform.LocalPosition;

    /// <summary>The range of start hold positions: an end of the grip relative to the grip transform.</summary>
    public float GetGripLimitOffset(bool lowerLimit)
    {
        var end = lowerLimit ? -GripHalfLength : GripHalfLength;
        var gripZ = gripTransform != null ? Transform.InverseTransformPoint(gripTransform.Position).Z : 0f;
        return end - gripZ;
    }

    public Vector3? GetHandPosition(Vector3 currentHandPosition, bool force, float? startHoldPosition = null)
    {
        Create();
        if (startHoldPosition is { } start && gripTransform != null)
        {
            var local = gripTransform.LocalPosition;
            local.Z += start;
            var world = gripTransform.Parent != null ? gripTransform.Parent.TransformPoint(local) : local;
            return ClampHandPosition(Transform.InverseTransformPoint(world), false);
        }
        return ClampHandPosition(Transform.InverseTransformPoint(currentHandPosition), force);
    }

    /// <summary>
    /// Keeps a hand position (handle space) on the grip, clear of its ends, its stops and the other hand
    /// by the margin; the result is on the handle's axis in the item body's space.
    /// </summary>
    public Vector3? ClampHandPosition(Vector3 p, bool force)
    {
        float? other = null;
        foreach (var hand in hands)
        {
            if (hand != null && hand.isHolding && hand.gripPoint != null)
            {
                other = Transform.InverseTransformPoint(hand.gripPoint.Position).Z;
                break;
            }
        }
        var z = p.Z;
        if (!force)
        {
            var upper = UpperLimit(z, other);
            var lower = LowerLimit(z, other);
            if (upper < lower || MathF.Abs(upper - lower) < 2f * margin)
                return null;
            var a = MathF.Abs(upper - z);
            var b = MathF.Abs(lower - z);
            if (z < lower || z > upper || MathF.Min(a, b) < margin)
                z = a < b ? upper - margin : lower + margin;
        }
        var onAxis = Transform.TransformPoint(new Vector3(0f, 0f, z));
        return Transform.Parent != null ? Transform.Parent.InverseTransformPoint(onAxis) : onAxis;
    }

    public float UpperLimit(float z, float? other)
    {
        var limit = GripHalfLength + margin;
        if (other is { } o && o > z && o < limit)
            limit = o - margin;
        foreach (var s in stopPositions)
            if (z < s && s < limit)
                limit = s;
        return limit;
    }

    public float LowerLimit(float z, float? other)
    {
        var limit = -(GripHalfLength + margin);
        if (other is { } o && o < z && o > limit)
            limit = o + margin;
        foreach (var s in stopPositions)
            if (limit < s && s < z)
                limit = s;
        return limit;
    }
}
