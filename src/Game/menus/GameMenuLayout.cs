/*
 * Builds the in-game menu's object tree in code and resizes its two variable-height panels later.
 * Build is the callback behind GameMenu.Template: it puts a GameMenu component on the root, and
 * each section builder then stores the objects it creates in that component's fields. GameMenu
 * works only through those fields, toggling objects, wiring clicks and cloning PlayerRow for each
 * fighter. It calls FitMenuPanel and FitScoreboard back once it knows how many buttons or rows are
 * shown. Both halves compute from the same size constants, so the fitted boxes match what the
 * layout groups stack inside them.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Multiplayer;

namespace Marrowsteel.Game.Menus;

/// <summary>
/// The layout of the in-game menu: the HUD's hint in the top-right corner, the main panel on the right
/// over a dimmed arena, the player list on the left, and the game-over banner across the top with its
/// own buttons, leaving the arena in view behind it.
/// </summary>
internal static class GameMenuLayout
{
    /// <summary>Over the fight's touch controls and split-screen frames, under dialogs and notices.</summary>
    public const int SortingOrder = 400;

    /// <summary>
    /// Height and spacing are used twice, by the button column's layout group and by the sum in
    /// FitMenuPanel; a change here keeps the two in step.
    /// </summary>
    private const float ButtonWidth = 320f, ButtonHeight = 46f, ButtonSpacing = 10f;
    /// <summary>
    /// ButtonsTop is the space kept above the first button for the title. BuildMenuPanel places the
    /// column with a literal -90, so the two must change together.
    /// </summary>
    private const float PanelWidth = 380f, ButtonsTop = 90f, PanelPadding = 28f, ShadowSpread = 18f;
    private const float ListWidth = 500f, RowHeight = 34f, RowSpacing = 2f, ListPadding = 12f;

    /// <summary>
    /// GameMenu.Awake hides panels and adds click listeners through the fields filled here, and it
    /// skips null ones silently. A button that is not assigned by the time it runs gets no
    /// listener.
    /// </summary>
    public static void Build(GameObject root)
    {
        ThemeWidgets.MakeCanvas(root, SortingOrder);
        var menu = root.AddComponent<GameMenu>();

        // Back to front: the main panel, opened after the match, lies over the game-over banner.
        menu.hud = BuildHud(root.Transform);
        BuildGameOverPanel(menu, root.Transform);
        BuildMenuPanel(menu, root.Transform);
        BuildScoreboard(menu, root.Transform);

        // Created last, so a settings screen instantiated under it draws over the panels and the
        // player list.
        var settings = UIFactory.CreateObject("SettingsParent", root.Transform).GetComponent<RectTransform>()!;
        settings.Stretch();
        menu.settingsParent = settings.Transform;
        menu.playerRowTemplate = PlayerRow;
    }

    private static GameObject BuildHud(Transform root)
    {
        var hud = UIFactory.CreateObject("Hud", root);
        hud.GetComponent<RectTransform>()!.Stretch();
        var hint = PlainText("MenuHint", hud.Transform, LocalizationHelper.LocalizedText("txt_hud_menu_hint"), 16, TextAnchor.MiddleRight, FontType.Options, ThemeColors.TextColor.WithAlpha(0.75f));
        var rect = hint.RectTransform;
        // With anchors and pivot all in the top-right corner, the offset below is a plain inset:
        // 20 from the right edge and 14 from the top.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1f, 1f);
        rect.SizeDelta = new Vector2(420f, 26f);
        rect.AnchoredPosition = new Vector2(-20f, -14f);
        return hud;
    }

    private static void BuildMenuPanel(GameMenu menu, Transform root)
    {
        var panelRoot = UIFactory.CreateObject("MenuPanel", root);
        panelRoot.GetComponent<RectTransform>()!.Stretch();
        // The dim takes the pointer, so a click beside the menu does not reach the controls behind it.
        var dim = UIFactory.CreatePanel("Dim", panelRoot.Transform, ThemeColors.DimBlackColor.WithAlpha(0.55f));
        dim.RectTransform.Stretch();

        var panel = ThemeWidgets.Panel("Panel", panelRoot.Transform);
        // The 560 height is only a starting value, but together with the -10 offset below it fixes
        // the top edge that FitMenuPanel keeps: -10 + 560 / 2 = 270 above the anchor.
        panel.RectTransform.SizeDelta = new Vector2(PanelWidth, 560f);
        panel.RectTransform.AnchoredPosition = new Vector2(250f, -10f);
        menu.menuBox = panel.RectTransform;
        menu.menuShadow = ThemeWidgets.Shadow(panel.RectTransform).RectTransform;
        var title = ThemeWidgets.Heading("Title", panel.Transform, LocalizationHelper.LocalizedText("title_game_menu"), 34, 52, 20, 18);
        var rule = ThemeWidgets.Rule("Rule", title.Transform, 160);
        rule.RectTransform.AnchorMin = rule.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        rule.RectTransform.AnchoredPosition = new Vector2(0f, -4f);

        var list = UIFactory.CreateObject("Buttons", panel.Transform).GetComponent<RectTransform>()!;
        list.AnchorMin = list.AnchorMax = list.Pivot = new Vector2(0.5f, 1f);
        // Tall enough for all eight buttons at once: 8 * 46 + 7 * 10 = 438 of 460.
        list.SizeDelta = new Vector2(ButtonWidth, 460f);
        list.AnchoredPosition = new Vector2(0f, -90f);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = ButtonSpacing;
        // Buttons stack from the top and keep their own size, so hiding one closes the gap and
        // leaves the free space at the bottom, where FitMenuPanel trims the box.
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = false;

        menu.menuPanel = panelRoot;
        // Creation order is the order on screen. GameMenu.FitMenuPanel counts the active buttons
        // from its own list of these eight, so a button added here must be added there too or the
        // box comes out too short.
        menu.resumeButton = MenuButton("Resume", list.Transform, "btn_resume");
        menu.restartButton = MenuButton("Restart", list.Transform, "btn_restart");
        menu.replayButton = MenuButton("SaveReplay", list.Transform, "btn_save_replay");
        menu.settingsButton = MenuButton("Settings", list.Transform, "btn_settings");
        menu.moveSetMenuButton = MenuButton("MoveSetMenu", list.Transform, "btn_moveset_menu");
        menu.returnToRoomButton = MenuButton("ReturnToRoom", list.Transform, "btn_return_to_room");
        menu.backToEditorButton = MenuButton("BackToEditor", list.Transform, "btn_back_to_editor");
        menu.leaveButton = MenuButton("Leave", list.Transform, "btn_leave");
    }

    private static Button MenuButton(string name, Transform parent, string labelKey) =>
        ThemeWidgets.Button(name, parent, LocalizationHelper.LocalizedText(labelKey), new Vector2(ButtonWidth, ButtonHeight), 22);

    private static void BuildScoreboard(GameMenu menu, Transform root)
    {
        var board = UIFactory.CreatePanel("Scoreboard", root, ThemeColors.BackgroundTranslucentColor);
        UIStyle.AssignSprite(board, ThemeSprites.Panel, 1f);
        var rect = board.RectTransform;
        // The pivot on the top edge makes the board grow downwards as FitScoreboard adds height,
        // so the heading stays in place.
        rect.Pivot = new Vector2(0.5f, 1f);
        // The height for the heading alone, 34 + 2 * 12 = 58, which is also what FitScoreboard
        // gives for zero rows.
        rect.SizeDelta = new Vector2(ListWidth + 2 * ListPadding, RowHeight + 2 * ListPadding);
        rect.AnchoredPosition = new Vector2(-300f, 60f);
        board.RaycastTarget = false;

        var list = UIFactory.CreateObject("PlayerList", board.Transform).GetComponent<RectTransform>()!;
        list.Stretch(ListPadding);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = RowSpacing;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = false;

        // The heading row: the list's first child, which every rebuild keeps.
        var heading = UIFactory.CreateObject("Heading", list.Transform).GetComponent<RectTransform>()!;
        heading.SizeDelta = new Vector2(ListWidth, RowHeight);
        // Only the ping heading is kept, because RefreshPlayerList hides it. Columns sit at fixed
        // offsets, so the status heading does not move when it goes.
        var (_, ping, _) = Columns(heading.Transform,
            LocalizationHelper.LocalizedText("txt_player_list_name"),
            LocalizationHelper.LocalizedText("txt_player_list_ping"),
            LocalizationHelper.LocalizedText("txt_player_list_status"), FontType.Basic);
        menu.playerList = list.GameObject;
        menu.pingHeaderText = ping;
        menu.scoreboard = board.GameObject;
    }

    /// <summary>The main panel as tall as the buttons shown on it; its top stays where it is.</summary>
    public static void FitMenuPanel(RectTransform? box, RectTransform? shadow, int buttons)
    {
        if (box == null)
            return;
        // Four buttons give 90 + 4 * 46 + 3 * 10 + 28 = 332. Math.Max stops zero buttons from
        // subtracting a gap, leaving 118.
        var height = ButtonsTop + buttons * ButtonHeight + Math.Max(0, buttons - 1) * ButtonSpacing + PanelPadding;
        // Taken from the box's present position and size, so repeated calls do not drift. The sum
        // holds for a vertically centred pivot: with the top at 270 and a height of 332, the new
        // centre is 270 - 166 = 104.
        var top = box.AnchoredPosition.Y + box.SizeDelta.Y / 2f;
        box.SizeDelta = new Vector2(PanelWidth, height);
        box.AnchoredPosition = new Vector2(box.AnchoredPosition.X, top - height / 2f);
        if (shadow != null)
        {
            // The shadow does not follow the box by itself, so it is resized here to reach 18 past
            // each side, then set 6 lower.
            shadow.SizeDelta = box.SizeDelta + new Vector2(2 * ShadowSpread, 2 * ShadowSpread);
            shadow.AnchoredPosition = box.AnchoredPosition + new Vector2(0f, -6f);
        }
    }

    /// <summary>The player list's panel as tall as its heading and rows.</summary>
    public static void FitScoreboard(GameObject? board, int rows)
    {
        var rect = board?.GetComponent<RectTransform>();
        // The heading counts as one more row, so there are as many gaps as fighters: four fighters
        // give 5 * 34 + 4 * 2 + 24 = 202.
        if (rect != null)
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, (rows + 1) * RowHeight + rows * RowSpacing + 2 * ListPadding);
    }

    /// <summary>One fighter's row: name, ping and status in the heading's columns.</summary>
    public static readonly Prefab PlayerRow = new("PlayerRow", row =>
    {
        // The row is as wide as the heading and uses the same Columns call, which lines its texts
        // up under the headings.
        var rect = row.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(ListWidth, RowHeight);
        var stripe = row.AddComponent<Image>();
        stripe.Color = ThemeColors.FaintWhiteColor;
        stripe.RaycastTarget = false;
        var (name, ping, status) = Columns(row.Transform, "", "", "", FontType.Options);
        // GameMenu.AddRow looks up this component on the new row to fill in the texts; without it
        // the row would stay blank.
        var entry = row.AddComponent<RoomPlayerEntry>();
        entry.nameText = name;
        entry.pingText = ping;
        entry.statusText = status;
    });

    private static (Text Name, Text Ping, Text Status) Columns(Transform row, string name, string ping, string status, FontType font)
    {
        // The font also selects the colour: the heading passes Basic and gets the muted one,
        // fighters' rows pass Options.
        var color = font == FontType.Basic ? ThemeColors.MutedTealColor : ThemeColors.TextColor;
        return (Column("Name", row, name, 0f, 230f, font, color),
            Column("Ping", row, ping, 234f, 60f, font, color),
            Column("Status", row, status, 298f, ListWidth - 298f, font, color));
    }

    /// <summary>
    /// Anchored to the row's left edge and stretched over its height. The 8 of padding is added to
    /// x and taken off the width, so the right edge stays at x + width: Ping at 234 with width 60
    /// covers 242 to 294.
    /// </summary>
    private static Text Column(string name, Transform row, string value, float x, float width, FontType font, Color color)
    {
        var text = PlainText(name, row, value, 18, TextAnchor.MiddleLeft, font, color);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var rect = text.RectTransform;
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeDelta = new Vector2(width - 8f, 0f);
        rect.AnchoredPosition = new Vector2(x + 8f, 0f);
        return text;
    }

    private static void BuildGameOverPanel(GameMenu menu, Transform root)
    {
        var panel = UIFactory.CreateObject("GameOverPanel", root);
        var rect = panel.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0f, 1f);
        // Anchors on both top corners with a zero width delta make the band span the screen at any
        // width, 270 tall.
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, 270f);
        rect.AnchoredPosition = Vector2.Zero;
        var band = panel.AddComponent<Image>();
        band.Color = ThemeColors.BackgroundTranslucentColor.WithAlpha(0.7f);
        band.RaycastTarget = false;

        // Both banners occupy the same spot; ShowGameOver activates one and hides the other.
        menu.victory = Banner("Victory", panel.Transform, "title_victory", ThemeColors.SuccessColor);
        menu.defeat = Banner("Defeat", panel.Transform, "title_defeat", ThemeColors.ErrorColor);
        // Left empty here, since ShowGameOver writes the winner or draw text once the result is
        // known.
        var title = ThemeWidgets.Title("Title", panel.Transform, "", 34);
        title.RectTransform.AnchorMin = title.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        title.RectTransform.SizeDelta = new Vector2(1100f, 50f);
        title.RectTransform.AnchoredPosition = new Vector2(0f, -140f);
        menu.titleText = title;

        var again = ThemeWidgets.Button("PlayAgain", panel.Transform, LocalizationHelper.LocalizedText("btn_play_again"), new Vector2(260f, ButtonHeight), 22);
        var exit = ThemeWidgets.Button("Exit", panel.Transform, LocalizationHelper.LocalizedText("btn_leave"), new Vector2(260f, ButtonHeight), 22);
        // Centres 280 apart with buttons 260 wide leave a gap of 20 around the middle.
        foreach (var (button, x) in new[] { (again, -140f), (exit, 140f) })
        {
            var r = button.RectTransform;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
            r.AnchoredPosition = new Vector2(x, -210f);
        }
        // The two buttons lead to each other and nowhere else, so the pad stays on the panel.
        again.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnRight = exit };
        exit.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = again };
        menu.playAgainButton = again;
        menu.exitButton = exit;
        menu.gameOverPanel = panel;
    }

    private static GameObject Banner(string name, Transform parent, string key, Color color)
    {
        var text = PlainText(name, parent, LocalizationHelper.LocalizedText(key), 72, TextAnchor.MiddleCenter, FontType.Basic, color);
        var rect = text.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(1000f, 90f);
        rect.AnchoredPosition = new Vector2(0f, -70f);
        return text.GameObject;
    }

    /// <summary>A text in the theme's fonts but a colour of its own (a themed text would take the theme's colour when it wakes).</summary>
    private static Text PlainText(string name, Transform parent, string value, int size, TextAnchor alignment, FontType font, Color color)
    {
        var text = UIFactory.CreateText(name, parent, value, size, alignment);
        UIStyle.SetFont(text, font);
        text.Color = color;
        text.RaycastTarget = false;
        // Long translations shrink to fit their box, down to size 6, and never grow past the
        // requested size.
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 6;
        text.ResizeTextMaxSize = size;
        return text;
    }
}
