using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Marrowsteel.Game;

/// <summary>
/// Connects each subsystem to the events and services of the ones below it, which never name the
/// subsystems above them. It runs once, when the game's assembly loads, so the windowed game, the
/// headless host, the tests and the benchmarks all see the same wiring without a set-up call. The
/// handlers act on the current scene's objects, so one wiring serves every host. The order matters
/// where two subsystems handle one event: applied input settings reach the player controls before the
/// replay manager and the free cameras, on a scene change the replay recording ends before the moveset
/// cache is dropped, and a local match's game master exists before the in-match menu is added.
/// </summary>
internal static class GameWiring
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game assembly is the application's own code; the wiring must be in place before any host or test touches it.")]
    internal static void Connect()
    {
        Control.ControlHooks.Connect();
        Match.MatchHooks.Connect();
        Editor.EditorHooks.Connect();
        Movesets.MoveSetHooks.Connect();
        Fighter.FighterHooks.Connect();
        Multiplayer.MultiplayerHooks.Connect();
        Menus.MenuHooks.Connect();
    }
}
