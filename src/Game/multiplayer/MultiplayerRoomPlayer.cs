using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>An online player's seat in a room: the skin it chose and how its fighter died.</summary>
public class MultiplayerRoomPlayer : Component, IRoomSeat
{
    /// <summary>The room player of this peer, or none offline.</summary>
    public static MultiplayerRoomPlayer? Local
    {
        get => World.Current.Get<MultiplayerRoomPlayer>();
        set => World.Current.Set(value);
    }

    /// <summary>Index into the fighter's skins.</summary>
    public int skinIndex;

    public int SkinIndex => skinIndex;

    public bool IsLocal => ReferenceEquals(this, Local);

    /// <summary>The room lobby's spawn point.</summary>
    public Transform? SpawnPoint => PlayerLobbyStatusManager.Instance is { } lobby ? lobby.spawnPoint : null;

    public double deathTime;
    public DeathReason deathReason;

    /// <summary>Copies a death into the synced seat values.</summary>
    public void SetDeath(double time, DeathReason reason)
    {
        deathTime = time;
        deathReason = reason;
    }
}

/// <summary>The room lobby: where a bound room player's fighter is placed.</summary>
public sealed class PlayerLobbyStatusManager : Component
{
    public static PlayerLobbyStatusManager? Instance
    {
        get => World.Current.Get<PlayerLobbyStatusManager>();
        private set => World.Current.Set(value);
    }

    public Transform? spawnPoint;

    protected override void Awake()
    {
        if (Instance == null)
            Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
