/*
 * Builds in code the object trees for the seat panel, its list buttons and the lobby's player
 * rows, each wrapped in a Prefab that takes a builder method. BuildSeatPanel creates the controls
 * and stores them in the fields of MoveSetMenu, which decides in Awake which of them to show;
 * several therefore share the same place on purpose. BuildPlayerRow does the same for
 * LobbyPlayerSlot. LeftColumn, Strip and Place turn plain distances into anchors, pivots and
 * offsets.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Menus;

/// <summary>
/// The layouts of the moveset menu and the lobby rows: a seat's panel down the left of the screen (its
/// inputs, the moveset list, points and ready, or the library's buttons), leaving the right for its preview
/// fighter, and the rows of the lobby's player list.
/// </summary>
public static class MoveSetMenuLayout
{
    /// <summary>
    /// The panel less its 16 insets leaves 408. A list button of 392, placed 2 in from the left,
    /// leaves 14 free at the right of the list.
    /// </summary>
    public const float PanelWidth = 440f, ListButtonWidth = 392f, ListButtonHeight = 40f;

    public static readonly Prefab MoveSetButton = new("MoveSetButton", root => ListButton(root, false));

    public static readonly Prefab CommunityMoveSetButton = new("CommunityMoveSetButton", root => ListButton(root, true));

    /// <summary>One seat's panel: a canvas whose "InputsPanel" child holds everything the seat edits.</summary>
    public static readonly Prefab SeatPanel = new("MoveSetMenu", BuildSeatPanel);

    /// <summary>One row of the lobby's player list, itself the button that picks the seat.</summary>
    public static readonly Prefab PlayerRow = new("LobbyPlayerSlot", BuildPlayerRow);

    /// <summary>
    /// Builds both kinds of list button. A community one is 54 high instead of 40, to make room for
    /// the author line under the name.
    /// </summary>
    private static void ListButton(GameObject root, bool community)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(ListButtonWidth, community ? ListButtonHeight + 14f : ListButtonHeight);
        // MoveSetMenu looks for this Image and for the ThemedStateButton added below when it marks
        // a button as selected, so both must be on the root object.
        var image = root.AddComponent<Image>();
        image.Color = UIStyle.GetButtonStateColor(ButtonState.Basic);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        // Must be created before the author text: CreateMoveSetButton writes the moveset's name
        // into the first text it finds and the creator into the second.
        var name = ThemeWidgets.Text("Name", root.Transform, "", 18, TextAnchor.MiddleLeft);
        name.RectTransform.Stretch();
        // With stretched anchors the offsets are insets. A plain button's name runs from 4 to 36
        // above the bottom, a community one's from 16 to 50, which lifts it over the author line.
        name.RectTransform.OffsetMin = new Vector2(14, community ? 16 : 4);
        name.RectTransform.OffsetMax = new Vector2(-10, -4);
        // Long names shrink from size 18 down to 10 before they run out of room.
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 10;
        name.ResizeTextMaxSize = 18;
        if (community)
        {
            var author = ThemeWidgets.Text("Author", root.Transform, "", 13, TextAnchor.LowerLeft);
            author.RectTransform.Stretch();
            author.RectTransform.OffsetMin = new Vector2(14, 4);
            // Of the 54 units, 4 below and 30 above are cut off, which leaves the author a band 20
            // high at the bottom.
            author.RectTransform.OffsetMax = new Vector2(-10, -30);
            author.Color = ThemeColors.MutedTealColor;
        }
        ThemeWidgets.Theme<ThemedStateButton>(root, b =>
        {
            b.fontType = FontType.Options;
            b.fontSize = 18;
            b.keepTextRect = true;
        });
    }

    private static void BuildSeatPanel(GameObject root)
    {
        ThemeWidgets.MakeCanvas(root, 10);
        // Awake reads the fields filled in below and passes over those that are null, so a control
        // that is built here but not stored in its field stays unwired without any error.
        var menu = root.AddComponent<MoveSetMenu>();
        menu.moveSetButtonTemplate = MoveSetButton;
        menu.communityMoveSetButtonTemplate = CommunityMoveSetButton;
        menu.fighterTemplate = FighterTemplate.Prefab;
        menu.equipmentPanelTemplate = EquipmentSelectPanelLayout.InMenu;

        var inputs = LeftColumn(ThemeWidgets.Panel("InputsPanel", root.Transform).RectTransform);
        ThemeWidgets.Shadow(inputs);

        var playerTitle = ThemeWidgets.Heading("PlayerTitleText", inputs.Transform, "", 34, 46, 16, 10);
        playerTitle.Color = LobbyPlayerSlot.LocalPlayerColor;

        var tabs = UIFactory.CreateObject("Tabs", inputs.Transform).GetComponent<RectTransform>()!;
        // Covers 62 to 98 below the panel's top, which leaves 10 free above the list that begins
        // at 108.
        TopStrip(tabs, 62, 36);
        var row = tabs.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildForceExpandWidth = false;
        // The group only lines the tabs up; with control of width and height off, each keeps the
        // size given to it below.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        // Starts out selected because its panel is the one visible at first; Awake hides the other
        // panels.
        menu.moveSetTabButton = ThemeWidgets.StateButton("MoveSetTab", tabs.Transform, LocalizationHelper.LocalizedText("btn_tab_movesets"), new Vector2(150, 36), ButtonState.Selected);
        menu.equipmentTabButton = ThemeWidgets.StateButton("EquipmentTab", tabs.Transform, LocalizationHelper.LocalizedText("btn_tab_equipment"), new Vector2(150, 36));
        menu.gameSettingsTabButton = ThemeWidgets.StateButton("GameSettingsTab", tabs.Transform, LocalizationHelper.LocalizedText("btn_tab_game_settings"), new Vector2(110, 36));

        var tabPanel = UIFactory.CreateObject("MoveSetTabPanel", inputs.Transform).GetComponent<RectTransform>()!;
        tabPanel.Stretch();
        // The 200 kept free at the bottom hold the points text, the ready or library buttons and
        // the leave button; the 108 at the top hold the title and the tabs.
        tabPanel.OffsetMin = new Vector2(16, 200);
        tabPanel.OffsetMax = new Vector2(-16, -108);
        menu.moveSetTabPanel = tabPanel.GameObject;
        var scroll = UIFactory.CreateScrollView("MoveSetScrollView", tabPanel.Transform, out var content);
        scroll.GetComponent<Image>()!.Color = ThemeColors.BackgroundTranslucentColor;
        UIStyle.AssignSprite(scroll.GetComponent<Image>()!, ThemeSprites.Panel, 1f);
        scroll.GetComponent<RectTransform>()!.Stretch();
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 30f;
        scroll.HideScrollbarsWhenFull = true;
        UIStyle.StyleScrollbar(scroll.VerticalScrollbar);
        // Pinned to the top left with its pivot there, so the list grows downwards when
        // BuildMoveSetList sets its height, and the button positions can count from the top. The
        // height is 0 until then.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(ListButtonWidth, 0);
        content.AnchoredPosition = new Vector2(2, -2);
        menu.moveSetScrollView = scroll;
        menu.moveSetListContent = content.GameObject;

        var panelParent = UIFactory.CreateObject("PanelParent", inputs.Transform).GetComponent<RectTransform>()!;
        panelParent.Stretch();
        // The same insets as the moveset tab, so the equipment and settings panels placed in here
        // appear where the list was.
        panelParent.OffsetMin = new Vector2(16, 200);
        panelParent.OffsetMax = new Vector2(-16, -108);
        menu.panelParent = panelParent.GameObject;

        menu.pointsText = ThemeWidgets.Text("PointsText", inputs.Transform, "", 20, TextAnchor.MiddleLeft);
        BottomStrip(menu.pointsText.RectTransform, 150, 34);

        menu.editMoveSetButton = LibraryButton(inputs, "EditMoveSet", "btn_edit", 0, 1);
        menu.newMoveSetButton = LibraryButton(inputs, "NewMoveSet", "btn_new", 1, 1);
        menu.deleteMoveSetButton = LibraryButton(inputs, "DeleteMoveSet", "btn_delete", 2, 1);
        menu.copyMoveSetButton = LibraryButton(inputs, "CopyMoveSet", "btn_copy", 0, 0);
        menu.pasteMoveSetButton = LibraryButton(inputs, "PasteMoveSet", "btn_paste", 1, 0);

        // Covers 76 to 132 above the bottom. The apply button takes the same strip, and Awake
        // leaves at most one of the two visible.
        var ready = ThemeWidgets.Button("ReadyButtonObject", inputs.Transform, LocalizationHelper.LocalizedText("btn_ready"), new Vector2(PanelWidth - 32, 56), 26);
        BottomStrip(ready.RectTransform, 76, 56);
        menu.readyButtonObject = ready.GameObject;
        // The button's own label, fetched before the second text is added so that the search
        // cannot find that one instead.
        menu.continueText = ready.GetComponentInChildren<Text>();
        // Lies over the button's own label; Awake enables one of the two, depending on whether
        // networking is active.
        var onlineReady = ThemeWidgets.Text("ReadyText", ready.Transform, LocalizationHelper.LocalizedText("btn_ready"), 26, TextAnchor.MiddleCenter, FontType.Basic);
        onlineReady.RectTransform.Stretch();
        menu.readyText = onlineReady;

        var leave = ThemeWidgets.Button("LeaveSeatButton", inputs.Transform, LocalizationHelper.LocalizedText("btn_leave_seat"), new Vector2(PanelWidth - 32, 40), 20);
        // Covers 20 to 60 above the bottom, where the spectator toggle lies too, at 24 to 54.
        // Awake hides both at first and shows the toggle for online seats.
        BottomStrip(leave.RectTransform, 20, 40);
        menu.leaveSeatButton = leave;

        var spectator = ThemeWidgets.Toggle("SpectatorToggle", inputs.Transform, LocalizationHelper.LocalizedText("txt_spectator"));
        BottomStrip(spectator.RectTransform, 24, 30);
        menu.spectatorToggle = spectator;

        var apply = ThemeWidgets.Button("ApplyButton", inputs.Transform, LocalizationHelper.LocalizedText("btn_apply"), new Vector2(PanelWidth - 32, 56), 26);
        BottomStrip(apply.RectTransform, 76, 56);
        menu.applyButton = apply;

        // Takes the same column as InputsPanel. MoveSetMenu switches it with ShowTitlePanel and
        // HideTitlePanel.
        var titlePanel = LeftColumn(ThemeWidgets.Panel("TitlePanel", root.Transform).RectTransform);
        menu.titlePanel = titlePanel.GameObject;
        menu.titleText = ThemeWidgets.Title("TitleText", titlePanel.Transform, "", 64);
        menu.titleText.RectTransform.Stretch();
        var seatFree = ThemeWidgets.Text("SeatFreeText", titlePanel.Transform, LocalizationHelper.LocalizedText("txt_seat_free"), 22, TextAnchor.MiddleCenter);
        BottomStrip(seatFree.RectTransform, 200, 40);

        // A child of the root and not of a panel, so it stays when InputsPanel or TitlePanel is
        // hidden. It sits in the lower right corner, 24 in from both edges.
        var close = ThemeWidgets.Button("CloseButton", root.Transform, LocalizationHelper.LocalizedText("btn_back"), new Vector2(160, 48), 22);
        var cr = close.RectTransform;
        cr.AnchorMin = cr.AnchorMax = cr.Pivot = new Vector2(1, 0);
        cr.AnchoredPosition = new Vector2(-24, 24);
        menu.closeButton = close;
    }

    private static Button LibraryButton(RectTransform inputs, string name, string labelKey, int column, int line)
    {
        const float gap = 8f;
        var width = (PanelWidth - 32 - 2 * gap) / 3f;
        var button = ThemeWidgets.Button(name, inputs.Transform, LocalizationHelper.LocalizedText(labelKey), new Vector2(width, 44), 20);
        var rect = button.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0);
        rect.AnchoredPosition = new Vector2(16 + column * (width + gap), 24 + line * (44 + gap));
        return button;
    }

    /// <summary>Down the left of the screen, the panel's width, 20 in from the edges.</summary>
    private static RectTransform LeftColumn(RectTransform rect)
    {
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        // The height is stretched between the anchors, so -40 means 40 less than the parent: 1040
        // on a canvas 1080 high, with 20 free above and below.
        rect.SizeDelta = new Vector2(PanelWidth, -40);
        rect.AnchoredPosition = new Vector2(20, 0);
        return rect;
    }

    /// <summary>Across the panel's width, inset 16 on both sides, its top <paramref name="top"/> below the panel's.</summary>
    private static void TopStrip(RectTransform rect, float top, float height) => Strip(rect, 1f, -top, height);

    /// <summary>Across the panel's width, inset 16 on both sides, its bottom <paramref name="bottom"/> above the panel's.</summary>
    private static void BottomStrip(RectTransform rect, float bottom, float height) => Strip(rect, 0f, bottom, height);

    /// <summary>
    /// An edge of 1 is the top and 0 the bottom. The pivot lies on the same edge, so the offset
    /// runs from the panel's edge to the strip's own; it is negative at the top because y points
    /// up. BottomStrip(rect, 76, 56) covers 76 to 132. The width is stretched, so -32 leaves 408 of
    /// 440.
    /// </summary>
    private static void Strip(RectTransform rect, float edge, float offset, float height)
    {
        rect.AnchorMin = new Vector2(0, edge);
        rect.AnchorMax = new Vector2(1, edge);
        rect.Pivot = new Vector2(0.5f, edge);
        rect.SizeDelta = new Vector2(-32, height);
        rect.AnchoredPosition = new Vector2(0, offset);
    }

    /// <summary>
    /// Builds a row of 360 by 64 with two lines of text: name and status with their middle 18 below
    /// the top, moveset and ping with theirs at 46. New pieces should keep to these two lines.
    /// </summary>
    private static void BuildPlayerRow(GameObject root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(360, 64);
        // One image serves three ends: the look of the row, the graphic the button tints and the
        // playerStateBg of the slot.
        var background = root.AddComponent<Image>();
        UIStyle.AssignSprite(background, ThemeSprites.Panel, 1f);
        background.Color = ThemeColors.ControlColor;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Colors = UIStyle.ButtonBlock();
        var slot = root.AddComponent<LobbyPlayerSlot>();
        slot.statusButton = button;
        slot.playerStateBg = background;

        var highlight = UIFactory.CreatePanel("HL", root.Transform, ThemeColors.AccentColor);
        // Off for the decorative pieces, here and below, so that they do not catch clicks meant
        // for the row's button.
        highlight.RaycastTarget = false;
        highlight.RectTransform.AnchorMin = new Vector2(0, 0);
        highlight.RectTransform.AnchorMax = new Vector2(0, 1);
        highlight.RectTransform.Pivot = new Vector2(0, 0.5f);
        highlight.RectTransform.SizeDelta = new Vector2(6, 0);
        highlight.GameObject.SetActive(false);
        slot.highlight = highlight.GameObject;

        var arrow = UIFactory.CreatePanel("Arrow", root.Transform, LobbyPlayerSlot.LocalPlayerColor);
        arrow.RaycastTarget = false;
        // Runs from 20 to 28, between the highlight bar, which is 6 wide at the left edge, and the
        // name at 34.
        Place(arrow.RectTransform, 20, new Vector2(8, 8), new Vector2(0, 1), -18);
        arrow.GameObject.SetActive(false);
        slot.arrowImg = arrow;
        slot.nameText = ThemeWidgets.Text("NameText", root.Transform, "", 20, TextAnchor.MiddleLeft, FontType.Basic);
        Place(slot.nameText.RectTransform, 34, new Vector2(200, 28), new Vector2(0, 1), -18);
        slot.statusText = ThemeWidgets.Text("StatusText", root.Transform, "", 16, TextAnchor.MiddleRight);
        Place(slot.statusText.RectTransform, -14, new Vector2(120, 28), new Vector2(1, 1), -18);
        slot.MoveSetName = ThemeWidgets.Text("MoveSetName", root.Transform, "", 15, TextAnchor.MiddleLeft);
        slot.MoveSetName.Color = ThemeColors.MutedTealColor;
        Place(slot.MoveSetName.RectTransform, 34, new Vector2(300, 22), new Vector2(0, 1), -46);
        slot.pingText = ThemeWidgets.Text("PingText", root.Transform, "", 14, TextAnchor.MiddleRight);
        Place(slot.pingText.RectTransform, -14, new Vector2(100, 22), new Vector2(1, 1), -46);
        var ready = UIFactory.CreatePanel("ReadyIcon", root.Transform, ThemeColors.SuccessColor);
        ready.RaycastTarget = false;
        Place(ready.RectTransform, -8, new Vector2(8, 8), new Vector2(1, 1), -8);
        slot.playerReadyIcon = ready;
    }

    /// <summary>Places a piece of a row: its side's edge <paramref name="x"/> in from that side, its middle <paramref name="y"/> from the top.</summary>
    private static void Place(RectTransform rect, float x, Vector2 size, Vector2 anchor, float y)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
        // The pivot follows the anchor's side, so x is positive from the left and negative from
        // the right. With anchor (1, 1), x = -14 and a width of 120, the status text covers 226 to
        // 346 of a row 360 wide.
        rect.Pivot = new Vector2(anchor.X, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(x, y);
    }
}
