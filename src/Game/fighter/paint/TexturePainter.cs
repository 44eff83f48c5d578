using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// Paints blood into the textures of paintable meshes on the GPU: the positions go to the paint shader
/// as a data texture, the mesh is drawn at its UVs into its paint target, the result is kept as the next
/// pass's starting point and copied, with its island seams filled, into the mask its material shows.
/// One a world, made on first use.
/// </summary>
public sealed class TexturePainter : SingleAccessPoint<TexturePainter>
{
    public const int MaxPositions = 1000;
    public const string TooManyPointsMessage = "Too many draw points!";

    public static readonly Color DefaultColor = new(1f, 0f, 0f, 1f);

    public const string PrepareUVProperty = "_PrepareUV";
    public const string PainterPositionsProperty = "_PainterPositions";
    public const string PainterPositionCountProperty = "_PainterPositionCount";
    public const string HardnessProperty = "_Hardness";
    public const string StrengthProperty = "_Strength";
    public const string RadiusProperty = "_Radius";
    public const string BlendOpProperty = "_BlendOp";
    public const string PainterColorProperty = "_PainterColor";
    public const string MainTexProperty = "_MainTex";
    public const string OffsetUVProperty = "_OffsetUV";
    public const string UVIslandsProperty = "_UVIslands";
    private const string BoundsMinProperty = "_PainterBoundsMin";
    private const string BoundsMaxProperty = "_PainterBoundsMax";

    public Shader paintShader = PaintShaders.Paint;
    public Shader islandShader = PaintShaders.Island;
    public readonly Vector4[] positions = new Vector4[MaxPositions];

    private Material? paintMaterial;
    private Material? islandMaterial;
    private CommandBuffer? commandBuffer;
    private readonly DataTexture positionTexture = new(MaxPositions) { Name = PainterPositionsProperty };

    public Material PaintMaterial => paintMaterial ??= WithPaintProperties(new Material(paintShader) { Name = "BloodPaint", Blend = BlendMode.Replace });

    public Material IslandMaterial => islandMaterial ??= WithIslandProperties(new Material(islandShader) { Name = "UVIslands" });

    // Every property a pass sets, given its unset value (0, none) when the material is made with the first
    // fighter's layout, so the first blood of a fight adds no entries to the material's tables.
    private static Material WithPaintProperties(Material m)
    {
        foreach (var name in (ReadOnlySpan<string>)[PrepareUVProperty, PainterPositionCountProperty, HardnessProperty, StrengthProperty, RadiusProperty])
            m.SetFloat(name, 0f);
        foreach (var name in (ReadOnlySpan<string>)[PainterColorProperty, BoundsMinProperty, BoundsMaxProperty])
            m.SetVector(name, Vector4.Zero);
        m.SetTexture(PainterPositionsProperty, null);
        m.SetTexture(MainTexProperty, null);
        return m;
    }

    private static Material WithIslandProperties(Material m)
    {
        m.SetFloat(OffsetUVProperty, 0f);
        m.SetTexture(UVIslandsProperty, null);
        return m;
    }

    public CommandBuffer Commands => commandBuffer ??= new CommandBuffer("CommmandBuffer - " + GameObject.Name);

    /// <summary>Renders the paintable's UV layout (its own renderer and its sub-meshes') and clears its paint.</summary>
    public void PrepareUV(PaintableMesh paintable)
    {
        ArgumentNullException.ThrowIfNull(paintable);
        if (paintable.PaintTarget is not { } paint || paintable.MaskTexture is not { } mask ||
            paintable.SupportTexture is not { } support || paintable.UvIslandTexture is not { } islands)
            return;
        var cb = Commands;
        _ = IslandMaterial; // made with the layout too, not at the first blood
        cb.ClearRenderTarget(paint, Color.Clear);
        cb.ClearRenderTarget(mask, Color.Clear);
        cb.ClearRenderTarget(support, Color.Clear);
        PaintMaterial.SetFloat(PrepareUVProperty, 1f);
        cb.ClearRenderTarget(islands, Color.Clear);
        if (paintable.PaintRenderer is { } own)
            cb.DrawRendererUV(islands, own, PaintMaterial, 0);
        foreach (var sub in paintable.subMeshes)
            if (sub != null && sub.PaintRenderer is { } r)
                cb.DrawRendererUV(islands, r, PaintMaterial, 0);
        Run();
    }

