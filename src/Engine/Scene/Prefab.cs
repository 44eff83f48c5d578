using System.Numerics;

namespace Marrowsteel.Engine;

/// <summary>
/// A template: a named factory for an object tree. Instances are named name + "(Clone)", and the
/// components of the whole tree are created (Awake) only once the tree is complete, then enabled.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> build;

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null) => Instantiate(null, null, parent);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate((Vector3?)position, rotation, parent);

    private GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var rt = Runtime.Current;
        rt.BeginDeferAwake();
        GameObject go;
        try
        {
            go = new GameObject(Name + "(Clone)");
            if (parent != null)
                go.Transform.SetParent(parent, false);
            if (position.HasValue)
                go.Transform.Position = position.Value;
            if (rotation.HasValue)
                go.Transform.Rotation = rotation.Value;
            build(go);
        }
        finally
        {
            rt.EndDeferAwake();
        }
        return go;
    }

    /// <summary>Builds the tree under an existing object, with the same deferred creation rule.</summary>
    public void BuildInto(GameObject root)
    {
        var rt = Runtime.Current;
        rt.BeginDeferAwake();
        try
        {
            build(root);
        }
        finally
        {
            rt.EndDeferAwake();
        }
    }
}
