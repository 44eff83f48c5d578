using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Match.Visuals;

/// <summary>A render step after the opaque geometry that reads the normals and draws nothing: a place held for an effect.</summary>
public sealed class EmptyRenderFeature : Component
{
    public readonly EmptyRenderPass pass = new() { Event = RenderPassEvent.AfterOpaque, RequiresNormals = true };

    protected override void Update() => RenderPasses.Enqueue(pass);
}

public sealed class EmptyRenderPass : RenderPass
{
    public override void Execute(Engine.Rendering.Camera camera)
    {
    }
}
