/*
 * Builds the move editor's scene and hands what it makes to a single MoveEditor component by
 * filling that component's fields. Build runs first to last: it picks the moveset and open move
 * from the command line, sets up the fighter, cameras and gizmos, then calls the panel builders,
 * and only after them the editor's own WireControls and BuildTimelinePanels. The order matters,
 * because later builders read fields that earlier steps set. The small helpers at the class's
 * middle (Anchored, Column, RowOf, Button) place and style nearly everything the builders create.
 * Nothing is kept in the class itself; all lasting state sits in the scene's objects.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Menus;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "AvailabilityTemporary": the move editor. One fighter stands on a floor; the left view follows its physics
/// body, the right view its animation body, set apart beside it and carrying the posing handles. The list panel
/// is on the right, the timeline at the bottom; the canvas counts in screen pixels so they keep their size.
/// </summary>
public static class MoveEditorScene
{
    /// <summary>How far beside the physics body the animation body stands, so each view shows one.</summary>
    public static readonly Vector3 AnimationBodyOffset = new(4f, 0f, 0f);

    /// <summary>The fighter faces the views, which look along +z.</summary>
    private static readonly Quaternion FacingViews = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>
    /// Short names for the editor's own constants. The side panel's width and lower edge, the
    /// timeline's height, the row widths and the joint filter's place all follow from these two, so
    /// a new size is set in MoveEditor and not here.
    /// </summary>
    private const float Panel = MoveEditor.RightPanelWidth, Bottom = MoveEditor.BottomPanelHeight;

    /// <summary>
    /// Creates the scene's objects in dependency order. The moveset must be chosen before
    /// BuildEquipmentPanel copies editor.moveSet into its panel, and BuildSidePanel must have run
    /// before it too, since it finds the main canvas through editor.editorPanel.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Coming back from the test map (its in-game menu loads the editor directly), the editor is no longer
        // on its own way back.
        if (ScreenHistory.Screens.Contains(SceneNames.MoveEditor))
            ScreenHistory.Forward(SceneNames.MoveEditorTestMap, SceneNames.MoveEditor);
        SceneStage.Sun(1.1f, new Vector3(50f, -30f, 0f));
        SceneStage.SkyAndFog(SceneStage.Sky, SceneStage.Haze, 0.012f);
        SceneStage.Floor("EditorFloor", new Color(0.42f, 0.4f, 0.38f));

        var fighter = FighterTemplate.Prefab.Instantiate(Vector3.Zero, FacingViews).GetComponent<PlayerCharacter>()!;
        // The cast demands that movePlayer is a component; anything else throws here, before the
        // editor exists.
        var animation = ((Component)fighter.movePlayer!).Transform;
        // The offset is set in the parent's space, so a turn of the parent turns it as well: under
        // a half turn about y, 4 along local x points to -4 along world x.
        animation.LocalPosition = AnimationBodyOffset;

        var editor = new GameObject("MoveEditor").AddComponent<MoveEditor>();
        // Both parts must succeed: the switch has a value, and the library gives an editable copy
        // for that name. Otherwise the block is skipped, --move is ignored with it, and
        // editor.moveSet stays as the component set it.
        if (Argument("--moveset") is { } name && MovesetLibraryScene.EditableCopy(name) is { } copy)
        {
            editor.moveSet = copy;
            // "--move NAME" opens that move (its unlocalized name) of the first stance that has it.
            var original = Movesets.MoveSetLibrary.GetDefaultMoveSets(false).Find(m => m.unlocalizedName == name)!;
            if (Argument("--move") is { } moveName)
                for (var s = 0; s < original.stanceList.Count; s++)
                {
                    // The search runs over the original but the result indexes the copy, so both
                    // must keep stances and moves in the same order. For example, if stance 0
                    // lacks the move, FindIndex gives -1 and the loop goes on; if stance 1 has it
                    // at index 2, copy.stanceList[1].moveList[2] is opened and the loop ends. With
                    // no match in any stance, nothing is selected here.
                    var m = original.stanceList[s].moveList.FindIndex(mv => mv.unlocalizedName == moveName);
                    if (m < 0)
                        continue;
                    editor.selectedStance = copy.stanceList[s];
                    editor.selectedMove = copy.stanceList[s].moveList[m];
                    editor.posePending = true;
                    break;
                }
        }
        editor.previewFighter = fighter;
        editor.previewMovePlayer = fighter.MovePlayer;
        // The physics body and the animation body are both looked up by the same name, so a
        // renamed HIP in the fighter's template has to be changed in both look-ups.
        editor.physicsBody = fighter.physicsBody!.Transform.Find("HIP");
        editor.animationBody = animation.Find("HIP");
        // The two views differ only in name and depth here; nothing in this method gives them a
        // place or a share of the screen.
        editor.physicsCamera = ViewCamera("PhysicsCamera", -1f);
        editor.animationCamera = ViewCamera("AnimationCamera", 0f);
        // Only one camera gets the main tag, so a search for the main camera finds the physics
        // view and not the animation view.
        editor.physicsCamera.GameObject.Tag = Camera.MainCameraTag;
        editor.rigHandles = PreviewRig.Build(animation);
        var gizmos = new GameObject("Gizmos").Transform;
        editor.jointMarker = JointGizmos.Build("JointMarker", GizmoKind.Marker, gizmos);
        editor.rotateGizmo = JointGizmos.Build("RotateGizmo", GizmoKind.Rotate, gizmos);
        editor.moveGizmo = JointGizmos.Build("MoveGizmo", GizmoKind.Move, gizmos);

        var canvas = EditorCanvas("EditorCanvas");
        var events = EventSystem.Ensure();
        // The key-binding prompt turns keyboard navigation off through it while it waits.
        if (UiNavigationSwitch.Instance == null)
            new GameObject("UiNavigationSwitch").AddComponent<UiNavigationSwitch>().eventSystem = events;
        // Has to come before BuildEquipmentPanel, which takes this panel's parent to be the main
        // canvas.
        editor.editorPanel = BuildSidePanel(editor, canvas.Transform);
        // The corner's buttons and the keyframe panel, which the equipment view puts away with the corner links.
        var cornerCanvas = EditorCanvas("EditorCornerCanvas");
        // Three objects go into this list during the build: this canvas, the main canvas (from
        // BuildEquipmentPanel) and the corner links. A new canvas that should vanish in the
        // equipment view has to be added as well.
        editor.editorCanvasParts.Add(cornerCanvas);
        var corner = CornerRow(cornerCanvas.Transform);
        editor.equipmentButton = ThemeWidgets.Button("Equipment", corner, L("btn_tab_equipment"), new Vector2(150, 44), 20);
        var help = editor.GameObject.AddComponent<MoveEditorHelpManager>();
        help.openHelpButton = ThemeWidgets.Button("Help", corner, L("btn_help"), new Vector2(150, 44), 20);
        BuildEquipmentPanel(editor, fighter);
        BuildTimeline(editor, canvas.Transform, cornerCanvas.Transform);
        // Called once the side panel, the equipment panel and the timeline have filled their
        // fields. A control built after this point would still be unset while the editor wires its
        // controls.
        editor.WireControls();
        editor.BuildTimelinePanels();

        // The test map takes the moveset and what is open with it; the editor keeps these entries current.
        var links = new GameObject("EditorLinks").AddComponent<ScreenLinks>();
        links.corner = true;
        links.canvasScale = CanvasScale;
        links.links.Add(new SceneLink("title_move_editor_test", SceneNames.MoveEditorTestMap, editor.testMapParameters));
        links.links.Add(SceneLink.BackTo(SceneNames.MovesetLibrary));
        editor.editorCanvasParts.Add(links.GameObject);
        // The editor takes Escape itself: it first ends a key-binding prompt, and only then leaves.
        links.escapeGoesBack = false;
        // The index is read when the action runs, not now, so links added or reordered later still
        // lead to the right screen. The test map's action below does the same, searching by scene
        // name.
        editor.escapeBack = () => links.Open(links.BackIndex);
        editor.openTestMap = () => links.Open(links.IndexOf(SceneNames.MoveEditorTestMap));
    }

    /// <summary>
    /// Every canvas of the editor, its corner links' too, counts in screen pixels: the views and the timeline are
    /// laid out in pixels, and a larger screen gives them more room instead of larger controls.
    /// </summary>
    public const CanvasScaleMode CanvasScale = CanvasScaleMode.ConstantPixelSize;

    /// <summary>
    /// The main, corner and equipment canvases all come from here, which keeps them on one scale
    /// mode. They are separate objects so that each can be shown or hidden without the others.
    /// </summary>
    private static GameObject EditorCanvas(string name)
    {
        var canvas = new GameObject(name);
        ThemeWidgets.MakeCanvas(canvas, 10, CanvasScale);
        return canvas;
    }

    /// <summary>
    /// Gives the word after the first occurrence of the switch, or null when the switch is missing
    /// or is the last word. With "--moveset A --move B", asking for "--move" finds index 2 and
    /// returns the word at 3, "B"; with a lone "--move" at the end, i + 1 equals the length and the
    /// result is null.
    /// </summary>
    private static string? Argument(string name)
    {
        var args = Engine.Platform.AppInfo.GetCommandLineArgs();
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Shared set-up for the physics, animation and equipment cameras, so a model looks the same
    /// size in each at the same distance. They get depths -1, 0 and 1 in that order, which ranks
    /// the equipment camera above both views.
    /// </summary>
    private static Camera ViewCamera(string name, float depth)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = SceneStage.FloorSize;
        camera.ClearFlags = CameraClearFlags.Sky;
        camera.BackgroundColor = SceneStage.Haze;
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// Uses one point for both anchors and the pivot, so size is the real size and position is the
    /// distance from that point of the parent to the same point of the rect. With anchor (0, 1) and
    /// position (336, -16), the top left corner lies 336 right of and 16 below the parent's top
    /// left corner.
    /// </summary>
    private static RectTransform Anchored(GameObject go, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rect = go.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static string L(string key) => LocalizationHelper.LocalizedText(key);

    /// <summary>
    /// Makes a button whose click plays the sound and then runs the action; the sound comes first,
    /// so it is started even if the action leaves the scene. Callers that pass an empty action get
    /// the sound alone, and keep the button in an editor field where further listeners can be
    /// added.
    /// </summary>
    private static Button Button(Transform parent, string name, string key, Action click, float width = 96f)
    {
        var button = ThemeWidgets.Button(name, parent, L(key), new Vector2(width, 34), 16);
        button.OnClick.AddListener(() =>
        {
            BtnClick.Play();
            click();
        });
        return button;
    }

    /// <summary>
    /// The layout only places its children and leaves their sizes alone, so each child must bring
    /// its own SizeDelta. Callers either stretch the column over its panel by anchors and offsets
    /// or give it a fixed size.
    /// </summary>
    private static RectTransform Column(string name, Transform parent, float spacing = 8f)
    {
        var column = UIFactory.CreateObject(name, parent);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperLeft;
        return column.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// The 24 is the side panel's margin of 12 on each side, so a row fills the column exactly.
    /// Callers outside the side panel set their own size afterwards.
    /// </summary>
    private static RectTransform RowOf(string name, Transform parent, float height = 36f) =>
        ThemeWidgets.HorizontalRow(name, parent, new Vector2(Panel - 24, height)).GetComponent<RectTransform>()!;

    /// <summary>
    /// Fills the editor's fields for the moveset name, both lists and the open move's controls, and
    /// returns the panel for the caller to store. The joint filter is built from here too, but on
    /// the canvas, because it floats beside the panel.
    /// </summary>
    private static GameObject BuildSidePanel(MoveEditor editor, Transform canvas)
    {
        var panel = ThemeWidgets.Panel("EditorPanel", canvas);
        var rect = panel.RectTransform;
        rect.AnchorMin = new Vector2(1, 0);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 0.5f);
        // The panel is tied to the right edge over the full height, so these offsets put its left
        // edge Panel pixels in and its lower edge at the top of the timeline.
        rect.OffsetMin = new Vector2(-Panel, Bottom);
        rect.OffsetMax = Vector2.Zero;

        var column = Column("Column", panel.Transform);
        column.AnchorMin = new Vector2(0, 0);
        column.AnchorMax = new Vector2(1, 1);
        column.OffsetMin = new Vector2(12, 12);
        column.OffsetMax = new Vector2(-12, -12);

        ThemeWidgets.Title("Title", column.Transform, L("title_move_editor"), 26).RectTransform.SizeDelta = new Vector2(Panel - 24, 34);
        editor.moveSetNameField = ThemeWidgets.InputField("MoveSetName", column.Transform, L("move_editor_moveset_name"), Panel - 24);

        var tools = RowOf("Tools", column.Transform);
        Button(tools.Transform, "Undo", "btn_undo", editor.OnUndoButton, 70);
        Button(tools.Transform, "Redo", "btn_redo", editor.OnRedoButton, 70);
        Button(tools.Transform, "Up", "btn_back", editor.GoBack, 70);
        Button(tools.Transform, "New", "btn_new", editor.NewItem, 70);
        var files = RowOf("Files", column.Transform);
        Button(files.Transform, "Save", "btn_save", editor.OnSaveButton, 70);
        Button(files.Transform, "Test", "btn_test", editor.TestMoveInMap, 70);
        Button(files.Transform, "Paste", "btn_paste", editor.Paste, 70);
        Button(files.Transform, "Mirror", "btn_mirror", editor.MirrorOpenItem, 70);

        editor.stanceListPanel = ListPanel("StanceList", column.Transform, out editor.stanceRowContainer);
        // Lower than the default 440 because the stance change row follows it: 400 + 8 of spacing
        // + 36 for the row makes 444, close to the stance list's height.
        editor.moveListPanel = ListPanel("MoveList", column.Transform, out editor.moveRowContainer, 400);
        // The row goes beside the list, not into its scrolling content, so it stays in view while
        // the moves scroll. Hiding the list does not hide it, which is why the editor gets it
        // separately as moveListExtras.
        var change = RowOf("StanceChangeRow", editor.moveListPanel.Transform.Parent!);
        Button(change.Transform, "NewStanceChange", "btn_new_stance_change", editor.NewStanceChangeMove, 200);
        editor.moveListExtras = change.GameObject;

        var single = Column("SingleMove", column.Transform, 6f);
        single.SizeDelta = new Vector2(Panel - 24, 420);
        editor.singleMovePanel = single.GameObject;
        editor.moveNameField = ThemeWidgets.InputField("MoveName", single.Transform, L("move_editor_move_name"), Panel - 24);
        var layer = RowOf("LayerRow", single.Transform);
        Label(layer.Transform, "move_editor_layer");
        editor.layerDropdown = ThemeWidgets.Dropdown("Layer", layer.Transform, 120);
        var type = RowOf("InputTypeRow", single.Transform);
        Label(type.Transform, "move_editor_input_type");
        editor.inputTypeDropdown = ThemeWidgets.Dropdown("InputType", type.Transform, 170);
        var duration = RowOf("DurationRow", single.Transform);
        Label(duration.Transform, "move_editor_duration");
        editor.durationField = ThemeWidgets.InputField("Duration", duration.Transform, "1", 120, ContentType.DecimalNumber);
        var rig = RowOf("RigRow", single.Transform);
        editor.rigModeButton = Button(rig.Transform, "RigMode", "btn_disable_rig", () => { }, 150);
        editor.manipulationModeButton = Button(rig.Transform, "ManipulationMode", "btn_rotate", () => { }, 140);
        var keys = RowOf("KeyRow", single.Transform);
        Button(keys.Transform, "SetKey", "btn_set_key", editor.CommitPendingKeyframes, 100);
        Button(keys.Transform, "DeleteKeys", "btn_delete_keys", editor.DeleteSelectedKeyframes, 100);
        var hands = RowOf("HandRow", single.Transform);
        editor.twoHandedButton = Button(hands.Transform, "TwoHanded", "btn_two_handed", () => { }, 150);
        Button(hands.Transform, "CopyKeys", "btn_copy_keys", editor.CopyKeyframes, 140);
        // Built before its button, whose action captures the panel. The panel starts hidden, so
        // the first click shows it and each later click flips it.
        var jointPanel = BuildJointFilter(editor, canvas);
        Button(keys.Transform, "Joints", "btn_joints", () => jointPanel.SetActive(!jointPanel.ActiveSelf), 94);
        var hint = ThemeWidgets.Text("Hint", single.Transform, L("move_editor_shortcuts"), 13, TextAnchor.UpperLeft);
        hint.RectTransform.SizeDelta = new Vector2(Panel - 24, 96);
        hint.Color = ThemeColors.MutedTealColor;
        return panel.GameObject;
    }

    /// <summary>
    /// The moveset's default equipment, on a canvas of its own: while it shows, the editor's canvas and the corner
    /// links are put away and one camera looks at the fighter's front.
    /// </summary>
    private static void BuildEquipmentPanel(MoveEditor editor, PlayerCharacter fighter)
    {
        var canvas = EditorCanvas("EquipmentCanvas");
        var panel = EquipmentSelectPanelLayout.Template("btn_back_to_editor").Instantiate(canvas.Transform).GetComponent<EquipmentSelectPanel>()!;
        panel.previewFighter = fighter;
        // Read once, at build time: the panel gets whatever moveset the editor holds at this
        // moment and does not follow a later assignment to editor.moveSet by itself.
        panel.EditedMoveSet = editor.moveSet;
        editor.equipmentPanel = panel;
        // The button is found by its object name in the template, hidden children included. First
        // throws when no button has that name, so renaming it in the layout stops the scene from
        // building.
        editor.closeEquipmentButton = panel.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "CloseEquipment");
        editor.equipmentCamera = ViewCamera("EquipmentCamera", 1f);
        // The main canvas is not passed in, so it is reached as the side panel's parent; moving
        // the side panel under another object would put that object in the list instead.
        editor.editorCanvasParts.Add(editor.editorPanel!.Transform.Parent!.GameObject);
    }

    /// <summary>The editor's own buttons in the top left, beside the corner links (two of 150 units from 16 on).</summary>
    private static Transform CornerRow(Transform canvas)
    {
        var row = ThemeWidgets.HorizontalRow("CornerButtons", canvas, new Vector2(320, 44));
        // The left edge leaves room for the two links and a gap of 10 after each: 16 + 150 + 10 +
        // 150 + 10 = 336. The row's own two buttons need 150 + 10 + 150 = 310 of its 320.
        Anchored(row, new Vector2(0, 1), new Vector2(320, 44), new Vector2(336, -16));
        row.GetComponent<HorizontalLayoutGroup>()!.Spacing = 10;
        return row.Transform;
    }

    /// <summary>
    /// A fixed width for the text makes the controls after it start at the same x in every labelled
    /// row.
    /// </summary>
    private static void Label(Transform parent, string key) =>
        ThemeWidgets.Text("Label", parent, L(key), 16, TextAnchor.MiddleLeft).RectTransform.SizeDelta = new Vector2(110, 30);

    /// <summary>
    /// Returns the outer scroll object, which is what gets sized, shown and hidden, and gives the
    /// inner content through rows, which is where list entries belong.
    /// </summary>
    private static GameObject ListPanel(string name, Transform parent, out Transform rows, float height = 440)
    {
        var (scroll, content) = ThemeWidgets.ScrollList(name, parent, 4f);
        scroll.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Panel - 24, height);
        rows = content.Transform;
        return scroll.GameObject;
    }

    /// <summary>
    /// Builds the frame and the two buttons that set every filter at once; the toggles themselves
    /// are not made here, but their parent is handed over as jointFilterContainer.
    /// </summary>
    private static GameObject BuildJointFilter(MoveEditor editor, Transform canvas)
    {
        var count = Enum.GetValues<Movesets.JointType>().Length;
        var panel = ThemeWidgets.Panel("JointFilterPanel", canvas);
        // The height grows by 30 for each joint type, plus 80 for the margins and the button row:
        // 10 types would give 380. The x offset leaves a gap of 10 between this panel and the side
        // panel.
        Anchored(panel.GameObject, new Vector2(1, 1), new Vector2(220, count * 30 + 80), new Vector2(-Panel - 10, -10));
        var column = Column("JointToggles", panel.Transform, 4f);
        column.AnchorMin = Vector2.Zero;
        column.AnchorMax = Vector2.One;
        column.OffsetMin = new Vector2(12, 12);
        column.OffsetMax = new Vector2(-12, -12);
        var all = RowOf("AllNone", column.Transform, 34);
        // Replaces RowOf's side panel width with this panel's inner width, 220 - 2 × 12 = 196,
        // which holds two buttons of 94 with 8 to spare.
        all.SizeDelta = new Vector2(196, 34);
        Button(all.Transform, "ShowAll", "btn_all", () => editor.SetAllJointFilters(true), 94);
        Button(all.Transform, "HideAll", "btn_none", () => editor.SetAllJointFilters(false), 94);
        // This container already holds the row with the two buttons, so code that clears out the
        // toggles must leave that first child in place.
        editor.jointFilterContainer = column.Transform;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Lays the background bar and the keyframe area over the same strip at the bottom, then fills
    /// the area from the top: controls first, timeline below. The corner canvas is only passed on
    /// to the keyframe panel.
    /// </summary>
    private static void BuildTimeline(MoveEditor editor, Transform canvas, Transform corner)
    {
        var bar = ThemeWidgets.Panel("BottomBar", canvas);
        bar.RectTransform.AnchorMin = Vector2.Zero;
        bar.RectTransform.AnchorMax = new Vector2(1, 0);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0);
        bar.RectTransform.SizeDelta = new Vector2(0, Bottom);
        // The bar is only a background, so it must not take pointer events meant for the controls
        // and keyframes in the same strip.
        bar.RaycastTarget = false;
        // The bar behind it already paints the area, so the keyframe area itself draws nothing.
        var area = UIFactory.CreateObject("KeyframeArea", canvas);
        var rect = area.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, Bottom);
        rect.AnchoredPosition = Vector2.Zero;
        editor.keyframeArea = area;

        var controls = RowOf("TimeControls", area.Transform, 34);
        // The nine controls add up to 1100 (130 + 96 + 300 + 80 + 110 + 100 + 92 + 100 + 92),
        // which leaves 100 for the eight gaps. A further control needs a wider row.
        Anchored(controls.GameObject, new Vector2(0, 1), new Vector2(1200, 34), new Vector2(10, -3));
        var play = Button(controls.Transform, "Play", "btn_play_hold", () => { }, 130);
        // The preview runs only while the button is held, which a click cannot express, so the
        // click action is empty and the relay pairs the press with the start and the release with
        // the stop.
        var relay = play.GameObject.AddComponent<PressRelay>();
        relay.pressed = editor.StartPreviewPlay;
        relay.released = editor.StopPreviewPlay;
        editor.playButton = play;
        editor.speedDropdown = ThemeWidgets.Dropdown("Speed", controls.Transform, 96);
        editor.timeSlider = ThemeWidgets.Slider("Time", controls.Transform, 300);
        editor.timeField = ThemeWidgets.InputField("TimeText", controls.Transform, "0", 80, ContentType.DecimalNumber);
        editor.poseToggle = ThemeWidgets.Toggle("Pose", controls.Transform, L("move_editor_pose"));
        editor.poseToggle.RectTransform.SizeDelta = new Vector2(110, 30);
        // Sets the starting state without raising the change event, so no pose handling runs while
        // the scene is still being built.
        editor.poseToggle.SetIsOnWithoutNotify(true);
        // Each hand's button opens the hand-state popup for that wrist; the label beside it names the grip keyed now.
        editor.leftHandButton = ThemeWidgets.Button("LeftHand", controls.Transform, L("move_editor_left_hand"), new Vector2(100, 30), 14);
        editor.leftWristLabel = ThemeWidgets.Text("LeftWrist", controls.Transform, "", 15, TextAnchor.MiddleLeft);
        editor.leftWristLabel.RectTransform.SizeDelta = new Vector2(92, 30);
        editor.rightHandButton = ThemeWidgets.Button("RightHand", controls.Transform, L("move_editor_right_hand"), new Vector2(100, 30), 14);
        editor.rightWristLabel = ThemeWidgets.Text("RightWrist", controls.Transform, "", 15, TextAnchor.MiddleLeft);
        editor.rightWristLabel.RectTransform.SizeDelta = new Vector2(92, 30);
        BuildHandStatePopup(editor, canvas);
        BuildKeyframePanel(editor, corner);

        var content = UIFactory.CreateObject("TimelineContent", area.Transform);
        // The row above ends 3 + 34 = 37 below the area's top, so starting at 40 leaves a gap of
        // 3. The size is zero because the object serves only as an origin for what is placed under
        // it.
        Anchored(content, new Vector2(0, 1), new Vector2(0, 0), new Vector2(20, -40));
        var container = UIFactory.CreateObject("TimelineContainer", content.Transform);
        // The editor gets the inner object, so shifting it moves the timeline's contents while the
        // origin at (20, -40) stays where it is.
        editor.timelineContainer = Anchored(container, new Vector2(0, 1), new Vector2(0, 0), Vector2.Zero);
    }

    /// <summary>Four buttons stacked on the hand button that opened them: grip, loose grip, no grip, clear.</summary>
    private static void BuildHandStatePopup(MoveEditor editor, Transform canvas)
    {
        var panel = ThemeWidgets.Panel("HandStatePanel", canvas);
        // Anchor and pivot are both the canvas's lower left corner, so the popup's position can be
        // set directly as a distance in pixels from there. Its place here is only a starting
        // value.
        Anchored(panel.GameObject, Vector2.Zero, new Vector2(150, 4 * 36 + 14), Vector2.Zero);
        panel.GameObject.AddComponent<MoveEditorPointerExitRelay>();
        var column = Column("HandStates", panel.Transform, 4f);
        column.AnchorMin = Vector2.Zero;
        column.AnchorMax = Vector2.One;
        column.OffsetMin = new Vector2(8, 8);
        column.OffsetMax = new Vector2(-8, -8);
        // The width is the popup's 150 less a margin of 8 on each side. The action is empty, since
        // the same four buttons serve either hand and cannot know here which one was opened.
        Button PopupButton(string name, string key) => Button(column.Transform, name, key, () => { }, 134);
        editor.holdButton = PopupButton("Hold", "move_editor_hand_hold");
        editor.looseHoldButton = PopupButton("LooseHold", "move_editor_hand_loose_hold");
        editor.noHoldButton = PopupButton("NoHold", "move_editor_hand_no_hold");
        editor.clearHandStateButton = PopupButton("Clear", "move_editor_hand_clear");
        editor.handStatePanel = panel.GameObject;
    }

    /// <summary>The selected keyframes, one row each, at the top left of the left view under the corner links.</summary>
    private static void BuildKeyframePanel(MoveEditor editor, Transform canvas)
    {
        var panel = ThemeWidgets.Panel("KeyframePanel", canvas);
        // Starts 70 down because the corner buttons end at 16 + 44 = 60. The added 24 covers the
        // two side margins of 12, so the inner width equals that of the list, and the height has
        // room for one line of keys.
        Anchored(panel.GameObject, new Vector2(0, 1), new Vector2(MoveEditor.KeyRowWidth + MoveEditor.KeyListMargin + 24, MoveEditor.LineHeight + MoveEditor.KeyPanelChrome), new Vector2(10, -70));
        var column = Column("Keyframes", panel.Transform, 4f);
        column.AnchorMin = Vector2.Zero;
        column.AnchorMax = Vector2.One;
        column.OffsetMin = new Vector2(12, 10);
        column.OffsetMax = new Vector2(-12, -8);
        var title = ThemeWidgets.Text("Title", column.Transform, L("move_editor_selected_keys"), 15, TextAnchor.MiddleLeft);
        title.RectTransform.SizeDelta = new Vector2(MoveEditor.KeyRowWidth, 22);
        title.Color = ThemeColors.MutedTealColor;
        var (scroll, content) = ThemeWidgets.ScrollList("KeyframeList", column.Transform, 2f);
        // The list's rect is handed over besides the panel because both carry a height based on
        // LineHeight: for more rows the two must grow by the same amount, or the list no longer
        // fits its frame.
        editor.keyframeListRect = scroll.GetComponent<RectTransform>()!;
        editor.keyframeListRect.SizeDelta = new Vector2(MoveEditor.KeyRowWidth + MoveEditor.KeyListMargin, MoveEditor.LineHeight);
        editor.keyframePanelContainer = content.Transform;
        editor.keyframePanel = panel.GameObject;
    }
}
