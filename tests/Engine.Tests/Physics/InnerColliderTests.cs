using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Xunit;
using static Marrowsteel.Engine.Tests.PhysicsLayer.PhysicsFixtures;

namespace Marrowsteel.Engine.Tests.PhysicsLayer;

using Physics = Marrowsteel.Engine.Physics.Physics;

/// <summary>Inner colliders: weighed like any other, in the collision world only while something comes near them.</summary>
public class InnerColliderTests
{
    /// <summary>A floating limb: an outer capsule along y with a thin organ sphere inside it, above the centre.</summary>
    private static (Rigidbody Limb, SphereCollider Organ) Limb(bool inner, Vector3 position)
    {
        var limb = Capsule("Limb", position, 3f, 0.1f, 0.8f);
        limb.UseGravity = false;
        var organ = new GameObject("Organ");
        organ.Transform.SetParent(limb.Transform, false);
        organ.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var sphere = organ.AddComponent<SphereCollider>();
        sphere.Radius = 0.04f;
        sphere.IsInner = inner;
        return (limb, sphere);
    }

    [Fact]
    public void AnInnerColliderWeighsAndAnswersQueriesAsASolidOneDoes()
    {
        using var host = new HeadlessHost(200);
        Physics.Gravity = Vector3.Zero;
        var (solidLimb, solid) = Limb(false, new Vector3(-2f, 1f, 0f));
        var (innerLimb, inner) = Limb(true, new Vector3(2f, 1f, 0f));
        host.StepFrames(1);
        var shift = new Vector3(4f, 0f, 0f);

        Assert.True(solidLimb.CenterOfMass.Y > 0.001f, "the organ pulls the centre up: " + solidLimb.CenterOfMass);
        Assert.Equal(solidLimb.CenterOfMass, innerLimb.CenterOfMass);
        // Both limbs spun alike turn alike: the same inertia.
        solidLimb.AddTorque(new Vector3(0.3f, 0.1f, 0.2f));
        innerLimb.AddTorque(new Vector3(0.3f, 0.1f, 0.2f));
        host.StepFrames(5);
        Assert.Equal(solidLimb.AngularVelocity, innerLimb.AngularVelocity);

        var (solidMin, solidMax) = solid.Bounds;
        var (innerMin, innerMax) = inner.Bounds;
        AssertNear(solidMin + shift, innerMin);
        AssertNear(solidMax + shift, innerMax);
        var probe = solid.Transform.Position + new Vector3(0.1f, 0.05f, 0f);
        AssertNear(solid.ClosestPoint(probe) + shift, inner.ClosestPoint(probe + shift));
        var ray = new Ray(solid.Transform.Position + new Vector3(0f, 0f, -1f), Vector3.UnitZ);
        Assert.True(solid.Raycast(ray, out var solidHit, 2f));
        Assert.True(inner.Raycast(new Ray(ray.Origin + shift, ray.Direction), out var innerHit, 2f));
        AssertNear(solidHit.Point + shift, innerHit.Point);
        Assert.Same(inner, innerHit.Collider);
        // No world query sees it: it is not in the collision world.
        Assert.False(Physics.Raycast(inner.Transform.Position + new Vector3(0f, 0f, -0.05f), Vector3.UnitZ, out var hit, 0.04f));
    }

    /// <summary>
    /// A thin probe let through the limb's outer capsule, as a blade's large trigger lets a blade through;
    /// with <paramref name="reachTrigger"/> it carries a larger trigger of its own, as a blade does.
    /// </summary>
    private static Rigidbody Probe(Rigidbody limb, bool isTrigger, bool reachTrigger)
    {
        var probe = Box("Probe", new Vector3(-0.5f, 0.2f, 0f), mass: 1f, size: 0.012f);
        probe.UseGravity = false;
        var probeCollider = probe.GetComponent<BoxCollider>()!;
        probeCollider.IsTrigger = isTrigger;
        Physics.IgnoreCollision(probeCollider, limb.GetComponent<CapsuleCollider>()!);
        if (reachTrigger)
        {
            var reach = new GameObject("Reach");
            reach.Transform.SetParent(probe.Transform, false);
            var trigger = reach.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(0.1f, 0.05f, 0.05f);
            trigger.IsTrigger = true;
            reach.AddComponent<EventRecorder>();
        }
        return probe;
    }

