using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>The room service tells the settings store the platform's language, and the lobby tells the equipment rules which kinds it disables.</summary>
internal static class MultiplayerHooks
{
    internal static void Connect()
    {
        GameSettings.PlatformLanguage = RoomService.GetPlatformLanguage;
        EquipmentTypeItem.LobbyDisabledTypes = static () => MultiplayerLobbySettings.Instance is { } lobby ? lobby.disabledEquipmentTypes : [];
    }
}
