using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Menus;

/// <summary>A slot's button on the equipment panel (children "RawImage", "Text" and "BottomText") and its slot.</summary>
public sealed record EquipmentSlotButton(Button button, EquipmentSlot slot);

/// <summary>
/// Chooses a fighter's equipment slot by slot, with each item's points and the total, and the starting hold of the
/// two hands' items. It edits a lobby player's equipment at once, or in the move editor a moveset's default
/// equipment through the undo history.
/// </summary>
public sealed class EquipmentSelectPanel : Component, IEquipmentPanel
{
    /// <summary>Item buttons of the list, in rows of three, and the list frame's sizes.</summary>
    public const int ItemColumns = 3, ItemsWithoutScrolling = 9;
    public const float ItemButtonSize = 75f, ItemButtonGap = 2f, ItemFrameHeight = 233f, ItemFrameWidth = 233f, ScrollingItemFrameWidth = 253f;

    /// <summary>What the list's scroll bar takes of the wide frame.</summary>
    public const float ScrollBarRoom = 14f;

    public PlayerCharacter? previewFighter;
    public GameObject? itemListPanel, itemListFrame, itemListContent;
    public ScrollRect? itemScrollView;
    public Prefab? itemButtonTemplate;
    public Text? totalPointsText;
    public List<EquipmentSlotButton> slotButtons = new();
    public EquipmentSlot selectedSlot;
    public List<EquipmentButtonItem> itemButtons = new();
    public MoveSetMenu? ownerMenu;
    public Button? clearButton;
    public Toggle? rightReverseHoldToggle, leftReverseHoldToggle;
    public Slider? rightHoldPositionSlider, leftHoldPositionSlider;
    public Button? selectedItemButton;

    public LobbyPlayer? LobbyPlayer { get; set; }

    /// <summary>The moveset whose default equipment is edited (the move editor's); when set it wins over the lobby player.</summary>
    public MoveSet? EditedMoveSet { get; set; }

    /// <summary>The list being edited: the moveset's default equipment, else the lobby player's; none without either.</summary>
    public List<EquippedEquipment>? CurrentList => EditedMoveSet != null ? EditedMoveSet.defaultEquipment ??= new() : LobbyPlayer?.GetEquipment();

    private static bool EditingAllowed => MatchRules.Current?.AllowEquipmentEdit ?? true;

    public bool ItemListShown => itemListPanel != null && itemListPanel.ActiveSelf;

    protected override void Awake()
    {
        itemListPanel?.SetActive(false);
        foreach (var slotButton in slotButtons)
        {
            var captured = slotButton;
            slotButton.button.OnClick.AddListener(() => OnSlotClicked(captured.slot, captured.button));
        }
        clearButton?.OnClick.AddListener(ClearAllEquipment);
    }

    // Put away with its tab or view, the panel comes back without a list left open from before.
    protected override void OnDisable() => itemListPanel?.SetActive(false);

    public void OnSlotClicked(EquipmentSlot slot, Button button)
    {
        if (ItemListShown && slot == selectedSlot)
            itemListPanel!.SetActive(false);
        else
        {
            selectedSlot = slot;
            OpenItemList(slot, button);
        }
        UpdateButtonPaths();
    }

