/*
 * Builds small physics scenes in a headless host, steps them and checks which contacts and trigger
 * overlaps are told to listeners, and with what speed, impulse and normal. A test opens its host
 * first, then sets the static Physics state it needs, places bodies with the fixture helpers,
 * steps, and reads the counts and log of an EventRecorder on the watched object. Later tests turn
 * pairs off, by layer or by collider, and look at whether bodies land or fall through. Expected
 * values come from plain mechanics, with ranges wide enough for the error of a stepped simulation.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Xunit;
using static Marrowsteel.Engine.Tests.PhysicsLayer.PhysicsFixtures;

namespace Marrowsteel.Engine.Tests.PhysicsLayer;

using Physics = Marrowsteel.Engine.Physics.Physics;

public class ContactTests
{
    /// <summary>
    /// One and four substeps are held to the same ranges, so the reported speed and impulse must
    /// not depend on how a step is divided.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void DroppedBoxReportsApproachSpeedAndImpulse(int substeps)
    {
        using var host = new HeadlessHost();
        Physics.Substeps = substeps;
        Ground();
        // The box comes to rest with its centre near 0.25, so a start at 1.25 is a fall of 1 m.
        // That takes about 0.45 s, which leaves most of the 1.5 s for resting contact and its Stay
        // events.
        var box = Box("Box", new Vector3(0f, 1.25f, 0f), mass: 2f);
        var rec = box.GameObject.AddComponent<EventRecorder>();
        host.Step(1.5);

        // A bounce that broke the contact would count a second Enter.
        Assert.Equal(1, rec.Enters);
        // Falling 1 m: v = sqrt(2 g h).
        var expected = MathF.Sqrt(2f * 9.81f * 1f);
        // The expected speed is sqrt(19.62), about 4.43 m/s, so the range runs from about 4.12 to
        // 4.74. The impulse for 2 kg is then near 8.9.
        Assert.InRange(rec.FirstEnterRelativeSpeed, expected * 0.93f, expected * 1.07f);
        Assert.True(rec.FirstEnterImpulse.Y > 0f, "impulse pushes the box up: " + rec.FirstEnterImpulse);
        // The impact stops the box: the impulse is its momentum, summed over every substep of the step.
        Assert.InRange(rec.FirstEnterImpulse.Length(), 2f * expected * 0.85f, 2f * expected * 1.15f);
        Assert.True(rec.FirstEnterNormal.Y > 0.9f, "normal points toward the box: " + rec.FirstEnterNormal);
        Assert.True(rec.Stays > 0);
        Assert.InRange(box.Transform.Position.Y, 0.2f, 0.3f);
    }

    /// <summary>
    /// The slower speeds run without sweeping and the faster ones with it; 20 m/s runs both ways,
    /// so the two detection modes must agree on one Enter and the approach speed.
    /// </summary>
    [Theory]
    [InlineData(10f, CollisionDetectionMode.Discrete)]
    [InlineData(20f, CollisionDetectionMode.Discrete)]
    [InlineData(20f, CollisionDetectionMode.ContinuousDynamic)]
    [InlineData(40f, CollisionDetectionMode.ContinuousDynamic)]
    public void FastBodyStoppedByAWallReportsTheHit(float speed, CollisionDetectionMode mode)
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(2f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 3f, 3f);
        var blade = Box("Blade", Vector3.Zero, mass: 2f, size: 0.1f);
        blade.CollisionDetectionMode = mode;
        var rec = blade.GameObject.AddComponent<EventRecorder>();
        host.StepFrames(1);
        blade.Velocity = new Vector3(speed, 0f, 0f);

        // Unhindered, even the slowest blade would cover 3 m in this time and end beyond the wall,
        // whose near face is at 2 - 0.1 = 1.9.
        host.Step(0.3);

        Assert.True(blade.Position.X < 1.9f, "stopped by the wall at " + blade.Position);
        Assert.Equal(1, rec.Enters);
        // The speed must be the one before the hit; a value read after the wall had stopped the
        // blade would be near zero.
        Assert.InRange(rec.FirstEnterRelativeSpeed, speed * 0.95f, speed * 1.05f);
        // Continuous collision may spread the stop over two steps; the first carries at least half of it.
        Assert.InRange(rec.FirstEnterImpulse.Length(), 2f * speed * 0.5f, 2f * speed * 1.15f);
    }

    [Fact]
    public void EventsReachTheBodyObjectForChildColliders()
    {
        using var host = new HeadlessHost();
        Ground();
        var root = new GameObject("Root");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        var rootRec = root.AddComponent<EventRecorder>();
        // The body is in place before the child and its collider exist, so the collider has to
        // find it through its parent when it is added.
        root.AddComponent<Rigidbody>();
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var childCol = child.AddComponent<SphereCollider>();
        childCol.Radius = 0.25f;
        var childRec = child.AddComponent<EventRecorder>();

        host.Step(1.0);

        // The child has no Rigidbody of its own. One touch must therefore reach two recorders: the
        // one beside the collider and the one beside the body that owns it.
        Assert.Same(root.GetComponent<Rigidbody>(), childCol.AttachedRigidbody);
        Assert.Equal(1, rootRec.Enters);
        Assert.Equal(1, childRec.Enters);
        // The sphere rests on the ground, the root 0.5 above its centre.
        Assert.InRange(root.Transform.Position.Y, 0.7f, 0.8f);
    }

    [Fact]
    public void KinematicBodyPushesDynamicOne()
    {
        using var host = new HeadlessHost();
        Ground();
        // The pusher's front starts at -0.5 and the target's near side at 0.25, so they are apart
        // at first and the push comes from the motion below.
        var pusher = Box("Pusher", new Vector3(-1f, 0.5f, 0f), size: 1f);
        pusher.IsKinematic = true;
        var target = Box("Target", new Vector3(0.5f, 0.25f, 0f), mass: 1f, size: 0.5f);
        host.Step(0.2);
        for (var i = 0; i < 60; i++)
        {
            // The kinematic body is moved by writing its transform, 0.02 a frame; the world has to
            // turn these writes into a push on the target.
            pusher.Transform.Position += new Vector3(0.02f, 0f, 0f);
            host.StepFrames(1);
        }
        // Pusher front is at -1 + 1.2 + 0.5 = 0.7; the target was pushed beyond its start.
        Assert.True(target.Transform.Position.X > 0.85f, "target at " + target.Transform.Position);
        // The pusher ends where it was put, at -1 + 60 * 0.02 = 0.2: the target does not push a
        // kinematic body back.
        Assert.InRange(pusher.Transform.Position.X, 0.19f, 0.21f);
    }

    [Fact]
    public void TriggerEnterAndExitPairUp()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var zone = TriggerZone(2f);
        var zoneRec = zone.AddComponent<EventRecorder>();
        var ball = Box("Ball", new Vector3(-3f, 0f, 0f));
        var ballRec = ball.GameObject.AddComponent<EventRecorder>();
        // The zone spans -1 to 1. At 6 m/s for 1.2 s the ball travels 7.2, from -3 to 4.2, and so
        // leaves the zone completely.
        ball.Velocity = new Vector3(6f, 0f, 0f);

        host.Step(1.2);

        Assert.Equal(new[] { "tenter Ball", "texit Ball" }, zoneRec.Log);
        Assert.Equal(new[] { "tenter Zone", "texit Zone" }, ballRec.Log);
        // A trigger overlap is not counted as a contact, and the ball keeps its speed because a
        // trigger exerts no force.
        Assert.Equal(0, zoneRec.Enters);
        Assert.InRange(ball.Velocity.X, 5.9f, 6.1f);
    }

    /// <summary>
    /// The inner sphere lies wholly inside the zone without touching its surface. Among these
    /// pairings the one of two colliders without bodies stays silent; one kinematic body is enough
    /// for a report, even against a static collider.
    /// </summary>
    [Theory]
    [InlineData("static", "dynamic", true)]
    [InlineData("kinematic", "dynamic", true)]
    [InlineData("dynamic", "static", true)]
    [InlineData("dynamic", "dynamic", true)]
    [InlineData("static", "sweeping", true)]
    [InlineData("kinematic", "static", true)]
    [InlineData("static", "static", false)]
    public void TriggerEnclosingAColliderReportsItEveryStep(string zoneKind, string innerKind, bool reported)
    {
        using var host = new HeadlessHost(200);
        Physics.Gravity = Vector3.Zero;
        var zone = TriggerZone(4f);
        MakeKind(zone, zoneKind);
        var zoneRec = zone.AddComponent<EventRecorder>();
        var inner = new GameObject("Inner");
        inner.Transform.Position = new Vector3(0.2f, 0.1f, 0f);
        inner.AddComponent<SphereCollider>().Radius = 0.3f;
        MakeKind(inner, innerKind);

        host.StepFrames(20);

        Assert.Equal(reported ? 1 : 0, zoneRec.TriggerEnters);
        // The step that reports the Enter sends no Stay, so 20 steps give 1 Enter and 19 Stays.
        Assert.Equal(reported ? 19 : 0, zoneRec.TriggerStays);
        Assert.Equal(0, zoneRec.TriggerExits);
    }

    /// <summary>
    /// The world finds who listens once a step: a listener put on between steps hears the contact or overlap
    /// already going on from the next step, and one destroyed hears nothing more.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AListenerPutOnOrTakenOffBetweenStepsCountsFromTheNextStep(bool trigger)
    {
        using var host = new HeadlessHost(200);
        GameObject watched;
        if (trigger)
        {
            Physics.Gravity = Vector3.Zero;
            watched = TriggerZone(4f);
            var inner = new GameObject("Inner");
            inner.AddComponent<SphereCollider>().Radius = 0.3f;
            inner.AddComponent<Rigidbody>();
        }
        else
        {
            Ground();
            watched = Box("Box", new Vector3(0f, 0.25f, 0f)).GameObject;
        }
        host.StepFrames(10);
        var rec = watched.AddComponent<EventRecorder>();
        host.StepFrames(10);
        // The pair has been touching for ten steps already, yet the new listener is first told an
        // Enter and then nine Stays, as if the touch had just begun.
        Assert.Equal((1, 9), trigger ? (rec.TriggerEnters, rec.TriggerStays) : (rec.Enters, rec.Stays));
        // The destroyed recorder can still be read through its reference, so the unchanged counts
        // below show that no event reached it in ten more steps.
        EngineObject.Destroy(rec);
        host.StepFrames(10);
        Assert.Equal((1, 9), trigger ? (rec.TriggerEnters, rec.TriggerStays) : (rec.Enters, rec.Stays));
    }

    /// <summary>A trigger cube of the given edge at the origin.</summary>
    private static GameObject TriggerZone(float size)
    {
        var zone = new GameObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size);
        return zone;
    }

    /// <summary>
    /// Turns the kind named in a test row into components. "static" adds no Rigidbody at all; a
    /// word other than the three tested here, such as "dynamic", leaves a plain dynamic body.
    /// </summary>
    private static void MakeKind(GameObject go, string kind)
    {
        if (kind == "static")
            return;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kind == "kinematic";
        if (kind == "sweeping")
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void FrictionComesFromTheTouchingCollidersMaterial(float soleFriction, bool slides)
    {
        // A shin with a skin capsule and a sole box on one body: the sole's grip decides, not the first collider's.
        using var host = new HeadlessHost();
        var ground = Ground();
        ground.SharedMaterial = new PhysicsMaterial("Ice") { DynamicFriction = 0f, StaticFriction = 0f };
        var go = new GameObject("Shin");
        // The sole's half height is 0.05, so the body starts resting on the ground, while the
        // skin's lowest point is 0.25 above it and touches nothing.
        go.Transform.Position = new Vector3(0f, 0.05f, 0f);
        var skin = go.AddComponent<SphereCollider>();
        skin.Radius = 0.1f;
        skin.Center = new Vector3(0f, 0.3f, 0f);
        // The skin gets the opposite friction of the sole. If the first collider's material were
        // used, both rows would give the wrong result.
        skin.SharedMaterial = new PhysicsMaterial("Skin") { DynamicFriction = slides ? 1f : 0f };
        var sole = go.AddComponent<BoxCollider>();
        sole.Size = new Vector3(0.5f, 0.1f, 0.5f);
        sole.SharedMaterial = new PhysicsMaterial("Sole") { DynamicFriction = soleFriction };
        var rb = go.AddComponent<Rigidbody>();
        host.Step(0.1);
        rb.Velocity = new Vector3(2f, 0f, 0f);

        host.Step(0.5);

        // Gripping must take the body from 2 to under 0.05 m/s in 0.5 s, about 3.9 m/s2, or a
        // combined friction near 0.4. The ground has none, so the sole's value must not be
        // cancelled by it.
        if (slides)
            Assert.True(rb.Velocity.X > 1.8f, "sole without grip slides: " + rb.Velocity);
        else
            Assert.True(rb.Velocity.X < 0.05f, "sole with grip stops: " + rb.Velocity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KinematicTriggerReportsOverlapsWithOtherNonDynamicColliders(bool kinematicTarget)
    {
        // Replay copies and pure network clients move every body kinematically; blade tips must still see what they enter.
        using var host = new HeadlessHost();
        var target = new GameObject("Target");
        target.AddComponent<BoxCollider>();
        if (kinematicTarget)
            target.AddComponent<Rigidbody>().IsKinematic = true;
        var targetRec = target.AddComponent<EventRecorder>();
        var tip = Box("Tip", new Vector3(-3f, 0f, 0f), size: 0.2f);
        tip.IsKinematic = true;
        tip.GetComponent<BoxCollider>()!.IsTrigger = true;
        var tipRec = tip.GameObject.AddComponent<EventRecorder>();

        // The tip goes from -3 to 3 in moves of 0.15, less than its own width of 0.2, so no move
        // can carry it clean over the target.
        for (var i = 0; i < 40; i++)
        {
            tip.Transform.Position += new Vector3(0.15f, 0f, 0f);
            host.StepFrames(1);
        }

        Assert.Equal(new[] { "tenter Target", "texit Target" }, tipRec.Log);
        Assert.Equal(new[] { "tenter Tip", "texit Tip" }, targetRec.Log);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable")]
    [InlineData("layer")]
    public void TriggerExitFiresWhenTheColliderGoesAway(string how)
    {
        using var host = new HeadlessHost();
        Physics.Gravity = Vector3.Zero;
        var zone = TriggerZone(2f);
        var zoneRec = zone.AddComponent<EventRecorder>();
        // The ball rests at the zone's centre without gravity, so it cannot leave by moving; an
        // Exit can come only from what the switch does.
        var ball = Box("Ball", Vector3.Zero);
        host.Step(0.1);
        Assert.Equal(1, zoneRec.TriggerEnters);

        switch (how)
        {
            case "destroy":
                EngineObject.Destroy(ball.GameObject);
                break;
            case "disable":
                ball.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            default:
                // The ignored layer pair has no effect on the ball until it is moved to layer 9 on
                // the next line, which ends an overlap already going on.
                Physics.IgnoreLayerCollision(0, 9);
                ball.GameObject.Layer = 9;
                break;
        }
        host.Step(0.1);

        Assert.Equal(1, zoneRec.TriggerExits);
        // The count is still 1: the overlap must not be reported afresh after its Exit.
        Assert.Equal(1, zoneRec.TriggerEnters);
    }

    [Fact]
    public void LayerMatrixAndIgnoredPairsStopContactsAndUndoCleanly()
    {
        using var host = new HeadlessHost();
        var ground = Ground(layer: 8);
        var a = Box("A", new Vector3(0f, 0.5f, 0f), layer: 9);
        var b = Box("B", new Vector3(2f, 0.5f, 0f));
        // A is let through by the layer matrix and B by its own collider pair, so each way of
        // ignoring is tested by itself. In 0.5 s a free fall covers about 1.2 m, well past the
        // -0.3 checked.
        Physics.IgnoreLayerCollision(8, 9);
        Physics.IgnoreCollision(b.GetComponent<BoxCollider>()!, ground);
        host.Step(0.5);
        Assert.True(a.Transform.Position.Y < -0.3f, "A falls through the ground");
        Assert.True(b.Transform.Position.Y < -0.3f, "B falls through the ground");
        // Set as (8, 9) and asked as (9, 8): the order of the layers does not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));

        Physics.IgnoreLayerCollision(8, 9, false);
        Physics.IgnoreCollision(b.GetComponent<BoxCollider>()!, ground, false);
        // Both boxes are below the ground by now and falling at nearly 5 m/s. They are put back
        // above it and stopped, so that they land as from a fresh start.
        a.Transform.Position = new Vector3(0f, 0.5f, 0f);
        b.Transform.Position = new Vector3(2f, 0.5f, 0f);
        a.Velocity = b.Velocity = Vector3.Zero;
        host.Step(1.0);
        Assert.InRange(a.Transform.Position.Y, 0.2f, 0.3f);
        Assert.InRange(b.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void IgnoringAPairSurvivesDestroyingOneCollider()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        var a = Box("A", new Vector3(0f, 0.25f, 0f));
        var col = a.GetComponent<BoxCollider>()!;
        Physics.IgnoreCollision(col, ground);
        EngineObject.Destroy(a.GameObject);
        // Asked right after Destroy, with no step between: the pair is already forgotten, and a
        // destroyed collider is still accepted as an argument, here and in the call below.
        Assert.False(Physics.GetIgnoreCollision(col, ground));
        Physics.IgnoreCollision(col, ground, false);
        // A new box landing on the same ground shows that the forgotten pair left the ground solid
        // for others.
        var b = Box("B", new Vector3(0f, 0.5f, 0f));
        host.Step(1.0);
        Assert.InRange(b.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void DestroyingAColliderForgetsItsOwnIgnoredPairsAndKeepsTheOthers()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        var a = Box("A", new Vector3(0f, 0.25f, 0f));
        var c = Box("C", new Vector3(2f, 0.5f, 0f));
        var colA = a.GetComponent<BoxCollider>()!;
        var colC = c.GetComponent<BoxCollider>()!;
        // Three pairs among three colliders: destroying A must drop the two that contain it and
        // keep the pair of C and the ground.
        Physics.IgnoreCollision(colA, ground);
        Physics.IgnoreCollision(colC, ground);
        Physics.IgnoreCollision(colA, colC);
        EngineObject.Destroy(a.GameObject);
        host.Step(0.5);
        Assert.False(Physics.GetIgnoreCollision(colA, ground));
        Assert.False(Physics.GetIgnoreCollision(colA, colC));
        Assert.True(Physics.GetIgnoreCollision(colC, ground));
        Assert.True(c.Transform.Position.Y < -0.3f, "C still falls through the ground");

        // C is solid to the ground again only once its own pair is cleared by hand.
        Physics.IgnoreCollision(colC, ground, false);
        c.Transform.Position = new Vector3(2f, 0.5f, 0f);
        c.Velocity = Vector3.Zero;
        host.Step(1.0);
        Assert.InRange(c.Transform.Position.Y, 0.2f, 0.3f);
    }
}
