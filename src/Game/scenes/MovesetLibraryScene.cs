using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Scenes;

/// <summary>"LiePaddle": the moveset library, from which the move editor opens.</summary>
public static class MovesetLibraryScene
{
    public static void Build(Scene scene) =>
        PlaceholderScreen.Build("title_moveset_library",
            new SceneLink("title_move_editor", SceneNames.MoveEditor),
            SceneLink.BackTo(SceneNames.MainMenu));
}
