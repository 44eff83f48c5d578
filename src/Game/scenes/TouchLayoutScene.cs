using Marrowsteel.Engine;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "TouchLayout": the touch layout editor over a fight's controls as they stand now, so the player sees
/// what they change. Saving, resetting or closing goes back to the screen the player came from.
/// </summary>
public static class TouchLayoutScene
{
    public const string Name = "TouchLayout";

    public static void Build(Scene scene)
    {
        SceneStage.MainCamera(50f, new System.Numerics.Vector3(0f, 3f, -7f), new System.Numerics.Vector3(0f, 1f, 0f));
        SceneStage.Sun(1.1f, new System.Numerics.Vector3(50f, -30f, 0f));
        SceneStage.Floor("ArenaFloor", new Engine.Rendering.Color(0.56f, 0.48f, 0.36f));
        var controls = TouchControlsLayout.Create();
        // The handles stand in for the controls while editing; the saved layout reaches the controls on save.
        controls.SetControlsVisible(false);
        if (controls.hint != null)
            controls.hint.GameObject.SetActive(false);
        controls.Transform.Find("HintBackdrop")?.GameObject.SetActive(false);
        var editor = TouchLayoutEditorLayout.Create(controls);
        var links = new GameObject("Back").AddComponent<ScreenLinks>();
        links.corner = true;
        links.links.Add(SceneLink.BackTo(SceneNames.MainMenu));
        editor.Hidden += () => links.Open(links.BackIndex);
    }
}
