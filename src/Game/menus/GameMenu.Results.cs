using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Match.Replay;
using Marrowsteel.Game.Multiplayer;

namespace Marrowsteel.Game.Menus;

/// <summary>The game-over panel and the player list.</summary>
public sealed partial class GameMenu
{
    /// <summary>Shows who won, or that the match is a draw, for the rest of the scene.</summary>
    public void ShowGameOver(GameOverInfo info)
    {
        gameOverInfo = info;
        if (titleText != null)
            titleText.Value = GameOverTitle(info);
        var won = IsLocalWinner(info);
        SetActive(victory, won);
        SetActive(defeat, !won);
        ShowGameOverPanel();
    }

    public static string GameOverTitle(GameOverInfo info) => info.result == GameOverType.Draw
        ? LocalizationHelper.LocalizedText("title_draw")
        : LocalizationHelper.LocalizedText("title_winner", info.winnerName);

    /// <summary>
    /// The winner is this player: the name compared exactly with the local player's name. That is the stored
    /// "PlayerName", or, while none is stored, the numbered name the first local seat fights under, so a
    /// player without a stored name who wins is not told of a defeat. A draw has no winner.
    /// </summary>
    public static bool IsLocalWinner(GameOverInfo info) =>
        info.result != GameOverType.Draw && info.winnerName != null &&
        string.Equals(info.winnerName, LocalMatchSpawner.HumanName(1), StringComparison.Ordinal);

    private void ShowGameOverPanel()
    {
        var touch = TouchControlsCanvas.Instance?.GetComponent<Canvas>();
        if (touch != null)
            touch.Enabled = false;
        Show(resumeButton, false);
        FitMenuPanel();
        OpenMenu();
        SetActive(gameOverPanel, true);
        SetActive(menuPanel, false);
        if (playAgainButton != null && restartButton != null)
            Show(playAgainButton, restartButton.GameObject.ActiveSelf);
        RefreshPlayerList();
        HoldControls(false);
        if (GeneralManager.instance is { } manager)
        {
            manager.SceneHook();
            manager.UpdateInputEnabled();
            manager.SetChatFocus(false);
        }
        if (!NetworkingActive)
            Advertising.ShowAd();
        SelectOnGameOverPanel();
    }

    /// <summary>The keyboard and the pad start on the panel's first button, since the main panel's are hidden again.</summary>
    private void SelectOnGameOverPanel()
    {
        var first = playAgainButton != null && playAgainButton.GameObject.ActiveInHierarchy ? playAgainButton : exitButton;
        if (EventSystem.Current is { } events && first != null && first.GameObject.ActiveInHierarchy)
            events.SetSelectedGameObject(first.GameObject);
    }

    /// <summary>
    /// Rebuilds the rows under the list's heading: during a replay the recorded fighters, whose deaths show
    /// once playback has reached them; in a local match the game master's fighters. Either way the living
    /// come first, then the latest death; equal ones keep their order.
    /// </summary>
    public void RefreshPlayerList()
    {
        if (playerList == null)
            return;
        if (InTestMap)
        {
            SetActive(playerList, false);
            return;
        }
        var rows = playerList.Transform;
        for (var i = rows.ChildCount - 1; i >= 1; i--)
        {
            var row = rows.GetChild(i).GameObject;
            // Out of the list now: the destroy itself waits for the end of the frame.
            row.Transform.SetParent(null, false);
            row.SetActive(false);
            Destroy(row);
        }
        SetActive(pingHeaderText?.GameObject, false);
        SetActive(playerList, true);
        if (ReplayManager.Instance is { state: ReplayState.Replay, recording: { } recording } replays)
        {
            var fighters = recording.recRGO.Where(o => o.isPlayer)
                .OrderBy(o => o.deathEvent != null).ThenByDescending(o => o.deathEvent?.tick ?? 0).ToList();
            GameMenuLayout.FitScoreboard(scoreboard, fighters.Count);
            foreach (var fighter in fighters)
            {
                var death = fighter.deathEvent is { } d && d.tick <= replays.currentTick ? DeathText(d.deathReason) : "";
                AddRow(fighter.name ?? "", death, false);
            }
            return;
        }
        var master = GameMaster.Instance;
        GameMenuLayout.FitScoreboard(scoreboard, master?.players.Count ?? 0);
        if (master == null)
            return;
        foreach (var entry in master.players.OrderBy(e => e.deathTime != null).ThenByDescending(e => e.deathTime ?? 0f))
            AddRow(entry.player != null ? entry.player.PlayerName : "", entry.deathTime != null ? DeathText(entry.deathReason) : "", NetworkFacts.IsClientActive);
    }

    private void AddRow(string name, string status, bool showPing)
    {
        var row = playerRowTemplate?.Instantiate(playerList!.Transform).GetComponent<RoomPlayerEntry>();
        if (row == null)
            return;
        SetText(row.nameText, name);
        SetText(row.statusText, status);
        SetActive(row.pingText?.GameObject, showPing);
    }

    /// <summary>The shown reason of a death; nothing for <see cref="DeathReason.Unknown"/>, the reason of the living.</summary>
    public static string DeathText(DeathReason reason) =>
        reason == DeathReason.Unknown ? "" : EnumDescription.GetDescription(reason);

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
