namespace Marrowsteel.Game.Movesets;

/// <summary>Which movesets the fighters of a match may use.</summary>
public enum AllowedMovesetTypes
{
    All = 0,
    Community = 1,
    Basic = 2,
}
