using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Match.Replay;

/// <summary>
/// The persistent recorder and player of matches. Its object is placed inactive with the
/// managers; the "-replay" switch activates it.
/// </summary>
public partial class ReplayManager : Component, IFightRecorder
{
    public static ReplayManager? Instance
    {
        get => World.Current.Get<ReplayManager>();
        private set => World.Current.Set(value);
    }

    public ReplayState state = ReplayState.None;

    public bool IsRecording => state == ReplayState.Record;

    /// <summary>The recording being made, or the one being played.</summary>
    public Recording? recording;

    /// <summary>Save the recording when it ends.</summary>
    public bool saveRequested;

    /// <summary>The index of the next tick to be recorded; 0 without a recording.</summary>
    public int ticks => recording?.ticks ?? 0;

    /// <summary>The objects of the recording, empty without one.</summary>
    public IReadOnlyList<RecordableObject> recRGO => recording?.recRGO ?? (IReadOnlyList<RecordableObject>)[];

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
        if (!Core.GameSettings.RecordReplays || state is ReplayState.Replay or ReplayState.StartReplayAfterLoad)
            return;
        state = ReplayState.Record;
        var name = DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        recording = new Recording { name = name ?? "", map = SceneManager.GetActiveScene().Name, tickRate = tickRate };
        saveRequested = false;
        RestartClock(Time.TimeAsDouble);
    }

    /// <summary>While recording, adds a "player" record for the fighter with its name, equipment and skin.</summary>
    public void AddPlayer(Fighter.PlayerCharacter player)
    {
        if (state != ReplayState.Record || recording == null)
            return;
        // A local fighter keeps the skin it was dressed in: the spawner gives each fighter of a match its own.
        var skin = player.RoomPlayer != null ? player.RoomPlayer.SkinIndex : player.SkinIndex;
        var record = new RecordableObject
        {
            startTick = ticks,
            name = player.PlayerName,
            prefabName = "player",
            spawnedObject = player.GameObject,
            equippedEquipment = player.equippedEquipment,
            SkinIndex = skin,
        };
        CollectBodies(player.GameObject.Transform, record);
        recording.recRGO.Add(record);
    }

    /// <summary>While recording, stores the death (reason, tick) on the fighter's record.</summary>
    public void RecordDeath(Fighter.PlayerCharacter player, Fighter.DeathReason reason)
    {
        if (state != ReplayState.Record)
            return;
        var record = Find(player.GameObject);
        if (record != null)
            record.deathEvent = new DE { tick = ticks, deathReason = reason };
    }

    /// <summary>While recording, copies the fighter's name into its record.</summary>
    public void UpdatePlayerName(Fighter.PlayerCharacter player)
    {
        if (state != ReplayState.Record)
            return;
        var record = Find(player.GameObject);
        if (record != null)
            record.name = player.PlayerName;
    }

    private RecordableObject? Find(GameObject spawned)
    {
        foreach (var record in recRGO)
            if (record.spawnedObject == spawned)
                return record;
        return null;
    }

    /// <summary>
    /// Ends a recording as the active scene changes (<paramref name="keepRecording"/>: the new scene is
    /// an arena). Playback waiting for its arena stays waiting; a requested save happens now.
    /// </summary>
    public void StopRecording(bool keepRecording)
    {
        if (state == ReplayState.Replay)
            EndPlayback();
        state = keepRecording && state is ReplayState.Replay or ReplayState.StartReplayAfterLoad
            ? ReplayState.StartReplayAfterLoad
            : ReplayState.None;
        SavePending();
        if (!keepRecording)
            recording = null;
    }

    /// <summary>The match is over: recording ends, and a requested save happens now.</summary>
    public void FinishRecording()
    {
        state = ReplayState.None;
        SavePending();
    }

    private void SavePending()
    {
        if (!saveRequested)
            return;
        saveRequested = false;
        RequestSave();
    }

    /// <summary>
    /// Saves the finished recording now, or, while recording, when the recording ends. A recording
    /// that fails to save is kept so that the player can try again.
    /// </summary>
    public void RequestSave()
    {
        switch (state)
        {
            case ReplayState.None:
                if (recording == null || recording.recRGO.Count == 0)
                    return;
                if (ReplayFiles.SaveReplay(ReplayFiles.GetReplayFolder(), recording))
                    recording = null;
                ReplayButtonChanged?.Invoke();
                break;
            case ReplayState.Record:
                GeneralManager.CreateNotice(LocalizationHelper.LocalizedText("txt_replay_will_be_saved"), 1f);
                saveRequested = true;
                break;
        }
    }

    /// <summary>Raised when a save changed whether a recording is held; the in-game menu refreshes its replay button.</summary>
    public static event Action? ReplayButtonChanged;

    /// <summary>Told after the settings store applied the input settings; recording reads its settings when it starts.</summary>
    public void OnSettingsApplied()
    {
    }
}
