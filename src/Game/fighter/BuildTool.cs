/*
 * Copies the look of a skin's meshes onto matching children of the physics and animation bones.
 * The references must be in place first; AutoFind can fill the mesh fields and BindBones the bone
 * fields, both by name. BuildPhysics and BuildAnimation then move the skin's root, walk Rows and
 * pass each mesh and bone pair to Dress. The name strings tie Rows, the fields and the switch
 * lookups together, and a pair with a missing piece is skipped silently.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// One skin of the fighter: 16 meshes in the rest pose, and the bones of both bodies they dress.
/// Dressing gives each bone's child of the mesh's name this skin's mesh, materials and placement.
/// </summary>
public sealed class BuildTool : Component
{
    /// <summary>Where the skin stands when it dresses the animated body, relative to where it dresses the physics body.</summary>
    public Vector3 animationOffset = new(-2.058656f, 0f, 0f);

    /// <summary>
    /// Fourteen bones serve sixteen meshes, because each knee carries both a leg and a foot mesh. A
    /// bone left null is simply not dressed.
    /// </summary>
    public Transform? HIP_Physics, SPINE1_Physics, SPINE2_Physics, SHOULDER_RIGHT_Physics, ELBOW_RIGHT_Physics, WRIST_RIGHT_Physics,
        SHOULDER_LEFT_Physics, ELBOW_LEFT_Physics, WRIST_LEFT_Physics, NECK_Physics, HIP_JOINT_LEFT_Physics, KNEE_LEFT_Physics,
        HIP_JOINT_RIGHT_Physics, KNEE_RIGHT_Physics;

    public Transform? HIP_Animation, SPINE1_Animation, SPINE2_Animation, SHOULDER_RIGHT_Animation, ELBOW_RIGHT_Animation, WRIST_RIGHT_Animation,
        SHOULDER_LEFT_Animation, ELBOW_LEFT_Animation, WRIST_LEFT_Animation, NECK_Animation, HIP_JOINT_LEFT_Animation, KNEE_LEFT_Animation,
        HIP_JOINT_RIGHT_Animation, KNEE_RIGHT_Animation;

    /// <summary>
    /// These renderers are only read as the source of a build; a null one leaves whatever its
    /// target child already shows.
    /// </summary>
    public MeshRenderer? MeshHip, MeshChest, MeshStomach, MeshArmRight, MeshArmLeft, MeshBicepRight, MeshHandRight, MeshBicepLeft,
        MeshHandLeft, MeshHead, MeshLegLeft, MeshFootLeft, MeshLegRight, MeshFootRight, MeshThighLeft, MeshThighRight;

    /// <summary>
    /// Read only by RemoveNameSuffix; nothing in this class fills it.
    /// </summary>
    public List<Transform> AllTransforms = new();

    /// <summary>The 16 mesh names, in the order of <see cref="Rows"/>.</summary>
    public static readonly string[] MeshNames =
    {
        "MeshHip", "MeshStomach", "MeshChest", "MeshBicepRight", "MeshArmRight", "MeshHandRight", "MeshBicepLeft", "MeshArmLeft",
        "MeshHandLeft", "MeshHead", "MeshThighLeft", "MeshLegRight", "MeshFootRight", "MeshThighRight", "MeshLegLeft", "MeshFootLeft",
    };

    /// <summary>Each mesh's bone, and whether hits on that bone take the mesh's sound material.</summary>
    public static readonly (string mesh, string bone, bool copySound)[] Rows =
    {
        ("MeshHip", "HIP", true), ("MeshStomach", "SPINE1", true), ("MeshChest", "SPINE2", true),
        ("MeshBicepRight", "SHOULDER_RIGHT", true), ("MeshArmRight", "ELBOW_RIGHT", true), ("MeshHandRight", "WRIST_RIGHT", true),
        ("MeshBicepLeft", "SHOULDER_LEFT", true), ("MeshArmLeft", "ELBOW_LEFT", true), ("MeshHandLeft", "WRIST_LEFT", true),
        ("MeshHead", "NECK", true), ("MeshThighLeft", "HIP_JOINT_LEFT", true), ("MeshLegRight", "KNEE_RIGHT", true),
        ("MeshFootRight", "KNEE_RIGHT", false), ("MeshThighRight", "HIP_JOINT_RIGHT", false), ("MeshLegLeft", "KNEE_LEFT", true),
        ("MeshFootLeft", "KNEE_LEFT", false),
    };

    /// <summary>Dresses the physics body; hits on its bones sound like the skin.</summary>
    public void BuildPhysics()
    {
        // Must come before the loop: Dress copies world positions, so meshes standing under this
        // transform have to be moved first.
        Transform.LocalPosition = Vector3.Zero;
        foreach (var (mesh, bone, copySound) in Rows)
            Dress(GetMesh(mesh), GetBone(bone, true), copySound);
    }

    /// <summary>Dresses the animated target body; it makes no sound.</summary>
    public void BuildAnimation()
    {
        // Shifts the skin about 2.06 units along its parent's negative x before the world poses
        // are read. The skin stays there afterwards, until another build or a caller moves it.
        Transform.LocalPosition = animationOffset;
        // The sound flag of the row is discarded, so this pass leaves the bones' sound materials
        // untouched.
        foreach (var (mesh, bone, _) in Rows)
            Dress(GetMesh(mesh), GetBone(bone, false), false);
    }

    /// <summary>
    /// Works on one mesh and one bone. Existing components on the target are reused and
    /// overwritten, so dressing again with another skin replaces the first instead of stacking on
    /// it.
    /// </summary>
    private static void Dress(MeshRenderer? source, Transform? bone, bool copySound)
    {
        if (source == null || bone == null)
            return;
        // The lookup uses the source's own name, not the key from Rows, so a renamed source mesh
        // no longer finds its place under the bone. The child must already exist; it is not
        // created here.
        var target = bone.Find(source.Name);
        if (target == null)
            return;
        var filter = target.GetComponent<MeshFilter>() ?? target.GameObject.AddComponent<MeshFilter>();
        // The mesh is shared, not duplicated. A source without a MeshFilter assigns null and so
        // clears the target's mesh.
        filter.SharedMesh = source.GetComponent<MeshFilter>()?.SharedMesh;
        var renderer = target.GetComponent<MeshRenderer>() ?? target.GameObject.AddComponent<MeshRenderer>();
        // The clone is shallow: the array is separate from the source's, but both hold the same
        // Material objects.
        renderer.Materials = (Material[])source.Materials.Clone();
        // The world pose is copied, so the piece lands where the source stands whatever the bone's
        // own pose is. The bones should therefore be in the pose the skin was made for when a
        // build runs. Scale is not copied.
        target.Position = source.Transform.Position;
        target.Rotation = source.Transform.Rotation;
        // The sound goes on the bone, not on the mesh child. A knee thus has one sound for two
        // meshes, and the false flag on the foot rows keeps the leg's.
        var sound = source.GetComponent<SoundMaterial>();
        // Re-dressing reuses the bone's sound material: a second one would be shadowed by the first skin's.
        if (copySound && sound != null)
            (bone.GetComponent<SoundMaterial>() ?? bone.GameObject.AddComponent<SoundMaterial>()).soundMaterial = sound.soundMaterial;
    }

    /// <summary>Takes the 16 meshes from the direct children of <paramref name="root"/> named like the fields.</summary>
    public void AutoFind(Transform root)
    {
        // Each of the names is written on every run, so a mesh that is not found clears its field
        // rather than keeping an earlier reference.
        foreach (var name in MeshNames)
        {
            MeshRenderer? found = null;
            foreach (var child in root.Children)
                if (child.Name == name)
                {
                    // The first child with the name decides. If it has no MeshRenderer the result
                    // stays null, even when a later child of the same name has one.
                    found = child.GetComponent<MeshRenderer>();
                    break;
                }
            SetMesh(name, found);
        }
    }

    /// <summary>Drops every "_1", then every "001", from the names of <see cref="AllTransforms"/>.</summary>
    public void RemoveNameSuffix()
    {
        // Matches are removed anywhere in the name, not just at the end: "MeshHip_1001" becomes
        // "MeshHip001" and then "MeshHip". Since AutoFind, BindBones and Dress match by name,
        // cleaning has to happen before they run.
        foreach (var t in AllTransforms)
            if (t != null)
                t.Name = t.Name.Replace("_1", "", StringComparison.Ordinal).Replace("001", "", StringComparison.Ordinal);
    }

    /// <summary>Binds the bones of both bodies by name.</summary>
    public void BindBones(Transform physicsRoot, Transform animationRoot)
    {
        // The knees occur twice in Rows, so they are looked up and stored twice with the same
        // result.
        foreach (var (_, bone, _) in Rows)
        {
            // A null result is stored too, replacing any earlier binding, and Dress then skips
            // that bone.
            SetBone(bone, true, Core.GameUtils.FindChildByName(physicsRoot, bone));
            SetBone(bone, false, Core.GameUtils.FindChildByName(animationRoot, bone));
        }
    }

    /// <summary>
    /// Names are case-sensitive and an unknown one gives null, which Dress skips. A new mesh needs
    /// a field, an entry in MeshNames and in Rows, and a case both here and in SetMesh.
    /// </summary>
    public MeshRenderer? GetMesh(string name) => name switch
    {
        "MeshHip" => MeshHip,
        "MeshChest" => MeshChest,
        "MeshStomach" => MeshStomach,
        "MeshArmRight" => MeshArmRight,
        "MeshArmLeft" => MeshArmLeft,
        "MeshBicepRight" => MeshBicepRight,
        "MeshHandRight" => MeshHandRight,
        "MeshBicepLeft" => MeshBicepLeft,
        "MeshHandLeft" => MeshHandLeft,
        "MeshHead" => MeshHead,
        "MeshLegLeft" => MeshLegLeft,
        "MeshFootLeft" => MeshFootLeft,
        "MeshLegRight" => MeshLegRight,
        "MeshFootRight" => MeshFootRight,
        "MeshThighLeft" => MeshThighLeft,
        "MeshThighRight" => MeshThighRight,
        _ => null,
    };

    /// <summary>
    /// The writing counterpart of GetMesh; an unknown name is ignored without a sign, so the two
    /// switches must list the same names.
    /// </summary>
    private void SetMesh(string name, MeshRenderer? value)
    {
        switch (name)
        {
            case "MeshHip": MeshHip = value; break;
            case "MeshChest": MeshChest = value; break;
            case "MeshStomach": MeshStomach = value; break;
            case "MeshArmRight": MeshArmRight = value; break;
            case "MeshArmLeft": MeshArmLeft = value; break;
            case "MeshBicepRight": MeshBicepRight = value; break;
            case "MeshHandRight": MeshHandRight = value; break;
            case "MeshBicepLeft": MeshBicepLeft = value; break;
            case "MeshHandLeft": MeshHandLeft = value; break;
            case "MeshHead": MeshHead = value; break;
            case "MeshLegLeft": MeshLegLeft = value; break;
            case "MeshFootLeft": MeshFootLeft = value; break;
            case "MeshLegRight": MeshLegRight = value; break;
            case "MeshFootRight": MeshFootRight = value; break;
            case "MeshThighLeft": MeshThighLeft = value; break;
            case "MeshThighRight": MeshThighRight = value; break;
        }
    }

    /// <summary>
    /// The flag picks the body: ("NECK", false) gives NECK_Animation and ("NECK", true) gives
    /// NECK_Physics. An unknown bone name gives null.
    /// </summary>
    public Transform? GetBone(string bone, bool physics) => (bone, physics) switch
    {
        ("HIP", true) => HIP_Physics,
        ("SPINE1", true) => SPINE1_Physics,
        ("SPINE2", true) => SPINE2_Physics,
        ("SHOULDER_RIGHT", true) => SHOULDER_RIGHT_Physics,
        ("ELBOW_RIGHT", true) => ELBOW_RIGHT_Physics,
        ("WRIST_RIGHT", true) => WRIST_RIGHT_Physics,
        ("SHOULDER_LEFT", true) => SHOULDER_LEFT_Physics,
        ("ELBOW_LEFT", true) => ELBOW_LEFT_Physics,
        ("WRIST_LEFT", true) => WRIST_LEFT_Physics,
        ("NECK", true) => NECK_Physics,
        ("HIP_JOINT_LEFT", true) => HIP_JOINT_LEFT_Physics,
        ("KNEE_LEFT", true) => KNEE_LEFT_Physics,
        ("HIP_JOINT_RIGHT", true) => HIP_JOINT_RIGHT_Physics,
        ("KNEE_RIGHT", true) => KNEE_RIGHT_Physics,
        ("HIP", false) => HIP_Animation,
        ("SPINE1", false) => SPINE1_Animation,
        ("SPINE2", false) => SPINE2_Animation,
        ("SHOULDER_RIGHT", false) => SHOULDER_RIGHT_Animation,
        ("ELBOW_RIGHT", false) => ELBOW_RIGHT_Animation,
        ("WRIST_RIGHT", false) => WRIST_RIGHT_Animation,
        ("SHOULDER_LEFT", false) => SHOULDER_LEFT_Animation,
        ("ELBOW_LEFT", false) => ELBOW_LEFT_Animation,
        ("WRIST_LEFT", false) => WRIST_LEFT_Animation,
        ("NECK", false) => NECK_Animation,
        ("HIP_JOINT_LEFT", false) => HIP_JOINT_LEFT_Animation,
        ("KNEE_LEFT", false) => KNEE_LEFT_Animation,
        ("HIP_JOINT_RIGHT", false) => HIP_JOINT_RIGHT_Animation,
        ("KNEE_RIGHT", false) => KNEE_RIGHT_Animation,
        _ => null,
    };

    /// <summary>
    /// Mirrors GetBone and must cover the same names, or a bone found by BindBones would be lost
    /// silently.
    /// </summary>
    private void SetBone(string bone, bool physics, Transform? t)
    {
        switch (bone)
        {
            case "HIP": if (physics) HIP_Physics = t; else HIP_Animation = t; break;
            case "SPINE1": if (physics) SPINE1_Physics = t; else SPINE1_Animation = t; break;
            case "SPINE2": if (physics) SPINE2_Physics = t; else SPINE2_Animation = t; break;
            case "SHOULDER_RIGHT": if (physics) SHOULDER_RIGHT_Physics = t; else SHOULDER_RIGHT_Animation = t; break;
            case "ELBOW_RIGHT": if (physics) ELBOW_RIGHT_Physics = t; else ELBOW_RIGHT_Animation = t; break;
            case "WRIST_RIGHT": if (physics) WRIST_RIGHT_Physics = t; else WRIST_RIGHT_Animation = t; break;
            case "SHOULDER_LEFT": if (physics) SHOULDER_LEFT_Physics = t; else SHOULDER_LEFT_Animation = t; break;
            case "ELBOW_LEFT": if (physics) ELBOW_LEFT_Physics = t; else ELBOW_LEFT_Animation = t; break;
            case "WRIST_LEFT": if (physics) WRIST_LEFT_Physics = t; else WRIST_LEFT_Animation = t; break;
            case "NECK": if (physics) NECK_Physics = t; else NECK_Animation = t; break;
            case "HIP_JOINT_LEFT": if (physics) HIP_JOINT_LEFT_Physics = t; else HIP_JOINT_LEFT_Animation = t; break;
            case "KNEE_LEFT": if (physics) KNEE_LEFT_Physics = t; else KNEE_LEFT_Animation = t; break;
            case "HIP_JOINT_RIGHT": if (physics) HIP_JOINT_RIGHT_Physics = t; else HIP_JOINT_RIGHT_Animation = t; break;
            case "KNEE_RIGHT": if (physics) KNEE_RIGHT_Physics = t; else KNEE_RIGHT_Animation = t; break;
        }
    }
}