    public void Paint(IPaintable paintable, int count, float radius, float hardness, float strength, Color? color = null) =>
        PaintPositions(paintable, positions, count, radius, hardness, strength, color);

    public void PaintPoint(IPaintable paintable, Vector3 point, float radius, float hardness, float strength, Color? color = null)
    {
        positions[0] = new Vector4(point, 0f);
        Paint(paintable, 1, radius, hardness, strength, color);
    }

    public void PaintList(IPaintable paintable, IReadOnlyList<Vector3>? points, float radius, float hardness, float strength, Color? color = null)
    {
        var count = points?.Count ?? 0;
        if (count > MaxPositions)
        {
            Log.Warning(TooManyPointsMessage);
            count = MaxPositions;
        }
        for (var i = 0; i < count; i++)
            positions[i] = new Vector4(points![i], 0f);
        Paint(paintable, count, radius, hardness, strength, color);
    }

    /// <summary>Paints the first <paramref name="count"/> of the caller's positions (at most <see cref="MaxPositions"/>); a missing colour is red.</summary>
    public void PaintPositions(IPaintable paintable, Vector4[] positionArray, int count, float radius, float hardness, float strength, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(paintable);
        ArgumentNullException.ThrowIfNull(positionArray);
        count = Math.Clamp(count, 0, Math.Min(positionArray.Length, MaxPositions));
        var paint = PaintMaterial;
        paint.SetFloat(PrepareUVProperty, 0f);
        positionTexture.SetValues(positionArray, count);
        paint.SetTexture(PainterPositionsProperty, positionTexture);
        paint.SetFloat(PainterPositionCountProperty, count);
        paint.SetFloat(HardnessProperty, hardness);
        paint.SetFloat(StrengthProperty, strength);
        paint.SetFloat(RadiusProperty, radius);
        paint.SetTexture(MainTexProperty, paintable.SupportTexture);
        paint.SetColor(PainterColorProperty, color ?? DefaultColor);
        SetBounds(paint, positionArray, count);
        var island = IslandMaterial;
        island.SetFloat(OffsetUVProperty, paintable.UvOffset);
        island.SetTexture(UVIslandsProperty, paintable.UvIslandTexture);
        if (paintable.PaintRenderer is not { } renderer || paintable.PaintTarget is not { } target ||
            paintable.SupportTexture is not { } support || paintable.MaskTexture is not { } mask)
            return;
        var cb = Commands;
        var area = UvArea(renderer, paintable.UvOffset, target.Width);
        cb.DrawRendererUV(target, renderer, paint);
        cb.Blit(target, support, null, area);
        cb.Blit(target, mask, island, area);
        Run();
    }

    // Room for the meshes of several fighters, so a part painted first mid-fight adds its entry without growing it.
    private readonly Dictionary<Mesh, Rect> uvBounds = new(128, ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The part of the textures a renderer's mesh covers, grown by the island fill's reach: only there can a
    /// pass change anything, so the two copies after it stop there (a fighter's part covers a sixteenth).
    /// </summary>
    private Rect? UvArea(Renderer renderer, float offset, int size)
    {
        if (renderer.Mesh is not { } mesh || mesh.UV.Length == 0)
            return null;
        if (!uvBounds.TryGetValue(mesh, out var bounds))
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var uv in mesh.UV)
            {
                min = Vector2.Min(min, uv);
                max = Vector2.Max(max, uv);
            }
            bounds = Rect.MinMax(min.X, min.Y, max.X, max.Y);
            uvBounds[mesh] = bounds;
        }
        var grow = (MathF.Max(offset, 1f) + 2f) / size;
        return Rect.MinMax(bounds.X - grow, bounds.Y - grow, bounds.XMax + grow, bounds.YMax + grow);
    }

    private static void SetBounds(Material paint, Vector4[] positionArray, int count)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            var p = new Vector3(positionArray[i].X, positionArray[i].Y, positionArray[i].Z);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (count == 0)
            min = max = new Vector3(float.MaxValue);
        paint.SetVector(BoundsMinProperty, new Vector4(min, 0f));
        paint.SetVector(BoundsMaxProperty, new Vector4(max, 0f));
    }

    private void Run()
    {
        var cb = Commands;
        try
        {
            cb.Execute();
        }
        finally
        {
            cb.Clear();
        }
    }
}
