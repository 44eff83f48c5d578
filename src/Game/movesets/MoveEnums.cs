using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Movesets;

/// <summary>The joints a keyframe can drive; the names are also the bone objects of the target skeleton (matched ignoring case).</summary>
public enum JointType
{
    [LocalizedDescription("move_editor_joint_hip")] HIP = 0,
    [LocalizedDescription("move_editor_joint_spine1")] SPINE1 = 1,
    [LocalizedDescription("move_editor_joint_spine2")] SPINE2 = 2,
    [LocalizedDescription("move_editor_joint_scapula_right")] SCAPULA_RIGHT = 3,
    [LocalizedDescription("move_editor_joint_scapula_left")] SCAPULA_LEFT = 4,
    [LocalizedDescription("move_editor_joint_shoulder_right")] SHOULDER_RIGHT = 5,
    [LocalizedDescription("move_editor_joint_shoulder_left")] SHOULDER_LEFT = 6,
    [LocalizedDescription("move_editor_joint_elbow_right")] ELBOW_RIGHT = 7,
    [LocalizedDescription("move_editor_joint_elbow_left")] ELBOW_LEFT = 8,
    [LocalizedDescription("move_editor_joint_wrist_right")] WRIST_RIGHT = 9,
    [LocalizedDescription("move_editor_joint_wrist_left")] WRIST_LEFT = 10,
    [LocalizedDescription("move_editor_joint_neck")] NECK = 11,
    [LocalizedDescription("move_editor_joint_hip_joint_right")] HIP_JOINT_RIGHT = 12,
    [LocalizedDescription("move_editor_joint_hip_joint_left")] HIP_JOINT_LEFT = 13,
    [LocalizedDescription("move_editor_joint_knee_right")] KNEE_RIGHT = 14,
    [LocalizedDescription("move_editor_joint_knee_left")] KNEE_LEFT = 15,
}

/// <summary>How a hand grips what it holds.</summary>
public enum HoldType
{
    [LocalizedDescription("move_editor_hand_no_hold")] NoHold = 0,
    [LocalizedDescription("move_editor_hand_hold")] Hold = 1,
    [LocalizedDescription("move_editor_hand_loose_hold")] LooseHold = 2,
}

/// <summary>How a move's input starts and keeps it running.</summary>
public enum MoveInputType
{
    [LocalizedDescription("move_editor_input_type_onclick")] OnClick = 0,
    [LocalizedDescription("move_editor_input_type_holddown")] HoldDown = 1,
    [LocalizedDescription("move_editor_input_type_continuous")] Continuous = 2,
    [LocalizedDescription("move_editor_input_type_passive")] Passive = 3,
    [LocalizedDescription("move_editor_input_type_playatstart")] PlayAtStart = 4,
}

public enum StanceChangeType
{
    [LocalizedDescription("move_editor_stance_change_type_default")] Default = 0,
    [LocalizedDescription("move_editor_stance_change_type_replace")] Replace = 1,
}

public enum BodySide
{
    Left = 0,
    Right = 1,
    Center = 2,
}

/// <summary>The action inputs the move editor offers for a move.</summary>
public enum ActionInputName
{
    Action1 = 0,
    Action2 = 1,
    Action3 = 2,
    Action4 = 3,
    Action5 = 4,
}

/// <summary>The axis inputs the move editor offers for a move.</summary>
public enum AxisInputName
{
    Axis1 = 0,
    Axis2 = 1,
}
