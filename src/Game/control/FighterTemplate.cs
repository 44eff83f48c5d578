using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Control;

/// <summary>
/// The fighter template: a 1.8 m humanoid facing +z with two skeletons, the physics body
/// "PlayerModelPhysics" (14 bones: no scapulas, the shoulders hang from the chest) and the animated
/// target body "PlayerModelAnimation" (the 16 bones of <see cref="Movesets.JointType"/>).
///
/// Rest pose: every bone's rotation is the identity, arms held out along x (right arm +x), legs
/// straight down. A keyframe of all zeros is this pose; positive x bends the knees (shin back) and the
/// spine forward, elbows bend about y (right elbow negative, left positive bring the forearm forward),
/// and a shoulder's z lowers or raises the arm (right arm down is negative z, left arm down positive).
///
/// The hip's balance joint holds the hip to "HipSphere", a kinematic body without colliders that turns
/// with the fighter's yaw and moves with the hip; the facing object rides on it. Each shin carries a rolling foot ball on a
/// joint that stays locked unless the rolling-feet option pushes it.
///
/// It lives with the controls because it puts the fighter's body together with its move player and turning.
/// </summary>
public static class FighterTemplate
{
    public const float Height = 1.8f;

    public static readonly Prefab Prefab = new("Fighter", Build);

    // Rest positions of the bones relative to their parent bone (metres), from the proportions of a 1.8 m adult.
    internal static readonly Vector3 HipPosition = new(0f, 1.00f, 0f);
    internal static readonly Vector3 Spine1Offset = new(0f, 0.10f, 0f);
    internal static readonly Vector3 Spine2Offset = new(0f, 0.20f, 0f);
    internal static readonly Vector3 NeckOffset = new(0f, 0.22f, 0f);
    internal static readonly Vector3 ShoulderOffset = new(0.19f, 0.15f, 0f);
    internal static readonly Vector3 ScapulaOffset = new(0.05f, 0.15f, 0f);
    internal const float UpperArm = 0.30f;
    internal const float Forearm = 0.26f;
    internal static readonly Vector3 HipJointOffset = new(0.10f, -0.08f, 0f);
    internal const float Thigh = 0.42f;
    internal const float Shin = 0.43f;
    internal const float FootBallRadius = 0.06f;

    private static readonly PhysicsMaterial skinMaterial = new("FighterSkin") { DynamicFriction = 0.5f, StaticFriction = 0.5f };
    private static readonly PhysicsMaterial soleMaterial = new("FighterSole") { DynamicFriction = 0.9f, StaticFriction = 1.0f };

    /// <summary>
    /// Solver passes the body needs. At the engine's default of 6 the chain from the hip to the head
    /// converges so little that a 25 degree bend of the chest under gravity ends near 38 degrees. The passes
    /// were raised to 20 while the drives lost the impulse they carried at every target write and had to
    /// build their pull anew each step; since they keep it, 12 passes also hold a raised pose for 8 s, but
    /// the built-in moves are tuned at 20 (at 12 two side steps and the bardiche's cut and stab read
    /// differently), so 20 it stays until they are tuned again.
    /// </summary>
    public const int SolverIterations = 20;

    public static void Build(GameObject root)
    {
        if (Physics.SolverIterations < SolverIterations)
            Physics.SolverIterations = SolverIterations;

        var fighter = root.AddComponent<PlayerCharacter>();
        var builder = root.AddComponent<RagdollRigBuilder>();

        var physics = Child(root.Transform, "PlayerModelPhysics", Vector3.Zero);
        var hip = BuildPhysicsBody(physics, out var leftHand, out var rightHand, out var leftBall, out var rightBall);

        var sphere = Child(physics, "HipSphere", HipPosition);
        var anchorBody = sphere.GameObject.AddComponent<Rigidbody>();
        anchorBody.IsKinematic = true;
        sphere.GameObject.AddComponent<FighterTurning>();
        var facing = Child(sphere, "FacingObject", Vector3.Zero);
        var center = Child(hip, "CenterObject", Vector3.Zero);

        var animation = Child(root.Transform, "PlayerModelAnimation", Vector3.Zero);
        BuildAnimatedBody(animation);
        var movePlayer = animation.GameObject.AddComponent<MovePlayer>();
        movePlayer.physicsRoot = physics.GameObject;

        var groundProxy = Child(root.Transform, "GroundProxy", Vector3.Zero);
        var proxyCollider = groundProxy.GameObject.AddComponent<CapsuleCollider>();
        proxyCollider.IsTrigger = true;
        proxyCollider.Radius = 0.3f;
        proxyCollider.Height = Height;
        proxyCollider.Center = new Vector3(0f, Height / 2f, 0f);
        GameLayers.Apply();
        groundProxy.GameObject.Layer = GameLayers.RaycastOnly;
        // The computer-fighter controller switches the proxy on; for everyone else it is absent.
        groundProxy.GameObject.SetActive(false);

        var nameTag = Child(hip, "PlayerName(Clone)", new Vector3(0f, 0.95f, 0f)).GameObject.AddComponent<TextMesh3D>();

        hip.GameObject.AddComponent<CharacterUpright>();

        fighter.physicsBody = physics.GameObject;
        fighter.facingObject = facing.GameObject;
        fighter.centerObject = center.GameObject;
        fighter.groundProxy = groundProxy.GameObject;
        fighter.nameTag = nameTag;
        fighter.leftHand = leftHand;
        fighter.rightHand = rightHand;
        fighter.movePlayer = movePlayer;

        builder.root = root;
        builder.animationModel = animation.GameObject;
        builder.fighter = fighter;
        builder.hipAnchor = sphere.GameObject;
        builder.leftHand = leftHand;
        builder.rightHand = rightHand;
        builder.leftKneeJoint = leftBall;
        builder.rightKneeJoint = rightBall;
        builder.rendererSource = physics.GameObject;
        AddArmourFilter(physics);
        FighterSkins.AddMeshSlots(physics);
        FighterSkins.AddMeshSlots(animation);
        FighterOrgans.Build(physics.GameObject);
        builder.Build();
        movePlayer.BuildJointList();
        sphere.GameObject.AddComponent<HipAnchor>().hip = hip.GetComponent<Rigidbody>();
        fighter.equipmentTemplates.AddRange(EquipmentTemplates.All);
        FighterSkins.Build(fighter, physics, animation);
        fighter.ApplySkin(0);
        fighter.texturedBody = physics.Find("HIP/MeshHip")?.GameObject;
    }

