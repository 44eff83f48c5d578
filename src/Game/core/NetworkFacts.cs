namespace Marrowsteel.Game.Core;

/// <summary>
/// What the networking layer reports about this peer. Offline everything is false; the room
/// manager sets these as its server and client start and stop.
/// </summary>
public static class NetworkFacts
{
    /// <summary>A server runs in this process.</summary>
    public static bool IsServerActive { get; set; }

    /// <summary>A client runs in this process (on the host as well).</summary>
    public static bool IsClientActive { get; set; }

    /// <summary>A client runs without a server: the host decides the match and this peer only shows it.</summary>
    public static bool IsClientOnly => IsClientActive && !IsServerActive;
}
