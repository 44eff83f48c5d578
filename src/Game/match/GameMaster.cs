using System.Collections;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Replay;

namespace Marrowsteel.Game.Match;

/// <summary>
/// The referee of an arena match, on the object "GameMaster": fighters register as they start and report
/// their deaths; 5 s of real time after the death that leaves fewer than two fighters alive (or no living
/// human) it builds the result and hands it to the in-game menu, or online to the networked game master.
/// It also owns the match's time scale and the offline pause.
/// </summary>
public sealed class GameMaster : Component, IFighterRegistry
{
    /// <summary>Real seconds between the deciding death and the result.</summary>
    public const float GameOverDelay = 5f;

    public readonly List<MatchPlayerEntry> players = new();
    public int aliveCount;
    public IGameOverDisplay? gameMenu;

    /// <summary>Set by the room manager on the host of an online match; none offline.</summary>
    public IGameOverRelay? multiplayerGameMaster;

    /// <summary>Set by whoever creates the component: the arena is a test map (its name contains "test") and never ends.</summary>
    public bool isTestScene;

    public float timeScale = 1f;
    public bool isGameOver;

    /// <summary>The result once the match is over; none while it is played.</summary>
    public GameOverInfo? result;

    public static GameMaster? Instance
    {
        get => World.Current.Get<GameMaster>();
        private set => World.Current.Set(value);
    }

    protected override void Start()
    {
        gameMenu = EngineObject.FindObjectOfType<IGameOverDisplay>(includeInactive: true);
        Instance = this;
        ApplySavedTimeScale();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
        // The next scene starts at normal speed.
        SetTimeScale(1f);
    }

    public void RegisterPlayer(PlayerCharacter player)
    {
        players.Add(new MatchPlayerEntry(player));
        aliveCount++;
    }

    public MatchPlayerEntry? FindEntry(PlayerCharacter player)
    {
        foreach (var entry in players)
            if (ReferenceEquals(entry.player, player))
                return entry;
        return null;
    }

    public void PlayerDied(PlayerCharacter player, DeathReason reason, PlayerCharacter? killer)
    {
        var entry = FindEntry(player);
        // A death reported twice, or after the result was built, changes nothing: the count would go below
        // the living fighters and a shown result would no longer match what was sent.
        if (entry == null || entry.deathTime != null || isGameOver)
            return;
        aliveCount--;
        entry.deathTime = (float)Time.TimeAsDouble;
        entry.killer = killer;
        entry.deathReason = reason;
        player.RoomPlayer?.SetDeath(Time.TimeAsDouble, reason);
        if (aliveCount >= 2 && AnyLivingHuman())
            return;
        StartCoroutine(EndAfterDelay());
    }

    private bool AnyLivingHuman()
    {
        foreach (var entry in players)
            if (entry.player != null && entry.player.isAlive && !entry.player.isAI)
                return true;
        return false;
    }

    // Real time, so the end comes as soon at any game speed, and also while paused.
    private IEnumerator EndAfterDelay()
    {
        yield return new WaitForSecondsRealtime(GameOverDelay);
        GameOver();
    }

    /// <summary>Offline pause: the match's time scale while playing or once over, else 0. Online it changes nothing.</summary>
    public void SetPlaying(bool play)
    {
        if (NetworkFacts.IsClientActive)
            return;
        Time.TimeScale = play || isGameOver ? timeScale : 0f;
    }

    public void SetTimeScale(float newTimeScale)
    {
        timeScale = newTimeScale;
        GeneralManager.SetTimeScale(newTimeScale);
        multiplayerGameMaster?.SetSyncedTimeScale(newTimeScale);
    }

    /// <summary>The rules' game speed when there are rules with a speed above 0, else normal speed.</summary>
    public void ApplySavedTimeScale()
    {
        var rules = MatchRules.Current;
        SetTimeScale(rules != null && rules.TimeScale > 0f ? rules.TimeScale : 1f);
    }

    public void GameOver()
    {
        if (isGameOver || isTestScene)
            return;
        isGameOver = true;
        ReplayManager.Instance?.FinishRecording();
        result = BuildResult();
        if (multiplayerGameMaster != null)
        {
            Log.Info("GameMaster:GameOver");
            multiplayerGameMaster.GameOver(result);
        }
        else
            gameMenu?.ShowGameOver(result);
    }

    /// <summary>The winner is the first registered fighter still alive; without one the match is a draw.</summary>
    public GameOverInfo BuildResult()
    {
        var info = new GameOverInfo();
        foreach (var entry in players)
        {
            var fighter = entry.player;
            if (fighter == null || !fighter.isAlive)
                continue;
            info.winnerName = fighter.PlayerName.Length > 0 ? fighter.PlayerName : string.Format(System.Globalization.CultureInfo.InvariantCulture, "Player {0}", fighter.playerNumber);
            info.result = GameOverType.Win;
            break;
        }
        if (info.winnerName == null)
            info.result = GameOverType.Draw;
        foreach (var entry in players)
            info.playerResults.Add(new PlayerResult { name = entry.player?.PlayerName ?? "", deathTime = entry.deathTime, deathReason = entry.deathReason });
        return info;
    }
}

/// <summary>One registered fighter of the match and how it ended.</summary>
public sealed class MatchPlayerEntry
{
    public MatchPlayerEntry(PlayerCharacter player) => this.player = player;

    public PlayerCharacter player { get; set; }

    /// <summary>Game clock at the reported death; none while alive.</summary>
    public float? deathTime { get; set; }

    public DeathReason deathReason { get; set; } = DeathReason.Unknown;

    /// <summary>Credited with the kill, as passed by the caller; not part of the result.</summary>
    public PlayerCharacter? killer { get; set; }
}

/// <summary>Where an offline match shows its result: the in-game menu.</summary>
public interface IGameOverDisplay
{
    void ShowGameOver(GameOverInfo info);
}

/// <summary>The networked game master on the host: it syncs the time scale and sends the result to every client.</summary>
public interface IGameOverRelay
{
    void SetSyncedTimeScale(float timeScale);

    void GameOver(GameOverInfo info);
}
