/*
 * Drives the move editor's equipment view in a headless host and checks what each choice does to
 * the moveset's default equipment, the preview fighter, the cameras and the undo history. Every
 * test case opens its own editor scene, presses buttons by invoking their OnClick events, and
 * steps frames before reading what the scene shows. The two lookup helpers search the panel at
 * each call, so they find the buttons of the list now open. The undo history and the input backend
 * are static, so the class shares the ProcessWideState collection and clears the history before
 * each case.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Menus;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Editor;

/// <summary>The editor's equipment panel: the moveset's default equipment chosen slot by slot through the undo history.</summary>
[Collection(ProcessWideState.Name)]
public class MoveEditorEquipmentTests : IDisposable
{
    /// <summary>
    /// Made anew for every test case, since xUnit builds a fresh instance of the class each time,
    /// and disposed when that case ends.
    /// </summary>
    private readonly TempDataFolder data;

    /// <summary>
    /// Clearing the history matters because the tests assert absolute undo counts, and steps left
    /// by an earlier test would be added to them.
    /// </summary>
    public MoveEditorEquipmentTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-equipment-");
        UndoHistory.Clear();
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Single makes a missing or doubled slot button fail here rather than press the wrong one.
    /// </summary>
    private static Button SlotButton(EquipmentSelectPanel panel, EquipmentSlot slot) => panel.slotButtons.Single(b => b.slot == slot).button;

    /// <summary>
    /// A null type finds the "None" entry: when the entry carries no EquipmentTypeItem, or one
    /// without a type, the expression is null and equals the argument.
    /// </summary>
    private static Button ItemButton(EquipmentSelectPanel panel, EquipmentType? type) =>
        panel.itemButtons.Single(b => (b.equipmentTypeItem as EquipmentTypeItem)?.type == type).button;

    [Fact]
    public void TheEquipmentViewChoosesTheDefaultEquipmentAsUndoableStepsAndEscapeGoesBackToTheEditor()
    {
        using var host = new HeadlessHost();
        var moveSet = new MoveSet { name = "Bare", stanceList = [new Stance { name = "Guard", isDefault = true }] };
        var editor = EditorScene.Open(host, moveSet);
        var panel = (EquipmentSelectPanel)editor.equipmentPanel!;
        Assert.Same(moveSet, panel.EditedMoveSet);

        editor.equipmentButton!.OnClick.Invoke();
        host.StepFrames(1);
        Assert.True(editor.EquipmentViewOn);
        Assert.False(editor.editorPanel!.ActiveInHierarchy);
        Assert.True(editor.equipmentCamera!.GameObject.ActiveSelf);
        // False for the whole "or" means that both editing cameras are off while the equipment
        // camera draws.
        Assert.False(editor.physicsCamera!.GameObject.ActiveSelf || editor.animationCamera!.GameObject.ActiveSelf);

        // The helmet's list: "None" first and chosen, then the three helmets; a second press closes it.
        SlotButton(panel, EquipmentSlot.Helmet).OnClick.Invoke();
        Assert.True(panel.ItemListShown);
        Assert.Equal([null, EquipmentType.HelmetB, EquipmentType.HelmetC, EquipmentType.HelmetA], panel.itemButtons.Select(b => (b.equipmentTypeItem as EquipmentTypeItem)?.type));
        // Opening the list moves the keyboard's selection to the item in force, which is "None"
        // while the slot is empty.
        Assert.Same(ItemButton(panel, null).GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        Assert.Equal(EquipmentSelectPanel.ItemFrameWidth, panel.itemListFrame!.GetComponent<RectTransform>()!.SizeDelta.X);
        SlotButton(panel, EquipmentSlot.Helmet).OnClick.Invoke();
        Assert.False(panel.ItemListShown);

        SlotButton(panel, EquipmentSlot.Helmet).OnClick.Invoke();
        ItemButton(panel, EquipmentType.HelmetA).OnClick.Invoke();
        host.StepFrames(1);
        var helmet = Assert.Single(moveSet.defaultEquipment);
        // The entry stores its equipment as an int, so the enum is cast before the two are
        // compared.
        Assert.Equal((EquipmentSlot.Helmet, (int)EquipmentType.HelmetA), (helmet.position, helmet.equipmentTypeInt));
        Assert.Contains(editor.previewFighter!.equippedEquipment, e => e.equipmentTypeInt == (int)EquipmentType.HelmetA);
        Assert.False(panel.ItemListShown);
        // The expected text is built from the same localized pattern with 15 filled in, so the
        // check holds whatever language is loaded.
        Assert.Equal(LocalizationHelper.LocalizedText("txt_total_points", 15), panel.totalPointsText!.Value);

        // A hand has more than nine items: the wide, scrolling frame. A sword there, then everything removed in one step.
        SlotButton(panel, EquipmentSlot.HandRight).OnClick.Invoke();
        Assert.True(panel.itemButtons.Count > EquipmentSelectPanel.ItemsWithoutScrolling);
        Assert.Equal(EquipmentSelectPanel.ScrollingItemFrameWidth, panel.itemListFrame.GetComponent<RectTransform>()!.SizeDelta.X);
        ItemButton(panel, EquipmentType.Sword).OnClick.Invoke();
        panel.clearButton!.OnClick.Invoke();
        Assert.Empty(moveSet.defaultEquipment);
        // The helmet, the sword and the clearing make three steps; the four presses on slot
        // buttons recorded none. The first undo brings back both items at once, and the next two
        // take away the sword and then the helmet.
        Assert.Equal(3, UndoHistory.UndoCount);
        editor.OnUndoButton();
        Assert.Equal(2, moveSet.defaultEquipment.Count);
        editor.OnUndoButton();
        editor.OnUndoButton();
        Assert.Empty(moveSet.defaultEquipment);

        // The backend is static, so the one in place is kept and put back in the finally block
        // even if a step throws; otherwise later tests would read the simulated keys.
        var window = Input.Backend;
        var keys = new SimulatedInput();
        Input.Backend = keys;
        try
        {
            keys.TapKey(KeyCode.Escape);
            host.StepFrames(2);
        }
        finally
        {
            Input.Backend = window;
        }
        Assert.False(editor.EquipmentViewOn);
        Assert.True(editor.editorPanel.ActiveInHierarchy);
        Assert.True(editor.physicsCamera.GameObject.ActiveSelf && editor.animationCamera!.GameObject.ActiveSelf);
        Assert.False(editor.equipmentCamera.GameObject.ActiveSelf);
        // Escape left only the equipment view: the same editor object is still the live one.
        Assert.Same(editor, MoveEditor.Instance);
    }

    [Fact]
    public void AHandItemPickedForAnEmptyHandGetsLiveGripControlsAndAGripChangeIsUndone()
    {
        using var host = new HeadlessHost();
        var moveSet = new MoveSet { name = "Bare", stanceList = [new Stance { name = "Guard", isDefault = true }] };
        var editor = EditorScene.Open(host, moveSet);
        var panel = (EquipmentSelectPanel)editor.equipmentPanel!;
        editor.OpenEquipmentPanel();
        host.StepFrames(1);
        var slider = panel.rightHoldPositionSlider!;
        // With an empty hand there is nothing to grip, so both controls must be disabled; either
        // one being usable fails the check.
        Assert.False(slider.Interactable || panel.rightReverseHoldToggle!.Interactable);

        SlotButton(panel, EquipmentSlot.HandRight).OnClick.Invoke();
        ItemButton(panel, EquipmentType.Sword).OnClick.Invoke();
        // The sword is the only equipment chosen, so it is the first object spawned on the preview
        // fighter.
        var sword = editor.previewFighter!.spawnedEquipment[0].GetComponentInChildren<Marrowsteel.Game.Fighter.EquipmentHandle>(true)!;
        Assert.True(panel.rightReverseHoldToggle!.Interactable);
        Assert.Equal(sword.holdPositionAdjustable, slider.Interactable);
        // The slider's range is the sword's own: the limit asked for with true is the lower end
        // and the one with false the upper, compared to four decimals.
        Assert.Equal(sword.GetGripLimitOffset(true), slider.MinValue, 4);
        Assert.Equal(sword.GetGripLimitOffset(false), slider.MaxValue, 4);
        Assert.True(slider.MaxValue > slider.MinValue);

        var entry = Assert.Single(moveSet.defaultEquipment);
        // The two values are copied out because the grip change alters this same entry in place,
        // so a reference to it would show the new grip.
        var before = (entry.equipmentStartHoldPosition, entry.equipmentStartHoldTypeInt);
        panel.rightReverseHoldToggle.IsOn = !panel.rightReverseHoldToggle.IsOn;
        Assert.NotEqual(before.equipmentStartHoldTypeInt, entry.equipmentStartHoldTypeInt);
        // Picking the sword is the first step and reversing the grip the second, so one undo
        // restores the grip and leaves the sword in the list.
        Assert.Equal(2, UndoHistory.UndoCount);
        editor.OnUndoButton();
        Assert.Equal(before, (entry.equipmentStartHoldPosition, entry.equipmentStartHoldTypeInt));
        Assert.Same(entry, Assert.Single(moveSet.defaultEquipment));
    }

    /// <summary>
    /// Each expected entry reads index:up,down,left,right, with a dash for no neighbour. With eight
    /// items the rows are 0-2, 3-5 and 6-7. Item 5 has no item straight below it, since index 8
    /// does not exist, so down leads to the last item, 7. Likewise with four items, 1 and 2 both
    /// lead down to 3.
    /// </summary>
    [Theory]
    [InlineData(4, "0:-,3,-,1 1:-,3,0,2 2:-,3,1,- 3:0,-,-,-")]
    [InlineData(8, "0:-,3,-,1 1:-,4,0,2 2:-,5,1,- 3:0,6,-,4 4:1,7,3,5 5:2,7,4,- 6:3,-,-,7 7:4,-,6,-")]
    public void TheItemButtonsLeadToEachOtherInRowsOfThree(int count, string expected)
    {
        using var host = new HeadlessHost();
        var editor = EditorScene.Open(host);
        var panel = (EquipmentSelectPanel)editor.equipmentPanel!;
        editor.OpenEquipmentPanel();
        panel.OnSlotClicked(EquipmentSlot.HandLeft, SlotButton(panel, EquipmentSlot.HandLeft));
        // Cutting the list fixes the size of the grid whatever the slot offers, as long as it
        // offers at least count items; the paths must then be worked out again for the shorter
        // list.
        panel.itemButtons = panel.itemButtons.Take(count).ToList();
        panel.UpdateButtonPaths();
        // A path leading to a button that was cut off gives -1, which matches no expected entry,
        // so a stale link fails the test.
        string Index(Selectable? s) => s == null ? "-" : panel.itemButtons.FindIndex(b => b.button == s).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var paths = Enumerable.Range(0, count).Select(i =>
        {
            var n = panel.itemButtons[i].button.Navigation;
            return i + ":" + Index(n.SelectOnUp) + "," + Index(n.SelectOnDown) + "," + Index(n.SelectOnLeft) + "," + Index(n.SelectOnRight);
        });
        Assert.Equal(expected, string.Join(" ", paths));
    }
}
