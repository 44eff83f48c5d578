using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// Copies an animated bone's local rotation into a physics joint's target before every physics step. Moves pose
/// the animated skeleton every step; copying only once a drawn frame would hold one target over several steps
/// and make the body move differently at every frame rate.
/// </summary>
public sealed class JointPoseFollower : Component
{
    public ConfigurableJoint? joint;

    /// <summary>Bone of the animated target skeleton, named like the physics bone the joint connects.</summary>
    public Transform? sourceBone;

    public string xSource = "x";
    public string ySource = "y";
    public string zSource = "z";
    public bool negateX;
    public bool negateY;
    public bool negateZ;

    /// <summary>Power of the same joint; kept here for the tools that reach joints through followers.</summary>
    public JointPower? jointPower;

    protected override void FixedUpdate()
    {
        if (joint == null || sourceBone == null)
            return;
        joint.TargetRotation = Follow(sourceBone.LocalRotation);
    }

    /// <summary>The target for a source rotation: components picked by the source names, negated by the flags, w unchanged.</summary>
    public Quaternion Follow(Quaternion r)
    {
        var x = Pick(r, xSource, negateX);
        var y = Pick(r, ySource, negateY);
        var z = Pick(r, zSource, negateZ);
        return new Quaternion(x, y, z, r.W);
    }

    private static float Pick(Quaternion r, string source, bool negate)
    {
        var v = source switch
        {
            "y" => r.Y,
            "z" => r.Z,
            _ => r.X,
        };
        return negate ? -v : v;
    }
}
