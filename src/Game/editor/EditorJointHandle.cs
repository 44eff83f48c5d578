using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>Which axis of a bone points toward its handle; each handle kind turns it into a fixed rotation offset.</summary>
public enum HandleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
    negativeX = 3,
    negativeY = 4,
    negativeZ = 5,
}

/// <summary>A bone and the length measured from it when its handle was set up.</summary>
public sealed record BoneSegment(Transform? transform, float length);

/// <summary>A pickable object that stands for another handle.</summary>
public sealed class EditorJointHandleLink : Component
{
    public EditorJointHandle? target;
}

/// <summary>
/// Put on a bone that a handle made its own child, so the bone's keyframes are still read against the
/// parent it has in the skeleton.
/// </summary>
public sealed class EditorRealParent : Component
{
    public Transform? parent;

    /// <summary>Makes <paramref name="bone"/> a child of <paramref name="newParent"/>, remembering its skeleton parent once.</summary>
    public static void Reparent(Transform bone, Transform newParent)
    {
        var mark = bone.GameObject.GetComponent<EditorRealParent>() ?? bone.GameObject.AddComponent<EditorRealParent>();
        mark.parent ??= bone.Parent;
        bone.SetParent(newParent, true);
    }

    /// <summary>Gives the bone back to its skeleton parent.</summary>
    public static void Restore(Transform bone)
    {
        var mark = bone.GameObject.GetComponent<EditorRealParent>();
        if (mark?.parent != null)
            bone.SetParent(mark.parent, true);
    }

    /// <summary>The bone's rotation relative to its skeleton parent, whatever object holds it now.</summary>
    public static Quaternion SkeletonLocalRotation(Transform bone)
    {
        var parent = bone.GameObject.GetComponent<EditorRealParent>()?.parent ?? bone.Parent;
        return parent == null ? bone.Rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * bone.Rotation);
    }
}

/// <summary>
/// A handle the user moves or turns to pose one or more bones of the preview's animation body. It turns its
/// own pose into bone rotations and reports the bones' local rotations as keyframes.
/// </summary>
public class EditorJointHandle : Component
{
    public Transform? joint;
    public JointType jointType;
    public Transform? handle;
    public Transform? hint;
    public HandleAxis axis;
    public Vector3 positionOffset;
    public Quaternion rotationOffset = Quaternion.Identity;
    public Transform? handleAnchor;
    public bool rotatable;
    public bool movable;
    public readonly List<EditorJointHandle> childHandles = new();
    public readonly List<EditorJointHandle> dependentHandles = new();

    private bool initialized;

    /// <summary>Runs <see cref="Init"/> once; the scene calls it after it has filled the fields.</summary>
    public void EnsureInit()
    {
        if (initialized)
            return;
        initialized = true;
        Init();
    }

    protected override void Awake()
    {
        if (joint != null)
            EnsureInit();
    }

    public virtual void Init()
    {
    }

    public virtual void CaptureRestOffset()
    {
    }

    public virtual void ApplyHandle()
    {
    }

    public virtual void SnapHandleToJoint()
    {
    }

    /// <summary>True once after the handle or its hint moved, turned or scaled; reading it clears both flags.</summary>
    public bool ConsumeTransformChanged()
    {
        var changed = (handle != null && handle.HasChanged) || (hint != null && hint.HasChanged);
        if (!changed)
            return false;
        if (handle != null)
            handle.HasChanged = false;
        if (hint != null)
            hint.HasChanged = false;
        return true;
    }

    public virtual List<JointMove> GetJointMoves()
    {
        var moves = new List<JointMove>();
        if (joint != null)
            moves.Add(KeyframeOf(joint, jointType));
        return moves;
    }

    /// <summary>A keyframe at time 0 with the bone's local angles, each in -180..180.</summary>
    public static JointMove KeyframeOf(Transform bone, JointType type)
    {
        var e = Euler.FromQuaternion(EditorRealParent.SkeletonLocalRotation(bone));
        return new JointMove(type, 0, new NullableVector3(Signed(e.X), Signed(e.Y), Signed(e.Z)));
    }

    public static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    public static Quaternion Rotation(float x, float y, float z) => Euler.ToQuaternion(x, y, z);

    /// <summary>Shows or hides the handle and its hint.</summary>
    public virtual void SetShown(bool shown)
    {
        handle?.GameObject.SetActive(shown);
        hint?.GameObject.SetActive(shown);
    }
}

