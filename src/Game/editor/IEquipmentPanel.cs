using Marrowsteel.Engine;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>
/// The slot-by-slot equipment chooser as the editor sees it. The menus build it (they come after the editor), and
/// the equipment commands ask it to show the slot they changed.
/// </summary>
public interface IEquipmentPanel
{
    GameObject GameObject { get; }

    /// <summary>The moveset whose default equipment the panel edits.</summary>
    MoveSet? EditedMoveSet { get; set; }

    /// <summary>Refreshes the panel and the preview, closes the item list and selects that slot's button (none: no slot).</summary>
    void SelectSlot(EquipmentSlot? slot);

    void ApplyEquipment(bool onlyPreview, bool forceUpdateButtons);
}
