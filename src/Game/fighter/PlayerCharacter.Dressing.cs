using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Fighter;

public sealed partial class PlayerCharacter
{
    /// <summary>One skin per entry, chosen by the skin index.</summary>
    public List<BuildTool> buildTools = new();

    public List<ArmourCollisionFilter> armourFilters = new();

    /// <summary>Colliders of the fighter that overlap by design; switched off at creation.</summary>
    public List<IgnoredColliderPair> ignoredColliderPairs = new();

    public List<EquipmentAttachPoint> AttachPoints { get; set; } = new();

    private static readonly (string bone, EquipmentSlot slot, BodySide side)[] BodyPoints =
    {
        ("NECK", EquipmentSlot.Helmet, BodySide.Center),
        ("HIP_JOINT_RIGHT", EquipmentSlot.ThighRight, BodySide.Right),
        ("HIP_JOINT_LEFT", EquipmentSlot.ThighLeft, BodySide.Left),
        ("KNEE_RIGHT", EquipmentSlot.LegRight, BodySide.Right),
        ("KNEE_LEFT", EquipmentSlot.LegLeft, BodySide.Left),
        ("SPINE2", EquipmentSlot.Chest, BodySide.Center),
        ("SPINE1", EquipmentSlot.Stomach, BodySide.Center),
        ("HIP", EquipmentSlot.Hip, BodySide.Center),
        ("ELBOW_RIGHT", EquipmentSlot.ArmRight, BodySide.Right),
        ("ELBOW_LEFT", EquipmentSlot.ArmLeft, BodySide.Left),
        ("SHOULDER_RIGHT", EquipmentSlot.BicepRight, BodySide.Right),
        ("SHOULDER_LEFT", EquipmentSlot.BicepLeft, BodySide.Left),
    };

    private static readonly Quaternion HalfTurnY = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    private void IgnoreColliderPairs()
    {
        foreach (var pair in ignoredColliderPairs)
            pair?.Apply();
    }

    /// <summary>The skin the fighter was last dressed in (the template's first until then), so a replay shows it the same.</summary>
    public int SkinIndex { get; private set; }

    /// <summary>Dresses both bodies with skin <paramref name="index"/>: the animated body first, as every caller does.</summary>
    public void ApplySkin(int index)
    {
        if (index < 0 || index >= buildTools.Count)
            index = 0;
        if (buildTools.Count == 0)
            return;
        buildTools[index].BuildAnimation();
        buildTools[index].BuildPhysics();
        SkinIndex = index;
    }

    /// <summary>Rebuilds the attach points: the hands, the animated hands, then the body slots on both bodies.</summary>
    public void BuildAttachPoints()
    {
        AttachPoints = new List<EquipmentAttachPoint>();
        armourFilters = physicsBody != null ? new List<ArmourCollisionFilter>(physicsBody.GetComponentsInChildren<ArmourCollisionFilter>(true)) : new List<ArmourCollisionFilter>();
        foreach (var grip in GetComponentsInChildren<HandGrip>())
        {
            var gripSide = grip.GameObject.Name == "Hand_Left" ? BodySide.Left : BodySide.Right;
            AttachPoints.Add(new EquipmentAttachPoint { primaryPoint = true, slot = grip.slot, handGrip = grip, attachTransform = grip.gripPoint ?? grip.Transform, side = gripSide });
            if (gripSide == BodySide.Left)
                leftHand = grip;
            else
                rightHand = grip;
        }
        var animated = movePlayer != null ? movePlayer.Transform : null;
        if (animated != null)
        {
            AddPoint(GameUtils.FindChildByName(animated, "GripPosition_Left"), EquipmentSlot.HandLeft, BodySide.Left, false);
            AddPoint(GameUtils.FindChildByName(animated, "GripPosition_Right"), EquipmentSlot.HandRight, BodySide.Right, false);
        }
        foreach (var (bone, slot, side) in BodyPoints)
        {
            if (physicsBody != null)
                AddPoint(GameUtils.FindChildByName(physicsBody.Transform, bone), slot, side, true);
            if (animated != null)
                AddPoint(GameUtils.FindChildByName(animated, bone), slot, side, false);
        }
    }

    private void AddPoint(Transform? at, EquipmentSlot slot, BodySide side, bool primary)
    {
        if (at != null)
            AttachPoints.Add(new EquipmentAttachPoint { primaryPoint = primary, slot = slot, attachTransform = at, side = side });
    }

