/*
 * Covers the practice targets: losing health until they die, the homing flight towards a tagged
 * head, and sticking to a blade after death. The flight and blade tests share Yard, a small scene
 * whose body they adjust by hand between single frames, so that one force or condition can be seen
 * at a time. Velocities and gravity are overwritten on purpose during these tests, which makes the
 * order of assignment and stepping part of each check.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public sealed class TrainingTargetTests
{
    /// <summary>A head to fly at and a flying target 4 m in front of it, floating.</summary>
    private sealed class Yard : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly GameObject Head;
        public readonly FlyingTarget Target;
        public readonly Rigidbody Body;

        /// <summary>
        /// The head is tagged and placed before the target exists, and one frame is run at the end
        /// so that the target's start-up is over before a test touches it.
        /// </summary>
        public Yard(Vector3 start)
        {
            Head = new GameObject("Head") { Tag = DamageableTarget.TargetTag };
            Head.Transform.Position = new Vector3(0f, 1.7f, 0f);
            var orb = new GameObject("Orb");
            orb.Transform.Position = start;
            orb.AddComponent<SphereCollider>().Radius = 0.18f;
            Body = orb.AddComponent<Rigidbody>();
            Body.Mass = 0.2f;
            Body.UseGravity = false;
            Body.Drag = 0.5f;
            Target = orb.AddComponent<FlyingTarget>();
            Host.StepFrames(1);
        }

        public float Distance => Vector3.Distance(Target.Transform.Position, Head.Transform.Position);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The second value is the index of the hit that kills, or -1 when the target survives. Three
    /// points of damage kill, in one hit or spread over three.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, 2)]
    [InlineData(new[] { 3 }, 0)]
    [InlineData(new[] { 1, 1 }, -1)]
    public void HitsLowerHealthAndKillAtZero(int[] hits, int killingHit)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Post");
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var agent = go.AddComponent<NavMeshAgent>();
        var target = go.AddComponent<DamageableTarget>();
        host.StepFrames(1);
        Assert.Same(agent, target.navAgent);
        for (var i = 0; i < hits.Length; i++)
        {
            Assert.True(target.isActive);
            // Even hits use TakeDamage and odd ones TakeHit, so the sequence 1, 1, 1 shows that
            // both draw on the same health.
            if (i % 2 == 0)
                target.TakeDamage(hits[i]);
            else
                target.TakeHit(hits[i], new RaycastHit { Normal = Vector3.UnitX, Point = Vector3.Zero });
            // The target must be inactive from the killing hit onwards. The second condition is
            // needed because every index is greater than -1.
            Assert.Equal(i >= killingHit && killingHit >= 0, !target.isActive);
        }
        var dead = killingHit >= 0;
        // Death hands the body over to physics: gravity comes on and the navigation agent is
        // switched off.
        Assert.Equal(dead, body.UseGravity);
        Assert.Equal(!dead, agent.Enabled);
    }

    [Fact]
    public void AFlyingTargetHomesInAndBrakesOnceAboveItsTopSpeed()
    {
        using var yard = new Yard(new Vector3(0f, 1.7f, 4f));
        var before = yard.Distance;
        yard.Host.Step(0.5);
        Assert.True(yard.Distance < before - 0.3f, $"still {yard.Distance} m away");
        // A dot product above 0.95 means that it faces the head to within about 18 degrees.
        Assert.True(Vector3.Dot(yard.Target.Transform.Forward, Vector3.Normalize(yard.Head.Transform.Position - yard.Target.Transform.Position)) > 0.95f);

        // Thrown past its top speed it brakes, and says so once for the whole slow-down.
        using var log = new LogRecorder();
        yard.Body.Velocity = new Vector3(0f, 0f, -30f);
        yard.Host.Step(0.2);
        Assert.True(yard.Body.Velocity.Length() < 30f);
        Assert.Single(log.Lines, l => l == "braking");
    }

    [Fact]
    public void MovingAwayItPullsBackWithTheFullHomingForce()
    {
        using var yard = new Yard(new Vector3(0f, 1.7f, 4f));
        yard.Target.homingForce = 300f;
        // Just under its top speed, flying away: the full force turns it; flying toward, almost nothing is added.
        yard.Body.Drag = 0f;
        yard.Body.Velocity = new Vector3(0f, 0f, 14f);
        yard.Host.StepFrames(1);
        var away = yard.Body.Velocity.Z;
        // The speed is set again so that both measurements start from 14, one leaving and one
        // approaching.
        yard.Body.Velocity = new Vector3(0f, 0f, -14f);
        yard.Host.StepFrames(1);
        var toward = yard.Body.Velocity.Z;
        // The left side is the speed lost while leaving, the right side ten times the speed gained
        // while approaching. With away 10 and toward -14.1 this is 4 against 1. The extra check on
        // away rules out a pass where both sides are negative.
        Assert.True(14f - away > 10f * (-14f - toward) && away < 14f, $"away {away}, toward {toward}");
    }

    [Fact]
    public void ADeadTargetSticksToItsBladeOnlyOnceSlowAndOnlyOnce()
    {
        using var yard = new Yard(new Vector3(0f, 1.7f, 4f));
        var blade = new GameObject("Blade");
        blade.Transform.Position = new Vector3(0f, 1.7f, 4.3f);
        var bladeBody = blade.AddComponent<Rigidbody>();
        bladeBody.IsKinematic = true;
        // The box reaches from z 4.0 to 4.6 and the orb has a radius of 0.18 around z 4.0, so the
        // two overlap from the start and only speed can keep them from joining.
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.6f);
        var target = yard.Target;

        target.SetBlade(blade);
        Assert.Equal((20f, 20f), (yard.Body.Drag, yard.Body.AngularDrag));
        target.TakeDamage(3);
        Assert.False(target.isActive);
        Assert.True(yard.Body.UseGravity);
        // Dying has just turned gravity on; it is taken off again so that falling adds no speed to
        // the velocities set by hand.
        yard.Body.UseGravity = false;
        // At this speed the dead target touches the blade but must not stick yet.
        yard.Body.Velocity = new Vector3(5f, 0f, 0f);
        yard.Host.StepFrames(1);
        Assert.Null(target.stickJoint);

        yard.Body.Velocity = Vector3.Zero;
        yard.Host.StepFrames(2);
        var joint = target.stickJoint;
        Assert.NotNull(joint);
        Assert.Same(bladeBody, joint.ConnectedBody);
        Assert.Equal((4f, 4f), (joint.BreakForce, joint.BreakTorque));
        // Sticking cuts the mass from 0.2 to 0.01 and puts back the drag that SetBlade had raised
        // to 20.
        Assert.Equal(0.01f, yard.Body.Mass, 4);
        Assert.Equal((target.baseDrag, target.baseAngularDrag), (yard.Body.Drag, yard.Body.AngularDrag));
        // Contact goes on during these frames, which must not add a second joint.
        yard.Host.StepFrames(3);
        Assert.Single(target.GetComponents<FixedJoint>());

        target.SetBlade(null);
        Assert.Equal(0.5f, yard.Body.Drag);
    }
}