/// <summary>Turns a bone to look at its handle (spine, neck, shoulder blades).</summary>
public sealed class EditorLookAtJointHandle : EditorJointHandle
{
    /// <summary>Shoulder blades never point more than this far from their parent's up.</summary>
    public const float ScapulaBendLimit = 90f;

    public static Quaternion AxisOffset(HandleAxis axis) => axis switch
    {
        HandleAxis.X => Rotation(0, -90, 0),
        HandleAxis.Y => Rotation(90, 0, 0),
        HandleAxis.negativeX => Rotation(0, 90, 0),
        HandleAxis.negativeY => Rotation(-90, 0, 0),
        _ => Quaternion.Identity,
    };

    public Quaternion LookAtRotation()
    {
        if (joint == null || handle == null)
            return Quaternion.Identity;
        var look = MathX.LookRotation(handle.Position - joint.Position, Vector3.UnitY);
        if ((jointType == JointType.SCAPULA_RIGHT || jointType == JointType.SCAPULA_LEFT) && joint.Parent != null)
            look = HandleSolvers.LimitBend(look, joint.Parent.Up, ScapulaBendLimit);
        return look * AxisOffset(axis) * rotationOffset;
    }

    public override void ApplyHandle()
    {
        if (joint != null && handle != null)
            joint.Rotation = LookAtRotation();
    }

    public override void SnapHandleToJoint()
    {
        if (joint == null || handle == null)
            return;
        handle.Position = handleAnchor != null ? handleAnchor.Position : joint.Position + joint.Forward;
    }

    public override void CaptureRestOffset()
    {
        rotationOffset = Quaternion.Identity;
        rotationOffset = Quaternion.Normalize(Quaternion.Inverse(LookAtRotation()) * (joint?.Rotation ?? Quaternion.Identity));
    }
}

/// <summary>An arm or a leg: the upper bone, the middle bone and the end bone, posed by two-bone inverse kinematics.</summary>
public sealed class EditorTwoBoneIKJointHandle : EditorJointHandle
{
    public Transform? midBone;
    public Transform? endBone;
    public JointType midJointType;
    public JointType endJointType;
    public BoneSegment[] segments = [];
    public float reach;
    public Vector3 hintOffset = new(0f, 0f, 0.5f);

    public override void Init()
    {
        segments = new BoneSegment[3];
        reach = 0f;
        if (joint != null && midBone != null && endBone != null)
        {
            segments[0] = new BoneSegment(joint, Vector3.Distance(joint.Position, midBone.Position));
            segments[1] = new BoneSegment(joint, Vector3.Distance(midBone.Position, endBone.Position));
            segments[2] = new BoneSegment(joint, 0f);
            reach = segments[0].length + segments[1].length;
        }
        base.Init();
    }

    public override void ApplyHandle()
    {
        if (joint == null || handle == null || midBone == null || segments.Length < 2 || segments[0] == null)
            return;
        var pole = hint != null ? hint.Position - joint.Position : Vector3.UnitY;
        var pose = HandleSolvers.SolveTwoBone(joint.Position, handle.Position, pole, segments[0].length, segments[1].length, reach, axis);
        if (pose is { } p)
        {
            joint.Rotation = p.upperWorld;
            midBone.LocalRotation = p.midLocal;
        }
        if (rotatable && endBone != null)
            endBone.Rotation = handle.Rotation;
    }

    public override void SnapHandleToJoint()
    {
        if (joint == null || handle == null || midBone == null || endBone == null)
            return;
        handle.Position = endBone.Position;
        handle.Rotation = rotatable ? endBone.Rotation : Quaternion.Identity;
        if (hint != null)
        {
            hint.Position = midBone.Position;
            hint.Rotation = joint.Rotation;
            hint.Translate(hintOffset);
            hint.Rotation = Quaternion.Identity;
        }
    }

    public override List<JointMove> GetJointMoves()
    {
        var moves = base.GetJointMoves();
        if (midBone != null)
            moves.Add(KeyframeOf(midBone, midJointType));
        if (endBone != null && rotatable)
            moves.Add(KeyframeOf(endBone, endJointType));
        return moves;
    }
}

/// <summary>Aims a bone at its hint and turns the end bone with the handle.</summary>
public sealed class EditorAimIKJointHandle : EditorJointHandle
{
    public Transform? aimReference;
    public Transform? endBone;
    public JointType endJointType;
    public BoneSegment[] segments = [];
    public float reach;
    public Quaternion axisOffset = Quaternion.Identity;

