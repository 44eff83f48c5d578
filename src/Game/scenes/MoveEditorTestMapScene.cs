using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Scenes;

/// <summary>"IntentlyDriveway": the move editor's test map, a local match that returns to the editor.</summary>
public static class MoveEditorTestMapScene
{
    public static void Build(Scene scene)
    {
        new GameObject("PartiallyFitness");
        PlaceholderScreen.Build("title_move_editor_test", SceneLink.BackTo(SceneNames.MoveEditor));
    }
}
