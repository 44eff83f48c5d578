/*
 * Builds the draggable handles for an animation body and returns them in one RigHandleGroup. Build
 * looks bones up by name, then makes the handles through LookAt and Limb, which both go through
 * Add so that each handle lands in group.handles. Depend then links them, and a closing loop
 * aligns them with the bones. The two-handed grip is held only in group.twoPointHandle, so neither
 * the links nor that loop reach it. Call Build while the body stands in its rest pose, because the
 * offsets are captured there.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>
/// Puts the editor's handles on a fighter's animation body in its rest pose: the hip, look-at handles on the
/// spine, neck and shoulder blades, and two-bone handles on the arms (the hand turns with its handle) and legs.
/// </summary>
public static class PreviewRig
{
    /// <summary>
    /// Set on the marker spheres only; the objects that carry the handle components stay untagged.
    /// </summary>
    public const string HandleTag = "Rig";
    public const float HandleRadius = 0.06f, HintRadius = 0.035f;

    /// <summary>The elbow's pole sits behind it, the knee's in front, as a body bends.</summary>
    public static readonly Vector3 ArmHintOffset = new(0f, 0f, -0.5f), LegHintOffset = new(0f, 0f, 0.5f);

    private static readonly Color HandleColor = new(1f, 0.62f, 0.1f, 1f), HintColor = new(0.25f, 0.8f, 1f, 1f);

    public static RigHandleGroup Build(Transform animationBody)
    {
        var root = new GameObject("RigHandles");
        root.Transform.SetParent(animationBody, false);
        var group = root.AddComponent<RigHandleGroup>();
        // The ! checks nothing, so the body must contain a child for every bone name used below.
        Transform Bone(string name) => GameUtils.FindChildByName(animationBody, name)!;

        var hip = Add<EditorHipJointHandle>(group, Bone("HIP"), JointType.HIP, HandleAxis.Y);
        hip.rotatable = true;

        var spine1 = LookAt(group, Bone("SPINE1"), JointType.SPINE1, HandleAxis.Y, new Vector3(0f, 0.3f, 0f));
        var spine2 = LookAt(group, Bone("SPINE2"), JointType.SPINE2, HandleAxis.Y, new Vector3(0f, 0.32f, 0f));
        var neck = LookAt(group, Bone("NECK"), JointType.NECK, HandleAxis.Y, new Vector3(0f, 0.3f, 0f));
        var scapulaRight = LookAt(group, Bone("SCAPULA_RIGHT"), JointType.SCAPULA_RIGHT, HandleAxis.X, new Vector3(0.16f, 0f, 0f));
        var scapulaLeft = LookAt(group, Bone("SCAPULA_LEFT"), JointType.SCAPULA_LEFT, HandleAxis.negativeX, new Vector3(-0.16f, 0f, 0f));

        var armRight = Limb(group, Bone("SHOULDER_RIGHT"), Bone("ELBOW_RIGHT"), Bone("WRIST_RIGHT"), JointType.SHOULDER_RIGHT, JointType.ELBOW_RIGHT, JointType.WRIST_RIGHT, HandleAxis.X, ArmHintOffset, true);
        var armLeft = Limb(group, Bone("SHOULDER_LEFT"), Bone("ELBOW_LEFT"), Bone("WRIST_LEFT"), JointType.SHOULDER_LEFT, JointType.ELBOW_LEFT, JointType.WRIST_LEFT, HandleAxis.negativeX, ArmHintOffset, true);
        // A leg ends in a FootEnd object that has no joint type of its own, so the knee's type is
        // passed for both the middle and the end.
        var legRight = Limb(group, Bone("HIP_JOINT_RIGHT"), Bone("KNEE_RIGHT"), FootEnd(Bone("KNEE_RIGHT")), JointType.HIP_JOINT_RIGHT, JointType.KNEE_RIGHT, JointType.KNEE_RIGHT, HandleAxis.negativeY, LegHintOffset, false);
        var legLeft = Limb(group, Bone("HIP_JOINT_LEFT"), Bone("KNEE_LEFT"), FootEnd(Bone("KNEE_LEFT")), JointType.HIP_JOINT_LEFT, JointType.KNEE_LEFT, JointType.KNEE_LEFT, HandleAxis.negativeY, LegHintOffset, false);

        // A handle moved carries the handles above it in the chain to their bones' new places.
        Depend(hip, spine1, spine2, neck, scapulaRight, scapulaLeft, armRight, armLeft, legRight, legLeft);
        // RigHandleGroup refreshes only the moved handle's own list and does not follow the lists
        // of its dependents. Each list must therefore name the whole chain: spine1 repeats the
        // arms although spine2 lists them too.
        Depend(spine1, spine2, neck, scapulaRight, scapulaLeft, armRight, armLeft);
        Depend(spine2, neck, scapulaRight, scapulaLeft, armRight, armLeft);
        Depend(scapulaRight, armRight);
        Depend(scapulaLeft, armLeft);

        var twoPoint = new GameObject("TwoHandedGrip").AddComponent<EditorTwoPointJointHandle>();
        twoPoint.Transform.SetParent(root.Transform, false);
        twoPoint.joint = Bone("WRIST_RIGHT");
        twoPoint.secondJoint = Bone("WRIST_LEFT");
        twoPoint.jointType = JointType.WRIST_RIGHT;
        // The grip slides in depth along its arrow in two-handed mode.
        twoPoint.movable = true;
        twoPoint.handle = Marker("TwoHandedGripHandle", root.Transform, HandleRadius, HandleColor);
        twoPoint.handle.GameObject.SetActive(false);
        group.twoPointHandle = twoPoint;

        // Runs last because LookAt and Limb fill in anchors, bones and hints after Add has
        // registered the handle. The change flag is consumed after the snap; otherwise the first
        // ApplyChangedRigs could take this placement for a user's move and make keyframes from it.
        foreach (var handle in group.handles)
        {
            handle.EnsureInit();
            handle.CaptureRestOffset();
            handle.SnapHandleToJoint();
            handle.ConsumeTransformChanged();
        }
        return group;
    }

    private static void Depend(EditorJointHandle moved, params EditorJointHandle[] others) => moved.dependentHandles.AddRange(others);

    /// <summary>
    /// The component's object and its marker are siblings under the group, so neither is a child of
    /// the bone. The order of calls is the order in which group.handles is later walked, hip first.
    /// </summary>
    private static T Add<T>(RigHandleGroup group, Transform joint, JointType type, HandleAxis axis) where T : EditorJointHandle, new()
    {
        var go = new GameObject("Handle_" + type);
        go.Transform.SetParent(group.Transform, false);
        var h = go.AddComponent<T>();
        h.joint = joint;
        h.jointType = type;
        h.axis = axis;
        h.handle = Marker("Grip_" + type, group.Transform, HandleRadius, HandleColor);
        group.handles.Add(h);
        return h;
    }

    /// <summary>
    /// The anchor is a child of the bone, so it swings as the bone turns. Its offset is in the
    /// bone's local space: 0.16 along X for the right shoulder blade, -0.16 for the left.
    /// </summary>
    private static EditorLookAtJointHandle LookAt(RigHandleGroup group, Transform joint, JointType type, HandleAxis axis, Vector3 anchorOffset)
    {
        var h = Add<EditorLookAtJointHandle>(group, joint, type, axis);
        var anchor = new GameObject("Anchor_" + type).Transform;
        anchor.SetParent(joint, false);
        anchor.LocalPosition = anchorOffset;
        h.handleAnchor = anchor;
        return h;
    }

    /// <summary>
    /// The handle's own joint is the upper bone; the middle and end bones are kept beside it. Arms
    /// and legs can both be moved, but only arms pass rotatable as true.
    /// </summary>
    private static EditorTwoBoneIKJointHandle Limb(RigHandleGroup group, Transform upper, Transform mid, Transform end, JointType upperType, JointType midType, JointType endType, HandleAxis axis, Vector3 hintOffset, bool rotatable)
    {
        var h = Add<EditorTwoBoneIKJointHandle>(group, upper, upperType, axis);
        h.midBone = mid;
        h.endBone = end;
        h.midJointType = midType;
        h.endJointType = endType;
        h.hintOffset = hintOffset;
        h.rotatable = rotatable;
        h.movable = true;
        h.hint = Marker("Pole_" + midType, group.Transform, HintRadius, HintColor);
        return h;
    }

    /// <summary>The point a leg reaches to: the sole under the knee, an object of the rig and not a bone.</summary>
    private static Transform FootEnd(Transform knee)
    {
        // Parented to the knee, so it follows the shin; it belongs to the body's hierarchy and not
        // to RigHandles.
        var end = new GameObject("FootEnd").Transform;
        end.SetParent(knee, false);
        end.LocalPosition = new Vector3(0f, -Control.FighterTemplate.Shin, 0f);
        return end;
    }

    private static Transform Marker(string name, Transform parent, float radius, Color color)
    {
        var go = new GameObject(name) { Tag = HandleTag };
        go.Transform.SetParent(parent, false);
        MeshRenderer.Attach(go, Primitives.Sphere(radius, 12, 8), Material.Unlit(color)).CastShadows = false;
        return go.Transform;
    }
}
