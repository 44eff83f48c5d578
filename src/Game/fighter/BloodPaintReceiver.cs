using Marrowsteel.Engine;

namespace Marrowsteel.Game.Fighter;

/// <summary>A mesh part that blades and cuts paint blood into; the painting itself belongs to the texture painter.</summary>
public partial class BloodPaintReceiver : Component
{
}
