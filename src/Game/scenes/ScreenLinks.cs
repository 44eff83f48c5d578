using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Scenes;

/// <summary>One way out of a screen: a label key and the scene it opens, with its parameters.</summary>
public sealed record SceneLink(string LabelKey, string Scene, Dictionary<string, object?>? Parameters = null);

/// <summary>
/// A screen with a title, a line of text and a button per link to another scene: the main menu's
/// entries and the way back from the scenes whose own screens are not built yet. In the
/// <see cref="corner"/> form it is only a row of small buttons in the top left over a 3D scene.
/// </summary>
public sealed class ScreenLinks : Component
{
    public string titleKey = "";
    public string textKey = "";
    public bool offerQuit;

    /// <summary>Small buttons in the top-left corner, with no backdrop, title or text, so the scene stays in view.</summary>
    public bool corner;

    /// <summary>Escape opens the last link (the way back).</summary>
    public bool escapeOpensLast;

    public readonly List<SceneLink> links = new();
    public readonly List<Button> buttons = new();

    /// <summary>Opens the link's scene through the scene loader; false when it could not start.</summary>
    public bool Open(int index)
    {
        if (index < 0 || index >= links.Count)
            return false;
        var link = links[index];
        // Each load gets its own copy: the next scene may change its parameters.
        var parameters = link.Parameters == null ? null : new Dictionary<string, object?>(link.Parameters);
        return SceneLoader.LoadScene(link.Scene, parameters);
    }

    public int IndexOf(string scene) => links.FindIndex(l => l.Scene == scene);

    protected override void Start()
    {
        var root = new GameObject("ScreenCanvas");
        root.Transform.SetParent(Transform, false);
        WidgetLook.MakeCanvas(root, 0);
        if (corner)
        {
            BuildCorner(root.Transform);
            return;
        }
        UIFactory.CreatePanel("Background", root.Transform, WidgetLook.Background).RectTransform.Stretch();

        var title = WidgetLook.MakeText("Title", root.Transform, 56, TextAnchor.MiddleCenter);
        title.Value = LocalizationHelper.LocalizedTextWithCheck(titleKey);
        title.Color = WidgetLook.Accent;
        Place(title.RectTransform, new Vector2(1000, 80), 230);
        if (textKey.Length > 0)
        {
            var text = WidgetLook.MakeText("Text", root.Transform, 24, TextAnchor.MiddleCenter);
            text.Value = LocalizationHelper.LocalizedTextWithCheck(textKey);
            Place(text.RectTransform, new Vector2(1000, 40), 160);
        }

        var list = UIFactory.CreateObject("Links", root.Transform).GetComponent<RectTransform>()!;
        Place(list, new Vector2(420, 400), -90);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        for (var i = 0; i < links.Count; i++)
        {
            var index = i;
            var button = WidgetLook.MakeButton("Link_" + links[i].Scene, list.Transform, links[i].LabelKey);
            button.RectTransform.SizeDelta = new Vector2(360, 52);
            button.OnClick.AddListener(() => Open(index));
            buttons.Add(button);
        }
        if (offerQuit)
        {
            var quit = WidgetLook.MakeButton("Quit", list.Transform, "btn_quit");
            quit.RectTransform.SizeDelta = new Vector2(360, 52);
            quit.OnClick.AddListener(AppInfo.Quit);
            buttons.Add(quit);
        }
        if (buttons.Count > 0 && EventSystem.Current != null)
            EventSystem.Current.SetSelectedGameObject(buttons[0].GameObject);
    }

    protected override void Update()
    {
        if (escapeOpensLast && links.Count > 0 && Input.GetKeyDown(KeyCode.Escape))
            Open(links.Count - 1);
    }

    private void BuildCorner(Transform root)
    {
        var row = UIFactory.CreateObject("Links", root).GetComponent<RectTransform>()!;
        row.AnchorMin = row.AnchorMax = row.Pivot = new Vector2(0f, 1f);
        row.SizeDelta = new Vector2(600, 40);
        row.AnchoredPosition = new Vector2(16, -16);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.UpperLeft;
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        for (var i = 0; i < links.Count; i++)
        {
            var index = i;
            var button = WidgetLook.MakeButton("Link_" + links[i].Scene, row.Transform, links[i].LabelKey);
            button.RectTransform.SizeDelta = new Vector2(140, 40);
            button.OnClick.AddListener(() => Open(index));
            buttons.Add(button);
        }
    }

    private static void Place(RectTransform rect, Vector2 size, float y)
    {
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(0, y);
    }
}
