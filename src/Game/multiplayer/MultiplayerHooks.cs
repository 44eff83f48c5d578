using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>The room service tells the settings store the platform's language.</summary>
internal static class MultiplayerHooks
{
    internal static void Connect() => GameSettings.PlatformLanguage = RoomService.GetPlatformLanguage;
}
