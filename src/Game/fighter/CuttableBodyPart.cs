using Marrowsteel.Engine;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// A body part that blades cut. Its id is its position, from 0, in its fighter's own list of cuttable
/// parts; replays and network messages name parts by it.
/// </summary>
public partial class CuttableBodyPart : Component
{
    public int partId = -1;
    public BodyPartType bodyPartType;
    public bool isBleeding;

    /// <summary>Ends the part's bleeding; the fighter stops every vessel at death.</summary>
    public void StopBleeding() => isBleeding = false;
}
