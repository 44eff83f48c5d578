using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Match;

using static Marrowsteel.Game.Scenes.ArenaKit;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "Tutorial": a wide, quiet training ground where one sword-and-shield fighter learns the controls page by
/// page. The page's title, its tasks (a short clip of the move beside each hint) and a tip sit at the top
/// left, the skip button at the top right; the on-screen controls show what the page needs.
/// </summary>
public static class TutorialScene
{
    public const string Name = SceneNames.Tutorial;

    /// <summary>Side of the ground: wider than the farthest the player may stray before being brought home.</summary>
    public const float GroundSize = 200f;

    private static readonly Color Earth = new(0.5f, 0.46f, 0.36f);
    private static readonly Color RingColor = new(0.62f, 0.56f, 0.44f);
    private static readonly Color Post = new(0.42f, 0.3f, 0.2f);

    public static void Build(Scene scene)
    {
        GameLayers.Apply();
        var camera = SceneStage.MainCamera(55f, new Vector3(0f, 2.2f, -4f), new Vector3(0f, 1f, 0f));
        camera.FarClipPlane = 400f;
        SceneStage.SkyAndFog(new Color(0.5f, 0.62f, 0.78f), new Color(0.78f, 0.78f, 0.74f), 0.012f);
        var sun = SceneStage.Sun(1.1f, new Vector3(50f, -30f, 0f));
        sun.Shadows = LightShadows.Soft;

        var root = new GameObject("TrainingGround");
        Floor(root, "Ground", new Vector2(GroundSize, GroundSize), 0f, Grainy("Earth", Earth, 0.14f, 11)).Layer = GameLayers.MapPart;
        // A trodden ring and a few posts mark where the lessons happen, so turning and walking read on screen.
        Part(root, "Ring", Primitives.Cylinder(6f, 0.02f, 48), new Vector3(0f, 0.01f, 0f), 0f, Grainy("Ring", RingColor, 0.1f, 5)).Layer = GameLayers.MapPart;
        var wood = Grainy("Posts", Post, 0.2f, 9);
        for (var i = 0; i < 8; i++)
            Column(root, "Post" + i, 0.12f, 1.4f, Ring(7.5f, i * 45f, 0f), wood).Layer = GameLayers.MapPart;

        ImpactSoundManager.CreateInScene();
        BloodDecalRenderer.CreateInScene();
        // The on-screen controls come before the player's controls, which bind to them.
        TouchControlsLayout.Create();

        var manager = new GameObject("TutorialManager").AddComponent<TutorialManager>();
        BuildScreen(manager);
    }

    private static void BuildScreen(TutorialManager manager)
    {
        var root = new GameObject("TutorialCanvas");
        ThemeWidgets.MakeCanvas(root, 5);

        var plate = ThemeWidgets.Panel("TaskPlate", root.Transform);
        var rect = plate.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(16f, -16f);
        rect.SizeDelta = new Vector2(TutorialTaskPanel.Width + 24f, 0f);
        var column = plate.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(12, 12, 10, 12);
        column.Spacing = 8f;
        column.ChildForceExpandHeight = false;
        column.ChildControlHeight = true;
        column.ChildControlWidth = true;
        plate.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var title = ThemeWidgets.Title("PageTitle", plate.Transform, "", 28, TextAnchor.MiddleLeft);
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40f;
        var list = UIFactory.CreateObject("TaskList", plate.Transform);
        var tasks = list.AddComponent<VerticalLayoutGroup>();
        tasks.Spacing = 6f;
        tasks.ChildForceExpandHeight = false;
        tasks.ChildControlHeight = true;
        tasks.ChildControlWidth = true;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var tip = ThemeWidgets.Text("Tip", plate.Transform, "", 18, TextAnchor.MiddleLeft);
        tip.Color = ThemeColors.FromHex(ThemeColors.systemMessageColorHex, 1f);
        tip.GameObject.AddComponent<LayoutElement>().PreferredHeight = 48f;
        tip.GameObject.SetActive(false);

        var skip = ThemeWidgets.Button("SkipButton", root.Transform, LocalizationHelper.LocalizedText("btn_tutorial_skip"), new Vector2(170f, 48f), 20);
        var skipRect = skip.RectTransform;
        skipRect.AnchorMin = skipRect.AnchorMax = skipRect.Pivot = new Vector2(1f, 1f);
        // Left of the on-screen menu button in the corner.
        skipRect.AnchoredPosition = new Vector2(-110f, -16f);

        manager.pageTitleText = title;
        manager.taskListContainer = list.Transform;
        manager.tipText = tip;
        manager.skipButton = skip;
    }
}
