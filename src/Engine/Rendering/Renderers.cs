using System.Numerics;

namespace Marrowsteel.Engine.Rendering;

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Same as <see cref="Mesh"/>: there is no separate instance copy.</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}

/// <summary>Base of components the camera pass draws.</summary>
public abstract class Renderer : Component
{
    private Material[] materials = [];

    /// <summary>One material a sub-mesh; the last one repeats for extra sub-meshes.</summary>
    public Material[] Materials
    {
        get => materials;
        set => materials = value ?? [];
    }

    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null)
                materials = [];
            else if (materials.Length == 0)
                materials = [value];
            else
                materials[0] = value;
        }
    }

    /// <summary>Same as <see cref="Material"/>: materials are shared objects already.</summary>
    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>Drawn into the shadow map only, not by the cameras: the object throws its shadow while something else shows it.</summary>
    public bool ShadowsOnly { get; set; }

    public bool ReceiveShadows { get; set; } = true;

    protected override void OnEnable() => RenderWorld.Current.Renderers.Add(this);

    protected override void OnDisable() => RenderWorld.Current.Renderers.Remove(this);

    /// <summary>The mesh this renderer draws, or null.</summary>
    public Mesh? Mesh => DrawMesh;

    internal abstract Mesh? DrawMesh { get; }

    internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    /// <summary>The group this renderer is drawn with this frame, or null when it draws on its own.</summary>
    internal DynamicBatches.Batch? Batch { get; set; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    internal override Mesh? DrawMesh
    {
        get
        {
            if (filter == null)
                filter = GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    /// <summary>Adds a mesh filter and renderer to an object in one call.</summary>
    public static MeshRenderer Attach(GameObject go, Mesh mesh, params Material[] materials)
    {
        var f = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        f.Mesh = mesh;
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        r.Materials = materials;
        return r;
    }
}
