using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Menus;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// One way out of a screen: a label key and the scene it opens, with its parameters. A back link returns to
/// the screen the player came from, and opens its own scene only when there is none (a scene started directly).
/// A link with <see cref="Choose"/> asks it for the scene when it is pressed.
/// </summary>
public sealed record SceneLink(string LabelKey, string Scene, Dictionary<string, object?>? Parameters = null, bool Back = false, object?[]? LabelArguments = null, Func<string>? Choose = null)
{
    public string Label => LocalizationHelper.LocalizedText(LabelKey, LabelArguments ?? []);

    public static SceneLink BackTo(string fallbackScene) => new("btn_back", fallbackScene, null, true);
}

/// <summary>
/// The screens the player went through to reach the current one, so Back retraces their steps. Going to
/// the main menu starts over; going forward to a screen already on the way cuts the way back to it.
/// </summary>
public static class ScreenHistory
{
    /// <summary>The way back of the current world.</summary>
    private sealed class Way
    {
        public readonly List<string> screens = new();
    }

    private static List<string> Trail => World.Current.GetOrAdd(_ => new Way()).screens;

    public static IReadOnlyList<string> Screens => Trail;

    public static void Forward(string from, string to)
    {
        var t = Trail;
        if (to == SceneNames.MainMenu)
        {
            t.Clear();
            return;
        }
        var earlier = t.IndexOf(to);
        if (earlier >= 0)
        {
            t.RemoveRange(earlier, t.Count - earlier);
            return;
        }
        if (from.Length > 0 && from != to)
            t.Add(from);
    }

    /// <summary>The screen to go back to, without leaving it yet; null when the player came from nowhere.</summary>
    public static string? Peek() => Trail.Count > 0 ? Trail[^1] : null;

    public static void Pop()
    {
        if (Trail.Count > 0)
            Trail.RemoveAt(Trail.Count - 1);
    }
}

/// <summary>
/// A screen with a title, a line of text and a button per link to another scene: the main menu's
/// entries and the way back from the scenes whose own screens are not built yet. In the
/// <see cref="corner"/> form it is only a row of small buttons in the top left over a 3D scene.
/// Escape (or the pad's back button) takes the back link; on the main menu it asks whether to quit.
/// </summary>
public sealed class ScreenLinks : Component
{
    public string titleKey = "";
    public string textKey = "";
    public bool offerQuit;

    /// <summary>Small buttons in the top-left corner, with no backdrop, title or text, so the scene stays in view.</summary>
    public bool corner;

    /// <summary>How the buttons' canvas scales; a scene whose own controls keep their pixel size keeps its links beside them alike.</summary>
    public CanvasScaleMode canvasScale = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>Off where the scene itself decides what Escape does first (a fight frees a held cursor before leaving).</summary>
    public bool escapeGoesBack = true;

    public readonly List<SceneLink> links = new();
    public readonly List<Button> buttons = new();

    /// <summary>Height of and gap between the buttons of the full-screen form; a long list uses smaller ones.</summary>
    public float buttonHeight = 56f;

    public float buttonSpacing = 16f;

    /// <summary>Room for the button list below the title of the full-screen form.</summary>
    private const float ListHeight = 420f;

    /// <summary>
    /// The buttons' height and gap for a list of <paramref name="count"/>: as set while they fit, scaled down
    /// together when they would run past the bottom of the screen.
    /// </summary>
    public (float Height, float Spacing) FitButtons(int count)
    {
        var needed = count * buttonHeight + Math.Max(0, count - 1) * buttonSpacing;
        if (needed <= ListHeight)
            return (buttonHeight, buttonSpacing);
        var scale = ListHeight / needed;
        return (buttonHeight * scale, buttonSpacing * scale);
    }

    /// <summary>Opens the link's scene through the scene loader; false when it could not start.</summary>
    public bool Open(int index)
    {
        if (index < 0 || index >= links.Count)
            return false;
        var link = links[index];
        BtnClick.Play();
        var from = SceneManager.GetActiveScene().Name;
        if (link.Back)
        {
            var target = ScreenHistory.Peek() ?? link.Scene;
            if (!SceneLoader.LoadScene(target, null))
                return false;
            ScreenHistory.Pop();
            if (target == SceneNames.MainMenu)
                ScreenHistory.Forward(from, target);
            return true;
        }
        // Each load gets its own copy: the next scene may change its parameters.
        var parameters = link.Parameters == null ? null : new Dictionary<string, object?>(link.Parameters);
        var scene = link.Choose?.Invoke() ?? link.Scene;
        if (!SceneLoader.LoadScene(scene, parameters))
            return false;
        ScreenHistory.Forward(from, scene);
        return true;
    }

    public int IndexOf(string scene) => links.FindIndex(l => l.Scene == scene);

