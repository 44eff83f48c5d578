namespace Marrowsteel.Game.Movesets;

/// <summary>One keyframe: the target angles and, optionally, the hand state of one joint at one time of its move.</summary>
public sealed class JointMove
{
    private NullableVector3? targetRotationValue;

    public JointType joint;

    /// <summary>The hand state from this keyframe on; null leaves the hand as it is.</summary>
    public HoldType? handState;

    /// <summary>Seconds from the start of the move.</summary>
    public double executionTime;

    /// <summary>The next keyframe of the same joint, linked when the move player prepares the move.</summary>
    public JointMove? nextJointMove;

    /// <summary>The last keyframe of its joint; in a continuous move its next keyframe wraps to the first.</summary>
    public bool loopsToFirst;

    /// <summary>Added by the move player at time 0 (all axes 0) for a joint the move lacks.</summary>
    public bool isFiller;

    public bool heldInEditor;

    /// <summary>Made by the move editor while editing and not yet part of a move.</summary>
    public bool runtimeCreated;

    public JointMove()
    {
    }

    public JointMove(JointType joint, double executionTime, NullableVector3? targetRotation, HoldType? handState = null)
    {
        this.joint = joint;
        this.executionTime = executionTime;
        targetRotationValue = targetRotation;
        this.handState = handState;
    }

    /// <summary>Local rotation of the joint's target in degrees. A keyframe read without one gets all three axes at 0.</summary>
    public NullableVector3 targetRotation
    {
        get => targetRotationValue ??= new NullableVector3(0f, 0f, 0f);
        set => targetRotationValue = value;
    }

    /// <summary>The rotation as stored, without creating one: the JSON form writes a missing rotation as missing.</summary>
    internal NullableVector3? StoredTargetRotation
    {
        get => targetRotationValue;
        set => targetRotationValue = value;
    }
}
