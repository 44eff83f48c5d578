using System.Numerics;
using Marrowsteel.Engine;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>Copies of one effect template, made up front and taken in turn, so a hit spawns nothing new.</summary>
public sealed class EffectPool
{
    private readonly Prefab template;
    private readonly Transform parent;
    private readonly Stack<GameObject> free = new();

    public EffectPool(Prefab template, Transform parent, int prefill)
    {
        this.template = template;
        this.parent = parent;
        for (var i = 0; i < prefill; i++)
            free.Push(Create());
    }

    public int FreeCount => free.Count;

    private GameObject Create()
    {
        var go = template.Instantiate(parent);
        go.SetActive(false);
        var impact = go.GetComponent<MetalImpact>() ?? go.AddComponent<MetalImpact>();
        impact.pool = this;
        return go;
    }

    /// <summary>Shows the next free copy at the position; an empty pool makes one more.</summary>
    public GameObject Spawn(Vector3 position)
    {
        var go = free.Count > 0 ? free.Pop() : Create();
        while (go == null)
            go = free.Count > 0 ? free.Pop() : Create();
        go.Transform.Position = position;
        go.SetActive(true);
        return go;
    }

    public void Return(GameObject go)
    {
        if (go == null)
            return;
        go.SetActive(false);
        free.Push(go);
    }
}
