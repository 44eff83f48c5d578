/*
 * Builds, in code, the menu's name field and skins button, the skins panel and the small 3D stage
 * the panel looks at. Build makes the stage first, because the camera poses worked out there are
 * handed to the StorePanel, then the corner, then the panel's rows and buttons. It only creates
 * and wires objects: StorePanel and NicknameSetting do the work later, from the fields filled in
 * here. The private helpers place rectangles and stage spots. The panel is returned switched off
 * and opens through the skins button.
 */
using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Menus;

/// <summary>
/// The main menu's player corner: the name field and the skins button in the top left, and the skins panel
/// they open, with its stage (a camera that turns from the menu to the preview fighter, the fighter's spot
/// and a spot out of sight).
/// </summary>
public static class StorePanelLayout
{
    /// <summary>
    /// The preview fighter is created at HiddenSpot, 60 units below PreviewSpot, and StorePanel
    /// moves it up after a physics step, so its dressing and posing stay out of view.
    /// </summary>
    public static readonly Vector3 PreviewSpot = Vector3.Zero, HiddenSpot = new(0f, -60f, 0f);
    public static readonly Vector3 MenuCameraPosition = new(0.4f, 2.4f, -7.5f), PanelCameraPosition = new(0.7f, 1.05f, -4.3f);

