using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Movesets;

/// <summary>Which movesets a match lets players use.</summary>
public enum AllowedMovesetTypes
{
    [LocalizedDescription("allowed_moveset_type_all")] All = 0,
    [LocalizedDescription("allowed_moveset_type_community_and_basic")] Community = 1,
    [LocalizedDescription("allowed_moveset_type_basic")] Basic = 2,
}
