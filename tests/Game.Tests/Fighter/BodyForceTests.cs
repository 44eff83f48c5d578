/*
 * Checks the components that push or steer a fighter's rigidbodies: the foot driver, the velocity
 * setter, the upright force and the constant up force. Each test builds bare bodies on a headless
 * host at 100 frames a second, steps it and reads velocities, rotations or joint locks. The foot
 * driver also depends on the static MatchRules.Current, so the test that sets it clears it again.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Tests.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public sealed class BodyForceTests
{
    /// <summary>
    /// Gravity is off, so the velocity read later comes from the component under test.
    /// </summary>
    private static Rigidbody FreeBody(string name, float mass = 10f)
    {
        var body = new GameObject(name).AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = mass;
        return body;
    }

    /// <summary>Facing +z: forward input pushes along +z, side input along +x, 30000 per second of frame time.</summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f, -1f)]
    public void RollingFeetPushAlongTheFacingOnlyWhileThereIsInput(float forward, float side, float x, float y, float z)
    {
        using var host = new HeadlessHost(100);
        MatchRules.Current = new TestRules();
        MatchRules.Current.SetRollingFeet(true);
        try
        {
            // The driver finds its fighter and facing through the parents, so the foot is parented
            // before the driver is added.
            var fighter = new GameObject("Fighter").AddComponent<PlayerCharacter>();
            fighter.facingObject = new GameObject("Facing");
            fighter.facingObject.Transform.SetParent(fighter.Transform, false);
            var foot = FreeBody("Foot");
            foot.Transform.SetParent(fighter.Transform, false);
            var joint = foot.GameObject.AddComponent<ConfigurableJoint>();
            var driver = foot.GameObject.AddComponent<MovementForceDriver>();
            // The first frame starts the components; with rolling feet on, the driver stays
            // enabled but keeps the joint locked until there is input.
            host.StepFrames(1);
            Assert.Equal(ConfigurableJointMotion.Locked, joint.AngularYMotion);
            Assert.True(driver.enabled);

            driver.SetForwardSpeed(forward);
            driver.SetSideSpeed(side);
            // This frame frees the joint and issues the push; the speed is read one frame later,
            // when a physics step has applied it.
            host.StepFrames(1);
            Assert.Equal(ConfigurableJointMotion.Free, joint.AngularXMotion);
            host.StepFrames(1);
            var v = foot.Velocity;
            // One frame's push, 30000 x frame time, acts over the next physics step on 10 kg.
            Assert.Equal(30000f * 0.01f * Time.FixedDeltaTime / 10f, v.Length(), 4);
            Assert.True(Vector3.Distance(Vector3.Normalize(v), new Vector3(x, y, z)) < 1e-3f, "pushed along " + v);

            // Clearing the input must lock the joint again on the next frame, or the foot would
            // keep rolling freely.
            driver.forwardSpeed = driver.sideSpeed = 0f;
            host.StepFrames(1);
            Assert.Equal(ConfigurableJointMotion.Locked, joint.AngularXMotion);
            Assert.Equal(ConfigurableJointMotion.Locked, joint.AngularZMotion);
        }
        finally
        {
            MatchRules.Current = null;
        }
    }

    [Fact]
    public void WithoutMatchRulesTheFeetNeverPush()
    {
        using var host = new HeadlessHost(100);
        var fighter = new GameObject("Fighter").AddComponent<PlayerCharacter>();
        fighter.facingObject = fighter.GameObject;
        var foot = FreeBody("Foot");
        foot.Transform.SetParent(fighter.Transform, false);
        var driver = foot.GameObject.AddComponent<MovementForceDriver>();
        // Input is present, so only the missing rules can explain a foot that stays still; the
        // driver switches itself off.
        driver.forwardSpeed = 1f;
        host.StepFrames(3);
        Assert.False(driver.enabled);
        Assert.Equal(Vector3.Zero, foot.Velocity);
    }

    [Fact]
    public void SetVelocityHoldsABodyButLeavesItAloneBelowFiveCentimetresASecond()
    {
        using var host = new HeadlessHost(100);
        var body = FreeBody("Body");
        body.Velocity = new Vector3(0f, 2f, 0f);
        var set = body.GameObject.AddComponent<SetVelocity>();
        set.objectRigidbody = body;
        // The length is sqrt(0.03² + 0.03²) = 0.042, under the 0.05 threshold, so the body keeps
        // its 2 m/s upward.
        set.velocityToSet = new Vector3(0.03f, 0f, 0.03f);
        host.StepFrames(2);
        Assert.Equal(new Vector3(0f, 2f, 0f), body.Velocity);
        set.velocityToSet = new Vector3(1f, 0f, 0f);
        host.StepFrames(2);
        // Above the threshold the whole velocity is replaced, so the earlier upward 2 m/s is gone
        // too.
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), body.Velocity) < 1e-4f, "velocity " + body.Velocity);
    }

    [Fact]
    public void UprightForcesRightATiltedBodyAndLiftItAndTheUpForcePushesAlongItsUp()
    {
        using var host = new HeadlessHost(100);
        var tilted = FreeBody("Torso");
        tilted.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * MathX.Deg2Rad);
        var upright = tilted.GameObject.AddComponent<CharacterUpright>();
        // No frame has run yet, so adding the component must itself raise the limit.
        Assert.Equal(40f, tilted.MaxAngularVelocity);
        upright.dampenAngularForce = 5f;
        host.Step(3.0);
        // cos 30° + 0.05 is about 0.916, so the tilt must have shrunk from 30 to under about 24
        // degrees.
        Assert.True(Vector3.Dot(tilted.Transform.Up, Vector3.UnitY) > Math.Cos(30f * MathX.Deg2Rad) + 0.05, "up " + tilted.Transform.Up);
        Assert.True(tilted.Velocity.Y > 0f);

        var rocket = FreeBody("Rocket", 1f);
        // A quarter turn about x lays the body's up along world +z, which tells its own up apart
        // from the world's.
        rocket.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        rocket.GameObject.AddComponent<ConstantUpForce>();
        host.Step(1.0);
        var along = Vector3.Normalize(rocket.Velocity);
        Assert.True(Vector3.Dot(along, rocket.Transform.Up) > 0.999f, "moving along " + along);
        // 60 m/s after one second on 1 kg means a force of about 60 N; the comparison rounds to
        // whole metres a second.
        Assert.Equal(60f, rocket.Velocity.Length(), 0);
    }
}
