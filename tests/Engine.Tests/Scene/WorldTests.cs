/*
 * Runs several engine worlds in one process and checks that none disturbs another. RunAlone gives
 * the reference: a tumbling box is stepped in a world of its own and reduced to a Fingerprint,
 * which worlds stepped in turn, on other threads or beside a disposed one must match exactly.
 * Static calls such as GameObject.Find and Time.FrameCount act on World.Current, which a new host
 * sets to its own world, so the order in which hosts and objects are created matters.
 * ProcessCurrentWorldTests repeats the shared scenarios with one current world for the whole
 * process.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Xunit;

namespace Marrowsteel.Engine.Tests.Scene;

/// <summary>Several worlds in one process: each keeps its objects, clocks, events, random stream and physics.</summary>
public class WorldTests
{
    public WorldTests() => Platform.Log.WriteToConsole = false;

    /// <summary>A tilted box dropped onto a floor, so the run goes through contacts and a tumble.</summary>
    private static Rigidbody Drop(string name)
    {
        var floor = new GameObject("Floor").AddComponent<BoxCollider>();
        floor.Size = new Vector3(10f, 1f, 10f);
        // Half the height below zero puts the floor's top face at y = 0.
        floor.Center = new Vector3(0f, -0.5f, 0f);
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, 1.5f, 0f);
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.2f);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.2f, 0.6f);
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>Exact bits of the pose and of the world's next random number, so "the same" means bit for bit.</summary>
    private static string Fingerprint(HeadlessHost host, Rigidbody body)
    {
        // The clock and the random stream are read through static members, so the host's world
        // must be current here even if another host was made later.
        using var scope = host.World.MakeCurrent();
        var p = body.Transform.Position;
        var q = body.Transform.Rotation;
        // Integer bit patterns show a difference in the last bit that formatted floats might hide.
        return string.Join(",", new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(BitConverter.SingleToInt32Bits))
            + " frame " + Engine.Time.FrameCount + " random " + GameRandom.NextSeed();
    }

    private static string RunAlone(int frames)
    {
        // At 200 frames a second each frame lasts 0.005 s, the length of one default fixed step.
        using var host = new HeadlessHost(200);
        var body = Drop("Box");
        host.StepFrames(frames);
        return Fingerprint(host, body);
    }

    [Fact]
    public void TwoHostsSideBySideKeepTheirObjectsClocksEventsAndPhysicsApart() => SideBySide();

    internal static void SideBySide()
    {
        // The frame counts must agree for the fingerprints to match: 300 alone, 100 + 200 in the
        // first host and 200 + 100 in the second.
        var alone = RunAlone(300);
        using var a = new HeadlessHost(200);
        var loadsInA = 0;
        // Subscribed while the first world is current, so a load in the second world must not
        // reach this handler.
        SceneManager.SceneLoaded += (_, _) => loadsInA++;
        var bodyA = Drop("Box A");
        // Both worlds create a floor, a box and then this marker. The ids match only while that
        // sequence stays the same in both.
        var idInA = new GameObject("Marker").GetInstanceID();
        a.StepFrames(100);

        using var b = new HeadlessHost(200);
        SceneManager.Register("WorldTests.Empty", _ => { });
        b.LoadScene("WorldTests.Empty");
        Assert.Equal(0, loadsInA);
        var bodyB = Drop("Box B");
        Assert.Equal(idInA, new GameObject("Marker").GetInstanceID());
        Assert.Null(GameObject.Find("Box A"));
        Assert.Equal(0, Engine.Time.FrameCount);

        // Interleaved frame by frame, each as if it ran alone.
        for (var i = 0; i < 200; i++)
        {
            a.StepFrames(1);
            b.StepFrames(1);
        }
        // Makes up for the 100 frames the first host ran before this one existed.
        b.StepFrames(100);
        Assert.Equal(alone, Fingerprint(a, bodyA));
        Assert.Equal(alone, Fingerprint(b, bodyB));
    }

    [Fact]
    public void AWorldDisposedWhileAnotherRunsLeavesTheOtherUntouched() => DisposedBeside();

    internal static void DisposedBeside()
    {
        var alone = RunAlone(300);
        // Has no using, because it is disposed by hand in the middle of the run.
        var a = new HeadlessHost(200);
        var bodyA = Drop("Box");
        using var b = new HeadlessHost(200);
        var bodyB = Drop("Box");
        for (var i = 0; i < 150; i++)
        {
            a.StepFrames(1);
            b.StepFrames(1);
        }
        a.Dispose();
        // The variable still holds its reference, so this can be true only through the type's own
        // == operator, which reports an ended object as null. Assert.Null would look at the bare
        // reference.
        Assert.True(bodyA == null);
        Assert.True(bodyB != null);
        Assert.Same(b.World, World.Current);
        b.StepFrames(150);
        Assert.Equal(alone, Fingerprint(b, bodyB));
    }

    [Fact]
    public void WorldsOnParallelThreadsRunAsEachRunsAlone()
    {
        var alone = RunAlone(400);
        var results = new string[4];
        // Each thread writes only its own slot, so the array needs no lock, and the joins below
        // make the results ready to read.
        var threads = Enumerable.Range(0, results.Length)
            .Select(i => new Thread(() => results[i] = RunAlone(400)))
            .ToArray();
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();
        Assert.All(results, r => Assert.Equal(alone, r));
    }

    /// <summary>Writes every contact and trigger event its object gets into one shared log, in call order.</summary>
    private sealed class EventLog : Component, ICollisionListener, ITriggerListener
    {
        /// <summary>
        /// Must be set right after AddComponent, before the first step can deliver an event.
        /// </summary>
        public List<string> Lines = null!;

        public void OnCollisionEnter(Collision collision) => Lines.Add(Name + " enters " + collision.Collider!.Name);

        public void OnCollisionExit(Collision collision) => Lines.Add(Name + " leaves " + collision.Collider!.Name);

        public void OnTriggerEnter(Collider other) => Lines.Add(Name + " overlaps " + other.Name);
    }

    /// <summary>A shower of boxes through a trigger onto a floor, every object logging its events.</summary>
    private static List<string> EventOrder()
    {
        using var host = new HeadlessHost(200);
        var lines = new List<string>();
        var floor = new GameObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 1f, 10f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<EventLog>().Lines = lines;
        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(0f, 1f, 0f);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(3f, 0.2f, 3f);
        trigger.IsTrigger = true;
        gate.AddComponent<EventLog>().Lines = lines;
        for (var i = 0; i < 24; i++)
        {
            var go = new GameObject("Box" + i);
            // Positions come from the index alone, so both runs start alike. Box 7, for example,
            // gets x = (2 - 2) * 0.3 = 0, y = 3.25 and z = 0, and all start above the gate, whose
            // top is at 1.1.
            go.Transform.Position = new Vector3((i % 5 - 2) * 0.3f, 1.5f + i * 0.25f, (i % 3 - 1) * 0.3f);
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0.1f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.4f);
            go.AddComponent<Rigidbody>();
            go.AddComponent<EventLog>().Lines = lines;
        }
        host.StepFrames(600);
        return lines;
    }

    [Fact]
    public void ContactAndTriggerEventsComeInTheSameOrderWhateverTheProcessBuiltBefore()
    {
        var first = EventOrder();
        // Physics bodies made elsewhere in the process move the physics library's own shape ids on.
        using (var other = new HeadlessHost())
        {
            for (var i = 0; i < 357; i++)
                new GameObject("Other").AddComponent<SphereCollider>().GameObject.AddComponent<Rigidbody>();
            other.StepFrames(1);
        }
        var second = EventOrder();
        // Two empty or very short lists would be equal without proving anything about order.
        Assert.True(first.Count > 100, "too few events to show an order: " + first.Count);
        Assert.Equal(first, second);
    }

    [Fact]
    public void AScopeMakesAWorldCurrentAndRestoresThePreviousOne()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Assert.Same(b.World, World.Current);
        using (a.World.MakeCurrent())
        {
            Assert.Same(a.World, World.Current);
            Assert.Same(a.Runtime, Runtime.Current);
        }
        Assert.Same(b.World, World.Current);
        a.StepFrames(3);
        Assert.Same(b.World, World.Current);
        // The second world is current, so this reads its clock, which the three frames of the
        // first must not have moved.
        Assert.Equal(0, Engine.Time.FrameCount);
    }
}

/// <summary>The game's way: one current world for the whole process, the worlds side by side on one thread.</summary>
[Collection(ProcessWideState.Name)]
public class ProcessCurrentWorldTests
{
    [Fact]
    public void WithOneCurrentWorldForTheProcessHostsSideBySideAndOneDisposedBesideTheOtherStayApart()
    {
        // This switch is static and affects every thread, so the finally block must put it back
        // even when a scenario fails. The parallel-thread test depends on each thread having its
        // own current world.
        World.CurrentPerThread = false;
        try
        {
            WorldTests.SideBySide();
            WorldTests.DisposedBeside();
        }
        finally
        {
            World.CurrentPerThread = true;
        }
    }

    [Fact]
    public void InAProcessThatNeverMakesWorldsCurrentPerThreadHostsStayApartAndEndedWorldsLeaveTheClocks()
    {
        using var child = OneWorldProgram.Start();
        // The output is drained before waiting for the exit, because a child that fills its output
        // pipe would block and not end.
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(120_000));
        Assert.Equal("ok", output.Trim());
        Assert.Equal(0, child.ExitCode);
    }
}