    public int BackIndex => links.FindIndex(l => l.Back);

    protected override void Start()
    {
        var root = new GameObject("ScreenCanvas");
        root.Transform.SetParent(Transform, false);
        ThemeWidgets.MakeCanvas(root, 0, canvasScale);
        if (corner)
        {
            BuildCorner(root.Transform);
            return;
        }
        ThemeWidgets.Backdrop(root.Transform);
        var glow = UIFactory.CreateObject("TitleGlow", root.Transform).AddComponent<Image>();
        UIStyle.AssignSprite(glow, ThemeSprites.Glow, 1f);
        glow.Color = ThemeColors.AccentColor.WithAlpha(0.22f);
        glow.RaycastTarget = false;
        glow.RectTransform.SizeDelta = new Vector2(900, 320);
        glow.RectTransform.AnchoredPosition = new Vector2(0, 230);

        var title = ThemeWidgets.Title("Title", root.Transform, LocalizationHelper.LocalizedTextWithCheck(titleKey), 60);
        Place(title.RectTransform, new Vector2(1100, 90), 240);
        var rule = ThemeWidgets.Rule("Rule", root.Transform, 320);
        rule.RectTransform.AnchoredPosition = new Vector2(0, 186);
        if (textKey.Length > 0)
        {
            var text = ThemeWidgets.Text("Text", root.Transform, LocalizationHelper.LocalizedTextWithCheck(textKey), 24, TextAnchor.MiddleCenter);
            Place(text.RectTransform, new Vector2(1000, 40), 146);
        }

        var list = UIFactory.CreateObject("Links", root.Transform).GetComponent<RectTransform>()!;
        Place(list, new Vector2(420, ListHeight), -100);
        var (height, spacing) = FitButtons(links.Count + (offerQuit ? 1 : 0));
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = false;
        for (var i = 0; i < links.Count; i++)
        {
            var index = i;
            var button = ThemeWidgets.Button("Link_" + links[i].Scene, list.Transform, links[i].Label, new Vector2(380, height), 24);
            button.OnClick.AddListener(() => Open(index));
            buttons.Add(button);
        }
        if (offerQuit)
        {
            var quit = ThemeWidgets.Button("Quit", list.Transform, LocalizationHelper.LocalizedText("btn_quit"), new Vector2(380, height), 24);
            quit.OnClick.AddListener(AskToQuit);
            buttons.Add(quit);
        }
        var version = ThemeWidgets.Text("Version", root.Transform, "v" + AppInfo.Version, 16, TextAnchor.LowerRight);
        version.Color = ThemeColors.MutedTealColor;
        var vr = version.RectTransform;
        vr.AnchorMin = vr.AnchorMax = vr.Pivot = new Vector2(1, 0);
        vr.SizeDelta = new Vector2(200, 24);
        vr.AnchoredPosition = new Vector2(-16, 12);
        SelectFirst();
    }

    private void SelectFirst()
    {
        var events = EventSystem.Current;
        if (buttons.Count == 0 || events == null)
            return;
        events.SetSelectedGameObject(buttons[0].GameObject);
        events.FirstSelectedGameObject = buttons[0].GameObject;
    }

    protected override void Update()
    {
        if (!escapeGoesBack || !EscapeKey.TakeBack())
            return;
        if (BackIndex >= 0)
            Open(BackIndex);
        else if (offerQuit)
            AskToQuit();
    }

    /// <summary>Asks before closing the game, with Cancel chosen so a stray press keeps playing.</summary>
    public void AskToQuit()
    {
        BtnClick.Play();
        var dialog = GeneralManager.ShowDialog(LocalizationHelper.LocalizedText("txt_quit_question"), LocalizationHelper.LocalizedText("btn_quit"), false);
        if (dialog == null)
            return;
        if (dialog.confirmButton?.GetComponentInChildren<Text>() is { } label)
            label.Value = LocalizationHelper.LocalizedText("btn_quit");
        var quitter = GetComponent<QuitGameButton>();
        dialog.confirmButton?.OnClick.AddListener(quitter != null ? quitter.QuitGame : AppInfo.Quit);
        dialog.SelectCancel();
    }

    private void BuildCorner(Transform root)
    {
        var row = UIFactory.CreateObject("Links", root).GetComponent<RectTransform>()!;
        row.AnchorMin = row.AnchorMax = row.Pivot = new Vector2(0f, 1f);
        row.SizeDelta = new Vector2(600, 44);
        row.AnchoredPosition = new Vector2(16, -16);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.UpperLeft;
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        for (var i = 0; i < links.Count; i++)
        {
            var index = i;
            var button = ThemeWidgets.Button("Link_" + links[i].Scene, row.Transform, links[i].Label, new Vector2(150, 44), 20);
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
