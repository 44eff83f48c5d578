using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Scenes;

/// <summary>"LiePaddle": the moveset library, from which the move editor opens.</summary>
public static class MovesetLibraryScene
{
    /// <summary>The built-in moveset the library offers to edit until the moveset menu lists them all.</summary>
    public const string EditedBuiltIn = "moveset_basic_sword_and_shield";

    public static void Build(Scene scene)
    {
        var edit = new Dictionary<string, object?>();
        if (EditableCopy(EditedBuiltIn) is { } copy)
            edit[SceneLoader.MoveSetKey] = copy;
        PlaceholderScreen.Build("title_moveset_library",
            new SceneLink("title_move_editor", SceneNames.MoveEditor, edit),
            SceneLink.BackTo(SceneNames.MainMenu));
    }

    /// <summary>A copy of a built-in moveset to edit, so the built-in one stays as shipped; none when there is no such moveset.</summary>
    public static MoveSet? EditableCopy(string unlocalizedName)
    {
        var original = MoveSetLibrary.GetDefaultMoveSets(false).Find(m => m.unlocalizedName == unlocalizedName);
        if (original == null)
            return null;
        var copy = MoveSetJson.ParseMoveSet(original.GetJson());
        if (copy == null)
            return null;
        copy.name = original.name;
        copy.defaultMoveset = false;
        return copy;
    }
}
