namespace Marrowsteel.Game.Core;

/// <summary>Why a multiplayer session ended.</summary>
public enum SessionEndType
{
    None = 0,
    ConnectionLost = 1,
    VersionConflict = 2,
    FailedToConnect = 3,
    FailedToCreate = 4,
}
