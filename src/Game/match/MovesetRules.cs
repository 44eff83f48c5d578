using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Match;

/// <summary>
/// Whether a player's moveset and loadout are allowed by the current match rules and the networked lobby
/// settings. Every check passes when the rules object it needs does not exist.
/// </summary>
public static class MovesetRules
{
    public static bool IsPlayerSetupAllowed(MoveSet? moveset, List<EquippedEquipment>? loadout) =>
        IsMovesetTypeAllowed(moveset)
        && CheckCanPlayerReadyByEquipmentPoints(loadout)
        && CheckPlayerUsesDefaultEquipmentOrEditingAllowed(moveset, loadout)
        && CheckPlayerUsesAllowedEquipment(loadout);

    public static bool IsMovesetTypeAllowed(MoveSet? moveset)
    {
        if (moveset == null || MatchRules.Current is not { } rules)
            return true;
        switch (rules.AllowedMovesetTypes)
        {
            case AllowedMovesetTypes.Basic:
                if (moveset.defaultMoveset && !moveset.communityMoveset)
                    return true;
                Log.Info("Player is not using basic moveset");
                return false;
            case AllowedMovesetTypes.Community:
                if (moveset.defaultMoveset)
                    return true;
                Log.Info("Player is not using basic or community moveset");
                return false;
            default:
                return true;
        }
    }

    /// <summary>False only when the rules set a point limit above 0 and the loadout costs more; equal passes.</summary>
    public static bool CheckCanPlayerReadyByEquipmentPoints(List<EquippedEquipment>? loadout) =>
        MatchRules.Current is not { } rules || rules.MaxEquipmentPoints <= 0 || CountEquippedEquipmentPoints(loadout) <= rules.MaxEquipmentPoints;

    /// <summary>The points of the loadout's items; an item of no known type costs nothing.</summary>
    public static int CountEquippedEquipmentPoints(List<EquippedEquipment>? loadout)
    {
        if (loadout == null)
            return 0;
        var sum = 0;
        foreach (var entry in loadout)
            sum += entry.typeItem?.points ?? 0;
        return sum;
    }

    public static bool CheckPlayerUsesDefaultEquipmentOrEditingAllowed(MoveSet? moveset, List<EquippedEquipment>? loadout)
    {
        if (moveset == null || MatchRules.Current is not { } rules || rules.AllowEquipmentEdit)
            return true;
        return CheckPlayerUsesDefaultEquipment(moveset, loadout);
    }

    /// <summary>The loadout holds as many entries as the moveset's default loadout and each equals one of them, in any order.</summary>
    public static bool CheckPlayerUsesDefaultEquipment(MoveSet? moveset, List<EquippedEquipment>? loadout)
    {
        if (moveset == null)
            return true;
        var defaults = moveset.defaultEquipment;
        var entries = loadout ?? [];
        var same = entries.Count == defaults.Count && entries.All(entry => defaults.Any(entry.Equals));
        if (!same)
            Log.Info("Player is not using default equipment");
        return same;
    }

    public static bool CheckPlayerUsesAllowedEquipment(List<EquippedEquipment>? loadout)
    {
        var disabled = EquipmentTypeItem.LobbyDisabledTypes();
        if (disabled.Count == 0 || loadout == null)
            return true;
        foreach (var entry in loadout)
        {
            if (IsDisabledType(disabled, entry))
            {
                Log.Info("Player is using equipment that is disabled");
                return false;
            }
        }
        return true;
    }

    /// <summary>Removes, in place, the entries whose type the lobby disables; returns the same list.</summary>
    public static List<EquippedEquipment> FilterDisabledEquipmentFromList(List<EquippedEquipment> loadout)
    {
        var disabled = EquipmentTypeItem.LobbyDisabledTypes();
        if (disabled.Count > 0)
            loadout.RemoveAll(entry => IsDisabledType(disabled, entry));
        return loadout;
    }

    /// <summary>
    /// The movesets a player may choose: in a networked match, only the types its rules allow; for a
    /// computer-controlled player, none marked <see cref="MoveSet.notUsableByAI"/>. A new list when it filtered.
    /// </summary>
    public static List<MoveSet> FilterMovesets(List<MoveSet> movesets, bool playerIsAi)
    {
        var result = movesets;
        if (NetworkFacts.IsClientActive && MatchRules.Current is { } rules)
        {
            result = rules.AllowedMovesetTypes switch
            {
                AllowedMovesetTypes.Community => result.Where(static m => m.defaultMoveset).ToList(),
                AllowedMovesetTypes.Basic => result.Where(static m => m.defaultMoveset && !m.communityMoveset).ToList(),
                _ => result,
            };
        }
        if (playerIsAi)
            result = result.Where(static m => !m.notUsableByAI).ToList();
        return result;
    }

    /// <summary>"0.25x", "0.50x" or "0.75x" for those speeds (within 1e-4), "1.00x" for any other.</summary>
    public static string GetTimeScaleLabel(float timeScale)
    {
        // Compared as the decimal the float stands for (7 digits), so a typed 0.2501 is within 1e-4 of 0.25
        // although its float lies a hair further off.
        if (timeScale > 0f && timeScale < 1f)
        {
            var value = (decimal)timeScale;
            if (Math.Abs(value - 0.25m) <= 0.0001m)
                return "0.25x";
            if (Math.Abs(value - 0.5m) <= 0.0001m)
                return "0.50x";
            if (Math.Abs(value - 0.75m) <= 0.0001m)
                return "0.75x";
        }
        return "1.00x";
    }

    private static bool IsDisabledType(IReadOnlyCollection<EquipmentType> disabled, EquippedEquipment entry) =>
        disabled.Contains((EquipmentType)entry.equipmentTypeInt);
}
