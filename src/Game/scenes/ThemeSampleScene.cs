/*
 * Shows the theme's widgets together in four registered variants, two languages each with or
 * without a dialog. All variants go through one Build, which selects the locale, creates the
 * settings rows, button bar and tool bar, and stores references and texts in a ThemeSampleStart
 * component. That component's Start does what needs the finished widgets: it links them for keys
 * and pad, opens the camera tool, selects a slider and ends with either the tooltip or the dialog.
 * Rows and tools are addressed by index there, so their order in Build matters.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// The interface theme on one screen, in English or Japanese: a settings list with every input widget,
/// a side tool bar with a tool open and a tooltip ("ThemeSample"), and the same with a dialog asking a
/// destructive question over it ("ThemeDialog"). A visual check of the theme; Escape goes back.
/// </summary>
public static class ThemeSampleScene
{
    public const string Name = "ThemeSample", DialogName = "ThemeDialog";

    public static void Register()
    {
        // Registering only hands over callbacks; Build, which switches the locale, runs when one
        // of them is called. The first flag picks Japanese, the second adds the dialog.
        SceneManager.Register(Name, _ => Build(false, false));
        SceneManager.Register(Name + "_ja", _ => Build(true, false));
        SceneManager.Register(DialogName, _ => Build(false, true));
        SceneManager.Register(DialogName + "_ja", _ => Build(true, true));
    }

    private static void Build(bool ja, bool dialog)
    {
        // The sample's own wording is written inline in both languages and picked by the flag, not
        // looked up in the string tables.
        string T(string en, string jp) => ja ? jp : en;
        // The dialog's own buttons come from the string tables, so the sample speaks their language too.
        Locales.SelectLocale(ja ? "ja" : "en");
        // Both managers are set up here because ThemeSampleStart.Start calls ShowDialog or
        // TooltipManager.Show later.
        GeneralManager.Ensure();
        TooltipManager.Create();
        var root = new GameObject("ThemeSample");
        var canvas = ThemeWidgets.MakeCanvas(root, 0);
        ThemeWidgets.Backdrop(canvas.Transform);

        var panel = ThemeWidgets.Panel("SettingsPanel", canvas.Transform).RectTransform;
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0, 0.5f);
        panel.SizeDelta = new Vector2(720, 690);
        panel.AnchoredPosition = new Vector2(30, 0);
        ThemeWidgets.Shadow(panel);
        ThemeWidgets.Heading("Title", panel.Transform, T("Settings", "設定"), 34, 50, 20, 14);

        var (scroll, list) = ThemeWidgets.ScrollList("Rows", panel.Transform);
        var sr = scroll.GetComponent<RectTransform>()!;
        sr.Stretch();
        // The lower 84 units are kept free for the button bar, which covers 18 to 70 and so leaves
        // a gap of 14; the upper 70 are for the heading.
        sr.OffsetMin = new Vector2(20, 84);
        sr.OffsetMax = new Vector2(-20, -70);

        // Keep this in on-screen order. Start selects the row at index 2, the camera sensitivity,
        // and links Apply and Reset to the last one, so a row inserted near the top or added at
        // the end changes what they reach.
        var rows = new List<SettingItem>();
        var fps = SettingRows.Toggle(list.Transform, T("Show FPS", "FPS を表示"), true);
        fps.GameObject.AddComponent<TooltipItem>().text = T("Shows frames per second in the top left corner.", "左上に毎秒のフレーム数を表示します。");
        rows.Add(fps);
        rows.Add(SettingRows.YesNo(list.Transform, T("Record replays", "リプレイを録画"), T("Yes", "はい"), T("No", "いいえ"), false).Item);
        rows.Add(SettingRows.SliderWithField(list.Transform, T("Camera sensitivity", "カメラ感度"), 0.01f, 2f, 1.25f, false).Row);
        rows.Add(SettingRows.SliderWithField(list.Transform, T("Field of view", "視野角"), 40f, 100f, 70f, true).Row);
        rows.Add(SettingRows.Stepper(list.Transform, T("Equipment points", "装備ポイント"), 0, T("Unlimited", "無制限")));
        rows.Add(SettingRows.TextField(list.Transform, T("Player name", "プレイヤー名"), T("Your name…", "名前を入力…"), "Tavian"));
        var languages = Locales.Available.Select(l => (OptionData)new OptionDataWithValue(l.Name, l.Code)).ToList();
        // The options come from Locales.Available in the same order, so an index there fits here.
        // If no "ja" locale exists, FindIndex gives -1 and Max turns it into 0; the other variant
        // takes entry 0 outright.
        rows.Add(SettingRows.Choice(list.Transform, T("Language", "言語"), languages, ja ? Math.Max(0, Locales.Available.ToList().FindIndex(l => l.Code == "ja")) : 0).Row);
        rows.Add(SettingRows.Adder(list.Transform, T("Round time (min)", "ラウンド時間（分）"), "2.5", 0.5f).Row);
        rows.Add(SettingRows.EquipmentSelect(list.Transform, T("Allowed equipment", "使用可能な装備"), T("Choose…", "選択…"), null));
        var host = SettingRows.Toggle(list.Transform, T("Friendly fire (host only)", "味方への攻撃（ホストのみ）"), false);
        // The component is told its toggle before Disable is called on it, so it knows which one
        // to act on.
        host.GameObject.AddComponent<DisableableToggle>().toggle = host.toggle;
        host.GetComponent<DisableableToggle>()!.Disable();
        rows.Add(host);

        var bar = UIFactory.CreateObject("Buttons", panel.Transform).GetComponent<RectTransform>()!;
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // The anchors stretch the bar over the panel's width, so -40 means 720 - 40 = 680, a
        // margin of 20 on each side. The three buttons of 200 take 600 of that.
        bar.SizeDelta = new Vector2(-40, 52);
        bar.AnchoredPosition = new Vector2(0, 18);
        var reset = ThemeWidgets.Button("Reset", bar.Transform, T("Reset", "リセット"), new Vector2(200, 50), 22);
        reset.RectTransform.AnchorMin = reset.RectTransform.AnchorMax = reset.RectTransform.Pivot = new Vector2(0, 0.5f);
        var ready = ThemeWidgets.StateButton("Ready", bar.Transform, T("Ready", "準備完了"), new Vector2(200, 50), ButtonState.Ready);
        var apply = ThemeWidgets.Button("Apply", bar.Transform, T("Apply", "適用"), new Vector2(200, 50), 22);
        apply.RectTransform.AnchorMin = apply.RectTransform.AnchorMax = apply.RectTransform.Pivot = new Vector2(1, 0.5f);

        var (tools, panels) = SideToolBars.Create(canvas.Transform, [T("Moves", "技"), T("Joints", "関節"), T("Camera", "カメラ"), T("Replay", "リプレイ")]);
        foreach (var entry in tools.entries)
            entry.button!.GameObject.AddComponent<TooltipItem>().text = T("Opens this tool's panel; choose it again to close it.", "このツールのパネルを開きます。もう一度選ぶと閉じます。");
        // Index 2 is "Camera", the third label given to Create. Start opens entry 2 as well, so
        // reordering the tools means changing both places, or an unfilled panel opens.
        FillCameraPanel(panels[2], T);
        // The fields are filled here during Build and read in the component's Start, so all of
        // them must be set before Build returns.
        var wiring = root.AddComponent<ThemeSampleStart>();
        wiring.rows = rows;
        wiring.list = scroll;
        wiring.apply = apply;
        wiring.reset = reset;
        wiring.tools = tools;
        wiring.firstTool = tools.entries[0].button;
        wiring.tooltip = T("Drag or type a value; a comma works as the decimal mark.", "ドラッグするか値を入力します。小数点にはコンマも使えます。");
        // Only the dialog variant sets these texts; Start looks at the length of dialogText to
        // choose between dialog and tooltip.
        if (dialog)
        {
            wiring.dialogTitle = T("Reset camera settings", "カメラ設定をリセット");
            wiring.dialogText = T("Every camera value goes back to its default: sensitivity, field of view, smoothing and the follow distance. This cannot be undone.",
                "カメラのすべての値が初期値に戻ります：感度、視野角、スムージング、追従距離。この操作は元に戻せません。");
        }
    }

    /// <summary>
    /// The translator comes in as a delegate because T is local to Build and depends on its
    /// language flag.
    /// </summary>
    private static void FillCameraPanel(RectTransform panel, Func<string, string, string> t)
    {
        ThemeWidgets.Heading("Heading", panel.Transform, t("Camera", "カメラ"), 26, 44, 12, 12);
        var body = UIFactory.CreateObject("Body", panel.Transform).GetComponent<RectTransform>()!;
        body.Stretch();
        body.OffsetMin = new Vector2(16, 16);
        body.OffsetMax = new Vector2(-16, -66);
        var layout = body.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildForceExpandHeight = false;
        // The layout leaves heights alone, so each child's own SizeDelta height counts: 30 for the
        // toggle, 24 for the label, 60 for the note.
        layout.ChildControlHeight = false;
        var follow = ThemeWidgets.Toggle("Follow", body.Transform, t("Follow fighter", "ファイターを追従"));
        follow.RectTransform.SizeDelta = new Vector2(0, 30);
        var zoomLabel = ThemeWidgets.Text("ZoomLabel", body.Transform, t("Zoom", "ズーム"), 18, TextAnchor.MiddleLeft);
        zoomLabel.RectTransform.SizeDelta = new Vector2(0, 24);
        var zoom = ThemeWidgets.Slider("Zoom", body.Transform, 200);
        zoom.Value = 0.4f;
        var mode = ThemeWidgets.Dropdown("Mode", body.Transform, 200);
        mode.AddOptions([t("Orbit", "オービット"), t("Free", "フリー"), t("Side view", "サイドビュー")]);
        var note = ThemeWidgets.Text("Note", body.Transform, t("The free camera moves with WASD and the mouse.", "フリーカメラは WASD とマウスで動かします。"), 16, TextAnchor.UpperLeft);
        note.RectTransform.SizeDelta = new Vector2(0, 60);
        note.Color = ThemeColors.MutedTealColor;
    }
}

/// <summary>Wires the sample's rows for keys and the pad, opens a tool, shows a tooltip and, in the dialog form, the dialog.</summary>
public sealed class ThemeSampleStart : Component
{
    public List<SettingItem> rows = new();
    public ScrollRect? list;
    public Button? apply, reset;
    public Button? firstTool;
    public SideToolBar? tools;
    public string tooltip = "";
    public string dialogTitle = "", dialogText = "";

    protected override void Start()
    {
        // Wire goes first, because the navigation of Apply and Reset is replaced further down and
        // a later Wire could overwrite it.
        SettingItemNavigation.Wire(rows, apply, firstTool);
        if (list != null)
            SettingItemNavigation.KeepInView(rows, list);
        if (apply != null && reset != null)
        {
            // The arguments are up, down, left and right. Apply, at the right end, goes up to the
            // last row's last control, left to Reset and right to the tool bar; Reset goes up to
            // that row's first control and right to Apply. With no rows the way up is null, since
            // rows[^1] would throw on an empty list.
            apply.Navigation = SettingItemNavigation.Explicit(rows.Count > 0 ? rows[^1].LastSelectable : null, null, reset, firstTool);
            reset.Navigation = SettingItemNavigation.Explicit(rows.Count > 0 ? rows[^1].FirstSelectable : null, null, null, apply);
        }
        if (tools != null && tools.entries.Count > 2)
            tools.Select(tools.entries[2]);
        // Selecting the slider suits the tooltip shown next, which explains how to enter a value.
        if (rows.Count > 2 && rows[2].FirstSelectable is { } slider)
            slider.Select();
        if (dialogText.Length == 0)
        {
            TooltipManager.Show(tooltip);
            return;
        }
        var dialog = GeneralManager.ShowDialog(dialogText, dialogTitle, false);
        // Comes last so that the selection moves from the slider to Cancel, and a stray press does
        // not confirm the reset. ShowDialog can return null, in which case the slider stays
        // selected.
        dialog?.SelectCancel();
    }

    protected override void Update()
    {
        // Goes straight to the main menu, whichever screen came before; unlike ScreenBack, it does
        // not ask ScreenHistory for the way back.
        if (EscapeKey.TakeBack())
            SceneLoader.LoadScene(SceneNames.MainMenu);
    }
}
