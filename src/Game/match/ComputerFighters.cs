using Marrowsteel.Engine;
using Marrowsteel.Game.Control;

namespace Marrowsteel.Game.Match;

/// <summary>How the local match makes its computer fighters: the controller on a fighter, and the coordinator when several play.</summary>
public static class ComputerFighters
{
    /// <summary>Adds the computer controller to a fighter's root object.</summary>
    public static AiFighterController AddController(GameObject fighterRoot) => fighterRoot.AddComponent<AiFighterController>();

    /// <summary>Binds the controller to its fighter once the fighter is dressed and named.</summary>
    public static void Bind(AiFighterController controller, GameObject fighterRoot) => controller.SetCharacter(fighterRoot);

    /// <summary>Adds the coordinator of several computer fighters to the spawner's object.</summary>
    public static void AddCoordinator(GameObject spawnerObject) => spawnerObject.AddComponent<AiCoordinator>();
}
