/*
 * Checks how a blade tip cuts, pins or passes through what it enters. Most tests call the tip and
 * trigger handlers directly with chosen colliders, so no real contact is needed and the targets
 * can stand well apart. The tip records what it has entered and holds one joint to a body, while
 * the large trigger separately switches collisions between the blade and outer colliders. A step
 * follows wherever objects or joints are created or destroyed, before the result is read.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Combat;

public sealed class BladePenetrationTests
{
    /// <summary>
    /// The rows bracket the limits: beside the blade it lies between 2.12 and 2.13, and along it,
    /// with a factor of 4, a speed of 1.5 is still too weak. The last row changes the factor but
    /// not the outcome, since the factor counts only when the blade points at the bone.
    /// </summary>
    [Theory]
    [InlineData(2.12f, 2f, false, false)]
    [InlineData(2.13f, 2f, false, true)]
    [InlineData(1.5f, 4f, true, false)]
    [InlineData(1.51f, 4f, true, true)]
    [InlineData(2.13f, 4f, false, true)]
    public void ABoneHitMustBeatTheStrengthRule(float speed, float alongFactor, bool pointingAtBone, bool strong)
    {
        using var f = new CombatFixture();
        var sword = new TestBlade(Vector3.Zero, Quaternion.Identity);
        sword.Penetration.alongFactor = alongFactor;
        // In front of the tip the blade points into the bone; beside it, it does not.
        var (_, bone) = TestBlade.Target("Bone", pointingAtBone ? new Vector3(0f, 0f, 1.5f) : new Vector3(1f, 0f, 0.5f));
        f.Step(0.02);
        var part = bone.GameObject.AddComponent<CuttableBodyPart>();
        part.partType = BodyPartType.Bone;

        // The direction is checked first, so a wrong result below can be put down to the strength
        // rule and not to the placement.
        Assert.Equal(pointingAtBone, sword.Penetration.IsAlongBlade(bone));
        Assert.Equal(strong, sword.Penetration.IsHitStrongEnough(part, bone, speed));
    }

    [Fact]
    public void AColliderWithoutABodyIsNeverStrongEnough()
    {
        using var f = new CombatFixture();
        var sword = new TestBlade(Vector3.Zero, Quaternion.Identity);
        f.Step(0.02);
        var floor = f.Floor.GetComponent<BoxCollider>()!;
        // Even a speed of 100 does not help, because the floor's collider belongs to no rigid
        // body.
        Assert.False(sword.Penetration.IsHitStrongEnough(floor.GameObject.AddComponent<CuttableBodyPart>(), floor, 100f));
    }

    [Fact]
    public void TheTipPinsTheBladeWithADampedSlidingJointAndReconnectsIt()
    {
        using var f = new CombatFixture();
        var sword = new TestBlade(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        // The two bodies stand 3 units to either side, out of the blade's reach, so the calls
        // below are what moves the joint.
        var (first, firstCollider) = TestBlade.Target("Chest", new Vector3(3f, 2f, 0f));
        var (second, secondCollider) = TestBlade.Target("Arm", new Vector3(-3f, 2f, 0f));
        f.Step(0.02);
        var tip = sword.Penetration;

        tip.OnTipEnter(firstCollider);
        var joint = tip.pinJoint!;
        Assert.Same(sword.Root, joint.GameObject);
        Assert.Same(first, joint.ConnectedBody);
        Assert.Equal(new Vector3(0f, 0f, 0.1f + TestBlade.Length - 0.03f), joint.Anchor);
        // The blade can turn about its x axis and slide along y and z, while sideways movement and
        // the other two rotations are locked.
        Assert.Equal(ConfigurableJointMotion.Free, joint.AngularXMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.AngularYMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.AngularZMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.XMotion);
        Assert.Equal(ConfigurableJointMotion.Free, joint.YMotion);
        Assert.Equal(ConfigurableJointMotion.Free, joint.ZMotion);
        Assert.True(joint.EnableCollision);
        // There is no spring, only damping: the joint resists movement but does not pull the blade
        // back. The z drive is checked apart because it has half the damping, so sliding along the
        // blade is easier.
        foreach (var drive in new[] { joint.XDrive, joint.YDrive, joint.AngularXDrive, joint.AngularYZDrive })
        {
            Assert.Equal(0f, drive.PositionSpring);
            Assert.Equal(2000f, drive.PositionDamper);
            Assert.Equal(float.MaxValue, drive.MaximumForce);
        }
        Assert.Equal(1000f, joint.ZDrive.PositionDamper);
        Assert.Single(tip.penetrations);

        // Entering a second body reconnects the existing joint. Adding another would tie the sword
        // to both bodies at once.
        tip.OnTipEnter(secondCollider);
        Assert.Same(joint, tip.pinJoint);
        Assert.Same(second, joint.ConnectedBody);
        Assert.Single(sword.Root.GetComponents<ConfigurableJoint>());

        // Leaving the first body must not free the blade, since the joint now belongs to the
        // second. The joint goes when that one is left as well.
        tip.OnTipExit(firstCollider);
        f.Step(0.02);
        Assert.True(tip.pinJoint != null);
        tip.OnTipExit(secondCollider);
        f.Step(0.02);
        Assert.True(tip.pinJoint == null);
        Assert.Empty(sword.Root.GetComponents<ConfigurableJoint>());
        Assert.Empty(tip.penetratedColliders);
    }

    [Fact]
    public void AJointLeftWithoutItsBodyIsReplacedNotDuplicated()
    {
        using var f = new CombatFixture();
        var sword = new TestBlade(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        var (first, firstCollider) = TestBlade.Target("Chest", new Vector3(3f, 2f, 0f));
        var (_, secondCollider) = TestBlade.Target("Arm", new Vector3(-3f, 2f, 0f));
        f.Step(0.02);
        var tip = sword.Penetration;
        tip.OnTipEnter(firstCollider);
        EngineObject.Destroy(first.GameObject);
        f.Step(0.02);
        // Destroying the body leaves the joint on the sword with nothing connected, the state the
        // next entry has to cope with.
        Assert.True(tip.pinJoint!.ConnectedBody == null);

        tip.OnTipEnter(secondCollider);
        f.Step(0.02);
        var joints = sword.Root.GetComponents<ConfigurableJoint>();
        // The joint is counted after a step, so the old one has had time to go. Two joints here
        // would mean the leftover was kept beside the new one.
        Assert.Single(joints);
        Assert.Same(secondCollider.AttachedRigidbody, joints[0].ConnectedBody);
    }

    [Fact]
    public void ACuttablePartIsCutNotPinnedAndAReplayCopyNeverCutsOrPins()
    {
        using var f = new CombatFixture();
        var fighter = f.Spawn(Vector3.Zero);
        var sword = new TestBlade(new Vector3(0f, 3f, 0f), Quaternion.Identity);
        var copy = new TestBlade(new Vector3(2f, 3f, 0f), Quaternion.Identity);
        f.Step(0.05);
        copy.Penetration.cuttingDisabled = true;
        var lung = CombatFixture.Part(fighter, "LungRight");
        var hip = CombatFixture.Bone(fighter, "HIP").GetComponent<BoxCollider>()!;

        // The copy goes first, while the lung is still whole, so a cut made by it would show. It
        // still records one penetration, but makes no joint.
        copy.Penetration.OnTipEnter(lung.GetComponent<Collider>()!);
        copy.Penetration.OnTipEnter(hip);
        Assert.False(lung.isCut);
        Assert.True(copy.Penetration.pinJoint == null);
        Assert.Single(copy.Penetration.penetrations);

        // The same lung is cut by the real blade. A cut takes the place of pinning, so neither a
        // penetration nor a joint remains.
        sword.Penetration.OnTipEnter(lung.GetComponent<Collider>()!);
        Assert.True(lung.isCut);
        Assert.Empty(sword.Penetration.penetrations);
        Assert.True(sword.Penetration.pinJoint == null);
    }

    [Fact]
    public void TheLargeTriggerLetsTheBladeThroughOuterCollidersUntilTheLastHasLeft()
    {
        using var f = new CombatFixture();
        var sword = new TestBlade(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        var (_, outer) = TestBlade.Target("Outer", new Vector3(3f, 2f, 0f));
        // The inner collider carries the cuttable part and hangs under the outer one, like an
        // organ within a body.
        var inner = new GameObject("Inner");
        inner.Transform.SetParent(outer.Transform, false);
        var innerCollider = inner.AddComponent<SphereCollider>();
        innerCollider.Radius = 0.05f;
        inner.AddComponent<CuttableBodyPart>();
        f.Step(0.02);

        // The cuttable collider must keep colliding with the blade, or the blade could not hit it.
        // The outer collider is the one to be ignored.
        sword.Large.Enter(innerCollider);
        Assert.False(Physics.GetIgnoreCollision(innerCollider, sword.Blade));
        sword.Large.Enter(outer);
        Assert.True(Physics.GetIgnoreCollision(outer, sword.Blade));
        // A step without an exit changes nothing: the outer collider stays ignored for as long as
        // the blade is inside.
        f.Step(0.02);
        Assert.True(Physics.GetIgnoreCollision(outer, sword.Blade));
        // Once the outer collider has left, collisions are restored and the list is empty, so
        // nothing stays passable afterwards.
        sword.Large.Exit(outer);
        f.Step(0.02);
        Assert.False(Physics.GetIgnoreCollision(outer, sword.Blade));
        Assert.Empty(sword.Large.ignoredColliders);
    }

    [Fact]
    public void AHeldBladeNeverCutsOrPinsItsHolderButCutsOthers()
    {
        using var f = new CombatFixture();
        var holder = f.Spawn(Vector3.Zero);
        var other = f.Spawn(new Vector3(3f, 0f, 0f));
        holder.EquipEquipment(new List<EquippedEquipment> { new(EquipmentSlot.HandRight, EquipmentType.Sword) });
        f.Step(0.1);
        // Spawned equipment can include pieces without a blade and display copies, so both are
        // filtered out. Single fails if more than one real blade is left.
        var sword = holder.spawnedEquipment.Select(e => e.GetComponent<BladeHitHandler>()).Single(h => h != null && !h.isDisplayCopy)!;
        var tip = sword.penetration!;
        Assert.NotNull(sword.GetComponentInChildren<LargeBladeTrigger>());

        // Heart and spine stand for the two outcomes, a cut and a pin. For the holder both are
        // refused and not even recorded as penetrations.
        tip.OnTipEnter(CombatFixture.Part(holder, "Heart").GetComponent<Collider>()!);
        tip.OnTipEnter(CombatFixture.Bone(holder, "SPINE2").GetComponent<BoxCollider>()!);
        Assert.True(holder.isAlive);
        Assert.True(tip.pinJoint == null);
        Assert.Empty(tip.penetrations);

        // The same tip kills the other fighter through the heart, which shows that the refusal
        // above depends on who holds the sword.
        tip.OnTipEnter(CombatFixture.Part(other, "Heart").GetComponent<Collider>()!);
        Assert.False(other.isAlive);
        Assert.Equal(DeathReason.Heart, other.deathReason);
    }
}
