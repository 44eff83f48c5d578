/*
 * Tests what happens when callbacks themselves destroy, create, load or throw. Private components
 * and event handlers do so in the middle of engine work, and the test then counts or lists what
 * ran, stepping the HeadlessHost's frames where needed. The counts catch callbacks that run twice,
 * and the lists show the order of scene events. Other tests cover subtrees moved between the
 * active and the kept scene, and coroutines whose wait condition throws.
 */
using System.Collections;
using Marrowsteel.Engine.Hosts;
using Xunit;

namespace Marrowsteel.Engine.Tests.Scene;

/// <summary>Destroys, loads and reparents started from inside callbacks of another destroy or load.</summary>
public class TeardownTests
{
    public TeardownTests() => Platform.Log.WriteToConsole = false;

    private sealed class KillsParentOnDestroy : Component
    {
        public int Destroys;
        public bool Immediate;

        protected override void OnDestroy()
        {
            Destroys++;
            var parent = Transform.Parent;
            // A root has no parent to destroy, so it is counted and nothing more.
            if (parent == null)
                return;
            if (Immediate)
                EngineObject.DestroyImmediate(parent.GameObject);
            else
                EngineObject.Destroy(parent.GameObject);
        }
    }

    /// <summary>
    /// Destroying child calls its OnDestroy, which destroys parent, whose teardown reaches child
    /// again and also sibling, which asks for parent's destruction once more. Both counters must
    /// still end at 1. The two flags choose whether this starts within a frame or outside one, and
    /// whether child uses DestroyImmediate on parent.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AnOnDestroyThatDestroysItsParentRunsOnce(bool inFrame, bool immediate)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var k = child.AddComponent<KillsParentOnDestroy>();
        k.Immediate = immediate;
        var sibling = new GameObject("sibling").AddComponent<KillsParentOnDestroy>();
        sibling.Transform.SetParent(parent.Transform);
        if (inFrame)
        {
            host.Runtime.AddSystem(new OneShotLate(() => EngineObject.Destroy(child)));
            host.StepFrames(1);
        }
        else
        {
            // No frame is stepped on this path, so even the plain Destroy of parent, made outside
            // a frame, has to be carried out by the time this call returns.
            EngineObject.DestroyImmediate(child);
        }
        Assert.Equal(1, k.Destroys);
        Assert.Equal(1, sibling.Destroys);
        Assert.True(parent == null);
    }

    private sealed class OneShotLate(Action action) : ILateFrameSystem
    {
        /// <summary>
        /// Set to null after the first call, so later frames do nothing.
        /// </summary>
        private Action? pending = action;

        public void LateFrame()
        {
            pending?.Invoke();
            pending = null;
        }
    }

    private sealed class SpawnsOnDestroy : Component
    {
        protected override void OnDestroy() => new GameObject("debris").AddComponent<Counter>();
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// Static because the test holds no reference to the debris that carries this component.
        /// </summary>
        public static int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void ObjectsSpawnedWhileASceneUnloadsGoWithItAndUnloadHandlersBuildIntoTheNext()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("TearA", _ => new GameObject("a").AddComponent<SpawnsOnDestroy>());
        SceneManager.Register("TearB", _ => new GameObject("b"));
        host.LoadScene("TearA");
        SceneManager.SceneUnloaded += s =>
        {
            if (s.Name == "TearA")
                new GameObject("note");
        };
        host.LoadScene("TearB");
        // Zeroed after the load, so any count comes from debris that outlived TearA and was
        // updated in the three frames.
        Counter.Updates = 0;
        host.StepFrames(3);
        Assert.Equal(0, Counter.Updates);
        Assert.Null(EngineObject.FindObjectOfType<Counter>(true));
        Assert.DoesNotContain(host.Runtime.AllObjects(true), o => o.Name == "debris");
        // What an unload handler creates belongs to the scene that follows.
        Assert.Equal("TearB", GameObject.Find("note")!.Scene.Name);
    }

    [Fact]
    public void ALoadAskedForBySceneLoadedRunsAfterTheFirstLoadsEvents()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("ChainA", _ => new GameObject("a"));
        SceneManager.Register("ChainB", _ => new GameObject("b"));
        var seen = new List<string>();
        SceneManager.SceneLoaded += (s, _) =>
        {
            if (s.Name == "ChainA")
                SceneManager.LoadScene("ChainB");
        };
        // Subscribed second, so it runs after the request for ChainB. If that load ran at once,
        // the list would begin with ChainB/ChainB and go on with ChainA/ChainB.
        SceneManager.SceneLoaded += (s, _) => seen.Add(s.Name + "/" + SceneManager.GetActiveScene().Name);
        SceneManager.LoadScene("ChainA");
        host.StepFrames(1);
        Assert.Equal(new[] { "ChainA/ChainA", "ChainB/ChainB" }, seen);
        Assert.Equal("ChainB", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void AThrowingSceneEventHandlerNeitherStopsTheOthersNorTheLoad()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Throwing", _ => new GameObject("t"));
        var seen = new List<string>();
        // Each throwing handler is added ahead of a recording one, so the entries appear only if
        // an exception from one handler does not keep the next from running.
        SceneManager.ActiveSceneChanged += (_, _) => throw new InvalidOperationException("changed");
        SceneManager.ActiveSceneChanged += (_, n) => seen.Add("changed " + n.Name);
        SceneManager.SceneLoaded += (_, _) => throw new InvalidOperationException("loaded");
        SceneManager.SceneLoaded += (s, _) => seen.Add("loaded " + s.Name);

        var op = SceneManager.LoadSceneAsync("Throwing")!;
        op.Completed += _ => throw new InvalidOperationException("completed");
        op.Completed += _ => seen.Add("completed");
        host.StepFrames(3);

        Assert.True(op.IsDone);
        Assert.Equal(new[] { "changed Throwing", "loaded Throwing", "completed" }, seen);
    }

    [Fact]
    public void ReparentedSubtreesTakeTheirNewParentsScene()
    {
        using var host = new HeadlessHost();
        var kept = new GameObject("kept");
        var keptChild = new GameObject("keptChild");
        keptChild.Transform.SetParent(kept.Transform);
        GameObject.DontDestroyOnLoad(kept);
        var local = new GameObject("local");
        var localChild = new GameObject("localChild");
        localChild.Transform.SetParent(local.Transform);

        kept.Transform.SetParent(local.Transform);
        // The check is on the child, not on the object that was moved, so the new scene must
        // spread down the subtree.
        Assert.Equal(SceneManager.GetActiveScene(), keptChild.Scene);

        var anchor = new GameObject("anchor");
        GameObject.DontDestroyOnLoad(anchor);
        local.Transform.SetParent(anchor.Transform);
        Assert.Same(host.Runtime.KeptScene, localChild.Scene);
        // keptChild now sits three levels below anchor, through local and kept, so the change must
        // reach deep descendants too.
        Assert.Same(host.Runtime.KeptScene, keptChild.Scene);
    }

    private sealed class Throws : Component
    {
        public bool LateRan;
        public bool OtherResumed;

        protected override void Start()
        {
            StartCoroutine(Broken());
            StartCoroutine(Fine());
        }

        private IEnumerator Broken()
        {
            yield return null;
            // The first yield lets a frame pass; the exception then comes from evaluating the
            // condition, not from this method's own body.
            yield return new WaitUntil(() => throw new InvalidOperationException("boom"));
        }

        private IEnumerator Fine()
        {
            yield return null;
            yield return null;
            yield return null;
            OtherResumed = true;
        }

        /// <summary>
        /// Holds the result of the latest call, so it ends true only if LateUpdate still runs past
        /// frame 3, after Broken has failed.
        /// </summary>
        protected override void LateUpdate() => LateRan = Engine.Time.FrameCount > 3;
    }

    [Fact]
    public void AThrowingWaitConditionEndsOnlyItsRoutine()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").AddComponent<Throws>();
        host.StepFrames(6);
        Assert.True(t.OtherResumed);
        Assert.True(t.LateRan);
    }
}
