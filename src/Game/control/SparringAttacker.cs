using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Control;

/// <summary>
/// Presses its fighter's attacks in turn, one every <see cref="interval"/> seconds from
/// <see cref="firstDelay"/> seconds after it starts, while the fighter lives: a sparring partner
/// for the scenes that show fighting without a player.
/// </summary>
public sealed class SparringAttacker : Component
{
    public static readonly string[] BuiltInAttacks = ["Action5", "Action2", "Action3", "Action1"];

    public string[] attacks = BuiltInAttacks;
    public float interval = 1.25f;
    public float firstDelay = 1f;

    /// <summary>How long an attack's button stays pressed.</summary>
    public float pressSeconds = 0.05f;

    /// <summary>Walks forward all the while, so a partner out of reach is closed in on.</summary>
    public bool pressForward;

    private PlayerCharacter? fighter;
    private double next;
    private int count;

    public int AttacksStarted => count;

    protected override void Start()
    {
        fighter = GetComponent<PlayerCharacter>();
        // Relative to now: a scene loaded late in the run must not fire a backlog of attacks.
        next = Time.TimeAsDouble + firstDelay;
        if (pressForward && fighter?.MovePlayer is { } movePlayer)
            movePlayer.HandlePlayerAction(new PlayerAction("Move_Forward", ActionPhase.Start));
    }

    protected override void Update()
    {
        if (fighter == null || !fighter.isAlive || fighter.MovePlayer is not { } movePlayer || attacks.Length == 0 || Time.TimeAsDouble < next)
            return;
        next += interval;
        var attack = attacks[count++ % attacks.Length];
        movePlayer.HandlePlayerAction(new PlayerAction(attack, ActionPhase.Start));
        Invoke(() => movePlayer.HandlePlayerAction(new PlayerAction(attack, ActionPhase.End)), pressSeconds);
    }
}