    /// <summary>Builds the corner and the panel; <paramref name="mainMenu"/> reads the menu's keys and its first canvas is the menu's screen.</summary>
    public static StorePanel Build(Component mainMenu)
    {
        // NicknameSetting asks this generator for a name when none is stored; without an instance
        // a new player would be called "P1".
        new GameObject("NicknameGenerator").AddComponent<NicknameGenerator>();

        var cameraObject = new GameObject("SkinsCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 80f;
        camera.BackgroundColor = ThemeColors.BackgroundColor;
        // Stays off until StorePanel moves the camera on showing, and goes off again once the move
        // back to the menu ends with the panel hidden.
        camera.Enabled = false;
        // The camera is stood in each pose in turn just to let LookAt work out the two rotations.
        // It must end in the menu pose, since the first move starts from wherever the camera then
        // is.
        cameraObject.Transform.Position = MenuCameraPosition;
        cameraObject.Transform.LookAt(new Vector3(0.4f, 1f, 0f));
        var menuRotation = cameraObject.Transform.Rotation;
        cameraObject.Transform.Position = PanelCameraPosition;
        cameraObject.Transform.LookAt(new Vector3(0.7f, 0.9f, 0f));
        var panelRotation = cameraObject.Transform.Rotation;
        cameraObject.Transform.Position = MenuCameraPosition;
        cameraObject.Transform.Rotation = menuRotation;
        var sun = new GameObject("SkinsSun").AddComponent<Light>();
        sun.Intensity = 1.15f;
        sun.Shadows = LightShadows.Soft;
        sun.Transform.EulerAngles = new Vector3(40f, -35f, 0f);
        var floor = new GameObject("SkinsFloor");
        MeshRenderer.Attach(floor, Primitives.Plane(40f, 40f), Material.Lit(new Color(0.3f, 0.27f, 0.24f))).CastShadows = false;

        var corner = new GameObject("PlayerCorner");
        ThemeWidgets.MakeCanvas(corner, 5);
        var nameLabel = ThemeWidgets.Text("NameLabel", corner.Transform, LocalizationHelper.LocalizedText("txt_player_name"), 18, TextAnchor.MiddleLeft);
        TopLeft(nameLabel.RectTransform, 24, 20, new Vector2(240, 26));
        var nameField = ThemeWidgets.InputField("NameInput", corner.Transform, "", 240);
        // The same limit that NicknameSetting applies when storing, so typing stops at the length
        // that is kept.
        nameField.CharacterLimit = ValueLimits.MaxPlayerNameLength;
        TopLeft(nameField.RectTransform, 24, 48, new Vector2(240, 34));
        corner.AddComponent<NicknameSetting>().nameInput = nameField;
        var skinsButton = ThemeWidgets.Button("SkinsButton", corner.Transform, LocalizationHelper.LocalizedText("btn_skins"), new Vector2(240, 44), 20);
        TopLeft(skinsButton.RectTransform, 24, 94, new Vector2(240, 44));

        var panelObject = new GameObject("SkinsPanel");
        ThemeWidgets.MakeCanvas(panelObject, 30);
        var panel = panelObject.AddComponent<StorePanel>();
        panel.panelCanvas = panelObject;
        // The corner has a canvas of its own, so it must be listed here to disappear with the menu
        // and return with it.
        panel.mainMenuCanvases.Add(corner);
        panel.mainMenuInput = mainMenu;
        panel.mainCamera = camera;
        (panel.menuPosition, panel.menuRotation) = (MenuCameraPosition, menuRotation);
        (panel.panelPosition, panel.panelRotation) = (PanelCameraPosition, panelRotation);
        panel.fighterTemplate = FighterTemplate.Prefab;
        // The preview holds the store moveset's own weapons, so a skin is seen as it fights.
        panel.equipment = GameUtils.DeepCopy(MoveSetLibrary.GetStoreMoveSet()?.defaultEquipment) ?? new();
        panel.previewSpawn = Spot("SkinsPreviewSpot", PreviewSpot, 180f);
        panel.offscreenSpawn = Spot("SkinsHiddenSpot", HiddenSpot, 180f);
        skinsButton.OnClick.AddListener(() =>
        {
            BtnClick.Play();
            // The menu's canvas is looked up at the click, not during Build, and Contains keeps a
            // second opening from listing it twice. This has to come before Show, which hides just
            // the canvases listed by then.
            if (mainMenu.GameObject.GetComponentInChildren<Canvas>() is { } screen && !panel.mainMenuCanvases.Contains(screen.GameObject))
                panel.mainMenuCanvases.Add(screen.GameObject);
            panel.Show();
        });

        var box = ThemeWidgets.Panel("Box", panelObject.Transform).RectTransform;
        // Anchored to the full height of the right edge, so the height of -40 means 40 less than
        // the parent: a margin of 20 above and below, matching the 20 on the right.
        box.AnchorMin = new Vector2(1, 0);
        box.AnchorMax = new Vector2(1, 1);
        box.Pivot = new Vector2(1, 0.5f);
        box.SizeDelta = new Vector2(400, -40);
        box.AnchoredPosition = new Vector2(-20, 0);
        ThemeWidgets.Heading("Title", box.Transform, LocalizationHelper.LocalizedText("title_skins"), 36, 50, 16, 14);
        // Rows are added in skin order, so a row's place in the list equals its skinIndex and Step
        // walks the skins in order.
        for (var i = 0; i < FighterSkins.Count; i++)
            panel.items.Add(Row(box, panel, i));
        // High enough over Use that Down from either leads to Use rather than past it to Back.
        panel.previousButton = BottomButton(box, "Previous", "btn_previous", 16, 150, 200);
        panel.nextButton = BottomButton(box, "Next", "btn_next", 216, 150, 200);
        panel.useButton = BottomButton(box, "Use", "btn_use_skin", 16, 368, 82);
        panel.backButton = BottomButton(box, "Back", "btn_back", 16, 368, 24);
        // Switched off last, once every field is set; StorePanel's Start, which selects the stored
        // skin and wires the buttons, then waits for the first showing.
        panelObject.SetActive(false);
        return panel;
    }

    private static StoreItem Row(RectTransform box, StorePanel panel, int index)
    {
        // Players see numbers from 1 while the stored index counts from 0: index 0 is labelled
        // with 1.
        var button = ThemeWidgets.StateButton("Skin" + index.ToString(CultureInfo.InvariantCulture), box.Transform,
            LocalizationHelper.LocalizedText("txt_skin", index + 1), new Vector2(368, 48));
        var rect = button.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        // Rows are 48 high and 58 apart, leaving gaps of 10: index 0 sits 84 below the top of the
        // box, index 2 at 84 + 116 = 200.
        rect.AnchoredPosition = new Vector2(16, -84 - index * 58);
        var highlight = UIFactory.CreatePanel("Highlight", button.Transform, ThemeColors.AccentColor);
        // The strip lies over the button's left edge, so it must let clicks through to the button.
        highlight.RaycastTarget = false;
        highlight.RectTransform.AnchorMin = new Vector2(0, 0);
        highlight.RectTransform.AnchorMax = new Vector2(0, 1);
        highlight.RectTransform.Pivot = new Vector2(0, 0.5f);
        highlight.RectTransform.SizeDelta = new Vector2(8, 0);
        var item = button.GameObject.AddComponent<StoreItem>();
        item.skinIndex = index;
        item.button = button;
        item.highlight = highlight;
        item.panel = panel;
        return item;
    }

    private static Button BottomButton(RectTransform box, string name, string labelKey, float x, float width, float bottom)
    {
        var button = ThemeWidgets.Button(name, box.Transform, LocalizationHelper.LocalizedText(labelKey), new Vector2(width, 46), 20);
        var rect = button.RectTransform;
        // Anchor and pivot share the bottom left corner, so x and bottom are plain distances from
        // the box's edges. With a height of 46, Back at 24 reaches up to 70, and Use starts at 82.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0);
        rect.AnchoredPosition = new Vector2(x, bottom);
        return button;
    }

    private static Transform Spot(string name, Vector3 position, float yaw)
    {
        var spot = new GameObject(name);
        spot.Transform.Position = position;
        spot.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return spot.Transform;
    }

    private static void TopLeft(RectTransform rect, float x, float top, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = size;
        // Callers give top as a distance downwards, but y grows upwards, hence the minus: the name
        // field's 48 becomes -48.
        rect.AnchoredPosition = new Vector2(x, -top);
    }
}