    private static Transform BuildPhysicsBody(Transform physics, out HandGrip leftHand, out HandGrip rightHand, out ConfigurableJoint leftBall, out ConfigurableJoint rightBall)
    {
        var hip = Child(physics, "HIP", HipPosition);
        Box(hip, new Vector3(0f, -0.03f, 0f), new Vector3(0.32f, 0.18f, 0.20f));
        var spine1 = Child(hip, "SPINE1", Spine1Offset);
        Box(spine1, new Vector3(0f, 0.10f, 0f), new Vector3(0.28f, 0.18f, 0.18f));
        var spine2 = Child(spine1, "SPINE2", Spine2Offset);
        Box(spine2, new Vector3(0f, 0.11f, 0f), new Vector3(0.36f, 0.24f, 0.21f));
        var neck = Child(spine2, "NECK", NeckOffset);
        Capsule(neck, new Vector3(0f, 0.04f, 0f), 0.05f, 0.12f, 1);
        Sphere(neck, new Vector3(0f, 0.16f, 0.01f), 0.11f);
        rightHand = BuildArm(spine2, "RIGHT", 1f);
        leftHand = BuildArm(spine2, "LEFT", -1f);
        rightBall = BuildLeg(hip, "RIGHT", 1f);
        leftBall = BuildLeg(hip, "LEFT", -1f);
        return hip;
    }

    /// <summary>Chest armour sits on the trunk and neck, upper-arm armour on the upper arms.</summary>
    private static void AddArmourFilter(Transform physics)
    {
        var filter = physics.GameObject.AddComponent<ArmourCollisionFilter>();
        foreach (var bone in new[] { "SPINE2", "SPINE1", "NECK" })
            filter.localColliders.AddRange(Core.GameUtils.FindChildByName(physics, bone)!.GetComponents<Collider>());
        foreach (var bone in new[] { "SHOULDER_LEFT", "SHOULDER_RIGHT" })
            filter.outsideColliders.AddRange(Core.GameUtils.FindChildByName(physics, bone)!.GetComponents<Collider>());
    }

    private static HandGrip BuildArm(Transform chest, string side, float sign)
    {
        var shoulder = Child(chest, "SHOULDER_" + side, Mirror(ShoulderOffset, sign));
        Capsule(shoulder, new Vector3(sign * UpperArm / 2f, 0f, 0f), 0.055f, UpperArm + 0.06f, 0);
        var elbow = Child(shoulder, "ELBOW_" + side, new Vector3(sign * UpperArm, 0f, 0f));
        Capsule(elbow, new Vector3(sign * Forearm / 2f, 0f, 0f), 0.045f, Forearm + 0.04f, 0);
        var wrist = Child(elbow, "WRIST_" + side, new Vector3(sign * Forearm, 0f, 0f));
        Box(wrist, new Vector3(sign * 0.09f, 0f, 0f), new Vector3(0.18f, 0.045f, 0.09f));
        var handObject = Child(wrist, side == "LEFT" ? "Hand_Left" : "Hand_Right", new Vector3(sign * 0.08f, -0.01f, 0f));
        var grip = handObject.GameObject.AddComponent<HandGrip>();
        grip.gripPoint = Child(handObject, "GripPoint", Vector3.Zero);
        grip.slot = side == "LEFT" ? Movesets.EquipmentSlot.HandLeft : Movesets.EquipmentSlot.HandRight;
        // The right hand's frame is the left's turned a quarter about y, so the grip's hold rotation and
        // its reverse-hold test come out mirrored on the two hands; its grip point turns back, so items sit
        // in the wrist's frame on both sides.
        if (side != "LEFT")
        {
            handObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            grip.gripPoint.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        }
        // The hand's reach for grabbing: wide enough that a second hand posed near a two-handed grip closes on it.
        var reach = handObject.GameObject.AddComponent<SphereCollider>();
        reach.Radius = 0.11f;
        reach.IsTrigger = true;
        var forearm = elbow.GetComponent<CapsuleCollider>();
        if (forearm != null)
            grip.ignoredColliders.Add(forearm);
        return grip;
    }

