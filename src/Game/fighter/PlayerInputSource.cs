namespace Marrowsteel.Game.Fighter;

/// <summary>A direction of look input and of directional attacks; the numbers are the ones stored and sent.</summary>
public enum LookDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>A fighter's input source: the touch controls or the networked input manager.</summary>
public interface PlayerInputSource
{
    /// <summary>Whether the fighter turns toward a target yaw rather than by turn input.</summary>
    bool AimMode { get; }

    /// <summary>Unscaled time of the last look input.</summary>
    float LastLookInputTime { get; }

    /// <summary>Called by the fighter when it dies.</summary>
    void OnPlayerDied();

    /// <summary>The direction of the averaged look input.</summary>
    LookDirection GetDominantLookDirection();

    /// <summary>Copies the camera yaw, wrapped to 0..360, into the fighter turning's target yaw.</summary>
    void UpdateTargetRotation();
}
