using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>One row of a player list: a seat's name, ping and status, and the room player it shows when there is one.</summary>
public sealed class RoomPlayerEntry : Component
{
    public Text? nameText;
    public Text? pingText;
    public Text? statusText;

    /// <summary>The room player of the row; none for the rows of a local match or a replay.</summary>
    public MultiplayerRoomPlayer? roomPlayer;

    public void SetRoomPlayer(MultiplayerRoomPlayer? player) => roomPlayer = player;
}
