using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Match.Replay;

/// <summary>
/// The persistent recorder and player of matches. Its object is placed inactive with the
/// managers; the "-replay" switch activates it.
/// </summary>
public partial class ReplayManager : Component
{
    public static ReplayManager? Instance { get; private set; }

    public ReplayState state = ReplayState.None;

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(this);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Log.Info("Replay manager has been setup");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>Starts recording a match; nothing when recording replays is switched off.</summary>
    public void StartRecording()
    {
        if (!Core.GameSettings.RecordReplays)
            return;
        state = ReplayState.Record;
    }

    /// <summary>Stops a running recording; <paramref name="keep"/> is set when the next scene is an arena.</summary>
    public void StopRecording(bool keep)
    {
        if (state == ReplayState.Record)
            state = ReplayState.None;
    }

    /// <summary>Told after the settings store applied the input settings; recording reads its settings when it starts.</summary>
    public void OnSettingsApplied()
    {
    }
}
