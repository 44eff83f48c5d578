using System.Numerics;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Control;

/// <summary>One scheduled keyframe of a running move; pooled by the move player.</summary>
public sealed class RunningJointMove
{
    public Move? move;
    public JointMove? jointMove;

    /// <summary>Game time at which the record ends.</summary>
    public double endTime;

    /// <summary>Game time at which the keyframe is reached (move start + keyframe time).</summary>
    public double startTime;

    /// <summary>Scheduled by a preview play; dropped after one step.</summary>
    public bool isPreview;

    /// <summary>Finished as soon as it has been applied once.</summary>
    public bool runOnce;

    public bool finished;

    /// <summary>Interpolation value forced in editor mode.</summary>
    public double? fixedProgress;

    /// <summary>Applied whatever the clock says (a preview keyframe given a fixed progress at scheduling).</summary>
    public bool pinned;

    /// <summary>Last blended rotation of a passive keyframe, kept while no active move runs.</summary>
    public Quaternion? savedRotation;

    public void Reset()
    {
        move = null;
        jointMove = null;
        endTime = 0;
        startTime = 0;
        isPreview = false;
        runOnce = false;
        finished = false;
        fixedProgress = null;
        pinned = false;
        savedRotation = null;
    }
}

/// <summary>The highest move layer that has written a joint during the current step; -1 when none.</summary>
public sealed class JointLayer
{
    public JointType joint;
    public int layer = -1;
}

/// <summary>An input that holds something until it is released: a stance to return to, or a move to stop.</summary>
public sealed class HeldInput
{
    public string inputName = "";
    public Stance? returnStance;
    public Move? move;

    public void Reset()
    {
        inputName = "";
        returnStance = null;
        move = null;
    }
}
