using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Camera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// Rolling feet: while there is movement input, frees its joint so the foot rolls and pushes the
/// body along the fighter's facing; without input the joint is locked again.
/// </summary>
public sealed class MovementForceDriver : Component
{
    /// <summary>Whether the match's rules switch rolling feet on; off outside a match. The match fills this in.</summary>
    public static Func<bool> RollingFeet { get; set; } = static () => false;

    public PlayerCharacter? owner;
    public Rigidbody? body;
    public float force = 30000f;
    public ConfigurableJoint? joint;
    public Camera? viewCamera;

    /// <summary>The rolling-feet option of the current match rules, read once at creation.</summary>
    public bool enabled;

    public float forwardSpeed;
    public float sideSpeed;

    protected override void Awake()
    {
        owner = GetComponentInParent<PlayerCharacter>();
        body = GetComponent<Rigidbody>();
        joint = GetComponent<ConfigurableJoint>();
        enabled = RollingFeet();
    }

    protected override void Start()
    {
        if (viewCamera == null)
            viewCamera = Camera.Main;
        SetAngularMotion(ConfigurableJointMotion.Locked);
    }

    protected override void Update()
    {
        if (!enabled)
            return;
        if (forwardSpeed == 0f && sideSpeed == 0f)
        {
            SetAngularMotion(ConfigurableJointMotion.Locked);
            return;
        }
        SetAngularMotion(ConfigurableJointMotion.Free);
        if (body == null || owner == null || owner.facingObject == null)
            return;
        body.AddForce(PushDirection(owner.facingObject.Transform.Forward, forwardSpeed, sideSpeed) * (force * Time.DeltaTime));
    }

    /// <summary>The push direction for a facing: forward along the flattened facing, sideways to its right.</summary>
    public static Vector3 PushDirection(Vector3 facingForward, float forwardSpeed, float sideSpeed)
    {
        var d = MathX.NormalizeOrZero(new Vector3(facingForward.X, 0f, facingForward.Z));
        return MathX.NormalizeOrZero(forwardSpeed * d + sideSpeed * new Vector3(d.Z, 0f, -d.X));
    }

    public void SetForwardSpeed(float speed) => forwardSpeed = speed;

    public void SetSideSpeed(float speed) => sideSpeed = speed;

    public void SetCamera(Camera camera) => viewCamera = camera;

    private void SetAngularMotion(ConfigurableJointMotion motion)
    {
        if (joint == null)
            return;
        joint.AngularXMotion = motion;
        joint.AngularYMotion = motion;
        joint.AngularZMotion = motion;
    }
}
