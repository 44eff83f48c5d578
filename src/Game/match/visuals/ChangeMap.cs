using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Match.Visuals;

/// <summary>
/// One of four looks of an arena: when it starts, variant <see cref="index"/>'s colour and maps are copied
/// into the arena's two shared materials, so every surface that uses them takes the variant. The base colour
/// and base map are this renderer's "_Color" and "_MainTexture"; the other maps keep their names.
/// </summary>
public sealed class ChangeMap : Component
{
    public static readonly string[] MapsA = ["_SpecGlossMap", "_BumpMap", "_OcclusionMap"];
    public static readonly string[] MapsB = [Material.MainTextureProperty, "_SpecGlossMap", "_BumpMap", "_OcclusionMap"];

    public int index;

    /// <summary>The variants' objects, kept with the scene.</summary>
    public List<GameObject> maps = new();

    public Material? mapMaterialA;
    public Material? mapMaterialB;
    public Material? mapMaterialA0, mapMaterialA1, mapMaterialA2, mapMaterialA3;
    public Material? mapMaterialB0, mapMaterialB1, mapMaterialB2, mapMaterialB3;

    protected override void Start()
    {
        var (a, b) = index switch
        {
            0 => (mapMaterialA0, mapMaterialB0),
            1 => (mapMaterialA1, mapMaterialB1),
            2 => (mapMaterialA2, mapMaterialB2),
            3 => (mapMaterialA3, mapMaterialB3),
            _ => (null, null),
        };
        if (a != null && mapMaterialA != null)
        {
            mapMaterialA.Color = a.Color;
            foreach (var map in MapsA)
                mapMaterialA.SetTexture(map, a.GetTexture(map));
        }
        if (b != null && mapMaterialB != null)
            foreach (var map in MapsB)
                mapMaterialB.SetTexture(map, b.GetTexture(map));
    }
}
