using System.Diagnostics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Match.Visuals;

/// <summary>
/// The see-through fighter: every body part of the fighter's physical body keeps throwing its shadow but is
/// shown by a copy of <see cref="transparentPrefab"/> in its place, on the see-through layer, with the
/// part's mesh. Made once, when the component is created with its fighter set.
/// </summary>
public sealed class TransparentPlayer : Component
{
    public PlayerCharacter? fighter;
    public Prefab? transparentPrefab;
    public readonly Stopwatch stopwatch = new();

    /// <summary>The copies made, one a body part.</summary>
    public readonly List<GameObject> copies = new();

    /// <summary>A translucent, unlit-looking body part: the template the scenes use.</summary>
    public static readonly Prefab DefaultTemplate = new("TransparentPart", root =>
    {
        var material = Material.Lit(new Color(0.55f, 0.75f, 1f, 0.4f));
        material.Blend = BlendMode.Alpha;
        material.ZWrite = false;
        material.RenderQueue = 3000;
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>().Material = material;
    });

    protected override void Awake() => GenerateTransparentMesh();

    public void GenerateTransparentMesh()
    {
        stopwatch.Restart();
        if (fighter != null && fighter.physicsBody != null && transparentPrefab != null)
            foreach (var renderer in fighter.physicsBody.GetComponentsInChildren<MeshRenderer>())
            {
                if (!renderer.Enabled || renderer.GetComponent<MeshFilter>() is not { } filter)
                    continue;
                renderer.ShadowsOnly = true;
                var copy = transparentPrefab.Instantiate(renderer.Transform.Position, renderer.Transform.Rotation, renderer.Transform.Parent);
                copy.Transform.LocalScale = renderer.Transform.LocalScale;
                copy.Layer = GameLayers.SeeThrough;
                if (copy.GetComponent<MeshFilter>() is { } copyFilter)
                    copyFilter.Mesh = filter.Mesh;
                copies.Add(copy);
            }
        stopwatch.Stop();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Handle animation ticks: {0}", stopwatch.ElapsedTicks));
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Handle animation ms: {0}", stopwatch.ElapsedMilliseconds));
    }
}
