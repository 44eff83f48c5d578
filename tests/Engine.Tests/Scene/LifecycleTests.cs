/*
 * Pins down when the engine calls a component's callbacks by comparing a journal of them with an
 * expected sequence. Tests attach a Probe to objects in a HeadlessHost, then load scenes, change
 * activity or parents, or step frames, and read Probe.Journal. That list is static and shared
 * between tests, so the LifecycleTests constructor empties it, and some tests clear it again
 * midway to drop set-up entries. Small helper components act from inside a callback where the
 * timing matters.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Xunit;

namespace Marrowsteel.Engine.Tests.Scene;

/// <summary>Records every callback it gets into a shared journal.</summary>
internal sealed class Probe : Component
{
    public static readonly List<string> Journal = new();

    private string Id => GameObject.Name;

    protected override void Awake() => Journal.Add(Id + ".Awake");

    protected override void OnEnable() => Journal.Add(Id + ".OnEnable");

    protected override void Start() => Journal.Add(Id + ".Start");

    protected override void Update()
    {
        // Recorded once until the journal is next cleared, so an expected sequence stays the same
        // however many frames are stepped.
        if (!Journal.Contains(Id + ".Update"))
            Journal.Add(Id + ".Update");
    }

    protected override void FixedUpdate()
    {
        if (!Journal.Contains(Id + ".FixedUpdate"))
            Journal.Add(Id + ".FixedUpdate");
    }

    protected override void OnDisable() => Journal.Add(Id + ".OnDisable");

    protected override void OnDestroy() => Journal.Add(Id + ".OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one of them and no
    /// entries carry over.
    /// </summary>
    public LifecycleTests()
    {
        Probe.Journal.Clear();
        Platform.Log.WriteToConsole = false;
    }

    [Fact]
    public void SceneLoadRunsCreationThenEventsThenStartAndDestroysOnlyUnkeptObjects()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("LifeA", _ =>
        {
            new GameObject("a").AddComponent<Probe>();
            var kept = new GameObject("kept");
            kept.AddComponent<Probe>();
            GameObject.DontDestroyOnLoad(kept);
        });
        SceneManager.Register("LifeB", _ =>
        {
            var b = new GameObject("b");
            b.AddComponent<Probe>();
            // Awake of a whole scene runs after it is built, so this child exists when b wakes.
            new GameObject("b-child").Transform.SetParent(b.Transform);
        });
        SceneManager.ActiveSceneChanged += (_, s) => Probe.Journal.Add("changed:" + s.Name);
        SceneManager.SceneLoaded += (s, _) => Probe.Journal.Add("loaded:" + s.Name);

        host.LoadScene("LifeA");
        host.StepFrames(1);
        // Drops LifeA's entries, its scene events and the Start of both probes included, so that
        // the indexes below count from the second load.
        Probe.Journal.Clear();

        host.LoadScene("LifeB");
        // The kept object adds nothing here: it is neither torn down nor woken again. a is torn
        // down before b wakes, and the scene events come only once b is enabled.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy", "b.Awake", "b.OnEnable", "changed:LifeB", "loaded:LifeB" }, Probe.Journal);

        host.StepFrames(1);
        // The load left six entries at indexes 0 to 5, so index 6 is the first thing the frame
        // recorded: b starts before any fixed step or update, those of the kept object included.
        Assert.Equal("b.Start", Probe.Journal[6]);
        // Needed before the order check: IndexOf gives -1 for a missing entry, which would count
        // as earlier than b.Update.
        Assert.Contains("b.FixedUpdate", Probe.Journal);
        Assert.True(Probe.Journal.IndexOf("b.FixedUpdate") < Probe.Journal.IndexOf("b.Update"));
        Assert.NotNull(GameObject.Find("kept"));
        Assert.Null(GameObject.Find("a"));
        Assert.Equal("LifeB", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void UnknownSceneIsRefusedAndTheCurrentSceneKeepsRunning()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Stay", _ => new GameObject("stay").AddComponent<Probe>());
        host.LoadScene("Stay");
        using var log = new ErrorRecorder();

        Assert.False(SceneManager.LoadScene("NoSuchScene"));
        Assert.Null(SceneManager.LoadSceneAsync("NoSuchScene"));
        host.StepFrames(2);

        Assert.Equal(2, log.Errors.Count);
        Assert.Equal("Stay", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("stay"));
    }

    [Fact]
    public void AsyncLoadReportsProgressBeforeDone()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("AsyncTarget", _ => new GameObject("target"));
        var op = SceneManager.LoadSceneAsync("AsyncTarget")!;
        // Holds the load short of activation: progress stops at 0.9 and target does not exist
        // until the flag is set back and a frame is stepped.
        op.AllowSceneActivation = false;
        host.StepFrames(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("target"));

        op.AllowSceneActivation = true;
        host.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.Find("target"));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameThenTheObjectTestsAsAbsent()
    {
        using var host = new HeadlessHost();
        var victim = new GameObject("victim");
        var probe = victim.AddComponent<Probe>();
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = victim;
        host.StepFrames(1);

        Assert.True(killer.SawAliveAfterDestroy);
        Assert.False(victim.IsAlive);
        // The variable still holds a reference; the engine's conversion to bool and its == report
        // a destroyed object as absent.
        Assert.False(victim);
        Assert.True(victim == null);
        Assert.True(probe == null);
        Assert.Null(GameObject.Find("victim"));
        Assert.Equal(new[] { "victim.Awake", "victim.OnEnable", "victim.Start", "victim.FixedUpdate", "victim.Update", "victim.OnDisable", "victim.OnDestroy" },
            Probe.Journal.Where(x => x.StartsWith("victim")));
    }

    private sealed class Killer : Component
    {
        public GameObject? Target;
        public bool SawAliveAfterDestroy;

        protected override void Update()
        {
            // Target compares equal to null once destroyed, and the flag stops a second Destroy
            // after the first has been observed.
            if (Target == null || SawAliveAfterDestroy)
                return;
            Destroy(Target);
            // Read in the same callback as the Destroy, when both the reference and the lookup by
            // name must still find the object.
            SawAliveAfterDestroy = Target != null && GameObject.Find("victim") != null;
        }
    }

    [Fact]
    public void DeactivationDisablesTheSubtreeAndReactivationEnablesWithoutSecondAwakeOrStart()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        host.StepFrames(1);
        Probe.Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        host.StepFrames(1);

        // The filter removes c.Update and c.FixedUpdate, as both end in Update; a repeated Awake
        // or Start would remain and fail the comparison.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, Probe.Journal.Where(e => !e.EndsWith("Update")));
    }

    [Fact]
    public void ComponentsAddedToAnInactiveObjectWakeWhenItIsActivated()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("late");
        go.SetActive(false);
        go.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);
        go.SetActive(true);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void PrefabInstancesAreNamedCloneAndWakeAfterTheWholeTreeExists()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        var prefab = new Prefab("Crate", root =>
        {
            // Seen is set after AddComponent returns and Lid is attached later still, so an Awake
            // run inside AddComponent would meet a null list. The expected count of 1 per instance
            // needs Awake to wait for the finished tree.
            root.AddComponent<ChildCounter>().Seen = seen;
            new GameObject("Lid").Transform.SetParent(root.Transform);
        });
        var a = prefab.Instantiate();
        var b = prefab.Instantiate(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);

        Assert.Equal("Crate(Clone)", a.Name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.Transform.Position);
        Assert.Equal(new[] { 1, 1 }, seen);
    }

    private sealed class ChildCounter : Component
    {
        public List<int> Seen = null!;

        protected override void Awake() => Seen.Add(Transform.ChildCount);
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectDisablesAndBackEnables()
    {
        using var host = new HeadlessHost();
        var off = new GameObject("off");
        off.SetActive(false);
        var c = new GameObject("c");
        c.AddComponent<Probe>();
        host.StepFrames(1);
        Probe.Journal.Clear();

        c.Transform.SetParent(off.Transform);
        Assert.False(c.ActiveInHierarchy);
        // No frame is stepped after the journal is cleared, so both entries come from the
        // SetParent calls themselves.
        c.Transform.SetParent(null);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, Probe.Journal);
    }

    private sealed class AddsProbe : Component
    {
        protected override void Update()
        {
            if (GameObject.GetComponent<Probe>() == null)
                GameObject.AddComponent<Probe>();
        }
    }

    [Fact]
    public void AComponentAddedDuringUpdateStartsBeforeItsFirstStepAndUpdateNextFrame()
    {
        using var host = new HeadlessHost();
        new GameObject("a").AddComponent<AddsProbe>();
        host.StepFrames(1);
        // Awake and OnEnable run in the frame that adds the probe, while Start waits for the next
        // one and there precedes the fixed step.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Journal);
        host.StepFrames(1);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update" }, Probe.Journal);
    }
}
