using Marrowsteel.Engine;

namespace Marrowsteel.Game.Core;

/// <summary>The part a world plays in a networked match.</summary>
public enum NetworkRole
{
    Offline,
    Server,
    Client,

    /// <summary>Server and client in one world: the player who hosts the room.</summary>
    Host,
}

/// <summary>
/// What the networking layer reports about the current world's peer. Offline everything is false; the
/// room manager sets these as its server and client start and stop. Each world has its own role (a
/// server and its clients can run in one process), and it can change during a match, so components
/// read it when they act rather than keep a copy.
/// </summary>
public static class NetworkFacts
{
    private sealed class State
    {
        public bool server;
        public bool client;
    }

    private static State Current => World.Current.GetOrAdd(static _ => new State());

    /// <summary>A server runs in this world.</summary>
    public static bool IsServerActive
    {
        get => World.Current.Get<State>()?.server ?? false;
        set => Current.server = value;
    }

    /// <summary>A client runs in this world (on the host as well).</summary>
    public static bool IsClientActive
    {
        get => World.Current.Get<State>()?.client ?? false;
        set => Current.client = value;
    }

    /// <summary>A client runs without a server: the host decides the match and this peer only shows it.</summary>
    public static bool IsClientOnly => World.Current.Get<State>() is { client: true, server: false };

    public static NetworkRole Role
    {
        get => World.Current.Get<State>() switch
        {
            { server: true, client: true } => NetworkRole.Host,
            { server: true } => NetworkRole.Server,
            { client: true } => NetworkRole.Client,
            _ => NetworkRole.Offline,
        };
        set
        {
            var s = Current;
            s.server = value is NetworkRole.Server or NetworkRole.Host;
            s.client = value is NetworkRole.Client or NetworkRole.Host;
        }
    }
}
