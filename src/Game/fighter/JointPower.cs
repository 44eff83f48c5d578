using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// How hard one joint's angular drive pulls, in percent of the drive it had at start. Death, cut
/// muscles and the tuning tool change it; the move player finds it by bone name.
/// </summary>
public sealed class JointPower : Component
{
    public ConfigurableJoint? joint;
    public float initialSpring;

    /// <summary>Name of the bone the joint drives (the connected bone).</summary>
    public string jointName = "";

    public float initialDamper;
    public float powerPercent = 100f;
    public List<CuttableBodyPart> muscles = new();

    /// <summary>Authoring toggle: re-applies <see cref="powerPercent"/> once on the next frame.</summary>
    public bool applyPending;

    public int stepIndex;

    /// <summary>Absolute percentages of the initial drive that <see cref="StepDownPower"/> takes in turn.</summary>
    public List<float> powerSteps = new() { 10f, 5f, 2.5f, 1f };

    protected override void Start()
    {
        stepIndex = 0;
        powerPercent = 100f;
        if (joint == null)
            joint = GetComponent<ConfigurableJoint>();
        if (joint == null)
            return;
        // The drive keeps its authored values, which are 100 %.
        var drive = joint.AngularXDrive;
        initialSpring = drive.PositionSpring;
        initialDamper = drive.PositionDamper;
    }

    protected override void Update()
    {
        if (!applyPending)
            return;
        applyPending = false;
        SetDrive(powerPercent / 100f * initialSpring, powerPercent / 100f * initialDamper);
    }

    public void SetPowerPercent(float percent)
    {
        powerPercent = percent;
        SetDrive(percent / 100f * initialSpring, percent / 100f * initialDamper);
    }

    public void StepDownPower()
    {
        if (stepIndex >= powerSteps.Count)
            return;
        SetPowerPercent(powerSteps[stepIndex]);
        stepIndex++;
    }

    /// <summary>Writes both angular drives alike; without a joint nothing is written.</summary>
    public void SetDrive(float spring, float damper)
    {
        if (joint == null)
            return;
        var drive = new JointDrive { PositionSpring = spring, PositionDamper = damper, MaximumForce = float.MaxValue };
        joint.AngularXDrive = drive;
        joint.AngularYZDrive = drive;
    }

    public void AddMuscle(CuttableBodyPart part) => muscles.Add(part);
}
