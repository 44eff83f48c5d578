using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// Turns a fighter template's skeleton of bone objects into its physical body: rigid bodies with the
/// fighter's masses, a driven joint from every bone to each child bone with its limits, a pose follower
/// and a joint power per joint, the hip's balance joint, part ids and the move player's joint list.
/// The template factory runs it once while building; nothing calls it during play.
/// </summary>
public sealed class RagdollRigBuilder : Component
{
    public const float BalanceSpring = 10000f;
    public const float BalanceDamper = 2700f;

    public GameObject? root;
    public GameObject? animationModel;
    public PlayerCharacter? fighter;

    /// <summary>The body the hip's balance joint holds on to ("HipSphere").</summary>
    public GameObject? hipAnchor;

    public ConfigurableJoint? leftKneeJoint;
    public ConfigurableJoint? rightKneeJoint;
    public HandGrip? rightHand;
    public HandGrip? leftHand;
    public float damperFactor = 0.09f;
    public float wristDamperFactor = 0.05f;
    public GameObject? rendererSource;
    public PaintableMesh? paintableMesh;

    /// <summary>A bone's name, without "_", has no lower-case letter.</summary>
    public static bool IsBoneName(string name)
    {
        foreach (var ch in name)
            if (ch != '_' && char.IsLower(ch))
                return false;
        return true;
    }

    /// <summary>Runs the whole build in order: clear, bodies, paint, joints, body settings, part ids, paint links, renderers.</summary>
    public void Build()
    {
        root ??= GameObject;
        fighter ??= GetComponent<PlayerCharacter>();
        if (animationModel == null)
        {
            var t = root.Transform.Find("PlayerModelAnimation");
            animationModel = t?.GameObject;
        }
        Clear();
        BuildBodies();
        BuildPaint();
        BuildJoints();
        SetBodiesInterpolation();
        AssignPartIds();
        LinkSubMeshes();
        CollectSharedRenderers();
    }

    /// <summary>Removes joints, followers and bodies from the bones and the joint powers of this fighter.</summary>
    public void Clear()
    {
        root ??= GameObject;
        foreach (var bone in Bones(root.Transform))
        {
            foreach (var joint in bone.GetComponents<ConfigurableJoint>())
                DestroyImmediate(joint);
            foreach (var follower in bone.GetComponents<JointPoseFollower>())
                DestroyImmediate(follower);
            foreach (var power in bone.GetComponents<JointPower>())
                DestroyImmediate(power);
            var body = bone.GetComponent<Rigidbody>();
            if (body != null)
                DestroyImmediate(body);
        }
        // Only this fighter's paint: other fighters of the scene keep theirs.
        foreach (var receiver in root.GetComponentsInChildren<BloodPaintReceiver>(true))
            DestroyImmediate(receiver);
        foreach (var sub in root.GetComponentsInChildren<PaintableSubMesh>(true))
            DestroyImmediate(sub);
        foreach (var mesh in root.GetComponentsInChildren<PaintableMesh>(true))
            DestroyImmediate(mesh);
        paintableMesh = null;
    }

