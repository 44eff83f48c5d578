using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// Owns the four paint textures of one fighter's body: every body mesh lays its UVs in its own cell of
/// the player texture, so the hip's paintable mesh and the sub-meshes of the other parts share them.
/// Each part's material shows the mask over its colour.
/// </summary>
public sealed class PaintableMesh : Component, IPaintable
{
    public const string MaskTextureProperty = Material.MaskTextureProperty;

    public int textureSize = RenderTexture.MaxSize;
    public readonly List<PaintableSubMesh> subMeshes = new();
    public BloodPaintReceiver? bloodPaintReceiver;
    private bool created;
    private readonly MaskBinding binding = new();

    public float UvOffset { get; set; } = 1f;

    public RenderTexture? PaintTarget { get; private set; }

    public RenderTexture? UvIslandTexture { get; private set; }

    public RenderTexture? MaskTexture { get; private set; }

    public RenderTexture? SupportTexture { get; private set; }

    public Renderer? PaintRenderer { get; private set; }

    public bool IsCreated => created;

    protected override void Start()
    {
        PaintRenderer = GetComponent<Renderer>();
        PaintTarget = Make("PaintTarget", RenderTextureFormat.RGBA8);
        MaskTexture = Make("MaskTexture", RenderTextureFormat.RGBA8);
        SupportTexture = Make("SupportTexture", RenderTextureFormat.RGBA8);
        UvIslandTexture = Make("UvIslandTexture", RenderTextureFormat.R8);
        created = true;
        binding.Bind(PaintRenderer, MaskTexture);
        foreach (var sub in subMeshes)
            if (sub != null)
                sub.Link(this);
        TexturePainter.instance.PrepareUV(this);
        if (bloodPaintReceiver != null)
            bloodPaintReceiver.paintable = this;
    }

    private RenderTexture Make(string name, RenderTextureFormat format) =>
        new(textureSize, textureSize, format, depth: false) { Name = GameObject.Name + name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };

    // A change of skin dresses the part in other materials: they show the mask too.
    protected override void LateUpdate()
    {
        if (created)
            binding.Refresh(PaintRenderer, MaskTexture);
    }

    protected override void OnDestroy()
    {
        if (!created)
            return;
        created = false;
        PaintTarget?.Release();
        MaskTexture?.Release();
        SupportTexture?.Release();
        UvIslandTexture?.Release();
    }
}

/// <summary>Paints another renderer of the same body into its owner's textures.</summary>
public sealed class PaintableSubMesh : Component, IPaintable
{
    public PaintableMesh? owner;
    public BloodPaintReceiver? bloodPaintReceiver;
    private readonly MaskBinding binding = new();

    public float UvOffset
    {
        get => owner != null ? owner.UvOffset : 1f;
        set
        {
            if (owner != null)
                owner.UvOffset = value;
        }
    }

    public RenderTexture? PaintTarget => owner?.PaintTarget;

    public RenderTexture? UvIslandTexture => owner?.UvIslandTexture;

    public RenderTexture? MaskTexture => owner?.MaskTexture;

    public RenderTexture? SupportTexture => owner?.SupportTexture;

    public Renderer? PaintRenderer { get; private set; }

    /// <summary>Takes its renderer, shows the owner's mask on it and binds itself to its receiver; the owner calls it at its start.</summary>
    public void Link(PaintableMesh paintableOwner)
    {
        owner = paintableOwner;
        PaintRenderer = GetComponent<Renderer>();
        binding.Bind(PaintRenderer, paintableOwner.MaskTexture);
        if (bloodPaintReceiver != null)
            bloodPaintReceiver.paintable = this;
    }

    protected override void LateUpdate()
    {
        if (owner != null)
            binding.Refresh(PaintRenderer, owner.MaskTexture);
    }
}

/// <summary>Keeps a renderer's materials showing a mask, across changes of material.</summary>
internal sealed class MaskBinding
{
    private Material? bound;

    public void Bind(Renderer? renderer, Texture? mask)
    {
        bound = null;
        if (renderer == null || mask == null)
            return;
        foreach (var m in renderer.Materials)
            m?.SetTexture(PaintableMesh.MaskTextureProperty, mask);
        bound = renderer.Material;
    }

    public void Refresh(Renderer? renderer, Texture? mask)
    {
        if (renderer != null && !ReferenceEquals(renderer.Material, bound))
            Bind(renderer, mask);
    }
}
