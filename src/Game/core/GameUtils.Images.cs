using System.Globalization;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Raylib_cs;
using StbImageWriteSharp;

namespace Marrowsteel.Game.Core;

public static partial class GameUtils
{
    /// <summary>Largest image file read at all; a picked photo is shrunk and re-encoded, so this only bounds the work.</summary>
    public const int MaxImageFileBytes = ImageCodec.MaxFileBytes;

    /// <summary>Largest side of an image that is decoded; the decoded pixels are capped as well (<see cref="ImageCodec.MaxDecodedPixels"/>).</summary>
    public const int MaxImageSide = 8192;

    private const int HighestJpegQuality = 90;
    private const int LowestJpegQuality = 20;

    /// <summary>PNG, or JPEG with a JFIF or Exif header.</summary>
    public static bool CheckBytesAreAcceptableImage(byte[]? bytes)
    {
        if (bytes != null && bytes.Length >= 4 &&
            ((bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47) ||
             (bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF && (bytes[3] == 0xE0 || bytes[3] == 0xE1))))
            return true;
        Log.Warning("Selected file is not a supported image type");
        return false;
    }

    /// <summary>Reads the dimensions from the image header without decoding the pixels.</summary>
    public static bool TryReadImageSize(byte[] bytes, out int width, out int height) => ImageCodec.TryReadSize(bytes, out width, out height);

    /// <summary>
    /// Decodes image bytes after checking the signature and the header's dimensions (each side at most
    /// <paramref name="maxSide"/>). A JPEG larger than <paramref name="neededSide"/> is decoded at the smallest
    /// scale that still covers it, for callers that shrink the image anyway. Null, with a log line, when they do not pass.
    /// </summary>
    public static CpuTexture? DecodeImage(byte[] bytes, int maxSide = MaxImageSide, int neededSide = int.MaxValue)
    {
        if (bytes.Length > MaxImageFileBytes)
        {
            Log.Warning("Image of " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes is too large to read");
            return null;
        }
        if (!CheckBytesAreAcceptableImage(bytes))
            return null;
        if (!TryReadImageSize(bytes, out var width, out var height))
        {
            Log.Warning("Image header could not be read");
            return null;
        }
        if (width > maxSide || height > maxSide)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Image of {width} x {height} is larger than {maxSide} on a side"));
            return null;
        }
        var image = ImageCodec.Decode(bytes, out var failure, neededSide);
        if (image == null)
        {
            Log.Warning("Image could not be decoded: " + failure);
            return null;
        }
        return new CpuTexture(image.Width, image.Height, image.Pixels);
    }

    /// <summary>
    /// The image in a file, decoded no larger than needed to cover <paramref name="neededSide"/> where the
    /// format allows; null when the file is missing or is not an acceptable image.
    /// </summary>
    public static CpuTexture? GetImageFromPath(string path, int neededSide = int.MaxValue)
    {
        try
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
                return null;
            if (new FileInfo(path).Length > MaxImageFileBytes)
            {
                Log.Warning("Image file " + path + " is too large to read");
                return null;
            }
            return DecodeImage(File.ReadAllBytes(path), MaxImageSide, neededSide);
        }
        catch (Exception e)
        {
            Log.Error("Image " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The texture itself when both sides fit, else a copy of at most <paramref name="maxSize"/> on each side
    /// (each side independently) with every source pixel averaged into the pixel it falls in.
    /// </summary>
    public static CpuTexture ResizeTexture2D(CpuTexture texture, int maxSize)
    {
        if (texture.Width <= maxSize && texture.Height <= maxSize)
            return texture;
        try
        {
            var w = Math.Min(texture.Width, maxSize);
            var h = Math.Min(texture.Height, maxSize);
            var result = new CpuTexture(w, h);
            var src = texture.Pixels;
            var dst = result.Pixels;
            for (var y = 0; y < h; y++)
            {
                var y0 = (int)((long)y * texture.Height / h);
                var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * texture.Height / h));
                for (var x = 0; x < w; x++)
                {
                    var x0 = (int)((long)x * texture.Width / w);
                    var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * texture.Width / w));
                    long r = 0, g = 0, b = 0, a = 0;
                    for (var sy = y0; sy < y1; sy++)
                    {
                        var row = sy * texture.Width;
                        for (var sx = x0; sx < x1; sx++)
                        {
                            var i = (row + sx) * 4;
                            r += src[i];
                            g += src[i + 1];
                            b += src[i + 2];
                            a += src[i + 3];
                        }
                    }
                    var count = (long)(y1 - y0) * (x1 - x0);
                    var o = (y * w + x) * 4;
                    dst[o] = (byte)((r + count / 2) / count);
                    dst[o + 1] = (byte)((g + count / 2) / count);
                    dst[o + 2] = (byte)((b + count / 2) / count);
                    dst[o + 3] = (byte)((a + count / 2) / count);
                }
            }
            return result;
        }
        catch (Exception e)
        {
            Log.Error("Texture could not be resized: " + e.Message);
            return texture;
        }
    }

    /// <summary>
    /// JPEG at quality 90, 80, ... 20: the first encoding smaller than the custom texture byte limit,
    /// else the one at quality 20 whatever its size.
    /// </summary>
    public static byte[]? Texture2DToJpgEncodedByteArray(CpuTexture texture) =>
        EncodeJpegWithinLimit(texture, GameSettings.maxCustomTextureBytes, EncodeJpeg);

    internal static byte[]? EncodeJpegWithinLimit(CpuTexture texture, int byteLimit, Func<CpuTexture, int, byte[]?> encode)
    {
        byte[]? last = null;
        try
        {
            for (var quality = HighestJpegQuality; quality >= LowestJpegQuality; quality -= 10)
            {
                var bytes = encode(texture, quality);
                if (bytes == null || bytes.Length == 0)
                    continue;
                last = bytes;
                if (bytes.Length < byteLimit || quality == LowestJpegQuality)
                    return bytes;
            }
        }
        catch (Exception e)
        {
            Log.Error("Texture could not be encoded as JPEG: " + e.Message);
        }
        return last;
    }

    internal static byte[] EncodeJpeg(CpuTexture texture, int quality)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(texture.Pixels, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, quality);
        return stream.ToArray();
    }

    public static byte[] EncodePng(CpuTexture texture)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static bool SavePng(string path, CpuTexture texture)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, EncodePng(texture));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not save " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Writes what a render texture holds as an RGB PNG. Needs the window, as the pixels live on the GPU.</summary>
    public static unsafe bool SaveRenderTexturePng(RenderTexture2D renderTexture, string path)
    {
        var image = Raylib.LoadImageFromTexture(renderTexture.Texture);
        try
        {
            // Render textures are stored bottom row first.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            for (var i = 3; i < pixels.Length; i += 4)
                pixels[i] = 255;
            return SavePng(path, new CpuTexture(image.Width, image.Height, pixels));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
