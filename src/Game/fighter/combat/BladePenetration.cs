using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>One body or surface a blade tip is inside.</summary>
public sealed class PenetrationRecord
{
    public GameObject? penetratingObject;
    public Collider? collider;
    public List<BloodPaintReceiver>? bladePaintables;
}

/// <summary>
/// The tip trigger of a blade. Cuttable parts it enters are cut (bone only by a strong hit); a body's
/// outer collider or a penetrable surface it enters is tracked, and a body it sinks into is pinned to
/// the blade by a damped sliding joint until nothing is penetrated any more. It also judges, for every
/// blade component, whether a hit on bone is strong enough.
/// </summary>
public sealed class BladePenetration : Component, ITriggerListener
{
    /// <summary>A bone hit must beat this: magnitude squared times the along or across factor.</summary>
    public const float BoneStrengthThreshold = 9f;

    public ConfigurableJoint? pinJoint;
    public Rigidbody? bladeBody;
    public Transform? anchorObject;
    public Collider? bladeCollider;
    public Transform? tip;
    public string penetratedTag = "";
    public readonly List<Collider> penetratedColliders = new(32);
    public readonly List<PenetrationRecord> penetrations = new(32);
    public float zDamperFactor = 2f;
    public float lateralDamperFactor = 1f;
    public float alongFactor = 2f;
    public float acrossFactor = 2f;
    public bool cuttingDisabled;

    /// <summary>The blade's sweep painters; when none are given, those under the blade's body.</summary>
    public BladeSweepPainter[] bladeSweepPainters = [];

    private readonly List<Collider> found = new(8);

    // Records of penetrations that ended, used again; a blade is inside a handful of things at most.
    private readonly List<PenetrationRecord> freeRecords = new(8);

    protected override void Start()
    {
        for (var i = freeRecords.Count; i < 8; i++)
            freeRecords.Add(new PenetrationRecord());
        bladeBody = GetComponentInParent<Rigidbody>();
        if (bladeSweepPainters.Length == 0)
            bladeSweepPainters = (bladeBody != null ? bladeBody.GameObject : Transform.Root.GameObject).GetComponentsInChildren<BladeSweepPainter>(true);
    }

    public bool IsHitStrongEnough(IDamageablePart part, Collider collider, float magnitude)
    {
        var other = collider.AttachedRigidbody;
        if (other == null)
            return false;
        if (magnitude < 0f)
        {
            var onPart = collider.ClosestPoint(Transform.Position);
            var onBlade = bladeCollider != null ? bladeCollider.ClosestPoint(other.Position) : Transform.Position;
            var mid = (onPart + onBlade) * 0.5f;
            var bladeVelocity = bladeBody != null ? bladeBody.GetPointVelocity(mid) : Vector3.Zero;
            magnitude = (other.GetPointVelocity(mid) - bladeVelocity).Length();
        }
        return magnitude * magnitude * (IsAlongBlade(collider) ? alongFactor : acrossFactor) > BoneStrengthThreshold;
    }

    /// <summary>Whether the blade, from its tip forward, points into the collider.</summary>
    public bool IsAlongBlade(Collider collider)
    {
        if (tip == null)
            return false;
        return collider.Raycast(new Ray(tip.Position, tip.Forward), out _, 100f);
    }

    public void OnTriggerEnter(Collider other) => OnTipEnter(other);

    public void OnTriggerExit(Collider other) => OnTipExit(other);

