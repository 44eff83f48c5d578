/*
 * Decides whether a replay tick records, plays back or idles.
 */
namespace Marrowsteel.Game.Match.Replay;

public enum ReplayState
{
    None = 0,
    Record = 1,
    Replay = 2,
    /// <summary>
    /// Makes StartRecording return early.
    /// </summary>
    StartReplayAfterLoad = 3,
}
