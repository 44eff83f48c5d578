using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter;

/// <summary>A mesh whose textures blood is painted into, by the texture painter.</summary>
public interface IPaintable
{
    /// <summary>How many texels the island fill reaches out from a UV island's edge.</summary>
    float UvOffset { get; set; }

    RenderTexture? PaintTarget { get; }

    RenderTexture? UvIslandTexture { get; }

    /// <summary>What the mesh's material shows over its colour: the painted blood with its seams filled.</summary>
    RenderTexture? MaskTexture { get; }

    /// <summary>The painting so far, read back by the next paint pass.</summary>
    RenderTexture? SupportTexture { get; }

    Renderer? PaintRenderer { get; }
}
