using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Scenes;
using Xunit;

namespace Marrowsteel.Game.Tests.Editor;

/// <summary>
/// Opens the editor scene as the moveset library does: on a copy of the built-in moveset unless one is given, with
/// the help that a first visit shows closed again.
/// </summary>
internal static class EditorScene
{
    public static MoveEditor Open(HeadlessHost host, MoveSet? moveSet = null)
    {
        moveSet ??= MovesetLibraryScene.EditableCopy("moveset_basic_sword_and_shield")!;
        SceneLoader.LoadScene(SceneNames.MoveEditor, new() { [SceneLoader.MoveSetKey] = moveSet });
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && MoveEditor.Instance != null, 2.0));
        host.StepFrames(2);
        // The first visit opens the help by itself; it is read and closed, as a player would.
        MoveEditor.Instance!.GetComponent<MoveEditorHelpManager>()?.existingDialog?.Close();
        host.StepFrames(1);
        return MoveEditor.Instance!;
    }
}
