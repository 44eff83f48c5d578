using Marrowsteel.Engine;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Match;

/// <summary>
/// The rules of the match being set up or played. One holder at a time is <see cref="Current"/>:
/// the local match session or the online lobby settings. Readers check for none and then apply no rule.
/// </summary>
public interface MatchRules
{
    /// <summary>The current rules holder, or null outside a match set-up.</summary>
    static MatchRules? Current
    {
        get => World.Current.Get<MatchRules>();
        set => World.Current.Set(value);
    }

    /// <summary>Arena scene to load, "box_" + map name.</summary>
    string MapScene { get; set; }

    /// <summary>Equipment point limit of one loadout; 0 or less means no limit.</summary>
    int MaxEquipmentPoints { get; set; }

    int AiAmount { get; set; }

    /// <summary>Game speed; 0 or less means normal speed.</summary>
    float TimeScale { get; set; }

    AllowedMovesetTypes AllowedMovesetTypes { get; set; }

    bool AllowEquipmentEdit { get; set; }

    void SetRollingFeet(bool value);

    bool GetRollingFeet();

    /// <summary>Destroys the scene object that holds the rules.</summary>
    void End();
}