    /// <summary>
    /// Replaces the fighter's equipment: each entry is created at its slot on the physics body (it collides
    /// and is held) and on the animated body (shown only), and the armour filters learn the new armour.
    /// </summary>
    public void EquipEquipment(List<EquippedEquipment> equipment, bool multiplayerSpawn = false)
    {
        equippedEquipment = MoveSetLibrary.DedupeEquipment(equipment);
        if (AttachPoints.Count == 0)
            BuildAttachPoints();
        ReleaseSpawnedEquipment(leftHand);
        ReleaseSpawnedEquipment(rightHand);
        foreach (var item in spawnedEquipment)
            if (item != null)
                Destroy(item);
        spawnedEquipment.Clear();

        var localArmours = new List<ArmourLayer>();
        var outsideArmours = new List<ArmourLayer>();
        foreach (var entry in equippedEquipment)
        {
            var typeName = ((EquipmentType)entry.equipmentTypeInt).ToString();
            var template = equipmentTemplates.Find(t => t.Name == typeName);
            if (template == null)
                continue;
            var points = AttachPoints;
            var physicsPoint = points.Find(p => p.slot == entry.position && p.primaryPoint);
            var displayPoint = points.Find(p => p.slot == entry.position && !p.primaryPoint);
            if (physicsPoint?.attachTransform != null && physicsBody != null && physicsBody.ActiveInHierarchy)
            {
                var item = template.Instantiate(physicsPoint.attachTransform);
                item.Transform.LocalPosition = Vector3.Zero;
                Place(item, entry, physicsPoint.side);
                var armour = item.GetComponent<ArmourLayer>();
                if (armour != null)
                    RegisterArmour(armour, entry.position, localArmours, outsideArmours);
                spawnedEquipment.Add(item);
                physicsPoint.handGrip?.GripEquipment(item, entry.equipmentStartHoldPosition);
            }
            if (displayPoint?.attachTransform != null)
            {
                var copy = template.Instantiate(displayPoint.attachTransform);
                copy.GetComponentInChildren<Combat.ImpactBody>(true)?.MarkDisplayCopy();
                foreach (var body in copy.GetComponentsInChildren<Rigidbody>(true))
                {
                    body.IsKinematic = true;
                    body.Interpolation = RigidbodyInterpolation.None;
                }
                foreach (var collider in copy.GetComponentsInChildren<Collider>(true))
                    collider.Enabled = false;
                copy.Transform.LocalPosition = Vector3.Zero;
                Place(copy, entry, displayPoint.side);
                spawnedEquipment.Add(copy);
            }
        }
        foreach (var filter in armourFilters)
            if (filter != null)
                filter.IgnoreArmourCollisions(localArmours, outsideArmours);
    }

    /// <summary>A hand lets go of an item that is about to be destroyed, so it neither stays "holding" nor blocks its next grab.</summary>
    private void ReleaseSpawnedEquipment(HandGrip? hand)
    {
        if (hand != null && hand.heldItem is Component held && spawnedEquipment.Exists(o => o != null && held.Transform.IsChildOf(o.Transform)))
            hand.Release();
    }

    private void RegisterArmour(ArmourLayer armour, EquipmentSlot slot, List<ArmourLayer> local, List<ArmourLayer> outside)
    {
        switch (slot)
        {
            case EquipmentSlot.Chest:
                local.Add(armour);
                break;
            case EquipmentSlot.BicepLeft:
            case EquipmentSlot.BicepRight:
                outside.Add(armour);
                break;
            case EquipmentSlot.ArmRight:
                rightHand?.AddIgnoredColliders(armour.colliders);
                break;
            case EquipmentSlot.ArmLeft:
                leftHand?.AddIgnoredColliders(armour.colliders);
                break;
        }
    }

    /// <summary>Orients and places an item by its handle and its armour layer; templates are authored for the left side.</summary>
    internal static void Place(GameObject item, EquippedEquipment entry, BodySide side)
    {
        var t = item.Transform;
        var s = t.LocalScale.X;
        var handle = item.GetComponentInChildren<EquipmentHandle>(true);
        if (handle?.gripTransform is { } g)
        {
            if (side == BodySide.Left)
                t.LocalRotation = g.LocalRotation;
            else if (side == BodySide.Right)
                t.LocalRotation = MirrorYaw(g.LocalRotation);
            if (entry.IsReverseHold)
                t.Rotation *= HalfTurnY;
            // The hand's place on the item (the grip transform moved along the grip by the start hold
            // position) goes onto the attach point, where the grip joint holds it: the physics copy does
            // not jump at its first step and the display copy sits in its hand as the held one does.
            // Mirrored for the right side like the rotation. A reverse hold turns the grip end for end,
            // which runs the offset the other way.
            var gp = g.LocalPosition;
            var onGrip = new Vector3(side == BodySide.Right ? -gp.X : gp.X, gp.Y, gp.Z + entry.equipmentStartHoldPosition);
            t.LocalPosition -= t.LocalRotation.Rotate(onGrip) * s;
        }
        var armour = item.GetComponent<ArmourLayer>();
        if (armour?.mountTransform is { } m)
        {
            var mp = m.LocalPosition;
            switch (side)
            {
                case BodySide.Left:
                    t.LocalRotation = m.LocalRotation;
                    t.LocalPosition += mp * s;
                    break;
                case BodySide.Right:
                    t.LocalRotation = MirrorYaw(m.LocalRotation);
                    t.LocalPosition += new Vector3(-mp.X, mp.Y, mp.Z) * s;
                    break;
                default:
                    t.LocalPosition += mp * s;
                    break;
            }
        }
    }

    /// <summary>The right-side twin of a left-side rotation: its yaw negated.</summary>
    public static Quaternion MirrorYaw(Quaternion rotation)
    {
        var e = Euler.FromQuaternion(rotation);
        return Euler.ToQuaternion(e.X, -e.Y, e.Z);
    }
}