    private static ConfigurableJoint BuildLeg(Transform hip, string side, float sign)
    {
        var thigh = Child(hip, "HIP_JOINT_" + side, Mirror(HipJointOffset, sign));
        Capsule(thigh, new Vector3(0f, -Thigh / 2f, 0f), 0.075f, Thigh + 0.1f, 1);
        var knee = Child(thigh, "KNEE_" + side, new Vector3(0f, -Thigh, 0f));
        Capsule(knee, new Vector3(0f, -Shin / 2f + 0.02f, 0f), 0.055f, Shin, 1);
        var sole = Box(knee, new Vector3(0f, -Shin - 0.04f, 0.06f), new Vector3(0.10f, 0.06f, 0.26f));
        sole.SharedMaterial = soleMaterial;

        // The ball sits under the ankle, just above the sole: the fighter stands on its soles and rolls on the balls once it leans onto them.
        var ball = Child(knee, side == "LEFT" ? "BallFootLeft" : "BallFootRight", new Vector3(0f, -(HipPosition.Y + HipJointOffset.Y - Thigh) + FootBallRadius + 0.01f, 0.05f));
        var ballBody = ball.GameObject.AddComponent<Rigidbody>();
        ballBody.Mass = 2f;
        var ballCollider = ball.GameObject.AddComponent<SphereCollider>();
        ballCollider.Radius = FootBallRadius;
        ballCollider.SharedMaterial = soleMaterial;
        var joint = ball.GameObject.AddComponent<ConfigurableJoint>();
        joint.AutoConfigureConnectedAnchor = true;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        ball.GameObject.AddComponent<MovementForceDriver>();
        return joint;
    }

    private static void BuildAnimatedBody(Transform animation)
    {
        var hip = Child(animation, "HIP", HipPosition);
        var spine1 = Child(hip, "SPINE1", Spine1Offset);
        var spine2 = Child(spine1, "SPINE2", Spine2Offset);
        Child(spine2, "NECK", NeckOffset);
        foreach (var (side, sign) in new[] { ("RIGHT", 1f), ("LEFT", -1f) })
        {
            var scapula = Child(spine2, "SCAPULA_" + side, Mirror(ScapulaOffset, sign));
            var shoulder = Child(scapula, "SHOULDER_" + side, new Vector3(sign * (ShoulderOffset.X - ScapulaOffset.X), ShoulderOffset.Y - ScapulaOffset.Y, 0f));
            var elbow = Child(shoulder, "ELBOW_" + side, new Vector3(sign * UpperArm, 0f, 0f));
            var wrist = Child(elbow, "WRIST_" + side, new Vector3(sign * Forearm, 0f, 0f));
            Child(wrist, side == "LEFT" ? "GripPosition_Left" : "GripPosition_Right", new Vector3(sign * 0.08f, -0.01f, 0f));
        }
        foreach (var (side, sign) in new[] { ("RIGHT", 1f), ("LEFT", -1f) })
        {
            var thigh = Child(hip, "HIP_JOINT_" + side, Mirror(HipJointOffset, sign));
            Child(thigh, "KNEE_" + side, new Vector3(0f, -Thigh, 0f));
        }
    }

    internal static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    private static Vector3 Mirror(Vector3 v, float sign) => new(v.X * sign, v.Y, v.Z);

    private static BoxCollider Box(Transform bone, Vector3 center, Vector3 size)
    {
        var c = bone.GameObject.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        c.SharedMaterial = skinMaterial;
        return c;
    }

    private static void Capsule(Transform bone, Vector3 center, float radius, float height, int direction)
    {
        var c = bone.GameObject.AddComponent<CapsuleCollider>();
        c.Center = center;
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        c.SharedMaterial = skinMaterial;
    }

    private static void Sphere(Transform bone, Vector3 center, float radius)
    {
        var c = bone.GameObject.AddComponent<SphereCollider>();
        c.Center = center;
        c.Radius = radius;
        c.SharedMaterial = skinMaterial;
    }
}
