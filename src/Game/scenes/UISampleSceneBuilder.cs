/*
 * Builds a canvas with one dark panel, whose contents stack from top to bottom in the order the
 * statements run. Both entry points share one build and pass a flag that picks each label's text,
 * the first dropdown's option order and the preselected language. Row makes the horizontal strips
 * that hold the controls, and a small component opens the language list when the scene starts.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Scenes;

/// <summary>A panel with one of every control, in English ("UISample") or Japanese ("UISample_ja"): a visual check of the toolkit.</summary>
public static class UISampleSceneBuilder
{
    public static void BuildEnglish(Scene scene) => Build(false);

    public static void BuildJapanese(Scene scene) => Build(true);

    private static void Build(bool ja)
    {
        // These labels follow the flag and not the game's locale, as both texts are given at the
        // call.
        string T(string en, string jp) => ja ? jp : en;
        var canvas = UIFactory.CreateCanvas("SampleCanvas", 0, new Vector2(1280, 720));
        var bg = UIFactory.CreatePanel("Background", canvas.Transform, Color.FromBytes(0x1A, 0x1A, 0x1B));
        bg.RectTransform.Stretch();
        var panel = UIFactory.CreatePanel("Panel", canvas.Transform, Color.FromBytes(0x3D, 0x3D, 0x3D));
        panel.RectTransform.SizeDelta = new Vector2(900, 620);
        var layout = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(24, 24, 20, 20);
        layout.Spacing = 10;
        layout.ChildForceExpandHeight = false;
        // The layout leaves heights alone, so each child sets its own: 40 + 30 + four rows of 34 +
        // 170 is 376, and six gaps of 10 with 40 of padding make 476 of the panel's 620.
        layout.ChildControlHeight = false;
        var teal = Color.FromBytes(0x94, 0xF3, 0xE4);

        var title = UIFactory.CreateText("Title", panel.Transform, T("Settings — every control", "設定 — すべてのコントロール"), 30, TextAnchor.MiddleCenter);
        title.Color = teal;
        title.RectTransform.SizeDelta = new Vector2(0, 40);
        // The colour tags override the teal for their words, and each version mixes in scripts
        // foreign to its language, so missing glyphs show up.
        var rich = UIFactory.CreateText("Rich", panel.Transform,
            T("Tags: <color=#FF4242FF>red</color>, <color=#42FF81FF>green</color>, Кириллица, 中文", "タグ: <color=#FF4242FF>赤</color>、<color=#42FF81FF>緑</color>、한국어, Кириллица"), 20);
        rich.Color = teal;
        rich.RectTransform.SizeDelta = new Vector2(0, 30);

        var row = Row(panel.Transform, "Buttons");
        UIFactory.CreateButton("Button", row, T("Save", "保存")).GetComponent<Image>()!.Color = teal;
        var disabled = UIFactory.CreateButton("Disabled", row, T("Disabled", "無効"));
        disabled.Interactable = false;

        row = Row(panel.Transform, "Toggles");
        var group = row.GameObject.AddComponent<ToggleGroup>();
        var t1 = UIFactory.CreateToggle("Toggle A", row, T("Show FPS", "FPS を表示"));
        t1.GetComponentInChildren<Text>()!.Color = teal;
        var t2 = UIFactory.CreateToggle("Toggle B", row, T("Record replays", "リプレイを録画"));
        t2.GetComponentInChildren<Text>()!.Color = teal;
        t1.Group = group;
        t2.Group = group;

        row = Row(panel.Transform, "Slider");
        var slider = UIFactory.CreateSlider("Slider", row);
        slider.RectTransform.SizeDelta = new Vector2(300, 20);
        // Picks the image by its place in the hierarchy; if CreateSlider adds its images in
        // another order, a different part gets the tint.
        slider.GetComponentsInChildren<Image>()[1].Color = Color.FromBytes(0x0D, 0x73, 0x77);
        slider.Value = 0.6f;
        // Typed by hand because the slider gets its 0.6 before the listener below is added; change
        // one and the other must follow.
        var value = UIFactory.CreateText("Value", row, "60", 18);
        value.Color = teal;
        slider.OnValueChanged.AddListener(v => value.Value = MathF.Round(v * 100).ToString(System.Globalization.CultureInfo.InvariantCulture));

        row = Row(panel.Transform, "Dropdown and field");
        var dropdown = UIFactory.CreateDropdown("Dropdown", row);
        dropdown.AddOptions(ja ? ["日本語", "English", "Deutsch"] : ["English", "日本語", "Deutsch"]);
        var field = UIFactory.CreateInputField("InputField", row, T("Player name…", "プレイヤー名…"));
        field.RectTransform.SizeDelta = new Vector2(220, 30);
        var number = UIFactory.CreateInputField("Number", row, "0");
        number.RectTransform.SizeDelta = new Vector2(100, 30);
        number.ContentType = ContentType.DecimalNumber;
        number.Value = "1,5";
        // Eleven languages do not fit the list: it scrolls, with a bar. Opened at start for the picture.
        var language = UIFactory.CreateDropdown("Language", row);
        language.RectTransform.SizeDelta = new Vector2(200, 30);
        language.MaxListHeight = 150;
        language.AddOptions(Locales.Available.Select(l => l.Name));
        // An index into the options just added, so it depends on the order of Locales.Available: a
        // locale inserted earlier in that list shifts the selection.
        language.Value = ja ? 5 : 0;
        language.GameObject.AddComponent<OpenOnStart>();

        var scroll = UIFactory.CreateScrollView("ScrollView", panel.Transform, out var content);
        scroll.RectTransform().SizeDelta = new Vector2(0, 170);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.ChildForceExpandHeight = false;
        list.Spacing = 2;
        // Grows the content to what its items ask for, 12 × 24 plus 11 gaps of 2, or 310, which
        // exceeds the view's 170 and gives it something to scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 1; i <= 12; i++)
        {
            var item = UIFactory.CreateText("Item", content.Transform, "  " + T("Replay ", "リプレイ ") + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 18);
            item.Color = teal;
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 24;
        }
    }

    /// <summary>Opens its dropdown once the panel has been laid out.</summary>
    private sealed class OpenOnStart : Component
    {
        protected override void Start() => GetComponent<Dropdown>()?.Show();
    }

    /// <summary>
    /// The component must sit on a UI object: a missing RectTransform passes the null-forgiving
    /// mark unnoticed and fails only where the caller uses it.
    /// </summary>
    private static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;

    private static Transform Row(Transform parent, string name)
    {
        var go = UIFactory.CreateObject(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 34);
        var h = go.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 16;
        // Controls keep their own sizes, so callers set a SizeDelta where the default does not
        // suit; fields 30 high fit the row's 34.
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        h.ChildForceExpandWidth = false;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        return go.Transform;
    }
}
