/*
 * Assembles a jointed humanoid out of game objects, colliders, rigid bodies and driven joints.
 * Create is the only way in: it makes the root and the hip anchor, has Bone build each body under
 * its parent's transform, then has Join connect the pairs. Join takes its anchor from the child's
 * local position, so both bones must exist and the child must sit directly under the parent it is
 * joined to. Each joint's built spring and damper are kept in a list, from which SetDrivePercent
 * later scales the drives.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.TestSupport;

/// <summary>
/// A standing 16-body ragdoll for tests and benchmarks: bones with the fighter's masses joined by
/// configurable joints with drives (a joint on each parent bone connects its child bone), and a
/// balance joint from the hip to a kinematic hip anchor that keeps the hip upright.
/// </summary>
public sealed class TestRagdoll
{
    /// <summary>
    /// Built values in the same order as Joints. The damper is stored as the final number, not as a
    /// factor of the spring.
    /// </summary>
    private readonly List<(ConfigurableJoint joint, float spring, float damper)> drives = new();

    private TestRagdoll(GameObject root) => Root = root;

    public GameObject Root { get; }

    /// <summary>
    /// Null only while Create is running; it is set before the ragdoll is returned, as are
    /// HipAnchor and BalanceJoint.
    /// </summary>
    public Rigidbody Hip { get; private set; } = null!;

    /// <summary>The kinematic body the balance joint holds the hip's rotation against.</summary>
    public Rigidbody HipAnchor { get; private set; } = null!;

    public ConfigurableJoint BalanceJoint { get; private set; } = null!;

    /// <summary>The 16 dynamic bodies, hip first.</summary>
    public List<Rigidbody> Bodies { get; } = new();

    /// <summary>The bone joints (15) and the balance joint.</summary>
    public List<ConfigurableJoint> Joints { get; } = new();

    /// <summary>Sets every drive's spring and damper to a percentage of its built value.</summary>
    public void SetDrivePercent(float percent)
    {
        // Scaling starts from the built values, so repeated calls do not compound and 100 restores
        // the original. At 50, an elbow drive of 2000 and 180 becomes 1000 and 90. The balance
        // joint is scaled too, so at 0 nothing drives the hip upright. The percentage is not
        // clamped.
        var f = percent / 100f;
        foreach (var (joint, spring, damper) in drives)
        {
            var d = new JointDrive(spring * f, damper * f, float.MaxValue);
            joint.AngularXDrive = d;
            joint.AngularYZDrive = d;
        }
    }

    /// <summary>Builds a ragdoll standing with its feet at <paramref name="position"/>.</summary>
    public static TestRagdoll Create(Vector3 position, string name = "TestRagdoll")
    {
        var root = new GameObject(name);
        root.Transform.Position = position;
        var r = new TestRagdoll(root);

        var anchorGo = new GameObject("HipSphere");
        anchorGo.Transform.SetParent(root.Transform, false);
        // Same local position as the HIP bone below, so the hip starts out level with its anchor.
        // The anchor is not made by Bone and so stays out of Bodies.
        anchorGo.Transform.LocalPosition = new Vector3(0f, 1.0f, 0f);
        r.HipAnchor = anchorGo.AddComponent<Rigidbody>();
        r.HipAnchor.IsKinematic = true;

        var hip = r.Bone("HIP", root.Transform, new Vector3(0f, 1.0f, 0f), 20f, Box(new Vector3(0.3f, 0.2f, 0.2f), Vector3.Zero));
        r.Hip = hip;
        var spine1 = r.Bone("SPINE1", hip.Transform, new Vector3(0f, 0.12f, 0f), 20f, Box(new Vector3(0.28f, 0.18f, 0.18f), new Vector3(0f, 0.09f, 0f)));
        var spine2 = r.Bone("SPINE2", spine1.Transform, new Vector3(0f, 0.2f, 0f), 20f, Box(new Vector3(0.32f, 0.2f, 0.2f), new Vector3(0f, 0.1f, 0f)));
        var neck = r.Bone("NECK", spine2.Transform, new Vector3(0f, 0.22f, 0f), 20f, Sphere(0.11f, new Vector3(0f, 0.13f, 0f)));
        // Only the sign of x differs between the sides; s mirrors the shoulder and thigh offsets,
        // and the lower bones inherit the side from their parents.
        foreach (var (side, s) in new[] { ("LEFT", -1f), ("RIGHT", 1f) })
        {
            var shoulder = r.Bone("SHOULDER_" + side, spine2.Transform, new Vector3(0.24f * s, 0.17f, 0f), 10f, Capsule(0.05f, 0.3f, new Vector3(0f, -0.14f, 0f)));
            var elbow = r.Bone("ELBOW_" + side, shoulder.Transform, new Vector3(0f, -0.29f, 0f), 5f, Capsule(0.045f, 0.27f, new Vector3(0f, -0.13f, 0f)));
            var wrist = r.Bone("WRIST_" + side, elbow.Transform, new Vector3(0f, -0.27f, 0f), 2.5f, Box(new Vector3(0.06f, 0.14f, 0.08f), new Vector3(0f, -0.07f, 0f)));
            var thigh = r.Bone("HIP_JOINT_" + side, hip.Transform, new Vector3(0.1f * s, -0.08f, 0f), 20f, Capsule(0.07f, 0.42f, new Vector3(0f, -0.2f, 0f)));
            var knee = r.Bone("KNEE_" + side, thigh.Transform, new Vector3(0f, -0.42f, 0f), 10f, Capsule(0.055f, 0.4f, new Vector3(0f, -0.19f, 0f)));
            // Heights add up so the soles rest at the root: the hip at 1.0 less 0.08, 0.42 and
            // 0.41 puts the ankle at 0.09, and the box reaches 0.055 + 0.035 = 0.09 below it.
            // Changing a leg offset lifts or sinks the feet.
            var ankle = r.Bone("ANKLE_" + side, knee.Transform, new Vector3(0f, -0.41f, 0f), 5f, Box(new Vector3(0.1f, 0.07f, 0.24f), new Vector3(0f, -0.055f, 0.05f)));

            r.Join(spine2, shoulder, Limits.Wide, 2000f, 0.09f);
            r.Join(shoulder, elbow, Limits.Hinge, 2000f, 0.09f);
            r.Join(elbow, wrist, Limits.Wrist, 1000f, 0.05f);
            r.Join(hip, thigh, Limits.HipJoint, 4500f, 0.09f);
            r.Join(thigh, knee, Limits.Knee, 4500f, 0.09f);
            r.Join(knee, ankle, Limits.Ankle, 4000f, 0.09f);
        }
        // The spine is joined after the limbs, so Joints holds the left side at 0 to 5, the right
        // side at 6 to 11, the spine and neck at 12 to 14 and the balance joint last.
        r.Join(hip, spine1, Limits.Spine, 7000f, 0.09f);
        r.Join(spine1, spine2, Limits.Spine, 6000f, 0.09f);
        r.Join(spine2, neck, Limits.Spine, 1000f, 0.09f);

        // Built by hand, not through Join, which would lock the linear axes and set angle limits;
        // here only the angular drives are set.
        var balance = hip.GameObject.AddComponent<ConfigurableJoint>();
        balance.ConnectedBody = r.HipAnchor;
        balance.Anchor = Vector3.Zero;
        var hipDrive = new JointDrive(10000f, 2700f, float.MaxValue);
        balance.AngularXDrive = hipDrive;
        balance.AngularYZDrive = hipDrive;
        r.BalanceJoint = balance;
        r.Joints.Add(balance);
        // These numbers must match hipDrive, or SetDrivePercent(100) would not give back the drive
        // built here.
        r.drives.Add((balance, 10000f, 2700f));
        return r;
    }

    /// <summary>
    /// Chooses the free axes and angle ranges in Join. Wide has no case of its own there and takes
    /// the fallback range.
    /// </summary>
    private enum Limits
    {
        Spine,
        Wide,
        Hinge,
        Wrist,
        HipJoint,
        Knee,
        Ankle,
    }

    /// <summary>
    /// Creates one body and appends it to Bodies, so the order of calls in Create is the order of
    /// the list, hip first. The position is relative to the parent bone, which must therefore be
    /// built earlier.
    /// </summary>
    private Rigidbody Bone(string name, Transform parent, Vector3 localPosition, float mass, Action<GameObject> collider)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        collider(go);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        Bodies.Add(rb);
        return rb;
    }

    /// <summary>
    /// Puts the joint on the parent and connects the child to it, then records it in both Joints
    /// and drives so that the two stay in step.
    /// </summary>
    private void Join(Rigidbody parent, Rigidbody child, Limits limits, float spring, float damperFactor)
    {
        var j = parent.GameObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = child;
        // The child's origin, in the parent's space, is the pivot. For the elbow that is (0,
        // -0.29, 0) on the shoulder. This holds only while the child is a direct child of the
        // parent's transform.
        j.Anchor = child.Transform.LocalPosition;
        // Locking the linear axes keeps the bones attached at the pivot, leaving only rotation.
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        switch (limits)
        {
            case Limits.Hinge:
            case Limits.Knee:
                j.AngularXMotion = ConfigurableJointMotion.Limited;
                j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
                // Both hinges turn about X alone but bend opposite ways: a knee from -160 to 0, an
                // elbow from 0 to 160, each starting at its straight end.
                j.LowAngularXLimit = new SoftJointLimit(limits == Limits.Knee ? -160f : 0f);
                j.HighAngularXLimit = new SoftJointLimit(limits == Limits.Knee ? 0f : 160f);
                break;
            default:
                j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
                // Low and high bound the X axis, while swing is used for both Y and Z. The spine
                // is lopsided, -20 to 45; the fallback gives Wide the same range as HipJoint.
                var (low, high, swing) = limits switch
                {
                    Limits.Spine => (-20f, 45f, 45f),
                    Limits.Wrist => (-180f, 180f, 120f),
                    Limits.HipJoint => (-120f, 120f, 120f),
                    Limits.Ankle => (-30f, 30f, 30f),
                    _ => (-120f, 120f, 120f),
                };
                j.LowAngularXLimit = new SoftJointLimit(low);
                j.HighAngularXLimit = new SoftJointLimit(high);
                j.AngularYLimit = new SoftJointLimit(swing);
                j.AngularZLimit = new SoftJointLimit(swing);
                break;
        }
        // The damper is a fraction of the spring, so 4500 with 0.09 gives 405. The maximum force
        // is left practically unlimited.
        var drive = new JointDrive(spring, spring * damperFactor, float.MaxValue);
        j.AngularXDrive = drive;
        j.AngularYZDrive = drive;
        Joints.Add(j);
        drives.Add((j, spring, spring * damperFactor));
    }

    /// <summary>
    /// Returns an action that Bone runs once the object exists, so a shape can be written inline in
    /// the Bone call. The centre is relative to the bone's own pivot, as it is for the sphere and
    /// capsule.
    /// </summary>
    private static Action<GameObject> Box(Vector3 size, Vector3 center) => go =>
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
    };

    private static Action<GameObject> Sphere(float radius, Vector3 center) => go =>
    {
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Center = center;
    };

    /// <summary>
    /// The centre offset hangs the capsule below the pivot: the shoulder's -0.14 is about halfway
    /// to the elbow at -0.29.
    /// </summary>
    private static Action<GameObject> Capsule(float radius, float height, Vector3 center) => go =>
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Center = center;
    };
}
