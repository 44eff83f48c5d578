using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Xunit;
using static Marrowsteel.Engine.Tests.PhysicsLayer.PhysicsFixtures;

namespace Marrowsteel.Engine.Tests.PhysicsLayer;

using Physics = Marrowsteel.Engine.Physics.Physics;

/// <summary>Inner colliders: weighed like any other, out of the collision world, met by what reaches their body.</summary>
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
    /// A thin probe let through the limb's outer capsule (as a blade's large trigger lets a blade through)
    /// crosses the organ, slowly or so fast that it is past it within one step. It meets the organ once,
    /// from both sides, as a contact (or a trigger entry for a trigger probe) and then leaves it, and the
    /// organ pushes nothing. Without a trigger of its own that overlaps the limb nothing touches the limb,
    /// and the organ is never tested.
    /// </summary>
    [Theory]
    [InlineData(1f, false, true)]
    [InlineData(30f, false, true)]
    [InlineData(1f, true, true)]
    [InlineData(30f, true, true)]
    [InlineData(1f, false, false)]
    public void AProbeThroughTheOuterColliderMeetsTheOrganOnceAtAnySpeed(float speed, bool probeIsTrigger, bool reachesLimb)
    {
        using var host = new HeadlessHost(200);
        Physics.Gravity = Vector3.Zero;
        var (limb, organ) = Limb(true, Vector3.Zero);
        var organRec = organ.GameObject.AddComponent<EventRecorder>();
        var probe = Box("Probe", new Vector3(-0.5f, 0.2f, 0f), mass: 1f, size: 0.012f);
        probe.UseGravity = false;
        probe.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var probeCollider = probe.GetComponent<BoxCollider>()!;
        probeCollider.IsTrigger = probeIsTrigger;
        Physics.IgnoreCollision(probeCollider, limb.GetComponent<CapsuleCollider>()!);
        if (reachesLimb)
        {
            var reach = new GameObject("Reach");
            reach.Transform.SetParent(probe.Transform, false);
            var trigger = reach.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(0.1f, 0.05f, 0.05f);
            trigger.IsTrigger = true;
            reach.AddComponent<EventRecorder>();
        }
        var probeRec = probe.GameObject.AddComponent<EventRecorder>();
        host.StepFrames(2);

        probe.Velocity = new Vector3(speed, 0f, 0f);
        host.StepUntil(() => probe.Transform.Position.X > 0.5f, 2.0);
        host.StepFrames(2);

        var (enter, exit) = probeIsTrigger ? ("tenter ", "texit ") : ("enter ", "exit ");
        var expected = reachesLimb ? new[] { enter + "Probe", exit + "Probe" } : [];
        Assert.Equal(expected, organRec.Log.Where(l => l.EndsWith(" Probe")).ToArray());
        Assert.Equal(reachesLimb, probeRec.Log.Contains(enter + "Organ"));
        Assert.True(limb.Velocity.Length() < 1e-4f, "the organ pushed the limb: " + limb.Velocity);
        Assert.Equal(speed, probe.Velocity.X, 3);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
