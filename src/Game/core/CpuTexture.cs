namespace Marrowsteel.Game.Core;

/// <summary>
/// A decoded image in memory: RGBA, 8 bits a channel, rows top to bottom. Images are read,
/// checked, resized and encoded in this form without a window; the renderer uploads them.
/// </summary>
public sealed class CpuTexture
{
    public CpuTexture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Image sides must be positive");
        var length = checked(width * height * 4);
        if (pixels != null && pixels.Length != length)
            throw new ArgumentException("Pixel buffer does not match " + width + " x " + height, nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[length];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, Width * Height * 4.</summary>
    public byte[] Pixels { get; }
}
