namespace Marrowsteel.Game.Control;

/// <summary>Phase of one input: a move or stance change starts on Start; Performed and End release what the input holds.</summary>
public enum ActionPhase
{
    Start = 0,
    Performed = 1,
    End = 2,
}

/// <summary>
/// One input to a fighter, handed to <see cref="MovePlayer.HandlePlayerAction"/> by the touch controls,
/// the networked input and the computer-controlled fighter. Names in use: "Action1".."Action10",
/// "Move_Forward", "Move_Back", "Move_Left", "Move_Right", "Turn_Left", "Turn_Right".
/// </summary>
public sealed class PlayerAction
{
    public string actionName = "";
    public ActionPhase phase;

    /// <summary>Analogue value; the move player does not read it.</summary>
    public float value;

    public PlayerAction()
    {
    }

    public PlayerAction(string actionName, ActionPhase phase, float value = 0f)
    {
        this.actionName = actionName;
        this.phase = phase;
        this.value = value;
    }
}
