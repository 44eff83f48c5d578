namespace Marrowsteel.Game.Core;

/// <summary>Why a multiplayer session ended; each value names the text the player is shown.</summary>
public enum SessionEndType
{
    [LocalizedDescription("alert_session_ended")]
    None = 0,

    [LocalizedDescription("alert_connection_lost")]
    ConnectionLost = 1,

    [LocalizedDescription("alert_version_conflict")]
    VersionConflict = 2,

    [LocalizedDescription("alert_failed_to_connect")]
    FailedToConnect = 3,

    [LocalizedDescription("alert_failed_to_create")]
    FailedToCreate = 4,
}
