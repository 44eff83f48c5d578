using Marrowsteel.Engine;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>
/// The rules of an online room, created by the host when its server starts; while it exists it is
/// the current <see cref="MatchRules"/>.
/// </summary>
public class MultiplayerLobbySettings : Component, MatchRules
{
    public static MultiplayerLobbySettings? Instance
    {
        get => World.Current.Get<MultiplayerLobbySettings>();
        private set => World.Current.Set(value);
    }

    public bool rollingFeet;
    public string map = string.Empty;
    public int equipmentPoints = 30;
    public float timeScaleMin = 1f;
    public AllowedMovesetTypes allowedMovesetTypes = AllowedMovesetTypes.All;
    public bool allowEquipmentEdit = true;

    /// <summary>Equipment types that may not be used in the room.</summary>
    public List<EquipmentType> disabledEquipmentTypes = new();

    private int aiAmount;

    public string MapScene
    {
        get => map;
        set => map = value;
    }

    public int MaxEquipmentPoints
    {
        get => equipmentPoints;
        set => equipmentPoints = value;
    }

    public int AiAmount
    {
        get => aiAmount;
        set => aiAmount = value;
    }

    public float TimeScale
    {
        get => timeScaleMin;
        set => timeScaleMin = value;
    }

    public AllowedMovesetTypes AllowedMovesetTypes
    {
        get => allowedMovesetTypes;
        set => allowedMovesetTypes = value;
    }

    public bool AllowEquipmentEdit
    {
        get => allowEquipmentEdit;
        set => allowEquipmentEdit = value;
    }

    public void SetRollingFeet(bool value) => rollingFeet = value;

    public bool GetRollingFeet() => rollingFeet;

    public void End() => Destroy(GameObject);

    protected override void Awake()
    {
        // A second holder never replaces the rules chosen earlier.
        if (MatchRules.Current != null)
        {
            Destroy(this);
            return;
        }
        MatchRules.Current = this;
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MatchRules.Current, this))
            MatchRules.Current = null;
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
