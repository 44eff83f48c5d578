using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Menus;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "LiePaddle": the moveset library. The moveset menu in its library form lists every moveset beside a
/// fighter that wears the chosen one, and edits, creates, copies, pastes and deletes them; Back (or Escape)
/// returns to the main menu.
/// </summary>
public static class MovesetLibraryScene
{
    public static void Build(Scene scene)
    {
        var camera = SceneStage.MainCamera(38f, new Vector3(0f, 0.95f, -5.6f), new Vector3(0f, 0.85f, -1f));
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ThemeColors.BackgroundColor;
        SceneStage.SkyAndFog(ThemeColors.BackgroundColor, ThemeColors.BackgroundColor, 0.035f);
        RenderSettings.AmbientLight = new Color(0.3f, 0.31f, 0.34f);
        SceneStage.Sun(1.15f, new Vector3(40f, -35f, 0f));
        SceneStage.Floor("Stage", new Color(0.3f, 0.27f, 0.24f));
        var menu = MoveSetMenuLayout.SeatPanel.Instantiate().GetComponent<MoveSetMenu>()!;
        // The library is nobody's seat: no seat title, the screen's own name over the list.
        menu.HideTitlePanel();
        if (menu.Transform.Find("InputsPanel/PlayerTitleText")?.GameObject.GetComponent<Text>() is { } heading)
            heading.Value = LocalizationHelper.LocalizedText("title_moveset_library");
        // No tabs here: the list takes their place.
        if (menu.Transform.Find("InputsPanel/MoveSetTabPanel")?.GameObject.GetComponent<RectTransform>() is { } list)
            list.OffsetMax = new Vector2(list.OffsetMax.X, -66f);
        var back = menu.GameObject.AddComponent<ScreenBack>();
        back.scene = SceneNames.MovesetLibrary;
        menu.closeButton?.OnClick.RemoveAllListeners();
        menu.closeButton?.OnClick.AddListener(back.Leave);
        menu.sceneOpened = editor => ScreenHistory.Forward(SceneNames.MovesetLibrary, editor);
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
