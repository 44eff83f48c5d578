using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Fighter;

/// <summary>A part of the fighter's body that things attach to: its rigid body, grip point and slot.</summary>
public class BodyPartBase : Component
{
    /// <summary>The part's rigid body; for a hand the rig builder sets the wrist body.</summary>
    public Rigidbody? rigidbody;

    /// <summary>Where items attach.</summary>
    public Transform? gripPoint;

    public Quaternion initialLocalRotation = Quaternion.Identity;
    public EquipmentSlot slot;

    protected override void Start() => initialLocalRotation = Transform.LocalRotation;
}