    public void OpenItemList(EquipmentSlot slot, Button button)
    {
        selectedItemButton = null;
        if (itemListContent != null)
            for (var i = itemListContent.Transform.ChildCount - 1; i >= 0; i--)
                Destroy(itemListContent.Transform.GetChild(i).GameObject);
        itemButtons = new List<EquipmentButtonItem>();
        var equipped = CurrentList?.Find(e => e.positionInt == (int)selectedSlot)?.typeItem?.type;
        // The list is shown first: the buttons' parts are found only under an active parent.
        itemListPanel?.SetActive(true);
        AddItemButton(null, slot, equipped == null);
        foreach (var row in EquipmentTypeItem.GetAll())
            if (row.allowedSlots.Contains(slot))
                AddItemButton(row, slot, row.type == equipped);
        if (itemButtons.Count == 0)
            return;
        var scrolls = itemButtons.Count > ItemsWithoutScrolling;
        if (itemListFrame?.GetComponent<RectTransform>() is { } frame)
        {
            frame.SizeDelta = new Vector2(scrolls ? ScrollingItemFrameWidth : ItemFrameWidth, ItemFrameHeight);
            // The popup's own panel keeps a margin of its frame's offset all round.
            if (itemListPanel!.GetComponent<RectTransform>() is { } popup)
                popup.SizeDelta = frame.SizeDelta + 2f * Vector2.Abs(frame.AnchoredPosition);
        }
        // Three items fill the narrow frame; only the wide one keeps room for the scroll bar.
        if (itemScrollView?.Viewport is { } viewport)
            viewport.OffsetMax = new Vector2(scrolls ? -ScrollBarRoom : 0f, 0f);
        if (itemListContent?.GetComponent<RectTransform>() is { } content)
        {
            var rows = (itemButtons.Count + ItemColumns - 1) / ItemColumns;
            content.SizeDelta = new Vector2(content.SizeDelta.X, rows * (ItemButtonSize + ItemButtonGap));
        }
        EventSystem.Current?.SetSelectedGameObject((selectedItemButton ?? itemButtons[0].button).GameObject);
    }

    private void AddItemButton(EquipmentTypeItem? item, EquipmentSlot slot, bool selected)
    {
        if (itemButtonTemplate == null || itemListContent == null)
            return;
        var index = itemButtons.Count;
        var go = itemButtonTemplate.Instantiate(itemListContent.Transform);
        var button = go.GetComponentInChildren<Button>(true)!;
        var record = new EquipmentButtonItem(button, item);
        UIStyle.UpdateEquipmentButtonVisuals(record);
        button.OnClick.AddListener(() =>
        {
            BtnClick.Play();
            SelectItem(item);
        });
        ShowItem(button, item?.type, slot);
        var rect = go.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(ItemButtonSize, ItemButtonSize);
        rect.AnchoredPosition = new Vector2(
            ItemButtonSize * 0.5f + index % ItemColumns * (ItemButtonSize + ItemButtonGap),
            -(ItemButtonSize * 0.5f + index / ItemColumns * (ItemButtonSize + ItemButtonGap)));
        go.Transform.SetSiblingIndex(index);
        button.GameObject.AddComponent<ScrollToSelected>().scrollRect = itemScrollView;
        if (selected)
            selectedItemButton = button;
        itemButtons.Add(record);
    }

    /// <summary>
    /// The item's name on a button, or "None". Its icon ("Icons/Equipment/" + the type's name) shows instead when
    /// the game has one, mirrored on a right-side slot; until then the localized name stands.
    /// </summary>
    private static void ShowItem(Button button, EquipmentType? type, EquipmentSlot slot)
    {
        var text = Child(button, "Text")?.GetComponent<Text>();
        if (text != null)
            text.Value = ItemName(type);
        var image = Child(button, "RawImage");
        if (image == null)
            return;
        image.SetActive(false);
        image.Transform.LocalScale = new Vector3(slot.ToString().Contains("right", StringComparison.OrdinalIgnoreCase) ? -1f : 1f, 1f, 1f);
    }

    public static string ItemName(EquipmentType? type) =>
        type is { } t ? LocalizationHelper.LocalizedText("equipment_type_" + t) : LocalizationHelper.LocalizedText("txt_none");

    private static GameObject? Child(Component on, string name) => GameUtils.FindChildByName(on.Transform, name)?.GameObject;

