using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Movesets;

public static class MoveDataUtils
{
    /// <summary>The axes the move editor offers for a joint: elbows bend about y, knees about x.</summary>
    public static string GetEditableAxes(JointType joint) => joint switch
    {
        JointType.ELBOW_RIGHT or JointType.ELBOW_LEFT => "y",
        JointType.KNEE_RIGHT or JointType.KNEE_LEFT => "x",
        _ => "xyz",
    };

    /// <summary>A new list of new entries with the same slot, type, start hold type and start hold position.</summary>
    public static List<EquippedEquipment> CopyEquipmentList(List<EquippedEquipment>? list)
    {
        var copy = new List<EquippedEquipment>(list?.Count ?? 0);
        if (list == null)
            return copy;
        foreach (var entry in list)
        {
            copy.Add(new EquippedEquipment
            {
                positionInt = entry.positionInt,
                equipmentTypeInt = entry.equipmentTypeInt,
                equipmentStartHoldTypeInt = entry.equipmentStartHoldTypeInt,
                equipmentStartHoldPosition = entry.equipmentStartHoldPosition,
            });
        }
        return copy;
    }

    /// <summary>The name through the word filter in its file-name-safe form, when the general manager runs.</summary>
    internal static string FilterName(string name) =>
        GeneralManager.Instance is { } manager && !string.IsNullOrEmpty(name) ? manager.FilterText(name, fileNameSafe: true) : name;
}
