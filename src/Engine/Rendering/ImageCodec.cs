using System.Globalization;
using SkiaSharp;

namespace Marrowsteel.Engine.Rendering;

/// <summary>Decoded RGBA8 pixels, top row first as image files store them.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Pixels);

/// <summary>
/// Reads image files that may come from anywhere (a picked photo, the data folder, a peer). Decoding
/// goes through Skia, whose codecs are fuzzed upstream, and the pixels it produces are capped before any
/// are allocated, so no file can hang the game or make it take gigabytes.
/// </summary>
public static class ImageCodec
{
    /// <summary>Most pixels one decode may produce: 4096 x 4096, 64 MB of RGBA.</summary>
    public const long MaxDecodedPixels = 4096L * 4096L;

    /// <summary>Largest file read at all.</summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    /// <summary>The size the header declares, read without decoding any pixel; false when it is not an image Skia knows.</summary>
    public static bool TryReadSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes == null || bytes.Length == 0 || bytes.Length > MaxFileBytes)
            return false;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null)
                return false;
            width = codec.Info.Width;
            height = codec.Info.Height;
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// Decodes the first frame of a PNG, JPEG, BMP, GIF or WebP. Where the codec can (JPEG), it decodes at the
    /// smallest scale that still leaves each side at least <paramref name="neededSide"/> (or whole, when smaller),
    /// so a caller that shrinks the picture anyway never pays for the full size. Null, with the reason in
    /// <paramref name="failure"/>, when the bytes are no image, are broken, or would decode to more than
    /// <see cref="MaxDecodedPixels"/>.
    /// </summary>
    public static DecodedImage? Decode(byte[] bytes, out string failure, int neededSide = int.MaxValue)
    {
        failure = string.Empty;
        if (bytes == null || bytes.Length == 0)
        {
            failure = "no bytes";
            return null;
        }
        if (bytes.Length > MaxFileBytes)
        {
            failure = bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes is too large to read";
            return null;
        }
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null)
            {
                failure = "not an image";
                return null;
            }
            var full = codec.Info.Size;
            if (full.Width <= 0 || full.Height <= 0)
            {
                failure = "the header declares no pixels";
                return null;
            }
            var size = ScaledSize(codec, full, Math.Max(1, neededSide));
            if ((long)size.Width * size.Height > MaxDecodedPixels)
            {
                failure = string.Create(CultureInfo.InvariantCulture, $"{full.Width} x {full.Height} is more than {MaxDecodedPixels} pixels");
                return null;
            }
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[size.Width * size.Height * 4];
            SKCodecResult result;
            unsafe
            {
                fixed (byte* p = pixels)
                    result = codec.GetPixels(info, (IntPtr)p);
            }
            if (result != SKCodecResult.Success)
            {
                failure = "the pixels are broken (" + result + ")";
                return null;
            }
            return new DecodedImage(size.Width, size.Height, pixels);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = e.Message;
            return null;
        }
    }

    // JPEG decodes at k/8 of its size; other codecs give back the full size for any scale.
    private static SKSizeI ScaledSize(SKCodec codec, SKSizeI full, int neededSide)
    {
        var wantWidth = Math.Min(full.Width, neededSide);
        var wantHeight = Math.Min(full.Height, neededSide);
        if (wantWidth == full.Width && wantHeight == full.Height)
            return full;
        for (var eighths = 1; eighths < 8; eighths++)
        {
            var scaled = codec.GetScaledDimensions(eighths / 8f);
            if (scaled.Width >= wantWidth && scaled.Height >= wantHeight)
                return scaled;
        }
        return full;
    }
}