    /// <summary>The item list's buttons lead to each other in rows of three; the last row's gaps lead to its last button.</summary>
    public void UpdateButtonPaths()
    {
        if (!ItemListShown)
            return;
        var n = itemButtons.Count;
        for (var i = 0; i < n; i++)
        {
            var c = i % ItemColumns;
            Selectable? down = null;
            // Below the last row's gap, the nearest button to its left in the next row.
            for (var step = ItemColumns; step > ItemColumns - 1 - c && step > 0 && down == null; step--)
                if (i + step < n)
                    down = itemButtons[i + step].button;
            itemButtons[i].button.Navigation = new Navigation
            {
                Mode = NavigationMode.Explicit,
                SelectOnUp = i >= ItemColumns ? itemButtons[i - ItemColumns].button : null,
                SelectOnDown = down,
                SelectOnLeft = c > 0 ? itemButtons[i - 1].button : null,
                SelectOnRight = c < ItemColumns - 1 && i < n - 1 ? itemButtons[i + 1].button : null,
            };
        }
    }

    /// <summary>Puts an item (none: nothing) into the open slot.</summary>
    public void SelectItem(EquipmentTypeItem? item)
    {
        if (EditedMoveSet != null)
        {
            var entry = new EquippedEquipment { positionInt = (int)selectedSlot, equipmentTypeInt = item == null ? -1 : (int)item.type };
            UndoHistory.ExecuteCommand(new SetSlotEquipmentCommand(EditedMoveSet, entry));
            return;
        }
        if (LobbyPlayer == null)
            return;
        if (LobbyPlayer.GetEquipment() is { } list && EditingAllowed)
        {
            list.RemoveAll(e => e.positionInt == (int)selectedSlot);
            if (item != null)
                list.Add(new EquippedEquipment { positionInt = (int)selectedSlot, equipmentTypeInt = (int)item.type });
        }
        SelectSlot(selectedSlot);
    }

    public void ClearAllEquipment()
    {
        if (LobbyPlayer != null && EditedMoveSet == null)
            LobbyPlayer.GetEquipment()?.Clear();
        else if (EditedMoveSet != null)
            UndoHistory.ExecuteCommand(new ClearDefaultEquipmentCommand(EditedMoveSet));
        ApplyEquipment(false, false);
    }

    public void SelectSlot(EquipmentSlot? slot)
    {
        ApplyEquipment(false, false);
        itemListPanel?.SetActive(false);
        if (slot is { } s && slotButtons.Find(b => b.slot == s) is { } button)
            EventSystem.Current?.SetSelectedGameObject(button.button.GameObject);
        UpdateButtonPaths();
    }

    /// <summary>Shows the current list on the slot buttons and puts it on the preview (and the lobby player).</summary>
    public void ApplyEquipment(bool onlyPreview, bool forceUpdateButtons)
    {
        var list = CurrentList;
        if (list == null)
            return;
        // Dressed first: the hands' grip controls are read from the items just put on.
        previewFighter?.EquipEquipment(list, false);
        if (!onlyPreview || forceUpdateButtons)
            UpdateSlotButtons(list);
        if (!onlyPreview && LobbyPlayer != null && EditedMoveSet == null)
            LobbyPlayer.SetEquipment(list);
    }

    private void UpdateSlotButtons(List<EquippedEquipment> list)
    {
        foreach (var slotButton in slotButtons)
        {
            var bottom = Child(slotButton.button, "BottomText")?.GetComponent<Text>();
            bottom?.GameObject.SetActive(false);
            var entry = list.Find(e => e.positionInt == (int)slotButton.slot);
            var type = entry?.typeItem;
            if (type != null && bottom != null)
            {
                bottom.GameObject.SetActive(true);
                bottom.Value = LocalizationHelper.LocalizedText("txt_points_short", type.points);
            }
            ShowItem(slotButton.button, type?.type, slotButton.slot);
            slotButton.button.Interactable = EditingAllowed;
            UpdateHoldControls(slotButton, entry);
        }
        if (clearButton != null)
            clearButton.Interactable = EditingAllowed;
        if (totalPointsText != null)
            totalPointsText.Value = LocalizationHelper.LocalizedText("txt_total_points", MovesetRules.CountEquippedEquipmentPoints(list));
        ownerMenu?.UpdatePointsText();
    }

