using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Match.Visuals;

/// <summary>Whether the "AlternativeShaders" setting asks for the plainer materials.</summary>
internal static class AlternativeShaders
{
    public static bool On => StoredSettings.GetString(GameSettings.AlternativeShadersKey, "0") == "1";
}

/// <summary>
/// Under the alternative-shaders setting, every mesh below this object takes the plain <see cref="material"/>,
/// or <see cref="secondMaterial"/> for parts named as balls or motors.
/// </summary>
public sealed class AlternativeShadersByName : Component
{
    public Material? material;
    public Material? secondMaterial;

    protected override void Awake()
    {
        if (!AlternativeShaders.On)
            return;
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(true))
        {
            var name = renderer.GameObject.Name.ToLowerInvariant();
            var chosen = name.Contains("ball", StringComparison.Ordinal) || name.Contains("motor", StringComparison.Ordinal) ? secondMaterial : material;
            if (chosen != null)
                renderer.Material = chosen;
        }
    }
}

/// <summary>One swap of <see cref="AlternativeShadersSwitch"/>: the object and the material it takes.</summary>
public sealed class MaterialSwap
{
    public GameObject? target;
    public Material? alternativeMaterial;
}

/// <summary>Under the alternative-shaders setting, each listed object's mesh takes its listed material.</summary>
public sealed class AlternativeShadersSwitch : Component
{
    public readonly List<MaterialSwap> swaps = new();

    protected override void Awake()
    {
        if (!AlternativeShaders.On)
            return;
        foreach (var swap in swaps)
            if (swap.target?.GetComponent<MeshRenderer>() is { } renderer && swap.alternativeMaterial != null)
                renderer.Material = swap.alternativeMaterial;
    }
}
