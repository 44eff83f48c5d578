using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Match;

/// <summary>The referee of a local match, created by the scene loader on the object "GameMaster".</summary>
public sealed class GameMaster : Component, IFighterRegistry
{
    /// <summary>Set when the arena is a test map (its name contains "test").</summary>
    public bool isTestScene;

    public readonly List<PlayerEntry> players = new();
    public int livingPlayers;

    public bool gameOverCountdownStarted;

    /// <summary>Unscaled time at which the game-over countdown started.</summary>
    public float gameOverCountdownStart;

    public void RegisterPlayer(PlayerCharacter player)
    {
        players.Add(new PlayerEntry(player));
        livingPlayers++;
    }

    public PlayerEntry? FindEntry(PlayerCharacter player)
    {
        foreach (var entry in players)
            if (ReferenceEquals(entry.player, player))
                return entry;
        return null;
    }

    public void PlayerDied(PlayerCharacter player, DeathReason reason, PlayerCharacter? killer)
    {
        var entry = FindEntry(player);
        if (entry == null)
            return;
        livingPlayers--;
        entry.killer = killer;
        entry.deathTime = Time.TimeAsDouble;
        entry.deathReason = reason;
        entry.isDead = true;
        if (player.RoomPlayer != null)
            player.RoomPlayer.SetDeath(entry.deathTime, reason);
        if (livingPlayers <= 1 || !AnyLivingHuman())
            StartGameOverCountdown();
    }

    private bool AnyLivingHuman()
    {
        foreach (var entry in players)
            if (!entry.isDead && entry.player != null && !entry.player.isAI)
                return true;
        return false;
    }

    private void StartGameOverCountdown()
    {
        if (gameOverCountdownStarted)
            return;
        gameOverCountdownStarted = true;
        gameOverCountdownStart = Time.UnscaledTime;
    }
}

/// <summary>One fighter of the match and how it ended.</summary>
public sealed class PlayerEntry
{
    public PlayerEntry(PlayerCharacter player) => this.player = player;

    public PlayerCharacter player;
    public PlayerCharacter? killer;
    public double deathTime;
    public DeathReason deathReason;
    public bool isDead;
}
