using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Fighter;

/// <summary>Which side of the body a hand or attach point is on.</summary>
public enum BodySide
{
    Left,
    Right,
    Center,
}

/// <summary>A part of the fighter's body that things attach to: its rigid body, grip point and slot.</summary>
public class BodyPartBase : Component
{
    public Rigidbody? rigidbody;
    public Transform? gripPoint;
    public System.Numerics.Quaternion initialLocalRotation = System.Numerics.Quaternion.Identity;
    public EquipmentSlot slot;

    protected override void Start() => initialLocalRotation = Transform.LocalRotation;
}

/// <summary>
/// One hand of a fighter: holds an item through a joint made at run time. This is the holding state
/// and letting go; gripping items, loose and firm holds come with the equipment handles.
/// </summary>
public partial class HandGrip : BodyPartBase
{
    public HoldType holdType = HoldType.Hold;
    public bool isHolding;
    public ConfigurableJoint? gripJoint;
    public BodySide side;
    public IGrabbable? heldItem;
    public PlayerCharacter? owner;

    protected override void Awake()
    {
        holdType = HoldType.Hold;
        owner = GetComponentInParent<PlayerCharacter>();
    }

    protected override void Start()
    {
        base.Start();
        side = GameObject.Name == "Hand_Left" ? BodySide.Left : BodySide.Right;
    }

    /// <summary>Changes the hold; NoHold lets go and is kept, so a dead hand does not grab again on contact.</summary>
    public void SetHoldType(HoldType type)
    {
        if (type == holdType)
            return;
        if (type == HoldType.NoHold)
            Release();
        holdType = type;
    }

    /// <summary>Whether the held item's body hangs under this hand.</summary>
    public bool IsItemParent()
    {
        var body = heldItem?.GetRigidbody();
        return body != null && body.Transform.Parent == Transform;
    }

    public void Release()
    {
        if (gripJoint != null)
            Destroy(gripJoint);
        if (heldItem != null)
        {
            heldItem.RemoveHand(this);
            var body = heldItem.GetRigidbody();
            if (body != null && heldItem.GetHands().Count == 0)
                body.Transform.SetParent(null, true);
        }
        isHolding = false;
        gripJoint = null;
        heldItem = null;
    }
}

/// <summary>A piece of equipment a hand can hold.</summary>
public interface IGrabbable
{
    bool HoldPositionAdjustable { get; }
    float GripHalfLength { get; }
    Rigidbody? GetRigidbody();
    System.Numerics.Vector3? GetHandPosition(System.Numerics.Vector3 currentHandPosition, bool force, float? startHoldPosition = null);
    Transform? GetGripTransform();
    void AddHand(HandGrip hand);
    void RemoveHand(HandGrip hand);
    System.Numerics.Quaternion GetRestLocalRotation();
    System.Numerics.Quaternion GetRestRotation();
    System.Numerics.Vector3 GetHoldRotationEuler();
    List<HandGrip> GetHands();
    List<Collider> GetColliders();
    System.Numerics.Vector3 GetLocalPosition();
}
