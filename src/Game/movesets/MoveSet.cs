using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Movesets;

/// <summary>A fighter's way of moving: stances of moves of keyframes, and the loadout that comes with it.</summary>
public sealed class MoveSet : IComparable
{
    private static readonly Dictionary<string, int> builtInIndex = new(StringComparer.Ordinal)
    {
        ["moveset_basic_daneaxe"] = 0,
        ["moveset_basic_sword_and_shield"] = 1,
        ["moveset_basic_daggers"] = 2,
        ["moveset_basic_bardiche"] = 3,
        ["moveset_basic_katar"] = 4,
        ["moveset_basic_hatchets"] = 5,
        ["moveset_basic_spear"] = 6,
        ["moveset_basic_longsword"] = 7,
        ["moveset_basic_rapier"] = 8,
        ["moveset_basic_gladius_and_scutum"] = 9,
        ["moveset_basic_katana"] = 10,
        ["moveset_basic_halberd"] = 11,
        ["moveset_basic_zweihander"] = 12,
    };

    private string? unlocalizedNameValue;

    public string guid = string.Empty;

    /// <summary>Display name; for built-in and community movesets a localization key until the library localizes it.</summary>
    public string name = string.Empty;

    public string? creator;
    public List<Stance> stanceList = [];
    public List<EquippedEquipment> defaultEquipment = [];

    /// <summary>Not offered to computer-controlled fighters.</summary>
    public bool notUsableByAI;

    /// <summary>The file it was read from or last written to, relative to the moveset folder; never part of the JSON.</summary>
    public string fileName = string.Empty;

    /// <summary>Built in or community.</summary>
    public bool defaultMoveset;

    public bool communityMoveset;

    /// <summary>Its content has been read, not only its name.</summary>
    public bool loaded;

    public MoveSet() => CreateNewGuid();

    public string unlocalizedName
    {
        get => string.IsNullOrWhiteSpace(unlocalizedNameValue) ? name : unlocalizedNameValue;
        set => unlocalizedNameValue = value;
    }

    public void CreateNewGuid() => guid = System.Guid.NewGuid().ToString();

    public string GetCreatorName() => string.IsNullOrWhiteSpace(creator) ? "unknown" : creator;

    /// <summary>The file this moveset saves to: its name made safe as a file name, + ".json".</summary>
    public string GetFileName() => MoveSetFileNames.ToFileName(name);

    public string GetJson() => MoveSetJson.ToJson(this, MoveSetJsonForm.Clipboard);

    public void MakeCopyName()
    {
        name += LocalizationHelper.LocalizedText("txt_append_to_copied_name");
        CreateNewGuid();
    }

    public bool IsSameMoveSet(MoveSet other)
    {
        if (!string.IsNullOrEmpty(fileName) || !string.IsNullOrEmpty(other.fileName))
            return string.Equals(fileName, other.fileName, StringComparison.Ordinal);
        return string.Equals(name, other.name, StringComparison.Ordinal);
    }

    public int CompareTo(object? other) => other is MoveSet moveSet ? GetIndex().CompareTo(moveSet.GetIndex()) : -1;

    /// <summary>The fixed place of a built-in moveset; -1 for every other, so those sort first.</summary>
    public int GetIndex() => builtInIndex.TryGetValue(unlocalizedName, out var index) ? index : -1;

    public void FilterNameForProfanity() => name = MoveDataUtils.FilterName(name);

    public void FilterMoveSetForProfanity()
    {
        FilterNameForProfanity();
        foreach (var stance in stanceList)
        {
            stance.FilterNameForProfanity();
            foreach (var move in stance.moveList)
                move.FilterNameForProfanity();
        }
    }
}
