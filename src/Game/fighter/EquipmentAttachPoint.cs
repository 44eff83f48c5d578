using Marrowsteel.Engine;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Fighter;

/// <summary>Where an item of one slot is created on one of the fighter's two bodies.</summary>
public sealed class EquipmentAttachPoint
{
    /// <summary>True on the physics body, false for its twin on the animated body.</summary>
    public bool primaryPoint;

    public EquipmentSlot slot;

    /// <summary>Set on the physics hand points only.</summary>
    public HandGrip? handGrip;

    public Transform? attachTransform;
    public BodySide side;
}

/// <summary>What an object sounds like when it is hit.</summary>
public sealed class SoundMaterial : Component
{
    public SoundMaterialType soundMaterial;
}
