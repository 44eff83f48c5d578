using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Match;

public enum TutorialTaskType
{
    Move = 0,
    Turn = 1,
    Kill = 2,
}

/// <summary>One thing the tutorial asks of the player: hold a move, turn, or kill the dummy.</summary>
public sealed class TutorialTask
{
    public TutorialTaskType type;
    public bool isDone;

    /// <summary>The move to perform (<see cref="TutorialTaskType.Move"/> tasks).</summary>
    public Move? move;

    public TutorialTaskPanel? panel;

    /// <summary>Game time the move was first seen running in its current run; none while it is not running.</summary>
    public double? holdStart;

    /// <summary>The dummy to kill (<see cref="TutorialTaskType.Kill"/> task).</summary>
    public PlayerCharacter? enemy;

    /// <summary>"Turn_Left" or "Turn_Right"; "" for other tasks.</summary>
    public string turnDirection = "";

    /// <summary>Degrees turned the asked way so far.</summary>
    public float turnedAngle;

    public bool turnRight;

    public string videoClipName = "";

    /// <summary>The touch controls this task needs: "Move", "ActionL", "ActionR", "Block" or "Kill".</summary>
    public string controlKind = "";
}

/// <summary>One screen of tasks under a title, with an optional tip.</summary>
public sealed class TutorialPage
{
    public string title = "";
    public string? tip;
    public readonly List<TutorialTask> tasks = new();

    public bool isComplete => tasks.TrueForAll(t => t.isDone);
}
