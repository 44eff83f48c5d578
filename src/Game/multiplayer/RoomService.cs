using Marrowsteel.Engine;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>The relay-service room client of this peer.</summary>
public class RoomService : Component
{
    /// <summary>The platform's language for room listings; no platform reports one.</summary>
    public static string GetPlatformLanguage() => string.Empty;
}
