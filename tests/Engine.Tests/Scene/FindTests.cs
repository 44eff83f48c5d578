/*
 * Exercises lookup by name, tag, type and path on small object trees. Each test opens a
 * HeadlessHost before it creates objects and disposes it at the end. One test reorders and
 * deactivates objects to see how the results change; the other replaces the scene to see that a
 * kept object is still found.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Xunit;

namespace Marrowsteel.Engine.Tests.Scene;

public class FindTests
{
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void FindsWalkDepthFirstInChildOrderAndSkipInactiveObjects()
    {
        using var host = new HeadlessHost();
        // root ─ a ─ x(target #1, depth 2)
        //      └ target (#2, depth 1, comes after a's subtree)
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var deep = new GameObject("target");
        deep.Transform.SetParent(a.Transform);
        var shallow = new GameObject("target");
        shallow.Transform.SetParent(root.Transform);
        deep.AddComponent<Marker>();
        shallow.AddComponent<Marker>();

        Assert.Same(deep, GameObject.Find("target"));
        Assert.Same(deep.GetComponent<Marker>(), root.GetComponentInChildren<Marker>());
        Assert.Equal(new[] { deep, shallow }, root.GetComponentsInChildren<Marker>().Select(m => m.GameObject));

        // deep is a's sole child, so index 0 leaves it in place; moving a to index 1 is what
        // matters. root's children become shallow, a, and the walk now meets shallow first.
        deep.Transform.SetSiblingIndex(0);
        a.Transform.SetSiblingIndex(1);
        Assert.Same(shallow, GameObject.Find("target"));

        shallow.SetActive(false);
        Assert.Same(deep, GameObject.Find("target"));
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Same(deep.Transform, root.Transform.Find("a/target"));
        // The parent search starts at the object itself: root's first active Marker is deep's own,
        // and deep finds that same one without climbing.
        Assert.Same(root.GetComponentInChildren<Marker>(), deep.GetComponentInParent<Marker>());
    }

    [Fact]
    public void KeptObjectsAreFoundByNameTagAndType()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("FindEmpty", _ => { });
        var kept = new GameObject("keeper") { Tag = "Keep" };
        kept.AddComponent<Marker>();
        // Must come before the load, which destroys objects still in the outgoing scene.
        GameObject.DontDestroyOnLoad(kept);
        host.LoadScene("FindEmpty");

        Assert.Same(kept, GameObject.Find("keeper"));
        Assert.Same(kept, GameObject.FindWithTag("Keep"));
        Assert.Same(kept.GetComponent<Marker>(), EngineObject.FindObjectOfType<Marker>());
        Assert.Equal(SceneManager.KeptSceneName, kept.Scene.Name);
    }
}