    /// <summary>
    /// Every active body mesh (a child named with "mesh" or "ball" that has a mesh slot and a renderer; not
    /// the hands, which blades do not reach) gets a blood paint receiver; "MeshHip" also owns the paint
    /// textures, every other one paints into them as a sub-mesh.
    /// </summary>
    private void BuildPaint()
    {
        foreach (var t in PaintWalk(root!.Transform))
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy || go.GetComponent<MeshFilter>() == null || go.GetComponent<MeshRenderer>() == null ||
                go.Name.Contains("MeshHand", StringComparison.Ordinal) || go.Name.Contains("BallWrist", StringComparison.Ordinal))
                continue;
            var receiver = go.AddComponent<BloodPaintReceiver>();
            if (go.Name == "MeshHip")
            {
                paintableMesh = go.AddComponent<PaintableMesh>();
                paintableMesh.bloodPaintReceiver = receiver;
            }
            else
            {
                go.AddComponent<PaintableSubMesh>().bloodPaintReceiver = receiver;
            }
        }
    }

    private static List<Transform> PaintWalk(Transform start)
    {
        var list = new List<Transform>(24);
        void Walk(Transform t)
        {
            foreach (var child in t.Children)
            {
                if (child.Name == "PlayerModelAnimation")
                    continue;
                var name = child.Name.ToLowerInvariant();
                if (name.Contains("mesh") || name.Contains("ball"))
                    list.Add(child);
                Walk(child);
            }
        }
        Walk(start);
        return list;
    }

    /// <summary>Links every paintable sub-mesh to the paintable mesh and lists it there.</summary>
    private void LinkSubMeshes()
    {
        if (paintableMesh == null)
            return;
        paintableMesh.subMeshes.Clear();
        foreach (var sub in root!.GetComponentsInChildren<PaintableSubMesh>(true))
        {
            sub.owner = paintableMesh;
            paintableMesh.subMeshes.Add(sub);
        }
    }

    private void BuildBodies()
    {
        foreach (var bone in Bones(root!.Transform))
        {
            var body = bone.GetComponent<Rigidbody>();
            if (body == null)
            {
                body = bone.GameObject.AddComponent<Rigidbody>();
                body.Mass = 20f;
            }
            var name = bone.Name;
            if (name.Contains("KNEE") || name.Contains("SHOULDER"))
                body.Mass = 10f;
            else if (name.Contains("ANKLE") || name.Contains("ELBOW"))
                body.Mass = 5f;
            else if (name.Contains("WRIST"))
            {
                body.Mass = 2.5f;
                var hand = name.Contains("LEFT") ? leftHand : rightHand;
                if (hand != null)
                    hand.rigidbody = body;
            }
            if (name.Contains("KNEE"))
            {
                var foot = name.Contains("LEFT") ? leftKneeJoint : name.Contains("RIGHT") ? rightKneeJoint : null;
                if (foot != null)
                    foot.ConnectedBody = body;
            }
            if (name == "HIP")
                BuildBalanceJoint(bone);
        }
    }

    private void BuildBalanceJoint(Transform hip)
    {
        var anchorBody = hipAnchor == null ? null : hipAnchor.GetComponent<Rigidbody>();
        var joint = hip.GameObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = anchorBody;
        joint.AutoConfigureConnectedAnchor = true;
        joint.Anchor = hip.LocalPosition;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Free;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        var drive = new JointDrive(BalanceSpring, BalanceDamper, float.MaxValue);
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;
        SetAngularLimits(joint, -90f, 90f, 90f, 90f);
        if (fighter != null)
            fighter.balanceJoint = joint;
        var follower = hip.GameObject.AddComponent<JointPoseFollower>();
        follower.joint = joint;
        follower.sourceBone = FindAnimatedBone("HIP");
        follower.negateX = follower.negateY = follower.negateZ = true;
    }

    private void BuildJoints()
    {
        foreach (var bone in Bones(root!.Transform))
        {
            if (!bone.GameObject.ActiveInHierarchy)
                continue;
            foreach (var child in bone.Children)
            {
                if (!IsBoneName(child.Name) || !child.GameObject.ActiveInHierarchy)
                    continue;
                try
                {
                    JoinBones(bone, child);
                }
                catch (Exception e)
                {
                    Log.Error(child.Name, this);
                    Log.Exception(e);
                }
            }
        }
    }

    private void JoinBones(Transform b, Transform c)
    {
        var childBody = c.GetComponent<Rigidbody>();
        ConfigurableJoint? joint = null;
        foreach (var existing in b.GetComponents<ConfigurableJoint>())
            if (existing.ConnectedBody != null && existing.ConnectedBody.Name == c.Name)
                joint = existing;
        if (joint == null)
        {
            joint = b.GameObject.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = childBody;
            joint.AutoConfigureConnectedAnchor = true;
            joint.Anchor = c.LocalPosition;
        }
        JointPoseFollower? follower = null;
        foreach (var existing in b.GetComponents<JointPoseFollower>())
            if (existing.sourceBone != null && existing.sourceBone.Name == c.Name)
                follower = existing;
        if (follower == null)
        {
            follower = b.GameObject.AddComponent<JointPoseFollower>();
            follower.sourceBone = FindAnimatedBone(c.Name);
            if (c.Name.Contains("ELBOW"))
            {
                follower.xSource = "y";
                follower.ySource = "x";
            }
        }
        follower.joint = joint;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        ApplyLimits(joint, b.Name, c.Name);

        var (spring, factor, steps) = DriveFor(c.Name, damperFactor, wristDamperFactor);
        var drive = new JointDrive(spring, factor * spring, float.MaxValue);
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;
        var power = b.GameObject.AddComponent<JointPower>();
        power.joint = joint;
        power.jointName = c.Name;
        power.powerSteps = new List<float>(steps);
        follower.jointPower = power;
    }

    /// <summary>Limits by the first rule that matches the parent and child bone names.</summary>
    private static void ApplyLimits(ConfigurableJoint joint, string b, string c)
    {
        if (b == "HIP" && !c.Contains("SPINE"))
        {
            joint.Axis = Vector3.UnitX;
            joint.SecondaryAxis = Vector3.UnitY;
            if (c.Contains("HIP_JOINT"))
            {
                SetAngularMotion(joint, ConfigurableJointMotion.Limited);
                SetAngularLimits(joint, -120f, 120f, 120f, 120f);
            }
        }
        else if (c.Contains("SPINE") || c.Contains("NECK"))
        {
            SetAngularMotion(joint, ConfigurableJointMotion.Limited);
            SetAngularLimits(joint, -20f, 45f, 45f, 45f);
        }
        else if (c.Contains("WRIST"))
        {
            SetAngularMotion(joint, ConfigurableJointMotion.Limited);
            SetAngularLimits(joint, -180f, 180f, 120f, 120f);
        }
        else if (c.Contains("KNEE") || c.Contains("ELBOW"))
        {
            if (c.Contains("ELBOW"))
                joint.Axis = Vector3.UnitY;
            joint.AngularXMotion = ConfigurableJointMotion.Limited;
            joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
            joint.HighAngularXLimit = Limit(160f);
            if (c == "ELBOW_RIGHT")
            {
                joint.LowAngularXLimit = Limit(-160f);
                joint.HighAngularXLimit = Limit(0f);
            }
        }
        else if (c.Contains("SHOULDER"))
        {
            // Rest is the arm straight out. x raises the arm forward (negative) once it is lowered and
            // turns it about itself while it is out; the swings let it hang at the side, rise overhead
            // and reach across the chest.
            SetAngularMotion(joint, ConfigurableJointMotion.Limited);
            SetAngularLimits(joint, -110f, 60f, 140f, 120f);
        }
    }

    /// <summary>Spring, damper factor and power steps of the joint that drives bone <paramref name="c"/>.</summary>
    public static (float spring, float damperFactor, float[] steps) DriveFor(string c, float damperFactor = 0.09f, float wristDamperFactor = 0.05f)
    {
        if (c.Contains("HIP_JOINT"))
            return (4500f, damperFactor, HipSteps);
        if (c.Contains("KNEE"))
            return (4500f, damperFactor, TrunkSteps);
        if (c.Contains("SPINE1"))
            return (7000f, damperFactor, TrunkSteps);
        if (c.Contains("SPINE"))
            return (6000f, damperFactor, TrunkSteps);
        if (c.Contains("NECK"))
            return (1000f, damperFactor, LimbSteps);
        if (c.Contains("SHOULDER") || c.Contains("ELBOW"))
            return (2000f, damperFactor, LimbSteps);
        if (c.Contains("WRIST"))
            return (1000f, wristDamperFactor, LimbSteps);
        return (4000f, damperFactor, LimbSteps);
    }

    private static readonly float[] HipSteps = { 40f, 30f, 20f, 1f };
    private static readonly float[] TrunkSteps = { 20f, 10f, 5f, 1f };
    private static readonly float[] LimbSteps = { 10f, 5f, 2.5f, 1f };

    /// <summary>Every body of the fighter interpolates and sweeps its contacts.</summary>
    public void SetBodiesInterpolation()
    {
        root ??= GameObject;
        foreach (var body in root.GetComponentsInChildren<Rigidbody>(true))
        {
            body.Interpolation = RigidbodyInterpolation.Interpolate;
            body.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        }
    }

    /// <summary>
    /// Each cuttable part's id is its position in this fighter's own list of parts, from 0, so a
    /// second fighter in the scene numbers its parts from 0 as well.
    /// </summary>
    public void AssignPartIds()
    {
        var parts = root!.GetComponentsInChildren<CuttableBodyPart>(true);
        for (var i = 0; i < parts.Length; i++)
            parts[i].partId = i;
    }

    private void CollectSharedRenderers()
    {
        if (fighter == null || rendererSource == null)
            return;
        fighter.sharedMaterialRenderers.Clear();
        foreach (var renderer in rendererSource.GetComponentsInChildren<MeshRenderer>(true))
        {
            var name = renderer.Name.ToLowerInvariant();
            var parent = renderer.Transform.Parent;
            var parentName = parent == null ? "" : parent.Name.ToLowerInvariant();
            if ((name.Contains("mesh") || name.Contains("ball")) && !parentName.Contains("wrist"))
                fighter.sharedMaterialRenderers.Add(renderer);
        }
    }

    private Transform? FindAnimatedBone(string name)
    {
        if (animationModel == null)
            return null;
        foreach (var bone in Bones(animationModel.Transform))
            if (bone.Name == name)
                return bone;
        return null;
    }

    /// <summary>
    /// Bones under <paramref name="start"/>, parents first in child order. The walk never enters
    /// "PlayerModelAnimation" (or <paramref name="skip"/>), and under "ActualBoxer" only "Armature".
    /// </summary>
    public static List<Transform> Bones(Transform start, string skip = "PlayerModelAnimation")
    {
        var list = new List<Transform>(24);
        Walk(start, skip, list);
        return list;
    }

    private static void Walk(Transform t, string skip, List<Transform> list)
    {
        foreach (var child in t.Children)
        {
            if (child.Name == skip || child.Name == "PlayerModelAnimation")
                continue;
            if (t.Name == "ActualBoxer" && child.Name != "Armature")
                continue;
            if (IsBoneName(child.Name))
                list.Add(child);
            Walk(child, skip, list);
        }
    }

    private static void SetAngularMotion(ConfigurableJoint joint, ConfigurableJointMotion motion)
    {
        joint.AngularXMotion = motion;
        joint.AngularYMotion = motion;
        joint.AngularZMotion = motion;
    }

    /// <summary>Angular limits in degrees: x from <paramref name="lowX"/> to <paramref name="highX"/>, y and z to either side.</summary>
    private static void SetAngularLimits(ConfigurableJoint joint, float lowX, float highX, float y, float z)
    {
        joint.LowAngularXLimit = Limit(lowX);
        joint.HighAngularXLimit = Limit(highX);
        joint.AngularYLimit = Limit(y);
        joint.AngularZLimit = Limit(z);
    }

    private static SoftJointLimit Limit(float degrees) => new(degrees) { Bounciness = 0f, ContactDistance = 0f };
}
