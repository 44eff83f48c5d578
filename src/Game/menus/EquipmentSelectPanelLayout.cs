using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Menus;

/// <summary>
/// The equipment panel's layout: a column of body rows, each with the left and the right slot (or the one slot of
/// the middle of the body), the hands' starting grip under them, the total and the remove-all button, and the item
/// list that opens beside the panel, three items to a row.
/// </summary>
public static class EquipmentSelectPanelLayout
{
    /// <summary>The panel takes the move editor's right-hand panel width, in the editor and in the lobby alike.</summary>
    public const float Width = MoveEditor.RightPanelWidth;

    public const float RowHeight = 44f, LabelWidth = 96f, SlotWidth = 100f;

    /// <summary>The body rows from the head down: a label and its slots, left side first.</summary>
    public static readonly (string key, EquipmentSlot[] slots)[] Rows =
    [
        ("equipment_row_helmet", [EquipmentSlot.Helmet]),
        ("equipment_row_hands", [EquipmentSlot.HandLeft, EquipmentSlot.HandRight]),
        ("equipment_row_biceps", [EquipmentSlot.BicepLeft, EquipmentSlot.BicepRight]),
        ("equipment_row_arms", [EquipmentSlot.ArmLeft, EquipmentSlot.ArmRight]),
        ("equipment_row_chest", [EquipmentSlot.Chest]),
        ("equipment_row_stomach", [EquipmentSlot.Stomach]),
        ("equipment_row_hip", [EquipmentSlot.Hip]),
        ("equipment_row_thighs", [EquipmentSlot.ThighLeft, EquipmentSlot.ThighRight]),
        ("equipment_row_legs", [EquipmentSlot.LegLeft, EquipmentSlot.LegRight]),
    ];

    /// <summary>The panel on the right edge of the screen, over the whole height, with a button of that text to close it when given.</summary>
    public static Prefab Template(string? closeKey) => new("EquipmentSelectPanel", root => Build(root, closeKey, false));

    /// <summary>
    /// The moveset menu's form: it fills the menu's panel area under the tabs, its rows scroll (the body and the grips
    /// are taller than a seat's column), and the item list opens right of the menu, beside the seat's fighter.
    /// </summary>
    public static readonly Prefab InMenu = new("EquipmentSelectPanel", root => Build(root, null, true));

    /// <summary>How far right of the menu's panel area the item list of the menu's form opens.</summary>
    public const float InMenuItemListGap = 40f;

    private static string L(string key) => LocalizationHelper.LocalizedText(key);

    private static void Build(GameObject root, string? closeKey, bool inMenu)
    {
        var rect = root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>();
        var panel = root.AddComponent<EquipmentSelectPanel>();
        if (inMenu)
        {
            var scroll = ScrollingColumn(rect, out var rows);
            BuildRows(rows, panel, closeKey);
            // The selected slot or grip control scrolls into view, so the keys and the pad reach every row.
            foreach (var control in rows.GetComponentsInChildren<Selectable>(true))
                control.GameObject.AddComponent<ScrollToSelected>().scrollRect = scroll;
        }
        else
        {
            var column = EdgeColumn(root, rect);
            ThemeWidgets.Title("Title", column, L("btn_tab_equipment"), 26).RectTransform.SizeDelta = new Vector2(Width - 24, 34);
            BuildRows(column, panel, closeKey);
        }
        BuildItemList(root.Transform, panel, inMenu);
    }

    private static Transform EdgeColumn(GameObject root, RectTransform rect)
    {
        rect.AnchorMin = new Vector2(1, 0);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 0.5f);
        rect.OffsetMin = new Vector2(-Width, 0);
        rect.OffsetMax = Vector2.Zero;
        var background = root.AddComponent<Image>();
        background.Color = ThemeColors.BackgroundColor;
        UIStyle.AssignSprite(background, ThemeSprites.Panel, 1f);

