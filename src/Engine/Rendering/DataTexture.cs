using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// One row of 32-bit float RGBA texels that a shader reads with texelFetch: arrays longer than the
/// uniform space GL 3.3 promises (1024 components) reach a shader this way. Point filtered and clamped;
/// only the texels written since the last draw are sent.
/// </summary>
public sealed class DataTexture : Texture
{
    private readonly Vector4[] values;
    private RlTexture gpuTex;
    private int gpuGeneration = -1;
    private bool uploaded;
    private int dirtyCount;

    public DataTexture(int length)
    {
        if (length <= 0 || length > 4096)
            throw new ArgumentOutOfRangeException(nameof(length), "Data textures hold 1..4096 texels");
        values = new Vector4[length];
        FilterMode = FilterMode.Point;
        WrapMode = TextureWrapMode.Clamp;
    }

    public override int Width => values.Length;

    public override int Height => 1;

    /// <summary>The texels as last written.</summary>
    public ReadOnlySpan<Vector4> Values => values;

    /// <summary>Copies the first <paramref name="count"/> values in; the rest keep what they held.</summary>
    public void SetValues(ReadOnlySpan<Vector4> source, int count)
    {
        count = Math.Clamp(count, 0, Math.Min(source.Length, values.Length));
        source[..count].CopyTo(values);
        dirtyCount = Math.Max(dirtyCount, count);
    }

    internal override unsafe RlTexture? Gpu()
    {
        if (!GraphicsDevice.Ready)
            return null;
        if (!uploaded || gpuGeneration != GraphicsDevice.Generation)
        {
            fixed (Vector4* p = values)
            {
                var id = Rlgl.LoadTexture(p, values.Length, 1, PixelFormat.UncompressedR32G32B32A32, 1);
                gpuTex = new RlTexture { Id = id, Width = values.Length, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
            }
            uploaded = true;
            gpuGeneration = GraphicsDevice.Generation;
            dirtyCount = 0;
            ParamsDirty = true;
        }
        else if (dirtyCount > 0)
        {
            fixed (Vector4* p = values)
                Rlgl.UpdateTexture(gpuTex.Id, 0, 0, dirtyCount, 1, PixelFormat.UncompressedR32G32B32A32, p);
            dirtyCount = 0;
        }
        ApplyParams(gpuTex);
        return gpuTex;
    }

    /// <summary>Frees the GPU copy; the values stay.</summary>
    public void Release()
    {
        if (uploaded && gpuGeneration == GraphicsDevice.Generation && GraphicsDevice.Ready)
            Raylib.UnloadTexture(gpuTex);
        uploaded = false;
    }

    ~DataTexture()
    {
        if (!uploaded)
            return;
        var tex = gpuTex;
        GpuReleaseQueue.Enqueue(gpuGeneration, () => Raylib.UnloadTexture(tex));
    }
}
