using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// One hand of a fighter: holds an item through a configurable joint made at run time, on the item's
/// body and connected to the hand's (wrist) body. The first hand on an item also carries it as a child;
/// a second hand of the same fighter may join where the item's grip allows.
/// </summary>
public class HandGrip : BodyPartBase, ITriggerListener
{
    public const float OneHandSpring = 5000f;
    public const float TwoHandSpring = 50000f;
    public const float RestoreCollisionsDelay = 0.3f;

    public HoldType holdType = HoldType.Hold;

    /// <summary>Colliders that must not touch a held item (the arm's own, arm armour added at dressing).</summary>
    public List<Collider> ignoredColliders = new();

    public bool isHolding;
    public ConfigurableJoint? gripJoint;
    public BodySide side;
    public IGrabbable? heldItem;
    public PlayerCharacter? owner;

    /// <summary>No grabbing logic of its own (a replayed fighter); a pure network client never has any either.</summary>
    public bool isClientOnly;

    public List<IGrabbable> recentlyReleased = new(4);

    private static readonly Quaternion HalfTurnY = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    protected override void Awake()
    {
        holdType = HoldType.Hold;
        owner = GetComponentInParent<PlayerCharacter>();
    }

    protected override void Start()
    {
        base.Start();
        side = SideByName;
    }

    private BodySide SideByName => GameObject.Name == "Hand_Left" ? BodySide.Left : BodySide.Right;

    // Found lazily too: a fighter dressed while its scene is being built is not awake yet.
    private bool OwnerAlive
    {
        get
        {
            owner ??= GetComponentInParent<PlayerCharacter>();
            return owner != null && owner.isAlive;
        }
    }

    private Vector3 HandPosition => gripPoint != null ? gripPoint.Position : Transform.Position;

    /// <summary>Finds the grabbable in the item object's children and grips it at the start position.</summary>
    public void GripEquipment(GameObject item, float startHoldPosition)
    {
        var grabbable = item.GetComponentInChildren<IGrabbable>(true);
        if (grabbable != null)
            GripEquipment(grabbable, startHoldPosition);
    }

    /// <summary>
    /// Takes hold of <paramref name="item"/>: with a start position the hand goes there along the grip,
    /// otherwise to the nearest free place to where it is. Nothing changes when the grip has no room, the
    /// owner is dead, or another hand holds the item and this one may not join.
    /// </summary>
    public void GripEquipment(IGrabbable item, float? startHoldPosition = null)
    {
        var hands = item.GetHands();
        var first = hands.Count > 0 ? hands[0] : null;
        var body = item.GetRigidbody();
        var position = item.GetHandPosition(HandPosition, false, startHoldPosition);
        if (position is not { } anchor || !OwnerAlive || body == null || rigidbody == null)
            return;
        if (first != null && (first.owner != owner || !item.HoldPositionAdjustable))
            return;

        // A fighter is often dressed in the frame it is made, before this hand has started.
        side = SideByName;
        SetItemCollisions(item, true);
        Release();
        isHolding = true;
        heldItem = item;

        var joint = body.GameObject.AddComponent<ConfigurableJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        joint.Anchor = anchor;
        joint.ConnectedAnchor = ConnectedGripAnchor();
        joint.ConnectedBody = rigidbody;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        gripJoint = joint;
        if (holdType == HoldType.LooseHold)
            MakeLoose();
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        var drive = new JointDrive(OneHandSpring, 1f, float.MaxValue);
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;

        if (first == null)
        {
            body.Transform.SetParent(Transform, true);
            JointTargetRotation.SetTargetRotationLocal(joint, HoldOffset(item) * Transform.LocalRotation * Quaternion.Inverse(body.Transform.LocalRotation), item.GetRestLocalRotation());
        }
        else
        {
            // The second hand keeps the item as it closes on it: the new joint's identity target holds
            // that rest pose. Driving it to the hold offset in this hand instead fights the first hand
            // wherever the two wrists are not posed alike (a hand closing on a shaft mid-move), and the
            // stiff second drive then spins the item in both hands. The rest pose needs no world-space
            // frame, and the joint's own frame keeps a loose hold sliding along the grip, not a world axis.
            var firm = new JointDrive(TwoHandSpring, 1f, float.MaxValue);
            joint.AngularXDrive = firm;
            joint.AngularYZDrive = firm;
        }
        item.AddHand(this);
    }

    /// <summary>
    /// The grip point in the hand body's space. The grip point hangs under the hand object, not directly
    /// under the wrist body the joint connects to, so its own local position would be in the wrong space.
    /// </summary>
    private Vector3 ConnectedGripAnchor() => rigidbody!.Transform.InverseTransformPoint(HandPosition);

