using Marrowsteel.Engine;

namespace Marrowsteel.Game.Match;

/// <summary>The referee of a local match, created by the scene loader on the object "GameMaster".</summary>
public sealed class GameMaster : Component
{
    /// <summary>Set when the arena is a test map (its name contains "test").</summary>
    public bool isTestScene;
}