    public void OnTipEnter(Collider collider)
    {
        if (collider == null || BladeOwner.IsOwnBody(this, collider.GameObject))
            return;
        var part = DamageableParts.Find(collider.GameObject, out var penetrating);
        if (part != null && part.IsCuttable())
        {
            if (cuttingDisabled || NetworkFacts.IsClientOnly)
                return;
            if (!part.IsBone() || IsHitStrongEnough(part, collider, -1f))
            {
                WoundMarks.Mark(part, Transform.Position);
                part.Cut(null);
            }
            return;
        }
        if (part != null)
        {
            penetratedTag = collider.GameObject.Tag;
            found.Clear();
            collider.GameObject.GetComponents(found);
            penetratedColliders.AddRange(found);
            AddPenetration(penetrating, collider, part.BladePaintables);
            if (cuttingDisabled || NetworkFacts.IsClientOnly)
                return;
            var body = collider.AttachedRigidbody ?? collider.GetComponentInParent<Rigidbody>();
            if (body == null)
                return;
            Pin(body);
            return;
        }
        if (collider.GetComponent<PenetrableSurface>() != null
            || (collider.Transform.Parent != null && collider.Transform.Parent.GameObject.GetComponent<PenetrableSurface>() != null))
            AddPenetration(collider.GameObject, collider, null);
    }

    /// <summary>Pins the blade to the body: re-connects a live joint, else builds a fresh one.</summary>
    private void Pin(Rigidbody body)
    {
        if (pinJoint != null && pinJoint.ConnectedBody != null)
        {
            pinJoint.ConnectedBody = body;
            return;
        }
        // A joint whose connected body was destroyed would otherwise stay beside the new one.
        if (pinJoint != null)
            Destroy(pinJoint);
        if (bladeBody == null)
            return;
        var joint = bladeBody.GameObject.AddComponent<ConfigurableJoint>();
        joint.Anchor = anchorObject != null ? anchorObject.LocalPosition : Vector3.Zero;
        joint.ConnectedBody = body;
        joint.AngularXMotion = ConfigurableJointMotion.Free;
        joint.AngularYMotion = ConfigurableJointMotion.Locked;
        joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Free;
        joint.ZMotion = ConfigurableJointMotion.Free;
        joint.EnableCollision = true;
        var lateral = new JointDrive(0f, LateralDamper, float.MaxValue);
        joint.XDrive = lateral;
        joint.YDrive = lateral;
        joint.AngularXDrive = lateral;
        joint.AngularYZDrive = lateral;
        joint.ZDrive = new JointDrive(0f, ZDamper, float.MaxValue);
        pinJoint = joint;
    }

    public float LateralDamper => 3000f - MathF.Min(lateralDamperFactor * 1000f, 3000f);

    public float ZDamper => 3000f - MathF.Min(zDamperFactor * 1000f, 3000f);

    private void AddPenetration(GameObject penetrating, Collider collider, List<BloodPaintReceiver>? paintables)
    {
        foreach (var painter in bladeSweepPainters)
            if (painter != null)
                painter.AddBladePaintables(paintables);
        PenetrationRecord record;
        if (freeRecords.Count > 0)
        {
            record = freeRecords[^1];
            freeRecords.RemoveAt(freeRecords.Count - 1);
        }
        else
        {
            record = new PenetrationRecord();
        }
        record.penetratingObject = penetrating;
        record.collider = collider;
        record.bladePaintables = paintables;
        penetrations.Add(record);
    }

    public void OnTipExit(Collider collider)
    {
        if (collider == null)
            return;
        var part = DamageableParts.Find(collider.GameObject, out var penetrating);
        penetratedTag = "";
        if (part != null)
            RemovePenetration(penetrating);
        else if (collider.GetComponentInParent<PenetrableSurface>() != null)
            RemovePenetration(collider.GameObject);
    }

    private void RemovePenetration(GameObject penetrating)
    {
        for (var i = 0; i < penetrations.Count; i++)
            if (penetrations[i].penetratingObject == penetrating)
            {
                foreach (var painter in bladeSweepPainters)
                    if (painter != null)
                        painter.RemoveBladePaintables(penetrations[i].bladePaintables);
                var record = penetrations[i];
                penetrations.RemoveAt(i);
                record.penetratingObject = null;
                record.collider = null;
                record.bladePaintables = null;
                freeRecords.Add(record);
                return;
            }
    }

    protected override void FixedUpdate()
    {
        if (penetrations.Count > 0)
            return;
        penetratedColliders.Clear();
        if (pinJoint != null)
        {
            Destroy(pinJoint);
            pinJoint = null;
        }
    }
}