        var column = UIFactory.CreateObject("Column", root.Transform);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperLeft;
        var columnRect = column.GetComponent<RectTransform>()!;
        columnRect.AnchorMin = Vector2.Zero;
        columnRect.AnchorMax = Vector2.One;
        columnRect.OffsetMin = new Vector2(12, 12);
        columnRect.OffsetMax = new Vector2(-12, -12);
        return column.Transform;
    }

    private static ScrollRect ScrollingColumn(RectTransform rect, out Transform rows)
    {
        rect.Stretch();
        var (scroll, content) = ThemeWidgets.ScrollList("Rows", rect.Transform, 4f);
        scroll.GetComponent<RectTransform>()!.Stretch();
        var layout = content.GetComponent<VerticalLayoutGroup>()!;
        layout.ChildControlWidth = false;
        layout.ChildAlignment = TextAnchor.UpperLeft;
        rows = content.Transform;
        return scroll;
    }

    private static void BuildRows(Transform column, EquipmentSelectPanel panel, string? closeKey)
    {
        var sides = Row(column, 22);
        Label(sides, "", LabelWidth);
        Label(sides, L("equipment_side_left"), SlotWidth).Alignment = TextAnchor.MiddleCenter;
        Label(sides, L("equipment_side_right"), SlotWidth).Alignment = TextAnchor.MiddleCenter;
        foreach (var (key, slots) in Rows)
        {
            var row = Row(column, RowHeight);
            Label(row, L(key), LabelWidth);
            foreach (var slot in slots)
                panel.slotButtons.Add(new EquipmentSlotButton(SlotButton(row, slot, slots.Length == 1 ? 2 * SlotWidth + 6 : SlotWidth), slot));
        }
        (panel.leftReverseHoldToggle, panel.leftHoldPositionSlider) = HoldRow(column, L("move_editor_left_hand"));
        (panel.rightReverseHoldToggle, panel.rightHoldPositionSlider) = HoldRow(column, L("move_editor_right_hand"));
        panel.totalPointsText = ThemeWidgets.Text("TotalPoints", column, "", 18, TextAnchor.MiddleLeft);
        panel.totalPointsText.RectTransform.SizeDelta = new Vector2(Width - 24, 28);
        var buttons = Row(column, 40);
        panel.clearButton = ThemeWidgets.Button("ClearEquipment", buttons, L("btn_remove_all_equipment"), new Vector2(140, 38), 16);
        panel.clearButton.OnClick.AddListener(BtnClick.Play);
        if (closeKey != null)
            ThemeWidgets.Button("CloseEquipment", buttons, L(closeKey), new Vector2(160, 38), 16);
    }

    private static Transform Row(Transform parent, float height) =>
        ThemeWidgets.HorizontalRow("Row", parent, new Vector2(Width - 24, height)).Transform;

    private static Text Label(Transform row, string text, float width)
    {
        var label = ThemeWidgets.Text("Label", row, text, 15, TextAnchor.MiddleLeft);
        label.RectTransform.SizeDelta = new Vector2(width, 30);
        return label;
    }

    /// <summary>A slot's button: the item's name ("Text"), its icon ("RawImage", hidden until there is one) and its points ("BottomText").</summary>
    private static Button SlotButton(Transform row, EquipmentSlot slot, float width)
    {
        var button = ThemeWidgets.Button("Slot_" + slot, row, "", new Vector2(width, RowHeight - 2), 14);
        var text = button.GetComponentInChildren<Text>()!;
        text.GameObject.Name = "Text";
        text.RectTransform.OffsetMin = new Vector2(6, 14);
        text.RectTransform.OffsetMax = new Vector2(-6, -2);
        Parts(button, 11);
        return button;
    }

    private static void Parts(Button button, int bottomSize)
    {
        var image = UIFactory.CreateObject("RawImage", button.Transform).AddComponent<Image>();
        image.RectTransform.Stretch(6);
        image.RaycastTarget = false;
        image.GameObject.SetActive(false);
        var bottom = ThemeWidgets.Text("BottomText", button.Transform, "", bottomSize, TextAnchor.LowerCenter);
        bottom.RectTransform.Stretch(2);
        bottom.RaycastTarget = false;
        bottom.Color = ThemeColors.MutedTealColor;
    }

    private static (Toggle, Slider) HoldRow(Transform column, string hand)
    {
        var row = Row(column, 32);
        Label(row, hand, LabelWidth);
        var toggle = ThemeWidgets.Toggle("ReverseHold", row, L("equipment_reverse_hold"));
        toggle.RectTransform.SizeDelta = new Vector2(SlotWidth * 2 + 6, 30);
        var sliderRow = Row(column, 26);
        Label(sliderRow, L("equipment_hold_position"), LabelWidth);
        var slider = ThemeWidgets.Slider("HoldPosition", sliderRow, SlotWidth * 2);
        return (toggle, slider);
    }

    /// <summary>The item list beside the panel: a frame holding a scroll view of 75 px item buttons, three to a row.</summary>
    private static void BuildItemList(Transform root, EquipmentSelectPanel panel, bool inMenu)
    {
        var list = ThemeWidgets.Panel("ItemListPanel", root);
        var listRect = list.RectTransform;
        listRect.SizeDelta = new Vector2(EquipmentSelectPanel.ScrollingItemFrameWidth + 16, EquipmentSelectPanel.ItemFrameHeight + 16);
        if (inMenu)
        {
            listRect.AnchorMin = listRect.AnchorMax = new Vector2(1, 1);
            listRect.Pivot = new Vector2(0, 1);
            listRect.AnchoredPosition = new Vector2(InMenuItemListGap, 0);
        }
        else
        {
            listRect.AnchorMin = listRect.AnchorMax = listRect.Pivot = new Vector2(0, 1);
            listRect.AnchoredPosition = new Vector2(-EquipmentSelectPanel.ScrollingItemFrameWidth - 24, -90);
        }
        // Escape or the pad's back button on an item closes the list before it reaches the screen's way back.
        list.GameObject.AddComponent<ItemListBack>().panel = panel;
        var frame = UIFactory.CreateObject("ItemListFrame", list.Transform).GetComponent<RectTransform>()!;
        frame.AnchorMin = frame.AnchorMax = frame.Pivot = new Vector2(0, 1);
        frame.AnchoredPosition = new Vector2(8, -8);
        frame.SizeDelta = new Vector2(EquipmentSelectPanel.ItemFrameWidth, EquipmentSelectPanel.ItemFrameHeight);
        var scroll = UIFactory.CreateScrollView("ItemScroll", frame.Transform, out var content);
        scroll.GetComponent<Image>()!.Color = Engine.Rendering.Color.Clear;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 30f;
        scroll.HideScrollbarsWhenFull = true;
        UIStyle.StyleScrollbar(scroll.VerticalScrollbar);
        scroll.GetComponent<RectTransform>()!.Stretch();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, EquipmentSelectPanel.ItemFrameHeight);
        panel.itemListPanel = list.GameObject;
        panel.itemListFrame = frame.GameObject;
        panel.itemListContent = content.GameObject;
        panel.itemScrollView = scroll;
        panel.itemButtonTemplate = new Prefab("EquipmentItemButton", ItemButton);
        list.GameObject.SetActive(false);
    }

    /// <summary>An item's cell: the button fills it, with its name ("Text"), icon ("RawImage") and points ("BottomText").</summary>
    private static void ItemButton(GameObject root)
    {
        var size = EquipmentSelectPanel.ItemButtonSize;
        (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).SizeDelta = new Vector2(size, size);
        var button = ThemeWidgets.Button("Button", root.Transform, "", new Vector2(size, size), 13);
        button.RectTransform.Stretch();
        var text = button.GetComponentInChildren<Text>()!;
        text.GameObject.Name = "Text";
        text.RectTransform.OffsetMin = new Vector2(4, 16);
        text.RectTransform.OffsetMax = new Vector2(-4, -4);
        Parts(button, 12);
    }
}
