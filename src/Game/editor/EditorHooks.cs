using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Editor;

/// <summary>The undo history lives as long as the player stays in the move editor or its test map.</summary>
internal static class EditorHooks
{
    internal static void Connect() => GeneralManager.ActiveSceneChanging += (sceneName, _) =>
    {
        if (!SceneNames.IsMoveEditorScene(sceneName))
            UndoHistory.Clear();
    };
}
