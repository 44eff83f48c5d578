namespace Marrowsteel.Engine.Rendering;

/// <summary>What one recorded texture command does.</summary>
public enum TextureCommandKind
{
    Clear,
    DrawRendererUV,
    Blit,
}

/// <summary>One recorded texture command.</summary>
public readonly record struct TextureCommand(TextureCommandKind Kind, RenderTexture Target, Color Color, Renderer? Renderer,
    Material? Material, int SubMesh, Texture? Source, Rect? Area = null);

/// <summary>
/// A list of texture commands (clear, draw a renderer in UV space, blit) run together by <see cref="Execute"/>:
/// painting records its steps here and runs them at once. Recording reuses the list, so a buffer that is
/// cleared after every run allocates nothing. Without a window the commands run as no-ops.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<TextureCommand> commands = new(16);

    public CommandBuffer(string name = "CommandBuffer") => Name = name;

    public string Name { get; set; }

    public IReadOnlyList<TextureCommand> Commands => commands;

    public void ClearRenderTarget(RenderTexture target, Color color) =>
        commands.Add(new TextureCommand(TextureCommandKind.Clear, Check(target), color, null, null, 0, null));

    /// <summary>Draws a renderer's mesh (sub-mesh -1: all of them) into the target at its UVs, see <see cref="Graphics.DrawRendererUV"/>.</summary>
    public void DrawRendererUV(RenderTexture target, Renderer renderer, Material material, int subMesh = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        commands.Add(new TextureCommand(TextureCommandKind.DrawRendererUV, Check(target), default, renderer, material, subMesh, null));
    }

    /// <summary>Copies through a material, only inside <paramref name="area"/> (UV) when given, see <see cref="Graphics.Blit"/>.</summary>
    public void Blit(Texture source, RenderTexture destination, Material? material = null, Rect? area = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        commands.Add(new TextureCommand(TextureCommandKind.Blit, Check(destination), default, null, material, 0, source, area));
    }

    public void Execute()
    {
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case TextureCommandKind.Clear:
                    Graphics.ClearTarget(c.Target, c.Color);
                    break;
                case TextureCommandKind.DrawRendererUV:
                    Graphics.DrawRendererUV(c.Target, c.Renderer!, c.Material!, c.SubMesh);
                    break;
                case TextureCommandKind.Blit:
                    Graphics.Blit(c.Source!, c.Target, c.Material, c.Area);
                    break;
            }
        }
    }

    public void Clear() => commands.Clear();

    private static RenderTexture Check(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target;
    }
}
