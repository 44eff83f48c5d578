using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>An online player's seat in a room: the skin it chose and how its fighter died.</summary>
public class MultiplayerRoomPlayer : Component
{
    /// <summary>The room player of this peer, or none offline.</summary>
    public static MultiplayerRoomPlayer? Local
    {
        get => World.Current.Get<MultiplayerRoomPlayer>();
        set => World.Current.Set(value);
    }

    /// <summary>Index into the fighter's skins.</summary>
    public int skinIndex;

    public double deathTime;
    public DeathReason deathReason;

    /// <summary>Copies a death into the synced seat values.</summary>
    public void SetDeath(double time, DeathReason reason)
    {
        deathTime = time;
        deathReason = reason;
    }
}

/// <summary>The networked input object of a fighter.</summary>
public interface INetworkPlayerLink
{
    /// <summary>Marks the local networked player dead and spectating and switches on the free camera.</summary>
    void StartSpectating();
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
