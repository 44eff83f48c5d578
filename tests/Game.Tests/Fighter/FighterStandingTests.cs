/*
 * Checks that a fighter left alone stands upright and still, collapses when it dies, and numbers
 * its cuttable parts independently of other fighters. Each test spawns through a FighterFixture
 * and reads bones by name. The standing test puts a SelfContactProbe on each rigidbody before the
 * first step, and the probes write into one shared list that the test reads before it kills the
 * fighter.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Fighter;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public sealed class FighterStandingTests
{
    [Fact]
    public void StandsTwentySecondsThenFallsLimpAtDeath()
    {
        using var f = new FighterFixture();
        var fighter = f.Spawn(Vector3.Zero);
        var hip = FighterFixture.Bone(fighter, "HIP");
        var head = FighterFixture.Bone(fighter, "NECK");
        var touches = new List<string>();
        foreach (var body in fighter.GetComponentsInChildren<Rigidbody>(true))
            body.GameObject.AddComponent<SelfContactProbe>().touches = touches;
        f.Step(1.0);
        var start = hip.Position;
        // After the first second, 38 steps of half a second make up the 20. Checking at each one
        // catches a sway that has recovered by the end.
        for (var i = 0; i < 38; i++)
        {
            f.Step(0.5);
            Assert.InRange(hip.Position.Y, 0.93f, 1.03f);
            // 0.99 is the cosine of about 8 degrees, the furthest the hip may lean.
            Assert.True(Vector3.Dot(hip.Up, Vector3.UnitY) > 0.99f);
            Assert.InRange(head.Position.Y, 1.45f, 1.6f);
        }
        Assert.True(fighter.isAlive);
        // Parts that overlap by design (jointed neighbours) must not push each other apart.
        Assert.Empty(touches);
        // Standing still means still: no creep across the floor.
        var drift = new Vector2(hip.Position.X - start.X, hip.Position.Z - start.Z).Length();
        Assert.True(drift < 0.02f, "crept " + drift + " m");
        Assert.True(Vector3.Distance(fighter.facingObject!.Transform.Position, hip.Position) < 0.01f, "the facing object stays with the hip");

        fighter.Die(DeathReason.Unknown);
        f.Step(3.0);
        Assert.True(hip.Position.Y < 0.5f, "hip at " + hip.Position.Y);
        Assert.True(head.Position.Y < 0.6f, "head at " + head.Position.Y);
    }

    [Fact]
    public void TwoFightersNumberTheirPartsFromZeroEach()
    {
        using var f = new FighterFixture();
        var a = f.Spawn(new Vector3(-1f, 0f, 0f));
        var b = f.Spawn(new Vector3(1f, 0f, 0f));
        foreach (var fighter in new[] { a, b })
        {
            var builder = fighter.GetComponent<RagdollRigBuilder>()!;
            FighterFixture.Bone(fighter, "NECK").GameObject.AddComponent<CuttableBodyPart>();
            FighterFixture.Bone(fighter, "SPINE2").GameObject.AddComponent<CuttableBodyPart>();
            builder.AssignPartIds();
            var parts = fighter.GetComponentsInChildren<CuttableBodyPart>(true);
            // Ids must run 0, 1, 2 and so on in hierarchy order, so a counter shared by both
            // fighters would fail on the second.
            Assert.Equal(Enumerable.Range(0, parts.Length), parts.Select(p => p.partId));
        }
    }

    /// <summary>Notes every contact of a body with another collider of the same fighter.</summary>
    private sealed class SelfContactProbe : Component, ICollisionListener
    {
        public List<string> touches = new();

        public void OnCollisionEnter(Collision collision)
        {
            // The floor is a root object of its own, so standing on it is not noted.
            if (collision.Collider.Transform.Root == Transform.Root)
                touches.Add(collision.ThisCollider.Name + " touches " + collision.Collider.Name);
        }
    }
}
