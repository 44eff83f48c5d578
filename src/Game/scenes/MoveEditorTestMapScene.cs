using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Movesets;
using static Marrowsteel.Game.Scenes.ArenaKit;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "IntentlyDriveway": the move editor's test map. A fenced square of trodden sand with a few practice posts,
/// where the moveset being edited is played in a local match by the one seat the editor sends; the way back
/// opens the editor again on the same moveset, stance and move, unsaved edits and all.
/// </summary>
public static class MoveEditorTestMapScene
{
    public const float GroundSize = 14f;

    private static readonly Color Sand = new(0.6f, 0.52f, 0.4f);
    private static readonly Color Timber = new(0.42f, 0.3f, 0.19f);
    private static readonly Color Straw = new(0.8f, 0.68f, 0.36f);

    public static void Build(Scene scene)
    {
        GameLayers.Apply();
        SceneStage.MainCamera(50f, new Vector3(0f, 5f, -9f), Vector3.Zero);
        SceneStage.SkyAndFog(SceneStage.Sky, SceneStage.Haze, 0.012f);
        SceneStage.Sun(1.1f, new Vector3(48f, -35f, 0f)).Shadows = LightShadows.Soft;

        var root = new GameObject("PracticeGround");
        Floor(root, "Sand", new Vector2(GroundSize, GroundSize), 0f, Grainy("Sand", Sand, 0.12f, 11)).Layer = GameLayers.MapPart;
        var timber = Grainy("Fence", Timber, 0.2f, 4);
        for (var side = 0; side < 4; side++)
        {
            var yaw = side * 90f;
            Solid(root, "Fence" + side, new Vector3(GroundSize, 0.8f, 0.16f), Ring(GroundSize * 0.5f, yaw, 0.4f), yaw, timber).Layer = GameLayers.MapPart;
        }
        // Posts to aim at, in front of the fighter and to its sides.
        var straw = Grainy("Straw", Straw, 0.25f, 8);
        foreach (var (x, z) in new[] { (0f, 2.6f), (-2.4f, 1.6f), (2.4f, 1.6f) })
        {
            Column(root, "Post", 0.07f, 1.9f, new Vector3(x, 0f, z), timber).Layer = GameLayers.MapPart;
            Solid(root, "Bale", new Vector3(0.45f, 0.7f, 0.3f), new Vector3(x, 1.2f, z), 0f, straw).Layer = GameLayers.MapPart;
        }

        ArenaMatch.Stage([(Vector3.Zero, 0f), (new Vector3(0f, 0f, 4f), 180f)], new NavMeshBuildSettings
        {
            boundsMin = new Vector3(-GroundSize * 0.5f, -1f, -GroundSize * 0.5f),
            boundsMax = new Vector3(GroundSize * 0.5f, 1f, GroundSize * 0.5f),
            layerMask = 1 << GameLayers.MapPart,
        }, null, WayBack());
    }

    /// <summary>Back to the editor with what it sent; a developer's "--scene" start opens a new moveset there.</summary>
    public static SceneLink WayBack()
    {
        if (SceneLoader.GetParameter(SceneLoader.MoveSetKey) is not MoveSet moveSet)
            return SceneLink.BackTo(SceneNames.MoveEditor);
        var parameters = MoveEditor.EditorParameters(moveSet,
            SceneLoader.GetParameter(SceneLoader.SelectedStanceKey) as Stance,
            SceneLoader.GetParameter(SceneLoader.SelectedMoveKey) as Move);
        return new SceneLink("btn_back_to_editor", SceneNames.MoveEditor, parameters);
    }
}
