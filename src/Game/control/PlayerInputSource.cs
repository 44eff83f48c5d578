namespace Marrowsteel.Game.Control;

/// <summary>A fighter's input source: the touch controls or the networked input manager.</summary>
public interface PlayerInputSource
{
    /// <summary>Whether the fighter turns toward a target yaw rather than by turn input.</summary>
    bool AimMode { get; }

    /// <summary>Unscaled time of the last look input.</summary>
    float LastLookInputTime { get; }

    /// <summary>Called by the fighter when it dies.</summary>
    void OnPlayerDied();

    /// <summary>0 up, 1 down, 2 left, 3 right, from the averaged look input.</summary>
    int GetDominantLookDirection();

    /// <summary>Copies the camera yaw, wrapped to 0..360, into the fighter turning's target yaw.</summary>
    void UpdateTargetRotation();
}

/// <summary>A snapshot of networked input. Created by <see cref="PlayerInputState"/> and the networked input manager; never filled, read or sent.</summary>
public sealed class NetworkInputSnapshot
{
    public float value1;
    public float value2;
    public float value3;
    public List<PlayerAction> actions = new();
}

/// <summary>Input state held by the networked input manager; nothing in fighter control reads it.</summary>
public sealed class PlayerInputState
{
    public float value;
    public NetworkInputSnapshot snapshot = new();
}
