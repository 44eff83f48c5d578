using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Scenes;

namespace Marrowsteel.Bench.Editor;

/// <summary>Opens the move editor on a copy of the built-in sword and shield with its high attack open, as a player would.</summary>
internal static class EditorSession
{
    public const string OpenedMove = "moveset_action_attack_high";

    /// <summary>The built-in moveset the session edits a copy of.</summary>
    public const string EditedBuiltIn = "moveset_basic_sword_and_shield";

    /// <summary>Loads the editor; <paramref name="step"/> runs one frame of whichever host the caller has.</summary>
    public static MoveEditor Open(Action step)
    {
        Marrowsteel.Game.GameStart.RegisterScenes();
        var moveSet = MovesetLibraryScene.EditableCopy(EditedBuiltIn)!;
        SceneLoader.LoadScene(SceneNames.MoveEditor, new() { [SceneLoader.MoveSetKey] = moveSet });
        for (var i = 0; i < 10 && MoveEditor.Instance == null; i++)
            step();
        var editor = MoveEditor.Instance ?? throw new InvalidOperationException("the move editor did not open");
        step();
        // The first visit opens the help; the player reads it and closes it before working.
        editor.GetComponent<MoveEditorHelpManager>()?.existingDialog?.Close();
        var original = MoveSetLibrary.GetDefaultMoveSets(false).Find(m => m.unlocalizedName == EditedBuiltIn)!;
        var stance = original.stanceList.FindIndex(s => s.isDefault);
        editor.OpenStance(editor.moveSet!.stanceList[stance]);
        step();
        editor.OpenMoveAt(original.stanceList[stance].moveList.FindIndex(m => m.unlocalizedName == OpenedMove));
        step();
        step();
        return editor;
    }

    public static EditorTwoBoneIKJointHandle RightHand(MoveEditor editor) =>
        editor.rigHandles!.handles.OfType<EditorTwoBoneIKJointHandle>().First(h => h.endJointType == JointType.WRIST_RIGHT);
}