    /// <summary>The reverse-hold toggle and the hold-position slider of a hand's item, usable only for an item the fighter can hold.</summary>
    private void UpdateHoldControls(EquipmentSlotButton slotButton, EquippedEquipment? entry)
    {
        var (toggle, slider) = slotButton.slot switch
        {
            EquipmentSlot.HandLeft => (leftReverseHoldToggle, leftHoldPositionSlider),
            EquipmentSlot.HandRight => (rightReverseHoldToggle, rightHoldPositionSlider),
            _ => (null, null),
        };
        if (toggle == null || slider == null)
            return;
        toggle.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.RemoveAllListeners();
        toggle.Interactable = false;
        slider.Interactable = false;
        if (entry == null)
            return;
        toggle.SetIsOnWithoutNotify(entry.equipmentStartHoldTypeInt == 1);
        var handle = HandleOf(slotButton.slot);
        if (handle == null)
            return;
        slider.MaxValue = handle.GetGripLimitOffset(false);
        slider.MinValue = handle.GetGripLimitOffset(true);
        slider.SetValueWithoutNotify(entry.equipmentStartHoldPosition);
        slider.OnValueChanged.AddListener(_ => SetHoldPosition(slider, entry));
        toggle.OnValueChanged.AddListener(_ => SetReverseHold(toggle, entry));
        if (EditingAllowed)
        {
            slider.Interactable = handle.holdPositionAdjustable;
            toggle.Interactable = true;
        }
    }

    /// <summary>The grip of the item the preview fighter wears in that slot now (found by the slot's attach points).</summary>
    private EquipmentHandle? HandleOf(EquipmentSlot slot)
    {
        if (previewFighter == null)
            return null;
        foreach (var item in previewFighter.spawnedEquipment)
            if (item != null && previewFighter.AttachPoints.Exists(p => p.slot == slot && p.attachTransform != null && item.Transform.Parent == p.attachTransform))
                return item.GetComponentInChildren<EquipmentHandle>(true);
        return null;
    }

    public void SetHoldPosition(Slider slider, EquippedEquipment entry) => ChangeHold(entry, slider.Value, entry.equipmentStartHoldTypeInt);

    public void SetReverseHold(Toggle toggle, EquippedEquipment entry) => ChangeHold(entry, entry.equipmentStartHoldPosition, toggle.IsOn ? 1 : 0);

    private void ChangeHold(EquippedEquipment entry, float position, int holdType)
    {
        if (EditedMoveSet != null)
        {
            UndoHistory.ExecuteCommand(new SetStartingHoldCommand(entry, position, holdType));
            return;
        }
        entry.equipmentStartHoldPosition = position;
        entry.equipmentStartHoldTypeInt = holdType;
        LobbyPlayer?.SetEquipmentStartingHold(entry);
        ApplyEquipment(true, false);
    }

    /// <summary>The list's back action: it closes and the selection goes back to the open slot's button (the first one without).</summary>
    public void CloseItemList(EventSystem? eventSystem)
    {
        if (!ItemListShown)
            return;
        itemListPanel!.SetActive(false);
        var button = (slotButtons.Find(b => b.slot == selectedSlot) ?? slotButtons.FirstOrDefault())?.button;
        if (button == null)
            return;
        (eventSystem ?? EventSystem.Current)?.SetSelectedGameObject(button.GameObject);
    }
}

/// <summary>On the item list: the back action of a selected item closes the list and goes back to its slot.</summary>
public sealed class ItemListBack : Component, ICancelHandler
{
    public EquipmentSelectPanel? panel;

    public void OnCancel(BaseEventData e)
    {
        if (panel == null || !panel.ItemListShown)
            return;
        panel.CloseItemList(EventSystem.Current);
        e.Use();
    }
}
