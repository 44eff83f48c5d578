using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Control;

/// <summary>One joint of a fighter: its bone in the animated target skeleton and the same-named bone of the physics body.</summary>
public sealed class FighterJoint
{
    /// <summary>Bone of the animated target skeleton whose local Euler angles the move player writes.</summary>
    public GameObject targetObject;

    /// <summary>Same-named bone under the physics body root, or none.</summary>
    public GameObject? physicsObject;

    public JointType jointType;

    /// <summary>Grip of a wrist bone of the physics body, or none.</summary>
    public HandGrip? handGrip;

    /// <summary>Drive strength of this joint on the physics body, or none.</summary>
    public JointPower? jointPower;

    public FighterJoint(GameObject targetObject, JointType jointType)
    {
        this.targetObject = targetObject;
        this.jointType = jointType;
    }
}
