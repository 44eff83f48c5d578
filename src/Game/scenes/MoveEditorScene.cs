using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Scenes;

/// <summary>"AvailabilityTemporary": the move editor; its test command opens the test map as a local match.</summary>
public static class MoveEditorScene
{
    public static void Build(Scene scene) =>
        PlaceholderScreen.Build("title_move_editor",
            new SceneLink("title_move_editor_test", SceneNames.MoveEditorTestMap, new() { [SceneLoader.DoLocalMapInitKey] = null }),
            SceneLink.BackTo(SceneNames.MovesetLibrary));
}