    /// <summary>
    /// The item's rotation in this hand: its hold Euler angles (yaw and roll mirrored for the left hand),
    /// turned half about y when the item sits back to front in the hand (a reverse hold).
    /// </summary>
    private Quaternion HoldOffset(IGrabbable item)
    {
        var grip = item.GetGripTransform();
        if (grip == null)
            return Quaternion.Identity;
        var e = item.GetHoldRotationEuler();
        if (side == BodySide.Left)
            e = new Vector3(e.X, -e.Y, -e.Z);
        var q = Euler.ToQuaternion(e);
        if (Vector3.Dot(Transform.Forward, grip.Right) > 0f)
            q *= HalfTurnY;
        return q;
    }

    /// <summary>Changes the hold; NoHold lets go and is kept, so a dead hand does not grab again on contact.</summary>
    public void SetHoldType(HoldType type)
    {
        if (type == holdType)
            return;
        switch (type)
        {
            case HoldType.LooseHold:
                MakeLoose();
                break;
            case HoldType.Hold:
                MakeFirm();
                break;
            case HoldType.NoHold:
                Release();
                break;
        }
        holdType = type;
    }

    /// <summary>The hand slides along the grip, within half a grip of its centre.</summary>
    public void MakeLoose()
    {
        if (gripJoint == null || heldItem == null)
            return;
        gripJoint.ZMotion = ConfigurableJointMotion.Limited;
        gripJoint.LinearLimit = new SoftJointLimit(heldItem.GripHalfLength) { Bounciness = 0f, ContactDistance = 0f };
        gripJoint.Anchor = heldItem.GetLocalPosition();
    }

    /// <summary>The hand locks where it is on the grip; with no such place it lets go.</summary>
    public void MakeFirm()
    {
        if (gripJoint == null || heldItem == null)
            return;
        gripJoint.ZMotion = ConfigurableJointMotion.Locked;
        var position = heldItem.GetHandPosition(HandPosition, true);
        if (position is { } anchor)
            gripJoint.Anchor = anchor;
        else
            Release();
    }

    /// <summary>Lets go: the joint goes, the item's collisions with this hand come back a little later.</summary>
    public void Release()
    {
        if (gripJoint != null)
            Destroy(gripJoint);
        if (heldItem != null)
        {
            var item = heldItem;
            recentlyReleased.Add(item);
            Invoke(RestoreCollisions, RestoreCollisionsDelay);
            var wasParent = IsItemParent();
            item.RemoveHand(this);
            var body = item.GetRigidbody();
            var hands = item.GetHands();
            if (hands.Count == 0)
            {
                if (body != null)
                    body.Transform.SetParent(null, true);
            }
            else if (wasParent && hands[0] != null)
            {
                hands[0].ReparentHeldItem();
            }
        }
        isHolding = false;
        gripJoint = null;
        heldItem = null;
    }

    /// <summary>Whether the held item's body hangs under this hand.</summary>
    public bool IsItemParent()
    {
        var body = heldItem?.GetRigidbody();
        return body != null && body.Transform.Parent == Transform;
    }

    /// <summary>Carries the held item as a child of this hand.</summary>
    public void ReparentHeldItem()
    {
        var body = heldItem?.GetRigidbody();
        if (body != null)
            body.Transform.SetParent(Transform, true);
    }

    /// <summary>Adds colliders that must not touch what this hand holds, and applies them to the held item.</summary>
    public void AddIgnoredColliders(List<Collider> colliders)
    {
        for (var i = ignoredColliders.Count - 1; i >= 0; i--)
            if (ignoredColliders[i] == null)
                ignoredColliders.RemoveAt(i);
        ignoredColliders.AddRange(colliders);
        if (heldItem != null)
            SetItemCollisions(heldItem, true);
    }

    /// <summary>0.3 s after a release, the oldest released item touches the hand again (only while the owner lives).</summary>
    private void RestoreCollisions()
    {
        if (!OwnerAlive || recentlyReleased.Count == 0)
            return;
        var item = recentlyReleased[0];
        recentlyReleased.RemoveAt(0);
        if (!ReferenceEquals(item, heldItem))
            SetItemCollisions(item, false);
    }

    private void SetItemCollisions(IGrabbable item, bool ignore)
    {
        if (item is Component c && c == null)
            return;
        foreach (var a in item.GetColliders())
        {
            if (a == null)
                continue;
            foreach (var b in ignoredColliders)
                if (b != null)
                    Physics.IgnoreCollision(a, b, ignore);
        }
    }

    /// <summary>A free hand that means to hold takes an item its trigger touches.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (isClientOnly || NetworkFacts.IsClientOnly || holdType == HoldType.NoHold || isHolding || other.IsTrigger)
            return;
        var item = other.GetComponentInParent<IGrabbable>();
        if (item != null)
            GripEquipment(item);
    }
}
