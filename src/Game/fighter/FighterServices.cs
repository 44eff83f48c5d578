using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Fighter;

// What a fighter needs of the subsystems above it (its moves, the match, the replays, the network),
// declared here and filled in there, so the fighter never names them.

/// <summary>What a replay records of a cuttable part.</summary>
public enum DamageRecordKind
{
    /// <summary>The part was cut: a damage event of the fighter begins.</summary>
    Cut,

    /// <summary>The fighter's bleeding stopped: its damage events end.</summary>
    StoppedBleeding,
}

/// <summary>The replay recorder as fighters and their equipment feed it; each call does nothing unless it records.</summary>
public interface IFightRecorder
{
    bool IsRecording { get; }

    void AddPlayer(PlayerCharacter player);

    void UpdatePlayerName(PlayerCharacter player);

    void RecordDeath(PlayerCharacter player, DeathReason reason);

    void RecordDamageablePart(int partId, GameObject fighterObject, DamageRecordKind kind, DamageOrigin? origin);

    void AddEquipment(ImpactBody body);

    void RecordSound(CollisionSoundType type, Vector3 position, float volume);
}

/// <summary>Where fighters find the replay recorder of the current scene.</summary>
public static class FightRecording
{
    /// <summary>Finds the recorder, or none; the replays fill this in when the game starts.</summary>
    public static Func<IFightRecorder?> Find { get; set; } = static () => null;

    public static IFightRecorder? Recorder => Find();
}

/// <summary>The match's side of its fighters: it takes each one as it starts and hears of each death.</summary>
public interface IFighterRegistry
{
    void RegisterPlayer(PlayerCharacter player);

    void PlayerDied(PlayerCharacter player, DeathReason reason, PlayerCharacter? killer);
}

/// <summary>The part that poses a fighter's animated target body (the move player).</summary>
public interface ITargetPoseDriver
{
    /// <summary>The root of the animated target body.</summary>
    Transform Transform { get; }

    GameObject GameObject { get; }

    /// <summary>Stops every move and lets the body go limp: called when the fighter dies.</summary>
    void GoLimp();
}

/// <summary>The orbit camera a player turns around their fighter, as the fighter and its controls drive it (the camera itself is the match's).</summary>
public interface IFighterOrbitCamera
{
    /// <summary>Degrees about y.</summary>
    float Yaw { get; }

    /// <summary>The camera it moves.</summary>
    Camera? ViewCamera { get; }

    /// <summary>The input source that turns it.</summary>
    PlayerInputSource? InputSource { get; set; }

    void AddYaw(float turnValue);

    void AddPitch(float turnValue);

    /// <summary>Takes the followed fighter's facing as its angles.</summary>
    void SyncToTarget();

    void SyncYawToTarget();
}

/// <summary>An online player's seat in a room as its fighter is dressed from it.</summary>
public interface IRoomSeat
{
    /// <summary>Index into the fighter's skins.</summary>
    int SkinIndex { get; }

    /// <summary>The seat is this peer's own.</summary>
    bool IsLocal { get; }

    /// <summary>Where the room places the seat's fighter; none when the room has no spawn point.</summary>
    Transform? SpawnPoint { get; }

    /// <summary>Copies a death into the synced seat values.</summary>
    void SetDeath(double time, DeathReason reason);
}

/// <summary>The networked input object of a fighter.</summary>
public interface INetworkPlayerLink
{
    /// <summary>Marks the local networked player dead and spectating and switches on the free camera.</summary>
    void StartSpectating();
}

/// <summary>The network relay of a fighter's cuts and stopped bleeding (host to clients).</summary>
public interface IDamageRelay
{
    void Destroyed(int partId, DamageOrigin origin);

    void StopBleeding(int partId);
}

/// <summary>The network relay of the impact sounds the host plays.</summary>
public interface IImpactSoundRelay
{
    void PlayImpactSound(CollisionSoundType type, Vector3 position, float volume);
}