    public override void Init()
    {
        segments = new BoneSegment[3];
        reach = 0f;
        if (joint != null && endBone != null)
        {
            segments[0] = new BoneSegment(joint, Vector3.Distance(joint.Position, endBone.Position));
            segments[1] = new BoneSegment(joint, 0f);
            reach = segments[0].length;
        }
        axisOffset = HandleSolvers.LimbAxisOffset(axis) ?? Quaternion.Identity;
        base.Init();
    }

    public override void ApplyHandle()
    {
        if (joint == null || handle == null || hint == null)
            return;
        var up = -hint.Forward - (aimReference?.Forward ?? Vector3.Zero);
        var look = MathX.LookRotation(hint.Position - joint.Position, up);
        if (endBone != null)
            endBone.Rotation = handle.Rotation;
        joint.Rotation = look * axisOffset * rotationOffset;
    }

    public override void SnapHandleToJoint()
    {
        if (handle == null || endBone == null)
            return;
        handle.SetPositionAndRotation(endBone.Position, endBone.Rotation);
        if (hint != null)
            handle.Translate(endBone.Position - hint.Position, true);
    }

    public override void CaptureRestOffset()
    {
        if (joint == null || endBone == null)
            return;
        rotationOffset = Quaternion.Normalize(Quaternion.Inverse(MathX.LookRotation(endBone.Position - joint.Position, Vector3.UnitY) * axisOffset));
    }

    public override List<JointMove> GetJointMoves()
    {
        var moves = base.GetJointMoves();
        if (endBone != null)
            moves.Add(KeyframeOf(endBone, endJointType));
        return moves;
    }
}

/// <summary>The hip: follows the handle's position and turn, tilting at most <see cref="HandleSolvers.HipTilt"/> degrees.</summary>
public sealed class EditorHipJointHandle : EditorJointHandle
{
    public override void ApplyHandle()
    {
        if (joint == null || handle == null)
            return;
        joint.Position = handle.Position;
        joint.EulerAngles = HandleSolvers.HipAngles(Euler.FromQuaternion(handle.Rotation), jointType == JointType.HIP);
    }

    public override void SnapHandleToJoint()
    {
        if (joint != null && handle != null)
            handle.SetPositionAndRotation(joint.Position, joint.Rotation);
    }
}

/// <summary>Carries its bone as a child, so the bone moves and turns with the handle.</summary>
public sealed class EditorOffsetJointHandle : EditorJointHandle
{
    public override void Init()
    {
        if (joint != null && handle != null)
            EditorRealParent.Reparent(joint, handle);
        base.Init();
    }

    public override void CaptureRestOffset()
    {
        if (joint == null || handle == null)
            return;
        positionOffset = -joint.InverseTransformPoint(handle.Position);
        rotationOffset = Quaternion.Normalize(Quaternion.Inverse(handle.Rotation) * joint.Rotation);
    }
}

/// <summary>A two-handed grip: while shown, both hands are children of one handle between them.</summary>
public sealed class EditorTwoPointJointHandle : EditorJointHandle
{
    public Transform? secondJoint;

    public bool IsActive => handle != null && handle.GameObject.ActiveSelf;

    public override void SnapHandleToJoint()
    {
        if (joint == null || secondJoint == null || handle == null)
            return;
        var (position, rotation) = HandleSolvers.TwoPointGrip(joint.Position, secondJoint.Position, secondJoint.Right);
        handle.SetPositionAndRotation(position, rotation);
    }

    public void SetActive(bool active)
    {
        if (handle == null || joint == null || secondJoint == null)
            return;
        if (!active)
        {
            handle.GameObject.SetActive(false);
            EditorRealParent.Restore(joint);
            EditorRealParent.Restore(secondJoint);
            return;
        }
        handle.GameObject.SetActive(true);
        var s1 = Core.GameUtils.FacingDot(joint, secondJoint) > 0f ? 1f : -1f;
        var s2 = Core.GameUtils.FacingDot(secondJoint, joint) > 0f ? -1f : 1f;
        SnapHandleToJoint();
        foreach (var bone in new[] { joint, secondJoint })
        {
            EditorRealParent.Reparent(bone, handle);
            bone.LocalPosition = new Vector3(0f, bone.LocalPosition.Y, 0f);
        }
        joint.Rotation = MathX.LookRotation(s1 * handle.Up, s1 * handle.Right);
        secondJoint.Rotation = MathX.LookRotation(s2 * handle.Up, -s2 * handle.Right);
    }

    public override void SetShown(bool shown)
    {
        if (!shown)
            SetActive(false);
    }
}
