using System.Numerics;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// A fixed number of instance transforms kept ready for drawing: they are laid out for the GPU only when
/// written, so a buffer drawn every frame but changed rarely costs no per-frame conversion. Drawn with
/// <see cref="Graphics.DrawMeshInstanced(Mesh, int, Material, InstanceBuffer, int, int)"/>. A released
/// buffer draws nothing until it is made again.
/// </summary>
public sealed class InstanceBuffer
{
    /// <summary>Bytes one instance takes on the GPU: a 4 x 4 float matrix.</summary>
    public const int Stride = 64;

    private Matrix4x4[] laidOut;

    public InstanceBuffer(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        laidOut = new Matrix4x4[count];
        Count = count;
    }

    public int Count { get; }

    public bool IsReleased { get; private set; }

    /// <summary>Bumped on every write; tells a drawer its copy is stale.</summary>
    public int Version { get; private set; }

    internal Matrix4x4[] LaidOut => laidOut;

    /// <summary>Writes the first <see cref="Count"/> transforms (fewer when the source is shorter).</summary>
    public void SetData(ReadOnlySpan<Matrix4x4> transforms) => SetData(transforms, 0);

    /// <summary>
    /// Writes transforms into the slots from <paramref name="start"/> on (those past the end are dropped), leaving
    /// the other slots as they were: a ring that changed in a few slots lays out only those.
    /// </summary>
    public void SetData(ReadOnlySpan<Matrix4x4> transforms, int start)
    {
        if (IsReleased)
            throw new InvalidOperationException("The instance buffer was released");
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        var n = Math.Min(transforms.Length, Count - start);
        for (var i = 0; i < n; i++)
            laidOut[start + i] = Matrix4x4.Transpose(transforms[i]);
        Version++;
    }

    public void Release()
    {
        IsReleased = true;
        laidOut = [];
    }
}