    /// <summary>
    /// The probe comes slowly, or so fast that it is past the organ within the very step in which it first
    /// comes near (and it does not sweep, so only the organ's own test sees it). Either way the organ, out
    /// of the world until then, is met from both sides as a contact (a trigger entry for a trigger probe).
    /// A probe that may not collide with the organ leaves it out of the world and never meets it; one that
    /// the outer capsule does not let through is kept out by it.
    /// </summary>
    [Theory]
    [InlineData(1f, false, true, true)]
    [InlineData(30f, false, true, true)]
    [InlineData(1f, true, true, true)]
    [InlineData(30f, true, true, true)]
    [InlineData(30f, false, false, true)]
    [InlineData(1f, false, false, false)]
    [InlineData(1f, false, false, false, false)]
    public void AProbeThroughTheOuterColliderMeetsTheOrganAtAnySpeed(float speed, bool probeIsTrigger, bool reachTrigger, bool mayMeet, bool throughOuter = true)
    {
        using var host = new HeadlessHost(200);
        Physics.Gravity = Vector3.Zero;
        var (limb, organ) = Limb(true, Vector3.Zero);
        var organRec = organ.GameObject.AddComponent<EventRecorder>();
        var probe = Probe(limb, probeIsTrigger, reachTrigger);
        if (!mayMeet && throughOuter)
            Physics.IgnoreCollision(probe.GetComponent<BoxCollider>()!, organ);
        if (!throughOuter)
            Physics.IgnoreCollision(probe.GetComponent<BoxCollider>()!, limb.GetComponent<CapsuleCollider>()!, false);
        var probeRec = probe.GameObject.AddComponent<EventRecorder>();
        // Letting the probe through the capsule woke the organ; far from it, it sleeps again.
        host.StepFrames(PhysicsWorld.InnerSleepSteps + 2);
        Assert.False(organ.InWorld, "nothing is near the organ");

        probe.Velocity = new Vector3(speed, 0f, 0f);
        var joined = false;
        for (var t = 0; t < 200; t++)
        {
            host.StepFrames(1);
            joined |= organ.InWorld;
        }

        var enter = probeIsTrigger ? "tenter " : "enter ";
        Assert.Equal(mayMeet ? enter + "Probe" : null, organRec.Log.FirstOrDefault(l => l.EndsWith(" Probe")));
        Assert.Equal(mayMeet, probeRec.Log.Contains(enter + "Organ"));
        // A trigger pushes nothing: it is tested where it is and the organ stays out. It passes once; a solid
        // probe may bounce off the organ, which is solid from then on, and meet it again.
        Assert.Equal(mayMeet && !probeIsTrigger, joined);
        if (probeIsTrigger)
            Assert.Single(organRec.Log, l => l == enter + "Probe");
    }

    /// <summary>
    /// A trigger probe passes the organ while nobody listens, so nothing is told; a listener is then put on
    /// the organ (no filter changes) and the next pass is heard.
    /// </summary>
    [Fact]
    public void AListenerPutOnAfterAnUnheardPassHearsTheNextPass()
    {
        using var host = new HeadlessHost(200);
        Physics.Gravity = Vector3.Zero;
        var (limb, organ) = Limb(true, Vector3.Zero);
        limb.IsKinematic = true;
        var probe = Probe(limb, true, false);
        host.StepFrames(PhysicsWorld.InnerSleepSteps + 2);

        void Pass()
        {
            probe.Transform.Position = new Vector3(-0.5f, 0.2f, 0f);
            probe.Velocity = Vector3.Zero;
            host.StepFrames(1);
            probe.Velocity = new Vector3(1f, 0f, 0f);
            host.Step(1.0);
        }

        Pass();
        var organRec = organ.GameObject.AddComponent<EventRecorder>();
        Pass();
        Assert.Contains("tenter Probe", organRec.Log);
    }

    /// <summary>
    /// A probe hits the organ of a limb held in place and is taken away; once nothing has come near for a
    /// while the organ leaves the world, and when the probe comes again it joins again and is met again.
    /// </summary>
    [Fact]
    public void TheOrganLeavesTheWorldOnceNothingComesNearAndIsMetAgainOnReturn()
    {
        using var host = new HeadlessHost(200);
        Physics.Gravity = Vector3.Zero;
        var (limb, organ) = Limb(true, Vector3.Zero);
        limb.IsKinematic = true;
        var organRec = organ.GameObject.AddComponent<EventRecorder>();
        var probe = Probe(limb, false, false);
        host.StepFrames(PhysicsWorld.InnerSleepSteps + 2);

        void Thrust()
        {
            probe.Transform.Position = new Vector3(-0.5f, 0.2f, 0f);
            host.StepFrames(1);
            probe.Velocity = new Vector3(2f, 0f, 0f);
            host.Step(0.4);
        }

        Thrust();
        Assert.True(organ.InWorld);
        var first = organRec.Log.Count(l => l == "enter Probe");
        Assert.True(first >= 1, "the organ was not met");
        probe.Transform.Position = new Vector3(-3f, 0.2f, 0f);
        probe.Velocity = Vector3.Zero;
        host.StepFrames(PhysicsWorld.InnerSleepSteps + 2);
        Assert.False(organ.InWorld, "nothing has come near for a while");

        Thrust();
        Assert.True(organ.InWorld);
        Assert.True(organRec.Log.Count(l => l == "enter Probe") > first, "the organ was not met again");
    }

    /// <summary>
    /// The capsule stops keeping a probe out while the probe is still far away: the organ is in the world at
    /// once, before the probe can come through, unless the probe is a trigger (which pushes nothing) or
    /// may not collide with the organ anyway.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void LettingAColliderThroughTheOuterOneBringsTheOrganInAtOnce(bool probeIsTrigger, bool organIgnored, bool inWorld)
    {
        using var host = new HeadlessHost(200);
        Physics.Gravity = Vector3.Zero;
        var (limb, organ) = Limb(true, Vector3.Zero);
        var probe = Box("Probe", new Vector3(-3f, 0.2f, 0f), mass: 1f, size: 0.012f).GetComponent<BoxCollider>()!;
        probe.IsTrigger = probeIsTrigger;
        if (organIgnored)
            Physics.IgnoreCollision(probe, organ);
        probe.GameObject.AddComponent<EventRecorder>();
        host.StepFrames(2);
        Assert.False(organ.InWorld);

        Physics.IgnoreCollision(probe, limb.GetComponent<CapsuleCollider>()!);
        Assert.Equal(inWorld, organ.InWorld);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
