/*
 * Shows one seat of a lobby as a row of texts, images and buttons. The owner of the row assigns
 * roomPlayer or lobbyLocalPlayer first and then calls the setters, because SetPlayerName and
 * SetReady read those two fields to decide how the row looks. Nothing refreshes by itself: after
 * the seat changes, the setters must be called again. LocalLobbyManager fills its rows this way
 * while it creates the seats.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Multiplayer;

namespace Marrowsteel.Game.Menus;

/// <summary>One row of a lobby's player list: the seat's name, ready state, ping and moveset, and the host's kick, ban and mute buttons.</summary>
public sealed class LobbyPlayerSlot : Component
{
    /// <summary>The colour of the row of the person at this screen.</summary>
    public static readonly Color LocalPlayerColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    public Text? nameText, statusText, pingText, extraText, MoveSetName;
    public int slotIndex;
    public Button? kickButton, banButton, muteButton;
    public Image? muteButtonImage, arrowImg;
    public Sprite? notMutedIcon, mutedIcon;
    public MultiplayerRoomPlayer? roomPlayer;
    public LocalLobbySeat? lobbyLocalPlayer;
    public Image? playerStateBg, playerReadyIcon;
    public Sprite? withoutPlayer, playerReady, playerNotReady;
    public Button? statusButton;
    public bool first = true;

    /// <summary>The highlight shown on the row of the seat being edited.</summary>
    public GameObject? highlight;

    protected override void Awake()
    {
        if (muteButtonImage != null)
            muteButtonImage.Color = ThemeColors.TextColor;
    }

    /// <summary>
    /// A null name shows the localized empty-slot text.
    /// </summary>
    public void SetPlayerName(string? name)
    {
        if (nameText == null)
            return;
        nameText.Value = name ?? LocalizationHelper.LocalizedText("txt_player_slot_empty");
        // The person at this screen is marked: their own room seat, or a person's local seat.
        bool? mine = roomPlayer != null ? roomPlayer.IsLocal : lobbyLocalPlayer != null ? !lobbyLocalPlayer.IsAI : null;
        // A room seat takes precedence over a local one. With neither, the result is null and the
        // colour and arrow keep their last state; a computer's seat gives false, so its name turns
        // white and the arrow hides.
        if (mine is { } marked)
        {
            nameText.Color = marked ? LocalPlayerColor : Color.White;
            if (arrowImg != null)
                arrowImg.GameObject.SetActive(marked);
        }
        first = false;
    }

    public void SetReady(bool ready)
    {
        if (statusText != null)
            statusText.Value = LocalizationHelper.LocalizedText(ready ? "txt_player_status_ready" : "txt_player_status_not_ready");
        var seated = roomPlayer != null || lobbyLocalPlayer != null;
        if (playerStateBg != null)
        {
            // Having no seat outranks the ready flag, so an unseated row passed true still gets
            // the withoutPlayer look. A missing sprite keeps the previous image, while the colour
            // below changes regardless.
            var sprite = !seated ? withoutPlayer : ready ? playerReady : playerNotReady;
            if (sprite != null)
                playerStateBg.Sprite = sprite;
            playerStateBg.Color = !seated ? ThemeColors.MidGreyColor : ready ? ThemeColors.ReadyColor : ThemeColors.ControlColor;
        }
        if (playerReadyIcon != null)
            playerReadyIcon.Enabled = seated && ready;
    }

    public void SetMoveSetName(string name)
    {
        if (MoveSetName != null)
            MoveSetName.Value = name;
    }

    public void SetPing(int ping)
    {
        // A negative ping blanks the text; 0 still shows as "Ping:0".
        if (pingText != null)
            pingText.Value = ping < 0 ? "" : "Ping:" + ping.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetExtraTextVisible(bool visible) => extraText?.GameObject.SetActive(visible);

    /// <summary>
    /// Drops the kick and ban handlers but leaves both buttons visible, and leaves statusButton's
    /// listener, which LocalLobbyManager adds, in place.
    /// </summary>
    public void ResetAdminButtons()
    {
        kickButton?.OnClick.RemoveAllListeners();
        banButton?.OnClick.RemoveAllListeners();
    }

    public void UpdateMuteButton()
    {
        if (muteButton == null)
            return;
        // Handlers added before this call are lost.
        muteButton.OnClick.RemoveAllListeners();
        muteButton.GameObject.SetActive(false);
    }
}
