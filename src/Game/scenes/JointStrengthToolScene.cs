/*
 * Builds a stage with one fighter and, beside it, a panel from which joint springs and dampers are
 * tuned. Build lays out the stage and hands the fighter's physics body to Create, which assembles
 * the tool's object, its canvas and its buttons and returns the tool. Row is passed on as a
 * delegate, so the tool makes its own list entries while their look stays defined here. The panel
 * is placed by anchors and offsets, and its title, column captions, list and buttons share its
 * height by fixed distances that have to agree.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "JointStrengthTool": a developer's scene with a fighter standing beside the joint strength panel, which
/// then stays for the rest of the run and tunes the fighters of every match scene loaded (F10 hides it).
/// </summary>
public static class JointStrengthToolScene
{
    public const string Name = "JointStrengthTool";

    public static void Build(Scene scene)
    {
        GameLayers.Apply();
        SceneStage.MainCamera(40f, new Vector3(1.2f, 1.5f, 4f), new Vector3(-1.1f, 0.9f, 0f));
        SceneStage.Sun(1.1f, new Vector3(50f, -30f, 0f));
        SceneStage.Floor("ArenaFloor", new Color(0.56f, 0.48f, 0.36f));
        var fighter = FighterTemplate.Prefab.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<PlayerCharacter>()!;
        // The physics body follows the target body, so with the target hidden only the body whose
        // joints are tuned is seen.
        fighter.HideTargetBody();

        var back = new GameObject("Screen").AddComponent<ScreenLinks>();
        back.corner = true;
        back.links.Add(SceneLink.BackTo(SceneNames.MainMenu));

        // Without a physics body the root is passed as null, which Create accepts and stores as it
        // is.
        var tool = Create(fighter.physicsBody?.Transform);
        // Create leaves the object's active state alone. It is switched off here first, and
        // GameSettings is called only once the tool exists.
        tool.GameObject.SetActive(false);
        GameSettings.ActivateJointStrengthTool();
    }

    /// <summary>The tool's object with its panel; its rows are made when it starts.</summary>
    public static JointStrengthTool Create(Transform? bodyRoot)
    {
        // The name comes from GameSettings, so both sides share one constant; a literal here could
        // drift from it.
        var root = new GameObject(GameSettings.JointStrengthToolObjectName);
        var tool = root.AddComponent<JointStrengthTool>();
        tool.bodyRoot = bodyRoot;
        // The canvas is a child with its own object, so it can be switched off while the tool's
        // object stays active.
        var canvas = new GameObject("JointStrengthCanvas");
        canvas.Transform.SetParent(root.Transform, false);
        // Ten below the dialogs' order.
        ThemeWidgets.MakeCanvas(canvas, ThemeWidgets.DialogOrder - 10);
        tool.canvas = canvas;

        var panel = ThemeWidgets.Panel("Panel", canvas.Transform);
        var pr = panel.RectTransform;
        // Pinned to the right edge at a fixed width of 520 and stretched vertically: the height is
        // the canvas height less 40, so 20 stay free above and below.
        pr.AnchorMin = new Vector2(1f, 0f);
        pr.AnchorMax = new Vector2(1f, 1f);
        pr.Pivot = new Vector2(1f, 0.5f);
        pr.SizeDelta = new Vector2(520, -40);
        pr.AnchoredPosition = new Vector2(-16, 0);
        ThemeWidgets.Heading("Title", panel.Transform, LocalizationHelper.LocalizedText("title_joint_strength"), 26, 36, 16, 10);
        var columns = ThemeWidgets.Text("Columns", panel.Transform, LocalizationHelper.LocalizedText("txt_joint_strength_columns"), 16, TextAnchor.MiddleLeft);
        columns.Color = ThemeColors.MutedTealColor;
        Top(columns.RectTransform, 48, 24);

        var (scroll, content) = ThemeWidgets.ScrollList("Rows", panel.Transform, 4f);
        var sr = scroll.GetComponent<RectTransform>()!;
        sr.AnchorMin = Vector2.Zero;
        sr.AnchorMax = Vector2.One;
        // The list fills what the fixed parts leave: the buttons reach from 12 to 56 above the
        // bottom, so it starts at 64, and the captions end 72 below the top, so it stops at 76.
        sr.OffsetMin = new Vector2(12, 64);
        sr.OffsetMax = new Vector2(-12, -76);
        tool.rowParent = content.Transform;
        tool.rowTemplate = Row;

        var buttons = UIFactory.CreateObject("Buttons", panel.Transform).GetComponent<RectTransform>()!;
        buttons.AnchorMin = new Vector2(0f, 0f);
        buttons.AnchorMax = new Vector2(1f, 0f);
        buttons.Pivot = new Vector2(0.5f, 0f);
        buttons.SizeDelta = new Vector2(-24, 44);
        buttons.AnchoredPosition = new Vector2(0, 12);
        var row = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildForceExpandWidth = false;
        // Child sizes are left alone, so the buttons keep their 150 by 40: three with two gaps of
        // 10 take 470 of the 496 available.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        ThemeWidgets.Button("Apply", buttons.Transform, LocalizationHelper.LocalizedText("btn_apply"), new Vector2(150, 40), 20).OnClick.AddListener(tool.ApplyStrengths);
        ThemeWidgets.Button("Save", buttons.Transform, LocalizationHelper.LocalizedText("btn_save"), new Vector2(150, 40), 20).OnClick.AddListener(() => tool.Save());
        ThemeWidgets.Button("Reset", buttons.Transform, LocalizationHelper.LocalizedText("btn_reset"), new Vector2(150, 40), 20).OnClick.AddListener(tool.ResetStrengths);
        return tool;
    }

    /// <summary>
    /// Makes one empty list entry under the given parent; the texts and fields start blank and are
    /// reached through the returned component.
    /// </summary>
    private static JointStrengthToolRow Row(Transform parent)
    {
        var go = UIFactory.CreateObject("JointRow", parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 34);
        var layout = go.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        var row = go.AddComponent<JointStrengthToolRow>();
        row.nameText = ThemeWidgets.Text("Name", go.Transform, "", 17, TextAnchor.MiddleLeft);
        row.nameText.RectTransform.SizeDelta = new Vector2(150, 30);
        row.springField = ThemeWidgets.InputField("Spring", go.Transform, "", 110, ContentType.DecimalNumber, TextAnchor.MiddleCenter);
        row.damperField = ThemeWidgets.InputField("Damper", go.Transform, "", 110, ContentType.DecimalNumber, TextAnchor.MiddleCenter);
        row.ratioText = ThemeWidgets.Text("Ratio", go.Transform, "", 17, TextAnchor.MiddleCenter);
        row.ratioText.RectTransform.SizeDelta = new Vector2(80, 30);
        return row;
    }

    /// <summary>
    /// Hangs a rect from its parent's top edge, with 16 free on each side. Y grows upwards, hence
    /// the negated distance: 48 and 24 cover the strip from 48 to 72 below the top.
    /// </summary>
    private static void Top(RectTransform rect, float top, float height)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-32, height);
        rect.AnchoredPosition = new Vector2(0, -top);
    }
}
