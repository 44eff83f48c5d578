namespace Marrowsteel.Game.Control;

/// <summary>
/// The four action controls of a person's fighter, in the order the key bindings, the desktop devices
/// and a seat's own device hold them.
/// </summary>
public enum ActionControl
{
    /// <summary>The left button, "ActionL": a directional press from the swipe table's left column.</summary>
    ActionL,

    /// <summary>The right button, "ActionR": a directional press from the right column.</summary>
    ActionR,

    /// <summary>"Action2", sent as it is.</summary>
    Action2,

    /// <summary>The block button, "Action10": its own action, then a directional press from the left column.</summary>
    Action10,
}

/// <summary>The column of the swipe table a directional press reads; the numbers are the table's.</summary>
public enum SwipeSide
{
    /// <summary>The left button's and the block button's column.</summary>
    Left = 0,

    /// <summary>The right button's column.</summary>
    Right = 1,
}

public static class ActionControls
{
    /// <summary>Every action control, in order; also the size of a per-control table.</summary>
    public static readonly ActionControl[] All = Enum.GetValues<ActionControl>();
}
